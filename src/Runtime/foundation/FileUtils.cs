using System.Security.Cryptography;
using System.Text;
using Engine.Storage;

namespace zk;

/// <summary>
/// File and folder operations for the game module. Walks skip hidden entries and never follow a
/// symbolic link into a folder. Whole-file writes go through a temporary file and a rename, so a crash
/// leaves the old or the new content. No operation confines its paths: callers that build paths from
/// downloaded names must check them first.
/// </summary>
public static class FileUtils
{
    private static readonly UTF8Encoding s_utf8 = new(false);

    public static void GetDirectoryFiles(string dir_path, List<string> list_files, string Contains = "")
    {
        if (string.IsNullOrEmpty(dir_path) || !Directory.Exists(dir_path)) return;
        Walk(new DirectoryInfo(dir_path), dir_path + "/", list_files, Contains ?? "");
    }

    private static void Walk(DirectoryInfo dir, string prefix, List<string> files, string contains)
    {
        foreach (var f in dir.EnumerateFiles())
            if (!Skipped(f, contains)) files.Add(prefix + f.Name);
        foreach (var d in dir.EnumerateDirectories())
            if (Enterable(d)) Walk(d, prefix + d.Name + "/", files, contains);
    }

    private static bool Skipped(FileInfo f, string contains)
    {
        if (IsHidden(f)) return true;
        if (contains.Length > 0 && f.Name.Contains(contains, StringComparison.Ordinal)) return false;
        var ext = f.Extension.ToLowerInvariant();
        return ext is ".meta" or ".svn" or ".pdb" || (ext == ".manifest" && f.Name != "assetbundles.manifest");
    }

    private static bool IsHidden(FileSystemInfo info) =>
        info.Name.StartsWith('.') || (info.Attributes & FileAttributes.Hidden) != 0;

    // A linked folder may point back up the tree; walking it could never end.
    private static bool Enterable(DirectoryInfo d) =>
        d.Name is not ("." or "..") && !IsHidden(d) && d.LinkTarget == null;

    /// <summary>Copies a tree file by file; an existing target fails the copy there (earlier copies stay).</summary>
    public static void CopyFiles(string res_path, string dst_path)
    {
        var files = new List<string>();
        GetDirectoryFiles(res_path, files, "assetbundles.manifest");
        foreach (var file in files)
        {
            // Only the leading source folder is swapped: the same text deeper in the path is a name of its own.
            var target = dst_path + file[res_path.Length..];
            var folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
            File.Copy(file, target, overwrite: false);
        }
    }

    /// <summary>Deletes the walk's files ending in <paramref name="ext"/> whose path lacks <paramref name="ignore"/>.</summary>
    public static void DeleteFiles(string path, string ext, string ignore = "")
    {
        // Every path ends with the empty text: deleting "all files" is never what an empty extension means.
        if (string.IsNullOrEmpty(ext)) return;
        var files = new List<string>();
        GetDirectoryFiles(path, files);
        foreach (var file in files)
        {
            if (!file.EndsWith(ext, StringComparison.Ordinal)) continue;
            if (!string.IsNullOrEmpty(ignore) && file.Contains(ignore, StringComparison.Ordinal)) continue;
            File.Delete(file);
        }
    }

    public static void GetDirectorys(string dir_path, List<string> list_dirs)
    {
        if (string.IsNullOrEmpty(dir_path) || !Directory.Exists(dir_path)) return;
        WalkDirs(new DirectoryInfo(dir_path), list_dirs);
    }

    private static void WalkDirs(DirectoryInfo dir, List<string> names)
    {
        foreach (var d in dir.EnumerateDirectories())
        {
            if (!Enterable(d)) continue;
            names.Add(d.Name);
            WalkDirs(d, names);
        }
    }

    /// <summary>Copies the files of one folder whose path contains ".xml"; both folders must end with a separator.</summary>
    public static void CopyXMLFolderTo(string srcDir, string dstDir)
    {
        if (!Directory.Exists(dstDir)) CreateDirectory(dstDir);
        foreach (var file in new DirectoryInfo(srcDir).EnumerateFiles())
        {
            var src = srcDir + file.Name;
            var dst = dstDir + file.Name;
            if (!src.Contains(".xml", StringComparison.Ordinal)) continue;
            Log.Debug(new[] { "srcFile:", src, " dstFile:", dst });
            File.Copy(src, dst, overwrite: true);
        }
    }

