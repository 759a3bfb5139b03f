using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Scene;
using Engine.Testing;

namespace Bench.Engine;

/// <summary>
/// A frame of 100,000 updating components in which one component was enabled or disabled just before,
/// against the same frame with nothing changed. Both sides run the same frame; the toggle alternates,
/// so half the operations disable and half enable.
/// </summary>
[MemoryDiagnoser]
// The machine is shared and a 100,000-component frame is memory-bound: more iterations steady the mean.
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class ComponentToggleBench
{
    private const int Count = 100_000;
    private HeadlessWorld _world = null!;
    private Ticker _toggled = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new HeadlessWorld();
        for (var i = 0; i < Count; i++)
        {
            var t = _world.Create("t" + i).AddComponent<Ticker>();
            if (i == Count / 2) _toggled = t;
        }
        _world.World.Step();
        _world.World.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void SteadyFrame() => _world.World.Step();

    [Benchmark]
    public void FrameAfterOneToggle()
    {
        _toggled.Enabled = !_toggled.Enabled;
        _world.World.Step();
    }
}
