using Engine.Scene;

namespace zk;

/// <summary>Names of the sorting layers of the world, in drawing order.</summary>
public static class SceneSortLayer
{
    public const string Default = "Default";
    public const string UpDefault = "UpDefault";

    /// <summary>Adds both layers to the engine's sorting-layer table where missing.</summary>
    public static void DefineLayers()
    {
        SortingLayers.Add(Default);
        SortingLayers.Add(UpDefault);
    }
}
