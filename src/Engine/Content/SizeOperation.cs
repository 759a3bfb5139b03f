namespace Engine.Content;

/// <summary>Bytes still to fetch for the keys: the remote bundles they need that the cache does not hold.</summary>
internal sealed class SizeOperation : ContentOperation
{
    private readonly object[] _keys;
    private long _size;

    public SizeOperation(ContentSystem system, object[] keys) : base(system, "download size") => _keys = keys;

    protected override Task? Prepare()
    {
        var bundles = new HashSet<BundleLocation>();
        foreach (var key in _keys)
        {
            if (!Owner.Locate(key, out var locs)) throw new ContentException($"no asset or label '{key}'");
            foreach (var l in locs) foreach (var b in l.Dependencies) if (!b.IsLocal) bundles.Add(b);
        }
        // Off the main thread: this is often the first use of the cached bundles, which hashes them.
        return Task.Run(() =>
        {
            // Saturating, so no catalog can make the total wrap to a negative size.
            foreach (var b in bundles) if (!Owner.IsAvailable(b)) _size = _size > long.MaxValue - b.Info.Size ? long.MaxValue : _size + b.Info.Size;
        });
    }

    protected override void Complete(Exception? prepareError)
    {
        if (prepareError != null) Fail(prepareError);
        else Succeed(_size);
    }
}
