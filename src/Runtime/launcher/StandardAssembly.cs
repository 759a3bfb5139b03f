using System.Reflection;
using Engine.Logging;

/// <summary>Finds the game module among the assemblies already loaded; no download, no metadata images.</summary>
public sealed class StandardAssembly : IAssembly
{
    public const string ModuleName = "ProjectFix";

    private Assembly? assembly;

    public void Init() => _ = StartAsync();

    public void Destroy() { }

    public object? CallFunction(string className, object? inst, string method, object?[]? p) =>
        ModuleCall.Invoke(assembly, className, inst, method, p);

    public Assembly? GetAssembly() => assembly;

    private async Task StartAsync()
    {
        try
        {
            // Detached like the downloading loader: the start happens after Init has returned.
            await Task.Yield();
            assembly = AppDomain.CurrentDomain.GetAssemblies()
                .FirstOrDefault(a => string.Equals(a.GetName().Name, ModuleName, StringComparison.Ordinal));
            CallFunction("Game", null, "Start", Array.Empty<object?>());
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
