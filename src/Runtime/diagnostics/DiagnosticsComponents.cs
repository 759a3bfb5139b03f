using Engine.Serialization;

/// <summary>The diagnostics' components that scene files may name.</summary>
public static class DiagnosticsComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<LogComponent>();
        ComponentRegistry.Register<DebugSystem>();
        ComponentRegistry.Register<FitQuality>();
        ComponentRegistry.Register<zk.FPSScript>();
    }
}
