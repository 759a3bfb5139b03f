/*
 * Two benchmarks write 100-character lines through Log2FileThread and through Serilog.
 * FileLogBench keeps both loggers open for the whole run and times only the handing over of lines.
 * FileLogThroughputBench makes a new logger in each invocation and times it until the lines are
 * written. Both classes work in a temp folder that also serves as the world's persistent path and
 * is deleted at cleanup.
 */
using BenchmarkDotNet.Attributes;
using Engine.Scene;
using Engine.Storage;
using Serilog;
using Serilog.Core;
using zk;

namespace Bench.Foundation;

/// <summary>
/// The file log against Serilog's file sink behind its async wrapper, same line sizes: the cost of one
/// push on the main thread while the writer works, and sustained lines per second until all are on disk.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6, invocationCount: 16)]
public class FileLogBench
{
    private static readonly string Line = new('x', 100);
    private string _folder = "";
    private World? _world;
    private Log2FileThread? _writer;
    private Logger? _serilog;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("filelog-bench-").FullName;
        _world = World.Create(new WorldOptions { PersistentDataPath = _folder });
        PlatformDefined.UnionPlatType(ePlatformType.Android);
        _writer = new Log2FileThread();
        _writer.Setup();
        _serilog = SerilogTo(Path.Combine(_folder, "serilog-push.txt"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both loggers are disposed before the folder is deleted, since their files may still be
        // open until then.
        _writer?.Dispose();
        _serilog?.Dispose();
        _world?.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The template writes only the message and a line break, with no timestamp or level. With
    /// blockWhenFull the caller waits when the async queue is full; otherwise Serilog would drop
    /// events and do less work than it is timed for.
    /// </summary>
    private static Logger SerilogTo(string path) => new LoggerConfiguration()
        .WriteTo.Async(a => a.File(path, outputTemplate: "{Message:l}{NewLine}", buffered: true), blockWhenFull: true)
        .CreateLogger();

    /// <summary>
    /// OperationsPerInvoke divides the time by 1,000, so the result is the cost of one push. At 16
    /// invocations, an iteration pushes 16,000 lines.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = 1000)]
    public void PushFileLog()
    {
        for (var i = 0; i < 1000; i++) _writer!.Push(Line);
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public void PushSerilogAsync()
    {
        for (var i = 0; i < 1000; i++) _serilog!.Information(Line);
    }
}

/// <summary>Sustained lines per second until every line is on disk, file log against Serilog's async file sink.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 2)]
public class FileLogThroughputBench
{
    private const int Lines = 200_000;
    private static readonly string Line = new('x', 100);
    private string _folder = "";
    private World? _world;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("filelog-bench-").FullName;
        _world = World.Create(new WorldOptions { PersistentDataPath = _folder });
        PlatformDefined.UnionPlatType(ePlatformType.Android);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world?.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static Logger SerilogTo(string path) => new LoggerConfiguration()
        .WriteTo.Async(a => a.File(path, outputTemplate: "{Message:l}{NewLine}", buffered: true), blockWhenFull: true)
        .CreateLogger();

    [Benchmark(Baseline = true, OperationsPerInvoke = Lines)]
    public void SustainedFileLog()
    {
        var writer = new Log2FileThread();
        writer.Setup();
        // Push returning doesn't end the measurement: the loop below polls WrittenCount every
        // millisecond or so until it reaches 200,000.
        for (var i = 0; i < Lines; i++) writer.Push(Line);
        while (writer.WrittenCount < Lines) Thread.Sleep(1);
        writer.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void SustainedSerilogAsync()
    {
        // A new name for each invocation gives the sink an empty file, where a repeated name would
        // append to the previous one.
        var path = Path.Combine(_folder, "serilog-" + Guid.NewGuid().ToString("N") + ".txt");
        // Disposing the logger drains the async queue and flushes the buffered file, so leaving
        // this block is Serilog's counterpart to the WrittenCount wait. The file can be deleted
        // only after that.
        using (var logger = SerilogTo(path))
            for (var i = 0; i < Lines; i++) logger.Information(Line);
        File.Delete(path);
    }
}
