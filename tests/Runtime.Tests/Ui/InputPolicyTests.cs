/*
 * Tests how CustomInputModule filters and routes input on a UiStage. Mouse presses that follow too
 * soon are dropped whole, with a log message, unless the target or one of its ancestors is a
 * ButtonNoLimit; touches are exempt, but three at once are ignored. The tests script clicks,
 * touches or keys, step the world so that the module processes them, and then read the order of
 * events each target recorded. The remaining tests cover the invisible hit area, keyboard
 * navigation, the choice of module and direct event routing.
 */
using System.Numerics;
using Engine.Events;
using Engine.Input;
using Engine.Platform;
using Engine.Scene;
using Engine.Testing;
using Engine.Timing;
using Engine.Ui;

namespace Runtime.Tests.Ui;

public sealed class InputPolicyTests : IDisposable
{
    /// <summary>
    /// The message the module logs when it drops a press. The tests look for this exact text, so it
    /// must change together with the module's.
    /// </summary>
    private const string Dropped = "快速点击间隔0.5秒,请稍后操作";
    /// <summary>
    /// The custom event system is added before its module, and the module is returned so that the
    /// stage can expose it.
    /// </summary>
    private readonly UiStage _ui = new(es =>
    {
        es.AddComponent<CustomEventSystem>();
        return es.AddComponent<CustomInputModule>();
    });
    private readonly LogCapture _log = new();

    public InputPolicyTests() => Log.LogOutput = 1;

    public void Dispose()
    {
        _log.Dispose();
        _ui.Dispose();
    }

    /// <summary>
    /// Puts a button and a pointer adapter on the same object and lets both write to one list, so
    /// the list shows their events in the order they were raised, such as "down up click" for a
    /// normal button.
    /// </summary>
    private (Button Button, List<string> Seen) Button<T>(string name, float x, float y) where T : Button, new()
    {
        var go = _ui.Target(name, x, y);
        var b = go.AddComponent<T>();
        var seen = new List<string>();
        b.OnClick.AddListener(() => seen.Add("click"));
        var ud = go.AddComponent<PointerUpAndDown>();
        ud.pointerDownHandler = _ => seen.Add("down");
        ud.pointerUpHandler = _ => seen.Add("up");
        return (b, seen);
    }

    /// <summary>
    /// For a normal button a dropped press leaves no event at all, not even the down or up. The
    /// no-limit button puts "click" before "down", since it clicks on the press and not on the
    /// release.
    /// </summary>
    public static TheoryData<string, bool, double, int, float, string, bool> Presses => new()
    {
        // because, no-limit button, gap, second button, time scale, events, dropped message
        { "0.3 s apart: the second press is dropped whole", false, 0.3, 0, 1, "down up click", true },
        { "0.5 s apart: both pass", false, 0.5, 0, 1, "down up click down up click", false },
        { "a right press inside the left one's interval is dropped too", false, 0.3, 1, 1, "down up click", true },
        { "paused game: the interval is real time", false, 0.3, 0, 0, "down up click", true },
        { "paused game, 0.6 s apart: both pass", false, 0.6, 0, 0, "down up click down up click", false },
        { "no-limit button: both presses click, on the press, once each", true, 0.3, 0, 1, "click down up click down up", false },
    };

    [Theory, MemberData(nameof(Presses))]
    public void PressInterval(string because, bool noLimit, double gap, int secondButton, float scale, string events, bool dropped)
    {
        var (_, seen) = noLimit ? Button<ButtonNoLimit>("b", 200, 300) : Button<Button>("b", 200, 300);
        _ui.W.Step();
        // Scaling time to 0 pauses the game, while the gap is still measured in real time, so a
        // dropped press at 0.3 s and an accepted one at 0.6 s must come out the same as in a
        // running game.
        Time.TimeScale = scale;
        _ui.Click(200, 300);
        // Three frames are taken off the wait to allow for the frames the click itself uses, so
        // that the gap counts from press to press: with frames of 1/60 s, 0.3 s becomes a wait of
        // 0.25 s.
        _ui.Seconds(gap - 3 * _ui.W.FrameSeconds);
        _ui.Click(200, 300, secondButton);
        // The button clicks for the left button only; the pointer adapters see every button.
        var got = string.Join(" ", seen);
        Assert.True(got == events, $"{because}: {got}");
        Assert.True(_log.Contains(Dropped) == dropped, $"{because}: dropped message {(dropped ? "missing" : "unexpected")}");
    }

    /// <summary>
    /// The child that receives the press has no button of its own, so the exemption can only come
    /// from its parent. Two clicks in direct succession would otherwise lose the second.
    /// </summary>
    [Fact]
    public void ANoLimitAncestorExemptsItsChildren()
    {
        var parent = _ui.Target("parent", 200, 300);
        parent.AddComponent<ButtonNoLimit>();
        var child = _ui.Target("child", 100, 50, parent.Transform);
        var downs = 0;
        child.AddComponent<PointerUpAndDown>().pointerDownHandler = _ => downs++;
        _ui.W.Step();
        _ui.Click(200, 300);
        _ui.Click(200, 300);
        Assert.Equal(2, downs);
        Assert.False(_log.Contains(Dropped));
    }

