/*
 * Exercises a shown grid through a GridFixture: a test sets the layout, calls Show, then moves the
 * content or calls a grid method and steps the world frame by frame. Much of the grid's work is
 * deferred, so assertions placed before a step check that nothing has happened yet, and those
 * after it check the result. The recycling and paging tests are driven by theory tables, and
 * Visible computes the expected cells independently of the grid. Nearly all layouts use cells 100
 * wide in a view of 300 x 500, which is where the expected positions come from.
 */
using System.Numerics;
using Engine.Events;
using Engine.Scene;
using Engine.Ui;
using static VexuGridWrapContent;

namespace Runtime.Tests.Ui.Grid;

/// <summary>Recycling, scroll-to-target, drag paging and the deferred operations of a shown grid.</summary>
public sealed class GridScrollingTests
{
    /// <summary>
    /// The layout fields have to be set before the test calls Show, so this returns a fixture that
    /// is not yet shown. The caller owns it and disposes it.
    /// </summary>
    private static GridFixture Make(ArrangeType type, int h, int v, int w, int cellH, float scrollW = 300)
    {
        var f = new GridFixture(type, scrollW);
        f.Grid.mHorizontalCnt = h;
        f.Grid.mVerticalCnt = v;
        f.Grid.mCellWidth = w;
        f.Grid.mCellHeight = cellH;
        // Positions are set by the tests; the view must not pull them back.
        f.Scroll.Movement = ScrollMovement.Unrestricted;
        return f;
    }

    /// <summary>
    /// Each script is a list of content offsets, applied in turn to one grid so that every step
    /// starts from the cells the previous one left. Rows scroll with positive y and pages with
    /// negative x, hence the opposite signs.
    /// </summary>
    public static TheoryData<string, ArrangeType, float[]> Scripts => new()
    {
        {
            "rows of 3: small steps, a long jump, back to the start, the far end",
            ArrangeType.Horizontal,
            new float[] { 0, 30, 60, 95, 140, 199, 200, 260, 333, 410, 5000, 5040, 20000, 0, 120, 32900, 32850, 31000 }
        },
        {
            "pages of 3 x 2: the same, by columns",
            ArrangeType.HorizontalPage,
            new float[] { 0, -30, -60, -95, -140, -199, -200, -260, -333, -410, -5000, -5040, -20000, 0, -120, -49800, -49750, -47000 }
        },
    };

    [Theory, MemberData(nameof(Scripts))]
    public void RecyclingKeepsEveryItemInViewLiveWithTheSameCells(string because, ArrangeType type, float[] script)
    {
        using var f = Make(type, 3, 2, 100, type == ArrangeType.Horizontal ? 100 : 80);
        f.Show(1000);
        f.W.Step();
        // Cells made and pool size are noted once the first fill has settled; the comparison after
        // the loop proves that even the long jumps reuse these cells instead of creating more.
        var made = f.Made;
        var pool = f.Grid.Pool.Count;
        var corners = new Vector3[4];
        foreach (var p in script)
        {
            f.Content.AnchoredPosition = type == ArrangeType.Horizontal ? new Vector2(0, p) : new Vector2(p, 0);
            // Both values must be taken before the step, as they are the baseline for counting
            // which items were newly displayed by this move.
            var displays = f.Displays.Count;
            var wasLive = f.Live;
            f.W.Step();
            var context = $"{because} at {p}";
            f.AssertConsistent(context);
            var view = f.View.Rect;
            foreach (var (d, x, y) in Visible(type, p, 1000))
            {
                Assert.True(f.Grid.LiveCells.TryGetValue(d, out var cell), $"{context}: item {d} is in view but has no cell; live [{string.Join(",", f.Live)}]");
                Assert.True(f.Shown[cell] == d, $"{context}: the cell of {d} shows {f.Shown[cell]}");
                cell.GetComponent<UiRect>()!.GetWorldCorners(corners);
                // Index 1 of the world corners is used as the top-left one. Converting it into the
                // view's local space lets it be compared with the offsets from Visible, whose
                // downward y is subtracted from the view's top edge.
                var topLeft = f.View.Transform.InverseTransformPoint(corners[1]);
                var expected = new Vector2(view.XMin + x, view.YMax - y);
                Assert.True(Vector2.Distance(new Vector2(topLeft.X, topLeft.Y), expected) < 0.01f, $"{context}: item {d} at {topLeft} in the view, expected {expected}");
            }
            // Only items that just got a cell are displayed.
            Assert.Equal(f.Live.Except(wasLive).Count(), f.Displays.Count - displays);
        }
        Assert.Equal((made, pool), (f.Made, f.Grid.Pool.Count));
        // The grid's message about leaving its position loop contains the number 150, so its
        // absence shows that no jump in the script ran into that limit.
        Assert.False(f.Logs.Contains("150"));
    }

