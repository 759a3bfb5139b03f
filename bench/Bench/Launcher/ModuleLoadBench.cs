using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using BenchmarkDotNet.Attributes;
using Engine.Modules;

namespace Bench.Launcher;

/// <summary>
/// Loading a game module of about 3 MB from bytes and registering the ten metadata images, against
/// loading the same kind of bytes straight into the default context. A process can hold one copy of
/// an assembly name, so every invocation loads a module of its own, made beforehand.
/// </summary>
[MemoryDiagnoser]
public class ModuleLoadBench
{
    private const int ModuleBytes = 3 << 20;
    private readonly List<byte[]> _modules = new();
    private byte[][] _images = Array.Empty<byte[]>();
    private int _next;
    private global::Engine.Scene.World? _world;

    [GlobalSetup]
    public void Setup()
    {
        _images = AotMetadataImages.AssemblyNames.Select(AotMetadataImages.Build).ToArray();
        var payload = new byte[ModuleBytes];
        new Random(7).NextBytes(payload);
        for (var i = 0; i < 200; i++) _modules.Add(BuildModule($"BenchModule{Guid.NewGuid():N}", payload));
    }

    // Registered images are a world's: each iteration registers the ten into a new one.
    [IterationSetup]
    public void NewWorld() => _world = global::Engine.Scene.World.Create();

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true)]
    public Assembly DefaultContextOnly()
    {
        using var s = new MemoryStream(_modules[_next++ % _modules.Count], writable: false);
        return AssemblyLoadContext.Default.LoadFromStream(s);
    }

    [Benchmark]
    public Assembly LauncherLoadAndTenImages()
    {
        var a = ModuleRuntime.LoadAssembly(_modules[_next++ % _modules.Count]);
        foreach (var image in _images) ModuleRuntime.RegisterMetadata(image, MetadataMode.SuperSet);
        return a;
    }

    private static byte[] BuildModule(string name, byte[] payload)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name + ".dll");
        var type = module.DefineType("Game", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        type.DefineInitializedData("Payload", payload, FieldAttributes.Static | FieldAttributes.Assembly);
        var start = type.DefineMethod("Start", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        start.GetILGenerator().Emit(OpCodes.Ret);
        type.CreateType();
        var metadata = builder.GenerateMetadata(out var il, out var fieldData);
        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), il, fieldData);
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        return blob.ToArray();
    }
}
