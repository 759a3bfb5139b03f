using Engine.Serialization;

namespace zk;

/// <summary>
/// What the world's scenes need in the engine's tables before they load: the scene layers, the sorting
/// layers, the grid tags of the isometric world, and the component types scene files may name.
/// </summary>
public static class SceneTables
{
    /// <summary>Defines the tables in the current world (each world starts with the engine's own) and registers the types.</summary>
    public static void Register()
    {
        SceneLayerID.DefineLayers();
        SceneSortLayer.DefineLayers();
        IsoWorld.DefineTags();
        RegisterTypes();
    }

    /// <summary>The component types alone: they are the process's, so a program may name them before it has a world.</summary>
    public static void RegisterTypes()
    {
        ComponentRegistry.Register<IsoWorld>();
        ComponentRegistry.Register<IsoObject>();
    }
}
