/*
 * Setup writes one set of bundles to disk, starts a server on their remote folder, and points both
 * the content system and a curl config at that server. Clear empties both destinations before each
 * iteration, so neither contender finds files left by the last one. Each benchmark blocks until
 * its transfers end and throws when a failure is reported.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ContentTool;
using Engine.Content;

namespace Bench.Content;

/// <summary>
/// Downloading every bundle of a label over loopback into the cache (with the SHA-256 check) against
/// curl fetching the same files with the same parallelism from the same server.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class BundleDownloadBench
{
    private const int Parallel = 8;
    private ContentBenchData _data = null!;
    private ContentServer _server = null!;
    private string _curlConfig = null!;
    private string _curlOut = null!;

    [Params("20x20MB", "2000x50KB")]
    public string Shape { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        // The shifts give bytes: 20 << 20 is 20,971,520 and 50 << 10 is 51,200, so the shapes
        // total 400 MiB and about 98 MiB.
        var (count, size) = Shape == "20x20MB" ? (20, 20 << 20) : (2000, 50 << 10);
        _data = new ContentBenchData(count, size, packaged: false);
        _server = ContentServer.Start(_data.Remote, 0, echo: false);
        ContentSystem.Initialize(_data.Streaming, _data.Persistent, new ContentSettings
        {
            RemoteUrl = _server.BaseUrl,
            MaxParallelDownloads = Parallel,
        }).WaitForCompletion();
        _curlOut = Path.Combine(_data.Root, "curl");
        _curlConfig = Path.Combine(_data.Root, "curl.conf");
        // curl pairs url and output lines in order, so each bundle contributes both together.
        File.WriteAllLines(_curlConfig, _data.Packed.Catalog.Bundles.SelectMany(b => new[]
        {
            $"url = \"{_server.BaseUrl}/{b.Url}\"",
            $"output = \"{Path.Combine(_curlOut, Path.GetFileName(b.Url))}\"",
        }));
    }

    [IterationSetup]
    public void Clear()
    {
        _data.ClearCache();
        if (Directory.Exists(_curlOut)) Directory.Delete(_curlOut, true);
        // curl is not told to create directories, so the output folder must exist before it
        // starts.
        Directory.CreateDirectory(_curlOut);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The server goes first, because disposing the data deletes the folder it was started on.
        _server.Dispose();
        _data.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        // With --fail, an HTTP error status counts as a failed transfer instead of its error page
        // being saved as a bundle.
        var psi = new ProcessStartInfo("curl", ["--silent", "--fail", "--parallel", "--parallel-max", Parallel.ToString(), "-K", _curlConfig]);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.ExitCode);
    }

    [Benchmark]
    public void DownloadDependencies()
    {
        var h = ContentSystem.Current.DownloadDependencies(new object[] { "all" }, MergeMode.Union);
        h.WaitForCompletion();
        if (h.Status != OperationStatus.Succeeded) throw new InvalidOperationException(h.OperationException?.Message);
        h.Release();
    }
}
