using Engine.Modules;

namespace Runtime.Tests.Launcher;

/// <summary>The sample module's built bytes and the ten metadata images, by content address.</summary>
internal static class ModuleFiles
{
    private static readonly Lazy<byte[]> s_module = new(() => File.ReadAllBytes(ModulePath()));

    public static byte[] Module => s_module.Value;

    /// <summary>Module and images as the content build packs them; tests remove or spoil entries.</summary>
    public static Dictionary<string, byte[]> Packed()
    {
        var d = new Dictionary<string, byte[]>(StringComparer.Ordinal) { [TessarAssembly.ModuleAddress] = Module };
        foreach (var name in AotMetadataImages.AssemblyNames)
            d[TessarAssembly.HotfixFolder + AotMetadataImages.FileName(name)] = AotMetadataImages.Build(name);
        return d;
    }

    /// <summary>Serves addresses from a table, completing on a later main-thread turn as content does.</summary>
    public static Func<string, Task<byte[]>> Source(IReadOnlyDictionary<string, byte[]> assets) => async address =>
    {
        await Task.Yield();
        return assets.TryGetValue(address, out var bytes) ? bytes : throw new FileNotFoundException($"no asset at '{address}'");
    };

    private static string ModulePath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Resident.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
#if DEBUG
        const string config = "Debug";
#else
        const string config = "Release";
#endif
        var path = Path.Combine(dir.FullName, "src", "GameModule", "bin", config, "net10.0", "ProjectFix.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("build the sample module first", path);
    }
}
