using System.Net.Sockets;
using Engine.Logging;
using Engine.Scene;
using FluentFTP;
using FluentFTP.Exceptions;
using zk;

/// <summary>
/// The one FTP server that collects run logs. Every operation is synchronous on the caller's thread,
/// logs in with its own control connection and transfers in binary. The server, user and password are
/// settings (<see cref="Configure"/>), never logged and never put into a logged address. Each call has one
/// deadline (<see cref="DeadlineMs"/>) and holds its caller no longer; a server that drips, floods a reply
/// without a line end or never greets fails the call. The settings and the upload flag are the current world's.
/// </summary>
public static class FtpWebTools
{
    private sealed class Settings
    {
        public string Server = "", User = "", Password = "";
        public bool ExplicitTls;
        public volatile bool IsUploading;
        public int ConnectTimeoutMs = 10_000, TransferTimeoutMs = 30_000, DeadlineMs = 30_000;
    }

    private static readonly PerWorld<Settings> s_settings = new(() => new Settings());
    private static readonly Settings s_defaults = new();
    // With no world the settings read as a new world's (the settings checks show the defaults); setting them is refused.
    private static Settings Now => s_settings.ValueOrNull ?? s_defaults;
    private static Settings S => s_settings.Value;

    private static string FTPCONSTR { get => Now.Server; set => S.Server = value; }
    private static string FTPUSERNAME { get => Now.User; set => S.User = value; }
    private static string FTPPASSWORD { get => Now.Password; set => S.Password = value; }
    private static bool s_explicitTls { get => Now.ExplicitTls; set => S.ExplicitTls = value; }

    /// <summary>True while <see cref="UploadFile"/> is transferring.</summary>
    public static bool IsUploading
    {
        get => Now.IsUploading;
        set => S.IsUploading = value;
    }

    /// <summary>Connect and per-read time-outs, so a dead server cannot hold the frame for long.</summary>
    public static int ConnectTimeoutMs { get => Now.ConnectTimeoutMs; set => S.ConnectTimeoutMs = value; }
    public static int TransferTimeoutMs { get => Now.TransferTimeoutMs; set => S.TransferTimeoutMs = value; }

    /// <summary>The most one call may take, connecting, logging in, transferring and closing included.</summary>
    public static int DeadlineMs { get => Now.DeadlineMs; set => S.DeadlineMs = value; }

    private const int ChunkSize = 2048;

