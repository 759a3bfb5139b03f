/*
 * Checks the press feedback of UIPressScaleAction: a scripted click plays a scale to the bottom
 * value and back to one. The tests step a UiStage to chosen moments of that animation and read
 * LocalScale.
 */
using System.Numerics;
using Engine.Scene;

namespace Runtime.Tests.Ui;

public sealed class UIPressScaleActionTests : IDisposable
{
    private readonly UiStage _ui = new();

    public void Dispose() => _ui.Dispose();

    public static TheoryData<string, float, float, float, float> Presses => new()
    {
        // because, Time, Scale, half length, bottom scale
        { "defaults: 0.9 in 0.15 s and back", -1, -1, 0.15f, 0.9f },
        { "1.2 over 0.5 s: up in 0.25 s and back", 0.5f, 1.2f, 0.25f, 1.2f },
    };

    [Theory, MemberData(nameof(Presses))]
    public void APressScalesAndComesBack(string because, float time, float scale, float half, float bottom)
    {
        var go = _ui.Target("btn", 200, 300);
        var press = go.AddComponent<UIPressScaleAction>();
        press.Time = time;
        press.Scale = scale;
        _ui.W.Step();
        _ui.Click(200, 300);
        // The press frame plays it; the release frame has advanced it one frame already.
        _ui.Seconds(half - 1 / 60.0);
        Assert.True(MathF.Abs(go.Transform.LocalScale.X - bottom) < 0.01f, $"{because}: at the bottom {go.Transform.LocalScale.X}");
        // The extra 0.05 s, three frames, lets the animation finish, so the scale must be exactly
        // one.
        _ui.Seconds(half + 0.05);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.False(press.Tweener!.IsPlaying);
    }

    [Fact]
    public void SetEnableSnapsBackAndStopsFeedbackUntilEnabledAgain()
    {
        var go = _ui.Target("btn", 200, 300);
        var press = go.AddComponent<UIPressScaleAction>();
        _ui.W.Step();
        _ui.Click(200, 300);
        // Four of the nine frames to the bottom have then played, so SetEnable(false) interrupts a
        // running animation.
        _ui.W.Step(3);
        Assert.True(go.Transform.LocalScale.X < 1);
        press.SetEnable(false);
        // No frame is stepped in between: the scale is restored within the call itself.
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        _ui.Click(200, 300);
        _ui.W.Step(3);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);

        press.SetEnable(true);
        _ui.Click(200, 300);
        _ui.W.Step(3);
        Assert.True(go.Transform.LocalScale.X < 1, "presses animate again after SetEnable(true)");
    }
}
