using Engine.Events;
using Engine.Scene;

/// <summary>Calls its handlers as the pointer is pressed on its object and released.</summary>
public sealed class PointerUpAndDown : Behaviour, IPointerUp, IPointerDown
{
    public Action<PointerData>? pointerUpHandler;
    public Action<PointerData>? pointerDownHandler;

    public void OnPointerUp(PointerData eventData) => pointerUpHandler?.Invoke(eventData);
    public void OnPointerDown(PointerData eventData) => pointerDownHandler?.Invoke(eventData);
}
