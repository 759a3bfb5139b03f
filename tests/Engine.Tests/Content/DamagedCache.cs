/*
 * Checks that a cached bundle whose bytes no longer match is dropped and fetched again, and that
 * code from it is never handed out unverified. The constructor serves two bundles, hotfix with a
 * packaged copy and ext1_assets from the server alone; CompleteRun puts both in the cache, then a
 * test spoils the files and restarts the content system or loads again. Await drives the fixture's
 * world until an operation ends. The last test covers a download that is too slow and must fail
 * but keep its partial file.
 */
using Content.Pipeline;
using Engine.Content;
using Engine.Logging;
using Engine.Testing;
using TestSupport;
using TestSupport.Content;

namespace Engine.Tests.Content;

/// <summary>Cached bundles spoiled on disk between runs, or under a running process, and transfers that crawl.</summary>
public sealed class DamagedCache : IDisposable
{
    /// <summary>
    /// Fixed seeds make the payloads repeatable, and random bytes leave no zero runs that could
    /// hide the damage done by zeroing or cutting.
    /// </summary>
    private static readonly byte[] s_code = Noise(120_000, 1);
    private static readonly byte[] s_data = Noise(200_000, 2);
    private readonly FolderServer _server;
    private readonly ContentFixture _f;

    public DamagedCache()
    {
        (_f, _server) = ContentFixture.Served(
            new BundleSpec("hotfix", [ContentFixture.Bytes("Assets/hotfix/Module.dll.bytes", s_code, "data")], Packaged: true),
            new BundleSpec("ext1_assets", [ContentFixture.Bytes("Assets/ext1/a.bytes", s_data, "ext1")]));
    }

    public void Dispose()
    {
        _f.Dispose();
        _server.Dispose();
    }

    private static byte[] Noise(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Steps the world for at most 20 real seconds. It returns the result whether or not the
    /// operation succeeded, so a caller that cares about failure must look at the handle's Status.
    /// </summary>
    private T? Await<T>(OperationHandle<T> h)
    {
        Assert.True(_f.World.StepUntilReal(() => h.IsDone, TimeSpan.FromSeconds(20)), $"{h.DebugName} did not finish");
        return h.Result;
    }

    /// <summary>
    /// The path depends on the bundle's hash as well as its name, so it points at the entry for the
    /// exact content being served.
    /// </summary>
    private string Entry(string bundle) => _f.Content.Cache.PathOf(bundle, _f.Bundle(bundle).Hash);

    // Both bundles in the cache as a complete run leaves them: one seeded from the packaged copy, one downloaded.
    private void CompleteRun()
    {
        var hotfix = _f.Bundle("hotfix");
        // Seeding from a file address means the server sees no request for hotfix, which a later
        // count relies on.
        Assert.True(Await(_f.Content.CacheBundle(new Uri(Path.Combine(_f.Streaming, hotfix.Url)).AbsoluteUri, hotfix.Name, hotfix.Hash)));
        var download = _f.Content.DownloadDependencies("ext1");
        download.WaitForCompletion();
        Assert.Equal(OperationStatus.Succeeded, download.Status);
        Assert.True(File.Exists(Entry("hotfix")) && File.Exists(Entry("ext1_assets")));
    }

    /// <summary>
    /// The flipped bit and the zeroing keep the file's length, so a length check alone would miss
    /// them; the cut and the emptying change it.
    /// </summary>
    public static TheoryData<string, Action<string>> Damages => new()
    {
        { "one bit flipped", p => { var b = File.ReadAllBytes(p); b[b.Length / 2] ^= 0x10; File.WriteAllBytes(p, b); } },
        { "cut to half", p => { using var f = File.OpenWrite(p); f.SetLength(f.Length / 2); } },
        { "emptied", p => File.WriteAllBytes(p, []) },
        { "zeroed at its length", p => File.WriteAllBytes(p, new byte[new FileInfo(p).Length]) },
    };

    [Theory, MemberData(nameof(Damages))]
    public void TheNextRunDeletesTheDamagedEntryAndFetchesItAgain(string because, Action<string> spoil)
    {
        CompleteRun();
        spoil(Entry("hotfix"));
        spoil(Entry("ext1_assets"));
        // Taken after the first download and before the restart, so the later comparison counts
        // only the repair.
        var fetchedBefore = _server.Count("/" + _f.Bundle("ext1_assets").Url);

        _f.Restart();
        using var log = new LogCapture();
        // Asking for the size is what makes the restarted system examine its cache. Each bundle
        // counts in full, even one cut to half, because nothing of a damaged entry is reused.
        var size = Await(_f.Content.GetDownloadSize(new object[] { "data", "ext1" }));
        Assert.True(size == _f.Bundle("hotfix").Size + _f.Bundle("ext1_assets").Size, because + ": both count as missing");
        Assert.True(log.Entries.Count(e => e.Type == LogType.Warning && e.Message.Contains("deleted, it will be fetched again")) == 2, because);
        // The entry must be gone before any load asks for it, not merely marked as bad.
        Assert.False(File.Exists(Entry("hotfix")), because);

        var code = Await(_f.Content.LoadCheckedBytes("Assets/hotfix/Module.dll.bytes"));
        Assert.True(s_code.AsSpan().SequenceEqual(code), because + ": the module's own bytes");
        var data = Await(_f.Content.LoadAsset<byte[]>("Assets/ext1/a.bytes"));
        Assert.True(s_data.AsSpan().SequenceEqual(data), because + ": the data's own bytes");
        Assert.True(_server.Count("/" + _f.Bundle("ext1_assets").Url) == fetchedBefore + 1, because + ": fetched once more");
        // Zero shows that the repaired entry is accepted as complete and will not be fetched a
        // second time.
        Assert.Equal(0, Await(_f.Content.GetDownloadSize("ext1")));
    }

    [Fact]
    public void CodeIsCheckedInTheReadItComesFromEvenAfterTheFileWasProven()
    {
        CompleteRun();
        Assert.True(s_code.AsSpan().SequenceEqual(Await(_f.Content.LoadCheckedBytes("Assets/hotfix/Module.dll.bytes"))));
        // Changed under the running process, with its length and write time kept, so only the bytes tell.
        var path = Entry("hotfix");
        // The load above has already accepted this file. Restoring the write time after the change
        // means that a shortcut remembering length and time would wrongly accept it again.
        var written = File.GetLastWriteTimeUtc(path);
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 3] ^= 0x01;
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, written);

