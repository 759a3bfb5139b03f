/*
 * Runs the real player with the update path switched off and reads its output, exit code and
 * screenshot. One content build, made by the fixture, serves both tests, while each run gets its
 * own temp folder for persistent data. One test follows a run from loading the module to quitting
 * through it; the other shows that a misspelt setting stops the player before it starts work.
 */
using EndToEnd.Tests.Desktop;
using TestSupport;

namespace EndToEnd.Tests.Launcher;

public sealed class DirectStartTests : IClassFixture<BuiltContentFixture>
{
    private readonly BuiltContent _content;

    public DirectStartTests(BuiltContentFixture fixture) => _content = fixture.Content;

    [DisplayFact]
    public void DirectPathStartsTheModuleFromPackagedContentAndQuitsThroughIt()
    {
        using var temp = new TempFolder("launcher-direct-");
        var env = new Dictionary<string, string> { ["RESIDENT_Folders__PersistentData"] = temp.File("persistent") };
        var r = PlayerProcess.Run(temp.Path, env, "--frames", "120", "--Folders:StreamingAssets=" + _content.Streaming,
            "--StartUp:m_OpenHotUpdate=false", "--screenshot", "home.png");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}\n{r.Stdout}");
        var lines = r.Stdout.Split('\n');
        // Returns -1 for a missing line. The first check below rules that out for the DLL line,
        // and each later one compares with a line already found, so the chain proves both presence
        // and order.
        int At(string s) => Array.FindIndex(lines, l => l.Contains(s, StringComparison.Ordinal));
        Assert.True(At("所有DLL加载完成") >= 0, r.Stdout);
        Assert.True(At("[ProjectFix] Game.Start") > At("所有DLL加载完成"));
        Assert.True(At("[info]Exit") > At("[ProjectFix] Game.Start"));
        Assert.True(At("[ProjectFix] Common.ExitGame") > At("[info]Exit"));
        Assert.True(At("[ProjectFix] Game.Exit") > At("[ProjectFix] Common.ExitGame"));
        Assert.DoesNotContain("onInitSuccess", r.Stdout);
        // With the update path off nothing asks the built-in server, so it is not started.
        Assert.DoesNotContain("resource server:", r.Stdout);
        using var shot = new Pixels(temp.File("home.png"));
        // A window left black would count 0 here, so the test needs more than 200 pixels that
        // differ from black.
        Assert.True(shot.CountUnlike(80, 110, 670, 310, (0, 0, 0)) > 200, "the module's home screen is drawn");
    }

    [DisplayFact]
    public void AMistypedStartUpSettingIsRefused()
    {
        using var temp = new TempFolder("launcher-bad-");
        var env = new Dictionary<string, string> { ["RESIDENT_Folders__PersistentData"] = temp.File("persistent") };
        var r = PlayerProcess.Run(temp.Path, env, "--frames", "5", "--Folders:StreamingAssets=" + _content.Streaming, "--StartUp:m_OpenHotUpdat=false");
        // A refused setting has its own exit code, 2, and the message suggests the nearest field
        // name.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("setting StartUp:m_OpenHotUpdat: StartUp has no settable field 'm_OpenHotUpdat' (did you mean m_OpenHotUpdate?)", r.Stderr);
        Assert.False(Directory.Exists(temp.File("persistent/doc")), "nothing is written");
    }
}

/// <summary>One content build for the launcher's end-to-end tests.</summary>
public sealed class BuiltContentFixture : IDisposable
{
    /// <summary>
    /// Built when xUnit creates the fixture, once for the class. A failed build throws here, so the
    /// tests do not run on partial content.
    /// </summary>
    public BuiltContent Content { get; } = new();
    public void Dispose() => Content.Dispose();
}
