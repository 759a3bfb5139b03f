using System.Globalization;

namespace Engine.Storage;

/// <summary>
/// Names a process so that the name still tells it apart after its id is reused: "pid-start", the start
/// being the clock ticks after boot at which the kernel started it (/proc/PID/stat). Where /proc is not
/// there the stamp is the id alone.
/// </summary>
internal static class ProcessStamp
{
    public static readonly string Current = Of(Environment.ProcessId) ?? Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether the process a stamp names is running: its id is live and, when the stamp has a start, it
    /// started then. Null when the text is no stamp.
    /// </summary>
    public static bool? IsRunning(string stamp)
    {
        var dash = stamp.IndexOf('-');
        var idText = dash < 0 ? stamp : stamp[..dash];
        if (!int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || pid <= 0) return null;
        if (dash >= 0)
        {
            if (!long.TryParse(stamp.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out _)) return null;
            if (Directory.Exists("/proc/self")) return Of(pid) == stamp;
        }
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static string? Of(int pid)
    {
        try
        {
            var stat = File.ReadAllText("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/stat");
            // The command name, in parentheses, may hold blanks and parentheses: fields are counted after the last ')'.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Field 3 is the state (Z: dead, not yet reaped), field 22 the start.
            if (fields.Length <= 19 || fields[0] == "Z") return null;
            return pid.ToString(CultureInfo.InvariantCulture) + "-" + fields[19];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException) { return null; }
    }
}
