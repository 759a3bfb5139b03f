/*
 * Turns pointer presses, drags and code assignments into one clamped number, shown by moving the
 * anchors of two rectangles. A pointer position becomes a fraction of the track's width, which
 * passes through NormalizedValue and Value into Set, the one place that writes the stored value.
 * Set limits and rounds the number, updates the rectangles, then tells listeners if it changed.
 */
using System.Numerics;
using Engine.Events;

namespace Engine.Ui;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0 to 1 by default) shown by a fill
/// rectangle stretched from the left, and an optional handle; pressing or dragging sets it.
/// </summary>
public class Slider : Selectable, IDragCandidate, IDrag
{
    private float _value;
    private float _min;
    private float _max = 1;

    public UiRect? FillRect;
    public UiRect? HandleRect;
    public bool WholeNumbers;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>
    /// Re-clamps without raising the event: moving the minimum from 0 to 3 silently turns a value
    /// of 1 into 3.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so an empty range reads as 0.
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        // The bounds may be reversed, and Math.Clamp throws when its minimum exceeds its maximum.
        var lo = MathF.Min(_min, _max); var hi = MathF.Max(_min, _max);
        var v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        // Halves round to the even neighbour: 2.5 gives 2, 3.5 gives 4.
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect is { IsAlive: true } f)
        {
            f.AnchorMin = Vector2.Zero;
            f.AnchorMax = new Vector2(n, 1);
        }
        if (HandleRect is { IsAlive: true } h)
        {
            h.AnchorMin = new Vector2(n, 0);
            h.AnchorMax = new Vector2(n, 1);
        }
    }

    public override void OnPointerDown(PointerData data)
    {
        base.OnPointerDown(data);
        if (data.Button == PointerButton.Left && IsActive() && IsInteractable()) SetFromPointer(data);
    }

    public void OnDragCandidate(PointerData data) => data.UseDragThreshold = false;

    public void OnDrag(PointerData data)
    {
        if (data.Button == PointerButton.Left && IsActive() && IsInteractable()) SetFromPointer(data);
    }

    private void SetFromPointer(PointerData data)
    {
        // Measured against the fill's parent, because the fill's own width follows the value.
        var area = FillRect?.ParentRect ?? GameObject.GetComponent<UiRect>();
        if (area == null || !UiGeometry.ScreenToLocalInRect(area, data.Position, out var local)) return;
        var r = area.Rect;
        if (r.Width <= 0) return;
        // With r.X at -100 and a width of 200, a local x of 50 gives 0.75.
        NormalizedValue = (local.X - r.X) / r.Width;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        OnValueChanged = new UiEvent<float>();
    }
}
