/*
 * Carries out one sent request on the thread pool and reduces whatever happens to a single
 * Outcome. RunAsync picks ReadFileAsync for a file address and TransferAsync for the rest; these
 * return an Outcome for an answer they can classify and throw when the work breaks off. RunAsync
 * translates the exceptions and passes the result to Finish, which drops it if an abort got there
 * first. The counters _downloaded and _total are read by other threads during the transfer, so
 * they are written through Interlocked.
 */
using System.Net;
using System.Net.Http.Headers;
using Engine.Storage;

namespace Engine.Net;

// The transfer: the HTTP (or file) work of one request on the thread pool. It sends, follows the answer
// into memory or a file, counts progress, and ends in exactly one outcome for the handle to publish.
public sealed partial class WebRequest
{
    /// <summary>
    /// The catch arms are tried in order, from the specific to the general. A cancellation that
    /// neither the abort nor the timer asked for matches no filter and lands in the last arm as
    /// Failed.
    /// </summary>
    private async Task RunAsync(Uri uri, int timeoutSeconds, CancellationToken aborted)
    {
        // The timer takes at most about 24 days; a longer time-out is that long.
        using var timeout = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Math.Min(timeoutSeconds, 2_000_000))) : null;
        // Abort and time-out keep separate sources so that the filters below can tell which one
        // fired. The abort is tested first, so it wins when both have. Without a time-out the
        // abort token is used directly.
        using var linked = timeout != null ? CancellationTokenSource.CreateLinkedTokenSource(aborted, timeout.Token) : null;
        var ct = linked?.Token ?? aborted;
        Outcome outcome;
        Exception? failure = null;
        try
        {
            outcome = uri.IsFile ? await ReadFileAsync(uri, ct) : await TransferAsync(uri, ct);
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
            outcome = Outcome.Fail(WebRequestResult.ConnectionError, WebRequestErrors.Aborted);
        }
        catch (OperationCanceledException) when (timeout?.IsCancellationRequested == true)
        {
            // Detail is set here because failure stays null in this arm, so the step after the try
            // does not replace it.
            outcome = Outcome.Fail(WebRequestResult.ConnectionError, WebRequestErrors.Timeout) with { Detail = $"no answer within {timeoutSeconds} s" };
        }
        catch (HttpRequestException e)
        {
            failure = e;
            outcome = Outcome.Fail(WebRequestResult.ConnectionError, e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => WebRequestErrors.CannotResolve,
                HttpRequestError.SecureConnectionError => WebRequestErrors.SecureChannel,
                HttpRequestError.ResponseEnded => WebRequestErrors.ConnectionLost,
                _ => WebRequestErrors.CannotConnect,
            });
        }
        catch (WriteFailure e)
        {
            failure = e;
            // Only a full disk gets its own text; other storage failures share WriteFailed.
            outcome = Outcome.Fail(WebRequestResult.DataProcessingError, e.DiskFull ? WebRequestErrors.DiskFull : WebRequestErrors.WriteFailed);
        }
        catch (RedirectException e)
        {
            failure = e;
            outcome = Outcome.Fail(WebRequestResult.ConnectionError, e.Message);
        }
        catch (BodyTooLargeException)
        {
            outcome = Outcome.Fail(WebRequestResult.ConnectionError, WebRequestErrors.BodyTooLarge);
        }
        catch (IOException e)
        {
            failure = e;
            outcome = Outcome.Fail(WebRequestResult.ConnectionError, WebRequestErrors.ConnectionLost);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or NotSupportedException or InvalidOperationException or UriFormatException)
        {
            failure = e;
            outcome = Outcome.Fail(WebRequestResult.ConnectionError, WebRequestErrors.CannotConnect);
        }
        catch (Exception e)
        {
            // Whatever else the transport throws, the request still ends.
            failure = e;
            outcome = Outcome.Fail(WebRequestResult.ConnectionError, WebRequestErrors.Failed);
        }
        finally
        {
            // From here until Finish the state is still Sending, so Dispose may cancel a source
            // that is already disposed; it catches the ObjectDisposedException for that.
            _cts?.Dispose();
        }
        if (failure != null) outcome = outcome with { Detail = Describe(failure) };
        Finish(outcome);
    }

    // The message of each exception in the chain once: the client's, then the socket's underneath.
    private static string Describe(Exception e)
    {
        // Final dots are trimmed before comparing, so the chain "A.", "B", "A" gives "A: B".
        var parts = new List<string>();
        for (var x = e; x != null; x = x.InnerException)
            if (x.Message.TrimEnd('.') is { Length: > 0 } m && !parts.Contains(m)) parts.Add(m);
        return string.Join(": ", parts);
    }

    /// <summary>
    /// The answer is sorted in a fixed order: unfollowed redirect, error status, body to memory,
    /// body to file. The target file is opened only in the last case, after the range and stated
    /// length are checked.
    /// </summary>
    private async Task<Outcome> TransferAsync(Uri uri, CancellationToken ct)
    {
        // Checked once here; each redirect hop builds its message again from the same headers.
        using (var probe = new HttpRequestMessage { Content = new ByteArrayContent(Array.Empty<byte>()) })
        {
            // HttpClient keeps content headers such as Content-Type apart and refuses them on the
            // message itself, so the probe has an empty content to try second. A name both refuse
            // ends the request before anything is sent.
            foreach (var (name, value) in _headers)
                if (!probe.Headers.TryAddWithoutValidation(name, value) && !probe.Content.Headers.TryAddWithoutValidation(name, value))
                    return Outcome.Fail(WebRequestResult.ConnectionError, WebRequestErrors.InvalidHeader);
        }

        long offset = 0;
        // A missing or empty file leaves the offset at 0, which means a plain request for the
        // whole body.
        if (TargetFile != null && Resume && File.Exists(TargetFile)) offset = new FileInfo(TargetFile).Length;

        using var response = await WebTransport.SendAsync(WebTransport.Client, uri, (u, asGet) => Message(u, asGet, offset), ct);
        var code = (int)response.StatusCode;
        var headers = Headers(response);
        var length = response.Content.Headers.ContentLength;

        if (code >= 300 && code < 400 && response.Headers.Location != null)
            return Outcome.Fail(WebRequestResult.ConnectionError, WebRequestErrors.RedirectLimit, code, headers);

        if (code >= 400)
        {
            // The file is complete already: the range starts at its end.
            if (code == 416 && offset > 0 && response.Content.Headers.ContentRange?.Length == offset)
            {
                // With 1000 bytes on disk the request asks from byte 1000, and a 416 stating a
                // total of 1000 proves nothing is missing. Any other total is reported as a
                // protocol error. No body is read here, so both counters are set by hand.
                Interlocked.Exchange(ref _total, offset);
                Interlocked.Exchange(ref _downloaded, offset);
                return new Outcome(WebRequestResult.Success, "", 206, Array.Empty<byte>(), headers);
            }
            SetTotal(length);
            // An error page is kept in memory even for a download to a file, so it gets the memory limit.
            var errorBody = await WebTransport.ReadBodyAsync(response, Math.Min(MaxBodyBytes, DefaultMemoryLimit), n => Interlocked.Add(ref _downloaded, n), ct);
            return new Outcome(WebRequestResult.ProtocolError, WebRequestErrors.Status(response.Version, code, response.ReasonPhrase), code, errorBody, headers);
        }

        if (TargetFile == null)
        {
            SetTotal(length);
            // An answer to HEAD may state a length but carries no body, so the total can be known
            // while the downloaded count stays 0.
            var body = Method == "HEAD" ? Array.Empty<byte>() : await ReadToMemoryAsync(response, ct);
            return new Outcome(WebRequestResult.Success, "", code, body, headers);
        }

        // A range must have been asked for and granted; a 200 carries the whole body, so writing
        // restarts at 0.
        var append = code == 206 && offset > 0;
        // The part must begin exactly where the file ends. With 1000 bytes on disk, a part from
        // byte 900 would store 100 bytes twice. A missing start fails too.
        if (append && response.Content.Headers.ContentRange?.From != offset)
            return Outcome.Fail(WebRequestResult.DataProcessingError, WebRequestErrors.WriteFailed, code, headers);
        var start = append ? offset : 0;
        if (length is { } l)
        {
            // The length of a partial answer covers only the tail: 1000 on disk plus 500 to come
            // makes 1500. Testing the sum before the file is opened leaves the existing part as it
            // was.
            if (start + l > MaxBodyBytes) throw new BodyTooLargeException(MaxBodyBytes);
            Interlocked.Exchange(ref _total, start + l);
        }
        // Counting starts from the bytes already on disk, so that it matches a total that includes
        // them.
        Interlocked.Exchange(ref _downloaded, start);
        await CopyToFileAsync(response, TargetFile, append, start, ct);
        return new Outcome(WebRequestResult.Success, "", code, Array.Empty<byte>(), headers);
    }

    // Made again for each redirect hop; a 301/302/303 to a POST goes on as a GET without the body.
    private HttpRequestMessage Message(Uri uri, bool asGet, long offset)
    {
        var message = new HttpRequestMessage(asGet ? HttpMethod.Get : new HttpMethod(Method), uri) { Version = HttpVersion.Version11 };
        if (UploadBody != null && !asGet) message.Content = new ByteArrayContent(UploadBody);
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // A GET has no content to hold a content header, so an empty one is made for it. This
            // includes a POST that became a GET and still has its Content-Type in the list.
            message.Content ??= new ByteArrayContent(Array.Empty<byte>());
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        // An offset of 1000 sends "bytes=1000-", with an open end.
        if (offset > 0) message.Headers.Range = new RangeHeaderValue(offset, null);
        return message;
    }

    private Task<byte[]> ReadToMemoryAsync(HttpResponseMessage response, CancellationToken ct) =>
        WebTransport.ReadBodyAsync(response, MaxBodyBytes, n => Interlocked.Add(ref _downloaded, n), ct);

    /// <summary>
    /// Read and write errors are kept apart: a failed read leaves as an IOException and becomes
    /// ConnectionLost, while a failed write becomes a WriteFailure. Unless the disk is full, the
    /// partial file stays and a later resume can continue it.
    /// </summary>
    private async Task CopyToFileAsync(HttpResponseMessage response, string path, bool append, long start, CancellationToken ct)
    {
        FileStream file;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, WebTransport.BufferSize, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new WriteFailure(DiskSpace.IsFull(e)); }
        var full = false;
        try
        {
            // Closing can still write buffered bytes and find the disk full, which the outer catch
            // handles. The block also ends before the finally, so the file is closed when it is
            // deleted by path.
            await using (file)
            {
                await using var body = await response.Content.ReadAsStreamAsync(ct);
                var buffer = new byte[WebTransport.BufferSize];
                var total = start;
                int read;
                while ((read = await body.ReadAsync(buffer, ct)) > 0)
                {
                    total += read;
                    // The limit covers the bytes on disk as well and also holds when no length was
                    // stated. The chunk that crosses it is not written.
                    if (total > MaxBodyBytes) throw new BodyTooLargeException(MaxBodyBytes);
                    // The full flag is set before throwing because the outer catch takes only
                    // IOException and would not see a WriteFailure.
                    try { await file.WriteAsync(buffer.AsMemory(0, read), ct); }
                    catch (IOException e) { full = DiskSpace.IsFull(e); throw new WriteFailure(full); }
                    Interlocked.Add(ref _downloaded, read);
                }
                try { await file.FlushAsync(ct); }
                catch (IOException e) { full = DiskSpace.IsFull(e); throw new WriteFailure(full); }
            }
        }
        catch (IOException e) when (DiskSpace.IsFull(e)) { full = true; throw new WriteFailure(true); }
        finally
        {
            // A full disk keeps no partial file: it would only hold the space a retry needs.
            if (full) DiskSpace.TryDelete(path);
        }
    }

    private async Task<Outcome> ReadFileAsync(Uri uri, CancellationToken ct)
    {
        var source = uri.LocalPath;
        if (!File.Exists(source)) return Outcome.Fail(WebRequestResult.ConnectionError, WebRequestErrors.FileNotFound);
        var empty = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var size = new FileInfo(source).Length;
        Interlocked.Exchange(ref _total, size);
        // Refuses a file known to be too long before it is opened or the target is touched.
        if (size > MaxBodyBytes) throw new BodyTooLargeException(MaxBodyBytes);
        await using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, WebTransport.BufferSize, useAsync: true);
        if (TargetFile == null)
        {
            // Read against the limit as it comes: a device reports no length and never ends.
            using var memory = new MemoryStream();
            var chunk = new byte[WebTransport.BufferSize];
            int got;
            while ((got = await input.ReadAsync(chunk, ct)) > 0)
            {
                // Tested before storing, so memory stays within the limit: with a limit of 100 and
                // 90 held, a chunk of 20 is refused.
                if (memory.Length + got > MaxBodyBytes) throw new BodyTooLargeException(MaxBodyBytes);
                memory.Write(chunk, 0, got);
                Interlocked.Add(ref _downloaded, got);
            }
            return new Outcome(WebRequestResult.Success, "", 200, memory.ToArray(), empty);
        }
        FileStream output;
        // The source is opened first, so one that cannot be read fails before the target is
        // truncated. The copy starts at byte 0 whatever Resume says.
        try { output = new FileStream(TargetFile, FileMode.Create, FileAccess.Write, FileShare.Read, WebTransport.BufferSize, useAsync: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new WriteFailure(DiskSpace.IsFull(e)); }
        var full = false;
        try
        {
            await using (output)
            {
                var buffer = new byte[WebTransport.BufferSize];
                int read;
                while ((read = await input.ReadAsync(buffer, ct)) > 0)
                {
                    try { await output.WriteAsync(buffer.AsMemory(0, read), ct); }
                    catch (IOException e) { full = DiskSpace.IsFull(e); throw new WriteFailure(full); }
                    Interlocked.Add(ref _downloaded, read);
                }
            }
        }
        catch (IOException e) when (DiskSpace.IsFull(e)) { full = true; throw new WriteFailure(true); }
        finally
        {
            // The output is closed by now. Other failures leave what was copied in place.
            if (full) DiskSpace.TryDelete(TargetFile);
        }
        return new Outcome(WebRequestResult.Success, "", 200, Array.Empty<byte>(), empty);
    }

    /// <summary>
    /// Without a stated length _total stays -1 and Progress stays 0 until Publish; on success that
    /// fills in the bytes counted.
    /// </summary>
    private void SetTotal(long? length)
    {
        if (length is { } l) Interlocked.Exchange(ref _total, l);
    }

    /// <summary>
    /// HttpClient splits an answer's headers between the message and its content; merging them lets
    /// one lookup find either, in any letter case. Repeated values "a" and "b" become "a, b".
    /// </summary>
    private static Dictionary<string, string> Headers(HttpResponseMessage response)
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) map[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) map[h.Key] = string.Join(", ", h.Value);
        return map;
    }

    /// <summary>
    /// Derives from Exception and not IOException, so the IOException arms do not mistake a storage
    /// failure for a lost connection.
    /// </summary>
    private sealed class WriteFailure(bool diskFull) : Exception
    {
        public bool DiskFull { get; } = diskFull;
    }
}
