using Engine.Scene;

namespace Engine.Content;

// The references of loaded assets: one asset per (address, type), shared and counted; the assets a template
// names while it is built; instances made with tracking; release by handle, by asset or by instance.
public sealed partial class ContentSystem
{
    private readonly Dictionary<(string, Type), LoadedAsset> _assets = new();
    private readonly Dictionary<object, LoadedAsset> _byValue = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, InstantiateOperation> _tracked = new(ReferenceEqualityComparer.Instance);

    [ThreadStatic] private static List<OperationHandle>? t_building;
    // The addresses being built on this thread, outermost first: a template asked for again while it is
    // being built would recurse for ever, and a long chain of distinct ones would run out of stack.
    [ThreadStatic] private static List<string>? t_chain;

    /// <summary>How many assets may be built inside one another (a template naming a template naming ...).</summary>
    public const int MaxNesting = 32;

    internal LoadedAsset Acquire(ResourceLocation loc, Type type, ContentOperation holder)
    {
        if (!_assets.TryGetValue((loc.InternalId, type), out var asset))
        {
            var chain = t_chain ??= new List<string>();
            if (chain.Contains(loc.InternalId))
                throw new ContentException($"template cycle: {string.Join(" -> ", chain.SkipWhile(a => a != loc.InternalId).Append(loc.InternalId))}");
            if (chain.Count >= MaxNesting)
                throw new ContentException($"assets nest deeper than {MaxNesting}: {string.Join(" -> ", chain.Take(3))} -> ... -> {loc.InternalId}");
            var outer = t_building;
            var nested = new List<OperationHandle>();
            t_building = nested;
            chain.Add(loc.InternalId);
            object value;
            try { value = AssetTypes.Build(type, new AssetSource(loc.PrimaryKey, loc.Kind, ReadEntry(loc))); }
            catch
            {
                foreach (var h in nested) h.Release();
                throw;
            }
            finally
            {
                t_building = outer;
                chain.RemoveAt(chain.Count - 1);
            }
            asset = new LoadedAsset(loc.InternalId, type, value);
            asset.Nested.AddRange(nested);
            _assets[(loc.InternalId, type)] = asset;
            _byValue[value] = asset;
        }
        asset.RefCount++;
        asset.Holders.Add(holder);
        return asset;
    }

    internal void Drop(LoadedAsset asset, ContentOperation holder)
    {
        if (!asset.Holders.Remove(holder)) return;
        if (--asset.RefCount > 0) return;
        _assets.Remove((asset.Address, asset.Type));
        _byValue.Remove(asset.Value);
        foreach (var h in asset.Nested) h.Release();
    }

    /// <summary>Unloads every asset that no unreleased load and no live tracked instance holds; see <see cref="UnloadUnusedOperation"/>.</summary>
    internal int SweepUnused()
    {
        foreach (var (go, op) in _tracked.ToArray())
            if (!go.IsAlive) { Untrack(go); op.Release(); }
        var gone = 0;
        foreach (var asset in _assets.Values.ToArray())
        {
            // Releasing one asset's nested loads can unload another of the snapshot first.
            if (!_assets.ContainsKey((asset.Address, asset.Type))) continue;
            asset.Holders.RemoveAll(h => h.Released);
            asset.RefCount = asset.Holders.Count;
            if (asset.RefCount > 0) continue;
            _assets.Remove((asset.Address, asset.Type));
            _byValue.Remove(asset.Value);
            foreach (var h in asset.Nested) h.Release();
            gone++;
        }
        return gone;
    }

    /// <summary>True while an asset of that address is loaded, as any type (a probe for tests and tools).</summary>
    public bool IsLoaded(string address) => _assets.Values.Any(a => a.Address == address);

    /// <summary>References held on an address, over all types it was loaded as (a probe for tests and tools).</summary>
    public int ReferenceCount(string address)
    {
        var n = 0;
        foreach (var a in _assets.Values) if (a.Address == address) n += a.RefCount;
        return n;
    }

    // Template and scene fields that name assets; the template keeps them while it is loaded.
    private object? ResolveField(Type type, string address)
    {
        var h = LoadAsset(type, address);
        var value = h.WaitForCompletion();
        if (value == null)
        {
            // The reason goes up into the outer load's failure, which is the one that is logged.
            var cause = h.OperationException;
            h.Release();
            if (cause is ContentException c && c.Message.StartsWith("template cycle", StringComparison.Ordinal)) throw c;
            throw new ContentException($"asset '{address}': {cause?.Message ?? "not loaded"}", cause);
        }
        t_building?.Add(h);
        return value;
    }

    /// <summary>True while an asset is being built on this thread: loads made meanwhile are part of it.</summary>
    internal static bool Building => t_chain is { Count: > 0 };

    public void Release(OperationHandle handle) => handle.Release();

    /// <summary>
    /// Unloads the assets nothing holds any more (no unreleased load, no live tracked instance), after a
    /// full collection has let dropped holders give theirs back; the result is how many went. Bundles are
    /// opened for each read and closed at once, so none stays loaded for an asset that is gone.
    /// </summary>
    public OperationHandle<int> UnloadUnusedAssets() => Start(new UnloadUnusedOperation(this)).Convert<int>();

    /// <summary>Releases one load of an asset given by its object; false when the object is not a loaded asset.</summary>
    public bool Release(object asset)
    {
        if (asset is OperationHandle h) { h.Release(); return true; }
        if (asset is GameObject go && _tracked.ContainsKey(go)) return ReleaseInstance(go);
        if (!_byValue.TryGetValue(asset, out var entry) || entry.Holders.Count == 0) return false;
        entry.Holders[^1].Release();
        return true;
    }

    /// <summary>Destroys a tracked instance and drops its reference; any other object is left alone.</summary>
    public bool ReleaseInstance(GameObject? instance)
    {
        if (instance == null || !_tracked.TryGetValue(instance, out var op)) return false;
        op.Release();
        return true;
    }

    public bool ReleaseInstance(OperationHandle handle)
    {
        if (!handle.IsValid || handle.Op is not InstantiateOperation) return false;
        handle.Release();
        return true;
    }

    internal void Track(GameObject instance, InstantiateOperation op)
    {
        _tracked[instance] = op;
        instance.Destroyed += OnTrackedDestroyed;
    }

    internal void Untrack(GameObject instance)
    {
        if (_tracked.Remove(instance)) instance.Destroyed -= OnTrackedDestroyed;
    }

    public bool IsTracked(GameObject instance) => _tracked.ContainsKey(instance);

    private void OnTrackedDestroyed(GameObject go)
    {
        if (_tracked.Remove(go, out var op)) op.Release();
    }
}
