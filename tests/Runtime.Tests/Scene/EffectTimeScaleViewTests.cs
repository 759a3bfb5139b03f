/*
 * Pins how EffectTimeScaleView drives the global Time.TimeScale from the curve and total_time of
 * the EffectConfigScript beside it.
 */
using Engine.Rendering;
using Engine.Testing;
using Engine.Timing;
using zk;

namespace Runtime.Tests.Scene;

public sealed class EffectTimeScaleViewTests : IDisposable
{
    private readonly HeadlessWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The settings are filled in before the view is added, so it finds them complete whenever it
    /// reads them.
    /// </summary>
    private EffectTimeScaleView Effect(AnimationCurve? curve, float total)
    {
        var go = _w.Create("fx");
        var config = go.AddComponent<EffectConfigScript>();
        config.timescale_curve = curve;
        config.total_time = total;
        return go.AddComponent<EffectTimeScaleView>();
    }

    [Fact]
    public void TheCurveHoldsItsValueAtTheTotalTimeOnceThatHasPassed()
    {
        var view = Effect(AnimationCurve.Linear(0, 1, 2, 0.25f), 1);
        _w.Step(30);
        // The curve falls by 0.375 per second, so at about half a second it gives 1 - 0.1875 =
        // 0.8125.
        Assert.InRange(Time.TimeScale, 0.80f, 0.82f);
        _w.Step(120);
        Assert.Equal(1f, view.m_Time);
        // The curve runs to 2, but total_time stops it at 1, where its value is 0.625.
        Assert.Equal(AnimationCurve.Linear(0, 1, 2, 0.25f).Evaluate(1), Time.TimeScale, 4);
    }

    [Fact]
    public void ACurveThatStopsTheGameStillRunsToItsEnd()
    {
        var freeze = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.2f, 0), new Keyframe(0.5f, 0), new Keyframe(1, 1));
        var view = Effect(freeze, 1);
        _w.Step(30);
        Assert.Equal(0f, Time.TimeScale, 3);
        // The time scale is zero at this point, so progress measured in scaled time would stay
        // stuck here and m_Time would not reach 1.
        _w.Step(40);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, view.m_Time);
    }

    [Fact]
    public void WithoutSettingsOrCurveTheTimeScaleIsLeftAlone()
    {
        _w.Create("bare").AddComponent<EffectTimeScaleView>();
        Effect(null, 3);
        // Neither 1 nor a curve value, so any write by either view would show.
        Time.TimeScale = 0.7f;
        _w.Step(5);
        Assert.Equal(0.7f, Time.TimeScale);
    }
}
