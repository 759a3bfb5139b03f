using System.Text;
using Engine.Routines;

namespace Engine.Net;

/// <summary>
/// One web request: GET, HEAD or POST with a raw body, into memory or into a file (with resume).
/// The transfer runs off the main thread on the shared <see cref="WebTransport"/>; the outcome becomes
/// visible, and <see cref="Completed"/> is raised, on the main thread in the frame's completion phase,
/// never inside the call that started it. Nothing here throws for a bad address, header or answer:
/// the request fails with a result code and a stable error text instead.
/// </summary>
public sealed partial class WebRequest : IWaitable, IDisposable
{
    private const int Created = 0, Sending = 1, Finished = 2;

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly object _lock = new();
    private readonly TaskCompletionSource<WebRequest> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _state;
    private volatile bool _published;
    private bool _aborted;
    private string? _badHeader;
    private CancellationTokenSource? _cts;
    private CompletionPump? _pump;
    private Action<WebRequest>? _completed;
    private long _downloaded;
    private long _total = -1;
    private Outcome _outcome = Outcome.Pending;
    private string? _text;

    private WebRequest(string? url, string method, byte[]? body, string? targetFile, bool resume)
    {
        Url = url ?? "";
        Method = method;
        UploadBody = body;
        TargetFile = targetFile;
        Resume = resume;
        MaxBodyBytes = targetFile == null ? DefaultMemoryLimit : long.MaxValue;
    }

    public static WebRequest Get(string? url) => new(url, "GET", null, null, false);
    public static WebRequest Head(string? url) => new(url, "HEAD", null, null, false);

    /// <summary>A POST of the raw bytes as they are; set Content-Type with <see cref="SetRequestHeader"/>.</summary>
    public static WebRequest Post(string? url, byte[]? body) => new(url, "POST", body ?? Array.Empty<byte>(), null, false);

    /// <summary>A POST of the text as UTF-8 without a byte-order mark, with the given Content-Type.</summary>
    public static WebRequest Post(string? url, string? body, string contentType)
    {
        var r = Post(url, new UTF8Encoding(false).GetBytes(body ?? ""));
        r.SetRequestHeader("Content-Type", contentType);
        return r;
    }

    /// <summary>
    /// A GET whose body goes into <paramref name="path"/> instead of memory. With <paramref name="resume"/> and
    /// a partly written file, only the missing tail is asked for (a Range request); a server that ignores the
    /// range sends the whole body, which then replaces the file. An error answer never touches the file.
    /// </summary>
    public static WebRequest DownloadToFile(string? url, string path, bool resume = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new(url, "GET", null, path, resume);
    }

    public string Url { get; }
    public string Method { get; }
    public byte[]? UploadBody { get; }
    public string? TargetFile { get; }
    public bool Resume { get; }

    /// <summary>Bodies kept in memory are refused above this unless a request says otherwise.</summary>
    public const long DefaultMemoryLimit = 16L << 20;

    /// <summary>
    /// The longest body accepted (<see cref="DefaultMemoryLimit"/> into memory, no limit into a file); a longer
    /// one fails the request with <see cref="WebRequestErrors.BodyTooLarge"/>, like a truncated one. Read when sent.
    /// </summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>Whole seconds for the whole transfer; 0 means no limit. Read when the request is sent.</summary>
    public int Timeout { get; set; }

    public bool IsSent => Volatile.Read(ref _state) != Created;

    /// <summary>True from the completion phase in which the outcome was published (or at once after an abort).</summary>
    public bool IsDone => _published;

    public WebRequestResult Result => _outcome.Result;

    /// <summary>Empty unless the request failed; one of <see cref="WebRequestErrors"/> or a status line.</summary>
    public string Error => _outcome.Error;

    /// <summary>
    /// The transport's own words for a failure, for logs: the client's and the socket's messages ("Connection
    /// refused (127.0.0.1:8080)"), or the status line of an error answer; empty unless the request failed.
    /// </summary>
    public string TransportError => _outcome.Detail.Length > 0 ? _outcome.Detail : _outcome.Error;

    /// <summary>The HTTP status of the final answer, 200 for a file read, 0 when nothing answered.</summary>
    public long ResponseCode => _outcome.Code;

    /// <summary>The body received (for a download to a file, only an error answer's body). Never null.</summary>
    public byte[] Data => _outcome.Data;

    /// <summary>The body as UTF-8 text, a leading byte-order mark removed.</summary>
    public string Text => _text ??= DecodeText(_outcome.Data);

    public IReadOnlyDictionary<string, string> ResponseHeaders => _outcome.Headers;

    public string? GetResponseHeader(string name) => _outcome.Headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>Body bytes so far; for a resumed download this counts the part already on disk. Any thread.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>The whole body's size once the answer says it, else -1. Any thread.</summary>
    public long TotalBytes => Interlocked.Read(ref _total);

