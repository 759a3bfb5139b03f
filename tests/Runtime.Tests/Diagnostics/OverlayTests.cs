/*
 * Checks the two frame rate overlays, zk.FPSScript and FitQuality, by adding each as a component
 * to a headless world, setting the frame time or time scale, and reading the texts, sizes and
 * colours it produces after a step.
 */
using Engine.Logging;
using Engine.Rendering;
using Engine.Timing;

namespace Runtime.Tests.Diagnostics;

public sealed class OverlayTests
{
    /// <summary>
    /// Both borders are covered: 21 is the lowest green, 20 and 16 are the ends of yellow, and 15
    /// is the highest red.
    /// </summary>
    public static TheoryData<int, string> Colours => new()
    {
        { 21, "green" }, { 20, "yellow" }, { 16, "yellow" }, { 15, "red" }, { 0, "red" },
    };

    [Theory, MemberData(nameof(Colours))]
    public void TheRateIsColouredByThreshold(int fps, string colour)
    {
        var expected = colour switch
        {
            "green" => new Color(0, 1, 0, 1),
            "yellow" => new Color(1, 0.92156863f, 0.015686275f, 1),
            _ => new Color(1, 0, 0, 1),
        };
        Assert.Equal(expected, zk.FPSScript.ColorFor(fps));
    }

    /// <summary>
    /// The rate is cut, not rounded: 59 frames over 2 seconds are 29.5 and show as 29. Half speed
    /// turns 30 frames into 15, and a stopped clock gives 0.
    /// </summary>
    public static TheoryData<float, int, float, int> Rates => new()
    {
        // time scale, frames, interval, rate
        { 0.5f, 30, 1, 15 },
        { 1, 60, 1, 60 },
        { 1, 59, 2, 29 },
        { 0, 60, 1, 0 },
    };

    [Theory, MemberData(nameof(Rates))]
    public void TheRateIsFramesTimesScaleOverTheInterval(float scale, int frames, float interval, int rate)
    {
        using var w = new DiagnosticsWorld();
        var s = w.Headless.World.CreateObject("Fps").AddComponent<zk.FPSScript>();
        s.TimeOffset = interval;
        Time.TimeScale = scale;
        // The frames are added between two updates, so the rate read at the end comes from a known
        // count.
        s.UpdateFPS();
        s.AddFrames(frames);
        s.UpdateFPS();
        Assert.Equal(rate, s.FPS);
    }

    [Fact]
    public void TheOverlayShowsMemoryAndMeasuresOncePerGameSecond()
    {
        using var w = new DiagnosticsWorld();
        using var hub = new Engine.Testing.LogCapture();
        var s = w.Headless.World.CreateObject("Fps").AddComponent<zk.FPSScript>();
        Log.LogOutput = 1;
        w.Headless.Step();
        // The rate is still 0 after one step because no full game second has passed.
        Assert.Contains("FPS: 0\n\r", s.Text);
        Assert.StartsWith("DeviceMemory: ", s.Text);
        Assert.Contains("\n\rDeviceGraphicsType:", s.Text);
        foreach (var line in new[] { "EngineReserved: ", "TovelReserved: ", "TotalReserved: " }) Assert.Contains(line, s.Text);
        // The process's real resident and committed sizes, never the zeros of a cache that never refreshed.
        Assert.Matches(@"EngineReserved: [1-9][0-9]*\.[0-9]{2} / [1-9][0-9]*\.[0-9]{2} M", s.Text);
        Assert.Equal(new Engine.Platform.Rect(10, 60, 80, 30), s.RectText);
        Assert.Equal(24, s.TextStyle.FontSize);
        Assert.Contains(hub.Messages, m => m.Contains("SetFrameRate:60 rect:" + s.RectText, StringComparison.Ordinal));
        w.Headless.Step(70); // a little over one game second at 60 frames a second
        // Seventy frames last about 1.17 seconds, enough for one measurement; the range allows a
        // frame or two either way at the interval's ends.
        Assert.InRange(s.FPS, 58, 62);
        s.frontSize = 1;
        w.Headless.Step();
        Assert.Equal(40, s.TextStyle.FontSize);
        s.SetPingTime(42);
        Assert.Equal(42, s.PingTime);
    }

    [Fact]
    public void FitQualitySetsThirtyAndShowsTheSmoothedRate()
    {
        using var w = new DiagnosticsWorld(750, 1334);
        var q = w.Headless.World.CreateObject("Quality").AddComponent<FitQuality>();
        Time.TargetFrameRate = 60;
        w.Headless.Step();
        Assert.Equal(30, Time.TargetFrameRate);
        // Fits 2 percent of the height cut to a whole number: 1334 gives 26.68 and so 26.
        Assert.Equal(26, q.FontSize);
        Assert.Equal(new Engine.Platform.Rect(0, 105, 750, 26), q.LabelRect);
        w.Headless.FrameSeconds = 0.02;
        // The frame time is smoothed, so many steps are needed before it settles at 0.02 seconds,
        // which reads as 1 / 0.02 = 50 FPS and 20.0 ms.
        w.Headless.Step(200);
        Assert.Equal(0.02f, q.DeltaTime, 3);
        Assert.Equal("50 FPS (20.0 ms)", q.Text);
        Assert.Contains(w.Headless.Backend.Commands, c => c.Kind == "text" && c.Text == "50 FPS (20.0 ms)" && c.Color == new Color(0, 0, 0, 1));
    }

    /// <summary>
    /// With no frame time yet, a plain division would give infinity; the text must show 0 instead.
    /// </summary>
    [Fact]
    public void FitQualityShowsZeroBeforeAnyFrameTime()
    {
        using var w = new DiagnosticsWorld();
        var q = w.Headless.World.CreateObject("Quality").AddComponent<FitQuality>();
        w.Headless.FrameSeconds = 0;
        w.Headless.Step();
        Assert.Equal("0 FPS (0.0 ms)", q.Text);
    }
}
