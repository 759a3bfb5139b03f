/*
 * Serves files, or scripted answers, to tests over raw sockets, so a test can cause slow, cut,
 * hung or failing downloads. The constructor starts listening and runs AcceptLoop, which hands
 * each connection to its own Serve task. Serve reads the request head, counts it, looks up the
 * script for its path, picks the body, status and range, then writes the head and the body in
 * chunks. Connections run in parallel, so the counters they share are changed only through
 * Interlocked or a concurrent dictionary. Dispose cancels the token that ends the accept loop and
 * the scripted waits.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport.Content;

/// <summary>How the server answers one path: an override of status or body, delays, throttling, cuts.</summary>
public sealed class PathScript
{
    /// <summary>
    /// Null lets the server choose 200, 404, 206 or 416. Any value other than 200 also switches
    /// range handling off, so the whole body goes out with that status.
    /// </summary>
    public int? Status { get; set; }
    public byte[]? Body { get; set; }
    public int DelayBeforeHeadersMs { get; set; }
    /// <summary>
    /// Zero or less means no throttling.
    /// </summary>
    public int BytesPerSecond { get; set; }
    /// <summary>Close the connection after this many body bytes (the headers still promise all of them).</summary>
    public long? CloseAfterBytes { get; set; }
    /// <summary>Accept and never answer.</summary>
    public bool Hang { get; set; }
}

/// <summary>
/// A loopback HTTP/1.1 server over a folder, with byte ranges and per-path scripts, counting requests
/// per path and the most in flight at once. Each answer closes its connection.
/// </summary>
public sealed class FolderServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);
    private int _inFlight;
    private int _maxInFlight;

    public FolderServer(string root)
    {
        Root = root;
        // Port 0 lets the system pick a free port, so servers in parallel tests don't collide; the
        // real number is known only after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start(512);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Off any frame-loop context, so a main thread blocked in a wait cannot stall the server.
        _ = Task.Run(AcceptLoop);
    }

    public string Root { get; }
    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public ConcurrentDictionary<string, PathScript> Scripts { get; } = new(StringComparer.Ordinal);
    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    public int Count(string path) => _counts.GetValueOrDefault(path);
    /// <summary>Requests that asked for a byte range (resumed downloads).</summary>
    public int RangeRequests => Volatile.Read(ref _ranges);
    private int _ranges;
    public int TotalRequests => _counts.Values.Sum();

    /// <summary>
    /// The key must match the request line's path: leading slash kept, escapes not decoded, query
    /// removed. Asking again for the same path returns the same script.
    /// </summary>
    public PathScript Script(string path) => Scripts.GetOrAdd(path, _ => new PathScript());

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        var now = Interlocked.Increment(ref _inFlight);
        // Raises the maximum without a lock. With a maximum of 2 and now at 3, the swap stores 3;
        // if another connection changed the value first, the swap fails and the loop compares
        // again with the new one.
        for (var m = _maxInFlight; now > m; m = _maxInFlight) Interlocked.CompareExchange(ref _maxInFlight, now, m);
        try
        {
            using var _ = client;
            var stream = client.GetStream();
            var (path, range) = await ReadRequest(stream);
            if (path == null) return;
            // Counted before any hang or delay, so a test can see that a request arrived while it
            // is still unanswered.
            _counts.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (range != null) Interlocked.Increment(ref _ranges);
            var script = Scripts.GetValueOrDefault(path);
            if (script?.Hang == true) { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
            if (script?.DelayBeforeHeadersMs > 0) await Task.Delay(script.DelayBeforeHeadersMs, _stop.Token);
            byte[]? body = script?.Body;
            if (body == null)
            {
                var file = Path.GetFullPath(Path.Combine(Root, Uri.UnescapeDataString(path.TrimStart('/'))));
                if (file.StartsWith(Path.GetFullPath(Root), StringComparison.Ordinal) && File.Exists(file)) body = await File.ReadAllBytesAsync(file);
            }
            var status = script?.Status ?? (body == null ? 404 : 200);
            body ??= Encoding.ASCII.GetBytes("not found");
            long from = 0, to = body.Length - 1;
            if (status == 200 && range is { } r)
            {
                // For a 10-byte body, "bytes=4-" gives 4 to 9 and a length of 6, an end past the
                // body is cut to 9, and a start of 10 gets 416.
                from = r.From;
                to = Math.Min(r.To ?? body.Length - 1, body.Length - 1);
                if (from >= body.Length) { await WriteHead(stream, 416, 0, $"Content-Range: bytes */{body.Length}\r\n"); return; }
                status = 206;
            }
            var length = to - from + 1;
            await WriteHead(stream, status, length, status == 206 ? $"Content-Range: bytes {from}-{to}/{body.Length}\r\n" : "");
            var limit = script?.CloseAfterBytes is { } cut ? Math.Min(cut, length) : length;
            // Twenty chunks a second, one per 50 ms: 1000 bytes per second gives chunks of 50. The
            // minimum of one byte keeps rates under 20 from producing an empty chunk and an
            // endless loop.
            var chunk = script?.BytesPerSecond > 0 ? Math.Max(1, script.BytesPerSecond / 20) : 1 << 16;
            for (long sent = 0; sent < limit;)
            {
                var n = (int)Math.Min(chunk, limit - sent);
                await stream.WriteAsync(body.AsMemory((int)(from + sent), n), _stop.Token);
                sent += n;
                if (script?.BytesPerSecond > 0) await Task.Delay(50, _stop.Token);
            }
            // A zero linger time makes the close a reset, so the client sees a broken connection
            // and not an orderly end.
            if (limit < length) client.Client.LingerState = new LingerOption(true, 0);
        }
        catch (Exception) { }
        finally { Interlocked.Decrement(ref _inFlight); }
    }

    private static async Task<(string? Path, (long From, long? To)? Range)> ReadRequest(NetworkStream stream)
    {
        var buffer = new byte[8192];
        var total = 0;
        while (total < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(total));
            if (n == 0) return (null, null);
            total += n;
            // The head may arrive in several reads, so all bytes so far are searched again for the
            // blank line. A head that doesn't end within the buffer gives a null path, and Serve
            // closes without answering.
            var text = Encoding.ASCII.GetString(buffer, 0, total);
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var lines = text[..end].Split("\r\n");
            var parts = lines[0].Split(' ');
            var path = parts.Length > 1 ? parts[1].Split('?')[0] : "/";
            (long, long?)? range = null;
            foreach (var l in lines.Skip(1))
            {
                if (!l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase)) continue;
                var spec = l[6..].Trim();
                if (!spec.StartsWith("bytes=", StringComparison.Ordinal)) continue;
                var fromTo = spec[6..].Split('-');
                // "bytes=100-" leaves the end null, which Serve takes as the last byte.
                range = (long.Parse(fromTo[0]), fromTo.Length > 1 && fromTo[1].Length > 0 ? long.Parse(fromTo[1]) : null);
            }
            return (path, range);
        }
        return (null, null);
    }

    private static Task WriteHead(NetworkStream s, int status, long length, string extra)
    {
        var reason = status switch { 200 => "OK", 206 => "Partial Content", 404 => "Not Found", 416 => "Range Not Satisfiable", 500 => "Internal Server Error", _ => "Status" };
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {length}\r\nContent-Type: application/octet-stream\r\nAccept-Ranges: bytes\r\n{extra}Connection: close\r\n\r\n";
        return s.WriteAsync(Encoding.ASCII.GetBytes(head)).AsTask();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
