using Engine.Testing;
using TestSupport;

namespace Runtime.Tests.Launcher;

/// <summary>
/// Against a real FTP server on loopback, on 127.0.0.2: the client's connections go through relays on
/// 127.0.0.1, so a data connection sent to the relay's address instead of the server's would fail here.
/// </summary>
public sealed class FtpWebToolsScenarios : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly LoopbackFtpServer _server;
    private readonly TempFolder _local = new("ftp-local-");

    public FtpWebToolsScenarios()
    {
        RealParts.Require(RealPart.FtpServer);
        _server = new LoopbackFtpServer(host: "127.0.0.2");
        Directory.CreateDirectory(Path.Combine(_server.Root, "Log"));
        FtpWebTools.Configure(_server.BaseUrl, _server.User, _server.Password);
        Log.LogLv = eLogLevel.LV_DEBUG;
        Log.LogOutput = 1;
    }

    public void Dispose()
    {
        _local.Dispose();
        _server.Dispose();
        _log.Dispose();
        _world.Dispose();
    }

    private string LocalFile(string name, int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        var path = _local.File(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2048)]
    [InlineData(5000)]
    public void FilesArriveByteForByte(int size)
    {
        var path = LocalFile("2024_05_01_10_00_00.txt", size);
        Assert.True(FtpWebTools.UploadFile(path, "Log/", "1234-2024_05_01_10_00_00.txt"));
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(Path.Combine(_server.Root, "Log", "1234-2024_05_01_10_00_00.txt")));
        Assert.False(FtpWebTools.IsUploading);
        Assert.Contains("上传成功", _log.Messages);
    }

    [Fact]
    public void ABackslashPathIsReadThroughItsForwardSlashForm()
    {
        var path = LocalFile("run.txt", 100);
        Assert.True(FtpWebTools.UploadFile(path.Replace('/', '\\'), "Log/", "run.txt"));
        Assert.True(File.Exists(Path.Combine(_server.Root, "Log", "run.txt")));
    }

    [Fact]
    public void AWrongPasswordIsRaisedAndLeavesTheFlagDown()
    {
        FtpWebTools.Configure(_server.BaseUrl, _server.User, "wrong-password");
        var path = LocalFile("run.txt", 10);
        Assert.ThrowsAny<Exception>(() => FtpWebTools.UploadFile(path, "Log/", "run.txt"));
        Assert.False(FtpWebTools.IsUploading);
        Assert.DoesNotContain(_log.Messages, m => m.Contains("wrong-password") || m.Contains(_server.Password));
    }

    [Fact]
    public void ARefusalAtTheEndIsAFailureWithNoSuccessLine()
    {
        var path = LocalFile("run.txt", 3000);
        Assert.False(FtpWebTools.UploadFile(path, "Log/", "refuse-run.txt"));
        Assert.DoesNotContain("上传成功", _log.Messages);
        Assert.Contains(_log.Messages, m => m.Contains("无法完成上传") && m.Contains("451"));
        Assert.False(FtpWebTools.IsUploading);
    }

    [Fact]
    public void StreamsListsAndDownloads()
    {
        Assert.True(FtpWebTools.UploadStream(new MemoryStream("hello 你好"u8.ToArray()), "Log/", "a.txt"));
        Assert.True(FtpWebTools.UploadStream(new MemoryStream(new byte[5000]), "Log/", "b.txt"));
        Assert.Equal(new[] { "a.txt", "b.txt" }, FtpWebTools.ListFtpFiles("Log/").OrderBy(n => n));

        var dir = _local.Path + "/";
        FtpWebTools.DownloadFile("Log/", dir, "a.txt");
        Assert.Equal("hello 你好", File.ReadAllText(_local.File("a.txt")));
        Assert.Contains(_log.Messages, m => System.Text.RegularExpressions.Regex.IsMatch(m, @"\[info\]a\.txt下载成功 frame:-?\d+$"));

        // A failed download keeps what was there.
        File.WriteAllText(_local.File("missing.txt"), "old");
        FtpWebTools.DownloadFile("Log/", dir, "missing.txt");
        Assert.Equal("old", File.ReadAllText(_local.File("missing.txt")));

        // A folder path without a separator joins directly onto the name.
        FtpWebTools.DownloadFile("Log/", _local.File("pre"), "a.txt");
        Assert.True(File.Exists(_local.File("prea.txt")));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("sub/file.txt")]
    [InlineData("sub\\file.txt")]
    [InlineData("nul\0.txt")]
    public void DownloadRefusesNamesThatLeaveTheFolder(string name)
    {
        Assert.Throws<ArgumentException>(() => FtpWebTools.DownloadFile("Log/", _local.Path + "/", name));
    }
}
