/*
 * Builds a small set of content with the content tool, then checks the files it lays out and that
 * a client can use them over HTTP. The constructor runs the build, so the tests share its output
 * folder and captured warnings through fields. BuiltInServerServesTheFolder and
 * NginxServesTheSameFolder each serve the remote folder their own way and hand the address to
 * CheckAgainst, which plays the client. Afterwards they look in the server's access log for a
 * partial response, the proof that a download was resumed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Content.Pipeline;
using ContentTool;
using Engine.Content;
using Engine.Testing;
using TestSupport;

namespace Engine.Tests.Content;

/// <summary>A test against Debian's nginx: fails, saying so, when it is not installed.</summary>
[Xunit.Sdk.XunitTestCaseDiscoverer("TestSupport.RealPartDiscoverer", "TestSupport")]
public sealed class NeedsNginxFactAttribute : RealPartFactAttribute
{
    public NeedsNginxFactAttribute() : base(RealPart.Nginx) { }
}

/// <summary>The content tool's output, served by the built-in server and by nginx, works the same.</summary>
public sealed class StaticServers : IDisposable
{
    private static readonly string? NginxPath = RealParts.NginxPath;

    private readonly TempFolder _tmp = new("resident-serve-");
    private readonly string _out;
    private readonly string _warnings;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets a fresh build in its own temp
    /// folder and none sees files left by another.
    /// </summary>
    public StaticServers()
    {
        // The build checks templates against what the player registers, as the content tool does.
        Engine.Ui.UiComponents.Register();
        Engine.Rendering.RendererComponents.Register();
        var content = Path.Combine(_tmp.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "texts"));
        // Plain ASCII, so 400,000 characters are also 400,000 bytes, the length CheckAgainst
        // expects after the download.
        File.WriteAllText(Path.Combine(content, "texts", "big.txt"), new string('x', 400_000));
        // The bundles cover three placements: startres is local, hotfix and ext0_assets are
        // packaged, and ext1_assets is neither, so a client has to download it.
        File.WriteAllText(Path.Combine(content, "manifest.json"), """
            { "catalog": "main", "version": "3.0.0", "hotUpdateState": "1", "package": { "Name": "game", "Version": 12 },
              "bundles": [
                { "name": "startres", "local": true, "assets": [ { "address": "Assets/start.txt", "text": "start", "labels": ["startres"] } ] },
                { "name": "hotfix", "packaged": true, "assets": [ { "address": "Assets/hotfix/ProjectFix.dll.bytes", "type": "bytes", "module": true, "labels": ["data"] } ] },
                { "name": "ext0_assets", "packaged": true, "assets": [ { "address": "Assets/ext0.txt", "text": "zero", "labels": ["ext0"] } ] },
                { "name": "ext1_assets", "assets": [ { "address": "Assets/ext1.txt", "file": "texts/big.txt", "labels": ["ext1"] } ] }
              ] }
            """);
        _out = Path.Combine(_tmp.Path, "out");
        var log = new StringWriter();
        var err = new StringWriter();
        // With no key file the build still succeeds, and its error stream then carries the demo
        // key line that TheBuildLaysOutBothSides looks for.
        var rc = new ContentBuild(_out, content, Repository.SampleModule, keyFile: null, log, err).Run();
        Assert.True(rc == 0, err.ToString());
        _warnings = err.ToString();
        Assert.Contains("[4/4] bundle ext1_assets", log.ToString());
    }

    public void Dispose() => _tmp.Dispose();

    [Fact]
    public void TheProjectContentBuilds()
    {
        // Templates are read in a world with the player's types and tables, as the content tool reads them.
        using var world = new HeadlessWorld();
        RuntimeComponents.Register();
        RuntimeComponents.DefineTables();
        var err = new StringWriter();
        // Writes to a folder of its own, so the constructor's output in _out is left alone.
        var rc = new ContentBuild(Path.Combine(_tmp.Path, "project"), Repository.ContentFolder, Repository.SampleModule, null, new StringWriter(), err).Run();
        Assert.True(rc == 0, err.ToString());
        Assert.True(File.Exists(Path.Combine(_tmp.Path, "project", "StreamingAssets", "catalog.json")));
    }

    [Fact]
    public void TheBuildLaysOutBothSides()
    {
        Assert.Contains("throwaway demo key", _warnings);
        var remote = Path.Combine(_out, "remote");
        // The expected values come from the manifest: hotUpdateState "1", version "3.0.0", and
        // package game with version 12, which gives game_12.apk.
        Assert.Equal("1", File.ReadAllText(Path.Combine(remote, "config", "HotUpdateState.txt")));
        Assert.Equal("3.0.0", File.ReadAllText(Path.Combine(remote, "wyn_android_chanlo_release", "version.txt")));
        Assert.Contains("\"Version\":12", File.ReadAllText(Path.Combine(remote, "apk", "downloadApkConfig.json")));
        Assert.True(File.Exists(Path.Combine(remote, "apk", "game_12.apk")));
        var streaming = Path.Combine(_out, "StreamingAssets");
        // Both sides must hold the same catalog bytes, and the published hash must be the hash of
        // those bytes. A client starting from the packaged copy then finds nothing to update, as
        // CheckAgainst requires.
        var packaged = File.ReadAllBytes(Path.Combine(streaming, "catalog.json"));
        Assert.Equal(packaged, File.ReadAllBytes(Path.Combine(remote, "wyn_android_chanlo_release", "catalog", "catalog.json")));
        Assert.Equal(ContentCatalog.HashOf(packaged), File.ReadAllText(Path.Combine(remote, "wyn_android_chanlo_release", "catalog", "catalog.hash")));
        // The groups file names the packaged bundle but neither the remote one nor the local one.
        var groups = File.ReadAllText(Path.Combine(streaming, "groups.json"));
        Assert.Contains("ext0_assets", groups);
        Assert.DoesNotContain("ext1_assets", groups);
        Assert.DoesNotContain("startres", groups);
        // A local bundle ships with the player, so it must not turn up among the remote downloads.
        Assert.False(Directory.EnumerateFiles(Path.Combine(remote, "wyn_android_chanlo_release", "bundles"), "startres*").Any());
    }

    [Fact]
    public void BuiltInServerServesTheFolder()
    {
        var lines = new List<string>();
        using var server = ContentServer.Start(Path.Combine(_out, "remote"), 0, echo: false);
        // Subscribed before the first request so that no line is missed. The lock is needed
        // because the server may raise the event on another thread while the test reads the list.
        server.AccessLogged += l => { lock (lines) lines.Add(l); };
        CheckAgainst(server.BaseUrl);
        lock (lines)
        {
            // Status 206 is Partial Content: the server honoured a range request for the
            // half-downloaded bundle.
            Assert.Contains(lines, l => l.Contains(" 206 ") && l.Contains("ext1_assets"));
            Assert.Contains(lines, l => l.Contains("GET /wyn_android_chanlo_release/catalog/catalog.hash 200"));
        }
    }

    [NeedsNginxFact]
    public void NginxServesTheSameFolder()
    {
        var port = FreePort();
        var conf = Path.Combine(_tmp.Path, "nginx.conf");
        var access = Path.Combine(_tmp.Path, "access.log");
        // Started as root, nginx switches its workers to another account unless told otherwise,
        // and that account may not be able to read the temp folder.
        var asRoot = Environment.UserName == "root";
        // With "daemon off" nginx stays the process started here, so killing it below works. Its
        // pid, log and temp paths all point into the test's folder, so no system directory has to
        // be writable. The doubled dollar sign leaves single braces as nginx syntax and makes
        // double braces the interpolation.
        File.WriteAllText(conf, $$"""
            {{(asRoot ? "user root;" : "")}}
            daemon off;
            worker_processes 1;
            pid {{_tmp.Path}}/nginx.pid;
            error_log {{_tmp.Path}}/error.log;
            events { worker_connections 64; }
            http {
              access_log {{access}};
              client_body_temp_path {{_tmp.Path}}/body;
              proxy_temp_path {{_tmp.Path}}/proxy;
              fastcgi_temp_path {{_tmp.Path}}/fastcgi;
              uwsgi_temp_path {{_tmp.Path}}/uwsgi;
              scgi_temp_path {{_tmp.Path}}/scgi;
              default_type application/octet-stream;
              server { listen 127.0.0.1:{{port}}; root {{_out}}/remote; autoindex off; }
            }
            """);
        var psi = new ProcessStartInfo(NginxPath!) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-p", _tmp.Path, "-c", conf }) psi.ArgumentList.Add(a);
        using var nginx = Process.Start(psi)!;
        try
        {
            // An open port is the sign that nginx is ready; if it never opens, the error log
            // becomes the failure message.
            Assert.True(WaitForPort(port), "nginx did not start: " + (File.Exists(Path.Combine(_tmp.Path, "error.log")) ? File.ReadAllText(Path.Combine(_tmp.Path, "error.log")) : ""));
            CheckAgainst($"http://127.0.0.1:{port}");
            Assert.Contains(File.ReadAllLines(access), l => l.Contains(" 206 ") && l.Contains("ext1_assets"));
        }
        finally
        {
            // The master has worker children, so the whole tree is killed. Waiting for the exit
            // keeps nginx from still using the temp folder when Dispose runs.
            try { nginx.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            nginx.WaitForExit();
        }
    }

    // Same checks for any server: the catalog is current, a resumed bundle download completes and loads.
    private void CheckAgainst(string baseUrl)
    {
        using var world = new HeadlessWorld();
        var streaming = Path.Combine(_out, "StreamingAssets");
        // The public key comes from this build's own output, so it belongs to the catalog being
        // served.
        var settings = new ContentSettings
        {
            RemoteUrl = baseUrl + "/wyn_android_chanlo_release",
            PublicKey = File.ReadAllText(Path.Combine(_out, "public-key.txt")).Trim(),
            TimeoutSeconds = 5,
        };
        ContentSystem.Initialize(streaming, Engine.Storage.Folders.PersistentDataPath, settings).WaitForCompletion();
        var content = ContentSystem.Current;
        // Network replies arrive in real time, so the world is stepped against the clock for up to
        // 20 seconds. A timeout reports the handle's name, a failure the operation's own message.
        T Await<T>(OperationHandle<T> h)
        {
            Assert.True(world.StepUntilReal(() => h.IsDone, TimeSpan.FromSeconds(20)), h.DebugName);
            Assert.True(h.Status == OperationStatus.Succeeded, h.OperationException?.Message);
            return h.Result!;
        }
        Assert.Empty(Await(content.CheckForCatalogUpdates()));
        Assert.Equal("start", Await(content.LoadAsset<TextAsset>("Assets/start.txt")).Text);

        // Half a bundle left by an earlier run: the next download asks for the rest only.
        var ext1 = content.ResourceLocators[0].Bundle("ext1_assets")!;
        var full = File.ReadAllBytes(Path.Combine(_out, "remote", "wyn_android_chanlo_release", ext1.Info.Url));
        // The leftover must sit exactly where the cache would put it, the bundle's path plus
        // ".part", or the download would start from zero and no 206 would be logged.
        var part = content.Cache.PathOf(ext1.Name, ext1.Hash) + ".part";
        Directory.CreateDirectory(Path.GetDirectoryName(part)!);
        File.WriteAllBytes(part, full[..(full.Length / 2)]);
        // Half a file earns no discount: the reported size is still that of the whole bundle.
        Assert.Equal(ext1.Size, Await(content.GetDownloadSize("ext1")));
        Assert.True((bool)Await<object?>(content.DownloadDependencies(new object[] { "ext1", "startres" }, MergeMode.Union).Convert<object?>())!);
        // The full length shows that the old half and the newly fetched half were joined
        // correctly.
        Assert.Equal(400_000, Await(content.LoadAsset<TextAsset>("Assets/ext1.txt")).Bytes.Length);
        // Now that ext1 is cached it adds nothing, so the sum for both labels is the size of
        // ext0_assets alone.
        Assert.Equal(content.ResourceLocators[0].Bundle("ext0_assets")!.Size, Await(content.GetDownloadSize(new object[] { "ext1", "ext0" })));
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The listener is stopped before returning so
        // that nginx can bind the same number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static bool WaitForPort(int port)
    {
        // Up to 100 tries with a 50 ms pause after each refused connection, so roughly five
        // seconds in all.
        for (var i = 0; i < 100; i++)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        return false;
    }
}
