using EndToEnd.Tests.Desktop;
using EndToEnd.Tests.Launcher;
using TestSupport;

namespace EndToEnd.Tests.Demo;

/// <summary>The sample module's home screen at the reference 750 x 1334 window.</summary>
public sealed class HomeScreenTests : IClassFixture<BuiltContentFixture>
{
    private readonly BuiltContent _content;

    public HomeScreenTests(BuiltContentFixture fixture) => _content = fixture.Content;

    [DisplayFact]
    public void TheHomeScreenShowsTheSortedRoomTheListAndTheFrameRate()
    {
        using var temp = new TempFolder("demo-home-");
        var env = new Dictionary<string, string> { ["RESIDENT_Folders__PersistentData"] = temp.File("persistent") };
        var r = PlayerProcess.Run(temp.Path, env, "--frames", "120", "--Folders:StreamingAssets=" + _content.Streaming,
            "--StartUp:m_OpenHotUpdate=false", "--screenshot", "home.png");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}\n{r.Stdout}");
        using var shot = new Pixels(temp.File("home.png"));

        Assert.True(shot.IsNear(375, 680, (222, 206, 178)), $"the near floor tile: {shot.At(375, 680)}");
        // The low box stands in front of the tall one and was made first: only depth sorting draws it on top.
        Assert.True(shot.IsNear(380, 480, (230, 190, 80)), $"the low box's top over the tall box: {shot.At(380, 480)}");
        Assert.True(shot.IsNear(375, 420, (53, 93, 124)) || shot.IsNear(375, 420, (69, 120, 160)), $"the tall box above it: {shot.At(375, 420)}");

        Assert.True(shot.IsNear(660, 835, (52, 58, 72)), $"the first row: {shot.At(660, 835)}");
        Assert.True(shot.IsNear(660, 900, (44, 49, 61)), $"the second row: {shot.At(660, 900)}");
        Assert.True(shot.CountUnlike(70, 1210, 320, 1260, (52, 58, 72)) > 100, "the seventh row has its text");

        var green = 0;
        for (var y = 60; y < 230; y++)
            for (var x = 10; x < 320; x++)
                if (shot.IsNear(x, y, (0, 255, 0), 40)) green++;
        Assert.True(green > 200, $"the frame-rate overlay: {green} green pixels");
    }
}
