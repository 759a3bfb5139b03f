/*
 * Checks how PlayerSettings.Load merges its sources and how WindowOptions.Resolve chooses a window
 * size. The load tests write a JSON file into a temporary folder and hand its path to Load beside
 * the arguments. The size test is arithmetic alone and opens no window.
 */
using Player;
using TestSupport;

namespace EndToEnd.Tests.Desktop;

public sealed class PlayerSettingsTests
{
    [Fact]
    public void TheCommandLineOverridesTheEnvironmentWhichOverridesTheFile()
    {
        using var temp = new TempFolder("settings-");
        var file = temp.File("appsettings.json");
        File.WriteAllText(file, """{ "Window": { "Width": 300, "Height": 500, "Title": "from file" }, "Frame": { "Rate": 30 } }""");
        // A double underscore stands for the colon of a nested key. Width and Frame:Rate are set
        // in the file alone, so they show that overriding works key by key, not by section.
        Environment.SetEnvironmentVariable("RESIDENT_Window__Height", "600");
        Environment.SetEnvironmentVariable("RESIDENT_Window__Title", "from environment");
        try
        {
            var s = PlayerSettings.Load(new[] { "--Window:Title=from command line", "--frames", "7", "--autoplay", "--Screen:SafeArea:Top", "44" }, file);
            Assert.Equal(300, s.Window.Width);
            Assert.Equal(600, s.Window.Height);
            Assert.Equal("from command line", s.Window.Title);
            Assert.Equal(30, s.Frame.Rate);
            Assert.Equal(7, s.Player.Frames);
            Assert.True(s.Player.Autoplay);
            Assert.Equal(44, s.Screen.SafeArea.Top);
        }
        finally
        {
            // Null removes the variable; the environment is process-wide, so a leftover would
            // reach later loads.
            Environment.SetEnvironmentVariable("RESIDENT_Window__Height", null);
            Environment.SetEnvironmentVariable("RESIDENT_Window__Title", null);
        }
    }

    [Fact]
    public void ABrokenSettingsFileIsNamed()
    {
        using var temp = new TempFolder("settings-");
        var file = temp.File("appsettings.json");
        File.WriteAllText(file, "{ \"Window\": ");
        var e = Assert.Throws<SettingsException>(() => PlayerSettings.Load(Array.Empty<string>(), file));
        Assert.Contains(file, e.Message);
    }

    /// <summary>
    /// Zero means "not given". On a 1080 high screen the height becomes 972, nine tenths of it, and
    /// 972 * 750 / 1334 = 546.5 is expected as 546. A width of 600 gives 600 * 1334 / 750 = 1067.2,
    /// so 1067.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1280, 1600, 750, 1334)]
    [InlineData(0, 0, 1920, 1080, 546, 972)]
    [InlineData(480, 800, 1920, 1080, 480, 800)]
    [InlineData(0, 0, 0, 0, 750, 1334)]
    // One side alone: the other follows at the reference's aspect, whatever the screen.
    [InlineData(375, 0, 1920, 1080, 375, 667)]
    [InlineData(0, 667, 1920, 1080, 375, 667)]
    [InlineData(600, 0, 0, 0, 600, 1067)]
    [InlineData(1, 0, 1920, 1080, 1, 2)]
    public void TheWindowFitsThePortraitReferenceToTheScreen(int w, int h, int monitorW, int monitorH, int wantW, int wantH)
    {
        var size = new Engine.Desktop.WindowOptions { Width = w, Height = h }.Resolve(monitorW, monitorH);
        Assert.Equal((wantW, wantH), size);
    }
}
