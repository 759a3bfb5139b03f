/*
 * Checks the rectangles the layout code gives to rows, labels and spaces. Each test's step opens
 * an area, lays out controls and reads their places back through GuiLayout.LastRect into captured
 * variables, which are asserted after one frame. Those rectangles are local to the area, while
 * drawn text is recorded in window pixels. The tests go from stacked rows, through sharing out
 * leftover width, to narrowing content that does not fit.
 */
using System.Numerics;
using Engine.Gui;
using Engine.Platform;
using Engine.Testing;

namespace Engine.Tests.Gui;

public sealed class LayoutTable
{
    /// <summary>
    /// The fixed height makes the distance between row tops 32 plus the gap from margins. Margin
    /// and padding apply equally to all four sides.
    /// </summary>
    private static GuiStyle Row(int margin = 0, int padding = 0) => new()
    {
        FixedHeight = 32,
        Margin = new Edges(margin, margin, margin, margin),
        Padding = new Edges(padding, padding, padding, padding),
    };

    private static readonly GuiStyle Plain = new() { FontSize = 16 };

    [Fact]
    public void RowsOfFixedHeightStackAtTheirPitch()
    {
        using var w = new HeadlessWorld();
        var rects = new List<Rect>();
        w.Gui(() =>
        {
            // The step runs in more than one pass a frame. Without this the list would also keep
            // the layout pass's entries, and the counts and indexes below would be wrong.
            rects.Clear();
            GuiLayout.BeginArea(new Rect(0, 64, 400, 600));
            for (var i = 0; i < 5; i++)
            {
                GuiLayout.BeginHorizontal(Row());
                GuiLayout.Label("row " + i, Plain);
                GuiLayout.EndHorizontal();
                // Read after EndHorizontal so that it is the row's rectangle; before it, LastRect
                // would give the label's.
                rects.Add(GuiLayout.LastRect());
            }
            GuiLayout.EndArea();
        });
        w.Frame();
        Assert.Equal(new float[] { 0, 32, 64, 96, 128 }, rects.Select(r => r.Y));
        Assert.All(rects, r => Assert.Equal(32, r.Height));
        // Area space: the rows are local, the drawn text is in window pixels.
        Assert.Equal(64 + 64, w.Text("row 2").Rect.Y);
    }

    /// <summary>
    /// With margin 4 the first top is 4 and the second 4 + 32 + 4 = 40; adding both facing margins
    /// would give 44. Padding of 6 leaves the tops alone and moves only the text.
    /// </summary>
    public static TheoryData<string, int, int, float[]> Spacing => new()
    {
        { "no margins", 0, 0, new float[] { 0, 32, 64 } },
        { "facing margins collapse to the larger", 4, 0, new float[] { 4, 40, 76 } },
        { "padding stays inside the row", 0, 6, new float[] { 0, 32, 64 } },
    };

    [Theory, MemberData(nameof(Spacing))]
    public void MarginsAndPadding(string because, int margin, int padding, float[] tops)
    {
        using var w = new HeadlessWorld();
        var rects = new List<Rect>();
        w.Gui(() =>
        {
            rects.Clear();
            GuiLayout.BeginArea(new Rect(0, 0, 300, 300));
            for (var i = 0; i < 3; i++)
            {
                GuiLayout.BeginHorizontal(Row(margin, padding));
                GuiLayout.Label("r" + i, Plain);
                GuiLayout.EndHorizontal();
                rects.Add(GuiLayout.LastRect());
            }
            GuiLayout.EndArea();
        });
        w.Frame();
        Assert.True(tops.SequenceEqual(rects.Select(r => r.Y)), because + ": " + string.Join(",", rects.Select(r => r.Y)));
        // This area starts at the window's origin, so local and window coordinates agree and drawn
        // text can be compared with the rows directly.
        Assert.Equal(margin + padding, w.Text("r0").Rect.X);
        Assert.Equal(rects[0].Y + padding, w.Text("r0").Rect.Y);
    }
}

public sealed class LayoutSharing
{
    private static readonly GuiStyle Fixed = new() { FontSize = 16, FixedWidth = 50, FixedHeight = 20 };

