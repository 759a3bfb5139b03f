/*
 * Carries out the work behind the handles that ContentSystem gives out: loading, instantiating,
 * sizing, downloading, cache upkeep and catalog updates. The usual shape has two halves: Prepare
 * checks its input and returns a task for the slow part, or null when there is nothing to wait
 * for, and Complete later turns the outcome into Succeed or Fail. Worker tasks leave their results
 * in private fields that Complete reads. Operations that acquire assets keep them in _held and
 * drop them in OnReleased. CatalogFetch does the web reads for the catalog check and update.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Scene;
using Engine.Storage;

namespace Engine.Content;

/// <summary>
/// Overrides no Prepare, so the catalogs are read when the operation is finished, not when it is
/// started; until then the handle is not done.
/// </summary>
internal sealed class InitializeOperation : ContentOperation
{
    public InitializeOperation(ContentSystem system) : base(system, "initialize") { }

    protected override void Complete(Exception? prepareError)
    {
        // Catalog saves cut short by a crash or a kill left their temporary files in the catalog folder.
        AtomicFile.RemoveAbandoned(Owner.CatalogCacheFolder);
        Owner.LoadCatalogs();
        Succeed(true);
    }
}

/// <summary>One asset of one type; a missing key or a wrong type fails before anything is fetched.</summary>
internal sealed class AssetLoadOperation : ContentOperation
{
    protected override bool LogsFailure => true;

    private readonly object _key;
    /// <summary>
    /// Not readonly: Prepare replaces a request for object with the asset's natural type.
    /// </summary>
    private Type _type;
    private ResourceLocation? _location;
    private LoadedAsset? _held;

    public AssetLoadOperation(ContentSystem system, object key, Type type) : base(system, "load " + key)
    {
        _key = key;
        _type = type;
    }

    protected override Task? Prepare()
    {
        _location = Owner.LocateOne(_key);
        if (_location == null) throw new ContentException($"no asset at '{_key}'");
        // Settled before Acquire, which shares assets by address and type: a load as object and a
        // load by the natural type then ask for the same entry.
        if (_type == typeof(object)) _type = AssetTypes.NaturalType(_location.Kind);
        if (!AssetTypes.Accepts(_type, _location.Kind)) throw new ContentException($"asset '{_key}' is a {_location.Kind}, not a {_type.Name}");
        // IsReadable also accepts the packaged copy of a remote bundle, so content shipped with
        // the program loads without a server.
        var missing = _location.Dependencies.Where(b => !Owner.IsReadable(b)).ToList();
        TotalBytes = missing.Sum(b => b.Size);
        return missing.Count > 0 ? Owner.EnsureBundlesAsync(missing, this) : null;
    }

    protected override void Complete(Exception? prepareError)
    {
        if (prepareError != null) { Fail(prepareError); return; }
        // The reference is taken in this operation's name, and OnReleased must drop it with the
        // same holder.
        _held = Owner.Acquire(_location!, _type, this);
        Succeed(_held.Value);
    }

    protected override void OnReleased()
    {
        // Null when the load failed before Acquire returned; clearing it afterwards keeps a
        // repeated call from dropping the reference twice.
        if (_held != null) Owner.Drop(_held, this);
        _held = null;
    }
}

/// <summary>Raw bytes of one asset, read from bundle bytes proven in the same read; the work is off the main thread.</summary>
internal sealed class CheckedBytesOperation : ContentOperation
{
    private readonly object _key;
    /// <summary>
    /// Written by the worker task and read by Complete after that task has ended.
    /// </summary>
    private byte[]? _bytes;

    public CheckedBytesOperation(ContentSystem system, object key) : base(system, "load checked " + key) => _key = key;

    protected override Task? Prepare()
    {
        // The lookup and the kind check run before Task.Run, so the worker gets a resolved
        // location and a bad key never reaches the disk or the network.
        var location = Owner.LocateOne(_key) ?? throw new ContentException($"no asset at '{_key}'");
        if (!AssetTypes.RawKinds.Contains(location.Kind)) throw new ContentException($"asset '{_key}' is a {location.Kind}, not raw bytes");
        // An estimate for progress: ReadCheckedAsync takes the dependencies in order and stops at
        // the first one that holds the asset, so later bundles counted here may not be fetched.
        TotalBytes = location.Dependencies.Where(b => !b.IsLocal && !Owner.Cache.Contains(b.Name, b.Hash)).Sum(b => b.Size);
        return Task.Run(async () => _bytes = await Owner.ReadCheckedAsync(location).ConfigureAwait(false));
    }

    protected override void Complete(Exception? prepareError)
    {
        if (prepareError != null) Fail(prepareError);
        else Succeed(_bytes);
    }
}

/// <summary>Every asset a list of keys finds; fails whole when one key or one asset fails.</summary>
internal sealed class AssetListLoadOperation<T> : ContentOperation
{
    protected override bool LogsFailure => true;

    private readonly object[] _keys;
    private readonly Action<T>? _perAsset;
    private readonly MergeMode _mode;
    private readonly bool _releaseOnFailure;
    private readonly List<ResourceLocation> _locations = new();
    /// <summary>
    /// One entry per Acquire, so OnReleased drops as many references as Complete took.
    /// </summary>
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
            // A key that is found but names nothing fails here. This runs before the type filter,
            // so a key whose assets are all of other types passes and adds nothing.
            if (!Owner.Locate(key, out var locs) || locs.Count == 0) throw new ContentException($"no asset at '{key}'");
            // Assets that do not fit T are left out silently: a label on three assets, two of
            // which fit, gives two. ToList also makes a separate list, so the AddRange below does
            // not alter the one Locate returned.
            locs = locs.Where(l => AssetTypes.Accepts(typeof(T) == typeof(object) ? AssetTypes.NaturalType(l.Kind) : typeof(T), l.Kind)).ToList();
            // The first key seeds the list and later keys narrow or extend it in key order. With
            // keys finding A, B and B, C, Union and None give A, B, C, Intersection gives B and
            // UseFirst gives A, B.
            if (merged == null) merged = locs;
            else if (_mode == MergeMode.Intersection) merged = merged.Where(locs.Contains).ToList();
            else if (_mode is MergeMode.Union or MergeMode.None) merged.AddRange(locs.Where(l => !merged.Contains(l)));
            if (_mode == MergeMode.UseFirst) break;
        }
        // With no keys merged is still null; the operation then succeeds with an empty list.
        _locations.AddRange(merged ?? new List<ResourceLocation>());
        // Distinct matters for the total: two assets in one 10 MB bundle need 10 MB, not 20.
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
                // Recorded before the cast on the next line, so that a failing cast still leaves
                // the reference where OnReleased can drop it.
                _held.Add(a);
                results.Add((T)a.Value);
                if (_perAsset != null)
                {
                    // An exception from the callback is logged and the load goes on. The callback
                    // runs as each asset arrives, so it may already have seen some when a later
                    // one fails the whole list.
                    try { _perAsset((T)a.Value); }
                    catch (Exception e) { EngineLog.LogException(e); }
                }
            }
        }
        catch (Exception e)
        {
            // Without this the assets acquired so far stay held until the handle is released.
            // OnReleased empties _held, so the later release finds nothing to drop again.
            if (_releaseOnFailure) OnReleased();
            Fail(e);
            return;
        }
        Succeed(results);
    }

    protected override void OnReleased()
    {
        foreach (var a in _held) Owner.Drop(a, this);
        _held.Clear();
    }
}

/// <summary>Loads a template and clones it; with tracking, the instance can be released by itself.</summary>
internal sealed class InstantiateOperation : ContentOperation
{
    protected override bool LogsFailure => true;

    private readonly object _key;
    private readonly Transform? _parent;
    private readonly bool _inWorldSpace;
    private readonly (Vector3 Position, Quaternion Rotation)? _pose;
    private readonly bool _track;
    private ResourceLocation? _location;
    private LoadedAsset? _held;
    private GameObject? _instance;

    public InstantiateOperation(ContentSystem system, object key, Transform? parent, bool inWorldSpace, (Vector3, Quaternion)? pose, bool track)
        : base(system, "instantiate " + key)
    {
        _key = key;
        _parent = parent;
        _inWorldSpace = inWorldSpace;
        _pose = pose;
        _track = track;
    }

    protected override Task? Prepare()
    {
        _location = Owner.LocateOne(_key);
        if (_location == null) throw new ContentException($"no asset at '{_key}'");
        if (!AssetTypes.Accepts(typeof(GameObject), _location.Kind)) throw new ContentException($"asset '{_key}' is a {_location.Kind}, not a template");
        // Computed when the operation starts; an empty result returns null below, and the clone is
        // made without waiting for a fetch.
        var missing = _location.Dependencies.Where(b => !Owner.IsReadable(b)).ToList();
        TotalBytes = missing.Sum(b => b.Size);
        return missing.Count > 0 ? Owner.EnsureBundlesAsync(missing, this) : null;
    }

    protected override void Complete(Exception? prepareError)
    {
        if (prepareError != null) { Fail(prepareError); return; }
        // Checked here and not in Prepare because the parent can be destroyed during the fetch. No
        // reference has been acquired yet, so failing needs no clean-up.
        if (_parent != null && !_parent.GameObject.IsAlive) { Fail(new ContentException($"{Name}: the parent was destroyed")); return; }
        _held = Owner.Acquire(_location!, typeof(GameObject), this);
        var template = (GameObject)_held.Value;
        // A given pose takes the overload with position and rotation, where _inWorldSpace plays no
        // part; without one, _inWorldSpace is passed on.
        _instance = _pose is { } p
            ? GameObject.Instantiate(template, p.Position, p.Rotation, _parent)
            : GameObject.Instantiate(template, _parent, _inWorldSpace);
        if (_track) Owner.Track(_instance, this);
        Succeed(_instance);
    }

    protected override void OnReleased()
    {
        // Null when Complete failed before cloning. The instance may also have been destroyed by
        // other code already, hence the IsAlive test before Destroy.
        if (_instance != null)
        {
            Owner.Untrack(_instance);
            if (_instance.IsAlive) GameObject.Destroy(_instance);
            _instance = null;
        }
        // Dropped after the clone is dealt with, so the template's reference outlasts the instance
        // made from it.
        if (_held != null) Owner.Drop(_held, this);
        _held = null;
    }
}

/// <summary>
/// Adds up the bytes still to fetch for a set of keys without fetching them. It goes by
/// IsAvailable, so a remote bundle that can be read from its packaged copy still counts until it is
/// in the cache.
/// </summary>
internal sealed class SizeOperation : ContentOperation
{
    private readonly object[] _keys;
    /// <summary>
    /// Summed by the worker and read in Complete. The limit is tested before adding: with 5 bytes
    /// of room left below long.MaxValue, a 10-byte bundle sets the sum to long.MaxValue.
    /// </summary>
    private long _size;

    public SizeOperation(ContentSystem system, object[] keys) : base(system, "download size") => _keys = keys;

    protected override Task? Prepare()
    {
        // A set, so a bundle shared by several assets or keys is counted once.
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

    /// <summary>
    /// When set, ContentSystem.Pump releases the operation straight after raising it: Completed
    /// handlers can still read the handle, but it is invalid afterwards.
    /// </summary>
    public bool AutoRelease { get; }

    protected override Task? Prepare()
    {
        HashSet<BundleLocation>? merged = null;
        foreach (var key in _keys)
        {
            if (!Owner.Locate(key, out var locs)) throw new ContentException($"no asset or label '{key}'");
            // Packaged bundles are left out because there is nothing to download for them; a
            // missing one does not show up here.
            var set = locs.SelectMany(l => l.Dependencies).Where(b => !b.IsLocal).ToHashSet();
            // The merge works on bundles, not assets: keys needing {A, B} and {B, C} give {B} for
            // Intersection, {A, B} for UseFirst and {A, B, C} otherwise. Two different assets in
            // one bundle therefore do intersect.
            if (merged == null) merged = set;
            else if (_mode == MergeMode.Intersection) merged.IntersectWith(set);
            else merged.UnionWith(set);
            if (_mode == MergeMode.UseFirst) break;
        }
        // IsAvailable instead of the IsReadable used by the loads: the aim is to fill the cache,
        // so a packaged copy does not count as present.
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

/// <summary>
/// Finds which catalogs differ from the server by comparing hash texts, and returns their ids
/// without changing a catalog; CatalogUpdateOperation does the replacing. One failed request fails
/// the whole check.
/// </summary>
internal sealed class CatalogCheckOperation : ContentOperation
{
    private readonly List<(string Id, string Hash, Uri Url)> _targets = new();
    private readonly List<string> _changed = new();

    public CatalogCheckOperation(ContentSystem system) : base(system, "check catalogs") { }

    protected override Task? Prepare()
    {
        // Catalogs without a hash address are skipped. RemoteUri throws when no remote address is
        // set, but it is reached only if some catalog has a hash address.
        foreach (var l in Owner.ResourceLocators)
            if (l.Catalog.HashUrl.Length > 0) _targets.Add((l.Id, l.Hash, Owner.RemoteUri(l.Catalog.HashUrl)));
        // Nothing to compare: Complete then succeeds with an empty list.
        if (_targets.Count == 0) return null;
        var http = Owner.Http;
        // Applies to each request, not to the whole check: three catalogs at 10 s each may take 30
        // s. A setting of 0 or less becomes 1 s.
        var timeout = TimeSpan.FromSeconds(Math.Max(1, Owner.Settings.TimeoutSeconds));
        return Task.Run(async () =>
        {
            foreach (var (id, hash, url) in _targets)
            {
                var remote = await CatalogFetch.TextAsync(http, url, timeout).ConfigureAwait(false);
                // Trimming and ignoring case keep a trailing newline or upper-case hex digits from
                // passing for a change.
                if (!string.Equals(remote.Trim(), hash, StringComparison.OrdinalIgnoreCase)) lock (_changed) _changed.Add(id);
            }
        });
    }

    protected override void Complete(Exception? prepareError)
    {
        if (prepareError != null) Fail(prepareError);
        else Succeed(_changed.ToList());
    }
}

/// <summary>Fetches a catalog, proves it against the hash and the signature, stores it, then swaps it in.</summary>
internal sealed class CatalogUpdateOperation : ContentOperation
{
    private readonly string[]? _ids;
    /// <summary>
    /// Verified catalogs waiting for Complete to swap them in; NotStored carries the write error
    /// when the disk copy failed.
    /// </summary>
    private readonly List<(ResourceLocator Locator, string Store, Exception? NotStored)> _fresh = new();

    public CatalogUpdateOperation(ContentSystem system, string[]? ids) : base(system, "update catalogs") => _ids = ids;

    protected override Task? Prepare()
    {
        // Null ids mean every catalog that has a remote address.
        var targets = Owner.ResourceLocators.Where(l => l.Catalog.Url.Length > 0 && (_ids == null || _ids.Contains(l.Id))).ToList();
        // An id that is not loaded, or is loaded without a remote address, fails the update before
        // the first request.
        var unknown = _ids?.Where(id => targets.All(t => t.Id != id)).ToList();
        if (unknown is { Count: > 0 }) throw new ContentException($"no updatable catalog '{unknown[0]}'");
        // Settings and addresses are read into locals here, so the worker does not go back to the
        // content system for them.
        var key = Owner.Settings.PublicKey;
        var http = Owner.Http;
        var timeout = TimeSpan.FromSeconds(Math.Max(1, Owner.Settings.TimeoutSeconds));
        // A catalog at base/main.json without a hash address of its own uses base/main.json.hash,
        // and its signature comes from base/main.sig.
        var jobs = targets.Select(l => (l.Id, Catalog: Owner.RemoteUri(l.Catalog.Url), Hash: Owner.RemoteUri(l.Catalog.HashUrl.Length > 0 ? l.Catalog.HashUrl : l.Catalog.Url + ".hash"),
            Sig: Owner.RemoteUri(SignatureUrl(l.Catalog.Url)), Store: Owner.CachedCatalogPath(l.Id))).ToList();
        return Task.Run(async () =>
        {
            // One after another; the first exception ends the loop, and the remaining catalogs are
            // not requested.
            foreach (var j in jobs)
            {
                var where = BundleCache.Redact(j.Catalog);
                if (string.IsNullOrEmpty(key)) throw new ContentException($"catalog {where}: no public key is set, so remote catalogs are refused");
                var hash = (await CatalogFetch.TextAsync(http, j.Hash, timeout).ConfigureAwait(false)).Trim();
                var bytes = await CatalogFetch.BytesAsync(http, j.Catalog, timeout).ConfigureAwait(false);
                var sig = (await CatalogFetch.TextAsync(http, j.Sig, timeout).ConfigureAwait(false)).Trim();
                // The order matters: the bytes must match the hash text and carry a valid
                // signature before Parse sees them.
                if (!string.Equals(ContentCatalog.HashOf(bytes), hash, StringComparison.OrdinalIgnoreCase))
                    throw new ContentException($"catalog {where}: its SHA-256 does not match the hash text");
                if (!CatalogSignature.Verify(bytes, sig, key)) throw new ContentException($"catalog {where}: signature does not verify");
                var catalog = ContentCatalog.Parse(bytes, where);
                // The catalog is stored under the requested id, so a validly signed catalog with
                // another id must not take its place.
                if (catalog.Id != j.Id) throw new ContentException($"catalog {where}: id '{catalog.Id}', expected '{j.Id}'");
                // Signature first: a crash between the two writes leaves a pair that fails to verify, and the packaged catalog is used.
                Exception? notStored = null;
                try
                {
                    AtomicFile.WriteAllText(Path.ChangeExtension(j.Store, ".sig"), sig);
                    AtomicFile.WriteAllBytes(j.Store, bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { notStored = e; }
                lock (_fresh) _fresh.Add((new ResourceLocator(catalog, bytes), j.Store, notStored));
            }
        });
    }

    internal static string SignatureUrl(string catalogUrl)
    {
        // A dot counts only after the last slash: v1.2/main becomes v1.2/main.sig, while
        // v1.2/main.json becomes v1.2/main.sig.
        var dot = catalogUrl.LastIndexOf('.');
        return (dot > catalogUrl.LastIndexOf('/') ? catalogUrl[..dot] : catalogUrl) + ".sig";
    }

    protected override void Complete(Exception? prepareError)
    {
        // Catalogs verified before the error are not swapped in, so the set in use changes only
        // when every job succeeded; files already written stay on disk.
        if (prepareError != null)
        {
            EngineLog.LogError(prepareError.Message);
            Fail(prepareError);
            return;
        }
        // A verified catalog that cannot be stored is still used for this run, as unsaved preferences are.
        foreach (var (l, store, notStored) in _fresh) Owner.SwapIn(l, store, notStored);
        Succeed(_fresh.Select(f => f.Locator).ToList());
    }
}

/// <summary>Removes cached versions that no catalog in use names; the catalogs are read when it starts.</summary>
internal sealed class BundleSweepOperation : ContentOperation
{
    private int _gone;

    public BundleSweepOperation(ContentSystem system) : base(system, "remove unused bundles") { }

    protected override Task? Prepare()
    {
        // Called before Task.Run because the loaded catalogs belong to the main thread; the worker
        // gets just the result.
        var keep = Owner.NamedBundles();
        return Task.Run(() => _gone = Owner.Cache.RemoveAllBut(keep));
    }

    protected override void Complete(Exception? prepareError)
    {
        if (prepareError != null) { Fail(prepareError); return; }
        if (_gone > 0) EngineLog.Log($"bundle cache: {_gone} cached versions that no catalog in use names were removed");
        Succeed(_gone);
    }
}

/// <summary>
/// Puts one bundle into the cache from an address the caller chooses. The catalog entry found by
/// name and hash, not the address, supplies the size and the checksum.
/// </summary>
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
        // This 32-digit hash identifies the bundle together with its name; it is separate from the
        // longer SHA-256 in the catalog entry.
        if (!SafeName.IsHash(_hash)) throw new ContentException($"bundle {_name}: hash '{_hash}' is not 32 hex digits");
        var info = Owner.FindBundle(_name, _hash) ?? throw new ContentException($"bundle {_name} ({_hash}) is in no catalog, so its bytes cannot be checked");
        // The file scheme allows copying from disk. A relative address or another scheme is
        // refused, even if the bundle is already cached.
        if (!Uri.TryCreate(_url, UriKind.Absolute, out var uri) || uri.Scheme is not ("file" or "http" or "https"))
            throw new ContentException($"bundle {_name}: address '{_url}' refused");
        // Already cached: nothing is fetched, TotalBytes is not set, and Complete reports true.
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

/// <summary>
/// Reads small files from the web whole, within a size and a time limit, and turns the expected
/// network errors into ContentException with a redacted address.
/// </summary>
internal static class CatalogFetch
{
    /// <summary>The longest catalog accepted; hash and signature texts get far less.</summary>
    public const long CatalogLimit = 8L << 20;
    /// <summary>
    /// 65,536 bytes, against 8,388,608 for a catalog.
    /// </summary>
    public const long TextLimit = 64 * 1024;

    public static async Task<byte[]> BytesAsync(HttpClient http, Uri url, TimeSpan timeout, long limit = CatalogLimit)
    {
        // The same token covers the request and the body, so a server that answers quickly but
        // sends slowly still runs into the timeout.
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var resp = await Net.WebTransport.GetAsync(http, url, 0, cts.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) throw new ContentException($"{BundleCache.Redact(url)}: HTTP {(int)resp.StatusCode} {LogText.Short(resp.ReasonPhrase)}");
            return await Net.WebTransport.ReadBodyAsync(resp, limit, null, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { throw new ContentException($"{BundleCache.Redact(url)}: no answer in {timeout.TotalSeconds:0} s"); }
        catch (Exception e) when (e is HttpRequestException or IOException or Net.RedirectException or Net.BodyTooLargeException or UriFormatException)
        {
            throw new ContentException($"{BundleCache.Redact(url)}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Goes through BytesAsync with the smaller limit, then lets TextAsset decode the bytes.
    /// </summary>
    public static async Task<string> TextAsync(HttpClient http, Uri url, TimeSpan timeout) =>
        new TextAsset(url.AbsolutePath, await BytesAsync(http, url, timeout, TextLimit).ConfigureAwait(false)).Text;
}
