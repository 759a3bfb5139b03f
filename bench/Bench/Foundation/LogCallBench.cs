using BenchmarkDotNet.Attributes;
using Engine.Logging;
using Engine.Scene;

namespace Bench.Foundation;

/// <summary>The toolkit logger's cost: a call below the level (must allocate nothing) and an emitted line into a null console.</summary>
[MemoryDiagnoser]
public class LogCallBench
{
    private World? _world;

    // The world's hub and logger settings: they go with it.
    [GlobalSetup]
    public void Setup()
    {
        _world = World.Create();
        EngineLog.Console = new ConsoleSink(Stream.Null);
        EngineLog.StackForAllTypes = false;
        Log.LogOutput = 1;
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true)]
    public void InfoBelowTheLevel()
    {
        Log.LogLv = eLogLevel.LV_ERROR;
        Log.Info("a line that is never built");
        Log.Debug("nor this one");
    }

    [Benchmark]
    public void InfoEmitted()
    {
        Log.LogLv = eLogLevel.LV_DEBUG;
        Log.Info("a line of the usual length for the game module's log output");
    }
}
