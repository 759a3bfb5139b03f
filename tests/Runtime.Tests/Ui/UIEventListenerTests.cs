/*
 * Checks UIEventListener and the UIHelper calls built on it: handler order by priority, the event
 * types, blocking by a non-interactable control, the click interval and lookup by child name. Some
 * tests call the listener's On... methods directly, through Fire when all eleven are wanted. The
 * others send scripted clicks through UiStage, so that the raycaster and event system take part.
 * Clicks depend on elapsed time, so those tests first let the world run past the interval.
 */
using System.Numerics;
using Engine.Events;
using Engine.Scene;
using Engine.Testing;
using Engine.Ui;

namespace Runtime.Tests.Ui;

public sealed class UIEventListenerTests : IDisposable
{
    private readonly UiStage _ui = new();
    public void Dispose() => _ui.Dispose();

    [Fact]
    public void SlotsRunHighAboveNormalInOrderAdded()
    {
        var l = UIEventListener.Get(_ui.W.Create("x"))!;
        var seen = new List<string>();
        UIEventListener.EventDelegate Note(string s) => e => seen.Add(s);
        // Kept in a variable because each Note call makes a new delegate, and removal needs an
        // equal one.
        var normal = Note("normal");
        l.AddEventListener(eUIEventType.Down, normal);
        l.AddEventListener(eUIEventType.Down, Note("high"), eUIEventPriority.High);
        l.AddEventListener(eUIEventType.Down, Note("above"), eUIEventPriority.Above);
        l.AddEventListener(eUIEventType.Down, Note("normal2"));
        l.AddEventListener(eUIEventType.Down, normal);
        l.OnPointerDown(new PointerData(null));
        Assert.Equal(new[] { "high", "above", "normal", "normal2", "normal" }, seen);

        seen.Clear();
        // Removes one registration only, the last one added, so the handler still runs in its
        // first place before normal2.
        l.RemoveEventListener(eUIEventType.Down, normal);
        l.OnPointerDown(new PointerData(null));
        Assert.Equal(new[] { "high", "above", "normal", "normal2" }, seen);

        seen.Clear();
        l.ClearEventListener(eUIEventType.Down);
        l.OnPointerDown(new PointerData(null));
        Assert.Empty(seen);
        l.AddEventListener(eUIEventType.Down, Note("fresh"));
        l.OnPointerDown(new PointerData(null));
        Assert.Equal(new[] { "fresh" }, seen);
    }

    [Fact]
    public void EveryEntryDeliversItsTypeWithTheListenersObject()
    {
        var go = _ui.W.Create("x");
        var l = UIEventListener.Get(go)!;
        var seen = new List<UIEvent>();
        for (var t = eUIEventType.Click; t < eUIEventType.Max; t++) l.AddEventListener(t, seen.Add);
        // Moves past the opening stretch of the scene in which a click is dropped; without it the
        // Click entry could be missing from the list.
        _ui.Seconds(1);
        Fire(l);
        // Fire calls the entries in the numeric order of eUIEventType, 1 to 11, so the types can
        // be compared as a sequence.
        Assert.Equal(Enumerable.Range(1, 11).Select(i => (eUIEventType)i), seen.Select(e => e.type));
        Assert.All(seen, e => Assert.Same(go, e.target));
        Assert.IsType<PointerData>(seen[0].data);
        // Index 8 is OnSelect, the first entry that Fire gives a plain EventData instead of a
        // PointerData.
        Assert.IsType<EventData>(seen[8].data);
    }

    [Fact]
    public void ANonInteractableControlStopsEveryEvent()
    {
        var go = _ui.W.Create("b");
        var button = go.AddComponent<Button>();
        var l = UIEventListener.Get(go)!;
        var seen = 0;
        for (var t = eUIEventType.Click; t < eUIEventType.Max; t++) l.AddEventListener(t, _ => seen++);
        _ui.Seconds(1);
        button.Interactable = false;
        Fire(l);
        Assert.Equal(0, seen);
        button.Interactable = true;
        // Waits out the click interval again, so that only the button's state decides whether all
        // eleven events arrive.
        _ui.Seconds(1);
        Fire(l);
        Assert.Equal(11, seen);
    }

    [Fact]
    public void APriorityOutsideTheThreeSlotsIsRefused()
    {
        var l = UIEventListener.Get(_ui.W.Create("x"))!;
        // The slots are 0 to 2, so 3 is the first value past them.
        Assert.Throws<ArgumentOutOfRangeException>(() => l.AddEventListener(eUIEventType.Click, _ => { }, (eUIEventPriority)3));
        Assert.Null(UIEventListener.Get(null));
    }

    public static TheoryData<string, float, double, double, bool, float, int> Clicks => new()
    {
        // because, interval, wait before the first click, gap, second click on another listener, time scale, delivered
        { "0.3 s apart on one listener: the second is dropped", 0.5f, 1, 0.3, false, 1, 1 },
        { "0.3 s apart on two listeners: both pass", 0.5f, 1, 0.3, true, 1, 2 },
        { "0.6 s apart: both pass", 0.5f, 1, 0.6, false, 1, 2 },
        { "within the first 0.5 s of the scene: dropped", 0.5f, 0.2, 0.6, false, 1, 1 },
        { "interval 0: every later click passes", 0f, 0.2, 0.05, false, 1, 2 },
        { "paused, 0.6 s apart: both pass", 0.5f, 1, 0.6, false, 0, 2 },
        { "paused, 0.3 s apart: the second is dropped", 0.5f, 1, 0.3, false, 0, 1 },
        { "double speed, 0.3 s apart: the interval is real time, so dropped", 0.5f, 1, 0.3, false, 2, 1 },
    };

