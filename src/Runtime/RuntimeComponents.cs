using Engine.Serialization;

/// <summary>
/// Every engine and toolkit component type that scene and template files may name, and the tables their
/// layers come from: what the player registers before its first scene, and what the content tool checks
/// templates against.
/// </summary>
public static class RuntimeComponents
{
    public static void Register()
    {
        Engine.Ui.UiComponents.Register();
        Engine.Rendering.RendererComponents.Register();
        FoundationComponents.Register();
        zk.AssetsComponents.Register();
        DiagnosticsComponents.Register();
        zk.SceneTables.Register();
        UiInputComponents.Register();
        zk.SceneComponents.Register();
        LauncherComponents.Register();
    }
}
