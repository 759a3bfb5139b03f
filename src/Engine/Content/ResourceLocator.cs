namespace Engine.Content;

/// <summary>The keys of one catalog: each address and each label maps to its locations, in catalog order.</summary>
public sealed class ResourceLocator
{
    private readonly Dictionary<string, List<ResourceLocation>> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleLocation> _bundles = new(StringComparer.Ordinal);

    private readonly byte[]? _bytes;
    private string? _hash;

    internal ResourceLocator(ContentCatalog catalog, string hash) : this(catalog) => _hash = hash;

    // Hashed when first asked: only an update check compares the hash, and the direct path never makes one,
    // so the start does not wait for the hash (and the crypto library's start) before its first frame.
    internal ResourceLocator(ContentCatalog catalog, byte[] storedBytes) : this(catalog) => _bytes = storedBytes;

    private ResourceLocator(ContentCatalog catalog)
    {
        Catalog = catalog;
        foreach (var b in catalog.Bundles) _bundles[b.Name] = new BundleLocation(b, catalog.Id);
        foreach (var a in catalog.Assets)
        {
            var deps = a.Deps.Select(d => _bundles[d]).ToArray();
            var loc = new ResourceLocation(a, deps);
            Add(a.Address, loc);
            foreach (var label in a.Labels.Distinct(StringComparer.Ordinal)) Add(label, loc);
        }
    }

    public string Id => Catalog.Id;
    public ContentCatalog Catalog { get; }
    /// <summary>SHA-256 hex of the catalog bytes in use, compared with the remote hash text.</summary>
    public string Hash => _hash ??= ContentCatalog.HashOf(_bytes!);
    public IEnumerable<string> Keys => _byKey.Keys;
    public IEnumerable<BundleLocation> Bundles => _bundles.Values;

    private void Add(string key, ResourceLocation loc)
    {
        if (!_byKey.TryGetValue(key, out var list)) _byKey[key] = list = new List<ResourceLocation>(1);
        if (!list.Contains(loc)) list.Add(loc);
    }

    /// <summary>The locations of an address or a label; false when the catalog does not know the key.</summary>
    public bool Locate(object key, out IList<ResourceLocation> locations)
    {
        if (key is string s && _byKey.TryGetValue(s, out var list)) { locations = list; return true; }
        if (key is ResourceLocation l && _byKey.TryGetValue(l.PrimaryKey, out list) && list.Contains(l)) { locations = new[] { l }; return true; }
        locations = Array.Empty<ResourceLocation>();
        return false;
    }

    public BundleLocation? Bundle(string name) => _bundles.GetValueOrDefault(name);
}