    [Theory, MemberData(nameof(Clicks))]
    public void ClickInterval(string because, float interval, double wait, double gap, bool otherListener, float scale, int delivered)
    {
        UIHelper.SetClickInterval(interval);
        Engine.Timing.Time.TimeScale = scale;
        var a = _ui.Target("a", 200, 300);
        var b = _ui.Target("b", 500, 300);
        var n = 0;
        UIHelper.AddUIEventListener(a, eUIEventType.Click, _ => n++);
        UIHelper.AddUIEventListener(b, eUIEventType.Click, _ => n++);
        _ui.W.Step();
        // A scripted click takes three frames itself, so they are taken off the wait. For a gap of
        // 0.3 s, 18 frames, 15 are stepped here and 3 by Click, leaving the two clicks 18 frames
        // apart.
        _ui.Seconds(wait - 3 * _ui.W.FrameSeconds);
        _ui.Click(200, 300);
        _ui.Seconds(gap - 3 * _ui.W.FrameSeconds);
        _ui.Click(otherListener ? 500 : 200, 300);
        Assert.True(n == delivered, $"{because}: {n} delivered");
    }

    [Fact]
    public void AListenerKeptAcrossASceneLoadStillClicks()
    {
        var go = _ui.Target("kept", 200, 300);
        // The canvas carries the raycaster and the target, and the event system delivers input, so
        // both must survive the load for the second click to arrive.
        GameObject.DontDestroyOnLoad(_ui.Canvas.GameObject);
        GameObject.DontDestroyOnLoad(_ui.Events.GameObject);
        var n = 0;
        UIHelper.AddUIEventListener(go, eUIEventType.Click, _ => n++);
        // Puts the first click about 30 s into the old scene. That late click time must not hold
        // back a click made only 1 s into the next scene.
        _ui.Seconds(30);
        _ui.Click(200, 300);
        Assert.Equal(1, n);
        var scene = _ui.W.World.BeginSceneLoad("next");
        _ui.W.World.EndSceneLoad(scene);
        _ui.Seconds(1);
        _ui.Click(200, 300);
        Assert.Equal(2, n);
    }

    [Fact]
    public void HelperByName()
    {
        var parent = _ui.W.Create("panel");
        var child = _ui.W.Create("ok", parent.Transform);
        var n = 0;
        UIEventListener.EventDelegate h = _ => n++;
        UIHelper.AddUIEventListener(parent.Transform, "ok", eUIEventType.Down, h);
        child.GetComponent<UIEventListener>()!.OnPointerDown(new PointerData(null));
        UIHelper.RemoveUIEventListener(parent.Transform, "ok", eUIEventType.Down, h);
        child.GetComponent<UIEventListener>()!.OnPointerDown(new PointerData(null));
        Assert.Equal(1, n);

        var e = Assert.Throws<ArgumentException>(() => UIHelper.AddUIEventListener(parent.Transform, "missing", eUIEventType.Down, h));
        Assert.Contains("'panel' has no child named 'missing'", e.Message);
        // A null parent is passed over without an exception, unlike a missing child, which throws
        // and names both objects.
        UIHelper.AddUIEventListener((Transform?)null, "ok", eUIEventType.Down, h);

        var bare = _ui.W.Create("bare");
        // Removing a handler from an object without a listener adds one as a side effect.
        UIHelper.RemoveUIEventListener(bare, eUIEventType.Click, h);
        Assert.NotNull(bare.GetComponent<UIEventListener>());
    }

    [Fact]
    public void ButtonClickHelpers()
    {
        var go = _ui.Target("buy", 200, 300);
        go.AddComponent<Button>();
        var n = 0;
        Action buy = () => n++;
        UIHelper.AddButtonClick(go, buy, isScale: true);
        var press = go.GetComponent<UIPressScaleAction>();
        Assert.True(press is { Enabled: true });
        _ui.W.Step();
        _ui.Click(200, 300);
        Assert.Equal(1, n);
        UIHelper.RemoveButtonClick(go, buy);
        _ui.Click(200, 300);
        Assert.Equal(1, n);
        // Removing the click switches the press feedback off but leaves the component on the
        // object.
        Assert.False(press!.Enabled);
    }

    private static void Fire(UIEventListener l)
    {
        // One instance of each data class serves all the calls. The call order must follow
        // eUIEventType, because a test compares the delivered types with 1 to 11.
        var p = new PointerData(null);
        var e = new EventData(null);
        l.OnPointerClick(p); l.OnPointerDown(p); l.OnPointerUp(p); l.OnPointerEnter(p); l.OnPointerExit(p);
        l.OnBeginDrag(p); l.OnDrag(p); l.OnEndDrag(p); l.OnSelect(e); l.OnSelectedTick(e); l.OnDeselect(e);
    }
}
