using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Engine.Modules;

/// <summary>
/// Runs a game module delivered as bytes. The module goes into the default load context so it binds
/// to the toolkit assemblies the launcher already runs, never to private copies of them.
/// </summary>
public static class ModuleRuntime
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, RegisteredImage> s_images = new(StringComparer.Ordinal);
    private static readonly List<RegisteredImage> s_order = new();
    // Modules stay loaded for the process; the default context cannot unload them.
    private static readonly Dictionary<string, Assembly> s_loaded = new(StringComparer.OrdinalIgnoreCase);
    private static readonly ConcurrentDictionary<Assembly, Dictionary<string, Type>> s_types = new();

    /// <summary>
    /// Loads a module image. Loading the same image again gives the assembly already loaded; an image
    /// whose name is loaded with other content is refused, as the default context cannot hold both.
    /// </summary>
    public static Assembly LoadAssembly(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var (name, mvid) = ReadIdentity(image)
            ?? throw new BadImageFormatException($"module image ({image.Length} bytes) is not a .NET assembly");
        lock (s_lock)
        {
            if (s_loaded.TryGetValue(name, out var known))
                return known.ManifestModule.ModuleVersionId == mvid ? known : throw Conflict(name);
            Assembly loaded;
            try
            {
                using var stream = new MemoryStream(image, writable: false);
                loaded = AssemblyLoadContext.Default.LoadFromStream(stream);
            }
            catch (FileLoadException) when (LoadedByName(name) is { } other)
            {
                // Loaded by other means (from disk, say): the same image is that assembly, another is refused.
                if (other.ManifestModule.ModuleVersionId != mvid) throw Conflict(name);
                loaded = other;
            }
            s_loaded[name] = loaded;
            // Its marked components become nameable in templates before any of its code runs.
            Serialization.ComponentRegistry.RegisterMarked(loaded);
            return loaded;
        }
    }

    private static Assembly? LoadedByName(string name) =>
        AssemblyLoadContext.Default.Assemblies.FirstOrDefault(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));

    private static FileLoadException Conflict(string name) =>
        new($"module '{name}' is already loaded from other bytes; a process holds one version of a module");

    /// <summary>Checks a metadata image and records it; nothing of it is executed.</summary>
    public static LoadImageErrorCode RegisterMetadata(byte[]? image, MetadataMode mode)
    {
        if (mode is not (MetadataMode.Consistent or MetadataMode.SuperSet)) return LoadImageErrorCode.InvalidMode;
        if (image == null || image.Length == 0) return LoadImageErrorCode.BadImageFormat;
        string? name;
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata) return LoadImageErrorCode.BadImageFormat;
            var md = pe.GetMetadataReader();
            if (!md.IsAssembly) return LoadImageErrorCode.NotAnAssembly;
            name = md.GetString(md.GetAssemblyDefinition().Name);
        }
        catch (BadImageFormatException) { return LoadImageErrorCode.BadImageFormat; }
        catch (InvalidOperationException) { return LoadImageErrorCode.BadImageFormat; }
        lock (s_lock)
        {
            if (s_images.ContainsKey(name)) return LoadImageErrorCode.AlreadyRegistered;
            var rec = new RegisteredImage(name, mode, image.Length);
            s_images[name] = rec;
            s_order.Add(rec);
        }
        return LoadImageErrorCode.Ok;
    }

    /// <summary>The images registered so far, in registration order.</summary>
    public static IReadOnlyList<RegisteredImage> RegisteredImages { get { lock (s_lock) return s_order.ToArray(); } }

    /// <summary>A type of the module by its exact full name (namespace included, case-sensitive).</summary>
    public static Type? FindType(Assembly module, string fullName)
    {
        var map = s_types.GetOrAdd(module, static a =>
        {
            Type?[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            var d = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var t in types)
                if (t?.FullName != null) d.TryAdd(t.FullName, t);
            return d;
        });
        return map.GetValueOrDefault(fullName);
    }

    /// <summary>
    /// Picks the public method of that name whose parameters take the arguments: same count (optional
    /// parameters may be left out), each argument assignable, exact type matches preferred.
    /// </summary>
    public static MethodLookup FindMethod(Type type, string name, object?[] args, bool forInstance, out MethodInfo? method)
    {
        method = null;
        var flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy | (forInstance ? BindingFlags.Instance : 0);
        var any = false;
        var best = -1;
        foreach (var m in type.GetMethods(flags))
        {
            if (!string.Equals(m.Name, name, StringComparison.Ordinal) || m.ContainsGenericParameters) continue;
            any = true;
            var score = Fit(m.GetParameters(), args);
            if (score > best) { best = score; method = m; }
        }
        if (!any) return MethodLookup.NoSuchMethod;
        return method == null ? MethodLookup.NoMatchingOverload : MethodLookup.Found;
    }

    /// <summary>Invokes so that a failure inside the module reaches the caller as itself, not wrapped.</summary>
    public static object? Invoke(MethodInfo method, object? instance, object?[] args)
    {
        var ps = method.GetParameters();
        if (args.Length < ps.Length)
        {
            var full = new object?[ps.Length];
            Array.Copy(args, full, args.Length);
            for (var i = args.Length; i < ps.Length; i++) full[i] = ps[i].DefaultValue;
            args = full;
        }
        return method.Invoke(instance, BindingFlags.DoNotWrapExceptions, binder: null, args, culture: null);
    }

    // -1: does not fit; otherwise higher is better (one point per exact parameter type).
    private static int Fit(ParameterInfo[] ps, object?[] args)
    {
        if (args.Length > ps.Length) return -1;
        for (var i = args.Length; i < ps.Length; i++) if (!ps[i].HasDefaultValue) return -1;
        var score = 0;
        for (var i = 0; i < args.Length; i++)
        {
            var pt = ps[i].ParameterType;
            if (pt.IsByRef) return -1;
            var a = args[i];
            if (a == null)
            {
                if (pt.IsValueType && Nullable.GetUnderlyingType(pt) == null) return -1;
                continue;
            }
            var at = a.GetType();
            if (at == pt) score++;
            else if (!pt.IsAssignableFrom(at)) return -1;
        }
        return score;
    }

    private static (string Name, Guid Mvid)? ReadIdentity(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata) return null;
            var md = pe.GetMetadataReader();
            if (!md.IsAssembly) return null;
            return (md.GetString(md.GetAssemblyDefinition().Name), md.GetGuid(md.GetModuleDefinition().Mvid));
        }
        catch (BadImageFormatException) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    internal static void ResetForTests()
    {
        lock (s_lock) { s_images.Clear(); s_order.Clear(); }
    }
}

public enum MethodLookup
{
    Found,
    NoSuchMethod,
    NoMatchingOverload,
}

public sealed record RegisteredImage(string AssemblyName, MetadataMode Mode, int Size);
