using System.Security.Cryptography;

namespace Engine.Storage;

/// <summary>
/// Writes a file the user named without trusting what is at that path: the bytes go to a new file made
/// exclusively beside it under a random name (never through a link planted there), which then replaces
/// the target only when the target is absent or a regular file. The folder must already exist.
/// </summary>
public static class OutputFile
{
    /// <summary>Throws <see cref="IOException"/> saying why the file cannot be written there.</summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes) =>
        Replace(path, bytes, "." + Path.GetFileName(path) + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + ".tmp");

    /// <param name="tempName">The temporary file's name in the target's folder (tests plant things there).</param>
    internal static void Replace(string path, ReadOnlySpan<byte> bytes, string tempName)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? throw new IOException($"{path}: no folder");
        if (FileKinds.Of(dir).Kind != FileKind.Directory) throw new IOException($"{path}: the folder {dir} does not exist");
        var target = FileKinds.Of(full, followLinks: false).Kind;
        if (target is not (FileKind.Missing or FileKind.Regular)) throw new IOException($"{path}: not a regular file; refused to replace it");
        var tmp = Path.Combine(dir, tempName);
        var made = false;
        try
        {
            // CreateNew is O_CREAT|O_EXCL: it fails on anything already there, a link included.
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                made = true;
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // Checked again just before the rename, which replaces a link itself rather than what it points to.
            if (FileKinds.Of(full, followLinks: false).Kind is not (FileKind.Missing or FileKind.Regular))
                throw new IOException($"{path}: not a regular file; refused to replace it");
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            // Only a file this call made is removed: whatever was planted at the name stays as it was.
            if (made) try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }
}
