using EndToEnd.Tests.Desktop;
using TestSupport;
using TestSupport.Content;

namespace EndToEnd.Tests.Launcher;

/// <summary>The whole update road, unattended, in a real window: the program as the packaged build, a later build on the server.</summary>
public sealed class UpdateRoadTests : IClassFixture<UpdateRoadTests.Builds>
{
    public sealed class Builds : IDisposable
    {
        public BuiltContent Installed { get; } = new();
        public BuiltContent Later { get; }
        public Builds() => Later = new BuiltContent(Installed);
        public void Dispose()
        {
            Later.Dispose();
            Installed.Dispose();
        }
    }

    private readonly Builds _b;

    public UpdateRoadTests(Builds b) => _b = b;

    private PlayerProcess.Result Run(TempFolder temp, int frames, params string[] more)
    {
        var env = new Dictionary<string, string> { ["RESIDENT_Folders__PersistentData"] = temp.File("persistent") };
        var args = new List<string> { "--autoplay", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--Folders:StreamingAssets=" + _b.Installed.Streaming, "--HotUpdate:ServeFolder=" + _b.Later.Remote };
        args.AddRange(more);
        return PlayerProcess.Run(temp.Path, env, args.ToArray());
    }

    [DisplayFact]
    public void FirstRunUpdatesAndStartsSecondRunGoesStraightToTheGame()
    {
        using var temp = new TempFolder("launcher-road-");
        // A square window: the game sits in a viewport between bars, and the unattended clicks must still land.
        var first = Run(temp, 420, "--Window:Width=1000", "--Window:Height=1000");
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Stderr}\n{first.Stdout}");
        foreach (var line in new[] { "resource server: http://127.0.0.1:", "autoplay: privacy agreed", "onPrivaceAgree", "onInitSuccess", "Catalog发现1个更新内容", "Catalog更新完成",
                     "资源服版本号:3.0.0", "totalDownloadSize", "autoplay: confirm clicked", "更新完成!", "UpdateFinish===========",
                     "所有DLL加载完成", "[ProjectFix] Game.Start", "[ProjectFix] Game.Exit" })
            Assert.True(first.Stdout.Contains(line, StringComparison.Ordinal), $"first run lacks '{line}':\n{first.Stdout}");
        Assert.True(Directory.Exists(temp.File("persistent/BundleCache")));

        var second = Run(temp, 240);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Stderr}");
        Assert.Contains("Catalog无更新内容", second.Stdout);
        Assert.Contains("totalDownloadSize0", second.Stdout);
        Assert.Contains("[ProjectFix] Game.Start", second.Stdout);
        Assert.DoesNotContain("onPrivaceAgree", second.Stdout);
        Assert.DoesNotContain("autoplay: confirm clicked", second.Stdout);
    }

    [DisplayFact]
    public void MidDownloadTheBarAndTheTextsShow()
    {
        using var temp = new TempFolder("launcher-mid-");
        using var server = new FolderServer(_b.Later.Remote);
        // One pack trickles in, so the frame saved is one of the download.
        foreach (var bundle in Directory.EnumerateFiles(Path.Combine(_b.Later.Remote, "wyn_android_chanlo_release", "bundles"), "ext1_assets_*"))
            server.Script("/wyn_android_chanlo_release/bundles/" + Path.GetFileName(bundle)).BytesPerSecond = 25;
        var r = Run(temp, 300, "--HotUpdate:ServerUrl=" + server.BaseUrl, "--screenshot", "mid.png");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}\n{r.Stdout}");
        Assert.Contains("autoplay: confirm clicked", r.Stdout);
        Assert.DoesNotContain("更新完成!", r.Stdout);
        using var shot = new Pixels(temp.File("mid.png"));
        // The bar: its fill (green) covers part of the track, not all of it.
        var y = shot.Height - 240;
        var green = Enumerable.Range(65, 620).Count(x => shot.IsNear(x, y, (92, 189, 115), 30));
        Assert.True(green is > 3 and < 600, $"bar fill {green} px of 620");
        // The status row (labels, percentage, speed) leaves light text on the panel.
        Assert.True(shot.CountUnlike(55, shot.Height - 208, 695, shot.Height - 172, (33, 41, 56)) > 150, "status texts");
    }
}
