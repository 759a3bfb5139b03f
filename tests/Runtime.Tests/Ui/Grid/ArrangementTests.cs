/*
 * Checks the layout arithmetic of the row, column and page arrangements: content size, item
 * positions, scroll targets, the first wanted item, page snapping and looping. Each test sets
 * counts, cell sizes and blanks on the fixture's grid, calls Show so that the layout is worked out
 * from them, and then questions the strategy directly. Scrolling is simulated by writing the
 * content's anchored position. Rows scroll towards positive y, columns and pages towards negative
 * x, and item positions run right and down from the content's top-left corner.
 */
using System.Numerics;
using static VexuGridWrapContent;

namespace Runtime.Tests.Ui.Grid;

public sealed class ArrangementTests
{
    /// <summary>
    /// Returns a grid that has not been shown yet, so a test can still set blanks, offset, centring
    /// or looping before Show. The caller disposes it.
    /// </summary>
    private static GridFixture Grid(ArrangeType type, int h, int v, int w, int cellH, float scrollW = 300, float scrollH = 500, float viewInset = 0)
    {
        var f = new GridFixture(type, scrollW, scrollH, viewInset);
        f.Grid.mHorizontalCnt = h;
        f.Grid.mVerticalCnt = v;
        f.Grid.mCellWidth = w;
        f.Grid.mCellHeight = cellH;
        return f;
    }

    [Fact]
    public void RowsWithBlanksAndOffset()
    {
        using var f = Grid(ArrangeType.Horizontal, 2, 1, 100, 50);
        f.Grid.m_VerticalBlank = new Vector2(10, 20);
        f.Grid.mOffsetY = 5;
        // Seven items in two columns take 4 rows: 4 * 50 + 10 + 20 + 5 = 235. Item 5 is in row 2,
        // column 1, so x is 100 and y is -(10 + 2 * 50) = -110. The leading blank moves items, but
        // the offset of 5 only adds to the content's height.
        f.Show(7);
        Assert.Equal(235, f.Content.Size.Y, 3);
        Assert.Equal(new Vector2(100, -110), f.Strategy.GetAnchorPosByDataIndex(5));
        Assert.Equal(Vector2.Zero, f.Content.AnchoredPosition);
    }

    [Fact]
    public void PagesSideBySide()
    {
        using var f = Grid(ArrangeType.HorizontalPage, 3, 2, 100, 80);
        // Items fill a page row by row before the next page begins. Item 7 is slot 1 of page 1, at
        // x = 300 + 100. Item 10 is slot 4, which is row 1, column 1 of that page, at (400, -80).
        f.Show(12);
        var page = (VexuGridArrangeHorizontalPage)f.Strategy;
        Assert.Equal((new Vector2(300, 160), 6, 2), (page.mPageSize, page.mPageCellCount, page.mPageCount));
        Assert.Equal(new Vector2(400, 0), page.GetAnchorPosByDataIndex(7));
        Assert.Equal(new Vector2(400, -80), page.GetAnchorPosByDataIndex(10));
        Assert.Equal(600, f.Content.Size.X, 3);
    }

    /// <summary>
    /// Three items of 100 leave 200 of the 500 free, and half of that shifts each item by 100.
    /// Eight items need 800, so there is nothing to share out and the first stays at 0.
    /// </summary>
    public static TheoryData<string, bool, int, float, float[]> Centring => new()
    {
        { "three narrow items are centred", true, 3, 500, new float[] { 100, 200, 300 } },
        { "items wider than the viewport are not shifted", true, 8, 500, new float[] { 0, 100, 200 } },
        { "centring off leaves the offset 0", false, 3, 500, new float[] { 0, 100, 200 } },
    };

    [Theory, MemberData(nameof(Centring))]
    public void ColumnCentring(string because, bool centre, int n, float viewW, float[] xs)
    {
        using var f = Grid(ArrangeType.Vertical, 1, 1, 100, 100, scrollW: viewW);
        f.Grid.mCenter = centre;
        f.Show(n);
        var got = Enumerable.Range(0, 3).Select(i => f.Strategy.GetAnchorPosByDataIndex(i).X).ToArray();
        Assert.True(xs.SequenceEqual(got), $"{because}: [{string.Join(", ", got)}]");
    }

