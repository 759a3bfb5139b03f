/*
 * Loads the assets that several keys find as one operation. Prepare turns the keys into one merged
 * list of locations and starts fetching the bundles that are not yet readable; Complete then
 * acquires the assets in that order and succeeds with the list of values. What was acquired is
 * kept in _held, so that OnReleased can drop it again under the same operation.
 */
using Engine.Logging;

namespace Engine.Content;

/// <summary>Every asset a list of keys finds; fails whole when one key or one asset fails.</summary>
internal sealed class AssetListLoadOperation<T> : ContentOperation
{
    protected override bool LogsFailure => true;

    private readonly object[] _keys;
    private readonly Action<T>? _perAsset;
    private readonly MergeMode _mode;
    private readonly bool _releaseOnFailure;
    private readonly List<ResourceLocation> _locations = new();
    private readonly List<LoadedAsset> _held = new();

    public AssetListLoadOperation(ContentSystem system, object[] keys, Action<T>? perAsset, MergeMode mode, bool releaseOnFailure)
        : base(system, "load list of " + keys.Length)
    {
        _keys = keys;
        _perAsset = perAsset;
        _mode = mode;
        _releaseOnFailure = releaseOnFailure;
    }

    protected override Task? Prepare()
    {
        List<ResourceLocation>? merged = null;
        foreach (var key in _keys)
        {
            if (!Owner.Locate(key, out var locs) || locs.Count == 0) throw new ContentException($"no asset at '{key}'");
            // Kinds that the type does not accept are filtered out without an error, so a key may
            // add nothing. ToList also gives a fresh list, which the union below can extend
            // without changing the one Locate returned.
            locs = locs.Where(l => AssetTypes.Accepts(typeof(T) == typeof(object) ? AssetTypes.NaturalType(l.Kind) : typeof(T), l.Kind)).ToList();
            if (merged == null) merged = locs;
            else if (_mode == MergeMode.Intersection) merged = merged.Where(locs.Contains).ToList();
            else if (_mode is MergeMode.Union or MergeMode.None) merged.AddRange(locs.Where(l => !merged.Contains(l)));
            if (_mode == MergeMode.UseFirst) break;
        }
        _locations.AddRange(merged ?? new List<ResourceLocation>());
        var deps = _locations.SelectMany(l => l.Dependencies).Distinct().Where(b => !Owner.IsReadable(b)).ToList();
        TotalBytes = deps.Sum(b => b.Size);
        return deps.Count > 0 ? Owner.EnsureBundlesAsync(deps, this) : null;
    }

    protected override void Complete(Exception? prepareError)
    {
        if (prepareError != null) { Fail(prepareError); return; }
        var results = new List<T>();
        try
        {
            foreach (var loc in _locations)
            {
                var type = typeof(T) == typeof(object) ? AssetTypes.NaturalType(loc.Kind) : typeof(T);
                var a = Owner.Acquire(loc, type, this);
                // Recorded before the cast and the callback, so a failure in a later step can
                // still drop it.
                _held.Add(a);
                results.Add((T)a.Value);
                if (_perAsset != null)
                {
                    // An exception from the callback is only logged; the asset stays in the
                    // results and the load goes on.
                    try { _perAsset((T)a.Value); }
                    catch (Exception e) { EngineLog.LogException(e); }
                }
            }
        }
        catch (Exception e)
        {
            if (_releaseOnFailure) OnReleased();
            Fail(e);
            return;
        }
        Succeed(results);
    }

    protected override void OnReleased()
    {
        foreach (var a in _held) Owner.Drop(a, this);
        // Clearing makes a second call harmless, as after a failure that has already released the
        // assets.
        _held.Clear();
    }
}
