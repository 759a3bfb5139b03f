using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Engine.Content;

namespace Content.Pipeline;

/// <summary>One asset to pack: its address, catalog kind, bytes and labels.</summary>
public sealed record AssetSpec(string Address, string Kind, byte[] Bytes, IReadOnlyList<string> Labels);

/// <summary>One bundle to pack. Local bundles ship only with the program; packaged remote ones ship there too, for seeding.</summary>
public sealed record BundleSpec(string Name, IReadOnlyList<AssetSpec> Assets, bool Local = false, bool Packaged = false);

/// <summary>A packed content set: bundles with their bytes, the catalog, its hash text and signature.</summary>
public sealed class PackedContent
{
    public required ContentCatalog Catalog { get; init; }
    public required byte[] CatalogBytes { get; init; }
    public required string CatalogHash { get; init; }
    public required string Signature { get; init; }
    public required IReadOnlyList<(BundleInfo Info, BundleSpec Spec, byte[] Bytes)> Bundles { get; init; }
}

/// <summary>Builds bundles and catalogs, and lays them out as the packaged folder and the remote folder expect.</summary>
public static class ContentPackager
{
    public const string CatalogFolder = "catalog";

    /// <summary>
    /// A zip of the entries, byte for byte the same for the same input. An entry that compression does not
    /// make smaller (pictures, sound, random data) is stored as it is, so a bundle never outgrows its content.
    /// </summary>
    public static byte[] ZipBundle(IEnumerable<(string Address, byte[] Bytes)> entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (address, bytes) in entries.OrderBy(e => e.Address, StringComparer.Ordinal))
            {
                var level = DeflatedSize(bytes) < bytes.Length ? CompressionLevel.Fastest : CompressionLevel.NoCompression;
                var e = zip.CreateEntry(address, level);
                e.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var s = e.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    // The size the zip writer's deflate would give at the level it uses, counted without keeping the output.
    private static long DeflatedSize(byte[] bytes)
    {
        using var counter = new CountingStream();
        using (var deflate = new DeflateStream(counter, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(bytes);
        return counter.Length;
    }

    private sealed class CountingStream : Stream
    {
        private long _length;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _length;
        public override long Position { get => _length; set => throw new NotSupportedException(); }
        public override void Write(byte[] buffer, int offset, int count) => _length += count;
        public override void Write(ReadOnlySpan<byte> buffer) => _length += buffer.Length;
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    public static PackedContent Pack(string catalogId, IEnumerable<BundleSpec> bundles, ECDsa signingKey, Action<int, int>? progress = null)
    {
        var specs = bundles.ToList();
        var catalog = new ContentCatalog
        {
            Id = catalogId,
            HashUrl = CatalogFolder + "/catalog.hash",
            Url = CatalogFolder + "/catalog.json",
        };
        var packed = new List<(BundleInfo, BundleSpec, byte[])>();
        for (var i = 0; i < specs.Count; i++)
        {
            var spec = specs[i];
            var bytes = ZipBundle(spec.Assets.Select(a => (a.Address, a.Bytes)));
            var hash = Convert.ToHexStringLower(MD5.HashData(bytes));
            var info = new BundleInfo
            {
                Name = spec.Name,
                Hash = hash,
                Size = bytes.Length,
                Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)),
                Url = $"bundles/{spec.Name}_{hash}.bundle",
                Local = spec.Local,
            };
            catalog.Bundles.Add(info);
            foreach (var a in spec.Assets)
                catalog.Assets.Add(new AssetInfo { Address = a.Address, Type = a.Kind, Deps = [spec.Name], Labels = a.Labels.ToList() });
            packed.Add((info, spec, bytes));
            progress?.Invoke(i + 1, specs.Count);
        }
        var catalogBytes = catalog.ToBytes();
        // Proves the packer wrote what the reader accepts.
        ContentCatalog.Parse(catalogBytes, catalogId);
        return new PackedContent
        {
            Catalog = catalog,
            CatalogBytes = catalogBytes,
            CatalogHash = ContentCatalog.HashOf(catalogBytes),
            Signature = CatalogSigning.Sign(catalogBytes, signingKey),
            Bundles = packed,
        };
    }

    /// <summary>
    /// Packaged side: catalog.json (+ .sig), groups.json, bundles/ with the local and packaged bundles.
    /// Remote side, under <paramref name="remoteDir"/>: catalog/catalog.json, .hash, .sig and bundles/ with
    /// every remote bundle.
    /// </summary>
    public static void WriteLayout(PackedContent content, string? streamingDir, string? remoteDir, Action<string>? progress = null)
    {
        if (streamingDir != null)
        {
            Directory.CreateDirectory(Path.Combine(streamingDir, "bundles"));
            File.WriteAllBytes(Path.Combine(streamingDir, "catalog.json"), content.CatalogBytes);
            File.WriteAllText(Path.Combine(streamingDir, "catalog.sig"), content.Signature);
            var groups = new List<Dictionary<string, string>>();
            foreach (var (info, spec, bytes) in content.Bundles)
            {
                if (!info.Local && !spec.Packaged) continue;
                File.WriteAllBytes(SafeName.UnderFolder(streamingDir, info.Url), bytes);
                progress?.Invoke("packaged " + info.Url);
                if (!info.Local) groups.Add(new() { ["FileName"] = info.Url, ["bundleName"] = info.Name, ["Hash"] = info.Hash });
            }
            File.WriteAllText(Path.Combine(streamingDir, "groups.json"), JsonSerializer.Serialize(groups, new JsonSerializerOptions { WriteIndented = true }));
        }
        if (remoteDir != null)
        {
            Directory.CreateDirectory(Path.Combine(remoteDir, CatalogFolder));
            Directory.CreateDirectory(Path.Combine(remoteDir, "bundles"));
            File.WriteAllBytes(Path.Combine(remoteDir, CatalogFolder, "catalog.json"), content.CatalogBytes);
            File.WriteAllText(Path.Combine(remoteDir, CatalogFolder, "catalog.hash"), content.CatalogHash);
            File.WriteAllText(Path.Combine(remoteDir, CatalogFolder, "catalog.sig"), content.Signature);
            foreach (var (info, _, bytes) in content.Bundles)
            {
                if (info.Local) continue;
                File.WriteAllBytes(SafeName.UnderFolder(remoteDir, info.Url), bytes);
                progress?.Invoke("remote " + info.Url);
            }
        }
    }
}
