namespace Engine.Events;

// The events a component may handle. The event system calls every enabled component on the target
// object that implements the interface, in component order.

public interface IEventHandler { }

public interface IPointerEnter : IEventHandler { void OnPointerEnter(PointerData data); }
public interface IPointerExit : IEventHandler { void OnPointerExit(PointerData data); }
public interface IPointerDown : IEventHandler { void OnPointerDown(PointerData data); }
public interface IPointerUp : IEventHandler { void OnPointerUp(PointerData data); }
public interface IPointerClick : IEventHandler { void OnPointerClick(PointerData data); }
/// <summary>Told on press when this object could be dragged, before any threshold is passed.</summary>
public interface IDragCandidate : IEventHandler { void OnDragCandidate(PointerData data); }
public interface IBeginDrag : IEventHandler { void OnBeginDrag(PointerData data); }
public interface IDrag : IEventHandler { void OnDrag(PointerData data); }
public interface IEndDrag : IEventHandler { void OnEndDrag(PointerData data); }
public interface IDrop : IEventHandler { void OnDrop(PointerData data); }
public interface IScroll : IEventHandler { void OnScroll(PointerData data); }
public interface ISelect : IEventHandler { void OnSelect(EventData data); }
public interface IDeselect : IEventHandler { void OnDeselect(EventData data); }
/// <summary>Called every frame on the selected object.</summary>
public interface ISelectedTick : IEventHandler { void OnSelectedTick(EventData data); }
public interface IMove : IEventHandler { void OnMove(AxisData data); }
public interface ISubmit : IEventHandler { void OnSubmit(EventData data); }
public interface ICancel : IEventHandler { void OnCancel(EventData data); }
