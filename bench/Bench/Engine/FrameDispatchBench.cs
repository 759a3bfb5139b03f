/*
 * Two benchmarks set a headless world's step against a loop over 10,000 delegates that each bump a
 * static counter. In the first class the world's work comes from components updating, in the
 * second from routines resuming. Setup builds everything and runs one step, so the measured steps
 * repeat over an unchanged population.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine.Scene;
using Engine.Testing;

namespace Bench.Engine;

/// <summary>One frame of 10,000 components against a plain loop over 10,000 delegates doing the same work.</summary>
[MemoryDiagnoser]
public class FrameDispatchBench
{
    private const int Count = 10_000;
    private HeadlessWorld _world = null!;
    private Action[] _delegates = null!;
    /// <summary>
    /// Writing to a static field gives each call an effect that outlives it, so the work can't be
    /// dropped as unused.
    /// </summary>
    private static long s_sink;

    private sealed class Ticker : Behaviour
    {
        protected internal override void OnUpdate() => s_sink++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new HeadlessWorld();
        for (var i = 0; i < Count; i++) _world.Create("t" + i).AddComponent<Ticker>();
        // This untimed step keeps any first-frame work for the new components out of the
        // measurement.
        _world.Step();
        _delegates = Enumerable.Range(0, Count).Select(_ => (Action)(() => s_sink++)).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainDelegateLoop()
    {
        foreach (var d in _delegates) d();
    }

    [Benchmark]
    public void EngineFrameOf10000Components() => _world.Step();
}

/// <summary>One frame with 10,000 routines each waiting a frame at a time.</summary>
[MemoryDiagnoser]
public class LiveRoutinesBench
{
    private HeadlessWorld _world = null!;
    private Action[] _delegates = null!;
    private static long s_sink;

    /// <summary>
    /// Overrides nothing, so it serves only as the owner of the routines.
    /// </summary>
    private sealed class Host : Behaviour { }

    [GlobalSetup]
    public void Setup()
    {
        _world = new HeadlessWorld();
        var host = _world.Create("host").AddComponent<Host>();
        for (var i = 0; i < 10_000; i++) host.StartRoutine(Forever());
        _world.Step();
        _delegates = Enumerable.Range(0, 10_000).Select(_ => (Action)(() => s_sink++)).ToArray();
    }

    private static IEnumerator Forever()
    {
        // The routine never finishes, so all 10,000 stay alive however many frames are measured.
        // Each resume does one increment and then yields until it is resumed again.
        while (true)
        {
            s_sink++;
            yield return null;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainDelegateLoop()
    {
        foreach (var d in _delegates) d();
    }

    [Benchmark]
    public void EngineFrameOf10000Routines() => _world.Step();
}
