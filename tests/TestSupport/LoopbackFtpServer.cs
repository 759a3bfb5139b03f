using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// A real FTP server on a loopback address (127.0.0.1 unless said; Debian's python3-pyftpdlib) serving a
/// temp folder for one user.
/// Uploads whose name contains "refuse" get a 451 as their final reply.
/// </summary>
public sealed class LoopbackFtpServer : IDisposable
{
    private readonly Process _process;
    private readonly TempFolder _root = new("ftp-root-");

    public LoopbackFtpServer(string user = "logbox1", string password = "pw!" + "2kq9Zr$x", string host = "127.0.0.1")
    {
        User = user;
        Password = password;
        Host = host;
        var script = Path.Combine(AppContext.BaseDirectory, "ftp_server.py");
        var psi = new ProcessStartInfo(Python, $"\"{script}\" --root \"{_root.Path}\" --user {user} --password \"{password}\" --host {host}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _process = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the FTP server");
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        var line = _process.StandardOutput.ReadLine();
        if (!int.TryParse(line, out var port))
            throw new InvalidOperationException($"the FTP server did not start (said '{line}'); is python3-pyftpdlib installed?");
        Port = port;
    }

    /// <summary>The interpreter that has pyftpdlib: Debian's, not whatever python3 comes first on PATH.</summary>
    public static string Python => File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";

    public int Port { get; }
    public string User { get; }
    public string Password { get; }
    public string Root => _root.Path;
    public string Host { get; }
    public string BaseUrl => $"ftp://{Host}:{Port}/";

    public void Dispose()
    {
        try { _process.Kill(entireProcessTree: true); _process.WaitForExit(5000); } catch (InvalidOperationException) { }
        _process.Dispose();
        _root.Dispose();
    }
}
