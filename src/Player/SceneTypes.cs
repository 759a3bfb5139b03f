using Engine.Serialization;

namespace Player;

/// <summary>The component types the player's scene files may name, and the tables its world's scenes need.</summary>
public static class SceneTypes
{
    /// <summary>The world's layer, sorting-layer and tag tables; once the world exists.</summary>
    public static void DefineTables() => RuntimeComponents.DefineTables();

    public static void RegisterAll()
    {
        ComponentRegistry.Register<DemoPanel>();
        RuntimeComponents.Register();
    }
}
