using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Rhombix.Internal;

/// <summary>
/// Gives every visible object a depth: what must be in front is placed first and gets the smaller z, the
/// rest follow by engine instance id. A pass with nothing dirty and no 3D span changed moves nothing.
/// </summary>
public sealed class IsoSortingSolver
{
    private readonly List<Renderer> _tmpRenderers = new();
    private Camera? _mainCamera;
    public readonly List<IsoObject> sortedList = new();

    private readonly Stack<(IsoObject Obj, int Next)> _placing = new();
    private static readonly Comparison<IsoObject> s_byInstanceId =
        static (a, b) => a.GameObject.InstanceId.CompareTo(b.GameObject.InstanceId);

    public void OnAddIsoObject(IsoObject obj) { }

    public void OnRemoveIsoObject(IsoObject obj) => obj.ClearCachedRenderers();

    public void OnMarkDirty(IsoObject obj) { }

    public void StepSortingAction(IsoWorld world, IsoScreenSolver screen)
    {
        if (!ResolveVisibles(screen)) return;
        PlaceVisibles(world, screen);
        if (!Component.Exists(_mainCamera)) _mainCamera = Camera.Main;
        if (_mainCamera == null) return;
        var p = _mainCamera.Transform.Position;
        _mainCamera.Transform.Position = new Vector3(p.X, p.Y, world.minDepth - 5);
    }

    private bool ResolveVisibles(IsoScreenSolver screen)
    {
        // Relations only read positions, sizes and tables, so they can all be rebuilt before the rest.
        var changed = screen.SetupDirtyVisibles() > 0;
        var visibles = screen.curVisibles;
        for (var i = 0; i < visibles.Count; i++)
        {
            var obj = visibles[i];
            obj.Internal.Placed = false;
            if (obj.Renderer3D) changed = UpdateIsoObjectBounds3d(obj) || changed;
        }
        _tmpRenderers.Clear();
        return changed;
    }

    private void PlaceVisibles(IsoWorld world, IsoScreenSolver screen)
    {
        world.minDepth = MathF.Min(world.minDepth, world.startDepth);
        sortedList.Clear();
        var visibles = screen.curVisibles;
        for (var i = 0; i < visibles.Count; i++) sortedList.Add(visibles[i]);
        sortedList.Sort(s_byInstanceId);
        var depth = world.startDepth;
        foreach (var obj in sortedList)
        {
            depth = RecursivePlaceIsoObject(obj, world.stepDepth, depth);
            world.minDepth = MathF.Min(world.minDepth, depth);
        }
    }

    /// <summary>
    /// Places the object after everything it must have in front of it, depth first in list order, and
    /// returns the next free depth. Walks with its own stack: dependency chains can be long.
    /// </summary>
    public float RecursivePlaceIsoObject(IsoObject obj, float step, float depth)
    {
        if (obj.Internal.Placed) return depth;
        obj.Internal.Placed = true;
        _placing.Clear();
        _placing.Push((obj, 0));
        while (_placing.Count > 0)
        {
            var (cur, next) = _placing.Pop();
            var deps = cur.Internal.SelfDepends;
            if (next < deps.Count)
            {
                _placing.Push((cur, next + 1));
                var dep = deps[next];
                if (!dep.Internal.Placed)
                {
                    dep.Internal.Placed = true;
                    _placing.Push((dep, 0));
                }
                continue;
            }
            depth = PlaceOne(cur, step, depth);
        }
        return depth;
    }

    private static float PlaceOne(IsoObject obj, float step, float depth)
    {
        if (obj.Renderer3D)
        {
            var span = obj.Internal.MinMax3d.max - obj.Internal.MinMax3d.min;
            PlaceIsoObject(obj, depth + span / 2, true);
            return depth + span + step;
        }
        PlaceIsoObject(obj, depth, false);
        return depth + step;
    }

    private static void PlaceIsoObject(IsoObject obj, float depth, bool is3D)
    {
        if (!obj.Internal.needSort || !obj.IsAlive) return;
        var t = obj.FixCachedTransform();
        if (t == null) return;
        if (is3D)
        {
            t.LocalPosition = new Vector3(0, 0, depth);
            return;
        }
        var p = t.Position;
        t.Position = new Vector3(p.X, p.Y, depth);
    }

    /// <summary>Recomputes the world z span of the object's 3D renderers; true when it or the offset changed.</summary>
    public bool UpdateIsoObjectBounds3d(IsoObject obj)
    {
        var t = obj.FixCachedTransform();
        var tz = t?.Position.Z ?? 0;
        _tmpRenderers.Clear();
        foreach (var r in obj.Internal.Renderers)
        {
            if (!Component.Exists(r) || !r.Enabled || r is ParticleSystem || r is SpriteRenderer) continue;
            if (!(r.WorldBounds.Extents.Z > 0)) continue;
            _tmpRenderers.Add(r);
        }
        float min, max;
        if (_tmpRenderers.Count == 0)
        {
            min = max = tz;
        }
        else
        {
            min = float.PositiveInfinity;
            max = float.NegativeInfinity;
            foreach (var r in _tmpRenderers)
            {
                var b = r.WorldBounds;
                min = MathF.Min(min, b.Center.Z - b.Extents.Z);
                max = MathF.Max(max, b.Center.Z + b.Extents.Z);
            }
        }
        var offset = tz - (min + (max - min) / 2);
        var span = new IsoMinMax(min, max);
        if (span.Approximately(obj.Internal.MinMax3d) && IsoUtils.FloatApproximately(offset, obj.Internal.Offset3d)) return false;
        obj.Internal.MinMax3d = span;
        obj.Internal.Offset3d = offset;
        return true;
    }

    internal void ForgetCamera() => _mainCamera = null;
}
