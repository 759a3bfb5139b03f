using System.Net;
using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>
/// The one HTTP connection pool of the process. Every web request goes through it, so connections are
/// reused and no request ever makes a handler of its own. Certificates are checked. Redirects are followed
/// here, not by the handler: only to http(s), never from https to plain http, at most <see cref="MaxRedirects"/>.
/// </summary>
public static class WebTransport
{
    private static readonly SocketsHttpHandler s_handler = new()
    {
        // The handler's own redirects throw on some targets (a file: address) instead of answering.
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = Timeout.InfiniteTimeSpan,
        UseCookies = false,
    };

    /// <summary>
    /// The shared client. Its own time-out is off: each request carries its own, in whole seconds,
    /// so the library's 100-second default never applies.
    /// </summary>
    public static System.Net.Http.HttpClient Client { get; } = new(s_handler, disposeHandler: false)
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public const int BufferSize = 64 * 1024;
    public const int MaxRedirects = 5;

    /// <summary>
    /// Sends the request that <paramref name="make"/> builds for an address and follows redirects
    /// (the request is made again for each hop). A refused or endless redirect throws <see cref="RedirectException"/>.
    /// </summary>
    /// A 301, 302 or 303 answer to anything but a GET or HEAD is followed with a GET (<paramref name="make"/>'s flag).
    public static async Task<HttpResponseMessage> SendAsync(System.Net.Http.HttpClient client, Uri uri, Func<Uri, bool, HttpRequestMessage> make, CancellationToken ct)
    {
        var asGet = false;
        for (var hop = 0; ; hop++)
        {
            using var request = make(uri, asGet);
            var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode) || response.Headers.Location is not { } location) return response;
            var status = response.StatusCode;
            response.Dispose();
            if (hop >= MaxRedirects) throw new RedirectException(WebRequestErrors.RedirectLimit);
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                throw new RedirectException(WebRequestErrors.RedirectRefused);
            if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                throw new RedirectException(WebRequestErrors.RedirectRefused);
            if (status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
                && request.Method != HttpMethod.Get && request.Method != HttpMethod.Head) asGet = true;
            uri = next;
        }
    }

    /// <summary>A GET through <see cref="SendAsync"/> with an optional byte range from <paramref name="from"/>.</summary>
    public static Task<HttpResponseMessage> GetAsync(System.Net.Http.HttpClient client, Uri uri, long from, CancellationToken ct) =>
        SendAsync(client, uri, (u, _) =>
        {
            var m = new HttpRequestMessage(HttpMethod.Get, u) { Version = HttpVersion.Version11 };
            if (from > 0) m.Headers.Range = new RangeHeaderValue(from, null);
            return m;
        }, ct);

    /// <summary>
    /// Reads a body into memory, up to <paramref name="limit"/> bytes. Memory grows with what arrives, never
    /// with what the answer's Content-Length promises; more than the limit throws <see cref="BodyTooLargeException"/>.
    /// </summary>
    public static async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, long limit, Action<int>? received, CancellationToken ct)
    {
        if (response.Content.Headers.ContentLength is { } promised && promised > limit) throw new BodyTooLargeException(limit);
        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[limit >= BufferSize ? BufferSize : (int)Math.Max(limit, 0) + 1];
        int read;
        while ((read = await body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + read > limit) throw new BodyTooLargeException(limit);
            memory.Write(buffer, 0, read);
            received?.Invoke(read);
        }
        return memory.ToArray();
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;
}

/// <summary>A redirect that was not followed: to another scheme, down from https, or one hop too many.</summary>
public sealed class RedirectException(string message) : Exception(message);

/// <summary>An answer whose body is longer than its use allows.</summary>
public sealed class BodyTooLargeException(long limit) : Exception($"the body is longer than {limit} bytes")
{
    public long Limit { get; } = limit;
}
