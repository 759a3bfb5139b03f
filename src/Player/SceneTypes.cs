using Engine.Serialization;

namespace Player;

/// <summary>The component types the player's scene files may name, and the tables its world's scenes need.</summary>
public static class SceneTypes
{
    /// <summary>The world's layer, sorting-layer and tag tables; once the world exists.</summary>
    public static void DefineTables() => zk.SceneTables.Register();

    public static void RegisterAll()
    {
        ComponentRegistry.Register<DemoPanel>();
        Engine.Ui.UiComponents.Register();
        Engine.Rendering.RendererComponents.Register();
        FoundationComponents.Register();
        zk.AssetsComponents.Register();
        DiagnosticsComponents.Register();
        zk.SceneTables.RegisterTypes();
        UiInputComponents.Register();
        zk.SceneComponents.Register();
    }
}
