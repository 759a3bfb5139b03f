/*
 * Starts the built player with bad settings, files or displays and checks the exit code and the
 * message it prints. Bad input must give exit code 2, a display that cannot be opened gives 1, and
 * an oversized window is reduced and still gives 0. The tests run the player in a temporary
 * folder, and those that start it normally point its persistent data there, so a run leaves the
 * user's own data alone. Help and version output are checked last.
 */
using TestSupport;

namespace EndToEnd.Tests.Desktop;

/// <summary>Bad input to the built player ends before the window with its exit code and a message naming the fault.</summary>
public sealed class PlayerRefusalTests
{
    /// <summary>
    /// Each row holds the reason shown on failure, the arguments, and a fragment that stderr must
    /// contain. Several fragments include the suggested spelling, so changing the suggestions or
    /// the wording breaks these rows.
    /// </summary>
    public static TheoryData<string, string[], string> Refused => new()
    {
        { "a setting named like an option", new[] { "--Frames=3" }, "unknown option --Frames (did you mean --frames?)" },
        { "a mistyped setting", new[] { "--Window:Widht=600" }, "unknown option --Window:Widht (did you mean Window:Width?)" },
        { "a word for a number", new[] { "--Window:Width=abc" }, "Window:Width: 'abc' is not a whole number" },
        { "a flag that is not one", new[] { "--Window:Resizable=yes" }, "Window:Resizable: 'yes' is not true or false" },
        { "a choice outside the set", new[] { "--Channel:Privacy=Sure" }, "Channel:Privacy: 'Sure' is not one of Ask, Agree, Refuse" },
        { "a server that is not http", new[] { "--HotUpdate:ServerUrl=ftp://example.org/x" }, "HotUpdate:ServerUrl: 'ftp://example.org/x' is not an absolute http:// or https:// address" },
        { "a relative server address", new[] { "--HotUpdate:ServerUrl=files/x" }, "is not an absolute http:// or https:// address" },
        { "a data folder that cannot be made", new[] { "--Folders:PersistentData=/proc/self/no/such" }, "Folders:PersistentData: the folder '/proc/self/no/such' cannot be created" },
        { "a secret on the command line", new[] { "--Channel:LoginToken=abc" }, "Channel:LoginToken is a secret and is read only from the environment" },
        { "a device as a font", new[] { "--Fonts:Latin=/dev/zero" }, "Fonts:Latin /dev/zero: is not a regular file" },
        { "a font named that is not there", new[] { "--Fonts:Latin=/no/such/font.ttf" }, "Fonts:Latin /no/such/font.ttf: does not exist" },
        { "a fallback font named that is not there", new[] { "--Fonts:Fallback=missing.ttf" }, "Fonts:Fallback missing.ttf: does not exist" },
        { "a mistyped --version", new[] { "--versoin" }, "unknown option --versoin (did you mean --version?)" },
        { "a mistyped flag", new[] { "--autoplya" }, "unknown option --autoplya (did you mean --autoplay?)" },
        { "a device as the scene", new[] { "--scene", "/dev/zero" }, "scene /dev/zero: is not a regular file" },
        { "a folder as the scene", new[] { "--scene", "/tmp" }, "scene /tmp: is a folder" },
        { "a device as the screenshot", new[] { "--screenshot", "/dev/full" }, "screenshot /dev/full: not a regular file; refused to replace it" },
        { "a screenshot in no folder", new[] { "--screenshot", "no/such/shot.png" }, "does not exist" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void BadInputIsRefusedWithExitCode2(string because, string[] args, string message)
    {
        using var temp = new TempFolder("player-refused-");
        // The variable name maps to the setting Folders:PersistentData, with the double underscore
        // standing for the colon. Both paths lie in the temporary folder, so anything the player
        // creates there is visible to the last assertion.
        var env = new Dictionary<string, string> { ["RESIDENT_Folders__PersistentData"] = temp.File("persistent"), ["XDG_CONFIG_HOME"] = temp.File("config") };
        // The frame limit makes a run that is wrongly accepted end by itself after one frame.
        var r = PlayerProcess.Run(temp.Path, env, [.. args, "--frames", "1"]);
        Assert.True(r.ExitCode == 2, $"{because}: exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains(message, r.Stderr);
        // This is how a line of a .NET stack trace begins; the user should see a message and not a
        // trace.
        Assert.DoesNotContain("   at ", r.Stderr);
        // The refusal must come before the player creates its data folder, its configuration or a
        // screenshot.
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path));
    }

    [Fact]
    public void AMistypedEnvironmentSettingIsRefusedNamingTheVariable()
    {
        using var temp = new TempFolder("player-env-");
        // Rat is a misspelling of Rate. The message must give both the setting name and the
        // variable, since the variable is what the user has to correct.
        var env = new Dictionary<string, string> { ["RESIDENT_Folders__PersistentData"] = temp.File("persistent"), ["RESIDENT_Frame__Rat"] = "30" };
        var r = PlayerProcess.Run(temp.Path, env, "--frames", "1");
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("unknown setting Frame:Rat (environment variable RESIDENT_Frame__Rat) (did you mean Frame:Rate?)", r.Stderr);
    }

    public static TheoryData<string, string> BadSecrets => new()
    {
        { "malformed JSON", "{ \"Ftp\": { \"Server\": " },
        { "a folder in its place", "" },
    };

    [Theory, MemberData(nameof(BadSecrets))]
    public void AnUnreadableSecretsFileIsRefusedWithExitCode2(string because, string text)
    {
        using var temp = new TempFolder("player-secrets-");
        // XDG_CONFIG_HOME is set to the config folder below, so this is the path where the player
        // looks for its secrets.
        var secrets = temp.File("config/resident/secrets.json");
        // Text is written to the file once its parent folder exists; without text a folder is made
        // at the file's own path, so opening it as a file fails.
        if (text.Length > 0)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(secrets)!);
            File.WriteAllText(secrets, text);
        }
        else Directory.CreateDirectory(secrets);
        var env = new Dictionary<string, string> { ["RESIDENT_Folders__PersistentData"] = temp.File("persistent"), ["XDG_CONFIG_HOME"] = temp.File("config") };
        var r = PlayerProcess.Run(temp.Path, env, "--frames", "1");
        Assert.True(r.ExitCode == 2, $"{because}: exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains($"secrets file {secrets}", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    /// <summary>
    /// Needs no display of its own, so it is a plain Fact. Exit code 1 separates a failure of the
    /// surroundings from the refused input that gives 2.
    /// </summary>
    [Fact]
    public void ADisplayThatCannotBeOpenedIsAnErrorWithExitCode1()
    {
        using var temp = new TempFolder("player-display-");
        var env = new Dictionary<string, string> { ["RESIDENT_Folders__PersistentData"] = temp.File("persistent"), ["DISPLAY"] = ":4095" };
        var r = PlayerProcess.Run(temp.Path, env, "--frames", "1");
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("cannot open the X display ':4095'", r.Stderr);
    }

    [DisplayFact]
    public void AWindowLargerThanTheScreenIsClampedToIt()
    {
        using var temp = new TempFolder("player-huge-");
        var env = new Dictionary<string, string> { ["RESIDENT_Folders__PersistentData"] = temp.File("persistent") };
        // 2147483647 is the largest int, so it parses as a whole number and has to be clamped
        // rather than refused. The screenshot path is relative and lands in the temporary folder,
        // the child's working folder.
        var r = PlayerProcess.Run(temp.Path, env, "--scene", "content/scenes/demo.json", "--frames", "3", "--screenshot", "shot.png",
            "--Window:Width=2147483647", "--Window:Height=2147483647");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // The notice may appear on either stream, so both are searched.
        Assert.Contains("does not fit the screen", r.Stdout + r.Stderr);
        using var p = new Pixels(temp.File("shot.png"));
        Assert.InRange(p.Width, 1, Engine.Desktop.WindowOptions.MaxSide);
        Assert.InRange(p.Height, 1, Engine.Desktop.WindowOptions.MaxSide);
    }

    [Fact]
    public void HelpListsEverySettingWithItsDefaultAndVersionAnswers()
    {
        using var temp = new TempFolder("player-help-");
        var help = PlayerProcess.Run(temp.Path, null, "--help");
        Assert.Equal(0, help.ExitCode);
        // Walks the schema itself, so a setting added there but absent from the help text fails
        // this test.
        foreach (var s in Player.SettingsSchema.All) Assert.Contains($"  {s.Key} = ", help.Stdout);
        Assert.Contains("Channel:Privacy = Ask  (Ask, Agree, Refuse)", help.Stdout);
        Assert.Contains("Frame:Rate = 60", help.Stdout);
        var version = PlayerProcess.Run(temp.Path, null, "--version");
        Assert.Equal(0, version.ExitCode);
        // Anchored only at the start: three numeric parts are required, and a suffix may follow
        // them.
        Assert.Matches(@"^Resident player \d+\.\d+\.\d+", version.Stdout);
    }
}