    /// <summary>Every file of the folder and its subfolders, hidden ones included; linked folders are not entered.</summary>
    public static int GetFilesCount(string folder)
    {
        var dir = new DirectoryInfo(folder);
        var count = 0;
        foreach (var _ in dir.EnumerateFiles()) count++;
        foreach (var d in dir.EnumerateDirectories())
            if (d.LinkTarget == null) count += GetFilesCount(d.FullName);
        return count;
    }

    public static void DirectoryCopy(string sourceDirName, string destDirName, bool copySubDirs)
    {
        var source = new DirectoryInfo(sourceDirName);
        if (!source.Exists)
        {
            var message = "Source directory does not exist or could not be found: " + sourceDirName;
            Log.Error(message);
            throw new DirectoryNotFoundException(message);
        }
        var from = Path.TrimEndingDirectorySeparator(source.FullName) + Path.DirectorySeparatorChar;
        var to = Path.TrimEndingDirectorySeparator(Path.GetFullPath(destDirName)) + Path.DirectorySeparatorChar;
        // With subfolders, a destination inside the source would be copied into itself without end;
        // without them only the source itself is refused, since a file cannot be copied onto itself.
        if (copySubDirs ? to.StartsWith(from, StringComparison.Ordinal) : to == from)
        {
            var message = "Destination directory lies inside the source: " + destDirName;
            Log.Error(message);
            throw new IOException(message);
        }
        Copy(source, destDirName, copySubDirs);
    }

    private static void Copy(DirectoryInfo source, string dest, bool subDirs)
    {
        if (!Directory.Exists(dest)) CreateDirectory(dest);
        foreach (var file in source.EnumerateFiles()) file.CopyTo(Path.Combine(dest, file.Name), overwrite: true);
        if (!subDirs) return;
        foreach (var d in source.EnumerateDirectories())
            if (d.LinkTarget == null) Copy(d, Path.Combine(dest, d.Name), true);
    }

    public static bool CreateDirectory(string folder)
    {
        if (string.IsNullOrEmpty(folder)) return false;
        if (Directory.Exists(folder)) return true;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                Directory.CreateDirectory(folder);
                return true;
            }
            catch (Exception e) { Log.Exception(e); }
        }
        return false;
    }

    public static bool DeleteDirectory(string folder)
    {
        if (string.IsNullOrEmpty(folder)) return false;
        if (!Directory.Exists(folder)) return true;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
                return true;
            }
            catch (Exception e) { Log.Exception(e); }
        }
        return false;
    }

    public static bool DeleteFile(string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return false;
        Exception? last = null;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                File.Delete(filePath);
                return true;
            }
            catch (Exception e) { last = e; }
        }
        Log.Exception(last!);
        return false;
    }

    /// <summary>The file's text; the empty text when it is missing, none when it cannot be read.</summary>
    public static string? ReadFileText(string folder, string fileName)
    {
        var path = folder + "/" + fileName;
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder) || !File.Exists(path)) return "";
        try { return File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }

    public static void WriteFileText(string folder, string fileName, string content)
    {
        try
        {
            if (!Directory.Exists(folder)) CreateDirectory(folder);
            AtomicFile.WriteAllBytes(folder + "/" + fileName, s_utf8.GetBytes(content));
        }
        catch (Exception e) { Log.Exception(e); }
    }

    public static byte[]? ReadFileByte(string filePath)
    {
        if (!File.Exists(filePath)) return null;
        try { return File.ReadAllBytes(filePath); }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }

    public static void WriteFileByte(string filePath, byte[] data)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        try
        {
            var folder = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) CreateDirectory(folder);
            AtomicFile.WriteAllBytes(filePath, data);
        }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>32 upper-case hex digits of the file's MD5, or "" after logging why not. Streams, so size does not matter.</summary>
    public static string GetFileMD5(string pathName)
    {
        try
        {
            using var stream = new FileStream(pathName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return Convert.ToHexString(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return "";
        }
    }

    public static string GetMD5(string content)
    {
        try { return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(content))); }
        catch (Exception e)
        {
            Log.Exception(e);
            return "";
        }
    }

    public static string GetMD5(byte[] content)
    {
        try { return Convert.ToHexString(MD5.HashData(content)); }
        catch (Exception e)
        {
            Log.Exception(e);
            return "";
        }
    }
}
