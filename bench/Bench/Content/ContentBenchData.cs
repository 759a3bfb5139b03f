/*
 * Creates a temp folder, packs pseudo-random bundles with a new key, and lays them out as
 * streaming and remote folders whose paths the benchmarks read from the properties. The persistent
 * folder is only named here; ClearCache deletes the bundle cache beneath it between iterations.
 * Dispose ends the content system's use of the tree and then removes it.
 */
using System.Security.Cryptography;
using Content.Pipeline;
using Engine.Content;

namespace Bench.Content;

/// <summary>Remote content of N random bundles under one label, built once per size in a temp folder.</summary>
internal sealed class ContentBenchData : IDisposable
{
    public ContentBenchData(int count, int bytesEach, bool packaged)
    {
        Root = Directory.CreateTempSubdirectory("resident-bench-").FullName;
        Streaming = Path.Combine(Root, "streaming");
        Remote = Path.Combine(Root, "remote");
        Persistent = Path.Combine(Root, "persistent");
        // The fixed seed repeats the same bytes for a given count and size, so runs stay
        // comparable.
        var rnd = new Random(1);
        var specs = new List<BundleSpec>();
        for (var i = 0; i < count; i++)
        {
            var bytes = new byte[bytesEach];
            rnd.NextBytes(bytes);
            specs.Add(new BundleSpec($"b{i:D4}", [new AssetSpec($"Assets/b{i:D4}.bytes", "bytes", bytes, ["all"])], Packaged: packaged));
        }
        Key = CatalogSigning.NewKey();
        Packed = ContentPackager.Pack("main", specs, Key);
        ContentPackager.WriteLayout(Packed, Streaming, Remote);
    }

    public string Root { get; }
    public string Streaming { get; }
    public string Remote { get; }
    public string Persistent { get; }
    public ECDsa Key { get; }
    public PackedContent Packed { get; }

    public void ClearCache()
    {
        var cache = Path.Combine(Persistent, "BundleCache");
        if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
    }

    public void Dispose()
    {
        Key.Dispose();
        ContentSystem.ResetForTests();
        // If the delete fails with an IOException, the temp folder stays behind and the cleanup
        // still completes.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
