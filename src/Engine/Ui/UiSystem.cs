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
    /// <summary>A world's retained UI: its canvases, scalers and layouts, what waits for a rebuild, and the phases' scratch lists.</summary>
    internal sealed class Frame
    {
        public Frame(World world)
        {
            world.Hook(FramePhase.Layout, Layout);
            world.Hook(FramePhase.Render, () => Draw(Graphics.Backend), RenderOrder.Canvases);
        }

        public readonly List<Canvas> Canvases = new();
        public readonly List<CanvasScaler> Scalers = new();
        public readonly List<LinearLayout> Layouts = new();
        public readonly HashSet<Graphic> DirtyGraphics = new();
        public readonly HashSet<UiRect> PendingLayouts = new();
        public readonly List<Graphic> RebuildScratch = new();
        public readonly List<Graphic> Moved = new();
        public readonly List<Unit> Units = new();
        public readonly List<Canvas> Sorted = new();
        public readonly List<Graphic> DrawScratch = new();
        public bool CanvasesChanged;
        public int LastRebuildCount;
        public long TotalRebuilds;
        public int LastDrawCount;
    }

    private static readonly PerWorld<Frame> s_frame = new(world => new Frame(world));

    /// <summary>The current world's; its layout and drawing steps are hooked into the world when it is made.</summary>
    internal static Frame Current => s_frame.Value;

    internal static List<Canvas> Canvases => Current.Canvases;
    internal static List<CanvasScaler> Scalers => Current.Scalers;
    internal static List<LinearLayout> Layouts => Current.Layouts;
    internal static HashSet<Graphic> DirtyGraphics => Current.DirtyGraphics;

    /// <summary>Mesh rebuilds done in the last layout pass.</summary>
    public static int LastRebuildCount => s_frame.Existing?.LastRebuildCount ?? 0;
    public static long TotalRebuilds => s_frame.Existing?.TotalRebuilds ?? 0;

    /// <summary>Graphics drawn in the last frame.</summary>
    public static int LastDrawCount => s_frame.Existing?.LastDrawCount ?? 0;

    /// <summary>Hooks the layout and drawing steps into the running world once.</summary>
    public static void Ensure() => _ = s_frame.Value;

    internal static void CanvasesChanged() => Current.CanvasesChanged = true;

    /// <summary>Re-resolves the canvas of graphics that moved in the hierarchy (raycasters need current lists).</summary>
    internal static void FlushMoves() => FlushMoves(Current);

    private static void FlushMoves(Frame f)
    {
        if (f.Moved.Count == 0 && !f.CanvasesChanged) return;
        if (f.CanvasesChanged)
        {
            f.CanvasesChanged = false;
            // A canvas came or went: any graphic may have a new nearest canvas.
            foreach (var c in f.Canvases.ToArray())
                foreach (var g in c.GameObject.GetComponentsInChildren<Graphic>()) g.Moved();
        }
        foreach (var g in f.Moved.ToArray())
            if (g.IsAlive) g.RefreshCanvas();
        f.Moved.Clear();
    }

    /// <summary>The layout phase: fit canvases, rebuild marked layouts, rebuild dirty meshes.</summary>
    public static void Layout()
    {
        var f = Current;
        // By index: these steps do not add or remove canvases, and a frame should not allocate.
        for (var i = 0; i < f.Scalers.Count; i++) if (f.Scalers[i].IsActiveAndEnabled) f.Scalers[i].Apply();
        for (var i = 0; i < f.Canvases.Count; i++) if (f.Canvases[i].IsActiveAndEnabled) f.Canvases[i].FitToScreen();
        LayoutRebuilder.RunPending(f);
        for (var i = 0; i < f.Layouts.Count; i++) if (f.Layouts[i].IsActiveAndEnabled) f.Layouts[i].ArrangeIfChanged();
        FlushMoves(f);
        var count = 0;
        if (f.DirtyGraphics.Count > 0)
        {
            f.RebuildScratch.Clear();
            f.RebuildScratch.AddRange(f.DirtyGraphics);
            f.DirtyGraphics.Clear();
            foreach (var g in f.RebuildScratch)
            {
                g.DequeuedForRebuild();
                if (!g.IsActiveAndEnabled || !g.VerticesDirty) continue;
                g.Rebuild();
                count++;
            }
        }
        f.LastRebuildCount = count;
        f.TotalRebuilds += count;
    }

    internal readonly record struct Unit(Canvas Canvas, int Group, int LayerRank, int Order, int Sequence);

    /// <summary>Canvases that sort on their own (roots and overriding nested ones), in drawing order.</summary>
    internal static List<Canvas> SortedCanvases() => SortedCanvases(Current);

    private static List<Canvas> SortedCanvases(Frame f)
    {
        f.Units.Clear();
        var seq = 0;
        foreach (var c in f.Canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (!c.IsRootCanvas && !c.OverrideSorting) continue;
            var root = c.RootCanvas;
            var group = root.RenderMode == CanvasRenderMode.ScreenOverlay ? 1 : 0;
            f.Units.Add(new Unit(c, group, SortingLayers.Rank(c.SortingLayerName), c.SortingOrder, seq++));
        }
        f.Units.Sort(static (a, b) =>
        {
            var d = a.Group.CompareTo(b.Group);
            if (d == 0) d = a.LayerRank.CompareTo(b.LayerRank);
            if (d == 0) d = a.Order.CompareTo(b.Order);
            if (d == 0) d = Hierarchy.Compare(a.Canvas.Transform, b.Canvas.Transform);
            return d != 0 ? d : a.Sequence.CompareTo(b.Sequence);
        });
        f.Sorted.Clear();
        foreach (var u in f.Units) f.Sorted.Add(u.Canvas);
        return f.Sorted;
    }

    /// <summary>Draws every canvas; failures of one graphic are logged and the rest still draw.</summary>
    public static void Draw(IGraphicsBackend backend)
    {
        var f = Current;
        var depth = 0;
        var sorted = SortedCanvases(f);
        for (var i = 0; i < sorted.Count; i++)
        {
            var canvas = sorted[i];
            canvas.RefreshWindowMapping();
            DrawTree(f, canvas.GameObject, canvas, backend, ref depth, isUnitRoot: true);
        }
        f.LastDrawCount = depth;
    }

    private static void DrawTree(Frame f, GameObject go, Canvas unit, IGraphicsBackend backend, ref int depth, bool isUnitRoot)
    {
        // Below the unit's root the walk only enters active objects, so an object's own flag is its hierarchy's.
        if (isUnitRoot ? !go.ActiveInHierarchy : go.IsDestroyed || !go.ActiveSelf) return;
        if (!isUnitRoot && go.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true }) return;
        var clip = go.GetComponent<RectClip>();
        var clipped = clip != null && clip.IsActiveAndEnabled;
        if (clipped) backend.PushClip(UiGeometry.WindowBounds(clip!.Rect, unit));
        try
        {
            var graphics = f.DrawScratch;
            graphics.Clear();
            go.GetComponents(graphics);
            foreach (var g in graphics)
            {
                if (!g.Enabled || !g.IsAlive || !g.Created) continue;
                if (g.VerticesDirty) { g.Rebuild(); f.TotalRebuilds++; }
                g.Depth = depth++;
                try { g.Draw(backend, unit); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
            var children = go.Transform.Children;
            for (var i = 0; i < children.Count; i++) DrawTree(f, children[i].GameObject, unit, backend, ref depth, false);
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
