using System.Text;
using BenchmarkDotNet.Attributes;
using Content.Pipeline;
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using Engine.Serialization;
using Microsoft.Extensions.ObjectPool;
using TestSupport.Content;
using zk;

namespace Bench.Pools;

/// <summary>Templates of 1, 10 and 50 nodes (a sprite renderer on each) served by the content system, and a pool in the scene.</summary>
internal sealed class PoolBenchWorld : IDisposable
{
    public static readonly int[] Sizes = [1, 10, 50];
    private readonly ContentFixture _content;

    public PoolBenchWorld()
    {
        ComponentRegistry.Register<SpriteRenderer>();
        var assets = Sizes.Select(n => ContentFixture.Template(Name(n) + ".prefab", TemplateJson(n))).ToArray();
        _content = new ContentFixture(new BundleSpec("bench", assets, Local: true));
        Pool = _content.World.Create("Pool").AddComponent<ObjectPool>();
    }

    public ObjectPool Pool { get; }
    public global::Engine.Testing.HeadlessWorld World => _content.World;

    public static string Name(int nodes) => "t" + nodes;

    public GameObject Template(int nodes) => ResourcesManager.Instance.LoadAssetSync<GameObject>(Name(nodes) + ".prefab")!;

    private static string TemplateJson(int nodes)
    {
        var sb = new StringBuilder("""{ "name": "root", "components": [ { "type": "SpriteRenderer" } ], "children": [""");
        for (var i = 1; i < nodes; i++)
            sb.Append(i > 1 ? "," : "").Append($$"""{ "name": "n{{i}}", "components": [ { "type": "SpriteRenderer" } ] }""");
        return sb.Append("] }").ToString();
    }

    public void Dispose() => _content.Dispose();
}

/// <summary>
/// One take-and-give-back cycle in steady state (the pool reuses its one free object) with 1 or 1,000 other objects
/// of the name in use, against a plain instantiate and immediate destroy of the template, and against
/// Microsoft.Extensions.ObjectPool (one pool per name, activation toggled like ours).
/// </summary>
[MemoryDiagnoser]
public class PoolCycleBench
{
    [Params(1, 10, 50)] public int Nodes;
    [Params(1, 1000)] public int InUse;

    private PoolBenchWorld _w = null!;
    private GameObject _template = null!;
    private string _name = "";
    private Dictionary<string, ObjectPool<GameObject>> _peer = null!;

    private sealed class ActivatingPolicy(GameObject template) : IPooledObjectPolicy<GameObject>
    {
        public GameObject Create() => GameObject.Instantiate(template);
        public bool Return(GameObject obj)
        {
            obj.SetActive(false);
            return true;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _w = new PoolBenchWorld();
        _name = PoolBenchWorld.Name(Nodes);
        _template = _w.Template(Nodes);
        for (var i = 0; i < InUse; i++) _w.Pool.GetGameObject(_name);
        _w.Pool.ReleaseObject(_w.Pool.GetGameObject(_name));
        _peer = new() { [_name] = new DefaultObjectPool<GameObject>(new ActivatingPolicy(_template), 1024) };
        _w.World.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainInstantiateAndDestroy() => GameObject.DestroyImmediate(GameObject.Instantiate(_template));

    [Benchmark]
    public void PoolGetAndGiveBack()
    {
        var obj = _w.Pool.GetGameObject(_name);
        _w.Pool.ReleaseObject(obj);
    }

    [Benchmark]
    public void ExtensionsObjectPoolGetAndReturn()
    {
        var pool = _peer[_name];
        var obj = pool.Get();
        obj.SetActive(true);
        pool.Return(obj);
    }
}

/// <summary>Spawn and give back through the front with 10,000 spawned objects outstanding, against the pool itself.</summary>
[MemoryDiagnoser]
public class SpawnDespawnBench
{
    private const int Outstanding = 10_000;
    private PoolBenchWorld _w = null!;
    private GameobjectPools _front = null!;
    private string _name = "";

    [GlobalSetup]
    public void Setup()
    {
        _w = new PoolBenchWorld();
        _name = PoolBenchWorld.Name(1);
        _front = GameobjectPools.Instance;
        for (var i = 0; i < Outstanding; i++) _front.Spawn(_name);
        _front.Despawn(_front.Spawn(_name), "", false);
        _w.World.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    [Benchmark(Baseline = true)]
    public void PoolGetAndGiveBack()
    {
        var obj = _w.Pool.GetGameObject(_name, null, "GBP");
        _w.Pool.ReleaseObject(obj);
    }

    [Benchmark]
    public void SpawnAndDespawn() => _front.Despawn(_front.Spawn(_name), "", false);
}

/// <summary>
/// One give-back and one get with 100 or 4,000 objects of the name out, given back oldest first (effects end
/// in the order they started): the oldest goes back and the get reuses it, so the count out stays the same.
/// The same cycle through the pool and through the front (<c>Spawn</c> + <c>Despawn(obj, "", false)</c>);
/// the peer of each is the same cycle with 100 out, in the same run.
/// </summary>
[MemoryDiagnoser]
public class PoolOutstandingBench
{
    [Params(100, 4000)] public int Out;

    private PoolBenchWorld _w = null!;
    private GameobjectPools _front = null!;
    private string _name = "";
    private readonly Queue<GameObject> _pool = new();
    private readonly Queue<GameObject> _spawned = new();

    [GlobalSetup]
    public void Setup()
    {
        _w = new PoolBenchWorld();
        _name = PoolBenchWorld.Name(1);
        _front = GameobjectPools.Instance;
        for (var i = 0; i < Out; i++) _pool.Enqueue(_w.Pool.GetGameObject(_name)!);
        for (var i = 0; i < Out; i++) _spawned.Enqueue(_front.Spawn(_name)!);
        _w.World.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    [Benchmark]
    public void PoolGiveBackOldestAndGet()
    {
        _w.Pool.ReleaseObject(_pool.Dequeue());
        _pool.Enqueue(_w.Pool.GetGameObject(_name)!);
    }

    [Benchmark]
    public void FrontDespawnOldestAndSpawn()
    {
        _front.Despawn(_spawned.Dequeue(), "", false);
        _spawned.Enqueue(_front.Spawn(_name)!);
    }
}
