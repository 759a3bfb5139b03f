using Engine.Scene;

/// <summary>Base of the toolkit's own UI components: life-cycle steps to override, and showing or hiding the object.</summary>
public class UIComponentBase : Behaviour
{
    protected override void OnCreate() { }
    protected override void OnEnable() { }
    protected override void OnDisable() { }
    protected override void OnDestroy() { }

    public virtual void SetVisible(bool is_Show)
    {
        if (IsAlive) GameObject.SetActive(is_Show);
    }
}
