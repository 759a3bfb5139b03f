/*
 * Draws a list of 32-pixel rows inside a scroll view in a headless world, then checks the offset,
 * rectangles and clips that come out. The nested List plays the caller: Draw hands Asked to the
 * view and keeps the answer in Returned. Some tests leave Asked fixed, while the wheel, drag and
 * tail tests copy Returned back into Asked after each pass, so that movement carries over to the
 * next one. Drawing is registered with w.Gui before w.Frame runs it, and results are read
 * afterwards.
 */
using System.Numerics;
using Engine.Gui;
using Engine.Platform;
using Engine.Testing;

namespace Engine.Tests.Gui;

public sealed class ScrollViews
{
    private static readonly GuiStyle Row = new() { FixedHeight = 32, FontSize = 16 };

    private sealed class List
    {
        public int Rows = 100;
        public Vector2 Asked;
        public Vector2 Returned;
        public Rect View;
        public List<Rect> RowRects = new();

        public void Draw()
        {
            // The list may be drawn in several passes; clearing keeps index i equal to row i of
            // the latest one.
            RowRects.Clear();
            GuiLayout.BeginArea(new Rect(0, 100, 400, 320));
            Returned = GuiLayout.BeginScrollView(Asked);
            for (var i = 0; i < Rows; i++)
            {
                GuiLayout.BeginHorizontal(Row);
                GuiLayout.Label("row " + i, Row);
                GuiLayout.EndHorizontal();
                RowRects.Add(GuiLayout.LastRect());
            }
            GuiLayout.EndScrollView();
            // Read after EndScrollView, so this is the rectangle of the view itself and not of the
            // last row.
            View = GuiLayout.LastRect();
            GuiLayout.EndArea();
        }
    }

    public static TheoryData<string, int, float, float> Clamping => new()
    {
        // 100 rows of 32 = 3200 high in a 320 view: offsets run 0 .. 2880.
        { "inside the range stays", 100, 320, 320 },
        { "past the end is clamped", 100, 99999, 2880 },
        { "negative is clamped to 0", 100, -50, 0 },
        { "content shorter than the view never scrolls", 5, 100, 0 },
    };

    [Theory, MemberData(nameof(Clamping))]
    public void ReturnsTheOffsetClampedToTheContent(string because, int rows, float asked, float expected)
    {
        using var w = new HeadlessWorld();
        var list = new List { Rows = rows, Asked = new Vector2(0, asked) };
        w.Gui(list.Draw);
        w.Frame();
        Assert.True(expected == list.Returned.Y, $"{because}: {list.Returned.Y}");
    }

    [Fact]
    public void ContentStartsAtZeroAndRowsAreInContentSpace()
    {
        using var w = new HeadlessWorld();
        var list = new List { Asked = new Vector2(0, 320) };
        w.Gui(list.Draw);
        w.Frame();
        Assert.Equal(0, list.RowRects[0].Y);
        // Row 99 stays at 3168 although the offset is 320: scrolling does not move the rows' own
        // coordinates.
        Assert.Equal(32 * 99, list.RowRects[99].Y);
        // The view fills the area, in the area's space.
        Assert.Equal(new Rect(0, 0, 400, 320), list.View);
        // Row 10 is the first visible: window y = area top + row y - offset.
        Assert.Equal(100, w.Text("row 10").Rect.Y);
        var clip = w.Text("row 10").Clip;
        Assert.Equal(100, clip.Y);
        Assert.Equal(320, clip.Height);
        // The default bar takes its width from the view.
        Assert.True(clip.Width < 400);
    }

    [Fact]
    public void WheelScrollsAndHiddenBarsTakeNoSpace()
    {
        using var w = new HeadlessWorld();
        var list = new List();
        w.Gui(() =>
        {
            // Setting the width on a clone leaves the skin that was current before untouched.
            var skin = GuiFrame.Skin.Clone();
            skin.VerticalScrollbar.FixedWidth = 0;
            GuiFrame.Skin = skin;
            list.Draw();
            list.Asked = list.Returned;
        });
        w.Script.MoveTo(200, 200).Scroll(-2);
        w.Frame(2);
        Assert.Equal(2 * GuiLayout.WheelStep, list.Returned.Y);
        Assert.Equal(400, w.Texts().First().Clip.Width);
        Assert.Equal(400, list.RowRects[0].Width);
    }

    [Fact]
    public void DraggingTheThumbScrollsToTheEnd()
    {
        using var w = new HeadlessWorld();
        var list = new List();
        w.Gui(() => { list.Draw(); list.Asked = list.Returned; });
        w.Frame();
        // Thumb at the top of the bar on the right edge of the view.
        var barX = 400 - GuiFrame.Skin.VerticalScrollbar.FixedWidth / 2;
        // The press lands 5 below the view's top at 100, and the release lies far beyond its
        // bottom at 420, so the end offset of 2880 is a clamped one.
        w.Script.MoveTo(barX, 105).Press().MoveTo(barX, 1000).Release();
        w.Frame(4);
        Assert.Equal(2880, list.Returned.Y);
    }

    [Fact]
    public void AScrollToRowsAddedThisFrameHolds()
    {
        using var w = new HeadlessWorld();
        // A caller that keeps what each pass returns, following the tail as rows arrive.
        var list = new List { Rows = 10 };
        w.Gui(() => { list.Draw(); list.Asked = list.Returned; });
        w.Frame();
        list.Rows = 20;
        // With 20 rows the largest offset is 640 - 320 = 320, but with the earlier 10 it was 0.
        // Clamping against the previous frame's height would return 0, and the callback would then
        // store that loss in Asked.
        list.Asked = new Vector2(0, 20 * 32 - 320);
        w.Frame();
        Assert.Equal(320, list.Returned.Y);
    }
}
