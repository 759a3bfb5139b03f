using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Rhombix.Internal;

/// <summary>
/// A sortable object of the isometric world: its position in cells of its grid plus a height, and its
/// isometric size. The world gives it a depth each pass that places.
/// </summary>
public class IsoObject : Behaviour, IQuadTreeItem<IsoQuadTree<IsoObject>.Node>
{
    public sealed class InternalState
    {
        public bool Dirty = true;
        public bool Placed;
        public bool needSort = true;
        public bool isPlaceTable;
        /// <summary>0 floor, 1 right wall, 2 left wall.</summary>
        public uint MapType;
        public IsoObject? TableParent;
        /// <summary>World z span of the 3D renderers.</summary>
        public IsoMinMax MinMax3d;
        /// <summary>Transform z minus the centre of <see cref="MinMax3d"/>.</summary>
        public float Offset3d;
        public Transform? Transform;
        public readonly List<Renderer> Renderers = new();
        /// <summary>Kept for the game module; nothing here collides.</summary>
        public readonly List<Component> Colliders = new();
        public readonly List<IsoQuadTree<IsoObject>.Node> nodes = new();
        /// <summary>World x, y bounds of the renderers, flat at z 0.</summary>
        public Bounds Bounds;
        /// <summary>Objects that must be drawn in front of this one.</summary>
        public readonly IsoAssocList<IsoObject> SelfDepends = new(47);
        /// <summary>Objects that have this one in their <see cref="SelfDepends"/>.</summary>
        public readonly IsoAssocList<IsoObject> TheirDepends = new(47);
        /// <summary>The screen pass that last saw the object; one that skips a pass has come into view again.</summary>
        internal int SeenInPass;
    }

    /// <summary>Drawn by 3D renderers whose depth span counts.</summary>
    public bool Renderer3D;

    private IsoWorld? _world;
    private Vector3 _position;
    private Vector3 _wPosition;
    private Vector3 _size = Vector3.One;

    public InternalState Internal = new();

    public Vector3 position
    {
        get => _position;
        set
        {
            _position = value;
            if (!Renderer3D) FixTransform();
        }
    }

    public float positionZ
    {
        get => _position.Z;
        set
        {
            _position.Z = value;
            if (!Renderer3D) FixTransform();
        }
    }

    public Vector3 WPosition
    {
        get => _wPosition;
        set
        {
            _wPosition = value;
            if (!Renderer3D) return;
            Fix3DTransform();
            MartDirtyIsoWorld();
        }
    }

    /// <summary>Never negative; NaN is stored as 0. Writing it does not mark the object dirty.</summary>
    public Vector3 size
    {
        get => _size;
        set => _size = new Vector3(NotBelowZero(value.X), NotBelowZero(value.Y), NotBelowZero(value.Z));
    }

    private static float NotBelowZero(float v) => v > 0 ? v : 0;

    public void SetPosition(Vector3 pos)
    {
        _position = pos;
        MartDirtyIsoWorld();
    }

    /// <summary>Snaps the transform onto the cell of the isometric position; its z stays.</summary>
    public void FixTransform()
    {
        var t = FixCachedTransform();
        if (t == null) return;
        var p = IsoWorld.IsoToScreen(Internal.MapType, _position);
        t.Position = new Vector3(p.X, p.Y, t.Position.Z);
        MartDirtyIsoWorld();
        _wPosition = t.Position;
    }

    public void Fix3DTransform()
    {
        if (FixCachedTransform() == null) return;
        _position = IsoWorld.ScreenToIso(Internal.MapType, new Vector2(_wPosition.X, _wPosition.Y), 0);
    }

    public void FixIsoPosition()
    {
        var t = FixCachedTransform();
        if (t == null) return;
        var p = t.Position;
        _position = IsoWorld.ScreenToIso(Internal.MapType, new Vector2(p.X, p.Y), _position.Z);
        if (!Renderer3D) FixTransform();
    }

    public void MartDirtyIsoWorld()
    {
        if (FindWorld() is { } world)
        {
            // An object enabled before the world existed registers at its first mark.
            if (!IsoWorld.allObjects.Contains(this) && IsActiveAndEnabled) world.AddIsoObject(this);
            world.MarkDirty(this);
        }
        UpdateCachedRenderers();
    }

    public void UpdateCachedRenderers()
    {
        var renderers = Internal.Renderers;
        renderers.Clear();
        if (IsAlive) GameObject.GetComponentsInChildren(false, renderers);
        if (renderers.Count == 0)
        {
            Internal.Bounds = default;
        }
        else
        {
            var b = renderers[0].WorldBounds;
            for (var i = 1; i < renderers.Count; i++) b = b.Encapsulate(renderers[i].WorldBounds);
            Internal.Bounds = new Bounds(new Vector3(b.Center.X, b.Center.Y, 0), new Vector3(b.Size.X, b.Size.Y, 0));
        }
        UpdateQuadTree();
    }

    public void UpdateQuadTree()
    {
        ClearNode();
        IsoWorld.QuadTree.AddItem(this);
    }

    public void ClearCachedRenderers() => Internal.Renderers.Clear();

    public Transform? FixCachedTransform()
    {
        var t = Internal.Transform;
        if (t == null || !GameObject.Exists(t.GameObject)) Internal.Transform = IsAlive ? Transform : null;
        return Internal.Transform;
    }

    public void ClearNode()
    {
        foreach (var node in Internal.nodes) node.item?.Remove(this);
        Internal.nodes.Clear();
    }

    public Bounds GetBounds() => Internal.Bounds;

    public void AddNode(IsoQuadTree<IsoObject>.Node node) => Internal.nodes.Add(node);

    public void Destroy() { }

    protected override void OnCreate() => _world = IsoWorld.Instance;

    protected override void OnEnable()
    {
        UpdateCachedRenderers();
        FindWorld()?.AddIsoObject(this);
        if (Renderer3D) Fix3DTransform();
        MartDirtyIsoWorld();
    }

    protected override void OnDisable()
    {
        if (FindWorld() is { } world) world.DelIsoObject(this);
        else ClearNode(); // no world to do it, and a disabled object must not stay visible in the tree
    }

    // The world may come after its objects in the scene, or be gone; look again rather than trust creation.
    private IsoWorld? FindWorld()
    {
        if (!Exists(_world)) _world = IsoWorld.Instance;
        return _world;
    }

    protected override void OnCloned(CloneMap map)
    {
        // A copy sorts on its own: its state, leaves and relations are not the template's.
        Internal = new InternalState
        {
            needSort = Internal.needSort,
            isPlaceTable = Internal.isPlaceTable,
            MapType = Internal.MapType,
        };
    }
}
