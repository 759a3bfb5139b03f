/*
 * Runs CommonTool.UploadLog end to end: a log console in a headless world writes the run log, a
 * fake module supplies the user id, and a loopback FTP server receives the file. The constructor
 * wires these together through static state, namely the FTP configuration, the log settings and
 * StartUp.assembly. Tests then judge the outcome by the files in the server's Log folder, the
 * calls the module recorded and the captured log messages.
 */
using System.Reflection;
using Engine.Scene;
using Engine.Testing;
using TestSupport;

namespace Runtime.Tests.Launcher;

/// <summary>The run-log upload through the console host, the game module's user id and a real FTP server.</summary>
public sealed class UploadLogScenarios : IDisposable
{
    private sealed class FakeModule : IAssembly
    {
        public object? Uid = "1234";
        public readonly List<string> Calls = new();
        public void Init() { }
        public void Destroy() { }
        public Assembly? GetAssembly() => null;

        /// <summary>
        /// Records every call as class.method, with arguments in parentheses only when there are
        /// some, so tests can compare plain strings. Only GetUid gets an answer; other methods
        /// return null.
        /// </summary>
        public object? CallFunction(string className, object? inst, string method, object?[]? p)
        {
            Calls.Add(className + "." + method + (p is { Length: > 0 } ? "(" + string.Join(",", p) + ")" : ""));
            return method == "GetUid" ? Uid : null;
        }
    }

    private readonly HeadlessWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly LoopbackFtpServer _server;
    private readonly FakeModule _module = new();

    public UploadLogScenarios()
    {
        RealParts.Require(RealPart.FtpServer);
        _server = new LoopbackFtpServer();
        Directory.CreateDirectory(Path.Combine(_server.Root, "Log"));
        FtpWebTools.Configure(_server.BaseUrl, _server.User, _server.Password);
        Log.LogLv = eLogLevel.LV_DEBUG;
        Log.LogOutput = 1;
        StartUp.assembly = _module;
    }

    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
        _log.Dispose();
    }

    private string StartConsole()
    {
        // The object must be called LogManager, because the log path is fetched below by looking
        // that name up. The step lets the component run a frame before the first line is logged.
        _world.Create("LogManager").AddComponent<LogComponent>();
        _world.Step();
        Engine.Logging.EngineLog.Log("a line for the run log");
        var path = GameObject.Find("LogManager")!.GetComponent<LogComponent>()!.GetLogOutPath();
        Assert.False(string.IsNullOrEmpty(path));
        return path!;
    }

    private string[] Uploaded() => Directory.GetFiles(Path.Combine(_server.Root, "Log")).Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void TheRunLogArrivesUnderUidAndFileName()
    {
        var path = StartConsole();
        CommonTool.UploadLog();
        var expected = "1234-" + Path.GetFileName(path);
        Assert.Equal(new[] { expected }, Uploaded());
        Assert.Contains("Common.CopyTextToClipBoard(" + expected + ")", _module.Calls);
        Assert.Contains("Utility.ShowTips(上传成功,文件名已复制到粘贴板)", _module.Calls);
        Assert.False(FtpWebTools.IsUploading);
    }

    public static TheoryData<string, object?> NoUser => new()
    {
        { "user id 0", "0" },
        { "no answer from the module", null },
        { "not a number", "abc" },
    };

    /// <summary>
    /// The exact call list matters: after GetUid answers "0", null or "abc", not even a tip is
    /// shown.
    /// </summary>
    [Theory, MemberData(nameof(NoUser))]
    public void WithoutAUserNothingHappens(string because, object? uid)
    {
        StartConsole();
        _module.Uid = uid;
        FtpWebTools.Configure("ftp://127.0.0.1:1/", "x", "y"); // any connection attempt would fail loudly
        CommonTool.UploadLog();
        Assert.True(Uploaded().Length == 0, because);
        Assert.Equal(new[] { "Utility.GetUid" }, _module.Calls);
    }

    [Fact]
    public void ASecondUploadWhileOneRunsOnlyShowsTheTip()
    {
        StartConsole();
        // Setting the flag by hand stands for a running upload, which avoids timing two real ones.
        FtpWebTools.IsUploading = true;
        CommonTool.UploadLog();
        Assert.Empty(Uploaded());
        Assert.Contains("Utility.ShowTips(正在上传日志到FTP上，请稍候)", _module.Calls);
    }

    [Fact]
    public void WithoutTheConsoleHostItLogsAndStops()
    {
        CommonTool.UploadLog();
        Assert.Contains(_log.Messages, m => m.Contains("日志组件为空,上传失败"));
        // An empty call list shows that the missing console is noticed before the user id is asked
        // for.
        Assert.Empty(_module.Calls);
    }

    [Fact]
    public void AWrongPasswordFailsAndIsWrittenNowhere()
    {
        var path = StartConsole();
        const string secret = "Wr0ng!pass";
        FtpWebTools.Configure(_server.BaseUrl, _server.User, secret);
        // The failure reaches the caller as an exception, yet the uploading flag must be down
        // again, or later uploads would only show the tip.
        Assert.ThrowsAny<Exception>(() => CommonTool.UploadLog());
        Assert.False(FtpWebTools.IsUploading);
        Engine.Logging.EngineLog.Log("flush");
        _world.Step();
        Assert.DoesNotContain(_log.Messages, m => m.Contains(secret) || m.Contains(_server.Password));
        foreach (var file in Directory.GetFiles(Engine.Storage.Folders.PersistentDataPath, "*", SearchOption.AllDirectories))
        {
            // The console may still hold its run log open for writing, so the reader has to share
            // write access or opening could fail.
            using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            var text = reader.ReadToEnd();
            Assert.False(text.Contains(secret) || text.Contains(_server.Password), file + " holds the password");
        }
        _ = path;
    }
}
