/*
 * Covers two separate jobs on one headless world. CopyOutUnderLock and Drain each consume a queue,
 * so each has its own iteration setup to refill it. CountLinesOfTheRunLog and ReloadTheRunLog only
 * read the log written once in Setup, and need no refill.
 */
using BenchmarkDotNet.Attributes;
using Engine.Logging;
using Engine.Testing;

namespace Bench.Diagnostics;

/// <summary>
/// The console's main-thread work: draining 100,000 entries queued in one frame (against copying them out
/// under the lock, the least a drain can do), and reloading a 100,000-entry run log (against counting its
/// lines with File.ReadLines).
/// </summary>
[MemoryDiagnoser]
public class ConsoleModelBench
{
    private const int Entries = 100_000;
    private HeadlessWorld _world = null!;
    private LogController _model = null!;
    private readonly List<OneLog> _queue = new();
    private readonly object _lock = new();
    private string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        _world = new HeadlessWorld();
        EngineLog.Console.Silent = true;
        var run = LogFileController.I;
        for (var i = 0; i < Entries; i++)
        {
            // Log and Warning entries carry no stack while the other types carry two lines of it,
            // so the file's line count is not its entry count.
            var type = (LogType)(i % 5);
            run.Capture("order " + i + ": 餐厅收入 +120 金币, table placed at (12, 7)", type is LogType.Log or LogType.Warning ? "" : "Game.Farm:Tick (at Farm.cs:120)\nGame.Loop:Run (at Loop.cs:40)\n", type);
        }
        run.ReadLogFromFile();
        _path = run.LogPath!;
        _model = new LogController(new FpsController());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
    }

    [IterationSetup(Targets = new[] { nameof(Drain) })]
    public void QueueForDrain()
    {
        // Emptying what earlier drains produced keeps the lists from growing across iterations, so
        // the count Drain returns reflects only the entries queued below.
        _model.Logs.Clear();
        _model.CurrentLog.Clear();
        _model.Samples.Clear();
        for (var i = 0; i < Entries; i++) _model.Capture("order " + i, "", LogType.Log);
    }

    [IterationSetup(Targets = new[] { nameof(CopyOutUnderLock) })]
    public void QueueForCopy()
    {
        _queue.Clear();
        for (var i = 0; i < Entries; i++) _queue.Add(new OneLog { _condition = "order " + i });
    }

    [Benchmark(Baseline = true)]
    public int CopyOutUnderLock()
    {
        // No other method here takes this lock, so the baseline pays for an uncontended one.
        lock (_lock)
        {
            // Reserving the full capacity up front avoids regrowing the list while the lock is
            // held.
            var copy = new List<OneLog>(_queue.Count);
            foreach (var e in _queue) copy.Add(new OneLog { _condition = e._condition, _stacktrace = e._stacktrace, _logType = e._logType });
            _queue.Clear();
            return copy.Count;
        }
    }

    [Benchmark]
    public int Drain()
    {
        _model.Update();
        return _model.Logs.Count;
    }

    /// <summary>
    /// File.ReadLines is lazy, so Count walks the file to its end without holding all its lines in
    /// memory.
    /// </summary>
    [Benchmark]
    public int CountLinesOfTheRunLog() => File.ReadLines(_path).Count();

    [Benchmark]
    public int ReloadTheRunLog() => LogFileController.I.ReadLogFromFile().Count;
}
