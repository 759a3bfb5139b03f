using System.Collections.Concurrent;
using System.IO.Compression;
using System.Numerics;
using Engine.Logging;
using Engine.Scene;
using Engine.Serialization;
using Engine.Storage;

namespace Engine.Content;

/// <summary>
/// Content by address: catalogs and their locators, loads with reference counts, instances with
/// tracking, the bundle cache and downloads. One per world, started by <see cref="Initialize(string, string, ContentSettings?)"/>
/// and gone with it; every call is made on the main thread. Completion events are raised in the frame's completion phase.
/// </summary>
public sealed class ContentSystem
{
    private readonly List<ResourceLocator> _locators = new();
    private readonly List<ContentOperation> _pending = new();
    private readonly List<ContentOperation> _pumpBuffer = new();
    private readonly ConcurrentQueue<(ContentOperation Op, Action<OperationHandle> Call)> _late = new();
    private readonly Dictionary<(string, Type), LoadedAsset> _assets = new();
    private readonly Dictionary<object, LoadedAsset> _byValue = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, InstantiateOperation> _tracked = new(ReferenceEqualityComparer.Instance);
    private World? _hooked;
    private ResourceLocator? _packaged;
    private readonly Func<Type, string, object?> _resolver;
    private readonly Dictionary<string, ResourceLocator> _unstored = new(StringComparer.Ordinal);
    private string? _lastStoreFailure;

    [ThreadStatic] private static List<OperationHandle>? t_building;
    // The addresses being built on this thread, outermost first: a template asked for again while it is
    // being built would recurse for ever, and a long chain of distinct ones would run out of stack.
    [ThreadStatic] private static List<string>? t_chain;

    /// <summary>How many assets may be built inside one another (a template naming a template naming ...).</summary>
    public const int MaxNesting = 32;

    private ContentSystem(string streaming, string persistent, ContentSettings settings)
    {
        StreamingAssetsPath = streaming;
        PersistentDataPath = persistent;
        Settings = settings;
        // Downloads share the process's one connection pool with every other web request.
        Http = Net.WebTransport.Client;
        Cache = new BundleCache(Path.Combine(persistent, "BundleCache"), Http, settings.MaxParallelDownloads, TimeSpan.FromSeconds(Math.Max(1, settings.TimeoutSeconds)))
        {
            MinimumBytesPerSecond = Math.Max(0, settings.MinimumBytesPerSecond),
            MinimumRateWindow = TimeSpan.FromSeconds(Math.Max(0.1, settings.MinimumRateWindowSeconds)),
        };
        _resolver = ResolveField;
        ObjectTreeReader.AssetResolver = _resolver;
    }

    /// <summary>The current world's content system.</summary>
    public static ContentSystem Current => World.CurrentOrNull?.Content ?? throw new InvalidOperationException("the content system is not initialised: call ContentSystem.Initialize first");
    public static bool IsInitialized => World.CurrentOrNull?.Content != null;

    /// <summary>
    /// Starts (or restarts) the current world's content system: the cached remote catalog if it is present
    /// and its signature verifies, else the packaged one. Repeat calls with the same folders reload the catalogs.
    /// </summary>
    public static OperationHandle<bool> Initialize(string streamingAssetsPath, string persistentDataPath, ContentSettings? settings = null)
    {
        var world = World.Current;
        var current = world.Content;
        if (current == null || current.StreamingAssetsPath != streamingAssetsPath || current.PersistentDataPath != persistentDataPath)
        {
            current?.Shutdown();
            world.Content = current = new ContentSystem(streamingAssetsPath, persistentDataPath, settings ?? new ContentSettings());
        }
        else if (settings != null) current.Settings = settings;
        return current.Start(new InitializeOperation(current)).Convert<bool>();
    }

    /// <summary>Repeats the initialisation with the folders and settings already given (or the engine folders).</summary>
    public static OperationHandle<bool> Initialize() =>
        World.Current.Content is { } current ? Initialize(current.StreamingAssetsPath, current.PersistentDataPath, current.Settings)
            : Initialize(Folders.StreamingAssetsPath, Folders.PersistentDataPath);

