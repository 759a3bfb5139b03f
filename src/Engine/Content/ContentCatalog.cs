using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Content;

/// <summary>One bundle a catalog names: a zip of assets, found by name and 32-hex hash.</summary>
public sealed class BundleInfo
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("hash")] public string Hash { get; set; } = "";
    [JsonPropertyName("size")] public long Size { get; set; }
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";
    /// <summary>Relative to the remote base for remote bundles, to the packaged folder for local ones.</summary>
    [JsonPropertyName("url")] public string Url { get; set; } = "";
    [JsonPropertyName("local")] public bool Local { get; set; }
}

/// <summary>One asset: its address, kind (text, template, texture, font, clip, shader), labels and bundles.</summary>
public sealed class AssetInfo
{
    [JsonPropertyName("address")] public string Address { get; set; } = "";
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("deps")] public List<string> Deps { get; set; } = new();
    [JsonPropertyName("labels")] public List<string> Labels { get; set; } = new();
}

/// <summary>A content catalog as stored: JSON, signed by the content tool over its SHA-256.</summary>
public sealed class ContentCatalog
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    /// <summary>Where the remote hash text and catalog live, relative to the remote base; empty for none.</summary>
    [JsonPropertyName("hashUrl")] public string HashUrl { get; set; } = "";
    [JsonPropertyName("url")] public string Url { get; set; } = "";
    [JsonPropertyName("bundles")] public List<BundleInfo> Bundles { get; set; } = new();
    [JsonPropertyName("assets")] public List<AssetInfo> Assets { get; set; } = new();

    /// <summary>
    /// The largest bundle a catalog may name (1 TiB). With it, sums of sizes stay far from overflowing: a catalog
    /// would need millions of bundles to reach 2^63.
    /// </summary>
    public const long MaxBundleSize = 1L << 40;

    private static readonly JsonSerializerOptions s_options = new() { WriteIndented = true };

    /// <summary>Lower-case hex SHA-256 of the stored bytes; this is the catalog's hash text.</summary>
    public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, s_options);

    /// <summary>Parses and checks a catalog; the message of the exception names the source and the fault.</summary>
    public static ContentCatalog Parse(ReadOnlySpan<byte> bytes, string source)
    {
        ContentCatalog? c;
        try { c = JsonSerializer.Deserialize(bytes, CatalogJson.Default.ContentCatalog); }
        catch (JsonException e) { throw new ContentException($"catalog {source}: {e.Message}", e); }
        if (c == null) throw new ContentException($"catalog {source}: empty");
        c.Validate(source);
        return c;
    }

    private void Validate(string source)
    {
        if (string.IsNullOrEmpty(Id)) throw new ContentException($"catalog {source}: no id");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in Bundles)
        {
            if (!SafeName.IsValidName(b.Name)) throw new ContentException($"catalog {source}: bundle name '{b.Name}' refused");
            if (!SafeName.IsHash(b.Hash)) throw new ContentException($"catalog {source}: bundle '{b.Name}' has hash '{b.Hash}', not 32 hex digits");
            if (b.Sha256.Length != 64 || !b.Sha256.All(Uri.IsHexDigit)) throw new ContentException($"catalog {source}: bundle '{b.Name}' has no SHA-256");
            if (b.Size < 0) throw new ContentException($"catalog {source}: bundle '{b.Name}' has a negative size");
            if (b.Size > MaxBundleSize) throw new ContentException($"catalog {source}: bundle '{b.Name}' has size {b.Size}, more than a download can be ({MaxBundleSize} bytes)");
            if (!SafeName.IsRelativeUrl(b.Url)) throw new ContentException($"catalog {source}: bundle '{b.Name}' address '{b.Url}' refused");
            if (!names.Add(b.Name)) throw new ContentException($"catalog {source}: bundle '{b.Name}' listed twice");
        }
        foreach (var a in Assets)
        {
            if (string.IsNullOrEmpty(a.Address)) throw new ContentException($"catalog {source}: an asset has no address");
            foreach (var d in a.Deps)
                if (!names.Contains(d)) throw new ContentException($"catalog {source}: asset '{a.Address}' needs unknown bundle '{d}'");
        }
        if (HashUrl.Length > 0 && !SafeName.IsRelativeUrl(HashUrl)) throw new ContentException($"catalog {source}: hash address '{HashUrl}' refused");
        if (Url.Length > 0 && !SafeName.IsRelativeUrl(Url)) throw new ContentException($"catalog {source}: address '{Url}' refused");
    }
}

/// <summary>Content that cannot be used: a bad catalog, a refused name, a bundle that does not verify.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message, Exception? inner = null) : base(message, inner) { }
}

// Catalogs are read with code made at compile time: the player reads its packaged one before the first frame.
[JsonSerializable(typeof(ContentCatalog))]
internal sealed partial class CatalogJson : JsonSerializerContext { }
