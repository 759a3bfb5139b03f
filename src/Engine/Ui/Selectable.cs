/*
 * Pointer, selection and move events reach this control as callbacks that set three flags: pointer
 * inside, pointer held and selected. State is computed from those flags and IsInteractable on each
 * read, and UpdateLook turns it into a tint, so code that changes an input of State must call
 * UpdateLook afterwards. Selection itself is requested from the EventSystem, and HasSelection
 * follows through OnSelect and OnDeselect. Enabled controls are registered in the current world's
 * list, which FindSelectable searches for keyboard moves.
 */
using System.Numerics;
using Engine.Events;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Ui;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// A control the pointer and the keyboard can act on. Its look (a tint on its target graphic) follows its
/// state: disabled when not interactable, pressed while held with the pointer over it, then selected,
/// highlighted, normal. A press selects it.
/// </summary>
public class Selectable : Behaviour, IPointerDown, IPointerUp, IPointerEnter, IPointerExit, ISelect, IDeselect, IMove
{
    // The current world's enabled selectables.
    private static List<Selectable> WorldSelectables => World.Current.Selectables;
    private bool _interactable = true;

    public Graphic? TargetGraphic;
    /// <summary>
    /// These are plain fields, so a new colour shows only at the next UpdateLook.
    /// </summary>
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color SelectedColor = new(0.96f, 0.96f, 0.96f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // The field is already false here, so a deselect callback raised by SetSelected
            // computes the disabled look.
            if (!value && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelected, IsAlive ? GameObject : null)) es.SetSelected(null);
            UpdateLook();
        }
    }

    /// <summary>
    /// State, OnPointerDown and FindSelectable ask this method, not the field. An override that
    /// depends on other conditions must call UpdateLook when they change.
    /// </summary>
    public virtual bool IsInteractable() => _interactable;
    public bool IsActive() => IsActiveAndEnabled;

    public SelectionState State
    {
        get
        {
            // The order decides overlaps: a selected control held under the pointer is Pressed,
            // and becomes Selected, not Highlighted, once the button is released over it.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown && IsPointerInside) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>
    /// This is the live list, so enabling or disabling a control while enumerating it makes the
    /// enumerator throw. Without a world it is empty.
    /// </summary>
    public static IReadOnlyList<Selectable> All => World.CurrentOrNull?.Selectables ?? (IReadOnlyList<Selectable>)Array.Empty<Selectable>();

    public void Select()
    {
        if (EventSystem.Current is { AlreadySelecting: false } es) es.SetSelected(GameObject);
    }

    public virtual void OnPointerDown(PointerData data)
    {
        if (data.Button != PointerButton.Left) return;
        if (IsInteractable() && EventSystem.Current is { } es) es.SetSelected(GameObject, data);
        // Recorded even when not interactable, so a control enabled for interaction during the
        // hold shows as pressed.
        IsPointerDown = true;
        UpdateLook();
    }

    public virtual void OnPointerUp(PointerData data)
    {
        if (data.Button != PointerButton.Left) return;
        IsPointerDown = false;
        UpdateLook();
    }

    public virtual void OnPointerEnter(PointerData data) { IsPointerInside = true; UpdateLook(); }
    public virtual void OnPointerExit(PointerData data) { IsPointerInside = false; UpdateLook(); }
    public virtual void OnSelect(EventData data) { HasSelection = true; UpdateLook(); }
    public virtual void OnDeselect(EventData data) { HasSelection = false; UpdateLook(); }

    public virtual void OnMove(AxisData data)
    {
        var next = FindSelectable(data.Direction);
        if (next != null && next.IsInteractable())
        {
            // The event is used up only when a target exists.
            data.Use();
            next.Select();
        }
    }

    /// <summary>The nearest interactable selectable whose centre lies in a direction, by screen position.</summary>
    public Selectable? FindSelectable(MoveDirection direction)
    {
        var dir = direction switch
        {
            MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX,
            MoveDirection.Up => Vector2.UnitY, MoveDirection.Down => -Vector2.UnitY, _ => Vector2.Zero,
        };
        if (dir == Vector2.Zero) return null;
        var from = Centre(this);
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var s in WorldSelectables)
        {
            if (ReferenceEquals(s, this) || !s.IsInteractable() || !s.IsActiveAndEnabled) continue;
            var d = Centre(s) - from;
            var along = Vector2.Dot(d, dir);
            // Besides dropping controls behind or exactly sideways, this skips coincident centres,
            // which would divide zero by zero below.
            if (along <= 0) continue;
            // Nearer and straighter wins.
            var score = along / d.LengthSquared();
            // For a move right, an offset of (100, 0) scores 100/10000 = 0.01 and (60, 80) scores
            // 60/10000 = 0.006, so the straight one wins at equal distance. On a tie the earlier
            // registered control stays.
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private static Vector2 Centre(Selectable s)
    {
        // The rectangle's size plays no part; only the transform's position counts, with Z
        // dropped.
        var p = s.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    protected void UpdateLook()
    {
        if (TargetGraphic == null || !TargetGraphic.IsAlive) return;
        // Tint is separate from the graphic's own Color; a Label, for example, multiplies the two
        // when drawing.
        TargetGraphic.Tint = State switch
        {
            SelectionState.Disabled => DisabledColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Selected => SelectedColor,
            SelectionState.Highlighted => HighlightedColor,
            _ => NormalColor,
        };
    }

    protected internal override void OnEnable()
    {
        WorldSelectables.Add(this);
        // A graphic assigned beforehand is kept.
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
        UpdateLook();
    }

    protected internal override void OnDisable()
    {
        WorldSelectables.Remove(this);
        // Cleared here so that no hover, press or selection flag carries over to the next enable.
        IsPointerDown = IsPointerInside = HasSelection = false;
        UpdateLook();
    }
}