    // The items the 300 x 500 view shows, worked out from the layout alone: rows of 3 cells of 100 x 100
    // from the content's top, the content pushed up by p; or pages of 3 x 2 cells of 100 x 80 side by side,
    // the content pushed right by p. Each comes with its cell's top-left corner from the view's top-left,
    // x rightward and y downward.
    private static IEnumerable<(int Item, float X, float Y)> Visible(ArrangeType type, float p, int count)
    {
        for (var d = 0; d < count; d++)
        {
            // Integer division picks the page and row. In pages, item 20 is on page 20 / 6 = 3,
            // column 20 % 3 = 2, row 20 % 6 / 3 = 0, so with p = 0 it sits at x = 900 + 200 =
            // 1100, y = 0. In rows, item 7 sits at x = 100, y = 200 - p.
            var (x, y, w, h) = type == ArrangeType.Horizontal
                ? (100f * (d % 3), 100f * (d / 3) - p, 100f, 100f)
                : (300f * (d / 6) + 100f * (d % 3) + p, 80f * (d % 6 / 3), 100f, 80f);
            // The comparisons are strict, so a cell that only touches an edge of the view is not
            // required to be live. At p = 200, row 1 ends exactly at y = 0 and is left out.
            if (x < 300 && x + w > 0 && y < 500 && y + h > 0) yield return (d, x, y);
        }
    }

    [Fact]
    public void APassWithMoreNewItemsThanFreeCellsStopsAtTheLimit()
    {
        using var f = Make(ArrangeType.Horizontal, 3, 1, 100, 100);
        // A view 500 high keeps seven rows of 100 live, as the one-column tests show, so three
        // columns want 21 cells. With calls 1 and 2 failing, 19 are left, and the move to 250 then
        // needs more new items than there are free cells.
        f.FailCalls.UnionWith(new[] { 1, 2 });
        f.Show(100);
        Assert.Equal(19, f.Grid.LiveIndices.Count);
        f.Content.AnchoredPosition = new Vector2(0, 250);
        f.W.Step(3);
        // Three steps are run but exactly one entry is expected, so the stopped pass must not
        // repeat its message on the following frames.
        Assert.Single(f.Logs.Entries, e => e.Message.Contains("cell 刷新位置时，循环次数超出150次， 不合理， 已退出"));
        f.AssertConsistent("after the stopped pass");
    }

    /// <summary>
    /// Follows the scroll frame by frame: the first step only raises the scrolling flag, the second
    /// moves the content to 50 x 100 = 5000 and runs the callback, and the third clears the flag.
    /// Code that waits on the callback therefore runs while IsScrollingToTarget may still be true.
    /// </summary>
    [Fact]
    public void FixToDataIndexLandsInOneStepAndCallsBackAFrameAfterStarting()
    {
        using var f = Make(ArrangeType.Horizontal, 1, 1, 100, 100);
        f.Show(100);
        var called = 0;
        f.Grid.FixToDataIndex(50, callback: () => called++);
        f.W.Step();
        Assert.True(f.Grid.IsScrollingToTarget);
        Assert.Equal((Vector2.Zero, 0), (f.Content.AnchoredPosition, called));
        f.W.Step();
        Assert.Equal((new Vector2(0, 5000), 1), (f.Content.AnchoredPosition, called));
        f.W.Step();
        Assert.False(f.Grid.IsScrollingToTarget);
        Assert.True(f.Grid.LiveCells.ContainsKey(50));
        f.AssertConsistent("after the scroll");
    }

    /// <summary>
    /// With a strength of 0 the content makes no progress, so the scroll stays active for as long
    /// as nothing interrupts it. Beginning a drag cancels it at once, without a further step.
    /// </summary>
    [Fact]
    public void AStrengthOfZeroNeverArrivesUntilADragBegins()
    {
        using var f = Make(ArrangeType.Horizontal, 1, 1, 100, 100);
        f.Show(100);
        f.Grid.FixToDataIndex(50, 0);
        f.W.Step(10);
        Assert.True(f.Grid.IsScrollingToTarget);
        Assert.Equal(Vector2.Zero, f.Content.AnchoredPosition);
        f.Grid.mVexuGWCEventListenter!.OnBeginDrag(new PointerData(null));
        Assert.False(f.Grid.IsScrollingToTarget);
    }

