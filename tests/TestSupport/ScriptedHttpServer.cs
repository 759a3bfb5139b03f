using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace TestSupport;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with a free port, for tests. Each path has a scripted answer
/// (status, body, headers, delay, throttle, cut-off, hang, a drip, a body streamed too large to hold) or is
/// served from a folder with Range support.
/// It counts requests per path and keeps the last request of each. One request per connection. Given a
/// certificate, it speaks https.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    private readonly LoopbackListener _listener;
    private readonly ConcurrentDictionary<string, Func<HttpRecord, HttpReply>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (string Folder, HttpReply Options)> _folders = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, HttpRecord> _last = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _aborted = new(StringComparer.Ordinal);
    private readonly X509Certificate2? _certificate;
    private int _total;

    public ScriptedHttpServer(X509Certificate2? certificate = null)
    {
        _certificate = certificate;
        _listener = new LoopbackListener(Serve);
    }

    public int Port => _listener.Port;
    public string BaseUrl => (_certificate != null ? "https" : "http") + "://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);
    public string Url(string path) => BaseUrl + (path.StartsWith('/') ? path : "/" + path);

    public int TotalRequests => Volatile.Read(ref _total);

    /// <summary>Answers <paramref name="path"/> (no query) with the reply; returns it for later changes.</summary>
    public HttpReply Map(string path, HttpReply reply)
    {
        _routes[Normal(path)] = _ => reply;
        return reply;
    }

    /// <summary>Answers <paramref name="path"/> with what the function makes of each request.</summary>
    public void Map(string path, Func<HttpRecord, HttpReply> reply) => _routes[Normal(path)] = reply;

    /// <summary>Drops the scripted answer of a path, so a served folder answers it again.</summary>
    public void Unmap(string path) => _routes.TryRemove(Normal(path), out _);

    /// <summary>Serves files of <paramref name="folder"/> below <paramref name="prefix"/>, with HEAD and Range (206, 416).</summary>
    public HttpReply ServeFolder(string prefix, string folder)
    {
        var options = new HttpReply();
        _folders[Normal(prefix).TrimEnd('/') + "/"] = (folder, options);
        return options;
    }

    public int Count(string path) => _counts.TryGetValue(Normal(path), out var n) ? n : 0;
    public HttpRecord? Last(string path) => _last.TryGetValue(Normal(path), out var r) ? r : null;

    /// <summary>Connections on this path that the client closed before the answer was complete.</summary>
    public int Aborted(string path) => _aborted.TryGetValue(Normal(path), out var n) ? n : 0;

    /// <summary>Waits (real time) until the client gave up on a request of this path.</summary>
    public bool WaitForAbort(string path, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (Aborted(path) > 0) return true;
            Thread.Sleep(5);
        }
        return Aborted(path) > 0;
    }

    public void Dispose() => _listener.Dispose();

    private static string Normal(string path) => path.StartsWith('/') ? path : "/" + path;

    private async Task Serve(TcpClient client, CancellationToken stop)
    {
        using var _ = client;
        client.NoDelay = true;
        Stream stream = client.GetStream();
        HttpRecord? request = null;
        try
        {
            if (_certificate != null)
            {
                var tls = new SslStream(stream);
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, stop);
                stream = tls;
            }
            request = await ReadRequest(stream, stop);
            if (request == null) return;
            Interlocked.Increment(ref _total);
            _counts.AddOrUpdate(request.Path, 1, (_, n) => n + 1);
            _last[request.Path] = request;
            await Answer(stream, client.Client, request, stop);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or System.Security.Authentication.AuthenticationException)
        {
            if (request != null && !stop.IsCancellationRequested) _aborted.AddOrUpdate(request.Path, 1, (_, n) => n + 1);
        }
    }

    private async Task Answer(Stream stream, Socket socket, HttpRecord request, CancellationToken ct)
    {
        HttpReply reply;
        long from = 0;
        byte[] body;
        var status = 200;
        string? reason = null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

        if (_routes.TryGetValue(request.Path, out var route))
        {
            reply = route(request);
            body = reply.Body;
            status = reply.Status;
            reason = reply.Reason;
        }
        else if (FindFolder(request.Path) is { } served)
        {
            reply = served.Options;
            (status, body, from) = ReadRanged(served.File, request.Header("Range"), headers);
        }
        else
        {
            reply = HttpReply.Error(404, "no route");
            body = reply.Body;
            status = 404;
        }

        if (reply.Hang)
        {
            await WaitForClose(stream, ct);
            throw new IOException("client closed a hanging request");
        }
        if (reply.DelayBeforeHeaders > TimeSpan.Zero) await Task.Delay(reply.DelayBeforeHeaders, ct);

        foreach (var h in reply.Headers) headers[h.Key] = h.Value;
        var bodyLength = reply.Streamed != null ? reply.StreamedLength : body.Length;
        if (!headers.ContainsKey("Content-Length") && !reply.NoContentLength) headers["Content-Length"] = bodyLength.ToString(CultureInfo.InvariantCulture);
        headers["Connection"] = "close";
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(status).Append(' ').Append(reason ?? ReasonOf(status)).Append("\r\n");
        foreach (var h in headers) head.Append(h.Key).Append(": ").Append(h.Value).Append("\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), ct);
        if (request.Method == "HEAD") return;

        if (reply.Streamed != null)
        {
            await using var source = reply.Streamed();
            await source.CopyToAsync(stream, 64 * 1024, ct);
            await stream.FlushAsync(ct);
            return;
        }
        if (reply.DripInterval > TimeSpan.Zero)
        {
            for (var i = 0; i < body.Length; i++)
            {
                await stream.WriteAsync(body.AsMemory(i, 1), ct);
                await stream.FlushAsync(ct);
                await Task.Delay(reply.DripInterval, ct);
            }
            return;
        }

        var limit = reply.CloseAfterBytes is { } cut ? (int)Math.Min(cut, body.Length) : body.Length;
        if (reply.BytesPerSecond > 0)
        {
            // Small slices every 20 ms keep the rate even.
            var slice = Math.Max(1, reply.BytesPerSecond / 50);
            for (var sent = 0; sent < limit; sent += slice)
            {
                await stream.WriteAsync(body.AsMemory(sent, Math.Min(slice, limit - sent)), ct);
                await Task.Delay(20, ct);
            }
        }
        else await stream.WriteAsync(body.AsMemory(0, limit), ct);
        await stream.FlushAsync(ct);
        if (limit < body.Length) CutOff(socket);
    }

    // Closing at once, without a clean shutdown, makes the client see a truncated body.
    private static void CutOff(Socket socket) => socket.Close(0);

    private (string File, HttpReply Options)? FindFolder(string path)
    {
        foreach (var (prefix, entry) in _folders)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var relative = Uri.UnescapeDataString(path[prefix.Length..]);
            var root = Path.GetFullPath(entry.Folder);
            var full = Path.GetFullPath(Path.Combine(root, relative));
            if (!full.StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal) || !File.Exists(full)) return null;
            return (full, entry.Options);
        }
        return null;
    }

    private static (int Status, byte[] Body, long From) ReadRanged(string file, string? range, Dictionary<string, string> headers)
    {
        var all = File.ReadAllBytes(file);
        headers["Accept-Ranges"] = "bytes";
        headers["Content-Type"] = "application/octet-stream";
        if (range == null || !range.StartsWith("bytes=", StringComparison.Ordinal)) return (200, all, 0);
        var spec = range[6..].Split(',')[0].Trim();
        var dash = spec.IndexOf('-');
        long start, end;
        if (dash == 0)
        {
            var suffix = long.Parse(spec[1..], CultureInfo.InvariantCulture);
            start = Math.Max(0, all.Length - suffix);
            end = all.Length - 1;
        }
        else
        {
            start = long.Parse(spec[..dash], CultureInfo.InvariantCulture);
            end = dash == spec.Length - 1 ? all.Length - 1 : Math.Min(all.Length - 1, long.Parse(spec[(dash + 1)..], CultureInfo.InvariantCulture));
        }
        if (start >= all.Length || start > end)
        {
            headers["Content-Range"] = "bytes */" + all.Length.ToString(CultureInfo.InvariantCulture);
            return (416, Array.Empty<byte>(), 0);
        }
        headers["Content-Range"] = FormattableString.Invariant($"bytes {start}-{end}/{all.Length}");
        return (206, all[(int)start..(int)(end + 1)], start);
    }

    private static async Task WaitForClose(Stream stream, CancellationToken ct)
    {
        var buffer = new byte[256];
        while (await stream.ReadAsync(buffer, ct) > 0) { }
    }

    private static async Task<HttpRecord?> ReadRequest(Stream stream, CancellationToken ct)
    {
        var buffer = new List<byte>(1024);
        var one = new byte[4096];
        int headEnd;
        while ((headEnd = IndexOfBlankLine(buffer)) < 0)
        {
            var n = await stream.ReadAsync(one, ct);
            if (n == 0) return null;
            buffer.AddRange(one.AsSpan(0, n));
            if (buffer.Count > 1 << 20) return null;
        }
        var head = Encoding.ASCII.GetString(buffer.GetRange(0, headEnd).ToArray());
        var lines = head.Split("\r\n");
        var first = lines[0].Split(' ');
        var target = first.Length > 1 ? first[1] : "/";
        var q = target.IndexOf('?');
        var path = q >= 0 ? target[..q] : target;
        var query = q >= 0 ? target[(q + 1)..] : "";
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = buffer.Skip(headEnd + 4).ToList();
        if (headers.TryGetValue("Content-Length", out var cl) && long.TryParse(cl, CultureInfo.InvariantCulture, out var length))
        {
            while (body.Count < length)
            {
                var n = await stream.ReadAsync(one, ct);
                if (n == 0) break;
                body.AddRange(one.AsSpan(0, n));
            }
        }
        return new HttpRecord(first[0], path, query, headers, body.ToArray());
    }

    private static int IndexOfBlankLine(List<byte> b)
    {
        for (var i = 0; i + 3 < b.Count; i++)
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        return -1;
    }

    private static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        301 => "Moved Permanently",
        302 => "Found",
        400 => "Bad Request",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };
}
