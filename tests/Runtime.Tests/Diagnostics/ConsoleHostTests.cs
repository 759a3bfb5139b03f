/*
 * Exercises the console through its host object: creation from scene fields, opening and closing,
 * the system page, the life of the run log, the frame rate meter and the shipped textures. The
 * host tests load a scene through ConsoleFixture, act on the host or click its images, step
 * frames, then read the model and the pieces. The meter and texture tests need only a
 * DiagnosticsWorld. LogFileController.I is reached statically and so is shared between hosts,
 * which is why each test holds its fixture or world in a using.
 */
using Engine.Logging;
using Engine.Timing;

namespace Runtime.Tests.Diagnostics;

public sealed class ConsoleHostTests
{
    /// <summary>
    /// Each row pairs the host's JSON fields with the filter expected on the run log. In the last
    /// row _isUseConfig makes the result Log although _logType is 4.
    /// </summary>
    public static TheoryData<string, LogType> Creation => new()
    {
        { "", LogType.Log },
        { "\"_logType\": 1", LogType.Log },
        { "\"_logType\": 2", LogType.Warning },
        { "\"_logType\": 4", LogType.Error },
        { "\"_logType\": 4, \"_isUseConfig\": true", LogType.Log },
    };

    [Theory, MemberData(nameof(Creation))]
    public void CreationOpensTheRunLogWithTheConfiguredFilter(string fields, LogType filter)
    {
        using var f = new ConsoleFixture(fields: fields);
        Assert.True(File.Exists(f.Host.GetLogOutPath()));
        Assert.Equal(LogFileController.I.LogPath, f.Host.GetLogOutPath());
        Assert.Equal(filter, LogFileController.I.FilterType);
        // The order is compared as well as the names, so adding, removing or moving a piece means
        // changing this list.
        Assert.Equal(new[] { "FpsController", "LogController", "LogDrag", "LogBar", "LogSystemInfo", "LogList", "LogStack" },
            f.Host.Pieces.Select(p => p.GetType().Name));
        Assert.False(f.Piece<LogSystemInfo>().IsEnable);
        Assert.Same(f.Host.Model, f.Piece<LogController>());
        Assert.Equal(4, f.Piece<LogDrag>().KeySequences.Count);
        Assert.Equal("Launcher", BaseLogChild.SceneName);
        Assert.Same(f.Piece<FpsController>(), LogFileController.I._fpsComponent);
    }

    [Fact]
    public void OpenCloseAndReopen()
    {
        using var f = new ConsoleFixture(width: 1000); // the whole bar fits
        f.Log(3, "closed ");
        f.Frame();
        Assert.False(f.Host.IsOpen());
        Assert.Empty(f.Model.Logs);

        f.Host.Open(true);
        // These entries were logged while the model was closed and empty, so Open has to load them
        // from the run log.
        Assert.Equal(3, f.Model.CurrentLog.Count);
        f.Log(1, "open ");
        f.Host.Open(true); // no reload
        f.Frame();
        Assert.Equal(new[] { "closed 0", "closed 1", "closed 2", "open 0" }, f.Model.Logs.Select(l => l._condition));

        var close = f.CentreOf(ConsoleImagesOf(f).closeImage!);
        f.Click(close);
        Assert.False(f.Host.IsOpen());
        Assert.Empty(f.Model.Logs);
        var worker = new Thread(() => EngineLog.Log("worker while closed"));
        worker.Start();
        // Joining first means the entry has been logged before the next frame, so the empty list
        // below shows that the closed model ignored it.
        worker.Join();
        f.Frame();
        Assert.Empty(f.Model.Logs);
        Assert.Empty(ConsoleFixture.Texts(f.Frame(), "")); // nothing drawn while hidden

        f.Host.Open(true);
        Assert.Equal(new[] { "closed 0", "closed 1", "closed 2", "open 0", "worker while closed" }, f.Model.Logs.Select(l => l._condition));
    }

