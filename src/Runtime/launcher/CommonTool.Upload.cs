using System.Globalization;
using Engine.Scene;

public static partial class CommonTool
{
    /// <summary>
    /// Uploads the current run log into the log server's folder "Log/" as "uid-file name". Needs the
    /// console host on "LogManager" and a logged-in user from the game module; a failed login or an
    /// unreachable server is raised to the caller.
    /// </summary>
    public static void UploadLog()
    {
        var manager = GameObject.Find("LogManager");
        var host = manager?.GetComponent<LogComponent>();
        if (host == null)
        {
            Log.Error("日志组件为空,上传失败");
            return;
        }
        var uidText = StartUp.assembly?.CallFunction("Utility", null, "GetUid", null)?.ToString();
        if (!uint.TryParse(uidText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var uid) || uid == 0) return;
        var path = host.GetLogOutPath();
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("当前日志为空");
            return;
        }
        if (!File.Exists(path.Replace('\\', '/'))) return;
        if (FtpWebTools.IsUploading)
        {
            StartUp.assembly?.CallFunction("Utility", null, "ShowTips", new object?[] { "正在上传日志到FTP上，请稍候" });
            return;
        }
        FtpWebTools.UploadFile(path, "Log/", string.Format(CultureInfo.InvariantCulture, "{0}-{1}", uid, Path.GetFileName(path)));
    }
}
