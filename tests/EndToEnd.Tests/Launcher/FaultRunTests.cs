/*
 * Runs the real player through damage to its cache, bad server answers and disks that are full or
 * read-only, then checks the exit code, the log and what is left on disk. The packaged content
 * comes from the first build and the server folder from the later one, so a fresh data folder
 * always has an update to fetch. Tests that need a filled cache make a complete run first and then
 * pass the same persistent folder again. The --autoplay switch clicks through dialogs, and its log
 * lines prove that a dialog was shown.
 */
using System.Globalization;
using System.Security.Cryptography;
using EndToEnd.Tests.Desktop;
using TestSupport;

namespace EndToEnd.Tests.Launcher;

/// <summary>
/// The real player, unattended, against a damaged cache, a server that answers to hurt, and a data folder on a
/// small or read-only disk: each run ends (exit 0) in the launcher's dialog or in the real module, memory stays
/// near a normal run's, and nothing is left behind to grow.
/// </summary>
public sealed class FaultRunTests : IClassFixture<UpdateRoadTests.Builds>
{
    /// <summary>
    /// Path of the bundles below the server's root, used both on disk and in request addresses, so
    /// it has no leading slash.
    /// </summary>
    private const string Bundles = "wyn_android_chanlo_release/bundles/";
    private readonly UpdateRoadTests.Builds _b;
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public FaultRunTests(UpdateRoadTests.Builds b, Xunit.Abstractions.ITestOutputHelper output)
    {
        _b = b;
        _out = output;
    }

    /// <summary>
    /// The caller picks the persistent folder: passing the same one again carries the cache and
    /// preferences into the next run, and a new one gives a first run. Extra arguments go after the
    /// common ones.
    /// </summary>
    private PlayerProcess.Result Run(string persistent, string workFolder, int frames, params string[] more)
    {
        var env = new Dictionary<string, string> { ["RESIDENT_Folders__PersistentData"] = persistent };
        var args = new List<string> { "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--Folders:StreamingAssets=" + _b.Installed.Streaming, "--HotUpdate:ServeFolder=" + _b.Later.Remote };
        args.AddRange(more);
        return PlayerProcess.Run(workFolder, env, args.ToArray());
    }

    /// <summary>
    /// Finds the one cached data file of a bundle. Single throws when there is none or more than
    /// one, so this also demands that the cache keeps one version of the bundle.
    /// </summary>
    private static string Entry(string persistent, string bundle) =>
        Directory.EnumerateFiles(Path.Combine(persistent, "BundleCache", bundle), "data", SearchOption.AllDirectories).Single();

