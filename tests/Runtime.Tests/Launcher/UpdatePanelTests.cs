/*
 * Drives the hot-update panel of the launcher scene through seeding of packaged bundles, the
 * switch, catalog and version checks, the download question, the download and the game start. A
 * test publishes content with Serve, spoils a path or file if it needs a fault, calls Load, and
 * then waits for dialogs by a fragment of their text and answers them with Press. The outcome is
 * read from the log, the bundle cache, the preferences and the server's request counts. Serve and
 * the faults come before Load, because the launcher starts sending requests once it runs. Clearing
 * the server's scripts later lets a retry succeed.
 */
using System.Text.Json.Nodes;
using Content.Pipeline;
using Engine.Content;
using Engine.Logging;
using Engine.Net;
using Engine.Platform;
using Engine.Serialization;
using Engine.Storage;
using TestSupport.Content;

namespace Runtime.Tests.Launcher;

/// <summary>The update path against the resource server on loopback, with the launcher scene's own panel.</summary>
public sealed class UpdatePanelTests : IDisposable
{
    private readonly LauncherWorld _w = new();
    /// <summary>
    /// Keeps the addresses the launcher asks to open, so a test can check them without a browser.
    /// </summary>
    private readonly RecordingUrlOpener _opener = new();

    /// <summary>
    /// Field initialisers run before this body, so the world already exists when the opener and the
    /// preference are set, and both are in place before a test calls Load.
    /// </summary>
    public UpdatePanelTests()
    {
        Application.UrlOpener = _opener;
        Preferences.SetString("HasShowPrivace", "1");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// StartUp creates this during the run, so it is null right after Load. Tests that need it
    /// early first step until HotUpdate is set.
    /// </summary>
    private HotUpdate_New Panel => _w.StartUp.HotUpdate!;

    /// <summary>
    /// The complete good run. The packaged bundles are copied into the cache, the catalog has no
    /// update, and the one remote bundle is asked about, downloaded and cached before the game
    /// starts.
    /// </summary>
    [Fact]
    public void FirstRunSeedsChecksAsksAndDownloads()
    {
        var s = _w.Serve();
        _w.Load();
        var ask = _w.WaitForDialog("检测到更新内容");
        Assert.NotNull(ask);
        Assert.Equal(1, Preferences.GetInt("AbInit", 0));
        Assert.True(s.Cached("hotfix") && s.Cached("ext0_assets"), "the packaged bundles were seeded");
        // One request for each of the two packaged bundles, hotfix and ext0_assets. The seeding
        // tests below add 21 more and therefore expect 23.
        Assert.Equal(2u, Panel.RequestsDone);
        Assert.True(_w.Log.Contains("Catalog无更新内容"));
        Assert.Equal("3.0.0", Preferences.GetString("localVersion"));
        var size = s.Bundle("ext1_assets").Size;
        Assert.True(_w.Log.Contains("totalDownloadSize" + size), "only the remote bundle is left to fetch");
        // The expected text uses the panel's own size helpers, so the test checks which size is
        // shown and does not repeat the rounding.
        Assert.Contains($"{HotUpdate_New.Num(HotUpdate_New.SizeInMb(size))}M", _w.DialogText(ask!));
        _w.Press(ask!);
        Assert.True(_w.StepUntilReal(() => _w.GameStarted));
        Assert.True(s.Cached("ext1_assets"));
        // The hotfix bundle is in the cache without a single request to the server, so it came
        // from the package.
        Assert.Equal(0, s.Server.Count(s.BundlePath("hotfix")));
        Assert.True(_w.Log.Contains("更新完成!") && _w.Log.Contains("UpdateFinish==========="));
        Assert.Equal(0, _w.Log.Count(LogType.Error));
    }

    /// <summary>
    /// 4.0.1 against a stored 3.9.9 stops the player, while 3.0.0 against the same 3.9.9 goes on. A
    /// text that holds no number counts as a failed fetch, not as an old client, so the player sees
    /// a different dialog.
    /// </summary>
    public static TheoryData<string, string?, string, string> VersionCases => new()
    {
        // remote text, stored "localVersion", dialog text (a fragment), because
        { "4.0.1", "3.9.9", "您的游戏版本过低", "a higher remote number asks for the new package" },
        { "3.0.0", "3.9.9", "检测到更新内容", "a lower remote number passes" },
        { "\uFEFF3.1.0", null, "检测到更新内容", "a byte-order mark before the number passes" },
        { "oops", null, "版本拉取失败", "a text with no number is a failed fetch" },
        { "", null, "版本拉取失败", "so is an empty body" },
    };

    [Theory, MemberData(nameof(VersionCases))]
    public void VersionGateAgainstTheServer(string remote, string? local, string dialog, string because)
    {
        // A null leaves the key unset, so those cases start the way a fresh installation does. The
        // value has to be stored before Load.
        if (local != null) Preferences.SetString("localVersion", local);
        _w.Serve(version: remote);
        _w.Load();
        Assert.True(_w.WaitForDialog(dialog) != null, because);
    }

    /// <summary>
    /// A server error on the version file must give a dialog, a log line with the full address and
    /// status, and a restart that works.
    /// </summary>
    [Fact]
    public void VersionFetchFailureOffersARestart()
    {
        var s = _w.Serve();
        s.Script(UpdateServer.ResourceFolder + "/version.txt").Status = 500;
        _w.Load();
        var failed = _w.WaitForDialog("版本拉取失败");
        Assert.NotNull(failed);
        Assert.Contains(_w.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("Download Error:", StringComparison.Ordinal));
        var why = LineAfter("Download Error:");
        Assert.Contains($"{s.Server.BaseUrl}/{UpdateServer.ResourceFolder}/version.txt", why);
        Assert.Contains("500", why);
        // The server answers normally from here on. The confirmation fetches the version again,
        // and reaching the update question shows that the restart went through.
        s.Scripts().Clear();
        _w.Press(failed!);
        Assert.NotNull(_w.WaitForDialog("检测到更新内容"));
    }

    /// <summary>
    /// Confirming opens the package address but leaves the dialog up, so the player cannot get past
    /// it into the game. The refused version is not stored either.
    /// </summary>
    [Fact]
    public void TooOldClientOpensThePackagePageAndStays()
    {
        _w.Serve(version: "9.0.0");
        _w.Load();
        var old = _w.WaitForDialog("您的游戏版本过低");
        Assert.NotNull(old);
        _w.Press(old!);
        Assert.True(_w.StepUntilReal(() => _opener.Opened.Count > 0));
        Assert.EndsWith("/apk/game_12.apk", _opener.Opened[0]);
        Assert.True(old!.IsAlive, "dialog 104 stays open after its confirmation");
        Assert.False(Preferences.HasKey("localVersion"));
    }

    /// <summary>
    /// The body must be exactly "1" to keep updates on; a trailing blank or line break already
    /// turns them off. A request that fails keeps them on. The failing rows carry the body "0", so
    /// their result can come from the failure rule alone.
    /// </summary>
    public static TheoryData<string, Action<PathScript>?, string, bool> Switches => new()
    {
        // because, script of the switch file, body, hot update on
        { "exactly 1", null, "1", true },
        { "0 turns it off", null, "0", false },
        { "empty turns it off", null, "", false },
        { "1 and a blank turns it off", null, "1 ", false },
        { "1 and a line break turns it off", null, "1\n", false },
        { "not found keeps it on", p => p.Status = 404, "0", true },
        { "a cut connection keeps it on", p => p.CloseAfterBytes = 0, "0", true },
        { "a hang past the time-out keeps it on", p => p.Hang = true, "0", true },
    };

    [Theory, MemberData(nameof(Switches))]
    public void SwitchFile(string because, Action<PathScript>? script, string body, bool on)
    {
        var s = _w.Serve(hotUpdateState: body);
        // A null script leaves the file served normally, and the body alone decides.
        script?.Invoke(s.Script("config/HotUpdateState.txt"));
        _w.Load();
        // The switch fetch uses the panel's time-out; a short one keeps the hang case quick.
        Assert.True(_w.StepUntilReal(() => _w.StartUp.HotUpdate != null));
        Panel.TimeoutSeconds = 1;
        // With updates on, the run reaches the download question. With updates off, the game
        // starts without a dialog and the remote bundle stays out of the cache.
        if (on) Assert.True(_w.WaitForDialog("检测到更新内容") != null, because);
        else
        {
            Assert.True(_w.StepUntilReal(() => _w.GameStarted), because);
            Assert.Empty(_w.Dialogs);
            Assert.False(s.Cached("ext1_assets"), because);
        }
        // The version is stored in both cases, so switching updates off does not skip that step.
        Assert.True(Preferences.GetString("localVersion") == "3.0.0", because);
    }

    /// <summary>
    /// A failed catalog check offers a retry and no way to decline. The log gives the file and the
    /// HTTP status on the line after the failure message.
    /// </summary>
    [Fact]
    public void CatalogCheckFailureOffersARetryThatWorks()
    {
        var s = _w.Serve();
        s.Script(UpdateServer.ResourceFolder + "/" + ContentPackager.CatalogFolder + "/catalog.hash").Status = 503;
        _w.Load();
        var failed = _w.WaitForDialog("检测资源更新失败");
        Assert.NotNull(failed);
        Assert.True(_w.Log.Contains("Catalog连接服务器失败"));
        Assert.Contains("/catalog.hash: HTTP 503", LineAfter("Catalog连接服务器失败"));
        // Single also requires that no second dialog is open beside this one.
        Assert.False(_w.Dialogs.Single().Transform.Find("tips/btns/no_btn")!.GameObject.ActiveSelf, "no cancel button");
        s.Scripts().Clear();
        _w.Press(failed!);
        Assert.NotNull(_w.WaitForDialog("检测到更新内容"));
    }

    // The line the log holds right after the first one containing the fragment.
    private string LineAfter(string fragment)
    {
        var messages = _w.Log.Messages.ToList();
        // The first match counts, so a message repeated after a retry does not move the result.
        var at = messages.FindIndex(m => m.Contains(fragment, StringComparison.Ordinal));
        // Needs a line after the match: with five messages, a match at index 4 fails because index
        // 5 does not exist. The whole log is printed in that case.
        Assert.True(at >= 0 && at + 1 < messages.Count, $"no line after '{fragment}': {string.Join(" | ", messages)}");
        return messages[at + 1];
    }

    /// <summary>
    /// A refused connection has no HTTP status, so the log has to carry the transport's own error
    /// along with the address.
    /// </summary>
    [Fact]
    public void ACatalogCheckThatCannotConnectNamesTheAddressAndTheTransportsError()
    {
        var s = _w.Serve();
        // Noted while the server is running. The server is then stopped, and nothing listens on
        // that port when the launcher asks.
        var port = new Uri(s.Server.BaseUrl).Port;
        s.Server.Dispose();
        _w.Load();
        Assert.NotNull(_w.WaitForDialog("检测资源更新失败"));
        var why = LineAfter("Catalog连接服务器失败");
        Assert.Contains($"127.0.0.1:{port}/{UpdateServer.ResourceFolder}/", why);
        Assert.Contains("/catalog.hash", why);
        Assert.Contains("Connection refused", why);
    }

    [Fact]
    public void AVersionFetchCutShortNamesTheAddressAndTheTransportsError()
    {
        var s = _w.Serve();
        // The connection closes before a single body byte, so the request fails in transport and
        // not with a status code.
        s.Script(UpdateServer.ResourceFolder + "/version.txt").CloseAfterBytes = 0;
        _w.Load();
        Assert.NotNull(_w.WaitForDialog("版本拉取失败"));
        var why = LineAfter("Download Error:");
        var asked = $"version fetch failed: {s.Server.BaseUrl}/{UpdateServer.ResourceFolder}/version.txt: ";
        Assert.Contains(asked, why);
        // The transport's words, not only the panel's own error name.
        Assert.Contains("ended prematurely", why);
    }

    /// <summary>
    /// Samples the panel's progress text during a slowed download. The percentage may stand still
    /// but must not fall, and the last text must show 100% with both sizes equal.
    /// </summary>
    [Fact]
    public void ThrottledDownloadNeverGoesBackAndEndsAtAHundred()
    {
        var s = _w.Serve();
        // Slow enough for several different texts to appear. At full speed the download could end
        // before the test sees more than one.
        s.Server.Script(s.BundlePath("ext1_assets")).BytesPerSecond = 400_000;
        _w.Load();
        var ask = _w.WaitForDialog("检测到更新内容");
        _w.Press(ask!);
        var seen = new List<string>();
        Assert.True(_w.StepUntilReal(() =>
        {
            // Runs at each poll. It stores a text when it differs from the last one, and skips the
            // time when the panel is gone or its text is still empty.
            if (Panel is { IsAlive: true } p && p.StatusText?.Text is { Length: > 0 } t && (seen.Count == 0 || seen[^1] != t)) seen.Add(t);
            return _w.GameStarted;
        }));
        // Takes the part before the percent sign: "40%(2MB/5MB)" gives 40. The invariant culture
        // keeps a decimal point readable on machines that use a comma.
        var percents = seen.Select(t => float.Parse(t[..t.IndexOf('%')], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // With fewer than three values the order check below would prove little.
        Assert.True(percents.Count >= 3, string.Join(" | ", seen));
        // Pairs each value with the next: 10, 40, 100 gives (10, 40) and (40, 100). Equal
        // neighbours are allowed.
        Assert.True(percents.Zip(percents.Skip(1)).All(p => p.Second >= p.First), string.Join(" | ", seen));
        var mb = HotUpdate_New.Num(HotUpdate_New.Mb(s.Bundle("ext1_assets").Size));
        Assert.Equal($"100%({mb}MB/{mb}MB)", seen[^1]);
    }

    /// <summary>
    /// The connection drops after 10,000 bytes. The incomplete bundle must not count as cached, and
    /// the game must not start until the player has chosen.
    /// </summary>
    [Fact]
    public void BundleCutShortOffersARetryOrTheGame()
    {
        var s = _w.Serve();
        s.Server.Script(s.BundlePath("ext1_assets")).CloseAfterBytes = 10_000;
        _w.Load();
        _w.Press(_w.WaitForDialog("检测到更新内容")!);
        var retry = _w.WaitForDialog("资源下载失败");
        Assert.NotNull(retry);
        Assert.Contains(_w.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("download of the start-up content failed"));
        Assert.False(s.Cached("ext1_assets"));
        Assert.False(_w.GameStarted, "the game waits for the player's answer");

        // Retrying resumes from the partial file once the server sends it whole.
        s.Scripts().Clear();
        _w.Press(retry!);
        Assert.True(_w.StepUntilReal(() => _w.GameStarted));
        Assert.True(s.Cached("ext1_assets") && _w.Log.Contains("更新完成!"));
    }

    /// <summary>
    /// The other answer to the same failure: declining starts the game without the bundle, and the
    /// log must not claim that the update completed.
    /// </summary>
    [Fact]
    public void BundleCutShortThenGoingOnStartsTheGame()
    {
        var s = _w.Serve();
        s.Server.Script(s.BundlePath("ext1_assets")).CloseAfterBytes = 10_000;
        _w.Load();
        _w.Press(_w.WaitForDialog("检测到更新内容")!);
        _w.Press(_w.WaitForDialog("资源下载失败")!, confirm: false);
        Assert.True(_w.StepUntilReal(() => _w.GameStarted));
        Assert.False(s.Cached("ext1_assets"));
        Assert.False(_w.Log.Contains("更新完成!"));
    }

    /// <summary>
    /// 21 extra packaged bundles and the usual two make 23 records. The one whose file is missing
    /// must still be counted, or the seeding would wait for it without end. It is logged once, and
    /// its neighbour seed08 is still seeded.
    /// </summary>
    [Fact]
    public void SeedingCountsEveryRecordWithAMissingFile()
    {
        var extra = Enumerable.Range(0, 21).Select(i =>
            new BundleSpec($"seed{i:D2}", new[] { ContentFixture.Text($"Assets/seed/{i}.txt", "s" + i, "ext2") }, Packaged: true));
        _w.ServeWith(extra);
        var missing = _w.Server!.Bundle("seed07");
        // Deleted after ServeWith has written the package and before Load reads it, so the package
        // list still names the file.
        File.Delete(Path.Combine(Folders.StreamingAssetsPath, missing.Url));
        _w.Load();
        var maxPending = 0;
        Assert.True(_w.StepUntilReal(() =>
        {
            // Sampled at each poll to find the highest number of requests open at once, which must
            // not pass 10. Current is read once the content system is initialised.
            if (ContentSystem.IsInitialized) maxPending = Math.Max(maxPending, ContentSystem.Current.PendingOperations);
            // Waits for AbInit as well as the count, so the checks below run after seeding has
            // been marked as finished.
            return _w.StartUp.HotUpdate is { } p && p.RequestsDone == 23 && Preferences.HasKey("AbInit");
        }));
        Assert.Equal(23u, Panel.RequestsDone);
        Assert.True(maxPending <= 10, $"{maxPending} seeding requests at once");
        Assert.Single(_w.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("seed07"));
        Assert.NotNull(_w.WaitForDialog("检测到更新内容"));
        Assert.False(_w.Server.Cached("seed07"));
        Assert.True(_w.Server.Cached("seed08"));
    }

    /// <summary>
    /// A record with no file name cannot be requested, but it must be logged, counted towards the
    /// 23 and passed over. The others, including those of its own slice, still reach the cache.
    /// </summary>
    [Fact]
    public void SeedingRecordWithoutAFileNameIsLoggedAndTheSliceGoesOn()
    {
        var extra = Enumerable.Range(0, 21).Select(i =>
            new BundleSpec($"seed{i:D2}", new[] { ContentFixture.Text($"Assets/seed/{i}.txt", "s" + i, "ext2") }, Packaged: true));
        _w.ServeWith(extra);
        var groups = Path.Combine(Folders.StreamingAssetsPath, "groups.json");
        var records = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(groups))!.AsArray();
        // The first record of the first slice: everything after it in that slice must still be seeded.
        var bad = records[0]!["bundleName"]!.GetValue<string>();
        // The bundle name stays in the record, so the error message can still say which record is
        // at fault.
        records[0]!["FileName"] = null;
        File.WriteAllText(groups, records.ToJsonString());
        _w.Load();
        Assert.True(_w.StepUntilReal(() => _w.StartUp.HotUpdate is { } p && p.RequestsDone == 23 && Preferences.HasKey("AbInit")));
        Assert.Single(_w.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("\"" + bad + "\" has no file name"));
        Assert.NotNull(_w.WaitForDialog("检测到更新内容"));
        foreach (var name in records.Skip(1).Select(r => r!["bundleName"]!.GetValue<string>()))
            Assert.True(_w.Server!.Cached(name), name + " was not seeded");
    }

    /// <summary>
    /// Opens the repair hint from the panel's button and declines it. The dialog must go while the
    /// panel stays.
    /// </summary>
    [Fact]
    public void RepairButtonOnlyCloses()
    {
        var s = _w.Serve();
        // The version request is left without an answer, so the update flow stands still and the
        // update question does not get in the way of this dialog.
        s.Script(UpdateServer.ResourceFolder + "/version.txt").Hang = true;
        _w.Load();
        Assert.True(_w.StepUntilReal(() => _w.StartUp.HotUpdate != null));
        Panel.Transform.Find("btn_fix")!.GameObject.GetComponent<Engine.Ui.Button>()!.OnClick.Invoke();
        var fix = _w.WaitForDialog("如出现版本资源错误的情况");
        Assert.NotNull(fix);
        Assert.False(fix!.Transform.Find("tips/downloadText")!.GameObject.ActiveSelf);
        _w.Press(fix, confirm: false);
        _w.World.Step(2);
        Assert.False(fix.IsAlive);
        Assert.True(Panel.IsAlive);
    }

    /// <summary>
    /// Calls the old-player download directly while the ordinary question is still open. Confirming
    /// its dialog must fetch all the packs before the game starts, ext6_assets and orther_assets
    /// included.
    /// </summary>
    [Fact]
    public void HighLevelAccountDownloadsEveryPackWithText117()
    {
        var s = _w.Serve();
        _w.Load();
        Assert.NotNull(_w.WaitForDialog("检测到更新内容"));
        Panel.startUpdateOldPlayerRes();
        var all = _w.WaitForDialog("您登录的为高等级账号");
        Assert.NotNull(all);
        _w.Press(all!);
        Assert.True(_w.StepUntilReal(() => _w.GameStarted));
        Assert.True(s.Cached("ext1_assets") && s.Cached("ext6_assets") && s.Cached("orther_assets"), "every pack and the other keys");
    }

    /// <summary>
    /// Without groups.json nothing can be seeded. The dialog has no button because the run does not
    /// wait for an answer: the update question follows by itself, and AbInit is still set to 1.
    /// </summary>
    [Fact]
    public void MissingPackageListShowsTheDamagedDialogAndGoesOn()
    {
        _w.Serve();
        File.Delete(Path.Combine(Folders.StreamingAssetsPath, "groups.json"));
        _w.Load();
        var damaged = _w.WaitForDialog("安装包损坏");
        Assert.NotNull(damaged);
        Assert.False(damaged!.Transform.Find("tips/btns/yes_btn")!.GameObject.ActiveSelf || damaged.Transform.Find("tips/btns/no_btn")!.GameObject.ActiveSelf,
            "dialog 105 has no button");
        Assert.NotNull(_w.WaitForDialog("检测到更新内容"));
        Assert.Equal(1, Preferences.GetInt("AbInit", 0));
    }

    /// <summary>
    /// Both cases publish a new hash, so the client sees an update and fetches it. The first
    /// catalog cannot be parsed. The second is well formed and gets a matching hash, which leaves
    /// the signature as the reason to refuse it.
    /// </summary>
    public static TheoryData<string, Action<UpdateServer>> BadCatalogs => new()
    {
        { "a garbage catalog under a new hash", s =>
            {
                s.Write(UpdateServer.ResourceFolder + "/catalog/catalog.json", "{ not a catalog");
                s.Write(UpdateServer.ResourceFolder + "/catalog/catalog.hash", new string('a', 64));
            } },
        { "a changed catalog whose signature does not verify", s =>
            {
                var path = Path.Combine(s.Root, UpdateServer.ResourceFolder, "catalog", "catalog.json");
                // Renaming ext6 to ext7 gives the test something to look for: whichever pack
                // exists afterwards tells which catalog is in use.
                File.WriteAllText(path, File.ReadAllText(path).Replace("ext6", "ext7", StringComparison.Ordinal));
                s.Write(UpdateServer.ResourceFolder + "/catalog/catalog.hash", ContentCatalog.HashOf(File.ReadAllBytes(path)));
            } },
    };

    /// <summary>
    /// A refused catalog must not stop the start. The log still reports one update found and the
    /// update step completed, with a warning beside them, and the old catalog stays in use, so ext6
    /// exists and ext7 does not.
    /// </summary>
    [Theory, MemberData(nameof(BadCatalogs))]
    public void RefusedCatalogUpdateKeepsTheOldOneAndGoesOn(string because, Action<UpdateServer> spoil)
    {
        var s = _w.Serve();
        spoil(s);
        _w.Load();
        Assert.True(_w.WaitForDialog("检测到更新内容") != null, because);
        Assert.True(_w.Log.Contains("Catalog发现1个更新内容") && _w.Log.Contains("Catalog更新完成"), because);
        Assert.Contains(_w.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("catalog update failed"));
        Assert.True(CommonTool.bExtPacketExist("ext6") && !CommonTool.bExtPacketExist("ext7"), because);
    }

    /// <summary>
    /// Makes content that differs for each n but is the same on each run, because n is both the
    /// random seed and part of the length. Edition 5 is 200,005 bytes long.
    /// </summary>
    private static BundleSpec Ext1Edition(int n)
    {
        var bytes = new byte[200_000 + n];
        new Random(n).NextBytes(bytes);
        return new BundleSpec("ext1_assets", [ContentFixture.Bytes("Assets/ext1/big.bytes", bytes, "ext1")]);
    }

    /// <summary>
    /// The new catalog is verified but cannot be written to disk. It must still serve this run,
    /// because the server no longer has the bundles the old catalog names and a fallback would make
    /// the download fail.
    /// </summary>
    [Fact]
    public void ACatalogThatCannotBeStoredIsUsedForThisRunAndTheDownloadEnds()
    {
        var s = _w.Serve();
        // The server holds only the later build's bundles, and a folder stands where the catalog is stored.
        s.Publish(Ext1Edition(1));
        // A folder with the catalog file's own name makes writing the file impossible.
        Directory.CreateDirectory(Path.Combine(Folders.PersistentDataPath, "ContentCatalogs", "main.json"));
        _w.Load();
        var ask = _w.WaitForDialog("检测到更新内容");
        Assert.NotNull(ask);
        Assert.True(_w.Log.Contains("totalDownloadSize" + s.Bundle("ext1_assets").Size), "the new catalog's bundle is sized");
        _w.Press(ask!);
        Assert.True(_w.StepUntilReal(() => _w.GameStarted), "the download ended and the game started");
        Assert.True(s.Cached("ext1_assets"));
        Assert.DoesNotContain(_w.Log.Entries, e => e.Message.Contains("download of the start-up content failed"));

        // Starting the content again in this run keeps the verified catalog, and says nothing more.
        Assert.True(ContentSystem.Initialize().WaitForCompletion() is true);
        // The published hash shows that the second initialisation did not go back to the packaged
        // catalog.
        Assert.Equal(s.Packed.CatalogHash, ContentSystem.Current.ResourceLocators[0].Hash);
        var check = ContentSystem.Current.CheckForCatalogUpdates();
        Assert.True(_w.StepUntilReal(() => check.IsDone));
        // An empty result means the catalog in memory counts as current, so the same update is not
        // offered again.
        Assert.Empty(check.Result!);
        // Single covers the entire run: the second initialisation must not log the problem again.
        var logged = Assert.Single(_w.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("not stored"));
        Assert.Contains("(a folder stands where the file goes); the verified catalog is used for this run", logged.Message);
    }

    /// <summary>
    /// After five updates the cache must hold one version of each changed bundle, while bundles
    /// that did not change keep theirs. Without the clean-up, each update would leave another old
    /// copy on disk.
    /// </summary>
    [Fact]
    public void UpdatesInARowLeaveOnlyTheVersionsInUse()
    {
        var s = _w.Serve();
        _w.Load();
        _w.Press(_w.WaitForDialog("检测到更新内容")!);
        Assert.True(_w.StepUntilReal(() => _w.GameStarted));
        // The module's background download of the later packs ends before the server changes.
        Assert.True(_w.StepUntilReal(() => s.Cached("ext6_assets") && s.Cached("orther_assets")));
        // Each round publishes new editions of the module and of ext1_assets, then runs a full
        // update on a fresh panel.
        for (var n = 1; n <= 5; n++)
        {
            s.Publish(UpdateServer.ModuleEdition(n), Ext1Edition(n));
            // Starting the game destroyed the launcher's panel, so each round loads the panel
            // object again beside the running scene.
            SceneLoader.LoadText(new JsonObject { ["name"] = "again", ["objects"] = new JsonArray { LauncherWorld.ScenePanel() } }.ToJsonString(), "again", additive: true);
            var panel = Engine.Scene.GameObject.Find("HotUpdatePanel")!.AddComponent<HotUpdate_New>();
            var done = false;
            // Set before the check starts, so the end of the update cannot be missed.
            panel.FinishCallback = () => done = true;
            panel.CheckHotUpdate();
            _w.Press(_w.WaitForDialog("检测到更新内容")!);
            Assert.True(_w.StepUntilReal(() => done), $"update {n} completed");
        }

        var cache = ContentSystem.Current.Cache.Root;
        // The cache keeps a folder for each bundle, with one subfolder per version named by its
        // hash. Sorting makes the comparison independent of the file system's order.
        string[] Versions(string bundle) => Directory.GetDirectories(Path.Combine(cache, bundle)).Select(Path.GetFileName).Order().ToArray()!;
        Assert.Equal([s.Bundle("hotfix").Hash], Versions("hotfix"));
        Assert.Equal([s.Bundle("ext1_assets").Hash], Versions("ext1_assets"));
        Assert.Equal([s.Bundle("ext0_assets").Hash], Versions("ext0_assets"));
        Assert.True(s.Cached("ext6_assets") && s.Cached("orther_assets"), "versions the catalog still names stay");

        // What is in use loads from the cache, with no request to the server.
        var requests = s.Server.Count(s.BundlePath("hotfix")) + s.Server.Count(s.BundlePath("ext1_assets"));
        // The request counts are taken before these loads and compared afterwards. Equal counts
        // show that both assets came from the cache.
        var edition = ContentSystem.Current.LoadCheckedBytes("Assets/hotfix/edition.txt");
        var big = ContentSystem.Current.LoadAsset<byte[]>("Assets/ext1/big.bytes");
        Assert.True(_w.StepUntilReal(() => edition.IsDone && big.IsDone));
        Assert.Equal("edition 5", System.Text.Encoding.UTF8.GetString(edition.Result!));
        // Edition 5 was the last published: 200,000 + 5 bytes.
        Assert.Equal(200_005, big.Result!.Length);
        Assert.Equal(requests, s.Server.Count(s.BundlePath("hotfix")) + s.Server.Count(s.BundlePath("ext1_assets")));
        // Both handles are given back once their results have been checked.
        edition.Release();
        big.Release();
    }

    /// <summary>
    /// A server that accepts the request but does not answer must end in the same dialog as an
    /// error status. The time-out is cut to one second so that the test does not sit through the
    /// normal one.
    /// </summary>
    [Fact]
    public void VersionRequestThatHangsIsAFailedFetch()
    {
        var s = _w.Serve();
        s.Script(UpdateServer.ResourceFolder + "/version.txt").Hang = true;
        _w.Load();
        Assert.True(_w.StepUntilReal(() => _w.StartUp.HotUpdate != null));
        Panel.TimeoutSeconds = 1;
        Assert.NotNull(_w.WaitForDialog("版本拉取失败"));
    }
}
