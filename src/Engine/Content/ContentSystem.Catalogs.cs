using Engine.Logging;
using Engine.Storage;

namespace Engine.Content;

// The catalogs in use, one locator each: read at start-up (the cached remote one when it verifies, else the
// packaged one), looked up by key, checked and updated against the server, swapped in place.
public sealed partial class ContentSystem
{
    private readonly List<ResourceLocator> _locators = new();
    private ResourceLocator? _packaged;
    private readonly Dictionary<string, ResourceLocator> _unstored = new(StringComparer.Ordinal);
    private string? _lastStoreFailure;

    /// <summary>One locator per catalog in use, in order.</summary>
    public IReadOnlyList<ResourceLocator> ResourceLocators => _locators;

    public string CatalogCacheFolder => Path.Combine(PersistentDataPath, "ContentCatalogs");

    /// <summary>Ids of the catalogs whose remote hash differs from the one in use; fails when the server cannot be reached.</summary>
    public OperationHandle<List<string>> CheckForCatalogUpdates() => Start(new CatalogCheckOperation(this)).Convert<List<string>>();

    /// <summary>Fetches, verifies, stores and swaps in the given catalogs (all that differ when none given).</summary>
    public OperationHandle<List<ResourceLocator>> UpdateCatalogs(IEnumerable<string>? ids = null) =>
        Start(new CatalogUpdateOperation(this, ids?.ToArray())).Convert<List<ResourceLocator>>();

    /// <summary>Locations of a key over all locators, each distinct location once; false for an unknown key.</summary>
    public bool Locate(object key, out List<ResourceLocation> locations)
    {
        locations = new List<ResourceLocation>();
        var found = false;
        foreach (var l in _locators)
        {
            if (!l.Locate(key, out var locs)) continue;
            found = true;
            foreach (var loc in locs) if (!locations.Contains(loc)) locations.Add(loc);
        }
        return found;
    }

    internal ResourceLocation? LocateOne(object key)
    {
        foreach (var l in _locators)
            if (l.Locate(key, out var locs) && locs.Count > 0) return locs[0];
        return null;
    }

    internal List<BundleInfo> NamedBundles() => _locators.SelectMany(l => l.Catalog.Bundles).ToList();

    internal BundleInfo? FindBundle(string name, string hash)
    {
        foreach (var l in _locators.Append(_packaged))
            if (l?.Bundle(name) is { } b && string.Equals(b.Hash, hash, StringComparison.OrdinalIgnoreCase)) return b.Info;
        return null;
    }

    internal void LoadCatalogs()
    {
        var packagedPath = SafeName.UnderFolder(StreamingAssetsPath, Settings.PackagedCatalog);
        if (!File.Exists(packagedPath)) throw new ContentException($"catalog {packagedPath}: not found");
        var packedBytes = File.ReadAllBytes(packagedPath);
        var packed = ContentCatalog.Parse(packedBytes, packagedPath);
        _packaged = new ResourceLocator(packed, packedBytes);
        var chosen = _unstored.GetValueOrDefault(packed.Id) ?? TryCachedCatalog(packed.Id) ?? _packaged;
        var i = _locators.FindIndex(l => l.Id == chosen.Id);
        if (i >= 0) _locators[i] = chosen;
        else _locators.Add(chosen);
    }

    private ResourceLocator? TryCachedCatalog(string id)
    {
        var path = CachedCatalogPath(id);
        if (!File.Exists(path)) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var sigPath = Path.ChangeExtension(path, ".sig");
            var sig = File.Exists(sigPath) ? File.ReadAllText(sigPath) : null;
            if (string.IsNullOrEmpty(Settings.PublicKey) || !CatalogSignature.Verify(bytes, sig, Settings.PublicKey))
            {
                EngineLog.LogWarning($"catalog {path}: signature does not verify; using the packaged catalog");
                return null;
            }
            return new ResourceLocator(ContentCatalog.Parse(bytes, path), bytes);
        }
        catch (Exception e) when (e is IOException or ContentException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"catalog {path}: {e.Message}; using the packaged catalog");
            return null;
        }
    }

    internal string CachedCatalogPath(string id) => Path.Combine(CatalogCacheFolder, SafeName.Escape(id) + ".json");

    /// <summary>
    /// Puts a verified catalog in use. One that could not be stored (<paramref name="notStored"/>) is kept for
    /// the rest of the run, over what the disk holds, and the failure is logged once while its reason stays.
    /// </summary>
    internal void SwapIn(ResourceLocator locator, string store, Exception? notStored)
    {
        if (notStored == null) _unstored.Remove(locator.Id);
        else
        {
            _unstored[locator.Id] = locator;
            var why = DiskSpace.Reason(notStored);
            if (why != _lastStoreFailure) EngineLog.LogError($"catalog {store}: not stored ({why}); the verified catalog is used for this run");
            _lastStoreFailure = why;
        }
        SwapIn(locator);
    }

    internal void SwapIn(ResourceLocator locator)
    {
        var i = _locators.FindIndex(l => l.Id == locator.Id);
        if (i >= 0) _locators[i] = locator;
        else _locators.Add(locator);
    }
}
