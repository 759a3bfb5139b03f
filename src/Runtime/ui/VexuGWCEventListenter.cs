using Engine.Events;
using Engine.Scene;
using Engine.Ui;

/// <summary>
/// Sits on a scroll view's object and re-publishes its begin-drag, drag and end-drag events. No events exist
/// until <see cref="SetUp"/>, and every SetUp starts again with no listeners.
/// </summary>
public sealed class VexuGWCEventListenter : Behaviour, IBeginDrag, IDrag, IEndDrag
{
    public sealed class DragRelayEvent : UiEvent<PointerData> { }

    public DragRelayEvent? mOnBeginDrag { get; private set; }
    public DragRelayEvent? mOnEndDrag { get; private set; }
    public DragRelayEvent? mOnDrag { get; private set; }

    public void SetUp()
    {
        mOnBeginDrag = new DragRelayEvent();
        mOnEndDrag = new DragRelayEvent();
        mOnDrag = new DragRelayEvent();
    }

    public void OnBeginDrag(PointerData eventData) => mOnBeginDrag?.Invoke(eventData);

    public void OnDrag(PointerData eventData) => mOnDrag?.Invoke(eventData);

    public void OnEndDrag(PointerData eventData) => mOnEndDrag?.Invoke(eventData);

    // A copy made from a template starts with no events of its own.
    protected override void OnCloned(CloneMap map) => mOnBeginDrag = mOnEndDrag = mOnDrag = null;
}
