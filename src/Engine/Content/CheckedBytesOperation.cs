namespace Engine.Content;

/// <summary>Raw bytes of one asset, read from bundle bytes proven in the same read; the work is off the main thread.</summary>
internal sealed class CheckedBytesOperation : ContentOperation
{
    private readonly object _key;
    private byte[]? _bytes;

    public CheckedBytesOperation(ContentSystem system, object key) : base(system, "load checked " + key) => _key = key;

    protected override Task? Prepare()
    {
        var location = Owner.LocateOne(_key) ?? throw new ContentException($"no asset at '{_key}'");
        if (!AssetTypes.RawKinds.Contains(location.Kind)) throw new ContentException($"asset '{_key}' is a {location.Kind}, not raw bytes");
        TotalBytes = location.Dependencies.Where(b => !b.IsLocal && !Owner.Cache.Contains(b.Name, b.Hash)).Sum(b => b.Size);
        return Task.Run(async () => _bytes = await Owner.ReadCheckedAsync(location).ConfigureAwait(false));
    }

    protected override void Complete(Exception? prepareError)
    {
        if (prepareError != null) Fail(prepareError);
        else Succeed(_bytes);
    }
}
