/*
 * Times sending one file of 10 MiB to a loopback FTP server, once through FtpWebTools and once
 * through a curl process. Setup creates the server, its Log folder and the random file, and must
 * configure FtpWebTools with the server's address and login before the first upload.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using TestSupport;

namespace Bench.Launcher;

/// <summary>A 10 MB run log to a loopback FTP server: the toolbox upload (2 KB chunks) against curl -T.</summary>
[MemoryDiagnoser]
public class FtpUploadBench
{
    private LoopbackFtpServer _server = null!;
    private TempFolder _dir = null!;
    private string _file = "";
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _server = new LoopbackFtpServer();
        Directory.CreateDirectory(Path.Combine(_server.Root, "Log"));
        _dir = new TempFolder("ftp-bench-");
        _file = _dir.File("run.txt");
        var bytes = new byte[10 * 1024 * 1024];
        new Random(1).NextBytes(bytes);
        File.WriteAllBytes(_file, bytes);
        FtpWebTools.Configure(_server.BaseUrl, _server.User, _server.Password);
        global::Engine.Logging.EngineLog.Enabled = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The counter modulo 4 cycles the target names from 0 to 3, so repeated uploads overwrite
    /// earlier files instead of filling the disk.
    /// </summary>
    [Benchmark]
    public bool UploadFile() => FtpWebTools.UploadFile(_file, "Log/", $"ours-{_n++ % 4}.txt");

    [Benchmark(Baseline = true)]
    public int CurlUpload()
    {
        using var p = Process.Start(new ProcessStartInfo("curl", $"-s -T \"{_file}\" --user {_server.User}:{_server.Password} {_server.BaseUrl}Log/curl-{_n++ % 4}.txt")
        {
            UseShellExecute = false,
        })!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
