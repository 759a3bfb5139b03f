using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Logging;
using Engine.Testing;

namespace Bench.Diagnostics;

/// <summary>
/// 40,000 log messages through the log hub from 1 to 15 threads: into the run log alone, into the run log
/// with the open console and a debug console listening, and into a plain locked writer with the same
/// flush rule (every eleventh plain entry) as the peer. Both block: the logging thread writes under the
/// lock itself, and neither queues or drops. The peer writes a fixed header, the message and the end line
/// straight into its writer, so it builds nothing per entry either.
/// </summary>
[MemoryDiagnoser]
public class RunLogCaptureBench
{
    private const int Messages = 40_000;
    private HeadlessWorld _world = null!;
    private LogController _console = null!;
    private DebugConsole _debug = null!;
    private StreamWriter _plain = null!;
    private readonly object _plainLock = new();
    private int _plainCount;
    private string[] _texts = null!;

    [Params(1, 4, 8, 15)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new HeadlessWorld();
        EngineLog.Console.Silent = true;
        EngineLog.StackForAllTypes = false;
        _ = LogFileController.I;
        _console = new LogController(new FpsController());
        _debug = (DebugConsole)DebugSystem.Add("console", typeof(DebugConsole));
        EngineLog.MessageReceivedThreaded -= _debug.Receive; // subscribed only where measured
        var peerPath = Path.Combine(_world.TempFolder, "plain.txt");
        _plain = new StreamWriter(new FileStream(peerPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
        _texts = Enumerable.Range(0, Messages).Select(i => "player 1234 placed a table at (12, 7), order " + i).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _world.Dispose();
    }

    private void Plain(string message, string stack, LogType type)
    {
        lock (_plainLock)
        {
            _plain.Write("Log:2026_12_26_08_00_00:GC:12.34:Fps:60:SceneName:Main\n");
            _plain.Write(message);
            _plain.Write("\n--->\n");
            if (++_plainCount > 10 || type != LogType.Log) { _plain.Flush(); _plainCount = 0; }
        }
    }

    private void LogFromThreads()
    {
        var per = Messages / Threads;
        var workers = new Thread[Threads];
        for (var t = 0; t < Threads; t++)
        {
            var from = t * per;
            workers[t] = new Thread(() =>
            {
                for (var i = from; i < from + per; i++) EngineLog.Log(_texts[i]);
            });
            workers[t].Start();
        }
        foreach (var w in workers) w.Join();
    }

    [Benchmark(Baseline = true)]
    public void PlainLockedWriter()
    {
        var run = LogFileController.I;
        EngineLog.MessageReceivedThreaded -= run.Capture; // the run log stays out of this one
        EngineLog.MessageReceivedThreaded += Plain;
        try { LogFromThreads(); }
        finally
        {
            EngineLog.MessageReceivedThreaded -= Plain;
            EngineLog.MessageReceivedThreaded += run.Capture;
        }
    }

    [Benchmark]
    public void RunLog() => LogFromThreads();

    [Benchmark]
    public void RunLogOpenConsoleAndDebugConsole()
    {
        EngineLog.MessageReceivedThreaded += _console.Capture;
        EngineLog.MessageReceivedThreaded += _debug.Receive;
        try
        {
            LogFromThreads();
            _console.Update();
        }
        finally
        {
            EngineLog.MessageReceivedThreaded -= _debug.Receive;
            EngineLog.MessageReceivedThreaded -= _console.Capture;
            // Forget the entries without the forced collection of Clear, which is measured elsewhere.
            _console.Logs.Clear();
            _console.CurrentLog.Clear();
            _console.Samples.Clear();
        }
    }
}
