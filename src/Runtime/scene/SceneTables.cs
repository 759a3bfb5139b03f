using Engine.Serialization;

namespace zk;

/// <summary>
/// What the world's scenes need in the engine's tables before they load: the scene layers, the sorting
/// layers, the grid tags of the isometric world, and the component types scene files may name.
/// </summary>
public static class SceneTables
{
    public static void Register()
    {
        SceneLayerID.DefineLayers();
        SceneSortLayer.DefineLayers();
        IsoWorld.DefineTags();
        ComponentRegistry.Register<IsoWorld>();
        ComponentRegistry.Register<IsoObject>();
    }

    /// <summary>Empties the scene registry and the isometric world's process-wide state.</summary>
    internal static void ResetForTests()
    {
        SceneLayerUtils.ResetForTests();
        IsoWorld.ResetForTests();
        UILayerUtils.m_UICanvas = null;
    }
}
