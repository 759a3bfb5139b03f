using Engine.Scene;

/// <summary>Reports its life-cycle steps and every frame to plain actions.</summary>
public class TovelBehaviourEventTrigger : Behaviour
{
    public Action? onAwake;
    public Action? onEnable;
    public Action? onStart;
    public Action? onUpdate;
    public Action? onDestroy;

    protected override void OnCreate() => onAwake?.Invoke();
    protected override void OnEnable() => onEnable?.Invoke();
    protected override void OnFirstFrame() => onStart?.Invoke();
    protected override void OnUpdate() => onUpdate?.Invoke();
    protected override void OnDestroy() => onDestroy?.Invoke();
}
