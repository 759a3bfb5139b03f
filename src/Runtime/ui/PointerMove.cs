using Engine.Events;
using Engine.Scene;

/// <summary>Calls its handlers as the pointer enters and leaves its object.</summary>
public sealed class PointerMove : Behaviour, IPointerEnter, IPointerExit
{
    public Action<PointerData>? pointerEnterHandler;
    public Action<PointerData>? pointerExitHandler;

    public void OnPointerEnter(PointerData eventData) => pointerEnterHandler?.Invoke(eventData);
    public void OnPointerExit(PointerData eventData) => pointerExitHandler?.Invoke(eventData);
}