    [Fact]
    public void TouchesAreNeverLimitedAndThreeFingersStopEverything()
    {
        var (_, seen) = Button<Button>("b", 200, 300);
        _ui.W.Step();
        Touch Finger(int id, TouchPhase phase) => new(id, new Vector2(200, 300), Vector2.Zero, phase);
        // Three touches beginning in the same frame suppress all events, including those of the
        // release that follows.
        _ui.W.Script.Touches(Finger(0, TouchPhase.Began), Finger(1, TouchPhase.Began), Finger(2, TouchPhase.Began));
        _ui.W.Script.Touches(Finger(0, TouchPhase.Ended), Finger(1, TouchPhase.Ended), Finger(2, TouchPhase.Ended));
        _ui.W.Step(2);
        Assert.Empty(seen);

        // Two fingers and then one more right after give 2 + 1 = 3 downs within the interval that
        // would drop a mouse press. Only the downs are counted.
        _ui.W.Script.Touches(Finger(0, TouchPhase.Began), Finger(1, TouchPhase.Began));
        _ui.W.Script.Touches(Finger(0, TouchPhase.Ended), Finger(1, TouchPhase.Ended));
        _ui.W.Script.Touches(Finger(0, TouchPhase.Began));
        _ui.W.Script.Touches(Finger(0, TouchPhase.Ended));
        _ui.W.Step(4);
        Assert.Equal(3, seen.Count(s => s == "down"));
        Assert.False(_log.Contains(Dropped));
    }

    [Fact]
    public void AnEmptyHitAreaCatchesTheClickForItsButtonAndDrawsNothing()
    {
        var button = _ui.Rect("button", 200, 300, 200, 100).GameObject;
        var clicks = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var area = _ui.Rect("area", 100, 50, 200, 100, button.Transform);
        var empty = area.GameObject.AddComponent<Empty4Raycast>();
        _ui.W.Step();
        // The button object has no graphic of its own, so the pointer hits the empty area, and the
        // click travels up to the button.
        _ui.Click(280, 330);
        Assert.Equal(1, clicks);
        Assert.Equal(0, empty.Mesh.VertCount);
        empty.RaycastTarget = false;
        // Waiting a second rules out the press interval as the cause: the second click is missed
        // only because the area no longer takes raycasts.
        _ui.Seconds(1);
        _ui.Click(280, 330);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void NavigationReadsTheModulesNamedAxesAndButtons()
    {
        var module = Assert.IsType<CustomInputModule>(_ui.Module);
        Assert.Equal(("Horizontal", "Vertical", "Submit", "Cancel", false),
            (module.HorizontalAxis, module.VerticalAxis, module.SubmitButton, module.CancelButton, module.ForceModuleActive));
        var (left, leftSeen) = Button<Button>("left", 200, 300);
        var (_, rightSeen) = Button<Button>("right", 550, 300);
        _ui.W.Step();
        // Navigation starts from the current selection, so one button has to be selected before an
        // arrow key can move it.
        left.Select();
        _ui.W.Script.Tap(Key.Right);
        _ui.W.Step(2);
        Assert.Equal("right", _ui.Events.CurrentSelected?.Name);

        // Renamed inputs: the arrows and Enter no longer act, the keys behind the new names do.
        InputAxes.DefineAxis("Pad X", Key.A, Key.D);
        InputAxes.DefineButton("Jump", Key.Space);
        module.HorizontalAxis = "Pad X";
        module.SubmitButton = "Jump";
        // Enter is tapped while the right button is selected; if the old name still acted, that
        // button would record a click.
        _ui.W.Script.Tap(Key.Left);
        _ui.W.Script.Tap(Key.Enter);
        _ui.W.Step(3);
        Assert.Equal("right", _ui.Events.CurrentSelected?.Name);
        Assert.Empty(rightSeen);
        _ui.W.Script.Tap(Key.A);
        _ui.W.Step(2);
        Assert.Equal("left", _ui.Events.CurrentSelected?.Name);
        _ui.W.Script.Tap(Key.Space);
        _ui.W.Step(2);
        // Only "click" is recorded: submitting by key does not pass through the pointer adapter,
        // so there is no down or up.
        Assert.Equal(new[] { "click" }, leftSeen);
    }

    /// <summary>
    /// The forced module is added last and still wins over the one already there. Disabling it
    /// hands control back on the next step, so the force flag counts only while the module is
    /// enabled.
    /// </summary>
    [Fact]
    public void AForcedModuleIsPickedBeforeTheFirstEnabledOne()
    {
        var forced = _ui.Events.GameObject.AddComponent<StandardInputModule>();
        forced.ForceModuleActive = true;
        _ui.W.Step();
        Assert.Same(forced, _ui.Events.CurrentModule);
        forced.Enabled = false;
        _ui.W.Step();
        Assert.Same(_ui.Module, _ui.Events.CurrentModule);
    }

    /// <summary>
    /// Calls the event function without an input module. Pointer data clicks the button on the
    /// press, while plain event data is refused with an exception that names both the given and the
    /// expected type.
    /// </summary>
    [Fact]
    public void TheNoLimitEventFunctionChecksItsData()
    {
        var go = _ui.W.Create("x");
        var b = go.AddComponent<ButtonNoLimit>();
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Assert.True(EventRouter.Execute(go, new PointerData(_ui.Events), InputEvent.PointerDownHandler));
        Assert.Equal(1, clicks);
        var e = Assert.ThrowsAny<ArgumentException>(() => EventRouter.Execute(go, new EventData(_ui.Events), InputEvent.PointerDownHandler));
        Assert.Equal("Invalid type: Engine.Events.EventData passed to event expecting Engine.Events.PointerData", e.Message);
    }
}