    public string StreamingAssetsPath { get; }
    public string PersistentDataPath { get; }
    public ContentSettings Settings { get; private set; }
    public BundleCache Cache { get; }
    internal HttpClient Http { get; }

    /// <summary>One locator per catalog in use, in order.</summary>
    public IReadOnlyList<ResourceLocator> ResourceLocators => _locators;

    public string CatalogCacheFolder => Path.Combine(PersistentDataPath, "ContentCatalogs");

    // ---- lookups -----------------------------------------------------------------------------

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

    /// <summary>
    /// Whether the bundle is at hand with the catalog's bytes: packaged, or cached. The first use in a process
    /// hashes the file; a damaged cache entry is deleted here, so it counts as missing and is fetched again.
    /// </summary>
    public bool IsAvailable(BundleLocation b) => b.IsLocal ? Cache.IsIntact(LocalPath(b), b.Info) : Cache.Holds(b.Info);

    // A remote bundle that also ships with the program can be read from there before it is cached, so
    // packaged content works with no server; sizes and downloads still count it until it is in the cache.
    internal bool IsReadable(BundleLocation b) => IsAvailable(b) || HasPackagedCopy(b);

    private bool HasPackagedCopy(BundleLocation b) => !b.IsLocal && Cache.IsIntact(LocalPath(b), b.Info);

    internal string LocalPath(BundleLocation b) => SafeName.UnderFolder(StreamingAssetsPath, b.Info.Url);

    internal string BundlePath(BundleLocation b) =>
        b.IsLocal || (!Cache.Holds(b.Info) && HasPackagedCopy(b)) ? LocalPath(b) : Cache.PathOf(b.Name, b.Hash);

    internal Uri RemoteUri(string relative)
    {
        if (string.IsNullOrEmpty(Settings.RemoteUrl)) throw new ContentException($"'{relative}' is remote and no remote address is set");
        return SafeName.UnderBase(Settings.RemoteUrl, relative);
    }

    /// <summary>Fetches the remote bundles that are not cached yet; a packaged bundle that is missing fails.</summary>
    internal Task EnsureBundlesAsync(IEnumerable<BundleLocation> bundles, ContentOperation op)
    {
        var tasks = new List<Task<bool>>();
        foreach (var b in bundles.Distinct())
        {
            if (IsAvailable(b)) continue;
            if (b.IsLocal) return Task.FromException(new ContentException($"packaged bundle {b.Name} is missing or damaged at {LocalPath(b)}"));
            tasks.Add(Cache.EnsureAsync(b.Info, RemoteUri(b.Info.Url), op.AddDownloaded));
        }
        if (tasks.Count == 0) return Task.CompletedTask;
        return Task.WhenAll(tasks).ContinueWith(t =>
        {
            // Report the first failure by itself: that is the line a user can act on.
            if (t.IsFaulted) throw t.Exception!.Flatten().InnerExceptions[0];
            if (t.Result.Any(ok => !ok)) throw new ContentException("a bundle could not be fetched");
        }, TaskScheduler.Default);
    }

    internal byte[] ReadEntry(ResourceLocation loc)
    {
        foreach (var b in loc.Dependencies)
        {
            var path = BundlePath(b);
            try
            {
                using var zip = ZipFile.OpenRead(path);
                if (ReadFrom(zip, loc) is { } bytes) return bytes;
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                // Changed since it was proven: the entry goes, so the next load fetches it again.
                if (!b.IsLocal && path == Cache.PathOf(b.Name, b.Hash)) Cache.Discard(b.Info, "cannot be read (" + e.Message + ")");
                throw new ContentException($"asset '{loc.PrimaryKey}': bundle {b.Name} cannot be read at {path}: {e.Message}", e);
            }
        }
        throw new ContentException($"asset '{loc.PrimaryKey}' is in none of its bundles");
    }

