using System.Numerics;
using Engine.Scene;

namespace Engine.Events;

/// <summary>What every event carries: the event system, its module, and whether a handler used it.</summary>
public class EventData
{
    public EventData(EventSystem? system) => EventSystem = system;

    public EventSystem? EventSystem { get; }
    public InputModule? CurrentModule => EventSystem?.CurrentModule;
    public GameObject? SelectedObject
    {
        get => EventSystem?.CurrentSelected;
        set => EventSystem?.SetSelected(value, this);
    }

    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>A navigation step from the keyboard (arrows) or a controller.</summary>
public sealed class AxisData : EventData
{
    public AxisData(EventSystem? system) : base(system) { }
    public Vector2 Move;
    public MoveDirection Direction = MoveDirection.None;
}

/// <summary>One hit of a raycast: the object, its graphic's raycaster, screen and world points, sort keys.</summary>
public struct RaycastResult
{
    public GameObject? Object;
    public Raycaster? Module;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;
    public float Distance;
    public int SortingLayer;
    public int SortingOrder;
    public int Depth;
    public int Index;

    public readonly bool IsValid => Module != null && GameObject.Exists(Object);
    public override readonly string ToString() => Object?.Name ?? "(none)";
}

/// <summary>
/// A pointer (mouse button or finger) and its press, click, drag and hover state. Positions are screen
/// pixels with a bottom-left origin.
/// </summary>
public sealed class PointerData : EventData
{
    public PointerData(EventSystem? system) : base(system) { }

    public int PointerId;
    public PointerButton Button;
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public Vector2 ScrollDelta;

    public RaycastResult CurrentRaycast;
    public RaycastResult PressRaycast;

    public GameObject? PointerEnter;
    public GameObject? PointerPress;
    public GameObject? RawPointerPress;
    public GameObject? LastPress;
    public GameObject? PointerDrag;
    public readonly List<GameObject> Hovered = new();

    public bool EligibleForClick;
    public int ClickCount;
    public float ClickTime;
    public bool Dragging;
    public bool UseDragThreshold = true;

    public object? PressCamera;
    public object? EnterCamera;

    public bool IsPointerMoving => Delta.LengthSquared() > 0;
    public bool IsScrolling => ScrollDelta.LengthSquared() > 0;

    public override string ToString() =>
        $"pointer {PointerId} {Button} at {Position} press={PointerPress?.Name} drag={PointerDrag?.Name} enter={PointerEnter?.Name} clicks={ClickCount}";
}
