using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Platform;
using EndToEnd.Tests.Desktop;
using EndToEnd.Tests.Launcher;
using TestSupport;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// The sample module's home screen in real windows of the sizes players have: the 750 x 1334 design
/// scaled into the largest centred viewport of its aspect, bars beside it, the frame-rate overlay where
/// it always was, and a real click (X events) landing on the list row drawn under it. One player per size.
/// </summary>
public sealed class HomeScreenTests : IClassFixture<HomeScreenTests.Reference>
{
    private const int DesignWidth = 750, DesignHeight = 1334;
    // The frame-rate overlay's text block in window pixels, at its own size whatever the window's.
    private static readonly Rect s_overlay = new(0, 50, 340, 190);
    private static readonly (byte, byte, byte) s_bar = (0, 0, 0);
    private static readonly (byte, byte, byte) s_background = (24, 27, 36);

    /// <summary>The built content, and the run at the design size that every other size is compared with.</summary>
    public sealed class Reference : IDisposable
    {
        private readonly Lazy<Run> _run;

        public Reference() => _run = new Lazy<Run>(() => RunAt(this, DesignWidth, DesignHeight, row: 3));

        public BuiltContent Content { get; } = new();
        public TempFolder Temp { get; } = new("demo-home-");
        public Run Design => _run.Value;

        public void Dispose()
        {
            Temp.Dispose();
            Content.Dispose();
        }
    }

    public sealed record Run(string Screenshot, string Output);

    private readonly Reference _reference;

    public HomeScreenTests(Reference reference) => _reference = reference;

    // Window size, the viewport expected in it (window pixels), the row clicked.
    public static TheoryData<string, int, int, Rect, int> Sizes => new()
    {
        { "the design size", 750, 1334, new Rect(0, 0, 750, 1334), 3 },
        { "the design scaled to a 1080-pixel-high screen", 562, 1000, new Rect(0, 0, 562, 1000), 5 },
        { "half the design", 375, 667, new Rect(0, 0, 375, 667), 7 },
        { "a square window: bars beside", 1000, 1000, new Rect(219, 0, 562, 1000), 2 },
        { "landscape: bars beside", 1280, 720, new Rect(437, 0, 405, 720), 6 },
    };

    [DisplayTheory, MemberData(nameof(Sizes))]
    public void TheHomeScreenIsTheDesignScaledIntoItsViewport(string because, int width, int height, Rect viewport, int row)
    {
        var run = width == DesignWidth && height == DesignHeight ? _reference.Design : RunAt(_reference, width, height, row);
        Assert.True(Clicked(run.Output).SequenceEqual(new[] { row }), $"{because}: the click on row {row} reached rows [{string.Join(", ", Clicked(run.Output))}]");
        using var shot = new Pixels(run.Screenshot);
        Assert.True((shot.Width, shot.Height) == (width, height), $"{because}: a {shot.Width} x {shot.Height} screenshot");
        if (width == DesignWidth && height == DesignHeight) CheckTheDesign(shot);
        CheckTheOverlay(shot, because);
        CheckBars(shot, viewport, because);
        using var design = new Pixels(_reference.Design.Screenshot);
        CheckLikeTheDesign(shot, viewport, design, because);
    }