    /// <summary>
    /// An empty list wants no items but keeps its margins: 10 + 20 + 5 = 35 for rows and 15 + 25 =
    /// 40 for pages. Content that fits the scroll view cannot scroll, so each tried position clamps
    /// to zero.
    /// </summary>
    [Fact]
    public void EmptyListsAndShortContent()
    {
        using (var f = Grid(ArrangeType.Horizontal, 1, 1, 100, 100))
        {
            f.Grid.m_VerticalBlank = new Vector2(10, 20);
            f.Grid.mOffsetY = 5;
            f.Show(0);
            Assert.Empty(f.Strategy.GetNewDataIndexList());
            Assert.Equal(35, f.Content.Size.Y, 3);
        }
        using (var f = Grid(ArrangeType.HorizontalPage, 3, 2, 100, 80))
        {
            f.Grid.m_HorizontalBlank = new Vector2(15, 25);
            f.Show(0);
            Assert.Empty(f.Strategy.GetNewDataIndexList());
            Assert.Equal(40, f.Content.Size.X, 3);
        }
        foreach (var type in new[] { ArrangeType.Horizontal, ArrangeType.Vertical, ArrangeType.HorizontalPage })
        {
            using var f = Grid(type, 1, 1, 100, 100);
            f.Show(2);
            foreach (var pos in new[] { (int)FixPosType.Top, (int)FixPosType.Center, (int)FixPosType.Last, 1, 3 })
                Assert.True(f.Strategy.GetFixAnchorPos(1, pos) == Vector2.Zero, $"{type} {pos}");
        }
    }

    // Scroll view 300 x 500, cells 100 x 100, 20 items in one row or column each: rows scroll 0..1500, columns 0..-1700.
    public static TheoryData<string, ArrangeType, int, int, Vector2> ScrollTo => new()
    {
        { "row at the bottom edge", ArrangeType.Horizontal, 10, (int)FixPosType.Last, new Vector2(0, 600) },
        { "row one above the top edge", ArrangeType.Horizontal, 10, (int)FixPosType.Top, new Vector2(0, 1100) },
        { "row centred", ArrangeType.Horizontal, 10, (int)FixPosType.Center, new Vector2(0, 800) },
        { "row third from the top", ArrangeType.Horizontal, 10, 3, new Vector2(0, 800) },
        { "row at the top", ArrangeType.Horizontal, 10, 1, new Vector2(0, 1000) },
        { "near the end clamps to the far end", ArrangeType.Horizontal, 19, (int)FixPosType.Top, new Vector2(0, 1500) },
        { "near the start clamps to the start", ArrangeType.Horizontal, 0, (int)FixPosType.Last, Vector2.Zero },
        { "column at the right edge", ArrangeType.Vertical, 10, (int)FixPosType.Last, new Vector2(-800, 0) },
        { "column second from the left", ArrangeType.Vertical, 10, (int)FixPosType.Top, new Vector2(-900, 0) },
        { "column centred", ArrangeType.Vertical, 10, (int)FixPosType.Center, new Vector2(-900, 0) },
        { "column second by number", ArrangeType.Vertical, 10, 2, new Vector2(-900, 0) },
        { "last column clamps", ArrangeType.Vertical, 19, 1, new Vector2(-1700, 0) },
        { "first column clamps to 0", ArrangeType.Vertical, 0, (int)FixPosType.Top, Vector2.Zero },
        { "page column at the left", ArrangeType.HorizontalPage, 10, 1, new Vector2(-1000, 0) },
    };

