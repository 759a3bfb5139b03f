using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Scene;
using Engine.Testing;

namespace Bench.Engine;

/// <summary>
/// Create one top-level object with an updating component and destroy it at once, while 100 or 10,000
/// other top-level objects (each with the same component) exist. The work is the same at both sizes;
/// the ratio of the two rows is the figure.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class TopLevelCreateDestroyBench
{
    private HeadlessWorld _world = null!;

    [Params(100, 10_000)] public int Others;

    [GlobalSetup]
    public void Setup()
    {
        _world = new HeadlessWorld();
        for (var i = 0; i < Others; i++) _world.Create("o" + i).AddComponent<Ticker>();
        _world.World.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void CreateAndDestroyOne()
    {
        var go = new GameObject("one");
        go.AddComponent<Ticker>();
        GameObject.DestroyImmediate(go);
    }
}
