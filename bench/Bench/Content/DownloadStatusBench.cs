using BenchmarkDotNet.Attributes;
using Engine.Content;

namespace Bench.Content;

/// <summary>The per-tick status read of a 2,000-bundle download against summing 2,000 per-bundle counters.</summary>
[MemoryDiagnoser]
public class DownloadStatusBench
{
    private ContentBenchData _data = null!;
    private OperationHandle _download;
    private long[] _perBundle = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = new ContentBenchData(2000, 64, packaged: false);
        // No server: the download fails at once, and its status stays readable until released.
        ContentSystem.Initialize(_data.Streaming, _data.Persistent, new ContentSettings { RemoteUrl = "http://127.0.0.1:9" }).WaitForCompletion();
        _download = ContentSystem.Current.DownloadDependencies(new object[] { "all" }, MergeMode.Union);
        _perBundle = _data.Packed.Catalog.Bundles.Select(b => b.Size).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _data.Dispose();

    [Benchmark(Baseline = true)]
    public long SumPerBundleCounters()
    {
        long s = 0;
        foreach (var b in _perBundle) s += b;
        return s;
    }

    [Benchmark]
    public float StatusRead()
    {
        var s = _download.GetDownloadStatus();
        return s.Percent + s.TotalBytes + s.DownloadedBytes;
    }
}