    private static byte[]? ReadFrom(ZipArchive zip, ResourceLocation loc)
    {
        var entry = zip.GetEntry(loc.InternalId);
        if (entry == null) return null;
        using var s = entry.Open();
        var bytes = new byte[entry.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Reads an asset from its bundle's bytes after checking those very bytes against the catalog, off the
    /// main thread; for code, which must not run from a file changed after it was proven. A damaged cache
    /// entry is deleted and fetched once more.
    /// </summary>
    internal async Task<byte[]> ReadCheckedAsync(ResourceLocation loc)
    {
        foreach (var b in loc.Dependencies)
        {
            for (var attempt = 0; ; attempt++)
            {
                var cached = Cache.PathOf(b.Name, b.Hash);
                var path = !b.IsLocal && (File.Exists(cached) || !File.Exists(LocalPath(b))) ? cached : LocalPath(b);
                byte[]? whole = null;
                try { whole = await File.ReadAllBytesAsync(path).ConfigureAwait(false); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                if (whole != null && whole.LongLength == b.Size && ContentCatalog.HashOf(whole) == b.Info.Sha256.ToLowerInvariant())
                {
                    using var zip = new ZipArchive(new MemoryStream(whole, writable: false), ZipArchiveMode.Read);
                    if (ReadFrom(zip, loc) is { } bytes) return bytes;
                    break;
                }
                if (b.IsLocal) throw new ContentException($"packaged bundle {b.Name} is missing or damaged at {path}");
                if (attempt > 0) throw new ContentException($"bundle {b.Name} ({b.Hash}) still does not match the catalog after fetching it again");
                if (path == cached) Cache.Discard(b.Info, "does not match the catalog");
                await Cache.EnsureAsync(b.Info, RemoteUri(b.Info.Url), null).ConfigureAwait(false);
            }
        }
        throw new ContentException($"asset '{loc.PrimaryKey}' is in none of its bundles");
    }

    // ---- references ----------------------------------------------------------------------------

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

    /// <summary>Operations started and not yet raised.</summary>
    public int PendingOperations => _pending.Count;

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

    // ---- operations ----------------------------------------------------------------------------

    public OperationHandle<T> LoadAsset<T>(object key) => LoadAsset(typeof(T), key).Convert<T>();

    /// <summary>
    /// An asset's raw bytes, taken from bundle bytes checked against the catalog in the same read (for code:
    /// the game module and its images). Nothing is shared or counted; release the handle when done.
    /// </summary>
    public OperationHandle<byte[]> LoadCheckedBytes(object key) => Start(new CheckedBytesOperation(this, key)).Convert<byte[]>();

    public OperationHandle LoadAsset(Type type, object key) => Start(new AssetLoadOperation(this, key, type));

    public OperationHandle<IList<T>> LoadAssets<T>(IEnumerable<object> keys, Action<T>? perAsset, MergeMode mode = MergeMode.Union, bool releaseDependenciesOnFailure = true) =>
        Start(new AssetListLoadOperation<T>(this, keys.ToArray(), perAsset, mode, releaseDependenciesOnFailure)).Convert<IList<T>>();

    /// <summary>Instantiates under <paramref name="parent"/>, in its local space unless <paramref name="inWorldSpace"/>.</summary>
    public OperationHandle<GameObject> Instantiate(object key, Transform? parent = null, bool inWorldSpace = false, bool trackHandle = true) =>
        Start(new InstantiateOperation(this, key, parent, inWorldSpace, null, trackHandle)).Convert<GameObject>();

    public OperationHandle<GameObject> Instantiate(object key, Vector3 position, Quaternion rotation, Transform? parent = null, bool trackHandle = true) =>
        Start(new InstantiateOperation(this, key, parent, false, (position, rotation), trackHandle)).Convert<GameObject>();

    /// <summary>An operation already complete: succeeded with <paramref name="result"/> when the error text is empty.</summary>
    public OperationHandle<T> CreateCompletedOperation<T>(T result, string errorText) =>
        Start(new CompletedOperation(this, result, errorText)).Convert<T>();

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

    /// <summary>Bytes still to fetch for the keys: remote bundles not cached yet. An unknown key fails.</summary>
    public OperationHandle<long> GetDownloadSize(object key) => GetDownloadSize(new[] { key });

    public OperationHandle<long> GetDownloadSize(IEnumerable<object> keys) => Start(new SizeOperation(this, keys.ToArray())).Convert<long>();

    public OperationHandle DownloadDependencies(object key, bool autoRelease = false) =>
        DownloadDependencies(new[] { key }, MergeMode.Union, autoRelease);

    public OperationHandle DownloadDependencies(IEnumerable<object> keys, MergeMode mode, bool autoRelease = false) =>
        Start(new DownloadOperation(this, keys.ToArray(), mode, autoRelease));

    /// <summary>
    /// Deletes the cached versions of bundles that no catalog in use names, off the main thread; the result is
    /// how many went. For the end of an update: each update leaves the versions it replaced. Packaged copies
    /// stay where they are, in the packaged folder.
    /// </summary>
    public OperationHandle<int> RemoveUnusedBundles() => Start(new BundleSweepOperation(this)).Convert<int>();

    internal List<BundleInfo> NamedBundles() => _locators.SelectMany(l => l.Catalog.Bundles).ToList();

    /// <summary>Ids of the catalogs whose remote hash differs from the one in use; fails when the server cannot be reached.</summary>
    public OperationHandle<List<string>> CheckForCatalogUpdates() => Start(new CatalogCheckOperation(this)).Convert<List<string>>();

    /// <summary>Fetches, verifies, stores and swaps in the given catalogs (all that differ when none given).</summary>
    public OperationHandle<List<ResourceLocator>> UpdateCatalogs(IEnumerable<string>? ids = null) =>
        Start(new CatalogUpdateOperation(this, ids?.ToArray())).Convert<List<ResourceLocator>>();

    /// <summary>
    /// Copies or downloads one bundle into the cache under its name and hash, unless it is there. The
    /// bundle must be named by a catalog so that its bytes can be checked.
    /// </summary>
    public OperationHandle<bool> CacheBundle(string url, string bundleName, string hash) =>
        Start(new CacheBundleOperation(this, url, bundleName, hash)).Convert<bool>();

    internal BundleInfo? FindBundle(string name, string hash)
    {
        foreach (var l in _locators.Append(_packaged))
            if (l?.Bundle(name) is { } b && string.Equals(b.Hash, hash, StringComparison.OrdinalIgnoreCase)) return b.Info;
        return null;
    }

    // ---- catalogs ------------------------------------------------------------------------------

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

    // ---- frame ---------------------------------------------------------------------------------

    private OperationHandle Start(ContentOperation op)
    {
        EnsureHooked();
        op.Start();
        _pending.Add(op);
        return new OperationHandle(op);
    }

    private void EnsureHooked()
    {
        if (!World.HasCurrent || ReferenceEquals(_hooked, World.Current)) return;
        _hooked = World.Current;
        _hooked.Hook(FramePhase.Completions, Pump);
    }

    internal void Forget(ContentOperation op) => _pending.Remove(op);

    internal void QueueLateCallback(ContentOperation op, Action<OperationHandle> call) => _late.Enqueue((op, call));

    /// <summary>The completion phase: finishes what is ready and raises it; work started now waits for the next frame.</summary>
    internal void Pump()
    {
        if (!ReferenceEquals(World.CurrentOrNull?.Content, this)) return;
        var lateCount = _late.Count;
        if (_pending.Count > 0)
        {
            // A reused buffer: a long download keeps operations pending over many frames.
            _pumpBuffer.Clear();
            _pumpBuffer.AddRange(_pending);
            foreach (var op in _pumpBuffer)
            {
                if (op.Released || !op.ReadyToFinish) continue;
                _pending.Remove(op);
                op.Finish();
                op.Raise();
                if (op is DownloadOperation { AutoRelease: true }) op.Release();
            }
            _pumpBuffer.Clear();
        }
        for (var i = 0; i < lateCount && _late.TryDequeue(out var item); i++)
            if (!item.Op.Released) item.Op.Invoke(item.Call, new OperationHandle(item.Op));
    }

    /// <summary>Stops answering the frame; the world does this when it ends, or when a new system replaces this one.</summary>
    internal void Shutdown()
    {
        _hooked?.Unhook(FramePhase.Completions, Pump);
        if (World.CurrentOrNull is { } world && world.AssetResolver == _resolver) world.AssetResolver = null;
    }
}
