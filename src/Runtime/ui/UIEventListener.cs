using Engine.Events;
using Engine.Scene;
using Engine.Timing;
using Engine.Ui;

public enum eUIEventType
{
    Click = 1,
    Down = 2,
    Up = 3,
    Enter = 4,
    Exit = 5,
    BeginDrag = 6,
    Drag = 7,
    DragOut = 8,
    Select = 9,
    UpdateSelect = 10,
    Deselect = 11,
    Max = 12,
}

/// <summary>Index of a handler slot; higher slots run first.</summary>
public enum eUIEventPriority
{
    Normal = 0,
    Above = 1,
    High = 2,
}

/// <summary>What a handler is told: the event, the object that carries the listener, and the event system's data.</summary>
public struct UIEvent
{
    public eUIEventType type;
    public GameObject target;
    public EventData data;
}

/// <summary>
/// Hands the pointer, drag and selection events of its object to handlers in three priority slots
/// (High, Above, Normal). Clicks pass only when the shared interval has gone by since this listener's
/// last one; nothing passes while the object's own control is not interactable.
/// </summary>
public sealed class UIEventListener : Behaviour,
    IPointerClick, IPointerDown, IPointerUp, IPointerEnter, IPointerExit,
    IBeginDrag, IDrag, IEndDrag, ISelect, ISelectedTick, IDeselect
{
    public delegate void EventDelegate(UIEvent evt);

    private const int SlotCount = 3;

    private sealed class Settings { public float ClickInterval = 0.5f; }

    private static readonly PerWorld<Settings> s_settings = new(() => new Settings());

    /// <summary>Seconds between two clicks that count; the current world's.</summary>
    public static float clickInterval
    {
        get => s_settings.ValueOrNull?.ClickInterval ?? 0.5f;
        set => s_settings.Value.ClickInterval = value;
    }

    private float m_clickTime;
    private readonly Dictionary<int, EventDelegate?[]> UIEventHandleList = new();

    public static UIEventListener? Get(GameObject? go)
    {
        if (!GameObject.Exists(go)) return null;
        return go!.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
    }

    public void AddEventListener(eUIEventType type, EventDelegate callback, eUIEventPriority priority = eUIEventPriority.Normal)
    {
        var slot = SlotOf(priority);
        if (!UIEventHandleList.TryGetValue((int)type, out var slots))
            UIEventHandleList[(int)type] = slots = new EventDelegate?[SlotCount];
        slots[slot] += callback;
    }

    /// <summary>Removes the most recent registration of the handler in that slot.</summary>
    public void RemoveEventListener(eUIEventType type, EventDelegate callback, eUIEventPriority priority = eUIEventPriority.Normal)
    {
        var slot = SlotOf(priority);
        if (UIEventHandleList.TryGetValue((int)type, out var slots)) slots[slot] -= callback;
    }

    public void ClearEventListener(eUIEventType type) => UIEventHandleList.Remove((int)type);

    /// <summary>Only the control's own flag counts; an enclosing group that blocks input does not.</summary>
    internal bool Interactable
    {
        get
        {
            var control = GameObject.GetComponent<Selectable>();
            return control == null || control.Interactable;
        }
    }

    public void OnPointerClick(PointerData data)
    {
        // Unscaled, so a paused game (time scale 0) still takes clicks.
        var now = Time.UnscaledSinceSceneLoad;
        // A listener kept across a scene load carries the old scene's click time; the new clock starts over.
        if (now < m_clickTime) m_clickTime = 0;
        if (!(now > m_clickTime + clickInterval)) return;
        m_clickTime = now;
        Dispatch(eUIEventType.Click, data);
    }

    public void OnPointerDown(PointerData data) => Dispatch(eUIEventType.Down, data);
    public void OnPointerUp(PointerData data) => Dispatch(eUIEventType.Up, data);
    public void OnPointerEnter(PointerData data) => Dispatch(eUIEventType.Enter, data);
    public void OnPointerExit(PointerData data) => Dispatch(eUIEventType.Exit, data);
    public void OnBeginDrag(PointerData data) => Dispatch(eUIEventType.BeginDrag, data);
    public void OnDrag(PointerData data) => Dispatch(eUIEventType.Drag, data);
    public void OnEndDrag(PointerData data) => Dispatch(eUIEventType.DragOut, data);
    public void OnSelect(EventData data) => Dispatch(eUIEventType.Select, data);
    public void OnSelectedTick(EventData data) => Dispatch(eUIEventType.UpdateSelect, data);
    public void OnDeselect(EventData data) => Dispatch(eUIEventType.Deselect, data);

    private void Dispatch(eUIEventType type, EventData data)
    {
        if (!Interactable) return;
        if (!UIEventHandleList.TryGetValue((int)type, out var slots)) return;
        var evt = new UIEvent { type = type, target = GameObject, data = data };
        // Each slot gets its own copy, so a handler that edits the record does not change what the next slot sees.
        for (var i = SlotCount - 1; i >= 0; i--) slots[i]?.Invoke(evt);
    }

    private static int SlotOf(eUIEventPriority priority) =>
        priority is >= eUIEventPriority.Normal and <= eUIEventPriority.High
            ? (int)priority
            : throw new ArgumentOutOfRangeException(nameof(priority), priority, "a listener priority is Normal, Above or High");
}