    private static string Sha(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));

    /// <summary>
    /// Requires a clean exit as well as the module's own start line, since a run that ends in a
    /// dialog exits with 0 too.
    /// </summary>
    private static void Started(PlayerProcess.Result r, string because)
    {
        Assert.True(r.ExitCode == 0, $"{because}: exit {r.ExitCode}: {r.Stderr}\n{r.Stdout}");
        Assert.True(r.Stdout.Contains("[ProjectFix] Game.Start", StringComparison.Ordinal), $"{because}: the module did not start:\n{r.Stdout}");
    }

    /// <summary>
    /// Each damage shows in a different way: the flipped bit keeps the length and changes only the
    /// content (in a 1000-byte file, byte 500), the cut halves the length, and the last leaves 0
    /// bytes. The first entry is also used by index in another test, so its place matters.
    /// </summary>
    public static readonly (string Name, Action<string> Spoil)[] Damages =
    [
        ("one bit flipped", p => { var b = File.ReadAllBytes(p); b[b.Length / 2] ^= 0x04; File.WriteAllBytes(p, b); }),
        ("cut to half", p => { using var f = File.OpenWrite(p); f.SetLength(f.Length / 2); }),
        ("emptied", p => File.WriteAllBytes(p, [])),
    ];

    [DisplayFact]
    public void ADamagedCacheIsFetchedAgainAndTheRealModuleStarts()
    {
        using var temp = new TempFolder("fault-cache-");
        var persistent = temp.File("persistent");
        Started(Run(persistent, temp.Path, 420), "the complete first run");
        var module = Entry(persistent, "hotfix");
        var data = Entry(persistent, "ext1_assets");
        // Hashes taken after the complete run, before any damage, are the measure for each later
        // repair.
        var signed = (Sha(module), Sha(data));

        // The damages share one cache. The hash check at the end of each round proves the files
        // are whole again before the next damage is done.
        foreach (var (name, spoil) in Damages)
        {
            spoil(module);
            spoil(data);
            var r = Run(persistent, temp.Path, 360);
            Started(r, name);
            foreach (var bundle in new[] { "bundle hotfix (", "bundle ext1_assets (" })
                Assert.True(r.Stdout.Split('\n').Any(l => l.Contains(bundle, StringComparison.Ordinal) && l.Contains("deleted, it will be fetched again", StringComparison.Ordinal)),
                    $"{name}: {bundle} not reported:\n{r.Stdout}");
            Assert.True(r.Stdout.Contains("autoplay: confirm clicked", StringComparison.Ordinal), name + ": fetched through the update panel");
            // The paths were found before the damage, so this also requires the new download to
            // land in the same place; otherwise reading the file would throw.
            Assert.True((Sha(module), Sha(data)) == signed, name + ": the cache holds the signed bytes again");
        }
    }

    [DisplayFact]
    public void ADamagedModuleWithTheServerDownEndsInTheRetryDialogAndRunsNothing()
    {
        using var temp = new TempFolder("fault-down-");
        var persistent = temp.File("persistent");
        Started(Run(persistent, temp.Path, 420), "the complete first run");
        // Only the module is spoiled. With no server to replace it, the player must stop in the
        // dialog and not run the damaged bytes.
        Damages[0].Spoil(Entry(persistent, "hotfix"));
        // Port 9 (discard) has nothing listening on loopback: every request is refused.
        var r = Run(persistent, temp.Path, 240, "--HotUpdate:ServerUrl=http://127.0.0.1:9");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("Catalog连接服务器失败", r.Stdout);
        Assert.Contains("autoplay: confirm clicked", r.Stdout);
        Assert.DoesNotContain("[ProjectFix] Game.Start", r.Stdout);
    }

    /// <summary>
    /// A redirect from HTTP to a local file, which the download must refuse to follow.
    /// </summary>
    private static HttpReply ToFile()
    {
        var r = new HttpReply { Status = 302 };
        r.Headers["Location"] = "file:///etc/passwd";
        return r;
    }

    [DisplayFact]
    public void HostileAnswersEndInTheirDialogWithMemoryNearANormalRun()
    {
        using var front = new ScriptedHttpServer();
        front.ServeFolder("/", _b.Later.Remote);
        // The rate floor is 100 bytes/s over 3 seconds. A byte every 2 seconds is 0.5 bytes/s, so
        // the dripping bundle is given up while the run still has frames left to show its dialog.
        // The normal run gets the same settings, which keeps the memory figures comparable.
        var shortWindow = new[] { "--HotUpdate:ServerUrl=" + front.BaseUrl, "--Content:MinimumBytesPerSecond=100", "--Content:MinimumRateWindowSeconds=3" };

        using (var normalFolder = new TempFolder("fault-normal-"))
        {
            var normal = Run(normalFolder.File("persistent"), normalFolder.Path, 300, shortWindow);
            Started(normal, "the normal run");
            var ext1 = Path.GetFileName(Directory.EnumerateFiles(Path.Combine(_b.Later.Remote, Bundles), "ext1_assets_*").Single());
            var huge = HttpReply.Ok("3.0.0");
            // The header promises 2,000,000,000 bytes while the body is only the short version
            // text, so the size refusal has to come from the promise and not from bytes received.
            huge.Headers["Content-Length"] = "2000000000";
            var cases = new (string Because, string Path, HttpReply Answer, string Logged)[]
            {
                ("version text redirected to a local file", "/wyn_android_chanlo_release/version.txt", ToFile(), "Download Error:Redirect to an address that cannot be used"),
                ("version text promising 2 GB", "/wyn_android_chanlo_release/version.txt", huge, "Download Error:Response body is larger than allowed"),
                ("version text of 100 MB", "/wyn_android_chanlo_release/version.txt", HttpReply.Large("3.0.0", 100L << 20), "Download Error:Response body is larger than allowed"),
                ("a bundle dripping a byte every 2 s", "/" + Bundles + ext1,
                    new HttpReply { Body = File.ReadAllBytes(Path.Combine(_b.Later.Remote, Bundles, ext1)), DripInterval = TimeSpan.FromSeconds(2) }, "slower than 100 bytes/s"),
            };
            foreach (var (because, path, answer, logged) in cases)
            {
                using var temp = new TempFolder("fault-hostile-");
                front.Map(path, answer);
                var r = Run(temp.File("persistent"), temp.Path, 360, shortWindow);
                // The bad answer is withdrawn before the checks, so the next case meets only its
                // own fault on top of the normal folder.
                front.Unmap(path);
                Assert.True(r.ExitCode == 0, $"{because}: exit {r.ExitCode}: {r.Stderr}\n{r.Stdout}");
                Assert.True(r.Stdout.Contains(logged, StringComparison.Ordinal), $"{because}: no '{logged}':\n{r.Stdout}");
                Assert.True(r.Stdout.Contains("autoplay: confirm clicked", StringComparison.Ordinal), because + ": its dialog was shown");
                Assert.DoesNotContain("[ProjectFix] Game.Start", r.Stdout);
                _out.WriteLine($"{because}: peak {r.PeakKb} kB, a normal run {normal.PeakKb} kB");
                // The bound is relative, because the absolute peak depends on the machine: with a
                // normal peak of 300,000 kB, a case must stay below 600,000 kB.
                Assert.True(r.PeakKb < 2 * normal.PeakKb, $"{because}: peak {r.PeakKb} kB, a normal run {normal.PeakKb} kB");
            }
        }
    }

    [DisplayFact]
    public void ACatalogThatCannotBeStoredIsUsedForTheRunAndTheGameStarts()
    {
        using var temp = new TempFolder("fault-catalog-");
        var persistent = temp.File("persistent");
        // The server holds only the later build; a folder stands where its catalog would be stored.
        Directory.CreateDirectory(Path.Combine(persistent, "ContentCatalogs", "main.json"));
        var r = Run(persistent, temp.Path, 420);
        Started(r, "a catalog that cannot be stored");
        // Exactly one line may say this; a repeated warning fails the test just as a missing one
        // does.
        Assert.Single(r.Stdout.Split('\n'), l => l.Contains("not stored (a folder stands where the file goes); the verified catalog is used for this run", StringComparison.Ordinal));
        Assert.Contains("更新完成!", r.Stdout);
        Assert.DoesNotContain("download of the start-up content failed", r.Stdout);
    }

    [DisplayFact]
    public void ADataFolderMadeReadOnlyAfterACompleteRunStillStartsTheGame()
    {
        using var temp = new TempFolder("fault-ro-");
        // 16 MiB has to hold everything a complete first run stores, because the second run starts
        // from that alone.
        using var disk = new SmallDisk(16 << 20);
        Started(Run(disk.Path, temp.Path, 420), "the complete first run");
        disk.MakeReadOnly();
        // Listed after the disk became read-only, so the comparison below covers just the second
        // run.
        var before = disk.Files();
        var r = Run(disk.Path, temp.Path, 240);
        Started(r, "read-only");
        Assert.Contains("not saved", r.Stdout);
        Assert.Equal(before, disk.Files());
    }

    [DisplayFact]
    public void AnEmptyReadOnlyDataFolderEndsInADialog()
    {
        using var temp = new TempFolder("fault-ro-empty-");
        using var disk = new SmallDisk(2 << 20);
        // Made read-only before any run, so there is no cache to fall back on and nothing can be
        // stored.
        disk.MakeReadOnly();
        var r = Run(disk.Path, temp.Path, 300);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}\n{r.Stdout}");
        Assert.Contains("autoplay: confirm clicked", r.Stdout);
        Assert.Empty(disk.Files());
    }

    [DisplayFact]
    public void AFullSmallDiskEndsInADialogOrTheGameAndNothingGrows()
    {
        using var temp = new TempFolder("fault-full-");
        using var disk = new SmallDisk(2 << 20);
        // Ballast leaves too little room for the content, the preferences and the run log together.
        using (var f = new FileStream(disk.File("ballast"), FileMode.Create))
        {
            var block = new byte[4096];
            // Fills the disk in 4 KiB blocks until at most 24 KiB (24,576 bytes) are free. A write
            // that fails for lack of room also ends the loop, since the disk is then full enough.
            try { while (new DriveInfo(disk.Path).AvailableFreeSpace > 24 * 1024) f.Write(block); }
            catch (IOException) { }
        }
        var runs = new List<(long Used, SortedDictionary<string, long> Files)>();
        // Both runs use the same disk, so the second one meets whatever the first left behind.
        for (var run = 0; run < 2; run++)
        {
            var r = Run(disk.Path, temp.Path, 300);
            Assert.True(r.ExitCode == 0, $"run {run}: exit {r.ExitCode}: {r.Stderr}\n{r.Stdout}");
            Assert.True(r.Stdout.Contains("autoplay: confirm clicked", StringComparison.Ordinal) || r.Stdout.Contains("[ProjectFix] Game.Start", StringComparison.Ordinal),
                $"run {run}: neither a dialog nor the game:\n{r.Stdout}");
            // Shows that the ballast worked: without this line the first run would have proved
            // nothing about a full disk.
            if (run == 0) Assert.True(r.Stdout.Contains("no space left on the disk", StringComparison.Ordinal), "the disk never filled:\n" + r.Stdout);
            var files = disk.Files();
            // Unfinished downloads and temporary files must be gone after a failed write, or each
            // run would take a little more of the disk.
            Assert.DoesNotContain(files.Keys, k => k.EndsWith(".part", StringComparison.Ordinal) || k.EndsWith(".tmp", StringComparison.Ordinal));
            runs.Add((disk.UsedBytes, files));
        }
        Assert.True(runs[1].Used <= runs[0].Used, $"the second run grew the disk from {runs[0].Used} to {runs[1].Used} bytes");
    }
}
