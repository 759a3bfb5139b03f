/*
 * Turns a frame's input state into calls on UI components through EventRouter. Process is the
 * entry, run by the event system: it ticks the selected object, handles touches or the mouse, then
 * sends navigation to the selection. Locate gives a pointer its movement and raycast hit, from
 * which ProcessPress, HandleEnterExit and ProcessDrag send events; what they must remember between
 * frames lives in the PointerData kept in _pointers. Their order matters, since a press zeroes the
 * movement that the drag step reads.
 */
using System.Numerics;
using Engine.Input;
using Engine.Platform;
using Engine.Scene;
using Engine.Timing;
using InputApi = Engine.Input.Input;

namespace Engine.Events;

/// <summary>
/// The usual pointer and keyboard behaviour. Mouse: press, release, click (with a click count), drag past a
/// threshold, hover enter and exit, wheel scroll, for each of the three buttons. Touches: the same per
/// finger. Keyboard: arrows move the selection (with repeat), Enter submits, Escape cancels.
/// </summary>
public class StandardInputModule : InputModule
{
    /// <summary>
    /// These ids share one dictionary with the finger ids, so they must not equal any finger's id.
    /// </summary>
    public const int LeftMouseId = -1, RightMouseId = -2, MiddleMouseId = -3;

    /// <summary>A second click within this many seconds on the same object counts up the click count.</summary>
    public float ClickWindow = 0.3f;
    /// <summary>
    /// Sets the wait between later repeats: 10 gives 1 / 10 = 0.1 s. Zero makes that wait infinite,
    /// so a held direction sends its first step and one repeat, then no more.
    /// </summary>
    public float InputActionsPerSecond = 10f;
    public float RepeatDelay = 0.5f;
    /// <summary>Named inputs (<see cref="InputAxes"/>) that move the selection and submit or cancel on it.</summary>
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
    public string SubmitButton = "Submit";
    public string CancelButton = "Cancel";
    /// <summary>Treat the mouse as finger 0 (hover only while pressed), as on a phone.</summary>
    public bool MouseAsTouch;

    private Dictionary<int, PointerData> _pointers = new();
    /// <summary>
    /// Scratch for Locate: RaycastAll clears it first, so it holds the hits of the pointer located
    /// last.
    /// </summary>
    private List<RaycastResult> _hits = new();
    /// <summary>
    /// Moves sent in the current hold; exactly 1 makes SendMove wait RepeatDelay before the next
    /// one.
    /// </summary>
    private int _consecutiveMoves;
    private float _prevActionTime;
    private Vector2 _lastMove;

    /// <summary>Pointer state by id (mouse buttons -1 to -3, fingers by id); the last frame's, for tools and tests.</summary>
    public bool TryGetPointer(int id, out PointerData data) => _pointers.TryGetValue(id, out data!);

    public override void Process()
    {
        var system = EventSystem;
        if (system == null) return;
        // Runs before the pointers and even with navigation off. A handler that marks this event
        // used keeps move, submit and cancel from being sent this frame.
        var used = SendSelectedTick(system);
        var touches = MouseAsTouch ? InputApi.Touches : (IReadOnlyList<Touch>)InputApi.State.Touches;
        // MouseAsTouch takes the touch path even when the list is empty; without it, a single
        // touch is enough to skip the mouse buttons for the frame.
        if (touches.Count > 0 || MouseAsTouch) ProcessTouches(system, touches);
        else ProcessMouse(system);
        if (!system.SendNavigationEvents) return;
        if (!used) used = SendMove(system);
        if (!used) SendSubmitCancel(system);
    }

    /// <summary>
    /// Called after a press is prepared (position, press hit, click eligibility) and before it is handled;
    /// returning false drops the press, and its release then delivers no pointer-up and no click.
    /// </summary>
    protected virtual bool AcceptPress(PointerData data, GameObject? over) => true;

