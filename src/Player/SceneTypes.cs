using Engine.Serialization;

namespace Player;

/// <summary>The component types the player's scene files may name.</summary>
public static class SceneTypes
{
    public static void RegisterAll()
    {
        ComponentRegistry.Register<DemoPanel>();
        ComponentRegistry.Register<Engine.Ui.Canvas>();
        ComponentRegistry.Register<Engine.Ui.GraphicRaycaster>();
        DiagnosticsComponents.Register();
    }
}