    /// <summary>
    /// Item 10 starts at 1000. A positive number n puts it in the nth slot, so 3 gives 1000 - 200 =
    /// 800. Last aligns its far edge: 1100 - 500 = 600 for rows, 1100 - 300 = 800 for columns. Top
    /// differs by direction: rows scroll one cell past the item to 1100, columns stop one cell
    /// before it at 900. The result is then clamped to the scroll range, so item 19 at Top goes
    /// from 2000 to 1500.
    /// </summary>
    [Theory, MemberData(nameof(ScrollTo))]
    public void ScrollToPositions(string because, ArrangeType type, int index, int posType, Vector2 expected)
    {
        using var f = Grid(type, 1, 1, 100, 100);
        f.Show(20);
        Assert.True(expected == f.Strategy.GetFixAnchorPos(index, posType), $"{because}: {f.Strategy.GetFixAnchorPos(index, posType)}");
    }

    public static TheoryData<string, ArrangeType, Vector2, int> StartIndex => new()
    {
        { "rows: 1.9 rows down keeps row 0", ArrangeType.Horizontal, new Vector2(0, 190), 0 },
        { "rows: 2.0 rows down keeps the row behind", ArrangeType.Horizontal, new Vector2(0, 200), 3 },
        { "rows: pulled past the start counts as 0", ArrangeType.Horizontal, new Vector2(0, -50), 0 },
        { "columns: 2.0 columns keeps the column behind", ArrangeType.Vertical, new Vector2(-200, 0), 3 },
        { "columns: pulled right counts as 0", ArrangeType.Vertical, new Vector2(40, 0), 0 },
        { "pages: 1.9 columns starts at column 0", ArrangeType.HorizontalPage, new Vector2(-190, 0), 0 },
        { "pages: 2.0 columns starts at column 2", ArrangeType.HorizontalPage, new Vector2(-200, 0), 2 },
        { "pages: column 4 is the second of page 1", ArrangeType.HorizontalPage, new Vector2(-400, 0), 10 },
    };

    [Theory, MemberData(nameof(StartIndex))]
    public void StartIndexFollowsTheScroll(string because, ArrangeType type, Vector2 contentPos, int expected)
    {
        using var f = Grid(type, 3, 3, 100, 100);
        f.Show(100);
        f.Content.AnchoredPosition = contentPos;
        Assert.True(expected == f.Strategy.GetNewStartDataIndex(), $"{because}: {f.Strategy.GetNewStartDataIndex()}");
    }

    [Fact]
    public void WantedLists()
    {
        using (var f = Grid(ArrangeType.HorizontalPage, 3, 2, 100, 80, scrollW: 200))
        {
            // The 200 wide view holds 2 columns and the list asks for 2 more. The fourth column is
            // the first of page 1, where only item 6 exists, since item 9 would sit below it. Item
            // 7 is in the fifth column and is not wanted yet.
            f.Show(8);
            // Column by column, top to bottom; the partly filled last page leaves gaps.
            Assert.Equal(new[] { 0, 3, 1, 4, 2, 5, 6 }, f.Strategy.GetNewDataIndexList());
        }
        using (var f = Grid(ArrangeType.Horizontal, 3, 1, 100, 100))
        {
            // Ten items make four rows, so a scroll of 5000 is past the end and yields nothing
            // rather than indices out of range. At 200 the list starts at item 3 and is cut off at
            // the last item, 9.
            f.Show(10);
            f.Content.AnchoredPosition = new Vector2(0, 5000);
            Assert.Empty(f.Strategy.GetNewDataIndexList());
            f.Content.AnchoredPosition = new Vector2(0, 200);
            Assert.Equal(Enumerable.Range(3, 7), f.Strategy.GetNewDataIndexList());
        }
        using (var f = Grid(ArrangeType.HorizontalPage, 3, 2, 100, 80, scrollW: 200))
        {
            // A leading blank wider than a cell must not shift the lookup by a column.
            f.Grid.m_HorizontalBlank = new Vector2(150, 0);
            f.Show(8);
            Assert.Equal(new[] { 0, 3, 1, 4, 2, 5, 6 }, f.Strategy.GetNewDataIndexList());
        }
    }

