/*
 * Times fetching a set of bundles from a local content server through the content system and
 * through curl. Setup packs and serves the bundles, then derives both the label keys and the plain
 * addresses from that one catalog. EmptyCaches runs before each iteration so that both sides start
 * with nothing on disk. The content operations are advanced by stepping the world in a loop until
 * they report being done.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Content.Pipeline;
using Engine.Content;
using Engine.Testing;
using TestSupport;

namespace Bench.Launcher;

/// <summary>
/// The update panel's download: sizing then fetching the start-up labels' bundles (checked against the
/// catalog, written through a temporary file) over loopback from the resource server, against curl
/// fetching the same bundle addresses with the same parallelism into a folder.
/// </summary>
public class SizedDownloadBench
{
    [Params(20)]
    public int Bundles { get; set; }

    /// <summary>
    /// 2 MiB each, so 20 bundles make 40 MiB of payload per run.
    /// </summary>
    [Params(2 << 20)]
    public int BundleBytes { get; set; }

    private HeadlessWorld _world = null!;
    private ContentTool.ContentServer _server = null!;
    private System.Security.Cryptography.ECDsa _key = null!;
    private List<object> _keys = new();
    private List<string> _urls = new();
    private string _curlDir = "";

    [GlobalSetup]
    public void Setup()
    {
        global::Engine.Logging.EngineLog.Enabled = false;
        _world = new HeadlessWorld();
        _key = CatalogSigning.NewKey();
        var rnd = new Random(5);
        var specs = Enumerable.Range(0, Bundles).Select(i =>
        {
            var bytes = new byte[BundleBytes];
            rnd.NextBytes(bytes);
            // Labels repeat every six bundles: with 20 bundles, ext0 and ext1 mark four each and
            // ext2 to ext5 three each. The key list in Setup asks for the same six, so a change to
            // the 6 here must be made there too.
            return new BundleSpec($"pack{i:D2}", new[] { new AssetSpec($"Assets/pack{i}/data.bytes", "bytes", bytes, new[] { "ext" + (i % 6) }) });
        }).ToArray();
        var packed = ContentPackager.Pack("main", specs, _key);
        var remote = Path.Combine(_world.TempFolder, "remote");
        ContentPackager.WriteLayout(packed, global::Engine.Storage.Folders.StreamingAssetsPath, remote);
        // The layout has to be written before serving starts, and the server must be running
        // before the settings can take its address.
        _server = ContentTool.ContentServer.Start(remote, 0, echo: false);
        var settings = new ContentSettings { PublicKey = CatalogSigning.PublicKeyOf(_key), RemoteUrl = _server.BaseUrl };
        ContentSystem.Initialize(global::Engine.Storage.Folders.StreamingAssetsPath, global::Engine.Storage.Folders.PersistentDataPath, settings).WaitForCompletion();
        _keys = CommonTool.GetExtPacketList(Enumerable.Range(0, 6).Select(i => "ext" + i).ToList()).Select(l => (object)l.PrimaryKey).ToList();
        _urls = packed.Catalog.Bundles.Select(b => _server.BaseUrl + "/" + b.Url).ToList();
        _curlDir = Path.Combine(_world.TempFolder, "curl");
        // Taken from the content settings so that curl runs with the same limit on parallel
        // transfers.
        Parallelism = settings.MaxParallelDownloads;
    }

    private int Parallelism { get; set; }

    /// <summary>
    /// With an iteration setup, BenchmarkDotNet by default invokes the benchmark once per
    /// iteration, so each measured download meets an empty cache.
    /// </summary>
    [IterationSetup]
    public void EmptyCaches()
    {
        var cache = ContentSystem.Current.Cache.Root;
        if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        if (Directory.Exists(_curlDir)) Directory.Delete(_curlDir, recursive: true);
        Directory.CreateDirectory(_curlDir);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        _key.Dispose();
        _world.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        var psi = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The -f option makes curl exit with an error on an HTTP failure instead of saving the
        // error page, which the exit code check below relies on.
        foreach (var a in new[] { "-s", "-f", "--parallel", "--parallel-max", Parallelism.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        // Each -o applies to one address, so the pairs are added together and the index gives
        // every bundle its own file.
        for (var i = 0; i < _urls.Count; i++)
        {
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(Path.Combine(_curlDir, i + ".bundle"));
            psi.ArgumentList.Add(_urls[i]);
        }
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.StandardError.ReadToEnd());
    }

    [Benchmark]
    public long SizeAndDownload()
    {
        var size = ContentSystem.Current.GetDownloadSize(_keys);
        while (!size.IsDone) _world.World.Step();
        // The result is read before the handle is released, and returning it gives BenchmarkDotNet
        // a value to consume.
        var total = size.Result;
        size.Release();
        var download = ContentSystem.Current.DownloadDependencies(_keys, MergeMode.Union, autoRelease: false);
        while (!download.IsDone)
        {
            _world.World.Step();
            // Offers the processor to other ready threads between steps, since this loop otherwise
            // spins until the download ends.
            Thread.Yield();
        }
        // Throwing keeps a failed download from being counted as a fast one; the handle is still
        // held here because autoRelease is false, so status and exception can be read.
        if (download.Status != OperationStatus.Succeeded) throw new InvalidOperationException("download failed: " + download.OperationException?.Message);
        download.Release();
        return total;
    }
}
