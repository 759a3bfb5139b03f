using Engine.Rendering;
using Engine.Scene;
using Engine.Timing;

namespace zk;

/// <summary>
/// A countdown in milliseconds of scaled game time that fires its end callback once and then, by default,
/// destroys its object. The callback also fires when the component is disabled or destroyed first.
/// </summary>
public class ParticleAutoDestroyScript : Behaviour
{
    public uint m_TotalTime;
    /// <summary>Whole milliseconds still to go (rounded up).</summary>
    public uint m_LeaveTime;
    public bool m_AutoDestroy = true;
    public ParticleSystem[]? particleSystems;
    public Action? m_DestroyCallback;

    // Kept exact: frames rounded down to whole milliseconds would lose most of a millisecond each frame,
    // and under a small time scale the countdown would never move.
    private double _leave;
    private bool _waitForParticles;

    public void OnComplete(Action? fun) => m_DestroyCallback = fun;

    protected override void OnCloned(CloneMap map)
    {
        particleSystems = null;
        m_DestroyCallback = null;
    }

    protected override void OnFirstFrame()
    {
        // With no time, the effect lasts as long as the particles found now are playing; with none, it ends at once.
        _waitForParticles = m_TotalTime == 0;
        if (m_TotalTime == 0) particleSystems = GameObject.GetComponentsInChildren<ParticleSystem>(false);
        m_LeaveTime = m_TotalTime;
        _leave = m_TotalTime;
    }

    protected override void OnUpdate()
    {
        if (_waitForParticles)
        {
            if (particleSystems != null)
                foreach (var ps in particleSystems)
                    if (Component.Exists(ps) && ps.IsActiveAndEnabled && !ps.IsStopped) return;
            _waitForParticles = false;
            Finish();
            return;
        }
        if (m_LeaveTime == 0) return;
        var elapsed = (double)Time.DeltaTime * 1000.0;
        if (_leave > elapsed)
        {
            _leave -= elapsed;
            m_LeaveTime = (uint)Math.Ceiling(_leave);
            return;
        }
        _leave = 0;
        m_LeaveTime = 0;
        Finish();
    }

    private void Finish()
    {
        RunCallback();
        if (m_AutoDestroy) GameObject.Destroy(GameObject);
    }

    protected override void OnDisable() => RunCallback();

    private void RunCallback()
    {
        var fun = m_DestroyCallback;
        m_DestroyCallback = null;
        fun?.Invoke();
    }
}
