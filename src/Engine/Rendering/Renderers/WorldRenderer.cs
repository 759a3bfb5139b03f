using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// The world-drawing step of the render phase, run by the render pipeline; and the sort rule every camera
/// draws by: the active renderers it sees, by sorting layer, then sorting order, then distance from the
/// camera (farther first), then creation order.
/// </summary>
public static class WorldRenderer
{
    private static readonly ConditionalWeakTable<World, object> s_installed = new();
    [ThreadStatic] private static List<(Renderer R, int Rank, float Distance, long Index)>? s_sorted;

    /// <summary>Hooks the step into the world's render phase once.</summary>
    public static void EnsureInstalled(World world)
    {
        if (s_installed.TryGetValue(world, out _)) return;
        s_installed.Add(world, new object());
        world.Hook(FramePhase.Render, () => DrawWorld(world, Graphics.Backend), RenderOrder.World);
    }

    /// <summary>Draws the world's cameras through the render pipeline.</summary>
    public static void DrawWorld(World world, IGraphicsBackend backend) => Pipeline.RenderPipeline.For(world).Render(world, backend);

    /// <summary>The renderers this camera would draw, in drawing order.</summary>
    public static void Order(Camera cam, IEnumerable<Renderer> renderers, List<Renderer> into)
    {
        var sorted = s_sorted ??= new();
        sorted.Clear();
        var camZ = cam.Transform.Position.Z;
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || (cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            // The centre of the world box is the local centre transformed: an affine map keeps midpoints.
            var z = Vector3.Transform(r.LocalBounds.Center, r.Transform.LocalToWorld).Z;
            sorted.Add((r, SortingLayers.Rank(r.SortingLayerName), z - camZ, r.Order));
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
}
