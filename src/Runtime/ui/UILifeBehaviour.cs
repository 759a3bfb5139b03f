using Engine.Scene;

/// <summary>Reports its own life-cycle steps to callback lists; several callbacks per step run in the order added.</summary>
public sealed class UILifeBehaviour : Behaviour
{
    public delegate void CallbackEvt();

    private CallbackEvt? m_OnAwakeEvt;
    private CallbackEvt? m_OnStartEvt;
    private CallbackEvt? m_OnEnableEvt;
    private CallbackEvt? m_OnDisableEvt;
    private CallbackEvt? m_OnDestroyEvt;

    public void SetAwakeCallback(CallbackEvt evt) => m_OnAwakeEvt += evt;
    public void SetStartCallback(CallbackEvt evt) => m_OnStartEvt += evt;
    public void SetEnableCallback(CallbackEvt evt) => m_OnEnableEvt += evt;
    public void SetDisableCallback(CallbackEvt evt) => m_OnDisableEvt += evt;
    public void SetDestroyCallback(CallbackEvt evt) => m_OnDestroyEvt += evt;

    protected override void OnCreate() => m_OnAwakeEvt?.Invoke();
    protected override void OnFirstFrame() => m_OnStartEvt?.Invoke();
    protected override void OnEnable() => m_OnEnableEvt?.Invoke();
    protected override void OnDisable() => m_OnDisableEvt?.Invoke();
    protected override void OnDestroy() => m_OnDestroyEvt?.Invoke();
}