    protected PointerData GetPointer(int id, PointerButton button)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            _pointers[id] = p = new PointerData(EventSystem) { PointerId = id, Button = button };
            // NaN marks a pointer not yet placed; Locate tests for it and reports zero movement
            // instead of a false jump.
            p.Position = new Vector2(float.NaN);
        }
        return p;
    }

    private static Vector2 MouseScreen() => Screen.WindowToScreen(InputApi.State.Pointer);

    private void Locate(EventSystem system, PointerData p, Vector2 position, bool fresh)
    {
        // The same PointerData serves frame after frame, so a Used flag left by an earlier event
        // is cleared here.
        p.Reset();
        // Must come before Position is overwritten: going from (100, 50) to (103, 54) gives (3,
        // 4).
        p.Delta = fresh || float.IsNaN(p.Position.X) ? Vector2.Zero : position - p.Position;
        p.Position = position;
        system.RaycastAll(p, _hits);
        p.CurrentRaycast = FirstValid(_hits);
    }

    private static RaycastResult FirstValid(List<RaycastResult> hits)
    {
        // Hits arrive topmost first, so the first whose raycaster is set and whose object still
        // exists wins. With none, the default result has a null Object, which later steps treat as
        // empty space.
        foreach (var h in hits) if (h.IsValid) return h;
        return default;
    }

    private void ProcessMouse(EventSystem system)
    {
        var s = InputApi.State;
        var left = GetPointer(LeftMouseId, PointerButton.Left);
        Locate(system, left, MouseScreen(), false);
        left.ScrollDelta = s.Wheel;
        var right = GetPointer(RightMouseId, PointerButton.Right);
        var middle = GetPointer(MiddleMouseId, PointerButton.Middle);
        // The buttons share one cursor, so one raycast serves all three. The copy must precede
        // ProcessPress, which zeroes left.Delta on a left press and would hide the movement from a
        // right or middle drag.
        foreach (var other in new[] { right, middle })
        {
            other.Reset();
            other.Delta = left.Delta;
            other.Position = left.Position;
            other.ScrollDelta = Vector2.Zero;
            other.CurrentRaycast = left.CurrentRaycast;
        }
        ProcessPress(system, left, s.ButtonsPressed[0], s.ButtonsReleased[0]);
        ProcessMove(left);
        ProcessDrag(system, left);
        ProcessPress(system, right, s.ButtonsPressed[1], s.ButtonsReleased[1]);
        ProcessDrag(system, right);
        ProcessPress(system, middle, s.ButtonsPressed[2], s.ButtonsReleased[2]);
        ProcessDrag(system, middle);
        if (left.IsScrolling)
            EventRouter.ExecuteUp(left.CurrentRaycast.Object, left, EventRouter.Scroll);
    }

    private void ProcessTouches(EventSystem system, IReadOnlyList<Touch> touches)
    {
        foreach (var t in touches)
        {
            var p = GetPointer(t.FingerId, PointerButton.Left);
            var pressed = t.Phase == TouchPhase.Began;
            var released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            Locate(system, p, t.Position, pressed);
            if (pressed)
            {
                // Sends enter before pointer-down, so the touched object is already hovered when
                // its press arrives.
                HandleEnterExit(p, p.CurrentRaycast.Object);
            }
            ProcessPress(system, p, pressed, released);
            if (released)
            {
                // A lifted finger is over nothing, so hover ends once the release events are out.
                // Removing the state makes a later touch with this id start anew.
                HandleEnterExit(p, null);
                _pointers.Remove(t.FingerId);
            }
            else
            {
                ProcessMove(p);
                ProcessDrag(system, p);
            }
        }
    }

    private void ProcessPress(EventSystem system, PointerData p, bool pressed, bool released)
    {
        var current = p.CurrentRaycast.Object;
        if (pressed)
        {
            p.EligibleForClick = true;
            // Zero movement keeps ProcessDrag from starting a drag in the frame of the press.
            p.Delta = Vector2.Zero;
            p.Dragging = false;
            // Restored before any handler runs, so a drag-candidate handler can turn the threshold
            // off for this press.
            p.UseDragThreshold = true;
            p.PressPosition = p.Position;
            p.PressRaycast = p.CurrentRaycast;
            if (!AcceptPress(p, current))
            {
                p.EligibleForClick = false;
                p.PointerPress = p.RawPointerPress = p.PointerDrag = null;
            }
            else HandlePress(system, p, current);
        }
        // Not an else: a press and release in the same frame run both steps and can still click.
        if (released) HandleRelease(p, current);
    }

    private void HandlePress(EventSystem system, PointerData p, GameObject? current)
    {
        // Pressing outside what is selected deselects it.
        var selectHandler = EventRouter.FindHandler<ISelect>(current);
        // Done before pointer-down is sent, so a handler of that event can select its object
        // without losing the selection here.
        if (!ReferenceEquals(selectHandler, system.CurrentSelected)) system.SetSelected(null, p);

        // The object that takes pointer-down owns the press; failing that, the nearest click
        // handler does, so a component that handles clicks alone still gets them.
        var pressed = EventRouter.ExecuteUp(current, p, EventRouter.PointerDown)
                      ?? EventRouter.FindHandler<IPointerClick>(current);
        var now = Time.UnscaledTime;
        if (pressed != null && ReferenceEquals(pressed, p.LastPress))
        {
            // With a window of 0.3, presses on one object at 1.00, 1.25 and 1.60 s count 1, 2 and
            // 1: the gaps are 0.25 and 0.35 s, measured from press to press.
            p.ClickCount = now - p.ClickTime < ClickWindow ? p.ClickCount + 1 : 1;
        }
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = pressed;
        p.LastPress = pressed;
        p.RawPointerPress = current;
        p.PointerDrag = EventRouter.FindHandler<IDrag>(current);
        if (p.PointerDrag != null) EventRouter.Execute(p.PointerDrag, p, EventRouter.DragCandidate);
    }

    private void HandleRelease(PointerData p, GameObject? current)
    {
        EventRouter.Execute(p.PointerPress, p, EventRouter.PointerUp);
        var clickHandler = EventRouter.FindHandler<IPointerClick>(current);
        // A click needs the owner of the press to be the nearest click handler under the release.
        // An object that owns both press and drag stays eligible while dragged, so releasing over
        // it clicks and sends no drop.
        if (p.PointerPress != null && ReferenceEquals(p.PointerPress, clickHandler) && p.EligibleForClick)
            EventRouter.Execute(p.PointerPress, p, EventRouter.PointerClick);
        else if (p.PointerDrag != null && p.Dragging)
            EventRouter.ExecuteUp(current, p, EventRouter.Drop);
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        // Follows the drop, with PointerDrag and Dragging still set for both, so their handlers
        // can read what was dragged.
        if (p.PointerDrag != null && p.Dragging) EventRouter.Execute(p.PointerDrag, p, EventRouter.EndDrag);
        p.Dragging = false;
        p.PointerDrag = null;
        // Hover can lag behind the raycast, since a left release is handled before ProcessMove.
        // Passing null first exits the whole chain, so shared ancestors also get an exit and a new
        // enter.
        if (!ReferenceEquals(current, p.PointerEnter))
        {
            HandleEnterExit(p, null);
            HandleEnterExit(p, current);
        }
    }

    private void ProcessMove(PointerData p)
    {
        // With the mouse as a finger, hover only happens while pressed.
        if (MouseAsTouch && p.PointerPress == null && p.RawPointerPress == null && p.Hovered.Count == 0) return;
        HandleEnterExit(p, p.CurrentRaycast.Object);
    }

    private void ProcessDrag(EventSystem system, PointerData p)
    {
        if (!p.IsPointerMoving || p.PointerDrag == null) return;
        if (!p.Dragging)
        {
            var threshold = system.DragThresholdPx;
            // Compares squared distance from the press point, not per-frame movement. With a
            // threshold of 10, an offset of (6, 8) gives 100 and starts the drag; (6, 7) gives 85
            // and does not.
            if (!p.UseDragThreshold || (p.PressPosition - p.Position).LengthSquared() >= threshold * threshold)
            {
                EventRouter.Execute(p.PointerDrag, p, EventRouter.BeginDrag);
                p.Dragging = true;
            }
        }
        if (!p.Dragging) return;
        if (!ReferenceEquals(p.PointerPress, p.PointerDrag))
        {
            // A drag takes the press away: the pressed object gets its release now and no click.
            EventRouter.Execute(p.PointerPress, p, EventRouter.PointerUp);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        EventRouter.Execute(p.PointerDrag, p, EventRouter.Drag);
    }

    /// <summary>Exit for the objects left, enter for the objects reached, up to their common ancestor.</summary>
    protected static void HandleEnterExit(PointerData p, GameObject? newEnter)
    {
        if (!GameObject.Exists(newEnter)) newEnter = null;
        if (newEnter == null || p.PointerEnter == null)
        {
            // Iterates over a copy, because a handler that changes Hovered would otherwise break
            // the loop.
            foreach (var h in p.Hovered.ToArray()) EventRouter.Execute(h, p, EventRouter.PointerExit);
            p.Hovered.Clear();
            if (newEnter == null)
            {
                p.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(p.PointerEnter, newEnter)) return;
        // Going from Panel/A/Icon to Panel/B, the common object is Panel: Icon and A get exit, B
        // gets enter, and Panel hears nothing.
        var common = CommonRoot(p.PointerEnter, newEnter);
        if (GameObject.Exists(p.PointerEnter))
        {
            for (var t = p.PointerEnter!.Transform; t != null && !ReferenceEquals(t.GameObject, common); t = t.Parent)
            {
                EventRouter.Execute(t.GameObject, p, EventRouter.PointerExit);
                p.Hovered.Remove(t.GameObject);
            }
        }
        // Set between the two walks: exit handlers still see the old object here, enter handlers
        // the new one.
        p.PointerEnter = newEnter;
        for (var t = newEnter!.Transform; t != null && !ReferenceEquals(t.GameObject, common); t = t.Parent)
        {
            EventRouter.Execute(t.GameObject, p, EventRouter.PointerEnter);
            // If the old object was destroyed, common is null and this walk reaches the root,
            // where it can meet ancestors still listed.
            if (!p.Hovered.Contains(t.GameObject)) p.Hovered.Add(t.GameObject);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (!GameObject.Exists(a) || !GameObject.Exists(b)) return null;
        for (var t = a!.Transform; t != null; t = t.Parent)
            if (b!.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }

    private bool SendSelectedTick(EventSystem system)
    {
        var sel = system.CurrentSelected;
        if (sel == null) return false;
        var data = new EventData(system);
        EventRouter.Execute(sel, data, EventRouter.SelectedTick);
        return data.Used;
    }

    private bool SendMove(EventSystem system)
    {
        var move = new Vector2(InputAxes.GetAxisRaw(HorizontalAxis), InputAxes.GetAxisRaw(VerticalAxis));
        var pressedNow = InputAxes.GetAxisDown(HorizontalAxis) || InputAxes.GetAxisDown(VerticalAxis);
        if (move == Vector2.Zero) { _consecutiveMoves = 0; return false; }
        var now = Time.UnscaledTime;
        // A positive dot product means less than 90 degrees apart, so (1, 0) to (1, 1) continues
        // the hold, while a reversal or right-angle turn skips the wait.
        var sameDirection = Vector2.Dot(move, _lastMove) > 0;
        if (!pressedNow && sameDirection)
        {
            // With the defaults, a direction held from 0 s moves at about 0, 0.5, 0.6 and 0.7 s,
            // on the first frame at or after each time.
            var wait = _consecutiveMoves == 1 ? RepeatDelay : 1f / InputActionsPerSecond;
            if (now < _prevActionTime + wait) return false;
        }
        else if (!pressedNow && !sameDirection) _consecutiveMoves = 0;
        // On a tie the vertical axis wins: (1, 1) gives Up.
        var data = new AxisData(system)
        {
            Move = move,
            Direction = MathF.Abs(move.X) > MathF.Abs(move.Y)
                ? (move.X > 0 ? MoveDirection.Right : MoveDirection.Left)
                : (move.Y > 0 ? MoveDirection.Up : MoveDirection.Down),
        };
        if (pressedNow) _consecutiveMoves = 0;
        // With nothing selected this reaches no handler, yet the repeat timing below still
        // advances.
        EventRouter.Execute(system.CurrentSelected, data, EventRouter.Move);
        _lastMove = move;
        _prevActionTime = now;
        _consecutiveMoves++;
        return data.Used;
    }

    private void SendSubmitCancel(EventSystem system)
    {
        var sel = system.CurrentSelected;
        if (sel == null) return;
        var data = new EventData(system);
        if (InputAxes.GetButtonDown(SubmitButton)) EventRouter.Execute(sel, data, EventRouter.Submit);
        // Shares the event and target with submit, so it is sent even if submit was used or
        // changed the selection.
        if (InputAxes.GetButtonDown(CancelButton)) EventRouter.Execute(sel, data, EventRouter.Cancel);
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        // Pointer state is dropped without sending exit, pointer-up or end-drag events.
        _pointers = new Dictionary<int, PointerData>();
        _hits = new List<RaycastResult>();
    }
}
