using BenchmarkDotNet.Attributes;
using Engine.Content;
using Engine.Net;

namespace Bench.Content;

/// <summary>
/// What proving a cached bundle costs on its first use in a process (one SHA-256 pass over the file) against
/// reading the same file's bytes once; and the later uses, which compare length and write time only.
/// </summary>
[MemoryDiagnoser]
public class CacheCheckBench
{
    private ContentBenchData _data = null!;
    private BundleInfo _bundle = null!;
    private string _path = null!;
    private BundleCache _proven = null!;

    [Params(64 << 10, 20 << 20)]
    public int Bytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = new ContentBenchData(1, Bytes, packaged: false);
        _bundle = _data.Packed.Catalog.Bundles[0];
        var root = Path.Combine(_data.Persistent, "BundleCache");
        _proven = new BundleCache(root, WebTransport.Client);
        _path = _proven.PathOf(_bundle.Name, _bundle.Hash);
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.Copy(Path.Combine(_data.Remote, _bundle.Url), _path);
        if (!_proven.Holds(_bundle)) throw new InvalidOperationException("the bundle does not verify");
    }

    [GlobalCleanup]
    public void Cleanup() => _data.Dispose();

    [Benchmark(Baseline = true)]
    public int ReadTheFile() => File.ReadAllBytes(_path).Length;

    [Benchmark]
    public bool FirstUseInAProcess() => new BundleCache(_proven.Root, WebTransport.Client).Holds(_bundle);

    [Benchmark]
    public bool LaterUse() => _proven.Holds(_bundle);
}
