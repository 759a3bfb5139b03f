using System.Collections.Concurrent;
using System.IO.Compression;
using System.Numerics;
using Engine.Scene;
using Engine.Serialization;
using Engine.Storage;

namespace Engine.Content;

/// <summary>
/// Content by address: catalogs and their locators, loads with reference counts, instances with
/// tracking, the bundle cache and downloads. One per world, started by <see cref="Initialize(string, string, ContentSettings?)"/>
/// and gone with it; every call is made on the main thread. Completion events are raised in the frame's completion phase.
/// This file is the front (start-up, bundle reads, the operations it starts, the frame); the catalogs and the
/// references of loaded assets are partial files beside it.
/// </summary>
public sealed partial class ContentSystem
{
    private readonly List<ContentOperation> _pending = new();
    private readonly List<ContentOperation> _pumpBuffer = new();
    private readonly ConcurrentQueue<(ContentOperation Op, Action<OperationHandle> Call)> _late = new();
    private World? _hooked;
    private readonly Func<Type, string, object?> _resolver;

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

    // ---- bundles -------------------------------------------------------------------------------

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

    /// <summary>Operations started and not yet raised.</summary>
    public int PendingOperations => _pending.Count;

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

    /// <summary>
    /// Copies or downloads one bundle into the cache under its name and hash, unless it is there. The
    /// bundle must be named by a catalog so that its bytes can be checked.
    /// </summary>
    public OperationHandle<bool> CacheBundle(string url, string bundleName, string hash) =>
        Start(new CacheBundleOperation(this, url, bundleName, hash)).Convert<bool>();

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