    /// <summary>Sets the server ("ftp://host[:port]/"), the login and whether to use explicit TLS.</summary>
    public static void Configure(string baseUrl, string user, string password, bool explicitTls = false)
    {
        if (!baseUrl.EndsWith('/')) baseUrl += "/";
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || uri.Scheme != "ftp" || uri.UserInfo.Length > 0)
            throw new ArgumentException("the FTP server must be an address of the form ftp://host[:port]/ without a login in it", nameof(baseUrl));
        FTPCONSTR = baseUrl;
        FTPUSERNAME = user ?? "";
        FTPPASSWORD = password ?? "";
        s_explicitTls = explicitTls;
    }

    public static bool IsConfigured => Now.Server.Length > 0;

    /// <summary>
    /// Sends a local file as base + <paramref name="ftpPath"/> + <paramref name="fileName"/>. True once the
    /// server has confirmed the whole transfer; false with a logged reason otherwise. A missing file, a bad
    /// address, no connection or a refused login are raised to the caller.
    /// </summary>
    public static bool UploadFile(string localFilePath, string ftpPath, string fileName)
    {
        // One normalised path for both the size and the open: a backslash path must work on Linux too.
        var path = localFilePath.Replace('\\', '/');
        var size = new FileInfo(path).Length;
        using var call = NewCall();
        using var client = Connect(call);
        using var local = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        IsUploading = true;
        try
        {
            // The client's upload reads the server's final reply: success is reported only after the
            // server has confirmed the whole transfer, never on the strength of bytes written.
            var status = client.UploadStream(local, ftpPath + fileName, FtpRemoteExists.NoCheck, createRemoteDir: false);
            if (status != FtpStatus.Success) throw new FtpException($"{ftpPath + fileName}: {client.LastReply.Code} {client.LastReply.Message}".Trim());
            if (local.Position != size) throw new IOException($"sent {local.Position} of {size} bytes");
            EngineLog.Log("上传成功");
            ModuleCall("Common", "CopyTextToClipBoard", fileName);
            ModuleCall("Utility", "ShowTips", "上传成功,文件名已复制到粘贴板");
            return true;
        }
        catch (Exception e)
        {
            Log.Info(string.Format("因{0},无法完成上传", Reason(call.Explain(e))));
            return false;
        }
        finally
        {
            IsUploading = false;
        }
    }

    /// <summary>The innermost message: the client wraps the server's reply in its own.</summary>
    private static string Reason(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e.Message;
    }

    /// <summary>Sends what remains of a stream; the stream is closed afterwards.</summary>
    public static bool UploadStream(Stream stream, string ftpPath, string fileName)
    {
        using var call = NewCall();
        using var client = Connect(call);
        try
        {
            var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            buffer.Position = 0;
            var status = client.UploadStream(buffer, ftpPath + fileName, FtpRemoteExists.NoCheck, createRemoteDir: false);
            if (status != FtpStatus.Success) throw new FtpException($"{ftpPath + fileName}: {client.LastReply.Code} {client.LastReply.Message}".Trim());
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(string.Format("因{0},无法完成上传", Reason(call.Explain(e))));
            return false;
        }
        finally
        {
            stream.Dispose();
        }
    }

    /// <summary>The names in a folder, in the server's order; what was read before a failure.</summary>
    public static List<string> ListFtpFiles(string ftpPath)
    {
        var names = new List<string>();
        using var call = NewCall();
        try
        {
            using var client = Connect(call);
            foreach (var name in client.GetNameListing(ftpPath)) names.Add(Path.GetFileName(name.TrimEnd('/')));
        }
        catch (Exception e) when (e is FtpException or IOException or SocketException or TimeoutException)
        {
            EngineLog.LogException(call.Explain(e));
        }
        return names;
    }

    /// <summary>
    /// Downloads base + <paramref name="ftpPath"/> + <paramref name="fileName"/> to <paramref name="localDir"/> +
    /// <paramref name="fileName"/> (joined as they are). The bytes go to a temporary file that replaces the
    /// target only when complete, so a failed download keeps what was there.
    /// </summary>
    public static void DownloadFile(string ftpPath, string localDir, string fileName)
    {
        // The name may come from the server's listing: it must not reach outside the folder.
        if (fileName.Length == 0 || fileName.Contains('/') || fileName.Contains('\\') || fileName.Contains("..") || fileName.Contains('\0'))
            throw new ArgumentException($"refused file name '{fileName}'", nameof(fileName));
        var target = localDir + fileName;
        var tmp = target + ".part";
        using var call = NewCall();
        try
        {
            using (var client = Connect(call))
            using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                if (!client.DownloadStream(file, ftpPath + fileName)) throw new FtpException($"{ftpPath + fileName}: the server sent nothing");
            }
            File.Move(tmp, target, overwrite: true);
            Log.Info(fileName + "下载成功");
        }
        catch (Exception e) when (e is FtpException or SocketException or TimeoutException || call.Failed)
        {
            Log.Exception(call.Explain(e));
        }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
        }
    }

    private static FtpCall NewCall() => new(TimeSpan.FromMilliseconds(DeadlineMs));

    // A failure here is raised: the call's own fault (its deadline, a reply too long) when it has one.
    private static FtpClient Connect(FtpCall call)
    {
        if (!IsConfigured) throw new InvalidOperationException("the log server is not configured (settings Ftp:Server, Ftp:User, Ftp:Password)");
        var uri = new Uri(FTPCONSTR);
        var client = new RelayedFtpClient(call, uri.Host, FTPUSERNAME, FTPPASSWORD, uri.IsDefaultPort ? 21 : uri.Port);
        client.Config.EncryptionMode = s_explicitTls ? FtpEncryptionMode.Explicit : FtpEncryptionMode.None;
        client.Config.DataConnectionType = FtpDataConnectionType.AutoPassive;
        client.Config.ConnectTimeout = ConnectTimeoutMs;
        client.Config.ReadTimeout = TransferTimeoutMs;
        client.Config.DataConnectionConnectTimeout = ConnectTimeoutMs;
        client.Config.DataConnectionReadTimeout = TransferTimeoutMs;
        client.Config.RetryAttempts = 1;
        client.Config.UploadDataType = FtpDataType.Binary;
        client.Config.DownloadDataType = FtpDataType.Binary;
        client.Config.TransferChunkSize = ChunkSize;
        // The server's working folder is its root; addresses are relative to it.
        var root = uri.AbsolutePath.TrimStart('/');
        try
        {
            client.Connect();
            if (root.Length > 0) client.SetWorkingDirectory(root);
        }
        catch (Exception e)
        {
            client.Dispose();
            if (call.Failed) throw call.Explain(e);
            throw;
        }
        return client;
    }

    /// <summary>By-name calls into the game module; a missing module or entry is logged by the loader.</summary>
    private static void ModuleCall(string className, string method, params object[] args) =>
        StartUp.assembly?.CallFunction(className, null, method, args);
}
