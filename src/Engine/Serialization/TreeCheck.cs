using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Serialization;

/// <summary>One fault of a checked tree: where it is (object path, component, field) and what is wrong.</summary>
public sealed record TreeFault(string ObjectPath, string? Component, string? Field, string Message);

/// <summary>
/// What <see cref="ObjectTreeReader.CheckTemplate"/> knows beyond the loaded registry: a module's component
/// types read from its metadata (never loaded, never run), how such a type's members map to loaded types,
/// and what an asset field may name. Faults gather here.
/// </summary>
public sealed class TreeCheck
{
    /// <summary>A module component type by the name a file gives, read from metadata; none when the module has no such type.</summary>
    public Func<string, Type?> ModuleType { get; init; } = _ => null;

    /// <summary>The names <see cref="ModuleType"/> answers, for the nearest-name hint.</summary>
    public IEnumerable<string> ModuleTypeNames { get; init; } = [];

    /// <summary>The loaded type a read type stands for (loaded types stand for themselves); none for the module's own types.</summary>
    public Func<Type, Type?> Counterpart { get; init; } = t => IsLoaded(t) ? t : null;

    /// <summary>Why an asset field of that loaded type may not name that address; none when it may.</summary>
    public Func<Type, string, string?> Asset { get; init; } = (_, _) => null;

    public List<TreeFault> Faults { get; } = new();

    /// <summary>True for a type of this process, false for one read from metadata.</summary>
    public static bool IsLoaded(Type t) => t.GetType().Assembly == typeof(object).Assembly;

    internal bool IsA(Type shape, Type type)
    {
        if (!IsLoaded(type)) return type.IsAssignableFrom(shape);
        for (var t = shape; t != null; t = t.BaseType)
            if (Counterpart(t) is { } loaded) return type.IsAssignableFrom(loaded);
        return false;
    }

    // A value for a type of the module's own, which cannot be deserialized here: its JSON kind must fit.
    internal static string? KindFault(Type type, JsonNode? value)
    {
        var kind = value?.GetValueKind() ?? JsonValueKind.Null;
        if (kind == JsonValueKind.Null) return type.IsValueType ? $"null is not a {type.Name}" : null;
        if (type.IsEnum)
            return value is JsonValue v && kind == JsonValueKind.Number && v.TryGetValue<long>(out _) ? null : $"{Short(value)} is not a {type.Name} (a whole number)";
        var list = type.IsArray || type.GetInterfaces().Any(i => i.FullName?.StartsWith("System.Collections.IEnumerable", StringComparison.Ordinal) == true);
        if (list) return kind == JsonValueKind.Array ? null : $"{Short(value)} is not a list of {type.Name}";
        return kind == JsonValueKind.Object ? null : $"{Short(value)} is not a {type.Name} (a JSON object)";
    }

    private static string Short(JsonNode? value)
    {
        var text = value?.ToJsonString() ?? "null";
        return text.Length <= 40 ? text : text[..40] + "…";
    }
}

/// <summary>Stands, while a tree is only checked, for a module component that is read from metadata and never constructed.</summary>
internal sealed class ModuleStandIn(Type shape) : Scene.Component
{
    public Type Shape { get; } = shape;
}
