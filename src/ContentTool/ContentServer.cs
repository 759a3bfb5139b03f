using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Engine.Logging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ContentTool;

/// <summary>
/// Serves a content folder as plain static files on loopback: GET and HEAD, byte ranges, no listings,
/// one access-log line per request ("time peer method path status bytes ms"). Connections are bounded by
/// the descriptors the process has free, and idle ones are closed.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private readonly TextWriter? _logFile;
    private readonly object _logLock = new();
    private Task<WebApplication> _app = null!;

    private ContentServer(string root, TextWriter? logFile)
    {
        Root = root;
        _logFile = logFile;
        _files = new RootedFileProvider(root);
    }

    private readonly RootedFileProvider _files;

    /// <summary>An open connection with no request in progress for this long is closed.</summary>
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Concurrent connections for a process allowed <paramref name="descriptors"/> open files of which
    /// <paramref name="inUse"/> are open: half of what is free after a reserve for the rest of the process
    /// (a quarter of it, at least 32), since each connection may hold a served file open too.
    /// </summary>
    private static int ConnectionLimit(long descriptors, long inUse)
    {
        var free = descriptors - inUse;
        var reserve = Math.Max(32, free / 4);
        return (int)Math.Clamp((free - reserve) / 2, 4, 1000);
    }

    private static long DescriptorsInUse()
    {
        try { return Directory.EnumerateFileSystemEntries("/proc/self/fd").LongCount(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 128; }
    }

    public string Root { get; }
    public int Port { get; private set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public int Requests => _requests;
    private int _requests;

    /// <summary>Raised for every access-log line (tests and the player's console read it).</summary>
    public event Action<string>? AccessLogged;

    /// <summary>
    /// Starts serving <paramref name="root"/> on 127.0.0.1; port 0 picks a free one. With
    /// <paramref name="takeSignals"/> off the host leaves SIGINT and SIGTERM to the program that embeds it.
    /// Throws <see cref="IOException"/> naming the fault: a missing root, an unwritable access log, a port in use.
    /// </summary>
    public static ContentServer Start(string root, int port = 0, string? accessLog = null, bool echo = true, bool takeSignals = true)
    {
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"serve: the root {full} does not exist");
        if (port is < 0 or > 65535) throw new IOException($"serve: port {port} is not from 0 to 65535");
        TextWriter? log = null;
        if (accessLog != null)
        {
            try { log = TextWriter.Synchronized(new StreamWriter(accessLog, append: true) { AutoFlush = true }); }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException or ArgumentException)
            {
                throw new IOException($"serve: the access log {accessLog} cannot be written ({e.Message})", e);
            }
        }
        var server = new ContentServer(full, log);
        if (echo) server.AccessLogged += Console.WriteLine;
        var app = server.Build(k => k.Listen(IPAddress.Loopback, port), takeSignals);
        // Off the caller's context: a frame-loop context that is not being drained would never resume it.
        try { Task.Run(() => app.StartAsync()).GetAwaiter().GetResult(); }
        catch (IOException e)
        {
            ((IDisposable)app).Dispose();
            log?.Dispose();
            throw new IOException($"serve: cannot listen on 127.0.0.1:{port} ({e.Message})", e);
        }
        server._app = Task.FromResult(app);
        var address = app.Services.GetService(typeof(IServer)) is IServer s ? s.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() : null;
        server.Port = address != null ? new Uri(address).Port : port;
        return server;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    private const int RLIMIT_NOFILE = 7;

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);

    /// <summary>The process's soft limit of open files; 1024 where it cannot be read.</summary>
    private static long DescriptorLimit() =>
        getrlimit(RLIMIT_NOFILE, out var l) == 0 ? (long)Math.Min(l.Current, int.MaxValue) : 1024;

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    // The listening descriptor handed to the host, which does not own it: closed here after the host stops.
    private int _listenFd = -1;

    /// <summary>
    /// Serves <paramref name="root"/> on a free loopback port without waiting for the web host: the port is
    /// bound and listening before this returns, so the address is known at once and the first connections
    /// wait in the socket's queue while the host is built and started on a worker thread. A failed start
    /// is logged. The host never takes the process's signals.
    /// </summary>
    public static ContentServer StartInBackground(string root)
    {
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"serve: the root {full} does not exist");
        int fd, port;
        using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
            port = ((IPEndPoint)socket.LocalEndPoint!).Port;
            // The host listens on a copy of the descriptor; this one closes here and the socket lives on in the copy.
            fd = dup((int)socket.Handle);
            if (fd < 0) throw new IOException($"serve: cannot hand the listening socket over (errno {Marshal.GetLastPInvokeError()})");
        }
        var server = new ContentServer(full, null) { Port = port, _listenFd = fd };
        server._app = Task.Run(async () =>
        {
            var app = server.Build(k => k.ListenHandle((ulong)fd), takeSignals: false);
            await app.StartAsync();
            return app;
        });
        server._app.ContinueWith(t => EngineLog.LogError($"resource server {server.BaseUrl}: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return server;
    }

    private WebApplication Build(Action<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions> listen, bool takeSignals)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = Root, WebRootPath = Root });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            listen(k);
            // Idle connections are closed, so the server serves again once a flood ends.
            k.Limits.KeepAliveTimeout = IdleTimeout;
            k.Limits.RequestHeadersTimeout = IdleTimeout;
        });
        // A flood of connections must not take every file descriptor: the rest of the process (files
        // served, logs, the player's own work) needs some. Counted when the server binds, once the
        // web host's own assemblies hold theirs.
        builder.Services.AddSingleton<IConnectionListenerFactory>(sp => new BoundedListenerFactory(
            ActivatorUtilities.CreateInstance<SocketTransportFactory>(sp), () => ConnectionLimit(DescriptorLimit(), DescriptorsInUse())));
        if (!takeSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var app = builder.Build();
        app.Use(async (ctx, next) =>
        {
            var sw = Stopwatch.StartNew();
            Interlocked.Increment(ref _requests);
            if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method))
            {
                ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            }
            else
            {
                try { await next(ctx); }
                finally { Access(ctx, sw.Elapsed); }
                return;
            }
            Access(ctx, sw.Elapsed);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = _files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = Types(),
        });
        app.Run(ctx => { ctx.Response.StatusCode = StatusCodes.Status404NotFound; return Task.CompletedTask; });
        return app;
    }

    private static FileExtensionContentTypeProvider Types()
    {
        var p = new FileExtensionContentTypeProvider();
        p.Mappings[".bundle"] = "application/octet-stream";
        p.Mappings[".hash"] = "text/plain";
        p.Mappings[".sig"] = "text/plain";
        p.Mappings[".apk"] = "application/vnd.android.package-archive";
        return p;
    }

    private void Access(HttpContext ctx, TimeSpan took)
    {
        // The path only: query strings may carry tokens. What the client sent is escaped, so it can
        // neither forge access-log lines nor reach the terminal echo as control codes.
        var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {ctx.Connection.RemoteIpAddress} {LogText.Short(ctx.Request.Method, 32)} " +
                   $"{LogText.Short(ctx.Request.Path.Value, 512)} {ctx.Response.StatusCode} {ctx.Response.ContentLength?.ToString() ?? "-"} {took.TotalMilliseconds:0}ms" +
                   (ctx.Request.Headers.Range.Count > 0 ? $" range={LogText.Short(ctx.Request.Headers.Range.ToString(), 64)}" : "");
        lock (_logLock) _logFile?.WriteLine(line);
        AccessLogged?.Invoke(line);
    }

    /// <summary>Blocks until Ctrl+C or a termination signal.</summary>
    public void WaitForShutdown() => Microsoft.Extensions.Hosting.HostingAbstractionsHostExtensions.WaitForShutdown(_app.GetAwaiter().GetResult());

    // Starts and stops with the host, and listens to no signal.
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public void Dispose()
    {
        WebApplication? app;
        try { app = _app.GetAwaiter().GetResult(); }
        // A background start that failed was logged when it did; there is nothing to stop.
        catch (Exception) { app = null; }
        if (app != null)
        {
            Task.Run(() => app.StopAsync()).GetAwaiter().GetResult();
            ((IDisposable)app).Dispose();
        }
        if (_listenFd >= 0) close(_listenFd);
        _listenFd = -1;
        _logFile?.Dispose();
        _files.Dispose();
    }
}
