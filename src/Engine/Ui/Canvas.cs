using Engine.Scene;

namespace Engine.Ui;

public enum CanvasRenderMode { ScreenOverlay, ScreenCamera, World }

/// <summary>
/// The root of a piece of retained UI. A nested canvas with <see cref="OverrideSorting"/> sorts by its own
/// layer and order instead of its parent's.
/// </summary>
public class Canvas : Behaviour
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenOverlay;
    public bool OverrideSorting;
    public int SortingOrder;
    public string SortingLayerName = "Default";

    public int SortingLayerId
    {
        get => SortingLayers.IdOf(SortingLayerName);
        set => SortingLayerName = SortingLayers.NameOf(value) is { Length: > 0 } n ? n : "Default";
    }

    /// <summary>True for a canvas with no canvas above it.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>(true) == null;
}

/// <summary>Marks a canvas whose graphics receive pointer events.</summary>
public class GraphicRaycaster : Behaviour
{
}
