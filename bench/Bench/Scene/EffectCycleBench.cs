using System.Numerics;
using BenchmarkDotNet.Attributes;
using Content.Pipeline;
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using TestSupport.Content;
using zk;

namespace Bench.Scene;

/// <summary>
/// 1,000 effects of one template (a particle system, an animator and a sprite, and a child with another
/// particle system) played for one frame and ended, through the effect manager and its pool in steady state,
/// against instantiating the template 1,000 times and destroying the copies, and against the bare pool-front cycle.
/// </summary>
[MemoryDiagnoser]
public class EffectCycleBench
{
    private const int Effects = 1000;
    private const string File = "spark";
    private ContentFixture _content = null!;
    private GameObject _template = null!;
    private readonly GameObject[] _copies = new GameObject[Effects];

    [GlobalSetup]
    public void Setup()
    {
        RendererComponents.Register();
        AssetsComponents.Register();
        SceneComponents.Register();
        var json = """
            { "name": "spark", "active": false,
              "components": [ { "type": "ParticleSystem" }, { "type": "Animator" }, { "type": "SpriteRenderer" } ],
              "children": [ { "name": "inner", "components": [ { "type": "ParticleSystem" } ] } ] }
            """;
        _content = new ContentFixture(new BundleSpec("fx", [ContentFixture.Template(File + ".prefab", json)], Local: true));
        _content.World.Create("Pool").AddComponent<ObjectPool>();
        _template = ResourcesManager.Instance.LoadAssetSync<GameObject>(File + ".prefab")!;
        Log.LogOutput = 0;
        // Fill the pool: the first round loads, later rounds reuse the free roots at once.
        ManagerCycle();
        _content.World.StepUntil(() => EffectManager.Instance.Count == 0, 60);
        ManagerCycle();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EffectManager.Instance.ResetForTests();
        _content.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Effects)]
    public void InstantiateAndDestroy()
    {
        for (var i = 0; i < Effects; i++)
        {
            var copy = GameObject.Instantiate(_template);
            copy.Transform.Position = new Vector3(i, 0, 0);
            copy.SetActive(true);
            _copies[i] = copy;
        }
        _content.World.Step();
        foreach (var c in _copies) GameObject.Destroy(c);
        _content.World.Step();
    }

    [Benchmark(OperationsPerInvoke = Effects)]
    public void ManagerPlayAndEnd() => ManagerCycle();

    private readonly List<GameObject> _got = new();

    /// <summary>The pool front's part of the same cycle, to show what the manager adds on top of it.</summary>
    [Benchmark(OperationsPerInvoke = Effects)]
    public void PoolSpawnAndDespawn()
    {
        var front = GameobjectPools.Instance;
        _got.Clear();
        for (var i = 0; i < Effects; i++) front.Spawn(File, true, o => _got.Add(o), true);
        _content.World.Step();
        foreach (var o in _got) front.Despawn(o, "", false);
        _content.World.Step();
    }

    private void ManagerCycle()
    {
        var m = EffectManager.Instance;
        for (var i = 0; i < Effects; i++) m.CreateEffect_Position(File, new Vector3(i, 0, 0), Vector3.Zero, Vector3.Zero, 1);
        _content.World.Step();
        m.Release();
        _content.World.Step();
    }
}
