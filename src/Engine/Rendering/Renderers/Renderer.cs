using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Something the world-drawing step draws: a sorting layer (by name, or by id in the sorting-layer table),
/// an order within the layer, and bounds in world units.
/// </summary>
public abstract partial class Renderer : Behaviour
{
    public string SortingLayerName = "Default";
    public int SortingOrder;

    public int SortingLayerId
    {
        get => SortingLayers.IdOf(SortingLayerName);
        set => SortingLayerName = SortingLayers.NameOf(value) is { Length: > 0 } n ? n : "Default";
    }

    /// <summary>Bounds in the object's own space; an empty box at the origin unless the renderer knows better.</summary>
    public virtual Bounds LocalBounds => default;

    public Bounds WorldBounds => LocalBounds.Transformed(Transform.LocalToWorld);

    /// <summary>Draws through the backend; <paramref name="view"/> maps world units to window pixels.</summary>
    protected internal abstract void Draw(IGraphicsBackend backend, CameraView view);
}
