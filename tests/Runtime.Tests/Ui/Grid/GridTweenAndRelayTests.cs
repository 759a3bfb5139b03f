/*
 * Checks the per-cell records of UIGridBaseTween and the relay that passes drag events on to the
 * grid. CountingTween replaces the effect with one that only logs its calls and, on request,
 * starts a real scale tween, so the tests can see what the base class does with records, previews
 * and destruction. The relay tests first call its handlers directly and then send a scripted
 * pointer drag through the whole input path.
 */
using System.Numerics;
using Engine.Events;
using Engine.Scene;
using Engine.Tweening;
using Engine.Ui;

namespace Runtime.Tests.Ui.Grid;

/// <summary>An entry effect that notes what the grid asks of it and holds a real tween per cell.</summary>
public sealed class CountingTween : UIGridBaseTween
{
    public readonly List<string> Calls = new();
    public int Destroyed;
    public int Completions;
    /// <summary>
    /// Off by default so that call-order tests run without live tweens. It has to be set before
    /// Execute for a cell to get one.
    /// </summary>
    public bool MakeTweens;

    public override void ResetCell(UIGridTweenCell cell) => Calls.Add("reset");

    public override void Execute(UIGridTweenCell cell)
    {
        Calls.Add("run");
        // The tween is stored in the record, which is where the base class finds it when it must
        // be killed. Completions then only rises if a tween was left to run to its end.
        if (MakeTweens) cell.tween = Tweens.Scale(cell.trans!, Vector3.One * 2, 5).OnComplete(() => Completions++);
    }

    protected override void OnCellDestroy(UIGridTweenCell cell) => Destroyed++;
}

public sealed class GridTweenAndRelayTests
{
    /// <summary>
    /// SetCell creates a record on the first call for a transform and returns the same one
    /// afterwards, so a running tween stored in it is not lost. ResetCell and Execute do nothing
    /// for a transform that was never registered.
    /// </summary>
    [Fact]
    public void RecordsArePerCellAndMadeOnce()
    {
        using var f = new GridFixture();
        var tween = f.Content.GameObject.AddComponent<CountingTween>();
        var a = f.MakeCell().Transform;
        var first = tween.SetCell(a);
        first.tween = Tweens.Scale(a, Vector3.One, 1);
        Assert.Same(first, tween.SetCell(a));
        Assert.Same(first.tween, tween.SetCell(a).tween);
        Assert.Same(a.GameObject.GetComponent<UiRect>(), first.rectTrans);
        var stranger = f.MakeCell().Transform;
        tween.ResetCell(stranger);
        tween.Execute(stranger);
        Assert.Empty(tween.Calls);
        tween.ResetCell(a);
        tween.Execute(a);
        Assert.Equal(new[] { "reset", "run" }, tween.Calls);
    }

    /// <summary>
    /// Setting the flag plays the effect over the holder's children: all three are reset before the
    /// first one runs. The flag then clears itself, and the extra steps show that the preview does
    /// not repeat.
    /// </summary>
    [Fact]
    public void PreviewPlaysOnceOverTheChildren()
    {
        using var f = new GridFixture();
        var holder = f.W.Create("preview", f.Canvas.Transform);
        for (var i = 0; i < 3; i++) f.W.Create("child" + i, holder.Transform).AddComponent<UiRect>();
        var tween = holder.AddComponent<CountingTween>();
        tween.isStartTest = true;
        f.W.Step(3);
        Assert.Equal(new[] { "reset", "reset", "reset", "run", "run", "run" }, tween.Calls);
        Assert.False(tween.isStartTest);
    }

    [Fact]
    public void DestructionReleasesEveryRecordAndKillsTweensWithoutCompleting()
    {
        using var f = new GridFixture();
        var holder = f.W.Create("holder", f.Canvas.Transform);
        var tween = holder.AddComponent<CountingTween>();
        tween.MakeTweens = true;
        var cells = Enumerable.Range(0, 3).Select(_ => f.MakeCell().Transform).ToArray();
        foreach (var c in cells) tween.Execute(tween.SetCell(c));
        // The fourth record never gets a tween, which shows that records without one are released
        // too: four are destroyed although only three tweens exist.
        tween.SetCell(f.MakeCell().Transform);
        // Copied before the destruction, because cellList is null afterwards and the records could
        // no longer be reached through it.
        var records = tween.cellList!.Values.ToArray();
        f.W.Step();
        GameObject.Destroy(holder);
        f.W.Step();
        Assert.Equal(4, tween.Destroyed);
        Assert.Null(tween.cellList);
        Assert.All(records, r => Assert.Null(r.trans));
        Assert.All(records.Where(r => r.tween != null), r => Assert.False(r.tween!.IsActive));
        // At 1/60 s a frame, 400 steps are about 6.7 s, longer than the tween's length of 5, so a
        // tween that survived would have completed by now.
        f.W.Step(400);
        Assert.Equal(0, tween.Completions);
        // Killed without completing: the cell kept the scale it had, short of the end value 2.
        Assert.True(cells[0].LocalScale.X < 1.5f, $"scale {cells[0].LocalScale}");
    }

    [Fact]
    public void RelayRaisesOnlyAfterSetUpAndSetUpDropsListeners()
    {
        using var f = new GridFixture();
        // A relay that no grid has set up has null events, and its handlers must accept pointer
        // data without throwing.
        var bare = f.W.Create("bare").AddComponent<VexuGWCEventListenter>();
        var data = new PointerData(null);
        bare.OnBeginDrag(data);
        bare.OnDrag(data);
        bare.OnEndDrag(data);
        Assert.Null(bare.mOnDrag);

        var relay = f.Grid.mVexuGWCEventListenter!;
        Assert.Same(relay, f.Scroll.GameObject.GetComponent<VexuGWCEventListenter>());
        var seen = new List<string>();
        relay.mOnDrag!.AddListener(_ => seen.Add("drag"));
        relay.OnDrag(data);
        Assert.Equal(new[] { "drag" }, seen);
        // A second grid under the same scroll view sets the relay up again.
        var second = f.W.Create("second", f.View.Transform);
        second.AddComponent<UiRect>();
        // Adding the component is enough to set the relay up, with no step needed. The test's
        // listener is dropped, so seen keeps its single entry, and only one begin listener remains
        // instead of one per grid. Listeners added from outside must be added again after this.
        second.AddComponent<VexuGridWrapContent>();
        relay.OnDrag(data);
        Assert.Single(seen);
        Assert.Equal(1, relay.mOnBeginDrag!.Count);
    }

    [Fact]
    public void ARealDragReachesBothTheScrollViewAndTheGrid()
    {
        using var f = new GridFixture();
        f.Grid.mCellHeight = 100;
        f.Show(30);
        f.W.Step();
        var drags = 0;
        f.Grid.mVexuGWCEventListenter!.mOnDrag!.AddListener(_ => drags++);
        // Screen y is top-down: the scroll view's centre is at (375, 667) either way.
        f.W.Script.MoveTo(375, 667).Press().MoveTo(375, 640).MoveTo(375, 600).MoveTo(375, 560).Release();
        f.W.Step(6);
        Assert.True(drags >= 2, $"drags {drags}");
        Assert.True(f.Content.AnchoredPosition.Y > 50, $"content at {f.Content.AnchoredPosition}");
        f.W.Step(60);
        f.AssertConsistent("after the drag");
    }
}
