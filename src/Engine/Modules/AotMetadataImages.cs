using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Engine.Modules;

/// <summary>
/// The ten metadata images a game module needs beside its own bytes, in load order, and a writer
/// that makes them: small metadata-only assemblies named after the parts the module's generic
/// code was compiled against. The content build packs them under "Assets/hotfix/".
/// </summary>
public static class AotMetadataImages
{
    /// <summary>Assembly names, in the order the loader fetches and registers them.</summary>
    public static readonly IReadOnlyList<string> AssemblyNames = new[]
    {
        "mscorlib",
        "System",
        "System.Core",
        "Resident.Json",
        "Resident.Protobuf",
        "Resident.Tasks",
        "Resident.Tasks.Linq",
        "Resident.Tasks.Tween",
        "Resident.Tasks.Content",
        "Resident.Tasks.Text",
    };

    /// <summary>The file name of an image: its assembly name followed by ".dll.bytes".</summary>
    public static string FileName(string assemblyName) => assemblyName + ".dll.bytes";

    public static IEnumerable<string> FileNames => AssemblyNames.Select(FileName);

    /// <summary>A metadata-only image for the named assembly, with one marker type so it is not empty.</summary>
    public static byte[] Build(string assemblyName)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName) { Version = new Version(1, 0, 0, 0) }, typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName + ".dll");
        var type = module.DefineType(assemblyName + ".AotMetadata", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        type.DefineField("Image", typeof(string), FieldAttributes.Public | FieldAttributes.Static | FieldAttributes.Literal).SetConstant(assemblyName);
        type.CreateType();
        var metadata = builder.GenerateMetadata(out var il, out var fieldData);
        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), il, fieldData,
            deterministicIdProvider: _ => new BlobContentId(new Guid(StableId(assemblyName)), BitConverter.ToUInt32(StableId(assemblyName), 0) & 0x7FFFFFFF));
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        return WithStableMvid(blob.ToArray(), assemblyName);
    }

    // The same name gives the same bytes, so a content build does not change the bundle that holds them.
    private static byte[] WithStableMvid(byte[] image, string assemblyName)
    {
        int at;
        using (var reader = new PEReader(new MemoryStream(image, writable: false)))
        {
            var md = reader.GetMetadataReader();
            var index = MetadataTokens.GetHeapOffset(md.GetModuleDefinition().Mvid);
            at = reader.PEHeaders.MetadataStartOffset + md.GetHeapMetadataOffset(HeapIndex.Guid) + (index - 1) * 16;
        }
        StableId(assemblyName).CopyTo(image, at);
        return image;
    }

    private static byte[] StableId(string assemblyName) =>
        System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes("aot-metadata:" + assemblyName));

    /// <summary>Writes all ten images into a folder and returns their paths.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var paths = new List<string>();
        foreach (var name in AssemblyNames)
        {
            var path = Path.Combine(folder, FileName(name));
            Storage.AtomicFile.WriteAllBytes(path, Build(name));
            paths.Add(path);
        }
        return paths;
    }
}
