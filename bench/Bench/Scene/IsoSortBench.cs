using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Rhombix.Internal;
using zk;

namespace Bench.Scene;

/// <summary>
/// One sorting pass of the isometric world over N unit objects on a square of cells, the main camera seeing
/// about a seventh of them, against a brute-force frame: scan every object's bounds against the view, test
/// every visible pair, and place them in the same order.
/// </summary>
[MemoryDiagnoser]
public class IsoSortBench
{
    [Params(1000, 10000)] public int N;

    private HeadlessWorld _h = null!;
    private IsoWorld _world = null!;
    private Camera _camera = null!;
    private IsoObject[] _objects = null!;
    private IsoObject _dragged = null!;
    private Vector3 _dragFrom;
    private int _frame;
    private readonly List<IsoObject> _visible = new();
    private readonly Dictionary<IsoObject, List<IsoObject>> _front = new();
    private readonly HashSet<IsoObject> _placed = new();

    [GlobalSetup]
    public void Setup()
    {
        _h = new HeadlessWorld(750, 1334);
        SceneTables.Register();
        var side = (int)Math.Ceiling(Math.Sqrt(N));
        var floor = _h.Create("floor");
        floor.Tag = IsoWorld.FloorTag;
        floor.AddComponent<GridLayout>().CellSize = new Vector3(1.5f, 1.5f, 1);
        var camGo = _h.Create("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        _camera = camGo.AddComponent<Camera>();
        _camera.OrthographicSize = side * 1.5f / 4;
        _camera.Transform.Position = new Vector3(side * 0.75f, side * 0.75f, -10);
        IsoWorld.QuadTree.Init(new Bounds(new Vector3(side * 0.75f, side * 0.75f, 0), new Vector3(side * 1.5f + 2, side * 1.5f + 2, 0)));
        _world = _h.Create("IsoWorld").AddComponent<IsoWorld>();
        var sprite = Sprite.Create(new Texture(100, 100, null, "unit"), 100);
        _objects = new IsoObject[N];
        for (var i = 0; i < N; i++)
        {
            var go = _h.Create("o" + i);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
            var o = go.AddComponent<IsoObject>();
            o.position = new Vector3(i % side, i / side, 0);
            _objects[i] = o;
        }
        _world.StepSortingProcess();
        _dragged = _world.ScreenSolver.curVisibles[_world.ScreenSolver.curVisibles.Count / 2];
        _dragFrom = _dragged.position;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _h.Dispose();
    }

    /// <summary>A drag: one object moves a cell back and forth, the sorter re-places the view.</summary>
    [Benchmark]
    public void SorterOneMoved()
    {
        _dragged.position = _dragFrom + new Vector3(_frame++ & 1, 0, 0);
        _world.StepSortingProcess();
    }

    /// <summary>A pan with nothing moved: the view is queried, nothing is placed.</summary>
    [Benchmark]
    public void SorterPanNothingMoved()
    {
        var p = _camera.Transform.Position;
        _camera.Transform.Position = p with { X = p.X + ((_frame++ & 1) == 0 ? 1 : -1) };
        _world.StepSortingProcess();
    }

    /// <summary>After a scene load: every visible object rebuilds its relations.</summary>
    [Benchmark]
    public void SorterAllVisibleMoved()
    {
        var v = _world.ScreenSolver.curVisibles;
        for (var i = 0; i < v.Count; i++) v[i].Internal.Dirty = true;
        _world.StepSortingProcess();
    }

    [Benchmark(Baseline = true)]
    public void BruteForceScanAndSort()
    {
        var view = IsoWorld.GetCameraBounds();
        _visible.Clear();
        foreach (var o in _objects)
            if (Touches(o.GetBounds(), view)) _visible.Add(o);
        _visible.Sort(static (a, b) => a.GameObject.InstanceId.CompareTo(b.GameObject.InstanceId));
        foreach (var a in _visible)
        {
            if (!_front.TryGetValue(a, out var list)) _front[a] = list = new List<IsoObject>();
            list.Clear();
            foreach (var b in _visible)
                if (!ReferenceEquals(a, b) && IsoScreenSolver.IsIsoObjectDepends(a.position, a.size, b.position, b.size)) list.Add(b);
        }
        _placed.Clear();
        var depth = _world.startDepth;
        foreach (var o in _visible) depth = Place(o, depth);
    }

    private float Place(IsoObject o, float depth)
    {
        if (!_placed.Add(o)) return depth;
        foreach (var f in _front[o]) depth = Place(f, depth);
        var t = o.Transform;
        var p = t.Position;
        t.Position = p with { Z = depth };
        return depth + _world.stepDepth;
    }

    private static bool Touches(Bounds a, Bounds n) =>
        a.Min.X <= n.Max.X && a.Max.X >= n.Min.X && a.Min.Y <= n.Max.Y && a.Max.Y >= n.Min.Y;
}
