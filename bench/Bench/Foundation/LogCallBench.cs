using BenchmarkDotNet.Attributes;
using Engine.Logging;

namespace Bench.Foundation;

/// <summary>The toolkit logger's cost: a call below the level (must allocate nothing) and an emitted line into a null console.</summary>
[MemoryDiagnoser]
public class LogCallBench
{
    private ConsoleSink? _saved;

    [GlobalSetup]
    public void Setup()
    {
        _saved = EngineLog.Console;
        EngineLog.Console = new ConsoleSink(Stream.Null);
        EngineLog.StackForAllTypes = false;
        Log.LogOutput = 1;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLog.Console = _saved!;
        EngineLog.StackForAllTypes = true;
        Log.LogOutput = 0;
        Log.LogLv = eLogLevel.LV_DEBUG;
    }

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
