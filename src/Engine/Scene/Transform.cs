using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// Placement of a scene object: parent, ordered children, local position, rotation and scale. World values
/// are cached and made stale downward on any change, so a read costs the same at any depth.
/// </summary>
public sealed class Transform : ISibling
{
    private const int MatrixKnown = 1, RotationKnown = 2;

    private readonly SiblingList<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // Which world values are known. A known value below implies known values above: staleness
    // always reaches the whole subtree.
    private int _known;
    private Matrix4x4 _world;
    private Quaternion _worldRotation;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent
    {
        get => _parent;
        private set
        {
            _parent = value;
            GameObject.ActivityChanged();
        }
    }

    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children.View;
    public Transform Root => Parent?.Root ?? this;

    int ISibling.SiblingSlot { get => SiblingSlot; set => SiblingSlot = value; }
    internal int SiblingSlot = -1;

    /// <summary>Raised after position, rotation, scale or parent changed (UI rectangles listen).</summary>
    internal event Action? Changed;

    /// <summary>Raised after a new parent was set, with whether the world placement was kept (UI rectangles re-place).</summary>
    internal event Action<bool>? ParentChanged;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; OnChanged(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); OnChanged(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; OnChanged(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local to world (row vectors: p_world = p_local * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if ((_known & MatrixKnown) == 0)
            {
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _known |= MatrixKnown;
            }
            return _world;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    /// <summary>World rotation: the local rotation first, then the parent's, as <see cref="LocalToWorld"/> applies them.</summary>
    public Quaternion Rotation
    {
        get
        {
            if ((_known & RotationKnown) == 0)
            {
                _worldRotation = _parent == null ? _localRotation : _parent.Rotation * _localRotation;
                _known |= RotationKnown;
            }
            return _worldRotation;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World scale as seen along the object's own axes (exact for uniform parents, approximate under skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Matrix4x4.Decompose(LocalToWorld, out var scale, out _, out _);
            return scale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Turns about the object's own axes (the turn is applied before the current rotation).</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    /// <summary>Turns to face a world direction with world up; a direction parallel to up uses forward as up.</summary>
    public void LookDirection(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
    }

    public void LookAt(Vector3 worldPoint) => LookDirection(worldPoint - Position);

    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        for (var p = parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented under its own child");
        var world = LocalToWorld;
        var wasActive = GameObject.ActiveInHierarchy;
        if (Parent != null) Parent._children.Remove(this);
        else GameObject.Scene?.RemoveRoot(GameObject);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            var local = parent == null ? world : world * parent.WorldToLocal;
            if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
            {
                _localPosition = t; _localRotation = Quaternion.Normalize(r); _localScale = s;
            }
            else _localPosition = local.Translation;
        }
        if (parent != null) GameObject.MoveToScene(parent.GameObject.Scene);
        else (GameObject.Scene ?? World.Current.ActiveScene).AddRoot(GameObject);
        OnChanged();
        ParentChanged?.Invoke(keepWorld);
        GameObject.HierarchyActiveMayHaveChanged(wasActive);
    }

    /// <summary>Links a child with no placement change and no steps (instantiate builds trees this way).</summary>
    internal void SetParentRaw(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
        GameObject.MoveToScene(parent.GameObject.Scene);
        MarkWorldStale();
    }

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        OnChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent)
            if (ReferenceEquals(p, other)) return true;
        return false;
    }

    public void ResetLocal()
    {
        _localPosition = Vector3.Zero; _localRotation = Quaternion.Identity; _localScale = Vector3.One;
        OnChanged();
    }

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    // The whole subtree is stale before any listener runs, so a listener never reads an old placement.
    private void OnChanged()
    {
        MarkWorldStale();
        RaiseChanged();
    }

    private void MarkWorldStale()
    {
        _known = 0;
        foreach (var c in _children) c.MarkWorldStale();
    }

    private void RaiseChanged()
    {
        Changed?.Invoke();
        foreach (var c in _children) c.RaiseChanged();
    }
}
