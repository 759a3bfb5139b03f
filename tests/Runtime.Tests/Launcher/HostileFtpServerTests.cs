using System.Diagnostics;
using Engine.Testing;
using TestSupport;

namespace Runtime.Tests.Launcher;

/// <summary>
/// The run-log upload against FTP servers that hurt: each call ends within its deadline (3 s here) as a
/// failure, never a success, and a reply that never ends does not grow the client's memory.
/// </summary>
public sealed class HostileFtpServerTests : IDisposable
{
    private const int DeadlineMs = 3000;
    private readonly HeadlessWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly TempFolder _local = new("ftp-hostile-");

    // The upload's settings are the world's: the next test's world starts with the defaults again.
    public HostileFtpServerTests()
    {
        FtpWebTools.DeadlineMs = DeadlineMs;
        Log.LogLv = eLogLevel.LV_DEBUG;
        Log.LogOutput = 1;
    }

    public void Dispose()
    {
        _local.Dispose();
        _log.Dispose();
        _world.Dispose();
    }

    public static TheoryData<string, FtpMisdeed, string, bool> Servers => new()
    {
        // because, what the server does, the reason given, whether it is raised (connecting) or logged (transferring)
        { "a greeting flooded without a line end", FtpMisdeed.FloodsItsGreeting, "a reply line longer than 8192 bytes", true },
        { "a greeting dripped a byte every 2 s", FtpMisdeed.DripsItsGreeting, "did not finish within 3 s", true },
        { "a connection accepted and never greeted", FtpMisdeed.NeverGreets, "did not finish within 3 s", true },
        { "an answer flooded after the login", FtpMisdeed.FloodsAfterTheLogin, "a reply line longer than 8192 bytes", false },
    };

    [Theory, MemberData(nameof(Servers))]
    public void EachCallFailsWithinItsDeadlineWithMemoryBounded(string because, FtpMisdeed misdeed, string reason, bool raised)
    {
        using var server = new HostileFtpServer(misdeed);
        FtpWebTools.Configure(server.BaseUrl, "logbox1", "secret");
        var path = _local.File("run.txt");
        File.WriteAllText(path, "a run log");

        // On a thread of its own, so that a call that never ends fails the test instead of hanging it.
        bool? result = null;
        Exception? thrown = null;
        var clock = Stopwatch.StartNew();
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var call = new Thread(() =>
        {
            try { result = FtpWebTools.UploadFile(path, "Log/", "1234-run.txt"); }
            catch (Exception e) { thrown = e; }
        });
        call.Start();
        Assert.True(call.Join(TimeSpan.FromSeconds(20)), $"{because}: the call still runs after 20 s");
        var took = clock.Elapsed;
        var taken = GC.GetTotalAllocatedBytes(precise: true) - allocated;

        Assert.True(took < TimeSpan.FromMilliseconds(DeadlineMs + 3000), $"{because}: the call took {took.TotalSeconds:0.0} s");
        Assert.True(taken < 16L << 20, $"{because}: {taken >> 20} MB allocated while the server sent {server.Sent >> 20} MB");
        Assert.NotEqual(true, result);
        Assert.DoesNotContain("上传成功", _log.Messages);
        Assert.False(FtpWebTools.IsUploading);
        if (raised)
        {
            Assert.True(thrown != null, $"{because}: nothing was raised");
            Assert.Contains(reason, thrown!.Message);
        }
        else
        {
            Assert.Null(thrown);
            Assert.Contains(_log.Messages, m => m.Contains("因the log server sent " + reason + ",无法完成上传"));
        }
    }
}
