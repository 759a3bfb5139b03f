namespace Engine.Serialization;

/// <summary>
/// The component types that scene and template files may name. Nothing else can be constructed from a
/// file: a name that is not registered is an error, never a lookup of a .NET type.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    public static void Register<T>(string? name = null) where T : Scene.Component, new() => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Scene.Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{type.FullName} is not a concrete component type with a public parameterless constructor");
        lock (s_lock)
        {
            s_byName[name ?? type.Name] = type;
            if (type.FullName != null) s_byName[type.FullName] = type;
        }
    }

    /// <summary>Registers the types of an assembly marked <see cref="TemplateComponentAttribute"/>; the count registered.</summary>
    public static int RegisterMarked(System.Reflection.Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types; }
        var n = 0;
        foreach (var t in types)
        {
            if (t == null || !t.IsDefined(typeof(TemplateComponentAttribute), inherit: false)) continue;
            Register(t);
            n++;
        }
        return n;
    }

    public static bool TryResolve(string name, out Type type)
    {
        lock (s_lock) return s_byName.TryGetValue(name, out type!);
    }

    public static IReadOnlyCollection<string> Names { get { lock (s_lock) return s_byName.Keys.ToArray(); } }
}
