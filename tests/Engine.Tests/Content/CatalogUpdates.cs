/*
 * Tests how a running game moves to a newly published catalog, and what makes it keep the old one.
 * The fixture starts with the First bundles while a local server serves its remote folder;
 * PublishSecond then overwrites that folder, signed with a chosen key and optionally spoiled
 * afterwards. An accepted update must survive a restart, while a refused one must leave the active
 * catalog, the cache folder and loading as they were. Operations advance when the world is
 * stepped, so the tests step it until a handle is done.
 */
using System.Security.Cryptography;
using Content.Pipeline;
using Engine.Content;
using Engine.Logging;
using Engine.Testing;
using TestSupport.Content;

namespace Engine.Tests.Content;

public sealed class CatalogUpdates : IDisposable
{
    private static readonly BundleSpec[] First =
    [
        new("core", [ContentFixture.Text("Assets/core.txt", "core v1", "core")], Local: true),
        new("ext0_assets", [ContentFixture.Text("Assets/ext0/a.txt", "a v1", "ext0")]),
    ];

    /// <summary>
    /// The core bundle is the same as in First; ext0_assets has a changed text and an added one, so
    /// a test can tell which catalog is in use.
    /// </summary>
    private static readonly BundleSpec[] Second =
    [
        new("core", [ContentFixture.Text("Assets/core.txt", "core v1", "core")], Local: true),
        new("ext0_assets", [ContentFixture.Text("Assets/ext0/a.txt", "a v2", "ext0"), ContentFixture.Text("Assets/ext0/new.txt", "new", "ext0")]),
    ];

    private readonly ContentFixture _f;
    private readonly FolderServer _server;

    public CatalogUpdates()
    {
        _f = new ContentFixture(First);
        _server = new FolderServer(_f.Remote);
        // The server needs the fixture's remote folder and the fixture needs the server's address,
        // so the content system is restarted once both exist.
        _f.Restart(s => s.RemoteUrl = _server.BaseUrl);
    }

    public void Dispose()
    {
        _f.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Steps the world until the handle is done, for at most 20 s of real time. It checks
    /// completion and not success, so tests of failures read Status themselves.
    /// </summary>
    private T Await<T>(OperationHandle<T> h)
    {
        Assert.True(_f.World.StepUntilReal(() => h.IsDone, TimeSpan.FromSeconds(20)), $"{h.DebugName} did not finish");
        return h.Result!;
    }

    /// <summary>
    /// The null streaming folder leaves the packaged catalog at the first version. The spoil action
    /// runs last, so what it writes replaces the good files.
    /// </summary>
    private void PublishSecond(ECDsa key, Action<PackedContent, string>? spoil = null)
    {
        var packed = ContentPackager.Pack("main", Second, key);
        ContentPackager.WriteLayout(packed, null, _f.Remote);
        spoil?.Invoke(packed, _f.Remote);
    }

    [Fact]
    public void AnUnchangedCatalogNeedsNoUpdate()
    {
        Assert.Empty(Await(_f.Content.CheckForCatalogUpdates()));
        Assert.Equal(1, _server.Count("/catalog/catalog.hash"));
        // The small hash file is enough to see that nothing changed, so the catalog itself is not
        // fetched.
        Assert.Equal(0, _server.Count("/catalog/catalog.json"));
    }

    [Fact]
    public void ASignedUpdateIsStoredSwappedInAndUsedNextRun()
    {
        PublishSecond(_f.Key);
        Assert.Equal(["main"], Await(_f.Content.CheckForCatalogUpdates()));
        var update = _f.Content.UpdateCatalogs(["main"]);
        Assert.Single(Await(update));
        Assert.Equal("new", Await(_f.Content.LoadAsset<TextAsset>("Assets/ext0/new.txt")).Text);
        Assert.Equal("a v2", Await(_f.Content.LoadAsset<TextAsset>("Assets/ext0/a.txt")).Text);

        // After the restart the stored catalog is in use: the check finds nothing newer, and
        // new.txt, which the packaged catalog does not list, still loads.
        _f.Restart();
        Assert.Empty(Await(_f.Content.CheckForCatalogUpdates()));
        Assert.Equal("new", Await(_f.Content.LoadAsset<TextAsset>("Assets/ext0/new.txt")).Text);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "signed by another key", "signature does not verify" },
        { "hash text of other bytes", "does not match the hash" },
        { "no public key set", "no public key" },
        { "signed, with a bundle size of 2^63-1", "bundle 'ext0_assets' has size 9223372036854775807, more than a download can be" },
        { "signed, with a negative bundle size", "bundle 'ext0_assets' has a negative size" },
    };