        using var log = new LogCapture();
        var again = Await(_f.Content.LoadCheckedBytes("Assets/hotfix/Module.dll.bytes"));
        Assert.True(s_code.AsSpan().SequenceEqual(again), "the signed bytes, fetched again");
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("hotfix"));
        // The first copy came from the packaged file, so this one request is the repair.
        Assert.Equal(1, _server.Count("/" + _f.Bundle("hotfix").Url));
    }

    [Fact]
    public void DamagedCodeWithTheServerDownFailsAndRunsNothing()
    {
        CompleteRun();
        // All three sources are taken away in turn: the cached entry, the packaged copy and the
        // server. The class's Dispose later disposes the server again, so that call has to be
        // repeatable.
        File.WriteAllBytes(Entry("hotfix"), []);
        File.WriteAllBytes(Path.Combine(_f.Streaming, _f.Bundle("hotfix").Url), []);
        _server.Dispose();
        _f.Restart();
        var load = _f.Content.LoadCheckedBytes("Assets/hotfix/Module.dll.bytes");
        // The result must be null as well as the status failed, so no damaged bytes reach a caller
        // who forgets to check the status.
        Assert.Null(Await(load));
        Assert.Equal(OperationStatus.Failed, load.Status);
    }

    [Fact]
    public void ATransferBelowTheMinimumRateFailsAndKeepsItsPartForResuming()
    {
        // The limit is 2000 bytes averaged over a one-second window. The server will send 20 a
        // second, a rate at which 200,000 bytes would take nearly three hours.
        _f.Restart(s => { s.MinimumBytesPerSecond = 2_000; s.MinimumRateWindowSeconds = 1; });
        // 20 bytes a second never stalls (data every 50 ms) but never gets anywhere either.
        _server.Script("/" + _f.Bundle("ext1_assets").Url).BytesPerSecond = 20;
        var started = DateTime.UtcNow;
        var dl = _f.Content.DownloadDependencies("ext1");
        Assert.True(_f.World.StepUntilReal(() => dl.IsDone, TimeSpan.FromSeconds(15)), "the crawl never ended");
        Assert.Equal(OperationStatus.Failed, dl.Status);
        Assert.Contains("slower than 2000 bytes/s", dl.OperationException!.Message);
        // The lower bound shows that a whole window, about one second, passes before the transfer
        // is judged; the upper bound shows that it is not left to crawl.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.9, 10);
        Assert.True(File.Exists(Entry("ext1_assets") + ".part"), "the part stays for resuming");
        // A partial file must never stand under the final name, where it would pass for a finished
        // entry.
        Assert.False(File.Exists(Entry("ext1_assets")));
    }
}