    /// <summary>0 to 1; 0 while the size is unknown, 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (_published) return 1f;
            var total = TotalBytes;
            return total > 0 ? Math.Clamp((float)DownloadedBytes / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>Completes on the main thread together with <see cref="Completed"/>.</summary>
    public Task<WebRequest> Completion => _done.Task;

    /// <summary>
    /// Raised once on the main thread when the outcome is published. A handler added after that is still
    /// called once, in the next completion phase.
    /// </summary>
    public event Action<WebRequest>? Completed
    {
        add
        {
            if (value == null) return;
            lock (_lock)
            {
                if (!_published) { _completed += value; return; }
            }
            var self = this;
            CompletionPump.Raise(_pump ?? CompletionPump.ForCurrentWorld(), () => value(self));
        }
        remove
        {
            lock (_lock) _completed -= value;
        }
    }

    /// <summary>Adds a request header. A bad name or a value with a line break fails the request when sent.</summary>
    public void SetRequestHeader(string? name, string? value)
    {
        if (IsSent) throw new InvalidOperationException("headers cannot change once the request is sent");
        if (!IsToken(name) || value == null || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            _badHeader ??= name ?? "";
            return;
        }
        _headers.Add(new(name!, value));
    }

    /// <summary>Starts the transfer and returns this request; sending twice is a programmer error.</summary>
    public WebRequest Send()
    {
        if (Interlocked.CompareExchange(ref _state, Sending, Created) != Created)
            throw new InvalidOperationException("a web request is sent once");
        _pump = CompletionPump.ForCurrentWorld();
        var failure = Check(out var uri);
        if (failure != null)
        {
            Finish(failure);
            return this;
        }
        _cts = new CancellationTokenSource();
        var timeout = Timeout;
        _ = Task.Run(async () =>
        {
            try { await RunAsync(uri!, timeout, _cts.Token); }
            catch (Exception) { Finish(Outcome.Fail(WebRequestResult.ConnectionError, WebRequestErrors.Failed)); }
        });
        return this;
    }

    /// <summary>Aborts a transfer in flight (the connection is closed) and frees the request.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_aborted) return;
            _aborted = true;
        }
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
        if (Volatile.Read(ref _state) == Sending) Finish(Outcome.Fail(WebRequestResult.ConnectionError, WebRequestErrors.Aborted));
    }

    private Outcome? Check(out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(Url) || !Uri.TryCreate(Url, UriKind.Absolute, out uri))
            return Outcome.Fail(WebRequestResult.ConnectionError, WebRequestErrors.MalformedUrl);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile)
            return Outcome.Fail(WebRequestResult.ConnectionError, WebRequestErrors.UnsupportedProtocol);
        if (_badHeader != null)
            return Outcome.Fail(WebRequestResult.ConnectionError, WebRequestErrors.InvalidHeader);
        return null;
    }

    /// <summary>Takes the first outcome only (an abort wins over a late answer) and raises it on the main thread.</summary>
    private void Finish(Outcome outcome)
    {
        if (Interlocked.Exchange(ref _state, Finished) == Finished) return;
        if (_aborted && outcome.Error != WebRequestErrors.Aborted)
            outcome = Outcome.Fail(WebRequestResult.ConnectionError, WebRequestErrors.Aborted);
        if (outcome.Error == WebRequestErrors.Aborted)
        {
            // The owner gave the request up: its state is final now, its handlers still run once later.
            Publish(outcome, raise: false);
            CompletionPump.Raise(_pump, RaiseHandlers);
            return;
        }
        CompletionPump.Raise(_pump, () => Publish(outcome, raise: true));
    }

    private void Publish(Outcome outcome, bool raise)
    {
        _outcome = outcome;
        _text = null;
        if (outcome.Result == WebRequestResult.Success && TotalBytes < 0)
            Interlocked.Exchange(ref _total, DownloadedBytes);
        lock (_lock) _published = true;
        if (raise) RaiseHandlers();
    }

    private void RaiseHandlers()
    {
        Action<WebRequest>? handlers;
        lock (_lock)
        {
            handlers = _completed;
            _completed = null;
        }
        try { handlers?.Invoke(this); }
        finally { _done.TrySetResult(this); }
    }

    private static string DecodeText(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private static bool IsToken(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var c in name)
            if (c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c)) return false;
        return true;
    }

    private sealed record Outcome(WebRequestResult Result, string Error, long Code, byte[] Data, IReadOnlyDictionary<string, string> Headers)
    {
        /// <summary>What the transport said, when it said more than <see cref="Error"/>.</summary>
        public string Detail { get; init; } = "";

        private static readonly IReadOnlyDictionary<string, string> s_none = new Dictionary<string, string>();
        public static readonly Outcome Pending = new(WebRequestResult.InProgress, "", 0, Array.Empty<byte>(), s_none);

        public static Outcome Fail(WebRequestResult result, string error, long code = 0, IReadOnlyDictionary<string, string>? headers = null) =>
            new(result, error, code, Array.Empty<byte>(), headers ?? s_none);
    }
}