    // Pages of 3 x 2 cells of 100 x 80 in a 300-wide view: 10 pages of one view each.
    public static TheoryData<string, float, float, int, int> Drags => new()
    {
        { "a quick short flick left pages forward", 0.2f, -5, 3, 4 },
        { "a slow drag of 30 % snaps back (threshold 35 %)", 1f, -90, 3, 3 },
        { "a slow drag of 40 % pages forward", 1f, -120, 3, 4 },
        { "a slow drag right of 40 % pages back", 1f, 120, 3, 2 },
        { "back from the first page stays there", 0.2f, 5, 0, 0 },
        { "forward from the last page stays there", 0.2f, -5, 9, 9 },
        { "a quick drag that ends where it began pages back", 0.1f, 0, 3, 2 },
    };

    [Theory, MemberData(nameof(Drags))]
    public void DragPaging(string because, float seconds, float dx, int startPage, int expected)
    {
        using var f = Make(ArrangeType.HorizontalPage, 3, 2, 100, 80);
        f.Show(60);
        // The content is placed on the start page and stepped before paging is switched on,
        // because switching it on takes the current page from the content's position: -900 gives
        // page 3.
        f.Content.AnchoredPosition = new Vector2(-300 * startPage, 0);
        f.W.Step();
        f.Grid.mEnalbDragSupplement = true;
        Assert.Equal(startPage, f.Grid.mDragSupplementIndex);
        var relay = f.Grid.mVexuGWCEventListenter!;
        relay.OnBeginDrag(new PointerData(null));
        f.Content.AnchoredPosition += new Vector2(dx, 0);
        // One step with a stretched frame makes the drag last exactly the wanted time between the
        // begin and end events. The normal frame length is restored afterwards so that the snap
        // runs at its usual pace.
        f.W.FrameSeconds = seconds;
        f.W.Step();
        relay.OnEndDrag(new PointerData(null));
        f.W.FrameSeconds = 1.0 / 60;
        // The page is chosen as soon as the drag ends; the scroll that follows only carries the
        // content there.
        Assert.True(expected == f.Grid.mDragSupplementIndex, $"{because}: page {f.Grid.mDragSupplementIndex}");
        Assert.True(f.W.StepUntil(() => !f.Grid.IsScrollingToTarget, 200), because);
        Assert.Equal(new Vector2(-300 * expected, 0), f.Content.AnchoredPosition);
        f.AssertConsistent(because);
    }

    [Fact]
    public void PagingTargetsThePageOfTheItemAndCanBeSwitchedOnBeforeAShow()
    {
        using var f = Make(ArrangeType.HorizontalPage, 3, 2, 100, 80);
        f.Grid.mEnalbDragSupplement = true;
        Assert.Contains(f.Logs.Messages, m => m.Contains("启用滑动补足后 mDragSupplementIndex = 0"));
        f.Show(60);
        // Item 20 is on page 3 (column 11); its scroll-to position -1100 lies in page 3, which starts at -900.
        f.Grid.FixToDataIndex(20);
        f.W.Step(3);
        Assert.Equal(3, f.Grid.mDragSupplementIndex);
        Assert.Equal(new Vector2(-900, 0), f.Content.AnchoredPosition);
    }

    /// <summary>
    /// Takes one grid through growing with a jump to the end, growing with the position kept, and
    /// emptying. The stages build on each other, so their order matters.
    /// </summary>
    [Fact]
    public void ChangingTheCount()
    {
        using var f = Make(ArrangeType.Horizontal, 1, 1, 100, 100);
        f.Show(10);
        // The second argument asks for a scroll to the last item. It takes one frame more than
        // FixToDataIndex alone: after two steps the scroll has only started, and the third lands
        // on 50 x 100 - 500 = 4500.
        f.Grid.ChangeDataCount(50, true);
        f.W.Step(2);
        Assert.True(f.Grid.IsScrollingToTarget);
        Assert.Equal(Vector2.Zero, f.Content.AnchoredPosition);
        f.W.Step();
        // The last item's row ends at the bottom of the scroll view.
        Assert.Equal(new Vector2(0, 4500), f.Content.AnchoredPosition);
        f.W.Step(2);
        Assert.True(f.Grid.LiveCells.ContainsKey(49));
        f.AssertConsistent("after growing");

        f.Content.AnchoredPosition = new Vector2(0, 2000);
        f.W.Step();
        f.Grid.ChangeDataCount(80);
        // Without the jump the content is first reset to zero and put back two frames later, so
        // code reading the position in between sees 0 and not 2000.
        Assert.Equal(Vector2.Zero, f.Content.AnchoredPosition);
        f.W.Step(2);
        Assert.Equal(new Vector2(0, 2000), f.Content.AnchoredPosition);
        Assert.True(f.Grid.LiveCells.ContainsKey(22));
        f.AssertConsistent("after keeping the position");

        f.Grid.ChangeDataCountEx(0);
        // The change is deferred: right after the call the old cells are still live, from item 19,
        // the row just above the view when the content is at 2000.
        Assert.Equal(19, f.Live.Min());
        f.W.Step(2);
        Assert.Empty(f.Live);
        Assert.Equal(Vector2.Zero, f.Content.AnchoredPosition);
        // Asking for the last item of an empty grid has no target; it must leave the grid empty
        // without failing.
        f.Grid.ChangeDataCount(0, true);
        f.W.Step(4);
        Assert.Empty(f.Live);
    }

