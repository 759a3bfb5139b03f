using System.Numerics;
using Engine.Platform;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// The rectangle of a UI object, in its parent's rectangle. y points up. Width is the parent's width times
/// (AnchorMax.x - AnchorMin.x) plus SizeDelta.x; the anchored position is the pivot's offset from the anchor
/// reference point (the anchors' box, interpolated by the pivot). The object's transform holds the position:
/// the anchored position is read back from it, so moving the transform moves the rectangle.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _lastRef;
    private Vector2 _lastSize = new(100, 100);
    private bool _placed;
    private Transform? _placedUnder;
    private Action<bool>? _onParentChanged;

    /// <summary>Raised after the size or the anchoring changed (not after a plain move).</summary>
    internal event Action? Reshaped;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) Change(() => _anchorMin = value); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) Change(() => _anchorMax = value); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) Change(() => _pivot = value); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) Change(() => _sizeDelta = value); } }

    public Vector2 AnchoredPosition
    {
        get { EnsurePlaced(); return LocalXY - AnchorReference(); }
        set
        {
            EnsurePlaced();
            var p = AnchorReference() + value;
            _lastRef = AnchorReference();
            _placed = true;
            _placedUnder = Transform.Parent;
            Transform.LocalPosition = new Vector3(p, Transform.LocalPosition.Z);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            var ap = AnchoredPosition + d * (Vector2.One - _pivot);
            Change(() => { });
            AnchoredPosition = ap;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            var ap = AnchoredPosition + d * _pivot;
            Change(() => { });
            AnchoredPosition = ap;
        }
    }

    public Vector2 Size
    {
        get { EnsurePlaced(); return ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta; }
    }

    // A new parent found on a read (a rectangle that was not created yet when it moved, as in instantiating
    // under a parent) keeps the anchored position against the new box.
    private void EnsurePlaced()
    {
        if (!_placed || ReferenceEquals(_placedUnder, Transform.Parent)) return;
        var anchored = LocalXY - _lastRef;
        Place(anchored);
    }

    // Re-placed when the parent changes, not on the next read: a graphic that never reads its rectangle
    // (no hit target, a label) would be drawn at the old size and place. Keeping the world place keeps the
    // position and reads the anchored position against the new box; otherwise the anchored position stays.
    private void NewParent(bool keepWorld)
    {
        if (!_placed) return;
        Place(LocalXY - (keepWorld ? AnchorReference() : _lastRef));
    }

    /// <summary>The rectangle in the object's own space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>Sets the size along one axis, keeping the anchors (sizeDelta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize();
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    public UiRect? ParentRect => Transform.Parent?.GameObject.GetComponent<UiRect>();

    private Vector2 LocalXY => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);

    private Vector2 ParentSize()
    {
        var p = ParentRect;
        return p != null ? p.Size : Vector2.Zero;
    }

    private Vector2 AnchorReference()
    {
        var p = ParentRect;
        if (p == null) return Vector2.Zero;
        var pr = p.Rect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(pr.X + pr.Width * anchor.X, pr.Y + pr.Height * anchor.Y);
    }

    // Every change keeps the anchored position, then re-places the children whose parent box moved.
    private void Change(Action apply)
    {
        var anchored = LocalXY - LastReference();
        apply();
        Place(anchored);
    }

    private Vector2 LastReference() => _placed ? _lastRef : AnchorReference();

    private void Place(Vector2 anchored)
    {
        _placedUnder = Transform.Parent;
        var reference = AnchorReference();
        _lastRef = reference;
        _placed = true;
        var p = reference + anchored;
        var lp = Transform.LocalPosition;
        if (lp.X != p.X || lp.Y != p.Y) Transform.LocalPosition = new Vector3(p, lp.Z);
        _lastSize = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
        Reshaped?.Invoke();
        foreach (var child in Transform.Children)
            child.GameObject.GetComponent<UiRect>()?.ParentReshaped();
    }

    /// <summary>The parent's box changed: keep the anchored position against the old reference.</summary>
    internal void ParentReshaped()
    {
        var anchored = LocalXY - LastReference();
        var oldSize = _lastSize;
        var reference = AnchorReference();
        if (_placed && reference == _lastRef && Size == oldSize) return;
        Place(anchored);
    }

    protected internal override void OnCreate()
    {
        Transform.ParentChanged += _onParentChanged ??= NewParent;
        if (!_placed) { _lastRef = AnchorReference(); _placed = true; _placedUnder = Transform.Parent; _lastSize = Size; }
        else EnsurePlaced();
    }

    /// <summary>Drives this rectangle from outside (a root canvas): a fixed size with the pivot at a given local point.</summary>
    internal void Drive(Vector2 size, Vector3 localPosition, Vector3 scale)
    {
        _anchorMin = _anchorMax = Vector2.Zero;
        _sizeDelta = size;
        _lastRef = Vector2.Zero;
        _placed = true;
        _placedUnder = Transform.Parent;
        if (Transform.LocalPosition != localPosition) Transform.LocalPosition = localPosition;
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        if (_lastSize == size) return;
        _lastSize = size;
        Reshaped?.Invoke();
        foreach (var child in Transform.Children)
            child.GameObject.GetComponent<UiRect>()?.ParentReshaped();
    }

    protected internal override void OnDestroy()
    {
        if (_onParentChanged != null) Transform.ParentChanged -= _onParentChanged;
    }

    // A copy's listeners are its own graphics, which subscribe when they are enabled; it listens to its own transform.
    internal override void ResetEngineState()
    {
        Reshaped = null;
        _onParentChanged = null;
    }

    /// <summary>Sets anchors, pivot and offsets in one go, as anchor presets do.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot; _sizeDelta = sizeDelta;
        Place(anchoredPosition);
    }
}