    // A publisher's mistake, not an attacker's: the catalog is signed with the right key, its sizes are not sane.
    private void PublishSecondSized(long size) => PublishSecond(_f.Key, (packed, dir) =>
    {
        // The catalog is serialised again after the change, and hash and signature are made from
        // those same bytes, so the size is the one thing left to refuse.
        packed.Catalog.Bundles.Single(b => b.Name == "ext0_assets").Size = size;
        var bytes = packed.Catalog.ToBytes();
        File.WriteAllBytes(Path.Combine(dir, "catalog", "catalog.json"), bytes);
        File.WriteAllText(Path.Combine(dir, "catalog", "catalog.hash"), ContentCatalog.HashOf(bytes));
        File.WriteAllText(Path.Combine(dir, "catalog", "catalog.sig"), CatalogSigning.Sign(bytes, _f.Key));
    });

    [Theory, MemberData(nameof(Refusals))]
    public void ARefusedCatalogLeavesTheOldOneInUse(string because, string line)
    {
        using var other = CatalogSigning.NewKey();
        var oldHash = _f.Content.ResourceLocators[0].Hash;
        // The label also picks the setup. One that matches no condition falls through to the case
        // without a public key, so rename a row and its condition together.
        if (because == "signed by another key") PublishSecond(other);
        else if (because == "hash text of other bytes") PublishSecond(_f.Key, (_, dir) => File.WriteAllText(Path.Combine(dir, "catalog", "catalog.hash"), new string('0', 64)));
        else if (because.Contains("2^63-1", StringComparison.Ordinal)) PublishSecondSized(long.MaxValue);
        else if (because.Contains("negative", StringComparison.Ordinal)) PublishSecondSized(-1);
        else
        {
            PublishSecond(_f.Key);
            // The published catalog is properly signed here; the missing key alone must cause the
            // refusal.
            _f.Restart(s => s.PublicKey = null);
        }
        using var log = new LogCapture();
        var update = _f.Content.UpdateCatalogs(["main"]);
        Assert.True(_f.World.StepUntilReal(() => update.IsDone, TimeSpan.FromSeconds(20)));
        Assert.True(update.Status == OperationStatus.Failed, because);
        Assert.Contains(line, update.OperationException!.Message);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains(line));
        Assert.Equal(oldHash, _f.Content.ResourceLocators[0].Hash);
        // A refused catalog left in the cache folder would be picked up at the next start.
        Assert.False(File.Exists(Path.Combine(_f.Content.CatalogCacheFolder, "main.json")), because);
        Assert.Equal("a v1", Await(_f.Content.LoadAsset<TextAsset>("Assets/ext0/a.txt")).Text);
    }

    [Fact]
    public void ATamperedCachedCatalogFallsBackToThePackagedOne()
    {
        PublishSecond(_f.Key);
        Await(_f.Content.UpdateCatalogs());
        var cached = Path.Combine(_f.Content.CatalogCacheFolder, "main.json");
        // The replacement has the same length and keeps the JSON valid, so the signature check is
        // what must notice it.
        File.WriteAllText(cached, File.ReadAllText(cached).Replace("new.txt", "neu.txt"));
        using var log = new LogCapture();
        _f.Restart();
        Assert.True(log.Contains("signature does not verify"));
        Assert.Equal(ContentCatalog.HashOf(File.ReadAllBytes(Path.Combine(_f.Streaming, "catalog.json"))), _f.Content.ResourceLocators[0].Hash);
    }

    [Fact]
    public void AnUnreachableServerFailsTheCheck()
    {
        // Dispose runs again when the test is torn down, so the server has to accept a second
        // call.
        _server.Dispose();
        var check = _f.Content.CheckForCatalogUpdates();
        Assert.True(_f.World.StepUntilReal(() => check.IsDone, TimeSpan.FromSeconds(20)));
        Assert.Equal(OperationStatus.Failed, check.Status);
        Assert.True(Await(ContentSystem.Initialize()), "initialising again is harmless");
        // The failed check and the repeated initialisation neither drop the catalog nor add it
        // twice.
        Assert.Single(_f.Content.ResourceLocators);
    }
}
