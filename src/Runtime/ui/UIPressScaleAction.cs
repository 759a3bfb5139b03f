using System.Numerics;
using Engine.Events;
using Engine.Scene;
using Engine.Tweening;

/// <summary>Press feedback: each press scales the object down (or up) and back, one tween built once and replayed.</summary>
public sealed class UIPressScaleAction : Behaviour, IPointerDown
{
    public float Time = -1;
    public float Scale = -1;
    public GameObject? InfluenceObject;

    private readonly float defaultTime = 0.3f;
    private readonly float defaultScale = 0.9f;
    private bool m_Enable = true;
    public Vector3 m_InitScale = Vector3.One;
    private Tween? m_Tweener;
    private bool _prepared;

    internal GameObject InfObject => GameObject.Exists(InfluenceObject) ? InfluenceObject! : GameObject;

    internal Tween? Tweener => m_Tweener;

    public void SetInitScale(Vector3 scale) => m_InitScale = scale;

    /// <summary>Stops every tween on the object's transform and snaps it to the initial scale.</summary>
    public void SetEnable(bool b)
    {
        m_Enable = b;
        var t = InfObject.Transform;
        Tweens.KillTarget(t);
        t.LocalScale = m_InitScale;
    }

    protected override void OnFirstFrame()
    {
        if (Time == -1) Time = defaultTime;
        Time *= 0.5f;
        if (Scale <= 0) Scale = defaultScale;
        _prepared = true;
        Build();
    }

    private void Build()
    {
        try
        {
            var t = InfObject.Transform;
            var tween = Tweens.Scale(t, t.LocalScale * Scale, Time)
                .SetEase(Ease.InOutQuad)
                .SetLoops(2, LoopType.Yoyo)
                .SetAutoKill(false);
            tween.Pause();
            tween.OnComplete(tween.Rewind);
            m_Tweener = tween;
        }
        catch (Exception e)
        {
            m_Tweener = null;
            Log.Info("Exception=============" + e.Message);
        }
    }

    public void OnPointerDown(PointerData data)
    {
        if (!m_Enable || !_prepared) return;
        // SetEnable kills every tween on the transform, this one too; build it again rather than lose the feedback.
        if (m_Tweener is not { IsActive: true }) Build();
        m_Tweener?.Play();
    }

    protected override void OnDisable() => m_Tweener?.Rewind();

    protected override void OnDestroy() => m_Tweener?.Kill(false);
}
