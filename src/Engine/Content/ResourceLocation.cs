namespace Engine.Content;

/// <summary>A bundle an asset needs, as the catalog in use names it.</summary>
public sealed class BundleLocation
{
    internal BundleLocation(BundleInfo info, string catalogId) { Info = info; CatalogId = catalogId; }

    public BundleInfo Info { get; }
    public string CatalogId { get; }
    public string Name => Info.Name;
    public string Hash => Info.Hash;
    public long Size => Info.Size;
    public bool IsLocal => Info.Local;
    public override string ToString() => $"{Name} ({Hash})";
}

/// <summary>
/// Where one asset is: its address (primary key), the internal id it is read by, its kind and the bundles
/// it needs. Two locations are equal when internal id and kind are equal, whatever key found them.
/// </summary>
public sealed class ResourceLocation : IEquatable<ResourceLocation>
{
    internal ResourceLocation(AssetInfo asset, IReadOnlyList<BundleLocation> deps)
    {
        PrimaryKey = asset.Address;
        InternalId = asset.Address;
        Kind = asset.Type;
        Dependencies = deps;
        Labels = asset.Labels;
    }

    public string PrimaryKey { get; }
    public string InternalId { get; }
    public string Kind { get; }
    public IReadOnlyList<BundleLocation> Dependencies { get; }
    public IReadOnlyList<string> Labels { get; }

    public bool Equals(ResourceLocation? other) =>
        other != null && string.Equals(InternalId, other.InternalId, StringComparison.Ordinal) && string.Equals(Kind, other.Kind, StringComparison.Ordinal);

    public override bool Equals(object? obj) => Equals(obj as ResourceLocation);
    public override int GetHashCode() => HashCode.Combine(StringComparer.Ordinal.GetHashCode(InternalId), StringComparer.Ordinal.GetHashCode(Kind));
    public override string ToString() => PrimaryKey;
}