    [DisplayFact]
    public void ResizingToLandscapeAndBackFitsAgain()
    {
        using var temp = new TempFolder("demo-resize-");
        const string title = "home resize test";
        using var player = Start(_reference, temp, 562, 1000, title, frames: 900);
        var window = WaitForHome(player, title);
        XInput.Xdotool("windowmove", "--sync", window, "0", "0");

        ClickRow(player, window, new Rect(0, 0, 562, 1000), 2);
        XInput.Xdotool("windowsize", "--sync", window, "1280", "720");
        Thread.Sleep(500);
        ClickRow(player, window, new Rect(437, 0, 405, 720), 4);
        XInput.Xdotool("windowsize", "--sync", window, "562", "1000");
        Thread.Sleep(500);
        ClickRow(player, window, new Rect(0, 0, 562, 1000), 6);

        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)) == 0, player.Errors);
        Assert.Equal(new[] { 2, 4, 6 }, Clicked(player.Output));
        using var shot = new Pixels(temp.File("home.png"));
        Assert.True((shot.Width, shot.Height) == (562, 1000), $"back in portrait: a {shot.Width} x {shot.Height} screenshot");
        using var design = new Pixels(_reference.Design.Screenshot);
        CheckLikeTheDesign(shot, new Rect(0, 0, 562, 1000), design, "back in portrait");
    }

    // ---- runs -------------------------------------------------------------------------------

    private static Run RunAt(Reference reference, int width, int height, int row)
    {
        var folder = reference.Temp.File($"{width}x{height}");
        Directory.CreateDirectory(folder);
        var title = $"home {width}x{height}";
        using var player = Start(reference, folder, width, height, title, frames: 480);
        var window = WaitForHome(player, title);
        ClickRow(player, window, Screen.FitViewport(width, height, DesignWidth / (float)DesignHeight), row);
        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)) == 0, $"{width} x {height}: {player.Errors}");
        return new Run(Path.Combine(folder, "home.png"), player.Output);
    }

    private static PlayerSession Start(Reference reference, TempFolder temp, int width, int height, string title, int frames) =>
        Start(reference, temp.Path, width, height, title, frames);

    private static PlayerSession Start(Reference reference, string folder, int width, int height, string title, int frames)
    {
        var env = new Dictionary<string, string> { ["RESIDENT_Folders__PersistentData"] = Path.Combine(folder, "persistent") };
        return new PlayerSession(folder, env, "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--Folders:StreamingAssets=" + reference.Content.Streaming, "--StartUp:m_OpenHotUpdate=false",
            $"--Window:Width={width}", $"--Window:Height={height}", "--Window:Title=" + title, "--screenshot", "home.png");
    }

    private static string WaitForHome(PlayerSession player, string title)
    {
        if (!File.Exists("/usr/bin/xdotool")) throw new Xunit.Sdk.XunitException("xdotool is missing: install it (see .ci/run)");
        Assert.True(player.WaitForLine("[ProjectFix] Game.Start", TimeSpan.FromSeconds(30)) >= 0, $"the module did not start:\n{player.Output}\n{player.Errors}");
        var window = XInput.Xdotool("search", "--sync", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        // The list fills and the layout settles within a few frames.
        Thread.Sleep(800);
        return window;
    }

    /// <summary>Clicks the centre of a list row as the design places it, mapped into the viewport.</summary>
    private static void ClickRow(PlayerSession player, string window, Rect viewport, int row)
    {
        // Rows are 64 design pixels apart; the first one's centre is at (375, 854) in the design.
        var s = viewport.Height / DesignHeight;
        var x = (int)MathF.Round(viewport.X + 375 * s);
        var y = (int)MathF.Round(viewport.Y + (854 + 64 * (row - 1)) * s);
        var from = player.LineCount;
        XInput.Xdotool("mousemove", "--sync", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        // The window library reads the button once a frame, so the press is held past a frame.
        XInput.Xdotool("mousedown", "1");
        Thread.Sleep(150);
        XInput.Xdotool("mouseup", "1");
        Assert.True(player.WaitForLine("[ProjectFix] row ", TimeSpan.FromSeconds(10), from) >= 0,
            $"a click at ({x}, {y}) for row {row} reached no row:\n{player.Output}");
    }

    private static int[] Clicked(string output) =>
        Regex.Matches(output, @"\[ProjectFix\] row (\d+) clicked").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();

    // ---- pictures ---------------------------------------------------------------------------

    /// <summary>The design size itself: the sorted room, the list with its texts, the overlay.</summary>
    private static void CheckTheDesign(Pixels shot)
    {
        Assert.True(shot.IsNear(375, 680, (222, 206, 178)), $"the near floor tile: {shot.At(375, 680)}");
        // The low box stands in front of the tall one and was made first: only depth sorting draws it on top.
        Assert.True(shot.IsNear(380, 480, (230, 190, 80)), $"the low box's top over the tall box: {shot.At(380, 480)}");
        Assert.True(shot.IsNear(375, 420, (53, 93, 124)) || shot.IsNear(375, 420, (69, 120, 160)), $"the tall box above it: {shot.At(375, 420)}");
        Assert.True(shot.IsNear(660, 835, (52, 58, 72)), $"the first row: {shot.At(660, 835)}");
        Assert.True(shot.IsNear(660, 900, (44, 49, 61)), $"the second row: {shot.At(660, 900)}");
        Assert.True(shot.CountUnlike(70, 1210, 320, 1260, (52, 58, 72)) > 100, "the seventh row has its text");
        Assert.True(shot.CountUnlike(60, 1290, 400, 1322, (60, 60, 60), tolerance: 60) > 100, "the module's footer panel has its text");
        Assert.True(shot.IsNear(700, 20, s_background), $"the game's background: {shot.At(700, 20)}");
    }

    /// <summary>The frame-rate overlay keeps the window's upper left at its own size, over a bar when there is one.</summary>
    private static void CheckTheOverlay(Pixels shot, string because)
    {
        var green = 0;
        for (var y = 60; y < 230; y++)
            for (var x = 10; x < 320; x++)
                if (shot.IsNear(x, y, (0, 255, 0), 40)) green++;
        Assert.True(green > 200, $"{because}: the frame-rate overlay has {green} green pixels at the window's upper left");
    }

    /// <summary>Black bars outside the viewport, the game's background just inside its edges.</summary>
    private static void CheckBars(Pixels shot, Rect viewport, string because)
    {
        int x0 = (int)viewport.X, x1 = (int)viewport.XMax - 1;
        foreach (var y in new[] { 20, (int)(viewport.Height * 0.6f), shot.Height - 4 })
        {
            if (x0 > 0) Assert.True(shot.IsNear(x0 - 1, y, s_bar, 4), $"{because}: the left bar at ({x0 - 1}, {y}) is {shot.At(x0 - 1, y)}");
            if (x1 < shot.Width - 1) Assert.True(shot.IsNear(x1 + 1, y, s_bar, 4), $"{because}: the right bar at ({x1 + 1}, {y}) is {shot.At(x1 + 1, y)}");
        }
        Assert.True(shot.IsNear(x0 + 1, 20, s_background, 4) || s_overlay.Contains(new(x0 + 1, 20)), $"{because}: the viewport's left edge is {shot.At(x0 + 1, 20)}");
        Assert.True(shot.IsNear(x1 - 1, 20, s_background, 4), $"{because}: the viewport's right edge is {shot.At(x1 - 1, 20)}");
    }

    /// <summary>
    /// Compares the viewport with the design picture cell by cell (25 x 23 design pixels, mean colours), so
    /// text rasterized at another size still matches; cells under the frame-rate overlay are left out.
    /// </summary>
    private static void CheckLikeTheDesign(Pixels shot, Rect viewport, Pixels design, string because)
    {
        const int cellW = 25, cellH = 23, tolerance = 16;
        var s = viewport.Height / DesignHeight;
        var compared = 0;
        var misses = new List<string>();
        for (var cy = 0; cy + cellH <= DesignHeight; cy += cellH)
            for (var cx = 0; cx + cellW <= DesignWidth; cx += cellW)
            {
                var inDesign = new Rect(cx, cy, cellW, cellH);
                var inShot = new Rect(viewport.X + cx * s, viewport.Y + cy * s, cellW * s, cellH * s);
                if (inDesign.Overlaps(s_overlay) || inShot.Overlaps(s_overlay)) continue;
                compared++;
                var (ar, ag, ab) = design.Mean(inDesign);
                var (br, bg, bb) = shot.Mean(inShot);
                var d = MathF.Max(MathF.Abs(ar - br), MathF.Max(MathF.Abs(ag - bg), MathF.Abs(ab - bb)));
                if (d > tolerance) misses.Add(FormattableString.Invariant($"({cx}, {cy}) differs by {d:0}"));
            }
        Assert.True(compared > 1000, $"{because}: only {compared} cells outside the overlay");
        Assert.True(misses.Count <= compared / 50, $"{because}: {misses.Count} of {compared} cells differ from the design: {string.Join("; ", misses.Take(20))}");
    }
}
