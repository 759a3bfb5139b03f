/*
 * Runs the launcher's update panel against a server whose answers are bent one path at a time.
 * Serve starts the resource server and puts its folder behind a scripted front; a test then maps
 * one path to a bad reply, and only after that loads the scene, which starts the fetches. The
 * outcome is read from the dialog that opens, the captured log, and the stored localVersion
 * preference. The order matters: a reply mapped after Load could come too late to be fetched.
 */
using Engine.Content;
using Engine.Logging;
using Engine.Storage;
using TestSupport;

namespace Runtime.Tests.Launcher;

/// <summary>
/// The update panel against a server that answers to hurt: each case ends in the panel's dialog within the
/// time-out, the log gets short, escaped text, and the preferences keep no more than a version needs.
/// </summary>
public sealed class HostileServerTests : IDisposable
{
    private const string Version = UpdateServer.ResourceFolder + "/version.txt";
    private const string Switch = "config/HotUpdateState.txt";
    private const string CatalogHash = UpdateServer.ResourceFolder + "/catalog/catalog.hash";

    private readonly LauncherWorld _w = new();
    private readonly ScriptedHttpServer _front = new();

    /// <summary>
    /// The field initialisers have already built the world, so the preference lands in this test's
    /// own store. "1" is the value that agreeing to the privacy dialog stores.
    /// </summary>
    public HostileServerTests() => Preferences.SetString("HasShowPrivace", "1");

    /// <summary>
    /// The front goes before the world, whose own Dispose stops the resource server the front reads
    /// from.
    /// </summary>
    public void Dispose()
    {
        _front.Dispose();
        _w.Dispose();
    }

    // The resource server's folder behind a scripted front, so single paths can answer as they like.
    private UpdateServer Serve(Action<ContentSettings>? configure = null)
    {
        // Both addresses must lead to the front: RemoteUrl for the content system's fetches and
        // ResourceServer for the panel's. An address left on the real server would bypass the
        // mapped replies, and the test would see good answers.
        var s = _w.Serve(beforeStart: s =>
        {
            _front.ServeFolder("/", s.Root);
            s.Settings.RemoteUrl = _front.BaseUrl + "/" + UpdateServer.ResourceFolder;
            configure?.Invoke(s.Settings);
        });
        HotUpdate_New.ResourceServer = _front.BaseUrl;
        return s;
    }

    /// <summary>
    /// A 302 whose target is a file address. Following it would hand the text of a local file to
    /// the caller as if the server had sent it.
    /// </summary>
    private static HttpReply ToFile()
    {
        var r = new HttpReply { Status = 302 };
        r.Headers["Location"] = "file:///etc/passwd";
        return r;
    }

    /// <summary>
    /// The declared length and the body disagree: "3.0.0" is 5 bytes while the header announces
    /// 2000000000. A client that reserves memory by the header pays for bytes that never come.
    /// </summary>
    private static HttpReply Promise(string body, string length)
    {
        var r = HttpReply.Ok(body);
        r.Headers["Content-Length"] = length;
        return r;
    }

