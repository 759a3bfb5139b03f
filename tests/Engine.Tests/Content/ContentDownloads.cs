/*
 * Tests the way of a bundle from server to cache to loaded asset: size queries, progress, shared
 * requests, broken transfers, refused names and seeding from packaged files. The fixture offers
 * one local bundle, one packaged with the game and two found on the server alone. Scripts set on
 * the server for a path slow down or spoil its replies, and its request counters show what was
 * really fetched. Scripts must be in place before the operation starts, and the world has to be
 * stepped for operations to finish.
 */
using System.Text.Json;
using Content.Pipeline;
using Engine.Content;
using Engine.Testing;
using TestSupport.Content;

namespace Engine.Tests.Content;

public sealed class ContentDownloads : IDisposable
{
    private readonly FolderServer _server;
    private readonly ContentFixture _f;

    public ContentDownloads()
    {
        // Seeded noise is repeatable and hardly compresses, so bundles stay about as large as
        // their contents and the byte limits used below fall inside them.
        var rnd = new Random(7);
        byte[] Noise(int n) { var b = new byte[n]; rnd.NextBytes(b); return b; }
        (_f, _server) = ContentFixture.Served(
            new BundleSpec("core", [ContentFixture.Text("Assets/core.txt", "core", "core")], Local: true),
            new BundleSpec("ext0_assets", [ContentFixture.Bytes("Assets/ext0/a.bytes", Noise(200_000), "ext0")], Packaged: true),
            new BundleSpec("ext1_assets", [ContentFixture.Bytes("Assets/ext1/a.bytes", Noise(300_000), "ext1"), ContentFixture.Text("Assets/ext1/b.txt", "b", "ext1")]),
            new BundleSpec("big", [ContentFixture.Bytes("Assets/big.bytes", Noise(1_500_000), "big")]));
    }

