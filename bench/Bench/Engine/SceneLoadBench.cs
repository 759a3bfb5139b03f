using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Scene;
using Engine.Serialization;
using Engine.Testing;

namespace Bench.Engine;

/// <summary>
/// Loading a scene file of 20,000 or 100,000 top-level objects, each with a child, a component with two
/// fields and a reference to its child: text to live, enabled objects (parse, check, build, creation and
/// enable steps). Each load replaces an empty scene. Linear loading puts the ratio of the rows near 5.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class SceneLoadBench
{
    private HeadlessWorld _world = null!;
    private string _json = "";

    [Params(20_000, 100_000)] public int Objects;

    public sealed class Crate : Behaviour
    {
        public int count;
        public string label = "";
        public Transform? lid;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new HeadlessWorld();
        ComponentRegistry.Register<Crate>();
        var sb = new StringBuilder("{ \"name\": \"big\", \"objects\": [\n");
        for (var i = 0; i < Objects; i++)
        {
            if (i > 0) sb.Append(",\n");
            sb.Append("{ \"name\": \"crate").Append(i).Append("\", \"position\": { \"X\": ").Append(i % 100).Append(", \"Y\": ").Append(i / 100)
              .Append(", \"Z\": 0 }, \"components\": [ { \"type\": \"Crate\", \"fields\": { \"count\": ").Append(i)
              .Append(", \"label\": \"c").Append(i).Append("\", \"lid\": { \"ref\": \"lid\" } } } ], \"children\": [ { \"name\": \"lid\" } ] }");
        }
        _json = sb.Append("\n] }").ToString();
    }

    [IterationCleanup]
    public void Unload() => SceneLoader.LoadText("{ \"objects\": [] }", "empty.json");

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public int Load() => SceneLoader.LoadText(_json, "big.json").Roots.Count;
}
