using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Content;

/// <summary>
/// Bundles on disk under the persistent folder, keyed by name and hash; an entry exists only once its
/// bytes matched the catalog's SHA-256, and is checked again the first time a process uses it (a damaged
/// entry is deleted, so it is fetched again). Downloads go to "data.part" beside the entry and resume from
/// it with a range request; requests for one bundle in flight are merged.
/// </summary>
public sealed class BundleCache
{
    private readonly ConcurrentDictionary<string, Task<bool>> _inFlight = new(StringComparer.Ordinal);
    // Files proven in this process, with the length and write time they had then.
    private readonly ConcurrentDictionary<string, (long Length, DateTime Written)> _proven = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (long Length, DateTime Written)> _damaged = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _slots;
    private readonly HttpClient _http;

    public BundleCache(string root, HttpClient http, int parallel = 8, TimeSpan? stallTimeout = null)
    {
        Root = root;
        _http = http;
        _slots = new SemaphoreSlim(Math.Max(1, parallel));
        StallTimeout = stallTimeout ?? TimeSpan.FromSeconds(30);
    }

    public string Root { get; }
    /// <summary>A transfer with no data for this long is abandoned (its partial file stays for resuming).</summary>
    public TimeSpan StallTimeout { get; }

    /// <summary>A transfer that brings less than this per second over <see cref="MinimumRateWindow"/> is abandoned too.</summary>
    public long MinimumBytesPerSecond { get; init; } = 256;

    public TimeSpan MinimumRateWindow { get; init; } = TimeSpan.FromMinutes(1);

    public string PathOf(string name, string hash)
    {
        if (!SafeName.IsHash(hash)) throw new ContentException($"bundle '{name}': hash '{hash}' is not 32 hex digits");
        return Path.Combine(Root, SafeName.Escape(name), hash.ToLowerInvariant(), "data");
    }

    /// <summary>Whether an entry file is there, proven or not (see <see cref="Holds"/>).</summary>
    public bool Contains(string name, string hash) => File.Exists(PathOf(name, hash));

    /// <summary>
    /// True when the entry is there and holds the catalog's bytes. The first call in a process hashes the
    /// file; a damaged entry (changed, cut short, emptied) is deleted and logged, so the next fetch replaces it.
    /// </summary>
    public bool Holds(BundleInfo bundle)
    {
        var path = PathOf(bundle.Name, bundle.Hash);
        if (!File.Exists(path)) return false;
        if (IsIntact(path, bundle, out var known)) return true;
        if (!known) Discard(bundle, "does not match the catalog");
        return false;
    }

    /// <summary>True when the file holds exactly the bundle's bytes; hashed once per process while it stays unchanged.</summary>
    public bool IsIntact(string path, BundleInfo bundle) => IsIntact(path, bundle, out _);

