using Engine.Rendering;
using Engine.Scene;
using Engine.Serialization;

namespace Engine.Content;

/// <summary>What a bundle entry is read into: its address, catalog kind and bytes.</summary>
public readonly record struct AssetSource(string Address, string Kind, byte[] Bytes);

/// <summary>
/// How each requested type is built from a bundle entry, by catalog kind. A type asked for with a kind it
/// does not accept is a wrong-type failure. Other layers add theirs (a sprite from a texture, say).
/// </summary>
public static class AssetTypes
{
    private static readonly Dictionary<Type, (HashSet<string> Kinds, Func<AssetSource, object> Build)> s_builders = new();
    private static readonly object s_lock = new();

    public static readonly string[] RawKinds = ["text", "bytes", "font", "clip", "shader"];

    static AssetTypes() => RegisterBuiltIns();

    public static void Register<T>(IEnumerable<string> kinds, Func<AssetSource, T> build) where T : class
    {
        lock (s_lock) s_builders[typeof(T)] = (new HashSet<string>(kinds, StringComparer.Ordinal), s => build(s));
    }

    /// <summary>The type an untyped (object) request gets for a kind.</summary>
    public static Type NaturalType(string kind) => kind switch
    {
        "template" => typeof(GameObject),
        "texture" => typeof(Texture),
        _ => typeof(TextAsset),
    };

    internal static bool Accepts(Type type, string kind)
    {
        lock (s_lock) return s_builders.TryGetValue(type, out var b) && b.Kinds.Contains(kind);
    }

    internal static object Build(Type type, AssetSource source)
    {
        Func<AssetSource, object> build;
        lock (s_lock)
        {
            if (!s_builders.TryGetValue(type, out var b) || !b.Kinds.Contains(source.Kind))
                throw new ContentException($"asset '{source.Address}' is a {source.Kind}, not a {type.Name}");
            build = b.Build;
        }
        return build(source);
    }

    private static void RegisterBuiltIns()
    {
        var all = RawKinds.Concat(["texture", "template"]).ToArray();
        Register(all, s => new TextAsset(s.Address, s.Bytes));
        Register(all, s => s.Bytes);
        Register(["texture"], s => Texture.Decode(s.Bytes, s.Address));
        Register(["texture"], s => Sprite.Create(Texture.Decode(s.Bytes, s.Address)));
        Register(["template"], s => ObjectTreeReader.BuildTemplate(ObjectTreeReader.ParseTemplate(s.Bytes, s.Address), s.Address));
    }

    internal static void ResetForTests()
    {
        lock (s_lock) s_builders.Clear();
        RegisterBuiltIns();
    }
}
