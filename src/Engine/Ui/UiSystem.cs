using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// The retained UI's frame work: in the layout phase, canvas fitting, layout rebuilds, then mesh rebuilds of
/// dirty graphics only; in the render phase (after world drawing), canvases by mode, sorting layer, order and
/// hierarchy, each drawing its graphics depth-first with rectangle clips.
/// </summary>
public static class UiSystem
{
    private static World? s_world;
    internal static readonly List<Canvas> Canvases = new();
    internal static readonly List<CanvasScaler> Scalers = new();
    internal static readonly List<LinearLayout> Layouts = new();
    internal static readonly HashSet<Graphic> DirtyGraphics = new();
    private static readonly List<Graphic> s_rebuildScratch = new();
    private static readonly List<Graphic> s_moved = new();
    private static readonly List<Unit> s_units = new();
    private static readonly List<Canvas> s_sorted = new();
    private static readonly List<Graphic> s_graphics = new();
    private static bool s_canvasesChanged;

    /// <summary>Mesh rebuilds done in the last layout pass.</summary>
    public static int LastRebuildCount { get; private set; }
    public static long TotalRebuilds { get; private set; }

    /// <summary>Graphics drawn in the last frame.</summary>
    public static int LastDrawCount { get; private set; }

    internal static bool IsInstalled => s_world != null && World.HasCurrent && ReferenceEquals(s_world, World.Current);

    /// <summary>Hooks the layout and drawing steps into the running world once.</summary>
    public static void Ensure()
    {
        if (IsInstalled) return;
        var world = World.Current;
        s_world = world;
        Canvases.Clear();
        Scalers.Clear();
        Layouts.Clear();
        DirtyGraphics.Clear();
        s_moved.Clear();
        LastRebuildCount = 0;
        TotalRebuilds = 0;
        LayoutRebuilder.Reset();
        world.Hook(FramePhase.Layout, Layout);
        world.Hook(FramePhase.Render, () => Draw(Graphics.Backend), RenderOrder.Canvases);
    }

    internal static void CanvasesChanged() => s_canvasesChanged = true;

    internal static void NoteMoved(Graphic g) => s_moved.Add(g);

    /// <summary>Re-resolves the canvas of graphics that moved in the hierarchy (raycasters need current lists).</summary>
    internal static void FlushMoves()
    {
        if (s_moved.Count == 0 && !s_canvasesChanged) return;
        if (s_canvasesChanged)
        {
            s_canvasesChanged = false;
            // A canvas came or went: any graphic may have a new nearest canvas.
            foreach (var c in Canvases.ToArray())
                foreach (var g in c.GameObject.GetComponentsInChildren<Graphic>()) g.Moved();
        }
        foreach (var g in s_moved.ToArray())
            if (g.IsAlive) g.RefreshCanvas();
        s_moved.Clear();
    }

    /// <summary>The layout phase: fit canvases, rebuild marked layouts, rebuild dirty meshes.</summary>
    public static void Layout()
    {
        // By index: these steps do not add or remove canvases, and a frame should not allocate.
        for (var i = 0; i < Scalers.Count; i++) if (Scalers[i].IsActiveAndEnabled) Scalers[i].Apply();
        for (var i = 0; i < Canvases.Count; i++) if (Canvases[i].IsActiveAndEnabled) Canvases[i].FitToScreen();
        LayoutRebuilder.RunPending();
        for (var i = 0; i < Layouts.Count; i++) if (Layouts[i].IsActiveAndEnabled) Layouts[i].ArrangeIfChanged();
        FlushMoves();
        var count = 0;
        if (DirtyGraphics.Count > 0)
        {
            s_rebuildScratch.Clear();
            s_rebuildScratch.AddRange(DirtyGraphics);
            DirtyGraphics.Clear();
            foreach (var g in s_rebuildScratch)
            {
                g.DequeuedForRebuild();
                if (!g.IsActiveAndEnabled || !g.VerticesDirty) continue;
                g.Rebuild();
                count++;
            }
        }
        LastRebuildCount = count;
        TotalRebuilds += count;
    }

    private readonly record struct Unit(Canvas Canvas, int Group, int LayerRank, int Order, int Sequence);

