using Engine.Events;
using Engine.Scene;

/// <summary>Calls its handlers as a drag of its object begins, moves and ends.</summary>
public sealed class PointerDrag : Behaviour, IBeginDrag, IDrag, IEndDrag
{
    public Action<PointerData>? beginDragHandler;
    public Action<PointerData>? dragHandler;
    public Action<PointerData>? endDragHandler;

    public void OnBeginDrag(PointerData eventData) => beginDragHandler?.Invoke(eventData);
    public void OnDrag(PointerData eventData) => dragHandler?.Invoke(eventData);
    public void OnEndDrag(PointerData eventData) => endDragHandler?.Invoke(eventData);
}
