using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Engine.Serialization;

namespace Content.Pipeline;

/// <summary>
/// A game module as the build sees it: its identity, and its component types marked
/// <see cref="TemplateComponentAttribute"/>, read from its metadata. Nothing of the module is loaded to run:
/// its types live in a metadata context of their own, and map to this process's engine and toolkit types
/// wherever they come from those.
/// </summary>
public sealed class ModuleTypes : IDisposable
{
    private readonly MetadataLoadContext _context;
    private readonly Assembly _module;
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    private ModuleTypes(string path, byte[] bytes)
    {
        Path = path;
        Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes));
        var moduleName = AssemblyName.GetAssemblyName(path).Name ?? "";
        // The framework, then this program's own assemblies (the engine and toolkit the module was built on).
        var paths = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var dir in new[] { RuntimeEnvironment.GetRuntimeDirectory(), AppContext.BaseDirectory })
            foreach (var dll in Directory.EnumerateFiles(dir, "*.dll"))
                paths.TryAdd(System.IO.Path.GetFileNameWithoutExtension(dll), dll);
        foreach (var loaded in AppDomain.CurrentDomain.GetAssemblies())
            if (!loaded.IsDynamic && loaded.Location.Length > 0 && loaded.GetName().Name is { } n) paths[n] = loaded.Location;
        paths[moduleName] = System.IO.Path.GetFullPath(path);
        _context = new MetadataLoadContext(new PathAssemblyResolver(paths.Values));
        _module = _context.LoadFromAssemblyPath(System.IO.Path.GetFullPath(path));
        Name = _module.GetName().Name ?? moduleName;
        Version = _module.GetName().Version?.ToString() ?? "0.0.0.0";
        foreach (var t in ReadTypes())
        {
            if (!t.CustomAttributes.Any(a => a.AttributeType.FullName == typeof(TemplateComponentAttribute).FullName)) continue;
            _byName[t.Name] = t;
            if (t.FullName != null) _byName[t.FullName] = t;
        }
    }

    /// <summary>Reads the module at <paramref name="path"/>; a file that is not a readable .NET assembly is refused.</summary>
    public static ModuleTypes Read(string path, byte[] bytes)
    {
        try { return new ModuleTypes(path, bytes); }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or FileNotFoundException or TypeLoadException)
        {
            throw new InvalidDataException($"the game module {path} cannot be read: {e.Message}", e);
        }
    }

    public string Path { get; }
    public string Name { get; }
    public string Version { get; }
    public string Sha256 { get; }

    /// <summary>The marked component types by the names a file may give (class name and full name).</summary>
    public IReadOnlyDictionary<string, Type> Components => _byName;

    private IEnumerable<Type> ReadTypes()
    {
        try { return _module.GetTypes(); }
        catch (ReflectionTypeLoadException e)
        {
            var first = e.LoaderExceptions.FirstOrDefault(x => x != null);
            throw new InvalidDataException($"the game module {Path}: some of its types cannot be read ({first?.Message})", e);
        }
    }

    /// <summary>The loaded type a type read here stands for; none for the module's own types and types made from them.</summary>
    public Type? Counterpart(Type t)
    {
        if (TreeCheck.IsLoaded(t)) return t;
        if (OfModule(t)) return null;
        try { return t.AssemblyQualifiedName is { } name ? Type.GetType(name, throwOnError: false) : null; }
        catch (Exception e) when (e is FileLoadException or FileNotFoundException or BadImageFormatException) { return null; }
    }

    // Never asked of the loader: resolving a module type by name could load and so run the module.
    private bool OfModule(Type t) =>
        t.Assembly == _module
        || (t.HasElementType && t.GetElementType() is { } e && OfModule(e))
        || (t.IsGenericType && t.GetGenericArguments().Any(OfModule));

    /// <summary>A check that knows this module's marked components.</summary>
    public TreeCheck Check(Func<Type, string, string?> asset) => new()
    {
        ModuleType = name => _byName.GetValueOrDefault(name),
        ModuleTypeNames = _byName.Keys,
        Counterpart = Counterpart,
        Asset = asset,
    };

    public void Dispose() => _context.Dispose();
}