    /// <summary>Canvases that sort on their own (roots and overriding nested ones), in drawing order.</summary>
    internal static List<Canvas> SortedCanvases()
    {
        s_units.Clear();
        var seq = 0;
        foreach (var c in Canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (!c.IsRootCanvas && !c.OverrideSorting) continue;
            var root = c.RootCanvas;
            var group = root.RenderMode == CanvasRenderMode.ScreenOverlay ? 1 : 0;
            s_units.Add(new Unit(c, group, SortingLayers.Rank(c.SortingLayerName), c.SortingOrder, seq++));
        }
        s_units.Sort(static (a, b) =>
        {
            var d = a.Group.CompareTo(b.Group);
            if (d == 0) d = a.LayerRank.CompareTo(b.LayerRank);
            if (d == 0) d = a.Order.CompareTo(b.Order);
            if (d == 0) d = Hierarchy.Compare(a.Canvas.Transform, b.Canvas.Transform);
            return d != 0 ? d : a.Sequence.CompareTo(b.Sequence);
        });
        s_sorted.Clear();
        foreach (var u in s_units) s_sorted.Add(u.Canvas);
        return s_sorted;
    }

    /// <summary>Draws every canvas; failures of one graphic are logged and the rest still draw.</summary>
    public static void Draw(IGraphicsBackend backend)
    {
        var depth = 0;
        var sorted = SortedCanvases();
        for (var i = 0; i < sorted.Count; i++)
        {
            var canvas = sorted[i];
            canvas.RefreshWindowMapping();
            DrawTree(canvas.GameObject, canvas, backend, ref depth, isUnitRoot: true);
        }
        LastDrawCount = depth;
    }

    private static void DrawTree(GameObject go, Canvas unit, IGraphicsBackend backend, ref int depth, bool isUnitRoot)
    {
        // Below the unit's root the walk only enters active objects, so an object's own flag is its hierarchy's.
        if (isUnitRoot ? !go.ActiveInHierarchy : go.IsDestroyed || !go.ActiveSelf) return;
        if (!isUnitRoot && go.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true }) return;
        var clip = go.GetComponent<RectClip>();
        var clipped = clip != null && clip.IsActiveAndEnabled;
        if (clipped) backend.PushClip(UiGeometry.WindowBounds(clip!.Rect, unit));
        try
        {
            s_graphics.Clear();
            go.GetComponents(s_graphics);
            foreach (var g in s_graphics)
            {
                if (!g.Enabled || !g.IsAlive || !g.Created) continue;
                if (g.VerticesDirty) { g.Rebuild(); TotalRebuilds++; }
                g.Depth = depth++;
                try { g.Draw(backend, unit); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
            var children = go.Transform.Children;
            for (var i = 0; i < children.Count; i++) DrawTree(children[i].GameObject, unit, backend, ref depth, false);
        }
        finally
        {
            if (clipped) backend.PopClip();
        }
    }
}

/// <summary>Orders transforms as a depth-first walk of the scene would meet them.</summary>
internal static class Hierarchy
{
    public static int Compare(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return 0;
        Span<int> pa = stackalloc int[64];
        Span<int> pb = stackalloc int[64];
        var na = Path(a, pa);
        var nb = Path(b, pb);
        var ra = a.Root; var rb = b.Root;
        if (!ReferenceEquals(ra, rb))
            return RootKey(ra).CompareTo(RootKey(rb));
        for (var i = 0; i < Math.Min(na, nb); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return na.CompareTo(nb);
    }

    private static (int, int) RootKey(Transform root) => (root.GameObject.Scene?.BuildIndex ?? int.MaxValue, root.GetSiblingIndex());

    // Sibling indexes from the root down; deep trees beyond the span compare by their first levels.
    private static int Path(Transform t, Span<int> into)
    {
        var depth = 0;
        for (var p = t; p.Parent != null; p = p.Parent) depth++;
        var n = Math.Min(depth, into.Length);
        var i = depth;
        for (var p = t; p.Parent != null; p = p.Parent)
        {
            i--;
            if (i < n) into[i] = p.GetSiblingIndex();
        }
        return n;
    }
}