    [Fact]
    public void TheSystemPageReplacesTheListLayoutAndIsKeptAcrossClosing()
    {
        using var f = new ConsoleFixture();
        f.Host.Open(true);
        f.Click(f.CentreOf(ConsoleImagesOf(f).infoImage!));
        // The tuple reads bar, system page, list, stack: the system page is on and the other three
        // are off.
        Assert.Equal((false, true, false, false), (f.Piece<LogBar>().IsEnable, f.Piece<LogSystemInfo>().IsEnable, f.Piece<LogList>().IsEnable, f.Piece<LogStack>().IsEnable));
        f.Host.Open(false);
        f.Host.Open(true);
        Assert.True(f.Piece<LogSystemInfo>().IsEnable);
        f.Click(f.CentreOf(ConsoleImagesOf(f).backImage!));
        Assert.Equal((true, false, true, true), (f.Piece<LogBar>().IsEnable, f.Piece<LogSystemInfo>().IsEnable, f.Piece<LogList>().IsEnable, f.Piece<LogStack>().IsEnable));
    }

    [Fact]
    public void ASecondHostLeavesTheRunLogOpen()
    {
        using var f = new ConsoleFixture();
        // Loads the same scene again while the first host is alive, which puts a second
        // LogComponent in the world.
        Engine.Serialization.SceneLoader.LoadText(ConsoleFixture.SceneWith(""), "launcher.json");
        f.Frame();
        EngineLog.LogWarning("still written");
        Assert.True(LogFileController.I.IsWriting);
        Assert.Contains("still written", DiagnosticsWorld.ReadShared(LogFileController.I.LogPath!));
        Assert.True(f.Host.IsAlive);
    }

    [Fact]
    public void DestroyingTheHostClosesTheRunLog()
    {
        using var f = new ConsoleFixture();
        f.Headless.World.Destroy(f.Host.GameObject);
        // Gives the destroy a frame to take effect before the log is checked.
        f.Frame();
        Assert.False(LogFileController.I.IsWriting);
    }

    /// <summary>
    /// The expected rates are whole numbers that do not round up: 1.0 s and 0.01 s make two frames
    /// in 1.01 s, about 1.98 a second, and 1 is shown.
    /// </summary>
    public static TheoryData<string, double[], int> Meter => new()
    {
        // why, frame times in seconds, rate shown after them
        { "steady 30 fps shows 29 or 30 within half a second", Enumerable.Repeat(1 / 30.0, 15).ToArray(), 29 },
        { "steady 60 fps", Enumerable.Repeat(1 / 60.0, 30).ToArray(), 59 },
        { "one long frame does not close a window alone", new[] { 1.0 }, 0 },
        { "a long frame and one more close it", new[] { 1.0, 0.01 }, 1 },
    };

    [Theory, MemberData(nameof(Meter))]
    public void TheMeterCountsFramesOverQuarterSecondWindows(string because, double[] frames, int expected)
    {
        using var w = new DiagnosticsWorld();
        var meter = new FpsController();
        meter.Awake();
        foreach (var dt in frames)
        {
            // The clock has to move before Update, because the meter gets no frame time as an
            // argument.
            w.Headless.Clock.Advance(dt);
            meter.Update();
        }
        Assert.True(meter.Fps == expected || (expected == 29 && meter.Fps == 30), $"{because}: {meter.Fps}");
    }

    [Fact]
    public void TheConsoleTexturesShipWithTheProgram()
    {
        using var w = new DiagnosticsWorld();
        var images = ConsoleImages.Load();
        foreach (var name in ConsoleImages.TextureNames)
        {
            // GetField finds public fields only, so each listed name must match a public field of
            // Images exactly; otherwise this throws instead of failing an assert.
            var t = (Engine.Rendering.Texture)typeof(Images).GetField(name)!.GetValue(images)!;
            Assert.True(t.Width is 32 or 8, name);
            Assert.True(t.Pixels.Distinct().Count() > 2, name + " is a stand-in, not the picture");
        }
        Assert.Equal(23, ConsoleImages.TextureNames.Count);
        Assert.Equal(64, images.reporterScrollerSkin!.VerticalScrollbar.FixedWidth);
        Assert.NotNull(images.reporterScrollerSkin.VerticalScrollbarThumb.Normal.Background);
    }

    private static Images ConsoleImagesOf(ConsoleFixture f) => f.Host._images!;
}
