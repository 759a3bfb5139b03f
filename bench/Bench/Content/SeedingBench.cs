/*
 * Setup packs bundles as packaged content, initializes the content system on them, and works out
 * each source file's path and URI ahead of the timed code. Both benchmarks then start from the
 * same files with a parallel limit of 10, one copying them directly and the other passing them
 * through the cache. Clear removes both results before each iteration.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Content;

namespace Bench.Content;

/// <summary>Seeding packaged bundles into the cache (copy, SHA-256 check, rename) against a plain parallel copy.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class SeedingBench
{
    private const int Parallel = 10;
    private ContentBenchData _data = null!;
    private (string Url, string Name, string Hash, string File)[] _groups = null!;
    private string _copyOut = null!;

    [Params("20x20MB", "500x64KB")]
    public string Shape { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var (count, size) = Shape == "20x20MB" ? (20, 20 << 20) : (500, 64 << 10);
        _data = new ContentBenchData(count, size, packaged: true);
        ContentSystem.Initialize(_data.Streaming, _data.Persistent, new ContentSettings { MaxParallelDownloads = Parallel }).WaitForCompletion();
        _groups = _data.Packed.Catalog.Bundles.Select(b =>
        {
            // CacheBundle is given a URI and File.Copy a plain path, so the tuple carries both
            // forms of the same file.
            var file = Path.Combine(_data.Streaming, b.Url);
            return (new Uri(file).AbsoluteUri, b.Name, b.Hash, file);
        }).ToArray();
        _copyOut = Path.Combine(_data.Root, "copy");
    }

    [IterationSetup]
    public void Clear()
    {
        _data.ClearCache();
        if (Directory.Exists(_copyOut)) Directory.Delete(_copyOut, true);
        // File.Copy without an overwrite flag throws if the target exists, so the copies need an
        // empty folder each time.
        Directory.CreateDirectory(_copyOut);
    }

    [GlobalCleanup]
    public void Cleanup() => _data.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainParallelCopy() =>
        System.Threading.Tasks.Parallel.ForEach(_groups, new ParallelOptions { MaxDegreeOfParallelism = Parallel },
            g => File.Copy(g.File, Path.Combine(_copyOut, Path.GetFileName(g.File))));

    [Benchmark]
    public void CacheBundles()
    {
        // ToArray starts every operation before the first wait. Left lazy, the Select would start
        // each bundle only when the loop reached it, one after another.
        var handles = _groups.Select(g => ContentSystem.Current.CacheBundle(g.Url, g.Name, g.Hash)).ToArray();
        foreach (var h in handles)
        {
            if (h.WaitForCompletion() != true) throw new InvalidOperationException(h.OperationException?.Message);
            h.Release();
        }
    }
}
