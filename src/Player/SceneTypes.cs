using Engine.Serialization;

namespace Player;

/// <summary>The component types the player's scene files may name.</summary>
public static class SceneTypes
{
    public static void RegisterAll()
    {
        ComponentRegistry.Register<DemoPanel>();
        Engine.Ui.UiComponents.Register();
        Engine.Rendering.RendererComponents.Register();
        FoundationComponents.Register();
        zk.AssetsComponents.Register();
        DiagnosticsComponents.Register();
        zk.SceneTables.Register();
        UiInputComponents.Register();
        zk.SceneComponents.Register();
    }
}
