/*
 * Runs the player as a separate process and judges it from outside, by exit code, output streams
 * and the files it leaves. Each test gives PlayerProcess.Run a temporary folder to work in, so
 * relative paths in the arguments land there. Good runs must exit with 0 and save a picture that
 * is read back through Pixels; bad scenes and bad arguments must exit with 2 and explain
 * themselves on stderr.
 */
using TestSupport;

namespace EndToEnd.Tests.Desktop;

public sealed class PlayerTests
{
    [DisplayFact]
    public void RunsTheLauncherSceneAndSavesTheLastFrame()
    {
        using var temp = new TempFolder("player-");
        // Sends the player's persistent data into the temporary folder, so that runs share no
        // state.
        var env = new Dictionary<string, string> { ["RESIDENT_Folders__PersistentData"] = temp.File("persistent") };
        // A relative screenshot path is relative to the caller's folder.
        Directory.CreateDirectory(temp.File("shots"));
        var r = PlayerProcess.Run(temp.Path, env, "--scene", "content/scenes/demo.json", "--frames", "20", "--screenshot", "shots/last.png",
            "--Window:Width=750", "--Window:Height=1334");

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("demo panel shown: 资源更新中 Resource update", r.Stdout);
        using var p = new Pixels(temp.File("shots/last.png"));
        Assert.Equal((750, 1334), (p.Width, p.Height));
        // Colour of the empty panel. The checks below count the pixels in a rectangle that differ
        // from it, which proves that text was drawn without tying the test to glyph shapes.
        var panel = ((byte)236, (byte)240, (byte)245);
        Assert.True(p.IsNear(375, 500, panel), $"panel colour at its top, found {p.At(375, 500)}");
        Assert.True(p.IsNear(30, 30, (32, 40, 56)), "background around the panel");
        // The title line (Chinese left, Latin right) leaves ink on the panel in both halves.
        Assert.True(p.CountUnlike(100, 530, 300, 590, panel) > 300, "Chinese part of the title");
        Assert.True(p.CountUnlike(300, 530, 650, 590, panel) > 300, "Latin part of the title");
    }

    [DisplayFact]
    public void AWidthAloneOpensTheWindowAtThePortraitAspect()
    {
        using var temp = new TempFolder("player-width-");
        var env = new Dictionary<string, string> { ["RESIDENT_Folders__PersistentData"] = temp.File("persistent") };
        // Only the width is given, so the height has to follow from the 750 by 1334 reference: 300
        // * 1334 / 750 = 533.6, rounded to 534.
        var r = PlayerProcess.Run(temp.Path, env, "--scene", "content/scenes/demo.json", "--frames", "3", "--screenshot", "shot.png", "--Window:Width=300");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        using var p = new Pixels(temp.File("shot.png"));
        Assert.Equal((300, 534), (p.Width, p.Height));
    }

    /// <summary>
    /// Each row holds a reason for the failure message, the scene text, and the fragments stderr
    /// must contain. The file name is among them in each case, so the user learns which file to
    /// correct.
    /// </summary>
    public static TheoryData<string, string, string[]> BadInput => new()
    {
        { "malformed scene", """{ "objects": [ { "name": "x" """, new[] { "scene.json", "not valid JSON" } },
        { "unknown component type", """{ "objects": [ { "name": "x", "components": [ { "type": "System.IO.File" } ] } ] }""",
            new[] { "scene.json", "unknown component type 'System.IO.File'" } },
        { "field the type lacks", """{ "objects": [ { "name": "x", "components": [ { "type": "DemoPanel", "fields": { "Nope": 1 } } ] } ] }""",
            new[] { "scene.json", "no settable field 'Nope'" } },
        { "no objects array", """{ "name": "empty" }""", new[] { "scene.json", "\"objects\" array" } },
    };

    [Theory, MemberData(nameof(BadInput))]
    public void ABadSceneIsNamedAndNothingIsWritten(string because, string scene, string[] mentions)
    {
        using var temp = new TempFolder("player-bad-");
        File.WriteAllText(temp.File("scene.json"), scene);
        var env = new Dictionary<string, string> { ["RESIDENT_Folders__PersistentData"] = temp.File("persistent") };
        var r = PlayerProcess.Run(temp.Path, env, "--scene", "scene.json", "--frames", "5", "--screenshot", "shot.png");

        // Exit code 2 marks refused input here, for bad scenes and bad arguments alike.
        Assert.True(r.ExitCode == 2, $"{because}: exit {r.ExitCode}");
        foreach (var m in mentions) Assert.Contains(m, r.Stderr);
        // The scene file must be the sole entry left: no shot.png and no persistent folder,
        // although the player was given both paths.
        Assert.Equal(new[] { temp.File("scene.json") }, Directory.GetFileSystemEntries(temp.Path));
    }

    /// <summary>
    /// A following option is not taken as a value, so "--frames --scene" reports a missing value,
    /// while "-3" is accepted as the value and then fails the range check.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { new[] { "--frames", "many" }, "Player:Frames" },
        { new[] { "--frames", "-3" }, "Player:Frames must be 0 or more" },
        { new[] { "--screenshot" }, "--screenshot needs a value" },
        { new[] { "--frames", "--scene", "x.json" }, "--frames needs a value" },
        { new[] { "stray" }, "unknown argument 'stray'" },
        { new[] { "--scene", "missing.json" }, "missing.json: cannot read the scene file" },
    };

    [Theory, MemberData(nameof(BadArguments))]
    public void BadArgumentsStopBeforeAnythingStarts(string[] args, string message)
    {
        using var temp = new TempFolder("player-args-");
        // No environment is passed because nothing may be written anyway; the empty folder below
        // confirms it.
        var r = PlayerProcess.Run(temp.Path, null, args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path));
    }
}
