using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Engine.Content;

/// <summary>
/// Bundles on disk under the persistent folder, keyed by name and hash; an entry exists only once its
/// bytes matched the catalog's SHA-256. Downloads go to "data.part" beside the entry and resume from it
/// with a range request; requests for one bundle in flight are merged.
/// </summary>
public sealed class BundleCache
{
    private readonly ConcurrentDictionary<string, Task<bool>> _inFlight = new(StringComparer.Ordinal);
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

    public string PathOf(string name, string hash)
    {
        if (!SafeName.IsHash(hash)) throw new ContentException($"bundle '{name}': hash '{hash}' is not 32 hex digits");
        return Path.Combine(Root, SafeName.Escape(name), hash.ToLowerInvariant(), "data");
    }

    public bool Contains(string name, string hash) => File.Exists(PathOf(name, hash));

    /// <summary>
    /// Fetches a bundle into the cache unless it is there; true once the entry exists. Merged with any
    /// request for the same bundle in flight. <paramref name="progress"/> gets byte deltas (negative when
    /// bytes are thrown away).
    /// </summary>
    public Task<bool> EnsureAsync(BundleInfo bundle, Uri source, Action<long>? progress, CancellationToken ct = default)
    {
        var path = PathOf(bundle.Name, bundle.Hash);
        if (File.Exists(path)) return Task.FromResult(true);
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
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(dir);
            var part = path + ".part";
            for (var attempt = 0; attempt < 2; attempt++)
            {
                var resumed = !source.IsFile && File.Exists(part) && new FileInfo(part).Length > 0;
                if (source.IsFile) await CopyFileAsync(source.LocalPath, part, bundle, progress, ct).ConfigureAwait(false);
                else await DownloadAsync(source, part, bundle, progress, ct).ConfigureAwait(false);
                var len = new FileInfo(part).Length;
                // A short body stays as the partial file, so the next request resumes it.
                if (len < bundle.Size)
                    throw new ContentException($"bundle {bundle.Name} ({bundle.Hash}) from {Redact(source)}: {len} of {bundle.Size} bytes");
                if (await Sha256Async(part, ct).ConfigureAwait(false) == bundle.Sha256.ToLowerInvariant())
                {
                    File.Move(part, path, overwrite: true);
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
        finally { _slots.Release(); }
    }

    private async Task DownloadAsync(Uri source, string part, BundleInfo bundle, Action<long>? progress, CancellationToken ct)
    {
        long have = File.Exists(part) ? new FileInfo(part).Length : 0;
        if (have > bundle.Size) { File.Delete(part); have = 0; }
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(ct);
        stall.CancelAfter(StallTimeout);
        using var req = new HttpRequestMessage(HttpMethod.Get, source);
        if (have > 0) req.Headers.Range = new RangeHeaderValue(have, null);
        using var resp = await _http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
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
        else throw new ContentException($"bundle {bundle.Name} from {Redact(source)}: HTTP {(int)resp.StatusCode} {resp.ReasonPhrase}");
        if (resp.Content.Headers.ContentLength is { } cl && have + cl > bundle.Size)
            throw new ContentException($"bundle {bundle.Name} from {Redact(source)}: {have + cl} bytes offered, the catalog says {bundle.Size}");
        await using var body = await resp.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
        await using var file = new FileStream(part, mode, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
        var buffer = new byte[1 << 16];
        long total = have;
        while (true)
        {
            stall.CancelAfter(StallTimeout);
            int n;
            try { n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                throw new ContentException($"bundle {bundle.Name} from {Redact(source)}: no data for {StallTimeout.TotalSeconds:0} s after {total} of {bundle.Size} bytes");
            }
            catch (Exception e) when (e is IOException or HttpRequestException)
            {
                throw new ContentException($"bundle {bundle.Name} from {Redact(source)}: the transfer broke after {total} of {bundle.Size} bytes ({e.Message})", e);
            }
            if (n == 0) break;
            total += n;
            if (total > bundle.Size) throw new ContentException($"bundle {bundle.Name} from {Redact(source)}: more bytes than the catalog's {bundle.Size}");
            await file.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
            progress?.Invoke(n);
        }
        await file.FlushAsync(ct).ConfigureAwait(false);
    }

    // A kernel-side copy; the hash pass afterwards reads what was written, not the source.
    private static Task CopyFileAsync(string from, string part, BundleInfo bundle, Action<long>? progress, CancellationToken ct) => Task.Run(() =>
    {
        if (!File.Exists(from)) throw new ContentException($"bundle {bundle.Name}: {from} does not exist");
        File.Copy(from, part, overwrite: true);
        progress?.Invoke(new FileInfo(part).Length);
    }, ct);

    // Synchronous reads on a pool thread: asynchronous file reads cost more than they save here.
    private static Task<string> Sha256Async(string path, CancellationToken ct) => Task.Run(() =>
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(fs));
    }, ct);

    // Query strings may carry tokens; logs show scheme, host and path only.
    internal static string Redact(Uri u) => u.IsFile ? u.LocalPath : u.GetLeftPart(UriPartial.Path);
}
