using Content.Pipeline;
using Engine.Content;
using Engine.Modules;
using Engine.Storage;
using TestSupport.Content;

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

    /// <summary>
    /// The module and images (or the entries given) as the current world's packaged content: a local bundle
    /// in a catalog signed with a throwaway key, and the content system started over it, as the player does.
    /// </summary>
    public static void Install(IReadOnlyDictionary<string, byte[]>? assets = null)
    {
        using var key = CatalogSigning.NewKey();
        var entries = (assets ?? Packed()).Select(kv => ContentFixture.Bytes(kv.Key, kv.Value, "data")).ToArray();
        var packed = ContentPackager.Pack("main", [new BundleSpec("hotfix", entries, Local: true)], key);
        ContentPackager.WriteLayout(packed, Folders.StreamingAssetsPath, null);
        var init = ContentSystem.Initialize(Folders.StreamingAssetsPath, Folders.PersistentDataPath,
            new ContentSettings { PublicKey = CatalogSigning.PublicKeyOf(key) });
        init.WaitForCompletion();
        if (init.Status != OperationStatus.Succeeded) throw new InvalidOperationException("content did not start: " + init.OperationException?.Message);
    }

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
