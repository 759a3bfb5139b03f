using Engine.Serialization;

/// <summary>The launcher's component types that scene files may name.</summary>
public static class LauncherComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<StartUp>();
        ComponentRegistry.Register<ChanloEventHandle>();
        ComponentRegistry.Register<HotUpdate_New>();
    }
}
