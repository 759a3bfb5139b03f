/*
 * Checks how a vertical ScrollView moves its content under dragging, inertia, the wheel and direct
 * setting. Make builds the scene, steps one frame and hands over the UiKit, which the test then
 * owns and disposes through a using variable. Drag scripts a press, moves and an optional release,
 * then steps enough frames for them to be handled. The content's anchored y reads 0 at the top and
 * 2000 - 500 = 1500 at the bottom, and the expected positions rest on that range.
 */
using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class ScrollViewScenarios
{
    /// <summary>A 300 x 500 view at the screen's centre over a 2000-high content pinned to its top.</summary>
    private static (UiKit Kit, ScrollView View, UiRect Content) Make(ScrollMovement movement = ScrollMovement.Elastic, bool inertia = true)
    {
        var kit = new UiKit();
        var viewRect = kit.Rect("view", 375, 667, 300, 500);
        kit.With<Image>(viewRect);
        kit.With<RectClip>(viewRect);
        var view = kit.With<ScrollView>(viewRect);
        var contentGo = kit.W.Create("content", viewRect.Transform);
        var content = contentGo.AddComponent<UiRect>();
        // Anchored along the view's top edge with a zero width delta, so it takes the view's width
        // of 300, and a positive y shifts it upwards.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(0, 2000));
        view.Content = content;
        view.Horizontal = false;
        view.Movement = movement;
        view.Inertia = inertia;
        kit.W.Step();
        return (kit, view, content);
    }

    // Moves the pointer in UI coordinates (y up) from the view's centre by dy, a few pixels a frame, then releases.
    private static void Drag(UiKit kit, float dy, int steps = 5, bool release = true)
    {
        kit.MoveTo(375, 667);
        kit.W.Script.Press();
        // The pointer drifts 7 px sideways each step, 35 in all, which must not show in the
        // content since the horizontal axis is off.
        for (var i = 1; i <= steps; i++) kit.MoveTo(375 + i * 7, 667 + dy * i / steps);
        if (release) kit.W.Script.Release();
        kit.W.Step(steps + 3);
    }

    [Fact]
    public void DragFollowsThePointerOnTheEnabledAxisAndInertiaCarriesOn()
    {
        var (kit, view, content) = Make();
        using var _ = kit;
        var changes = 0;
        view.OnValueChanged.AddListener(_ => changes++);
        Drag(kit, 200, release: false);
        Assert.Equal(new Vector2(0, 200), content.AnchoredPosition);
        kit.W.Script.Release();
        kit.W.Step();
        var atRelease = content.AnchoredPosition.Y;
        kit.W.Step(10);
        Assert.True(content.AnchoredPosition.Y > atRelease + 10, $"inertia: {atRelease} -> {content.AnchoredPosition.Y}");
        // Enough frames for the velocity to fall to exactly zero; the position is then compared
        // without a tolerance.
        kit.W.Step(600);
        var rest = content.AnchoredPosition.Y;
        kit.W.Step(5);
        Assert.Equal(rest, content.AnchoredPosition.Y);
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.True(changes > 10, $"changes {changes}");
    }

    [Fact]
    public void StopMovementEndsInertia()
    {
        var (kit, view, content) = Make();
        using var _ = kit;
        Drag(kit, 200);
        // Released with inertia on, so the content is still moving here.
        view.StopMovement();
        var y = content.AnchoredPosition.Y;
        kit.W.Step(5);
        Assert.Equal(y, content.AnchoredPosition.Y);
    }

    public static TheoryData<string, ScrollMovement, float, float> Ends => new()
    {
        { "elastic: pulled past the start eases back to it", ScrollMovement.Elastic, -200, 0 },
        { "elastic: pushed past the end eases back to it", ScrollMovement.Elastic, 1700, 1500 },
        { "clamped: never past the start", ScrollMovement.Clamped, -200, 0 },
        { "clamped: never past the end", ScrollMovement.Clamped, 1700, 1500 },
        { "unrestricted: stays where it was left", ScrollMovement.Unrestricted, -200, -200 },
    };

    [Theory, MemberData(nameof(Ends))]
    public void EndsOfTheContent(string because, ScrollMovement movement, float start, float expected)
    {
        var (kit, view, content) = Make(movement, inertia: false);
        using var _ = kit;
        content.AnchoredPosition = new Vector2(0, start);
        // The clamped rows go through a drag. Although dy is only 1, the 35 px sideways drift is
        // past the 10 px threshold, so a drag does start.
        if (movement == ScrollMovement.Clamped) Drag(kit, 1);
        kit.W.Step(120);
        Assert.True(MathF.Abs(expected - content.AnchoredPosition.Y) < 0.01f, $"{because}: {content.AnchoredPosition.Y}");
    }

    [Fact]
    public void ElasticDragGivesLessThanThePointerPastTheEnd()
    {
        var (kit, view, content) = Make(inertia: false);
        using var _ = kit;
        Drag(kit, -200, release: false);
        // The pointer is still held, so the content does not ease back; it has moved, but by less
        // than 200.
        Assert.InRange(content.AnchoredPosition.Y, -199, -1);
    }

    [Fact]
    public void WheelAndNormalizedPosition()
    {
        var (kit, view, content) = Make(ScrollMovement.Clamped);
        using var _ = kit;
        kit.MoveTo(375, 667);
        kit.W.Script.Scroll(-3);
        kit.W.Step(2);
        // Three units of wheel move the content by 60, so one unit is worth 20.
        Assert.Equal(60, content.AnchoredPosition.Y, 3);
        // At the top the vertical position reads 1; at the bottom 0.
        view.NormalizedPosition = new Vector2(0, 0);
        Assert.Equal(1500, content.AnchoredPosition.Y, 2);
        view.NormalizedPosition = new Vector2(0, 1);
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
        content.AnchoredPosition = new Vector2(0, 750);
        // The vertical value is 1 - y / 1500, so 750 gives 0.5.
        Assert.Equal(0.5f, view.NormalizedPosition.Y, 3);
    }
}
