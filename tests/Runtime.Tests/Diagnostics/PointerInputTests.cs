/*
 * Checks the pointer input that scrolls and opens the log view: KeySequence, which finds the
 * screen quarter of a point, and LogDrag, which turns mouse or touch input into a press position
 * and a drag. Input is scripted and consumed by stepping the world; OnGui then records the press
 * and GetDrag gives the movement of the current frame.
 */
using System.Numerics;
using Engine.Input;
using Engine.Platform;

namespace Runtime.Tests.Diagnostics;

public sealed class PointerInputTests
{
    /// <summary>
    /// The screen is 1000 by 2000 with y up, so the middle lines are x = 500 and y = 1000. A point
    /// with x = 500 counts as the right half.
    /// </summary>
    public static TheoryData<float, float, DragSequenceE?> Quarters => new()
    {
        { 400, 1000, DragSequenceE.BottomLeft },  // on the middle line, left half: bottom
        { 600, 1000, DragSequenceE.TopRight },    // on the middle line, right half: top
        { 500, 1000, DragSequenceE.TopRight },
        { 100, 1500, DragSequenceE.TopLeft },
        { 900, 200, DragSequenceE.BottomRight },
        { 0, 10, null },                          // on the edge: no quarter
        { 1000, 10, null },
    };

    [Theory, MemberData(nameof(Quarters))]
    public void IsInFindsTheQuarter(float x, float y, DragSequenceE? quarter)
    {
        using var w = new DiagnosticsWorld(1000, 2000);
        // Trying every key shows that no second quarter claims the point; a null quarter equals no
        // key, so all of them must refuse it.
        foreach (var key in Enum.GetValues<DragSequenceE>())
            Assert.Equal(key == quarter, new KeySequence { _key = key }.IsIn(new Vector2(x, y)));
    }

    [Fact]
    public void TheMouseDragsOnlyWhileHeld()
    {
        using var w = new DiagnosticsWorld(1000, 2000);
        var drag = new LogDrag();
        // GUI pixels, y down: the press at (100, 1500) is (100, 500) with y up.
        w.Headless.Script.MoveTo(100, 1500).Press().MoveTo(100, 1380).Release();
        // The first step consumes the move and the second the press.
        w.Headless.Step(2);
        drag.OnGui();
        Assert.Equal(new Vector2(100, 500), drag.DownPos);
        w.Headless.Step();
        drag.OnGui();
        // GUI y falls from 1500 to 1380, which is 120 upwards once y points up.
        Assert.Equal(new Vector2(0, 120), drag.GetDrag());
        w.Headless.Step();
        Assert.Equal(Vector2.Zero, drag.GetDrag());
        Assert.Equal(new Vector2(100, 500), drag.DownPos); // kept until the next press
        Assert.False(drag.isGestureDone());
    }

    [Fact]
    public void OnATouchPlatformOneFingerDragsAndTwoDoNot()
    {
        using var w = new DiagnosticsWorld(1000, 2000);
        Application.IsTouchPlatform = true;
        var drag = new LogDrag();
        w.Headless.Script.Touches(new Touch(0, new Vector2(100, 500), Vector2.Zero, TouchPhase.Began));
        w.Headless.Step();
        drag.OnGui();
        Assert.Equal(new Vector2(100, 500), drag.DownPos);
        // The drag is the finger's own movement in this frame, here 620 - 500 = 120.
        w.Headless.Script.Touches(new Touch(0, new Vector2(100, 620), new Vector2(0, 120), TouchPhase.Moved));
        w.Headless.Step();
        Assert.Equal(new Vector2(0, 120), drag.GetDrag());
        w.Headless.Script.Touches(new Touch(0, new Vector2(100, 620), Vector2.Zero, TouchPhase.Stationary),
            new Touch(1, new Vector2(300, 300), Vector2.Zero, TouchPhase.Began));
        w.Headless.Step();
        drag.OnGui();
        // A second finger stops the drag although the first is still down, and its start at (300,
        // 300) must not replace the recorded press position.
        Assert.Equal(Vector2.Zero, drag.GetDrag());
        Assert.Equal(new Vector2(100, 500), drag.DownPos);
    }

    [Fact]
    public void SettingsAreKeptAndCloseResetsTheGesture()
    {
        using var w = new DiagnosticsWorld();
        var drag = new LogDrag { NumOfCircleToShow = 3, MaxDoubleDownCount = 4 };
        drag.SetKeySequence(new List<DragSequenceE> { DragSequenceE.TopLeft, DragSequenceE.BottomRight });
        // Passing null leaves the sequence set above in place.
        drag.SetKeySequence(null);
        drag.Close();
        // Close sets the first two values, the gesture's progress, back to zero and keeps the two
        // settings 3 and 4.
        Assert.Equal((0f, 0, 3, 4), drag.Gesture);
        Assert.Equal(new[] { DragSequenceE.TopLeft, DragSequenceE.BottomRight }, drag.KeySequences.Select(k => k._key));
    }
}
