/*
 * Checks easing curves, loops, playback control, killing and time scaling of tweens. The tests on
 * plain values use a HeadlessWorld with frames of 0.25 s, so a 1 s tween takes four steps and each
 * step lands on a known fraction. Such a tween reads and writes a local variable through two
 * lambdas and advances when the world steps. The last test uses a UiKit instead, because it needs
 * real components as targets.
 */
using System.Numerics;
using Engine.Testing;
using Engine.Timing;
using Engine.Tweening;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class TweenScenarios
{
    // Each ease at a quarter, a half and the end of a 1 s tween from 0 to 1.
    public static TheoryData<Ease, float, float> Curves => new()
    {
        { Ease.Linear, 0.25f, 0.5f },
        { Ease.InQuad, 0.0625f, 0.25f },
        { Ease.OutQuad, 0.4375f, 0.75f },
        { Ease.InOutQuad, 0.125f, 0.5f },
        { Ease.InCubic, 0.015625f, 0.125f },
        { Ease.OutCubic, 0.578125f, 0.875f },
        { Ease.InOutCubic, 0.0625f, 0.5f },
        { Ease.InSine, 0.07612f, 0.29289f },
        { Ease.OutSine, 0.38268f, 0.70711f },
        { Ease.InOutSine, 0.14645f, 0.5f },
        { Ease.InBack, -0.06413f, -0.0877f },
        { Ease.OutBack, 0.81741f, 1.0877f },
        { Ease.InOutBack, -0.09968f, 0.5f },
        { Ease.OutBounce, 0.47266f, 0.76563f },
    };

    /// <summary>
    /// At t = 0.25, InQuad gives t * t = 0.0625 and OutQuad gives 1 - 0.75 * 0.75 = 0.4375. The
    /// Back eases leave the range 0 to 1, as with -0.0877 and 1.0877, so the tween must not clamp
    /// them.
    /// </summary>
    [Theory, MemberData(nameof(Curves))]
    public void EaseValuesOverTime(Ease ease, float quarter, float half)
    {
        using var w = new HeadlessWorld { FrameSeconds = 0.25 };
        var v = 0f;
        Tweens.Value(() => v, x => v = x, 1f, 1f).SetEase(ease);
        w.Step();
        Assert.Equal(quarter, v, 3);
        w.Step();
        Assert.Equal(half, v, 3);
        w.Step(2);
        Assert.Equal(1f, v, 5);
    }

    // Two loops of 1 s from 0 to 10, linear: the value at each half second.
    public static TheoryData<LoopType, float[]> LoopRows => new()
    {
        { LoopType.Restart, new[] { 5f, 0f, 5f, 10f, 10f } },
        { LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f, 0f } },
    };

    [Theory, MemberData(nameof(LoopRows))]
    public void Loops(LoopType type, float[] values)
    {
        using var w = new HeadlessWorld { FrameSeconds = 0.25 };
        var v = 0f;
        var completions = 0;
        var t = Tweens.Value(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, type).OnComplete(() => completions++);
        foreach (var expected in values)
        {
            // Two frames make half a second. At 1 s the restarting tween already reads 0, the
            // start of its second loop, but at 2 s it holds the end value 10; the fifth reading
            // shows that nothing moves after the end.
            w.Step(2);
            Assert.Equal(expected, v, 3);
        }
        Assert.Equal(1, completions);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void PausePlayRewindRestart()
    {
        using var w = new HeadlessWorld { FrameSeconds = 0.25 };
        var v = 0f;
        // Without auto-kill the tween survives its end, which Rewind and Restart need.
        var t = Tweens.Value(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        w.Step();
        t.Pause();
        w.Step(2);
        Assert.Equal(0.25f, v, 3);
        t.Play();
        w.Step(3);
        Assert.Equal(1f, v, 3);
        Assert.True(t.IsActive && t.IsComplete && !t.IsPlaying);
        // Sets the start value at once and leaves the tween stopped, so the next step changes
        // nothing.
        t.Rewind();
        Assert.Equal(0f, v, 3);
        w.Step();
        Assert.Equal(0f, v, 3);
        t.Restart();
        w.Step();
        Assert.Equal(0.25f, v, 3);
    }

    [Fact]
    public void KillWithAndWithoutCompleting()
    {
        using var w = new HeadlessWorld { FrameSeconds = 0.25 };
        float a = 0, b = 0;
        var done = new List<string>();
        var ta = Tweens.Value(() => a, x => a = x, 1f, 1f).OnComplete(() => done.Add("a"));
        var tb = Tweens.Value(() => b, x => b = x, 1f, 1f).OnComplete(() => done.Add("b"));
        w.Step();
        ta.Kill();
        tb.Kill(complete: true);
        // No ease is set, so the value is read here instead of worked out; a kill without
        // completing must freeze it and skip its callback.
        var aAtKill = a;
        w.Step(4);
        Assert.Equal(aAtKill, a);
        Assert.Equal(1f, b);
        Assert.Equal(new[] { "b" }, done);
    }

    [Fact]
    public void UnscaledRunsWhileTimeIsStopped()
    {
        using var w = new HeadlessWorld { FrameSeconds = 0.25 };
        float scaled = 0, unscaled = 0;
        Tweens.Value(() => scaled, x => scaled = x, 1f, 1f).SetEase(Ease.Linear);
        Tweens.Value(() => unscaled, x => unscaled = x, 1f, 1f).SetEase(Ease.Linear).SetUnscaled(true);
        // Stops scaled time only: two frames of 0.25 s still bring the unscaled tween to 0.5.
        Time.TimeScale = 0;
        w.Step(2);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 3);
    }

    [Fact]
    public void KillByTargetAndDestroyedTargets()
    {
        using var kit = new UiKit();
        var a = kit.Rect("a", 0, 0, 10, 10);
        var b = kit.Rect("b", 0, 0, 10, 10);
        var img = kit.With<Image>(b);
        Tweens.Scale(a.Transform, new Vector3(2, 2, 2), 1f);
        Tweens.AnchorPos(a, new Vector2(100, 0), 1f);
        var fade = Tweens.Fade(img, 0f, 1f);
        Assert.True(Tweens.IsTweening(a.Transform));
        // The scale tween's target is the Transform and the anchor tween's is the UiRect, so one
        // is killed and the other goes on.
        Assert.Equal(1, Tweens.KillTarget(a.Transform, complete: true));
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.True(Tweens.IsTweening(a));
        // The fade lasts 1 s, so two frames cannot finish it; it ends because its target is gone.
        Engine.Scene.GameObject.Destroy(b.GameObject);
        kit.W.Step(2);
        Assert.False(fade.IsActive);
    }
}
