using System.Runtime.CompilerServices;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// The world-drawing step of the render phase: for each enabled camera by depth, the active renderers it sees,
/// by sorting layer, then sorting order, then distance from the camera (farther first).
/// </summary>
public static class WorldRenderer
{
    private static readonly ConditionalWeakTable<World, object> s_installed = new();
    [ThreadStatic] private static List<Renderer>? s_renderers;
    [ThreadStatic] private static List<Camera>? s_cameras;
    [ThreadStatic] private static List<Renderer>? s_ordered;
    [ThreadStatic] private static List<(Renderer R, int Rank, float Distance, int Index)>? s_sorted;

    /// <summary>Hooks the step into the world's render phase once.</summary>
    public static void EnsureInstalled(World world)
    {
        if (s_installed.TryGetValue(world, out _)) return;
        s_installed.Add(world, new object());
        world.Hook(FramePhase.Render, () => DrawWorld(world, Graphics.Backend));
    }

    public static void DrawWorld(World world, IGraphicsBackend backend)
    {
        var cameras = s_cameras ??= new();
        var renderers = s_renderers ??= new();
        cameras.Clear();
        renderers.Clear();
        foreach (var root in RootsOf(world))
        {
            root.GetComponentsInChildren(false, cameras);
            root.GetComponentsInChildren(false, renderers);
        }
        cameras.RemoveAll(c => !c.IsActiveAndEnabled);
        cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        foreach (var cam in cameras) Draw(cam, renderers, backend);
    }

    private static IEnumerable<GameObject> RootsOf(World world)
    {
        foreach (var s in world.LoadedScenes) foreach (var r in s.Roots) yield return r;
        foreach (var r in world.PersistentScene.Roots) yield return r;
    }

    /// <summary>The renderers this camera would draw, in drawing order.</summary>
    public static void Order(Camera cam, IEnumerable<Renderer> renderers, List<Renderer> into)
    {
        var sorted = s_sorted ??= new();
        sorted.Clear();
        var camZ = cam.Transform.Position.Z;
        var i = 0;
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || (cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            sorted.Add((r, SortingLayers.Rank(r.SortingLayerName), r.WorldBounds.Center.Z - camZ, i++));
        }
        sorted.Sort(static (a, b) =>
        {
            var c = a.Rank.CompareTo(b.Rank);
            if (c == 0) c = a.R.SortingOrder.CompareTo(b.R.SortingOrder);
            if (c == 0) c = b.Distance.CompareTo(a.Distance);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        into.Clear();
        foreach (var s in sorted) into.Add(s.R);
    }

    private static void Draw(Camera cam, List<Renderer> renderers, IGraphicsBackend backend)
    {
        var view = cam.View(backend.Width, backend.Height);
        if (cam.ClearBackground) backend.FillRect(new Platform.Rect(0, 0, backend.Width, backend.Height), cam.BackgroundColor);
        var ordered = s_ordered ??= new();
        Order(cam, renderers, ordered);
        foreach (var r in ordered)
        {
            try { r.Draw(backend, view); }
            catch (Exception e) { Logging.EngineLog.LogException(e); }
        }
    }
}
