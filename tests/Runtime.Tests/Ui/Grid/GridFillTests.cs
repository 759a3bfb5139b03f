/*
 * Covers how the grid creates, pools and places cells when it is shown, shown again, hidden or
 * destroyed. Each test passes the fixture's configuration to Show; the grid calls its factory and
 * display callbacks, and the fixture counts those calls and remembers what each cell last showed.
 * Without a frame delay the fixture's factory answers at once, so the cells exist when Show
 * returns; with a delay the test must step the world. AssertConsistent then compares the index
 * list, the cell map, the pool and the positions with each other.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using static VexuGridWrapContent;

namespace Runtime.Tests.Ui.Grid;

/// <summary>Show and the first fill. Rows of one 100 x 100 cell in a 300 x 500 scroll view: 7 cells are needed.</summary>
public sealed class GridFillTests
{
    /// <summary>
    /// Zero columns can be passed in to see the grid replace it with a default.
    /// </summary>
    private static GridFixture Rows(int h = 1)
    {
        var f = new GridFixture();
        f.Grid.mHorizontalCnt = h;
        return f;
    }

    public static TheoryData<string, int, bool> Fills => new()
    {
        { "empty, async", 0, false },
        { "empty, per frame", 0, true },
        { "fewer items than cells, async", 3, false },
        { "fewer items than cells, per frame", 3, true },
        { "many items, async", 100, false },
        { "many items, per frame", 100, true },
    };

    [Theory, MemberData(nameof(Fills))]
    public void FirstFill(string because, int n, bool perFrame)
    {
        using var f = Rows();
        // A batch size of 0 would never make progress, so for a per-frame fill the grid raises it
        // to 1 in the caller's own configuration object.
        var config = f.Show(n, createDelayFrame: perFrame ? 1 : 0, perFrame: 0);
        f.W.StepUntil(() => !f.Grid.IsCreating, 100);
        // One more step after the fill has ended would expose a display-all callback that runs
        // twice. It has to run once even for an empty list.
        f.W.Step();
        // Five rows fit into 500 and two more are kept, so 7 cells are the limit. Neither the pool
        // nor the factory count may exceed what the data needs.
        var expected = Math.Min(n, 7);
        Assert.True(Enumerable.Range(0, expected).SequenceEqual(f.Live), $"{because}: live [{string.Join(",", f.Live)}]");
        Assert.True(expected == f.Grid.Pool.Count && expected == f.Made, because);
        Assert.True(1 == f.AllDisplayed, $"{because}: display-all ran {f.AllDisplayed} times");
        Assert.True(!perFrame || config.perFrameCreateCount == 1, because);
        Assert.Equal(0, f.Reloads);
        f.AssertConsistent(because);
        // Rows scroll vertically only when the content is taller than the viewport.
        Assert.True(f.Scroll.Vertical == (n * 100 > 500), because);
    }

    [Fact]
    public void PerFrameFillWaitsTwoPollsAfterEachBatchAndLocksScrolling()
    {
        using var f = Rows();
        f.Show(20, createDelayFrame: 1, perFrame: 0);
        // The first cell is there before any step, and each further one takes two steps: the
        // second at step 2, the seventh at step 12. Both scroll axes are locked until the fill is
        // over.
        var counts = new List<int> { f.Grid.LiveIndices.Count };
        Assert.True(f.Grid.IsCreating);
        Assert.False(f.Scroll.Vertical || f.Scroll.Horizontal);
        for (var i = 0; i < 14; i++)
        {
            f.W.Step();
            counts.Add(f.Grid.LiveIndices.Count);
        }
        Assert.Equal(new[] { 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 7 }, counts);
        Assert.False(f.Grid.IsCreating);
        Assert.True(f.Scroll.Vertical);
        Assert.Equal(1, f.AllDisplayed);
    }

    [Fact]
    public void LaterShowsReuseThePool()
    {
        using var f = Rows();
        f.Show(100);
        // The five spare cells stay in the pool, inactive. The two that are reused go through the
        // reload callback, which new cells do not.
        f.Grid.Show(f.Config(2));
        Assert.Equal((7, 2), (f.Grid.Pool.Count, f.ActiveInPool));
        Assert.Equal(new[] { 0, 1 }, f.Live);
        Assert.Equal(2, f.Reloads);
        f.AssertConsistent("after the smaller show");
        var pool = f.Grid.Pool.ToArray();
        // Five more cells are needed than are active, and all come from the pool: the factory
        // count stays at 7 and the pool keeps the same objects in the same order.
        f.Grid.Show(f.Config(50, createDelayFrame: 1, perFrame: 10));
        f.W.StepUntil(() => !f.Grid.IsCreating, 20);
        Assert.Equal(7, f.Made);
        Assert.Equal(pool, f.Grid.Pool);
        // The per-frame fill does not reload reused cells.
        Assert.Equal(2, f.Reloads);
        f.AssertConsistent("after the larger show");
    }

    [Fact]
    public void DeferredRebuildKeepsTheOldCellsForAFrame()
    {
        using var f = Rows();
        f.Show(3);
        var c = f.Config(5);
        // With the configuration's default start delay, the old three cells stay until the next
        // step, so the list is not blank in between. With a delay of 0 the rebuild is done before
        // the call returns.
        f.Grid.ShowBackHideEx(c);
        Assert.Equal(new[] { 0, 1, 2 }, f.Live);
        f.W.Step();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, f.Live);
        c = f.Config(1);
        c.startCreateDelay = 0;
        f.Grid.ShowBackHideEx(c);
        Assert.Equal(new[] { 0 }, f.Live);
    }

    /// <summary>
    /// The offset leads from the cell's anchor to its pivot when the cell's top-left corner lies on
    /// the content's. x is pivot x * 80 - anchor x * 300, and y is (1 - anchor y) * 500 - (1 -
    /// pivot y) * 60. For anchor (0.3, 0.7) and a centred pivot that is 40 - 90 = -50 and 150 - 30
    /// = 120.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float> Offsets => new()
    {
        { "top-left, centred pivot", 0, 1, 0.5f, 0.5f, 40, -30 },
        { "top-left, top-left pivot", 0, 1, 0, 1, 0, 0 },
        { "centre anchor", 0.5f, 0.5f, 0.5f, 0.5f, 40 - 150, 500 / 2f - 30 },
        { "bottom-right anchor, bottom-right pivot", 1, 0, 1, 0, 80 - 300, 500 - 60 },
        { "an anchor that is no preset", 0.3f, 0.7f, 0.5f, 0.5f, 40 - 90, 150 - 30 },
    };

    [Theory, MemberData(nameof(Offsets))]
    public void CellOffsetPlacesTheTopLeftCorner(string because, float ax, float ay, float px, float py, float ox, float oy)
    {
        // Content 300 wide; 500 high so the offset of the first cell is measured against a known height.
        using var f = Rows();
        // Anchor, pivot and size must be set before Show, because the factory reads them as it
        // makes each cell. The cell is 60 high but the pitch stays 100, so five items still make
        // 500.
        f.CellAnchor = new Vector2(ax, ay);
        f.CellPivot = new Vector2(px, py);
        f.CellSize = new Vector2(80, 60);
        f.Grid.mCellHeight = 100;
        f.Show(5);
        Assert.Equal(500, f.Content.Size.Y, 3);
        Assert.True(Vector2.Distance(new Vector2(ox, oy), f.Grid.CellOffset) < 0.01f, $"{because}: {f.Grid.CellOffset}");
        // Whatever the anchors, item 2's top-left corner is 200 below the content's top-left.
        var corners = new Vector3[4];
        // Corner 1 is the top-left one. Item 2 lies two pitches of 100 down.
        f.Grid.LiveCells[2].GetComponent<UiRect>()!.GetWorldCorners(corners);
        var content = new Vector3[4];
        f.Content.GetWorldCorners(content);
        Assert.True(Vector3.Distance(content[1] + new Vector3(0, -200, 0), corners[1]) < 0.01f, $"{because}: {corners[1]} vs {content[1]}");
    }

    [Fact]
    public void ALateFactoryNeverBreaksTheLists()
    {
        using var f = Rows();
        var pending = new List<TaskCompletionSource<GameObject?>>();
        var c = f.Config(10);
        c.mCreateFunc = () => { var t = new TaskCompletionSource<GameObject?>(); pending.Add(t); return t.Task; };
        f.Grid.Show(c);
        // The fill waits for each cell before asking for the next, so an unanswered factory has
        // been called only once.
        Assert.Single(pending);
        // A new show before the first cell arrives; then both factories answer.
        f.Grid.Show(f.Config(4));
        // The late cell belongs to a show that has been replaced. It joins the four others in the
        // pool but stays inactive and must not take an index in the new list.
        pending[0].SetResult(f.MakeCell());
        f.W.Step();
        Assert.Equal(new[] { 0, 1, 2, 3 }, f.Live);
        Assert.Equal(5, f.Grid.Pool.Count);
        f.AssertConsistent("after the late cell");

        // A grid destroyed while its factory works.
        f.Grid.Show(c);
        var last = pending[^1];
        GameObject.Destroy(f.Grid);
        f.W.Step();
        last.SetResult(f.MakeCell());
        f.W.Step();
        Assert.DoesNotContain(f.Logs.Entries, e => e.Type == Engine.Logging.LogType.Exception);
    }

    [Fact]
    public void AFailingFactoryLeavesGaps()
    {
        using var f = Rows();
        // The two counters differ: FailCalls counts from 0, so 1 is the second call, while the
        // wrapper below counts from 1. A failed call uses up its item and is not retried, yet the
        // fill goes on and still reports completion.
        f.FailCalls.Add(1);
        var c = f.Config(10);
        var inner = c.mCreateFunc!;
        var calls = 0;
        c.mCreateFunc = () => ++calls == 3 ? throw new InvalidOperationException("factory broke") : inner();
        f.Grid.Show(c);
        // Call 2 yields nothing and call 3 throws: items 1 and 2 have no cell.
        Assert.Equal(new[] { 0, 3, 4, 5, 6 }, f.Live);
        Assert.Equal(1, f.AllDisplayed);
        Assert.Contains(f.Logs.Messages, m => m.Contains("factory broke"));
    }

    [Fact]
    public void BadConfigurationsAreRefused()
    {
        using var f = Rows();
        f.Show(3);
        var c = f.Config(5);
        // A configuration without a display callback is refused before anything changes, so the
        // old cells stay. An unknown arrangement is noticed later: the old cells are hidden and no
        // strategy is left. The steps at the end check that the grid can still be updated in that
        // state.
        c.mDisplayCellAction = null;
        f.Grid.Show(c);
        Assert.Equal(new[] { 0, 1, 2 }, f.Live);
        Assert.Contains(f.Logs.Messages, m => m.Contains("mDisplayCellAction is required"));
        f.Grid.mArrangeType = (ArrangeType)7;
        f.Grid.Show(f.Config(5));
        Assert.Contains(f.Logs.Messages, m => m.Contains("匹配不到对应的排序算法类  mArrangeType = 7"));
        Assert.Null(f.Grid.mGridArrangeBase);
        Assert.Equal(0, f.ActiveInPool);
        Assert.Empty(f.Live);
        f.W.Step(2);
    }

    [Fact]
    public void SettingsGetDefaultsAndAGridWithoutScrollViewStaysInert()
    {
        // A column count of 0 becomes 1, and cell sizes of 0 or less become 10.
        using var f = Rows(h: 0);
        f.Grid.mCellWidth = 0;
        f.Grid.mCellHeight = -3;
        f.Show(4);
        Assert.Equal((1, 1, 10, 10), (f.Grid.mHorizontalCnt, f.Grid.mVerticalCnt, f.Grid.mCellWidth, f.Grid.mCellHeight));
        Assert.Equal(new Vector2(0, 1), f.Content.Pivot);

        // The missing scroll view is already logged when the component is added. A later Show then
        // leaves the grid without a strategy instead of throwing.
        var lone = f.W.Create("lone", f.Canvas.Transform);
        lone.AddComponent<UiRect>();
        var grid = f.W.Create("content", lone.Transform).AddComponent<VexuGridWrapContent>();
        Assert.Contains(f.Logs.Messages, m => m.Contains("no scroll view above the viewport"));
        grid.Show(f.Config(3));
        Assert.Null(grid.mGridArrangeBase);
    }

    [Fact]
    public void HidingDuringAPerFrameFillUnlocksScrollingAndShowingRefills()
    {
        using var f = Rows();
        // Hiding in mid-fill must end the fill and give scrolling back, or the view would stay
        // locked. The ten steps while hidden outlast the delay of 3 and give a leftover fill time
        // to show itself. Showing the object starts the fill again, and the count of 7 proves that
        // cells already made are reused.
        f.Show(20, createDelayFrame: 3);
        f.W.Step();
        f.Grid.GameObject.SetActive(false);
        Assert.False(f.Grid.IsCreating);
        Assert.True(f.Scroll.Vertical);
        f.W.Step(10);
        f.Grid.GameObject.SetActive(true);
        Assert.True(f.Grid.IsCreating);
        Assert.True(f.W.StepUntil(() => !f.Grid.IsCreating, 100));
        Assert.Equal(Enumerable.Range(0, 7), f.Live);
        Assert.Equal(7, f.Made);
        f.AssertConsistent("after the refill");
    }

    [Fact]
    public void TweenComponentRunsForPlacedCellsWhenEnabled()
    {
        // The tween has to be on the object before the grid is added, since the grid already holds
        // it when the constructor returns.
        using var f = new GridFixture(beforeGrid: go => go.AddComponent<CountingTween>());
        var tween = (CountingTween)f.Grid.tweenComponent!;
        f.Show(3);
        // Each placed cell gets a reset followed by a run. Disabling the component or turning
        // tweening off in the configuration stops both, but the tween's cell list still holds the
        // three cells.
        Assert.Equal(new[] { "reset", "run", "reset", "run", "reset", "run" }, tween.Calls);
        tween.Enabled = false;
        f.Show(3);
        Assert.Equal(6, tween.Calls.Count);
        tween.Enabled = true;
        var c = f.Config(3);
        c.isTween = false;
        f.Grid.Show(c);
        Assert.Equal(6, tween.Calls.Count);
        Assert.Equal(3, tween.cellList!.Count);
    }
}
