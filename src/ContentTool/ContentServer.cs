using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ContentTool;

/// <summary>
/// Serves a content folder as plain static files on loopback: GET and HEAD, byte ranges, no listings,
/// one access-log line per request ("time peer method path status bytes ms").
/// </summary>
public sealed class ContentServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly TextWriter? _logFile;
    private readonly object _logLock = new();

    private ContentServer(WebApplication app, string root, TextWriter? logFile)
    {
        _app = app;
        Root = root;
        _logFile = logFile;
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
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = full, WebRootPath = full });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        if (!takeSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var app = builder.Build();
        var server = new ContentServer(app, full, log);
        if (echo) server.AccessLogged += Console.WriteLine;
        app.Use(async (ctx, next) =>
        {
            var sw = Stopwatch.StartNew();
            Interlocked.Increment(ref server._requests);
            if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method))
            {
                ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            }
            else
            {
                try { await next(ctx); }
                finally { server.Access(ctx, sw.Elapsed); }
                return;
            }
            server.Access(ctx, sw.Elapsed);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(full, Microsoft.Extensions.FileProviders.Physical.ExclusionFilters.Sensitive),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = Types(),
        });
        app.Run(ctx => { ctx.Response.StatusCode = StatusCodes.Status404NotFound; return Task.CompletedTask; });
        // Off the caller's context: a frame-loop context that is not being drained would never resume it.
        try { Task.Run(() => app.StartAsync()).GetAwaiter().GetResult(); }
        catch (IOException e)
        {
            ((IDisposable)app).Dispose();
            log?.Dispose();
            throw new IOException($"serve: cannot listen on 127.0.0.1:{port} ({e.Message})", e);
        }
        var address = app.Services.GetService(typeof(IServer)) is IServer s ? s.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() : null;
        server.Port = address != null ? new Uri(address).Port : port;
        return server;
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
        // The path only: query strings may carry tokens.
        var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {ctx.Connection.RemoteIpAddress} {ctx.Request.Method} {ctx.Request.Path} " +
                   $"{ctx.Response.StatusCode} {ctx.Response.ContentLength?.ToString() ?? "-"} {took.TotalMilliseconds:0}ms" +
                   (ctx.Request.Headers.Range.Count > 0 ? $" range={ctx.Request.Headers.Range}" : "");
        lock (_logLock) _logFile?.WriteLine(line);
        AccessLogged?.Invoke(line);
    }

    /// <summary>Blocks until Ctrl+C or a termination signal.</summary>
    public void WaitForShutdown() => Microsoft.Extensions.Hosting.HostingAbstractionsHostExtensions.WaitForShutdown(_app);

    // Starts and stops with the host, and listens to no signal.
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public void Dispose()
    {
        Task.Run(() => _app.StopAsync()).GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
        _logFile?.Dispose();
    }
}