    // A file found damaged is remembered too, so one that cannot be deleted is neither hashed nor reported again.
    private bool IsIntact(string path, BundleInfo bundle, out bool knownDamaged)
    {
        knownDamaged = false;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return false;
            var stamp = (file.Length, file.LastWriteTimeUtc);
            if (_proven.TryGetValue(path, out var seen) && seen == stamp) return true;
            if (_damaged.TryGetValue(path, out var bad) && bad == stamp) { knownDamaged = true; return false; }
            _proven.TryRemove(path, out _);
            if (file.Length != bundle.Size || Sha256(path) != bundle.Sha256.ToLowerInvariant())
            {
                _damaged[path] = stamp;
                return false;
            }
            _damaged.TryRemove(path, out _);
            _proven[path] = stamp;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Deletes a damaged entry and says so; the next request fetches it again.</summary>
    public void Discard(BundleInfo bundle, string why)
    {
        var path = PathOf(bundle.Name, bundle.Hash);
        _proven.TryRemove(path, out _);
        if (!File.Exists(path)) return;
        DiskSpace.TryDelete(path);
        EngineLog.LogWarning(File.Exists(path)
            ? $"bundle {bundle.Name} ({bundle.Hash}) in the cache {why}; it cannot be deleted and is not used"
            : $"bundle {bundle.Name} ({bundle.Hash}) in the cache {why}; deleted, it will be fetched again");
    }

    /// <summary>
    /// Deletes every cached version that <paramref name="keep"/> does not name (as catalogs name bundles),
    /// folder and all, leaving transfers in flight alone; returns how many went. Folders that are not
    /// the cache's own (no 32-hex name) are not touched.
    /// </summary>
    public int RemoveAllBut(IEnumerable<BundleInfo> keep)
    {
        var wanted = keep.Where(b => SafeName.IsHash(b.Hash)).Select(b => PathOf(b.Name, b.Hash)).ToHashSet(StringComparer.Ordinal);
        var gone = 0;
        foreach (var bundle in SubfoldersOf(Root))
        {
            foreach (var version in SubfoldersOf(bundle))
            {
                var entry = Path.Combine(version, "data");
                if (!SafeName.IsHash(Path.GetFileName(version)) || wanted.Contains(entry) || _inFlight.ContainsKey(entry)) continue;
                try
                {
                    Directory.Delete(version, recursive: true);
                    gone++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                _proven.TryRemove(entry, out _);
                _damaged.TryRemove(entry, out _);
            }
            try { if (!Directory.EnumerateFileSystemEntries(bundle).Any()) Directory.Delete(bundle); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return gone;
    }

    private static string[] SubfoldersOf(string dir)
    {
        try { return Directory.GetDirectories(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>
    /// Fetches a bundle into the cache unless it is there; true once the entry exists. Merged with any
    /// request for the same bundle in flight. <paramref name="progress"/> gets byte deltas (negative when
    /// bytes are thrown away).
    /// </summary>
    public Task<bool> EnsureAsync(BundleInfo bundle, Uri source, Action<long>? progress, CancellationToken ct = default)
    {
        var path = PathOf(bundle.Name, bundle.Hash);
        if (Holds(bundle)) return Task.FromResult(true);
        var key = path;
        var mine = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var task = _inFlight.GetOrAdd(key, mine.Task);
        if (task != mine.Task)
        {
            // Someone else is fetching it: wait for theirs and count the bytes once it lands.
            return task.ContinueWith(t => { if (t.Result) progress?.Invoke(bundle.Size); return t.Result; }, TaskScheduler.Default);
        }
        _ = Task.Run(async () =>
        {
            try { mine.SetResult(await FetchAsync(bundle, source, path, progress, ct).ConfigureAwait(false)); }
            catch (Exception e) { mine.SetException(e); }
            finally { _inFlight.TryRemove(key, out _); }
        }, CancellationToken.None);
        return mine.Task;
    }

    private async Task<bool> FetchAsync(BundleInfo bundle, Uri source, string path, Action<long>? progress, CancellationToken ct)
    {
        await _slots.WaitAsync(ct).ConfigureAwait(false);
        var dir = Path.GetDirectoryName(path)!;
        var part = path + ".part";
        var created = !Directory.Exists(dir);
        try
        {
            Directory.CreateDirectory(dir);
            for (var attempt = 0; attempt < 2; attempt++)
            {
                var resumed = !source.IsFile && File.Exists(part) && new FileInfo(part).Length > 0;
                if (source.IsFile) await CopyFileAsync(source.LocalPath, part, bundle, progress, ct).ConfigureAwait(false);
                else await DownloadAsync(source, part, bundle, progress, ct).ConfigureAwait(false);
                var len = new FileInfo(part).Length;
                // A short body stays as the partial file, so the next request resumes it.
                if (len < bundle.Size)
                    throw new ContentException($"bundle {bundle.Name} ({bundle.Hash}) from {Redact(source)}: {len} of {bundle.Size} bytes");
                if (await Task.Run(() => Sha256(part), ct).ConfigureAwait(false) == bundle.Sha256.ToLowerInvariant())
                {
                    File.Move(part, path, overwrite: true);
                    var file = new FileInfo(path);
                    _proven[path] = (file.Length, file.LastWriteTimeUtc);
                    return true;
                }
                progress?.Invoke(-len);
                File.Delete(part);
                // A wrong resumed prefix spoils the whole file: fetch once more from zero.
                if (resumed) continue;
                throw new ContentException($"bundle {bundle.Name} ({bundle.Hash}) from {Redact(source)}: SHA-256 does not match the catalog");
            }
            return false;
        }
        catch (Exception e) when (DiskSpace.IsFull(e))
        {
            // The partial file would only hold the space a retry needs; the disk is left as it was.
            DiskSpace.TryDelete(part);
            if (created) TryRemoveEmpty(dir);
            throw new ContentException($"bundle {bundle.Name} ({bundle.Hash}): no space left on the disk for {bundle.Size} bytes; the partial file is deleted", e);
        }
        finally { _slots.Release(); }
    }

    private static void TryRemoveEmpty(string dir)
    {
        try
        {
            Directory.Delete(dir);
            var parent = Path.GetDirectoryName(dir);
            if (parent != null && !Directory.EnumerateFileSystemEntries(parent).Any()) Directory.Delete(parent);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private async Task DownloadAsync(Uri source, string part, BundleInfo bundle, Action<long>? progress, CancellationToken ct)
    {
        long have = File.Exists(part) ? new FileInfo(part).Length : 0;
        if (have > bundle.Size) { File.Delete(part); have = 0; }
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(ct);
        stall.CancelAfter(StallTimeout);
        HttpResponseMessage resp;
        try { resp = await Net.WebTransport.GetAsync(_http, source, have, stall.Token).ConfigureAwait(false); }
        catch (Exception e) when (e is Net.RedirectException or UriFormatException)
        {
            throw new ContentException($"bundle {bundle.Name} from {Redact(source)}: {e.Message}", e);
        }
        using var _ = resp;
        FileMode mode;
        if (resp.StatusCode == HttpStatusCode.PartialContent && have > 0 && resp.Content.Headers.ContentRange?.From == have)
        {
            mode = FileMode.Append;
            progress?.Invoke(have);
        }
        else if (resp.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && have == bundle.Size)
        {
            progress?.Invoke(have);
            return;
        }
        else if (resp.IsSuccessStatusCode && resp.StatusCode != HttpStatusCode.PartialContent)
        {
            mode = FileMode.Create;
            have = 0;
        }
        else throw new ContentException($"bundle {bundle.Name} from {Redact(source)}: HTTP {(int)resp.StatusCode} {LogText.Short(resp.ReasonPhrase)}");
        if (resp.Content.Headers.ContentLength is { } cl && have + cl > bundle.Size)
            throw new ContentException($"bundle {bundle.Name} from {Redact(source)}: {have + cl} bytes offered, the catalog says {bundle.Size}");
        await using var body = await resp.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
        await using var file = new FileStream(part, mode, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
        var buffer = new byte[1 << 16];
        long total = have;
        // The rate is judged over whole windows: each must bring its share, or the transfer ends.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var windowStart = TimeSpan.Zero;
        long windowBytes = 0;
        var windowNeed = (long)(MinimumBytesPerSecond * MinimumRateWindow.TotalSeconds);
        while (true)
        {
            var untilJudged = windowStart + MinimumRateWindow - clock.Elapsed;
            // Short of its share, the read may wait only until the window is judged.
            var judging = windowBytes < windowNeed && untilJudged < StallTimeout;
            stall.CancelAfter(judging ? (untilJudged < TimeSpan.Zero ? TimeSpan.Zero : untilJudged) : StallTimeout);
            int n;
            try { n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                if (judging) throw TooSlow(bundle, source, total);
                throw new ContentException($"bundle {bundle.Name} from {Redact(source)}: no data for {StallTimeout.TotalSeconds:0} s after {total} of {bundle.Size} bytes");
            }
            catch (Exception e) when (e is IOException or HttpRequestException)
            {
                throw new ContentException($"bundle {bundle.Name} from {Redact(source)}: the transfer broke after {total} of {bundle.Size} bytes ({e.Message})", e);
            }
            if (n == 0) break;
            total += n;
            windowBytes += n;
            if (total > bundle.Size) throw new ContentException($"bundle {bundle.Name} from {Redact(source)}: more bytes than the catalog's {bundle.Size}");
            await file.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
            progress?.Invoke(n);
            if (clock.Elapsed - windowStart >= MinimumRateWindow)
            {
                if (windowBytes < windowNeed) throw TooSlow(bundle, source, total);
                windowStart = clock.Elapsed;
                windowBytes = 0;
            }
        }
        await file.FlushAsync(ct).ConfigureAwait(false);
    }

    private ContentException TooSlow(BundleInfo bundle, Uri source, long total) =>
        new($"bundle {bundle.Name} from {Redact(source)}: slower than {MinimumBytesPerSecond} bytes/s for {MinimumRateWindow.TotalSeconds:0} s, after {total} of {bundle.Size} bytes");

    // A kernel-side copy; the hash pass afterwards reads what was written, not the source.
    private static Task CopyFileAsync(string from, string part, BundleInfo bundle, Action<long>? progress, CancellationToken ct) => Task.Run(() =>
    {
        if (!File.Exists(from)) throw new ContentException($"bundle {bundle.Name}: {from} does not exist");
        File.Copy(from, part, overwrite: true);
        progress?.Invoke(new FileInfo(part).Length);
    }, ct);

    // Synchronous reads in large pooled blocks: asynchronous file reads cost more than they save here.
    private static string Sha256(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(256 * 1024);
        try
        {
            int n;
            while ((n = fs.Read(buffer)) > 0) hash.AppendData(buffer, 0, n);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    // Query strings may carry tokens; logs show scheme, host and path only.
    internal static string Redact(Uri u) => u.IsFile ? u.LocalPath : u.GetLeftPart(UriPartial.Path);
}