    [Fact]
    public void LookUpsAndRefreshes()
    {
        using var f = Make(ArrangeType.Horizontal, 1, 1, 100, 100);
        f.Show(20);
        var answers = new List<int>();
        var stranger = f.W.Create("stranger");
        // The lookup by object answers one step later, with -1 for an object that is no cell of
        // the grid.
        f.Grid.GetDataIndexByGo(stranger, answers.Add);
        f.Grid.GetDataIndexByGo(f.Grid.LiveCells[4], answers.Add);
        Assert.Empty(answers);
        f.W.Step();
        Assert.Equal(new[] { -1, 4 }, answers);

        var cells = new List<GameObject>();
        // The lookup by index answers within the call. Item 15 has no cell, as only 0 to 6 are
        // live, and its callback is not run at all, so a caller must not rely on being called.
        f.Grid.GetGoByDataIndex(15, cells.Add);
        f.Grid.GetGoByDataIndex(3, cells.Add);
        Assert.Equal(new[] { f.Grid.LiveCells[3] }, cells);

        f.Displays.Clear();
        f.Grid.RefreshAll();
        f.Grid.RefrehsByDataIndex(2);
        f.Grid.RefrehsByDataIndex(15);
        f.Grid.RefrehsByGameObject(f.Grid.LiveCells[5]);
        f.Grid.RefrehsByGameObject(stranger);
        Assert.Empty(f.Displays);
        f.W.Step();
        // Refreshes are queued and run in the order requested, without merging duplicates: items 0
        // to 6 from RefreshAll, then 2 and 5 again. The requests for item 15 and for the stranger
        // display nothing.
        Assert.Equal(Enumerable.Range(0, 7).Append(2).Append(5), f.Displays.Select(d => d.Index));
    }

    /// <summary>
    /// Queues a lookup and a scroll callback, which would otherwise run within one and two steps,
    /// and destroys the content before either is due. Four steps leave room for a late answer to
    /// show up.
    /// </summary>
    [Fact]
    public void DeferredWorkIsDroppedWithTheGrid()
    {
        using var f = Make(ArrangeType.Horizontal, 1, 1, 100, 100);
        f.Show(20);
        var answers = 0;
        f.Grid.GetDataIndexByGo(f.Grid.LiveCells[0], _ => answers++);
        f.Grid.FixToDataIndex(10, callback: () => answers++);
        GameObject.DestroyImmediate(f.Content.GameObject);
        f.W.Step(4);
        Assert.Equal(0, answers);
    }

    [Fact]
    public void LoopModeScrollsTheItemToTheViewInWorldSpace()
    {
        using var f = Make(ArrangeType.Vertical, 1, 1, 100, 100);
        f.Grid.mIsLoop = true;
        f.Show(5);
        Assert.Equal(ScrollMovement.Unrestricted, f.Scroll.Movement);
        var z = f.Content.Transform.Position.Z;
        f.Grid.FixToDataIndex(3);
        // A cleared flag alone does not end the wait: the frame count must also have passed 2, so
        // that the first frames are not mistaken for an arrival.
        Assert.True(f.W.StepUntil(() => !f.Grid.IsScrollingToTarget && f.W.World is not null && Time() > 2, 400));
        // The item's cell (pivot at its top-left) ends half a cell left of the scroll view's centre.
        var cellX = f.Grid.LiveCells[3].Transform.Position.X;
        Assert.Equal(f.ScrollRect.Transform.Position.X - 50, cellX, 1);
        Assert.Equal(z, f.Content.Transform.Position.Z);
        static float Time() => Engine.Timing.Time.FrameCount;
    }

    /// <summary>
    /// Each Show in loop mode needs the scroll view's value event, so repeated shows must leave one
    /// listener there and not three; duplicates would run the loop handling several times per
    /// change.
    /// </summary>
    [Fact]
    public void ReShowingInLoopModeKeepsOneLoopSubscription()
    {
        using var f = Make(ArrangeType.Vertical, 1, 1, 100, 100);
        f.Grid.mIsLoop = true;
        f.Show(5);
        f.Show(5);
        f.Show(5);
        Assert.Equal(1, f.Scroll.OnValueChanged.Count);
    }
}