    /// <summary>
    /// The replies are factories, so one is built only when its case runs. A case's dialog depends
    /// on the path: a bad version text ends in the version dialog and a bad hash in the resource
    /// check dialog, while a failed switch fetch still reaches the offer to update.
    /// </summary>
    public static TheoryData<string, string, Func<HttpReply>, string> Cases => new()
    {
        // because, path, answer, the dialog it ends in (a fragment)
        { "version text redirected to a local file", Version, ToFile, "版本拉取失败" },
        { "switch file redirected to a local file: a failed fetch keeps updates on", Switch, ToFile, "检测到更新内容" },
        { "version text promising 2 GB", Version, () => Promise("3.0.0", "2000000000"), "版本拉取失败" },
        { "version text of 100 MB that starts like a version", Version, () => HttpReply.Large("3.0.0", 100L << 20), "版本拉取失败" },
        { "catalog hash of 100 MB", CatalogHash, () => HttpReply.Large(new string('a', 64), 100L << 20), "检测资源更新失败" },
        { "catalog hash redirected to a local file", CatalogHash, ToFile, "检测资源更新失败" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void EachEndsInItsDialogWithMemoryBounded(string because, string path, Func<HttpReply> answer, string dialog)
    {
        Serve();
        _front.Map("/" + path, answer());
        // Counted from here so that building the reply is left out. The figure covers the whole
        // process and only grows, so memory freed again still counts.
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        _w.Load();
        Assert.True(_w.WaitForDialog(dialog, seconds: 20) != null, because + ": " + string.Join(" | ", _w.Log.Messages.TakeLast(5)));
        var taken = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        // 96 MB is below the 100 MB (100L << 20) bodies, so reading one of them whole would break
        // the limit by itself.
        Assert.True(taken < 96L << 20, $"{because}: {taken >> 20} MB allocated");
        Assert.True(Preferences.GetString("localVersion").Length <= HotUpdate_New.StoredVersionLength, because);
        Assert.All(_w.Log.Messages, m => Assert.True(m.Length < 4096, because + ": a log line of " + m.Length));
    }

    /// <summary>
    /// The served text mixes line breaks, terminal colour codes, a next-line character and 500
    /// nines, so one reply tests escaping and shortening together.
    /// </summary>
    [Fact]
    public void AVersionTextCannotForgeLogLinesOrReachTheTerminal()
    {
        Serve();
        _front.Map("/" + Version, HttpReply.Ok("3.0.0\n[error] forged line\r\n\u001b[31mred\u001b[0m\u0085" + new string('9', 500)));
        _w.Load();
        Assert.NotNull(_w.WaitForDialog("检测到更新内容"));
        var line = Assert.Single(_w.Log.Messages, m => m.Contains("资源服版本号:"));
        // The doubled backslashes look for a visible backslash followed by n or r, which is the
        // escaped form and not a real line break.
        Assert.Contains("3.0.0\\n[error] forged line\\r\\n\\u001b[31m", line);
        // The served text has no "chars)" in it, so this part was added when the line was logged.
        Assert.Contains("chars)", line);
        Assert.All(_w.Log.Messages, m => Assert.False(m.Contains('\u001b') || m.Contains("\n[error] forged"), m));
        // Equality, not just an upper bound: the long text is cut to exactly the limit and still
        // stored.
        Assert.True(Preferences.GetString("localVersion").Length == HotUpdate_New.StoredVersionLength);
    }

    [Fact]
    public void AMalformedPackageConfigurationIsLoggedEscaped()
    {
        var s = Serve();
        // Version 9.0.0 leads to the "game version too low" dialog, and pressing its button is
        // what brings the package configuration into play.
        s.Write(Version, "9.0.0");
        _front.Map("/apk/downloadApkConfig.json", HttpReply.Ok("\u001b[2J\u001b[31m\n[error] forged"));
        _w.Load();
        var old = _w.WaitForDialog("您的游戏版本过低");
        Assert.NotNull(old);
        _w.Press(old!);
        Assert.True(_w.StepUntilReal(() => _w.Log.Entries.Any(e => e.Type == LogType.Error && e.Message.Contains("invalid start of a value"))), string.Join(" | ", _w.Log.Messages.TakeLast(6)));
        Assert.All(_w.Log.Messages, m => Assert.False(m.Contains('\u001b') || m.Contains("\n[error] forged"), m));
    }

    [Fact]
    public void ACrawlingBundleEndsInTheRetryDialog()
    {
        var s = Serve(c => { c.MinimumBytesPerSecond = 5_000; c.MinimumRateWindowSeconds = 1; });
        // A byte every 200 ms never stalls the transfer, and would keep the bar still for ever.
        _front.Map(s.BundlePath("ext1_assets"), new HttpReply { Body = new byte[s.Bundle("ext1_assets").Size], DripInterval = TimeSpan.FromMilliseconds(200) });
        _w.Load();
        _w.Press(_w.WaitForDialog("检测到更新内容")!);
        var started = DateTime.UtcNow;
        Assert.NotNull(_w.WaitForDialog("资源下载失败", seconds: 10));
        // The clock starts after the button press. At 5 bytes/s against a minimum of 5000, a 1 s
        // window is enough to give up; the lower bound rules out a failure that came at once for
        // another reason.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.5, 8);
        Assert.Contains(_w.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("slower than 5000 bytes/s"));
        Assert.False(_w.GameStarted);
    }
}
