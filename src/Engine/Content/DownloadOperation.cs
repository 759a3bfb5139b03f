/*
 * Brings the remote bundles behind a set of keys into the cache without loading an asset. Prepare
 * merges the keys' bundle sets, totals what is absent and hands it to
 * ContentSystem.EnsureBundlesAsync; Complete then reports true or the error. With AutoRelease set,
 * ContentSystem.Pump releases the operation right after raising it.
 */
namespace Engine.Content;

/// <summary>Fetches the bundles the keys need; the total is fixed at start, done bytes are a running counter.</summary>
internal sealed class DownloadOperation : ContentOperation
{
    private readonly object[] _keys;
    private readonly MergeMode _mode;

    public DownloadOperation(ContentSystem system, object[] keys, MergeMode mode, bool autoRelease) : base(system, "download dependencies")
    {
        _keys = keys;
        _mode = mode;
        AutoRelease = autoRelease;
    }

    public bool AutoRelease { get; }

    protected override Task? Prepare()
    {
        HashSet<BundleLocation>? merged = null;
        foreach (var key in _keys)
        {
            if (!Owner.Locate(key, out var locs)) throw new ContentException($"no asset or label '{key}'");
            var set = locs.SelectMany(l => l.Dependencies).Where(b => !b.IsLocal).ToHashSet();
            if (merged == null) merged = set;
            else if (_mode == MergeMode.Intersection) merged.IntersectWith(set);
            else merged.UnionWith(set);
            if (_mode == MergeMode.UseFirst) break;
        }
        // IsAvailable ignores the packaged copy of a remote bundle, so such a bundle is still
        // fetched into the cache.
        var missing = (merged ?? new()).Where(b => !Owner.IsAvailable(b)).ToList();
        TotalBytes = missing.Sum(b => b.Size);
        return missing.Count > 0 ? Owner.EnsureBundlesAsync(missing, this) : null;
    }

    protected override void Complete(Exception? prepareError)
    {
        if (prepareError != null) Fail(prepareError);
        else Succeed(true);
    }
}
