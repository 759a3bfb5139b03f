/*
 * Brings a single bundle into the disk cache and yields true. Prepare refuses bad input before the
 * cache is touched and hands the transfer to it; Complete turns the outcome into success or
 * failure.
 */
namespace Engine.Content;

/// <summary>Copies or downloads one bundle that a catalog names into the cache, checked against that catalog.</summary>
internal sealed class CacheBundleOperation : ContentOperation
{
    private readonly string _url;
    private readonly string _name;
    private readonly string _hash;

    public CacheBundleOperation(ContentSystem system, string url, string name, string hash) : base(system, "cache bundle " + name)
    {
        _url = url;
        _name = name;
        _hash = hash;
    }

    protected override Task? Prepare()
    {
        if (!SafeName.IsValidName(_name)) throw new ContentException($"bundle name '{_name}' refused");
        if (!SafeName.IsHash(_hash)) throw new ContentException($"bundle {_name}: hash '{_hash}' is not 32 hex digits");
        // The caller supplies only the address; the size and hashes to check against come from the
        // entry found here.
        var info = Owner.FindBundle(_name, _hash) ?? throw new ContentException($"bundle {_name} ({_hash}) is in no catalog, so its bytes cannot be checked");
        if (!Uri.TryCreate(_url, UriKind.Absolute, out var uri) || uri.Scheme is not ("file" or "http" or "https"))
            throw new ContentException($"bundle {_name}: address '{_url}' refused");
        // A null task means no background work, so the operation succeeds with TotalBytes still 0.
        if (Owner.Cache.Holds(info)) return null;
        TotalBytes = info.Size;
        return Owner.Cache.EnsureAsync(info, uri, AddDownloaded);
    }

    protected override void Complete(Exception? prepareError)
    {
        if (prepareError != null) Fail(prepareError);
        else Succeed(true);
    }
}
