using System.Net;

namespace Engine.Net;

/// <summary>
/// The one HTTP connection pool of the process. Every web request goes through it, so connections are
/// reused and no request ever makes a handler of its own. Certificates are checked; redirects are
/// followed, but never from https to plain http.
/// </summary>
public static class WebTransport
{
    private static readonly SocketsHttpHandler s_handler = new()
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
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
}
