using System.Text;

namespace Engine.Storage;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content. A save the
/// process did not live to finish leaves its temporary file, which <see cref="RemoveAbandoned"/> clears.
/// </summary>
public static class AtomicFile
{
    /// <summary>A temporary file untouched this long is abandoned whoever made it: a save takes seconds.</summary>
    public static readonly TimeSpan AbandonedAfter = TimeSpan.FromMinutes(5);

    private const string Suffix = ".tmp";

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // The temporary file sits beside the target so the rename stays on one file system. Its name is
        // ".<target>.<writer>.<random>.tmp", the writer a process stamp, so a leftover tells whose it was.
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + ProcessStamp.Current + "." + Guid.NewGuid().ToString("N")[..8] + Suffix);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>
    /// Deletes the temporary files of interrupted saves in a folder (those of <paramref name="target"/> only,
    /// when given): each older than <see cref="AbandonedAfter"/>, or written by a process no longer running.
    /// A younger one of a live writer stays, since its save may still finish. Returns how many went.
    /// </summary>
    public static int RemoveAbandoned(string folder, string? target = null)
    {
        var prefix = "." + (target != null ? target + "." : "");
        var gone = 0;
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, prefix + "*" + Suffix))
            {
                try
                {
                    var file = new FileInfo(path);
                    if (!file.Exists) continue;
                    var young = DateTime.UtcNow - file.LastWriteTimeUtc < AbandonedAfter;
                    // A writer that cannot be told (another naming) is judged by age alone.
                    if (young && (WriterOf(Path.GetFileName(path)) is not { } writer || ProcessStamp.IsRunning(writer) != false)) continue;
                    file.Delete();
                    gone++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return gone;
    }

    // The segment before the random one: ".<target>.<writer>.<random>.tmp".
    private static string? WriterOf(string name)
    {
        var stem = name[..^Suffix.Length];
        var random = stem.LastIndexOf('.');
        var writer = random > 0 ? stem.LastIndexOf('.', random - 1) : -1;
        return writer > 0 ? stem[(writer + 1)..random] : null;
    }
}
