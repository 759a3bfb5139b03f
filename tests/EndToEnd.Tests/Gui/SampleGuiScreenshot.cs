using EndToEnd.Tests.Desktop;
using Engine.Desktop;
using Engine.Platform;

namespace EndToEnd.Tests.Gui;

/// <summary>The sample GUI in a real window: bar, scrolled Chinese list and text field, read back from the PNG.</summary>
public sealed class SampleGuiScreenshot
{
    private static (byte, byte, byte) Bytes(Engine.Rendering.Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }

    [DisplayFact]
    public void DrawsTheSampleInARealWindow()
    {
        // Kept beside the test binaries so people can look at it after a run.
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "sample-gui.png");
        File.Delete(shot);
        SampleGui? gui = null;

        DesktopLoop.RunOnWindowThread(new WindowOptions { Width = 600, Height = 800, Resizable = false, Title = "gui sample" },
            world => gui = world.CreateObject("sample").AddComponent<SampleGui>(), frames: 5, shot);

        using var p = new Pixels(shot);
        Assert.Equal((600, 800), (p.Width, p.Height));
        var bar = Bytes(SampleGui.BarColor);
        Assert.True(p.IsNear(590, 3, bar), $"bar background, found {p.At(590, 3)}");
        // Five framed image buttons from x 4: the second's square icon is green at its centre.
        Assert.True(p.IsNear(4 + 2 + 60 + 28, 4 + 2 + 28, (80, 190, 90)), $"second icon, found {p.At(94, 34)}");
        // The title's glyphs (Chinese first) differ from the bar behind them.
        Assert.True(p.CountUnlike(300, 10, 420, 66, bar) > 80, "title text");
        // Rows alternate below the bar: row 5 (odd) at the top of the list, then row 6 (even).
        Assert.True(p.IsNear(560, 72 + 2, Bytes(SampleGui.OddColor)), $"odd row, found {p.At(560, 74)}");
        Assert.True(p.IsNear(560, 72 + 32 + 2, Bytes(SampleGui.EvenColor)), $"even row, found {p.At(560, 106)}");
        Assert.True(p.CountUnlike(40, 72, 400, 72 + 32, Bytes(SampleGui.OddColor)) > 100, "row text");
        // The field's text at the bottom.
        Assert.True(p.CountUnlike(20, 800 - 48, 200, 800 - 16, (25, 25, 25)) > 60, "text field text");
        Assert.Equal(5 * 32, gui!.Scroll.Y);
    }
}
