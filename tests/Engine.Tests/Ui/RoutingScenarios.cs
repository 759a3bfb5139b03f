/*
 * Checks which object and which handlers receive scripted pointer and touch input. Apart from the
 * check on a wrong data type, a test gives rectangles an Image so that they can be hit, steps the
 * world once, scripts the input and compares what was recorded. Records come from button listeners
 * or from EventProbe, whose entries read object name, dot, event. Child rectangles are placed by
 * their centre, measured from the parent's lower-left corner.
 */
using System.Numerics;
using Engine.Events;
using Engine.Input;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class RoutingScenarios
{
    /// <summary>A button at (375, 667), 200 x 100, with an image; each row adds to it and clicks its centre.</summary>
    public static TheoryData<string, Action<UiKit, Button, List<string>>, string[]> Clicks => new()
    {
        { "a plain button clicks", (k, b, log) => { }, new[] { "button.click" } },
        {
            "a press-only handler on a child takes the press, so the button gets no click",
            (k, b, log) =>
            {
                // (100, 50) is the centre of the 200 x 100 button, so the child covers it
                // completely and is hit first.
                var child = k.Rect("child", 100, 50, 200, 100, b.Transform);
                k.With<Image>(child);
                var p = k.With<PressOnly>(child);
                b.OnClick.AddListener(() => log.Add($"child downs {p.Downs}"));
            },
            Array.Empty<string>()
        },
        {
            "a child graphic with no handler passes the click up to the button",
            (k, b, log) => k.With<Image>(k.Rect("label", 100, 50, 200, 100, b.Transform)),
            new[] { "button.click" }
        },
        {
            "two click handlers on one object both run, in component order",
            (k, b, log) => b.GameObject.AddComponent<EventProbe>(),
            new[] { "button.click", "button.click" }
        },
        { "a non-interactable button does not click", (k, b, log) => b.Interactable = false, Array.Empty<string>() },
        { "a disabled button does not click", (k, b, log) => b.Enabled = false, Array.Empty<string>() },
        { "a graphic that is not a hit target is clicked through", (k, b, log) => b.GameObject.GetComponent<Image>()!.RaycastTarget = false, Array.Empty<string>() },
        {
            "a graphic on top that is a hit target blocks the button",
            (k, b, log) => k.With<Image>(k.Rect("cover", 375, 667, 400, 400)),
            Array.Empty<string>()
        },
    };

    [Theory, MemberData(nameof(Clicks))]
    public void ClickRouting(string because, Action<UiKit, Button, List<string>> arrange, string[] expected)
    {
        using var kit = new UiKit();
        var log = new List<string>();
        var r = kit.Rect("button", 375, 667, 200, 100);
        kit.With<Image>(r);
        var button = kit.With<Button>(r);
        button.OnClick.AddListener(() => log.Add("button.click"));
        arrange(kit, button, log);
        kit.W.Step();
        kit.Click(375, 667);
        var seen = new List<string>(log);
        // The probe keeps its own list, so its clicks are appended to the listener's. It sits on
        // the object named "button" and reports the same text, which is why the two-handler row
        // expects "button.click" twice.
        if (button.GameObject.GetComponent<EventProbe>() is { } p) seen.AddRange(p.Seen.Where(s => s.EndsWith(".click")));
        seen.RemoveAll(s => s.StartsWith("child downs"));
        Assert.True(expected.SequenceEqual(seen), $"{because}: got [{string.Join(", ", seen)}]");
    }

    [Fact]
    public void PressGoesToTheNearestHandlerUpTheHierarchyAndEveryHandlerThere()
    {
        using var kit = new UiKit();
        var outer = kit.Rect("outer", 375, 667, 300, 300);
        // The outer object has no graphic: the inner image is hit, has no handler, and the events
        // climb to the outer object, where both probes must get the same list. No exit is
        // expected, because the pointer stays there.
        var a = kit.With<EventProbe>(outer);
        var b = kit.With<EventProbe>(outer);
        var inner = kit.Rect("inner", 150, 150, 100, 100, outer.Transform);
        kit.With<Image>(inner);
        kit.W.Step();
        kit.Click(375, 667);
        Assert.Equal(new[] { "outer.enter", "outer.down", "outer.up", "outer.click" }, a.Seen);
        Assert.Equal(a.Seen, b.Seen);
    }

    [Fact]
    public void ClickCountCountsQuickSecondClicksOnly()
    {
        using var kit = new UiKit();
        var r = kit.Rect("target", 375, 667, 200, 200);
        kit.With<Image>(r);
        var probe = kit.With<EventProbe>(r);
        kit.W.Step();
        kit.Click(375, 667);
        Assert.Equal(1, probe.LastClickCount);
        kit.Click(375, 667); // 3 frames later, well inside 0.3 s
        Assert.Equal(2, probe.LastClickCount);
        // Thirty frames outlast the 0.3 s allowed between clicks, so the count starts again at 1.
        kit.W.Step(30);
        kit.Click(375, 667);
        Assert.Equal(1, probe.LastClickCount);
    }

    [Fact]
    public void DragStartsPastTheThresholdAndTakesThePressFromAnotherObject()
    {
        using var kit = new UiKit();
        var list = kit.Rect("list", 375, 667, 600, 600);
        kit.With<Image>(list);
        var dragger = kit.With<EventProbe>(list);
        var cell = kit.Rect("cell", 300, 300, 200, 200, list.Transform);
        kit.With<Image>(cell);
        var button = kit.With<Button>(cell);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        kit.W.Step();

        kit.MoveTo(375, 667);
        kit.W.Script.Press();
        kit.W.Step(2);
        kit.MoveTo(380, 667); // 5 px: below the 10 px threshold
        kit.W.Step();
        Assert.DoesNotContain("list.begin", dragger.Seen);
        Assert.Equal(SelectionState.Pressed, button.State);
        // This is 25 px from the press point, past the threshold: the drag begins on the list and
        // the button loses its press.
        kit.MoveTo(400, 667);
        kit.W.Step();
        Assert.Contains("list.begin", dragger.Seen);
        Assert.Contains("list.drag", dragger.Seen);
        Assert.NotEqual(SelectionState.Pressed, button.State);
        kit.W.Script.Release();
        kit.W.Step(2);
        Assert.Equal("list.end", dragger.Seen.Last(s => s != "list.exit" && s != "list.enter"));
        // The pointer is released at x = 400, still over the cell, which spans 275 to 475; the
        // click is missing because the drag took the press, not because the pointer left.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void HoverEntersAndExitsAlongTheHierarchy()
    {
        using var kit = new UiKit();
        var outer = kit.Rect("outer", 375, 667, 400, 400);
        kit.With<Image>(outer);
        var outerProbe = kit.With<EventProbe>(outer);
        var inner = kit.Rect("inner", 100, 100, 100, 100, outer.Transform);
        kit.With<Image>(inner);
        var innerProbe = kit.With<EventProbe>(inner);
        kit.W.Step();
        kit.MoveTo(375, 667); kit.W.Step();       // over outer only
        // The inner rectangle spans (225, 517) to (325, 617), so this point is its lower-left
        // corner, which counts as inside. Going onto a child is no exit for the parent, so the
        // outer list has just one enter and one exit.
        kit.MoveTo(225, 517); kit.W.Step();       // over inner, still inside outer
        kit.MoveTo(10, 10); kit.W.Step();         // off both
        Assert.Equal(new[] { "outer.enter", "outer.exit" }, outerProbe.Seen);
        Assert.Equal(new[] { "inner.enter", "inner.exit" }, innerProbe.Seen);
    }

    [Fact]
    public void ScriptedTouchesClickTwoButtonsInOneFrame()
    {
        using var kit = new UiKit();
        var clicks = new List<string>();
        foreach (var (name, x) in new[] { ("left", 200f), ("right", 550f) })
        {
            var r = kit.Rect(name, x, 667, 150, 150);
            kit.With<Image>(r);
            kit.With<Button>(r).OnClick.AddListener(() => clicks.Add(name));
        }
        kit.W.Step();
        // Touch ids 0 and 1 tie each end to its own press, so the two clicks do not mix; they
        // arrive in the order the touches are listed.
        kit.W.Script.Touches(new Touch(0, new Vector2(200, 667), Vector2.Zero, TouchPhase.Began), new Touch(1, new Vector2(550, 667), Vector2.Zero, TouchPhase.Began));
        kit.W.Script.Touches(new Touch(0, new Vector2(200, 667), Vector2.Zero, TouchPhase.Ended), new Touch(1, new Vector2(550, 667), Vector2.Zero, TouchPhase.Ended));
        kit.W.Step(3);
        Assert.Equal(new[] { "left", "right" }, clicks);
    }

    private sealed class RefusingModule : StandardInputModule
    {
        public int Asked;
        /// <summary>
        /// Counts before comparing: the first press tests 1 &gt; 1 and is refused, the second tests
        /// 2 &gt; 1 and is accepted.
        /// </summary>
        protected override bool AcceptPress(PointerData data, Engine.Scene.GameObject? over) => ++Asked > 1;
    }

    [Fact]
    public void RefusedPressDeliversNoUpAndNoClick()
    {
        using var kit = new UiKit();
        // The standard module is switched off so that the refusing one alone handles the pointer.
        kit.Module.Enabled = false;
        var module = kit.Events.GameObject.AddComponent<RefusingModule>();
        var r = kit.Rect("b", 375, 667, 200, 200);
        kit.With<Image>(r);
        var probe = kit.With<EventProbe>(r);
        kit.W.Step();
        kit.Click(375, 667);
        // A refused press leaves no press target, so the release has nothing to send an up or a
        // click to. The second click gets through, and a count of two for two clicks shows that
        // the release does not ask.
        Assert.DoesNotContain("b.down", probe.Seen);
        Assert.DoesNotContain("b.up", probe.Seen);
        Assert.DoesNotContain("b.click", probe.Seen);
        kit.Click(375, 667);
        Assert.Contains("b.click", probe.Seen);
        Assert.Equal(2, module.Asked);
    }

    [Fact]
    public void WrongDataTypeThrowsTheEventFunctionsMessage()
    {
        using var kit = new UiKit();
        var go = kit.Rect("x", 0, 0, 10, 10).GameObject;
        go.AddComponent<EventProbe>();
        // The pointer-down event needs PointerData, so plain EventData is rejected with an
        // ArgumentException or a type derived from it; the text has to match exactly.
        var e = Assert.ThrowsAny<ArgumentException>(() => EventRouter.Execute(go, new EventData(kit.Events), EventRouter.PointerDown));
        Assert.Equal("Invalid type: Engine.Events.EventData passed to event expecting Engine.Events.PointerData", e.Message);
    }

    [Fact]
    public void ClipHidesHitsOutsideItsRectangle()
    {
        using var kit = new UiKit();
        var viewport = kit.Rect("viewport", 375, 667, 200, 200);
        kit.With<RectClip>(viewport);
        // The viewport covers y from 567 to 767 and the content 367 to 967, so (375, 900) is on
        // the content but clipped.
        var content = kit.Rect("content", 100, 100, 200, 600, viewport.Transform);
        kit.With<Image>(content);
        var probe = kit.With<EventProbe>(content);
        kit.W.Step();
        kit.Click(375, 900); // on the content, outside the viewport
        Assert.DoesNotContain("content.click", probe.Seen);
        kit.Click(375, 667);
        Assert.Contains("content.click", probe.Seen);
    }
}