    [Fact]
    public void FlexibleSpacesShareTheLeftoverEqually()
    {
        using var w = new HeadlessWorld();
        var rects = new List<Rect>();
        w.Gui(() =>
        {
            rects.Clear();
            GuiLayout.BeginArea(new Rect(0, 0, 400, 100));
            GuiLayout.BeginHorizontal();
            GuiLayout.Label("a", Fixed); rects.Add(GuiLayout.LastRect());
            GuiLayout.FlexibleSpace(); rects.Add(GuiLayout.LastRect());
            GuiLayout.Label("b", Fixed); rects.Add(GuiLayout.LastRect());
            GuiLayout.FlexibleSpace(); rects.Add(GuiLayout.LastRect());
            GuiLayout.Space(20); rects.Add(GuiLayout.LastRect());
            GuiLayout.EndHorizontal();
            GuiLayout.EndArea();
        });
        w.Frame();
        // 400 - 50 - 50 - 20 = 280, two ways.
        Assert.Equal(new Rect(0, 0, 50, 20), rects[0]);
        Assert.Equal(140, rects[1].Width);
        // Label a takes 50 and the first space 140, so b starts at 190.
        Assert.Equal(190, rects[2].X);
        Assert.Equal(140, rects[3].Width);
        // Starts at 50 + 140 + 50 + 140 = 380. The height is overwritten before comparing, so only
        // position and width of the plain space are checked.
        Assert.Equal(new Rect(380, 0, 20, 20), rects[4] with { Height = 20 });
    }

    [Fact]
    public void OptionsWinOverTheStyleAndStretchersShareWidth()
    {
        using var w = new HeadlessWorld();
        var rects = new List<Rect>();
        var stretch = new GuiStyle { FontSize = 16 };
        w.Gui(() =>
        {
            rects.Clear();
            GuiLayout.BeginArea(new Rect(10, 10, 300, 100));
            GuiLayout.BeginHorizontal(GuiOption.Height(40));
            // The option's 100 replaces the style's FixedWidth of 50.
            GuiLayout.Label("x", Fixed, GuiOption.Width(100)); rects.Add(GuiLayout.LastRect());
            GuiLayout.Label("y", stretch); rects.Add(GuiLayout.LastRect());
            GuiLayout.Label("z", stretch); rects.Add(GuiLayout.LastRect());
            GuiLayout.EndHorizontal(); rects.Add(GuiLayout.LastRect());
            GuiLayout.EndArea();
        });
        w.Frame();
        Assert.Equal(100, rects[0].Width);
        // The 300 pixel area less x's 100 leaves 200, split evenly between y and z, so z starts at
        // 200.
        Assert.Equal(100, rects[1].Width);
        Assert.Equal(200, rects[2].X);
        // The group fills the area's width and takes its height from the option, not from the 20
        // pixel label. Its origin is (0, 0) although the area sits at (10, 10).
        Assert.Equal(new Rect(0, 0, 300, 40), rects[3]);
    }

    [Fact]
    public void WrappedLabelTakesTheWidthAndItsWrappedHeight()
    {
        using var w = new HeadlessWorld();
        Rect r = default;
        var wrap = new GuiStyle { FontSize = 10, WordWrap = true };
        w.Gui(() =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 100, 400));
            // 40 characters of 5 px: four lines of 100 px.
            GuiLayout.Label("aaaa aaaa aaaa aaaa aaaa aaaa aaaa aaaa", wrap);
            r = GuiLayout.LastRect();
            GuiLayout.EndArea();
        });
        w.Frame();
        Assert.Equal(100, r.Width);
        // At 5 pixels a character, four words and their spaces take 95 of the 100 pixels and a
        // fifth does not fit. Eight words therefore make two lines of 10, each recorded as its own
        // text command.
        Assert.Equal(20, r.Height);
        Assert.Equal(2, w.Texts().Count());
    }
}

public sealed class LayoutShrinking
{
    [Fact]
    public void WrappedTextBesideFixedContentNarrowsInsteadOfOverflowing()
    {
        using var w = new HeadlessWorld();
        var rects = new List<Rect>();
        // Without stretching, a label asks only for the width of its text, which lets the test
        // tell narrowing from filling.
        var wrap = new GuiStyle { FontSize = 10, WordWrap = true, StretchWidth = false };
        var icon = new GuiStyle { FixedWidth = 40, FixedHeight = 10 };
        w.Gui(() =>
        {
            rects.Clear();
            GuiLayout.BeginArea(new Rect(0, 0, 140, 300));
            GuiLayout.BeginHorizontal();
            GuiLayout.Box("", icon); rects.Add(GuiLayout.LastRect());
            GuiLayout.Label("aaaa aaaa aaaa aaaa aaaa", wrap); rects.Add(GuiLayout.LastRect());
            GuiLayout.EndHorizontal();
            GuiLayout.BeginHorizontal();
            GuiLayout.Label("short", wrap); rects.Add(GuiLayout.LastRect());
            GuiLayout.EndHorizontal();
            GuiLayout.EndArea();
        });
        w.Frame();
        // The text wants 24 x 5 = 120 pixels, but the icon leaves 140 - 40 = 100. The label gives
        // way to that width, its fifth word wraps, and the height becomes 20.
        Assert.Equal(new Rect(40, 0, 100, 20), rects[1]);
        // Text that fits keeps its natural width of 5 x 5 = 25.
        Assert.Equal(25, rects[2].Width);
    }
}
