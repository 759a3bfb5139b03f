using Engine.Events;

namespace Engine.Ui;

/// <summary>A control that raises <see cref="OnClick"/> on a left click or a submit, when active and interactable.</summary>
public class Button : Selectable, IPointerClick, ISubmit
{
    public UiEvent OnClick { get; private set; } = new();

    public virtual void OnPointerClick(PointerData data)
    {
        if (data.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(EventData data) => Press();

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        OnClick.Invoke();
    }

    // Listeners added at run time belong to the original, not to copies of it.
    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        OnClick = new UiEvent();
    }
}
