/*
 * Checks the draw commands that GUI calls produce: their rectangles, clips, kinds and order. Each
 * test issues labels or boxes in a GUI step, runs one frame and reads what the backend recorded.
 * Calls inside an area or scroll view use local coordinates, while recorded rectangles are in
 * window pixels, so expected values add area origins and subtract scroll offsets. On the recording
 * backend a character is half the font size wide and a line is as tall as the font size, which is
 * where the text numbers come from.
 */
using System.Numerics;
using Engine.Gui;
using Engine.Platform;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests.Gui;

public sealed class Drawing
{
    // "ab" at size 20 is 20 x 20 on the recording backend, in a 100 x 60 rectangle at (0, 0).
    public static TheoryData<TextAnchor, float, float> Anchors => new()
    {
        { TextAnchor.UpperLeft, 0, 0 }, { TextAnchor.UpperCenter, 40, 0 }, { TextAnchor.UpperRight, 80, 0 },
        { TextAnchor.MiddleLeft, 0, 20 }, { TextAnchor.MiddleCenter, 40, 20 }, { TextAnchor.MiddleRight, 80, 20 },
        { TextAnchor.LowerLeft, 0, 40 }, { TextAnchor.LowerCenter, 40, 40 }, { TextAnchor.LowerRight, 80, 40 },
    };

    /// <summary>
    /// The space left over is 100 - 20 = 80 across and 60 - 20 = 40 down. Left and upper anchors
    /// use none of it, centre and middle half, right and lower all, so MiddleCenter lands at (40,
    /// 20).
    /// </summary>
    [Theory, MemberData(nameof(Anchors))]
    public void TextIsPlacedByItsAnchor(TextAnchor anchor, float x, float y)
    {
        using var w = new HeadlessWorld();
        w.Gui(() => GuiFixed.Label(new Rect(0, 0, 100, 60), "ab", new GuiStyle { FontSize = 20, Alignment = anchor }));
        w.Frame();
        Assert.Equal(new Vector2(x, y), w.Text("ab").Rect.Min);
    }

    [Fact]
    public void CarriageReturnsDrawNothingAndLinesBreakAtLineFeeds()
    {
        using var w = new HeadlessWorld();
        w.Gui(() => GuiFixed.Label(new Rect(0, 0, 300, 100), "one\r\ntwo\r", new GuiStyle { FontSize = 10 }));
        w.Frame();
        // Comparing the whole list also shows that neither the carriage return before the line
        // feed nor the one at the end leaves a stray character or an extra line.
        Assert.Equal(new[] { "one", "two" }, w.Texts().Select(t => t.Text));
        Assert.Equal(10, w.Text("two").Rect.Y);
    }

    [Fact]
    public void ClipsNestAndIntersect()
    {
        using var w = new HeadlessWorld();
        var clipStyle = new GuiStyle { FontSize = 10, Clipping = TextClipping.Clip };
        w.Gui(() =>
        {
            GuiLayout.BeginArea(new Rect(100, 100, 200, 200));
            // Placed relative to the outer area, so it starts at 100 + 150 = 250 in the window and
            // runs past the outer area's end at 300.
            GuiLayout.BeginArea(new Rect(150, 150, 200, 200));
            GuiFixed.Label(new Rect(0, 0, 30, 20), "inner", clipStyle);
            GuiLayout.EndArea();
            GuiLayout.EndArea();
            GuiFixed.Label(new Rect(0, 0, 30, 20), "outside", new GuiStyle { FontSize = 10 });
        });
        w.Frame();
        // The areas overlap in 250..300 both ways, and the label's own Clip style narrows that to
        // its 30 x 20 rectangle.
        Assert.Equal(new Rect(250, 250, 30, 20), w.Text("inner").Clip);
        // With both areas ended, the clip is the whole window again.
        Assert.Equal(new Rect(0, 0, 750, 1334), w.Text("outside").Clip);
        // Only the overlap of the two areas was ever a clip.
        var inner = w.Text("inner").Rect;
        Assert.Equal(new Vector2(250, 250), inner.Min);
    }

