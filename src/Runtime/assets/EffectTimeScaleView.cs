using Engine.Scene;
using Engine.Timing;

namespace zk;

/// <summary>
/// Drives the global time scale from the curve of the effect settings beside it, over the settings' total
/// time. The pool front removes it from objects it takes back. Nothing restores the time scale when it stops.
/// </summary>
public class EffectTimeScaleView : Behaviour
{
    public float m_Time;
    public EffectConfigScript? m_EffectConfig;

    protected override void OnEnable()
    {
        m_Time = 0;
        m_EffectConfig = GameObject.GetComponent<EffectConfigScript>();
    }

    protected override void OnUpdate()
    {
        if (!Component.Exists(m_EffectConfig) || m_EffectConfig!.timescale_curve == null) return;
        // Real time: on game time a curve that reaches 0 would stop its own clock and freeze the game for good.
        m_Time += Time.UnscaledDeltaTime;
        m_Time = Math.Clamp(m_Time, 0, Math.Max(0, m_EffectConfig.total_time));
        Time.TimeScale = m_EffectConfig.timescale_curve.Evaluate(m_Time);
    }
}
