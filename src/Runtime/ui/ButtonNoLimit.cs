using Engine.Events;
using Engine.Ui;

/// <summary>
/// A button that clicks the moment it is pressed, exempt from the press interval. A press neither selects
/// it nor shows the pressed look, and the release does not click it a second time.
/// </summary>
public sealed class ButtonNoLimit : Button, IPointerDownHandlerNoLimit
{
    public override void OnPointerDown(PointerData eventData) => base.OnPointerClick(eventData);

    // One tap is one click: the press has clicked already.
    public override void OnPointerClick(PointerData data) { }
}