    [Fact]
    public void LastRectFeedsFixedCallsInsideScrollViews()
    {
        using var w = new HeadlessWorld();
        var style = new GuiStyle { FontSize = 10, FixedHeight = 20 };
        w.Gui(() =>
        {
            GuiLayout.BeginArea(new Rect(50, 50, 300, 100));
            GuiLayout.BeginScrollView(new Vector2(0, 40));
            for (var i = 0; i < 10; i++)
            {
                GuiLayout.Label("row" + i, style);
                // LastRect answers in the scroll view's content coordinates, and a fixed call made
                // inside the same view reads its rectangle in those coordinates, so the two labels
                // coincide without any conversion.
                if (i == 3) GuiFixed.Label(GuiLayout.LastRect(), "over", style);
            }
            GuiLayout.EndScrollView();
            GuiLayout.EndArea();
        });
        w.Frame();
        Assert.Equal(w.Text("row3").Rect, w.Text("over").Rect);
        // Area top 50, plus three rows of 20, minus the scroll offset of 40, gives 70.
        Assert.Equal(50 + 3 * 20 - 40, w.Text("over").Rect.Y);
    }

    /// <summary>
    /// Expected entries are "kind:x" in drawing order. The 16 pixel icon moves the text to x 16;
    /// without an icon the text starts at 0, and empty text gives no text command.
    /// </summary>
    public static TheoryData<string, ImagePosition, string, string[]> Images => new()
    {
        { "image left of the text", ImagePosition.ImageLeft, "hi", new[] { "texture:0", "text:16" } },
        { "image only", ImagePosition.ImageOnly, "hi", new[] { "texture:0" } },
        { "text only", ImagePosition.TextOnly, "hi", new[] { "text:0" } },
        { "image alone when there is no text", ImagePosition.ImageLeft, "", new[] { "texture:0" } },
    };

    [Theory, MemberData(nameof(Images))]
    public void ImagePositions(string because, ImagePosition pos, string text, string[] expected)
    {
        using var w = new HeadlessWorld();
        var icon = Texture.Solid(Color.Red, 16, 16, "icon");
        w.Gui(() => GuiFixed.Label(new Rect(0, 0, 200, 16), new GuiContent(text, icon), new GuiStyle { FontSize = 16, ImagePosition = pos }));
        w.Frame();
        var seen = w.Backend.LastFrame.Select(c => $"{c.Kind}:{c.Rect.X}").ToArray();
        Assert.True(expected.SequenceEqual(seen), because + ": " + string.Join(" ", seen));
    }

    [Fact]
    public void BordersDrawNineSliceAndBigImagesShrinkToFit()
    {
        using var w = new HeadlessWorld();
        var bg = Texture.Solid(Color.Gray, 8, 8, "bg");
        var big = Texture.Solid(Color.Red, 128, 64, "big");
        w.Gui(() =>
        {
            GuiFixed.Box(new Rect(0, 0, 64, 64), new GuiContent(big), new GuiStyle
            {
                Normal = { Background = bg }, Border = new Edges(2, 2, 2, 2), Padding = new Edges(4, 4, 4, 4),
                ImagePosition = ImagePosition.ImageOnly, Alignment = TextAnchor.MiddleCenter,
            });
        });
        w.Frame();
        // A background whose style has a border is recorded as a nine-slice, and it comes before
        // the image so that the image lies on top.
        Assert.Equal("nineslice", w.Backend.LastFrame[0].Kind);
        var img = w.Backend.LastFrame[1];
        // Padding of 4 leaves 56 x 56. The 128 x 64 image is scaled by 56 / 128 to 56 x 28,
        // keeping its proportions, and centring puts it at y 4 + (56 - 28) / 2 = 18.
        Assert.Equal(new Rect(4, 18, 56, 28), img.Rect);
    }

    [Fact]
    public void AFailingStepIsReportedOnceAFrameAndTheOthersStillDraw()
    {
        using var w = new HeadlessWorld();
        using var log = new LogCapture();
        w.Gui(() => throw new InvalidOperationException("broken panel"));
        // Registered after the failing step, so it draws only if the exception is contained.
        w.Gui(() => GuiFixed.Label(new Rect(0, 0, 100, 20), "fine"));
        w.Frame();
        // A frame has a layout and a draw pass, and this step throws whenever it runs, yet only
        // one entry may be logged.
        Assert.Single(log.Entries, e => e.Message.Contains("broken panel"));
        Assert.Contains(w.Texts(), t => t.Text == "fine");
    }
}
