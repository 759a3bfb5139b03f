using Engine.Rendering.Pipeline;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Something the world-drawing step draws: a sorting layer (by name, or by id in the sorting-layer table),
/// an order within the layer, and bounds in world units. While enabled it sits in its world's
/// <see cref="RendererSet"/>, which keeps it in drawing order and re-sorts only when a key changes.
/// </summary>
public abstract partial class Renderer : Behaviour
{
    private string _sortingLayerName = "Default";
    private int _sortingOrder;
    private Bounds _worldBounds;
    private bool _boundsStale = true;
    private bool _keepsBounds;
    private Action? _onChanged;

    internal RendererSet? Set;
    internal int Slot = -1;
    internal bool Queued;

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set { if (!string.Equals(_sortingLayerName, value, StringComparison.Ordinal)) { _sortingLayerName = value; Set?.MarkDirty(this); } }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder != value) { _sortingOrder = value; Set?.MarkDirty(this); } }
    }

    public int SortingLayerId
    {
        get => SortingLayers.IdOf(SortingLayerName);
        set => SortingLayerName = SortingLayers.NameOf(value) is { Length: > 0 } n ? n : "Default";
    }

    /// <summary>Bounds in the object's own space; an empty box at the origin unless the renderer knows better.</summary>
    public virtual Bounds LocalBounds => default;

    /// <summary>
    /// True when <see cref="LocalBounds"/> changes only with a call to <see cref="LocalBoundsChanged"/>: the world
    /// box is then kept until the transform or the local box changes, and cameras leave the renderer out when the
    /// box is outside their view. Renderers whose extent moves on its own (particles, trails) are always drawn.
    /// </summary>
    protected virtual bool KeepsBounds => false;

    /// <summary>Says that <see cref="LocalBounds"/> changed (a new sprite, a new box).</summary>
    protected void LocalBoundsChanged()
    {
        _boundsStale = true;
        Set?.MarkDirty(this);
    }

    /// <summary>The local box around the world placement; kept between frames while the renderer is enabled.</summary>
    public Bounds WorldBounds
    {
        get
        {
            // Only an enabled renderer hears its transform move, so only its box may be kept.
            if (Set == null || !_keepsBounds) return LocalBounds.Transformed(Transform.LocalToWorld);
            if (_boundsStale)
            {
                _worldBounds = LocalBounds.Transformed(Transform.LocalToWorld);
                _boundsStale = false;
            }
            return _worldBounds;
        }
    }

    internal bool IsCulledByBounds => _keepsBounds;

    /// <summary>Draws through the backend; <paramref name="view"/> maps world units to window pixels.</summary>
    protected internal abstract void Draw(IGraphicsBackend backend, CameraView view);

    /// <summary>Joins the world's drawing set; a renderer that overrides this calls it.</summary>
    protected internal override void OnEnable()
    {
        _keepsBounds = KeepsBounds;
        _boundsStale = true;
        _onChanged ??= LocalBoundsChanged;
        // Raised for every object below one that moved, so a parent's move reaches this box too.
        Transform.Changed += _onChanged;
        GameObject.LayerChanged += _onChanged;
        RenderPipeline.For(World.Current).Renderers.Add(this);
    }

    /// <summary>Leaves the world's drawing set; a renderer that overrides this calls it.</summary>
    protected internal override void OnDisable()
    {
        if (_onChanged != null) { Transform.Changed -= _onChanged; GameObject.LayerChanged -= _onChanged; }
        Set?.Remove(this);
        _boundsStale = true;
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        Set = null;
        Slot = -1;
        Queued = false;
        _onChanged = null;
        _boundsStale = true;
    }
}
