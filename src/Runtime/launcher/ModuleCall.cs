using System.Reflection;
using Engine.Modules;

/// <summary>The by-name bridge shared by both loaders.</summary>
internal static class ModuleCall
{
    public static object? Invoke(Assembly? module, string className, object? inst, string method, object?[]? p)
    {
        var type = module == null ? null : ModuleRuntime.FindType(module, className);
        if (type == null)
        {
            Log.Warning("Assembly " + className + " not found!!");
            return null;
        }
        var args = p ?? Array.Empty<object?>();
        switch (ModuleRuntime.FindMethod(type, method, args, inst != null, out var info))
        {
            case MethodLookup.NoSuchMethod:
                Log.Warning("Assembly " + method + " not found!!");
                return null;
            case MethodLookup.NoMatchingOverload:
                Log.Warning("Assembly " + method + " not found!! (no overload of " + className + "." + method + " takes " + Describe(args) + ")");
                return null;
        }
        return ModuleRuntime.Invoke(info!, info!.IsStatic ? null : inst, args);
    }

    private static string Describe(object?[] args) =>
        args.Length == 0 ? "no arguments" : string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
}