    public void Dispose()
    {
        _f.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The bundle's path as the server sees it, with the leading slash that scripts and counters
    /// are keyed by.
    /// </summary>
    private string BundlePath(string name) => "/" + _f.Bundle(name).Url;

    /// <summary>
    /// Steps the world until the handle is done. A failed operation also counts as done, so failure
    /// tests check Status directly.
    /// </summary>
    private T Await<T>(OperationHandle<T> h)
    {
        Assert.True(_f.World.StepUntilReal(() => h.IsDone, TimeSpan.FromSeconds(20)), $"{h.DebugName} did not finish");
        return h.Result!;
    }

    [Fact]
    public void DownloadReportsBytesThenLoadsFromTheCache()
    {
        var size = Await(_f.Content.GetDownloadSize("ext1"));
        Assert.Equal(_f.Bundle("ext1_assets").Size, size);
        // At this rate about 300,000 bytes take some 0.15 s, long enough for several steps to see
        // a partly finished download.
        _server.Script(BundlePath("ext1_assets")).BytesPerSecond = 2_000_000;
        var dl = _f.Content.DownloadDependencies(new object[] { "ext1" }, MergeMode.Union);
        Assert.Equal(size, dl.GetDownloadStatus().TotalBytes);
        var seen = new List<long>();
        Assert.True(_f.World.StepUntilReal(() => { seen.Add(dl.GetDownloadStatus().DownloadedBytes); return dl.IsDone; }, TimeSpan.FromSeconds(20)));
        Assert.Equal(OperationStatus.Succeeded, dl.Status);
        // Equal to its own sorted copy means that the reported count never went down.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Contains(seen, b => b > 0 && b < size);
        Assert.Equal(1f, dl.GetDownloadStatus().Percent);
        Assert.Equal(0, Await(_f.Content.GetDownloadSize("ext1")));
        var text = Await(_f.Content.LoadAsset<TextAsset>("Assets/ext1/b.txt"));
        Assert.Equal("b", text.Text);
        // One request in total: the load after the download was served from the cache.
        Assert.Equal(1, _server.Count(BundlePath("ext1_assets")));
    }

    [Fact]
    public void SameBundleRequestedTwiceIsFetchedOnce()
    {
        // The delay keeps the first request open while the second operation asks for the same
        // bundle, so the two must share it.
        _server.Script(BundlePath("big")).DelayBeforeHeadersMs = 200;
        var a = _f.Content.DownloadDependencies("big");
        var b = _f.Content.LoadAsset<byte[]>("Assets/big.bytes");
        Await(a.Convert<bool>());
        Assert.Equal(1_500_000, Await(b).Length);
        Assert.Equal(1, _server.Count(BundlePath("big")));
    }

    [Fact]
    public void ABlockingWaitInsideACompletionCallbackFinishesItsDownload()
    {
        _server.Script(BundlePath("ext1_assets")).DelayBeforeHeadersMs = 100;
        byte[]? got = null;
        var first = _f.Content.LoadAsset<TextAsset>("Assets/core.txt");
        // The callback runs inside World.Step and waits there for a second download, so the wait
        // has to drive that download itself while the outer step is still on the stack.
        first.Completed += _ => got = _f.Content.LoadAsset<byte[]>("Assets/ext1/a.bytes").WaitForCompletion();
        var other = _f.Content.DownloadDependencies("big");
        // One step is enough: the callback does not return before its own load is complete, so got
        // is set afterwards.
        _f.World.Step();
        Assert.Equal(300_000, got!.Length);
        Await(other.Convert<bool>());
    }

    public static TheoryData<string, Action<PathScript>, string> BrokenTransfers => new()
    {
        { "cut short", s => s.CloseAfterBytes = 400_000, "bytes" },
        { "wrong bytes", s => s.Body = new byte[0], "bytes" },
        { "server error", s => s.Status = 500, "HTTP 500" },
    };

    [Theory, MemberData(nameof(BrokenTransfers))]
    public void BrokenBundleIsNeverCachedNorLoaded(string because, Action<PathScript> script, string message)
    {
        var big = _f.Bundle("big");
        // This case needs the bundle published by the fixture, which the static table cannot
        // reach, so its script and message are made here.
        if (because == "wrong bytes")
        {
            var bad = File.ReadAllBytes(Path.Combine(_f.Remote, big.Url));
            // One flipped byte keeps the length right, so a size check passes and the hash has to
            // catch it.
            bad[1000] ^= 0xFF;
            script = s => s.Body = bad;
            message = "SHA-256";
        }
        script(_server.Script("/" + big.Url));
        var load = _f.Content.LoadAsset<byte[]>("Assets/big.bytes");
        Assert.True(_f.World.StepUntilReal(() => load.IsDone, TimeSpan.FromSeconds(20)), because);
        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains(message, load.OperationException!.Message);
        Assert.False(_f.Content.Cache.Contains(big.Name, big.Hash), because);

        // With the scripts gone the server answers normally, so the retry shows that a failure
        // does not block the bundle for good.
        _server.Scripts.Clear();
        var again = _f.Content.LoadAsset<byte[]>("Assets/big.bytes");
        Assert.Equal(1_500_000, Await(again).Length);
        // The bytes received before the cut are kept and the retry asks for the rest with a range
        // request.
        if (because == "cut short") Assert.Equal(1, _server.RangeRequests);
    }

    [Fact]
    public void UnknownKeysFailAndNamesFromCatalogsAreChecked()
    {
        // One unknown key fails the whole query, even next to a known one, and the message names
        // it.
        var size = _f.Content.GetDownloadSize(new object[] { "ext1", "no-such-label" });
        _f.World.Step();
        Assert.Equal(OperationStatus.Failed, size.Status);
        Assert.Contains("no-such-label", size.OperationException!.Message);

        // Names become part of cache paths and URLs are resolved under the remote root, so parent
        // steps, absolute paths and other hosts are refused while the catalog is parsed.
        foreach (var (name, url) in new[] { ("..", "bundles/x.bundle"), ("a/b", "bundles/x.bundle"), ("/etc/passwd", "bundles/x.bundle"), ("ok", "../x.bundle"), ("ok", "/abs/x.bundle"), ("ok", "http://evil/x") })
        {
            var cat = new ContentCatalog { Id = "c", Bundles = [new BundleInfo { Name = name, Hash = new string('a', 32), Sha256 = new string('b', 64), Url = url }] };
            var e = Assert.Throws<ContentException>(() => ContentCatalog.Parse(cat.ToBytes(), "test"));
            Assert.Contains("refused", e.Message);
        }
        // The limit is 1,099,511,627,776 bytes, or 2^40; the middle case is one byte over it.
        foreach (var (bad, fault) in new[] { (-1L, "has a negative size"), (ContentCatalog.MaxBundleSize + 1, "has size 1099511627777, more than a download can be (1099511627776 bytes)"), (long.MaxValue, "has size 9223372036854775807") })
        {
            var cat = new ContentCatalog { Id = "c", Bundles = [new BundleInfo { Name = "big", Hash = new string('a', 32), Sha256 = new string('b', 64), Url = "bundles/big.bundle", Size = bad }] };
            var e = Assert.Throws<ContentException>(() => ContentCatalog.Parse(cat.ToBytes(), "test"));
            Assert.Contains($"bundle 'big' {fault}", e.Message);
        }
        // The limit itself is still allowed.
        var largest = new ContentCatalog { Id = "c", Bundles = [new BundleInfo { Name = "big", Hash = new string('a', 32), Sha256 = new string('b', 64), Url = "bundles/big.bundle", Size = ContentCatalog.MaxBundleSize }] };
        Assert.Equal(ContentCatalog.MaxBundleSize, ContentCatalog.Parse(largest.ToBytes(), "test").Bundles[0].Size);
        // The cache checks names and hashes on its own as well, for callers that do not come
        // through a parsed catalog.
        Assert.Throws<ContentException>(() => _f.Content.Cache.PathOf("../x", new string('a', 32)));
        Assert.Throws<ContentException>(() => _f.Content.Cache.PathOf("x", "../../../../etc"));
    }

    [Fact]
    public void SeedingThePackagedBundlesLeavesNothingToDownload()
    {
        var groups = JsonSerializer.Deserialize<List<Dictionary<string, string>>>(File.ReadAllText(Path.Combine(_f.Streaming, "groups.json")))!;
        // Of the four bundles, ext0_assets is the one marked Packaged, so it is the single entry.
        Assert.Single(groups);
        Assert.Equal(_f.Bundle("ext0_assets").Size, Await(_f.Content.GetDownloadSize("ext0")));
        // Before seeding, the packaged copy is read in place: no request, and still counted as to download.
        Assert.Equal(200_000, Await(_f.Content.LoadAsset<byte[]>("Assets/ext0/a.bytes")).Length);
        Assert.Equal(_f.Bundle("ext0_assets").Size, Await(_f.Content.GetDownloadSize("ext0")));
        // Seeding copies each listed file into the cache under its bundle name and hash, which is
        // where the size query looks.
        var seeds = groups.Select(g => _f.Content.CacheBundle(new Uri(Path.Combine(_f.Streaming, g["FileName"])).AbsoluteUri, g["bundleName"], g["Hash"])).ToList();
        foreach (var s in seeds) Assert.True(Await(s));
        Assert.Equal(0, Await(_f.Content.GetDownloadSize("ext0")));
        Assert.Equal(0, _server.TotalRequests);

        // The file and the name are right but the hash is not the catalog's, so the seed must be
        // refused.
        var unknown = _f.Content.CacheBundle(new Uri(Path.Combine(_f.Streaming, groups[0]["FileName"])).AbsoluteUri, "ext0_assets", new string('0', 32));
        _f.World.Step();
        Assert.Equal(OperationStatus.Failed, unknown.Status);
    }
}
