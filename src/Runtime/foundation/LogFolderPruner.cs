using System.Globalization;
using System.Text.RegularExpressions;

namespace zk;

/// <summary>
/// The two rules by which the doc folder is pruned before a new log file is made there. The run log and
/// the file log share the folder and each keeps a number of earlier files, deleting the oldest of the rest,
/// but they judge age differently and only the file log spares what this process holds open. Every file in
/// the folder counts, whichever writer made it. A failure is thrown to the caller, which decides what it costs.
/// </summary>
internal static partial class LogFolderPruner
{
    /// <summary>
    /// The run log's rule, at its initialisation: with more than <paramref name="keep"/> files, the oldest
    /// by last write time (then by name) go until <paramref name="keep"/> are left.
    /// </summary>
    public static void ForRunLog(string folder, int keep)
    {
        var files = new DirectoryInfo(folder).GetFiles();
        if (files.Length <= keep) return;
        Array.Sort(files, (a, b) =>
        {
            var c = a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc);
            return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
        });
        for (var i = 0; i < files.Length - keep; i++) files[i].Delete();
    }

    /// <summary>
    /// The file log's rule, at its set-up: with more than <paramref name="keep"/> files, as many as are over
    /// go, oldest first (by the time in the name, else by write time), and a file this process holds open
    /// (the run log) is never deleted, so the folder may keep more.
    /// </summary>
    public static void ForFileLog(string folder, int keep)
    {
        var files = new DirectoryInfo(folder).GetFiles();
        var excess = files.Length - keep;
        if (excess <= 0) return;
        var open = OpenFiles();
        // The kernel names open files by their resolved paths, so the listing is resolved too:
        // a folder reached through a symbolic link would otherwise never match.
        var oldestFirst = files
            .Where(f => !open.Contains(Resolved(f.FullName)))
            .OrderBy(f => StampOf(f.Name) ?? f.LastWriteTime)
            .ThenBy(f => f.LastWriteTimeUtc)
            .Take(excess);
        foreach (var f in oldestFirst) f.Delete();
    }

    // The start time in a run log's or a file log's name.
    [GeneratedRegex(@"^(\d{4})[-_](\d\d)[-_](\d\d)[ _](\d\d)[：_](\d\d)[：_](\d\d)(?:：(\d{4}))?")]
    private static partial Regex Stamp();

    private static DateTime? StampOf(string name)
    {
        var m = Stamp().Match(name);
        if (!m.Success) return null;
        int N(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        try
        {
            var t = new DateTime(N(1), N(2), N(3), N(4), N(5), N(6));
            return m.Groups[7].Success ? t.AddTicks(N(7) * 1000L) : t;
        }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    // The path with every symbolic link along it followed, component by component.
    private static string Resolved(string fullPath)
    {
        var path = Path.GetPathRoot(fullPath) ?? "/";
        foreach (var part in fullPath[path.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            path = Path.Combine(path, part);
            var info = new FileInfo(path);
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                path = Resolved(target.FullName);
        }
        return path;
    }

    // The process's open files, from the kernel's table; empty where there is none.
    private static HashSet<string> OpenFiles()
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
            {
                try
                {
                    if (new FileInfo(fd).LinkTarget is { } target) set.Add(target);
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return set;
    }
}