    [Fact]
    public void Pages()
    {
        // The viewport is 20 px inside the scroll view on each side: pages use its 260 x 460.
        using var f = Grid(ArrangeType.HorizontalPage, 2, 2, 130, 100, scrollW: 300, viewInset: 20);
        // Four cells per page give 5 pages of 260, so 1300 in all. Page 2 rests at -520. Page 4
        // would rest at -1040 but stops at -1000, because the scroll limit is taken against the
        // scroll view's 300. A position halfway between pages 2 and 3 resolves to 2.
        f.Show(20);
        var s = f.Strategy;
        Assert.Equal(1300, f.Content.Size.X, 3);
        Assert.Equal(4, s.GetMaxDragSupplementIndex());
        Assert.Equal(new Vector2(-520, 0), s.GetDragSupplemnetAnchorPos(2));
        Assert.Equal(new Vector2(-1000, 0), s.GetDragSupplemnetAnchorPos(4));
        Assert.Equal(2, s.GetDragSupplementIndexByPos(new Vector2(-2.5f * 260, 0)));
        Assert.Equal(new Vector2(-1000, 7), s.AdjustAnchorPos(new Vector2(-5000, 7)));
        // For rows a step is one scroll view height: 2000 / 500 = 4 steps, so the last index is 3.
        // Adjusting limits only the far end of the scrolling axis: 9000 becomes 1500, while x = 3
        // and the overshoot of -40 at the start pass through.
        using var rows = Grid(ArrangeType.Horizontal, 1, 1, 100, 100);
        rows.Show(20);
        Assert.Equal(new Vector2(3, 1500), rows.Strategy.AdjustAnchorPos(new Vector2(3, 9000)));
        Assert.Equal(new Vector2(0, -40), rows.Strategy.AdjustAnchorPos(new Vector2(0, -40)));
        Assert.Equal(3, rows.Strategy.GetMaxDragSupplementIndex());
        Assert.Equal(new Vector2(0, 1500), rows.Strategy.GetDragSupplemnetAnchorPos(3));
    }

    [Fact]
    public void LoopStepsMoveOneChildEachWay()
    {
        using var f = Grid(ArrangeType.Vertical, 1, 1, 100, 100, scrollW: 300);
        f.Grid.mIsLoop = true;
        f.Show(5);
        var s = f.Strategy;
        // Reads the items in child order, which is what looping rearranges.
        var order = () => f.Content.Transform.Children.Select(c => f.Shown[c.GameObject]).ToArray();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, order());
        // Moving the content right by 30 opens a gap on the left, so the last child goes to the
        // front, one cell before item 0, at -100. It then covers the gap, and a second call
        // changes nothing.
        f.Content.AnchoredPosition = new Vector2(30, 0);
        s.OnLooping(Vector2.Zero);
        Assert.Equal(new[] { 4, 0, 1, 2, 3 }, order());
        Assert.Equal(-100, f.AnchoredOf(f.Content.Transform.GetChild(0).GameObject).X, 3);
        s.OnLooping(Vector2.Zero);
        Assert.Equal(new[] { 4, 0, 1, 2, 3 }, order());
        // At -150 the cells at the front are wholly out of view on the left. The first call sends
        // item 4 back to the end and the second sends item 0 after it.
        f.Content.AnchoredPosition = new Vector2(-150, 0);
        s.OnLooping(Vector2.Zero);
        s.OnLooping(Vector2.Zero);
        Assert.Equal(new[] { 1, 2, 3, 4, 0 }, order());

        // Two cells span only 200 of the 300 wide view, so moving one would just open a gap on the
        // other side. The order stays even far out of position.
        using var two = Grid(ArrangeType.Vertical, 1, 1, 100, 100);
        two.Grid.mIsLoop = true;
        two.Show(2);
        two.Content.AnchoredPosition = new Vector2(500, 0);
        two.Strategy.OnLooping(Vector2.Zero);
        Assert.Equal(new[] { 0, 1 }, two.Content.Transform.Children.Select(c => two.Shown[c.GameObject]).ToArray());
    }
}
