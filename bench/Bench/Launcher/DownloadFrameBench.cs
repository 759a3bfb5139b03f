/*
 * Compares a world step with and without a download running. Both setups go through Build, which
 * packs signed bundles, serves them from a local folder server and initializes the content system,
 * so the two cases differ only in whether StartDownload is called. The download benchmark restarts
 * the transfer whenever it finishes, which keeps one in flight across invocations.
 */
using BenchmarkDotNet.Attributes;
using Content.Pipeline;
using Engine.Content;
using Engine.Testing;
using TestSupport.Content;

namespace Bench.Launcher;

/// <summary>
/// One frame of the headless world while a dependency download is in flight (eight bundles trickling in
/// from a throttled loopback server), against the same frame with nothing downloading: transfers and
/// checks stay off the main thread, so the frame should cost the same.
/// </summary>
[MemoryDiagnoser]
public class DownloadFrameBench
{
    private HeadlessWorld _world = null!;
    private FolderServer? _server;
    private System.Security.Cryptography.ECDsa _key = null!;
    private List<object> _keys = new();
    private OperationHandle _download;

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void SetupIdle() => Build(download: false);

    [GlobalSetup(Target = nameof(FrameDuringDownload))]
    public void SetupDownload() => Build(download: true);

    private void Build(bool download)
    {
        global::Engine.Logging.EngineLog.Enabled = false;
        _world = new HeadlessWorld();
        _key = CatalogSigning.NewKey();
        var rnd = new Random(9);
        var specs = Enumerable.Range(0, 8).Select(i =>
        {
            var bytes = new byte[8 << 20];
            rnd.NextBytes(bytes);
            // The shared "ext1" label lets the single key in _keys pull in all eight bundles.
            return new BundleSpec($"pack{i}", new[] { new AssetSpec($"Assets/pack{i}.bytes", "bytes", bytes, new[] { "ext1" }) });
        }).ToArray();
        var packed = ContentPackager.Pack("main", specs, _key);
        var remote = Path.Combine(_world.TempFolder, "remote");
        ContentPackager.WriteLayout(packed, global::Engine.Storage.Folders.StreamingAssetsPath, remote);
        _server = new FolderServer(remote);
        // Each 8 MiB bundle is served at 1 MiB per second, so it needs about eight seconds and
        // many frames pass during one download.
        foreach (var b in packed.Catalog.Bundles) _server.Script("/" + b.Url).BytesPerSecond = 1 << 20;
        ContentSystem.Initialize(global::Engine.Storage.Folders.StreamingAssetsPath, global::Engine.Storage.Folders.PersistentDataPath,
            new ContentSettings { PublicKey = CatalogSigning.PublicKeyOf(_key), RemoteUrl = _server.BaseUrl }).WaitForCompletion();
        _keys = new List<object> { "ext1" };
        if (download) StartDownload();
    }

    private void StartDownload()
    {
        // On the first call the handle is still its default, hence the check. The old handle is
        // released before the cache is deleted, and the cache must go or the bundles would already
        // be there and nothing would be transferred.
        if (_download.IsValid) _download.Release();
        var cache = ContentSystem.Current.Cache.Root;
        if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        _download = ContentSystem.Current.DownloadDependencies(_keys, MergeMode.Union, autoRelease: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_download.IsValid) _download.Release();
        _server?.Dispose();
        _key.Dispose();
        _world.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame() => _world.Step();

    [Benchmark]
    public void FrameDuringDownload()
    {
        // A restart runs inside the measured call, but only on the rare frame that finds the
        // download finished.
        if (_download.IsDone) StartDownload();
        _world.Step();
    }
}
