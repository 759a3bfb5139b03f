using Engine.Logging;
using Engine.Scene;

namespace Engine.Events;

/// <summary>Calls a handler of an event interface with the event's data.</summary>
public delegate void EventFn<in T>(T handler, EventData data);

/// <summary>
/// Delivers events: to every active, enabled component of one object that implements the interface, or
/// to the nearest object at or above a start object that has one. Works for any interface, custom ones too.
/// </summary>
public static class EventRouter
{
    [ThreadStatic] private static List<Component>? s_scratch;

    /// <summary>Checks an event's data type, as an event function that needs a derived type does first.</summary>
    public static TData Validate<TData>(EventData data) where TData : EventData =>
        data as TData ?? throw new EventDataTypeException(string.Format("Invalid type: {0} passed to event expecting {1}", data?.GetType(), typeof(TData)));

    public static readonly EventFn<IPointerEnter> PointerEnter = (h, d) => h.OnPointerEnter(Validate<PointerData>(d));
    public static readonly EventFn<IPointerExit> PointerExit = (h, d) => h.OnPointerExit(Validate<PointerData>(d));
    public static readonly EventFn<IPointerDown> PointerDown = (h, d) => h.OnPointerDown(Validate<PointerData>(d));
    public static readonly EventFn<IPointerUp> PointerUp = (h, d) => h.OnPointerUp(Validate<PointerData>(d));
    public static readonly EventFn<IPointerClick> PointerClick = (h, d) => h.OnPointerClick(Validate<PointerData>(d));
    public static readonly EventFn<IDragCandidate> DragCandidate = (h, d) => h.OnDragCandidate(Validate<PointerData>(d));
    public static readonly EventFn<IBeginDrag> BeginDrag = (h, d) => h.OnBeginDrag(Validate<PointerData>(d));
    public static readonly EventFn<IDrag> Drag = (h, d) => h.OnDrag(Validate<PointerData>(d));
    public static readonly EventFn<IEndDrag> EndDrag = (h, d) => h.OnEndDrag(Validate<PointerData>(d));
    public static readonly EventFn<IDrop> Drop = (h, d) => h.OnDrop(Validate<PointerData>(d));
    public static readonly EventFn<IScroll> Scroll = (h, d) => h.OnScroll(Validate<PointerData>(d));
    public static readonly EventFn<ISelect> Select = (h, d) => h.OnSelect(d);
    public static readonly EventFn<IDeselect> Deselect = (h, d) => h.OnDeselect(d);
    public static readonly EventFn<ISelectedTick> SelectedTick = (h, d) => h.OnSelectedTick(d);
    public static readonly EventFn<IMove> Move = (h, d) => h.OnMove(Validate<AxisData>(d));
    public static readonly EventFn<ISubmit> Submit = (h, d) => h.OnSubmit(d);
    public static readonly EventFn<ICancel> Cancel = (h, d) => h.OnCancel(d);

    /// <summary>Calls every handler on the object; true when there was at least one. A throwing handler is logged.</summary>
    public static bool Execute<T>(GameObject? target, EventData data, EventFn<T> fn) where T : class
    {
        if (!GameObject.Exists(target)) return false;
        var list = s_scratch ??= new();
        var start = list.Count;
        Collect<T>(target!, list);
        var n = list.Count - start;
        try
        {
            for (var i = start; i < start + n; i++)
            {
                try { fn((T)(object)list[i], data); }
                catch (EventDataTypeException) { throw; }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        }
        finally
        {
            list.RemoveRange(start, n);
        }
        return n > 0;
    }

    /// <summary>Delivers to the nearest handling object at or above <paramref name="start"/>; returns it, or null.</summary>
    public static GameObject? ExecuteUp<T>(GameObject? start, EventData data, EventFn<T> fn) where T : class
    {
        var handler = FindHandler<T>(start);
        if (handler == null) return null;
        Execute(handler, data, fn);
        return handler;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with an enabled handler of T.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        if (!GameObject.Exists(start)) return null;
        for (var t = start!.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    public static bool CanHandle<T>(GameObject? go) where T : class
    {
        if (!GameObject.Exists(go) || !go!.ActiveInHierarchy) return false;
        foreach (var c in go.Components)
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    private static void Collect<T>(GameObject go, List<Component> into) where T : class
    {
        if (!go.ActiveInHierarchy) return;
        foreach (var c in go.Components)
            if (c is T && c.IsActiveAndEnabled) into.Add(c);
    }
}

/// <summary>An event function was given data of the wrong type: a programmer error, never swallowed.</summary>
public sealed class EventDataTypeException : ArgumentException
{
    public EventDataTypeException(string message) : base(message) { }
}
