using Engine.Events;
using Engine.Scene;

/// <summary>Calls its handler on a click of its object.</summary>
public sealed class PointerClick : Behaviour, IPointerClick
{
    public Action<PointerData>? pointerClickHandle;

    public void OnPointerClick(PointerData eventData) => pointerClickHandle?.Invoke(eventData);
}
