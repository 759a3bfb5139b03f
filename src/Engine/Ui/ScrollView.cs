using System.Numerics;
using Engine.Events;
using Engine.Scene;
using Engine.Timing;

namespace Engine.Ui;

public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls a content rectangle inside a viewport: drag with inertia, wheel, and elastic or clamped ends.
/// Content and viewport positions are compared in the viewport's space. <see cref="OnValueChanged"/> is
/// raised in the late step of every frame in which the content moved, whoever moved it.
/// </summary>
public sealed class ScrollView : Behaviour, IDragCandidate, IBeginDrag, IDrag, IEndDrag, IScroll
{
    public UiRect? Content;
    /// <summary>The clipping rectangle; the scroll view's own rectangle when not set.</summary>
    public UiRect? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public ScrollMovement Movement = ScrollMovement.Elastic;
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate = 0.135f;
    public float ScrollSensitivity = 20f;
    public Vector2 Velocity;

    private readonly Vector3[] _corners = new Vector3[4];
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _lastPosition;
    private bool _dragging;
    private bool _seen;

    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    public bool IsDragging => _dragging;

    public UiRect ViewRect => Viewport ?? GameObject.GetComponent<UiRect>() ?? (UiRect)GameObject.AddComponent(new UiRect());

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>0 at the left and bottom ends, 1 at the right and top ends, per axis.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var (min, max) = ContentBounds();
            var view = ViewRect.Rect;
            return new Vector2(Normalized(min.X, max.X, view.XMin, view.XMax), Normalized(min.Y, max.Y, view.YMin, view.YMax));
        }
        set
        {
            if (Content == null) return;
            var (min, max) = ContentBounds();
            var view = ViewRect.Rect;
            var p = Content.AnchoredPosition;
            var hidden = new Vector2(max.X - min.X - view.Width, max.Y - min.Y - view.Height);
            if (hidden.X > 0) p.X += view.XMin - hidden.X * value.X - min.X;
            if (hidden.Y > 0) p.Y += view.YMin - hidden.Y * value.Y - min.Y;
            Content.AnchoredPosition = p;
        }
    }

    private static float Normalized(float min, float max, float viewMin, float viewMax)
    {
        var hidden = max - min - (viewMax - viewMin);
        return hidden <= 0 ? 0 : (viewMin - min) / hidden;
    }

    public void OnDragCandidate(PointerData data)
    {
        if (data.Button == PointerButton.Left) Velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerData data)
    {
        if (data.Button != PointerButton.Left || Content == null || !IsActiveAndEnabled) return;
        // From the press, so the point under the finger stays under it once the drag threshold is passed.
        if (!UiGeometry.ScreenToLocalInRect(ViewRect, data.PressPosition, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerData data)
    {
        if (!_dragging || data.Button != PointerButton.Left || Content == null || !IsActiveAndEnabled) return;
        if (!UiGeometry.ScreenToLocalInRect(ViewRect, data.Position, out var local)) return;
        var target = _contentStart + (local - _pointerStart);
        var current = Content.AnchoredPosition;
        if (!Horizontal) target.X = current.X;
        if (!Vertical) target.Y = current.Y;
        // Place, then measure how far past the ends that is and give back part of the overshoot.
        Content.AnchoredPosition = target;
        var offset = Overshoot();
        if (Movement == ScrollMovement.Elastic)
        {
            var view = ViewRect.Rect.Size;
            if (offset.X != 0) target.X -= offset.X - RubberBand(offset.X, view.X);
            if (offset.Y != 0) target.Y -= offset.Y - RubberBand(offset.Y, view.Y);
        }
        else if (Movement == ScrollMovement.Clamped) target -= offset;
        Content.AnchoredPosition = target;
    }

    public void OnEndDrag(PointerData data)
    {
        if (data.Button == PointerButton.Left) _dragging = false;
    }

    public void OnScroll(PointerData data)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        var d = data.ScrollDelta;
        // A wheel with one axis scrolls whichever axis this view has.
        if (Vertical && !Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y)) d = new Vector2(0, d.X);
        if (Horizontal && !Vertical && MathF.Abs(d.Y) > MathF.Abs(d.X)) d = new Vector2(d.Y, 0);
        var p = Content.AnchoredPosition;
        if (Horizontal) p.X += d.X * ScrollSensitivity;
        // Wheel up shows what is above: the content moves down.
        if (Vertical) p.Y -= d.Y * ScrollSensitivity;
        Content.AnchoredPosition = p;
        if (Movement == ScrollMovement.Clamped) Content.AnchoredPosition = p - Overshoot();
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void OnLateUpdate()
    {
        if (Content == null || !Content.IsAlive) return;
        var dt = Time.UnscaledDeltaTime;
        var p = Content.AnchoredPosition;
        if (!_dragging && dt > 0)
        {
            var offset = Movement == ScrollMovement.Unrestricted ? Vector2.Zero : Overshoot();
            var moved = p;
            for (var axis = 0; axis < 2; axis++)
            {
                var o = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? Velocity.X : Velocity.Y;
                var pos = axis == 0 ? p.X : p.Y;
                if (Movement == ScrollMovement.Elastic && o != 0)
                {
                    // Ease back towards the end; the velocity is spent on the way.
                    var k = Elasticity <= 0 ? 1f : Math.Clamp(dt / Elasticity, 0f, 1f);
                    // The last half pixel is closed at once, so the content comes to rest exactly at the end.
                    pos -= MathF.Abs(o * (1 - k)) < 0.5f ? o : o * k;
                    v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    pos += v * dt;
                }
                else v = 0;
                if (axis == 0) { moved.X = pos; Velocity.X = v; } else { moved.Y = pos; Velocity.Y = v; }
            }
            if (!Horizontal) { moved.X = p.X; Velocity.X = 0; }
            if (!Vertical) { moved.Y = p.Y; Velocity.Y = 0; }
            if (moved != p)
            {
                Content.AnchoredPosition = moved;
                if (Movement == ScrollMovement.Clamped) Content.AnchoredPosition = moved - Overshoot();
                p = Content.AnchoredPosition;
            }
        }
        else if (_dragging && Inertia && dt > 0)
        {
            var v = (p - _lastPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, v, Math.Clamp(dt * 10, 0, 1));
        }
        if (_seen && p != _lastPosition) OnValueChanged.Invoke(NormalizedPosition);
        _lastPosition = p;
        _seen = true;
    }

    /// <summary>How far the content must move (in viewport space) so that it covers the viewport, per axis.</summary>
    private Vector2 Overshoot()
    {
        var (min, max) = ContentBounds();
        var view = ViewRect.Rect;
        // A content smaller than the view counts as grown around its pivot, so it rests at its pivot's side.
        var pivot = Content!.Pivot;
        var size = max - min;
        if (size.X < view.Width) { var e = view.Width - size.X; min.X -= e * pivot.X; max.X += e * (1 - pivot.X); }
        if (size.Y < view.Height) { var e = view.Height - size.Y; min.Y -= e * pivot.Y; max.Y += e * (1 - pivot.Y); }
        var o = Vector2.Zero;
        if (min.X > view.XMin) o.X = min.X - view.XMin; else if (max.X < view.XMax) o.X = max.X - view.XMax;
        if (min.Y > view.YMin) o.Y = min.Y - view.YMin; else if (max.Y < view.YMax) o.Y = max.Y - view.YMax;
        return o;
    }

    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        Content!.GetWorldCorners(_corners);
        var view = ViewRect.Transform;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in _corners)
        {
            var l = view.InverseTransformPoint(c);
            min = Vector2.Min(min, new Vector2(l.X, l.Y));
            max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        return (min, max);
    }

    private static float RubberBand(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        OnValueChanged = new UiEvent<Vector2>();
        _dragging = false;
        _seen = false;
    }
}
