using System.Diagnostics;
using System.Globalization;

namespace TestSupport;

/// <summary>
/// A real small file system for fault tests: a tmpfs of a given size mounted on a temp folder (the tests
/// run as root), optionally remounted read-only, since root ignores file permissions. Unmounted on dispose.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly TempFolder _mountPoint = new("small-disk-");

    public SmallDisk(long bytes)
    {
        Run("mount", "-t", "tmpfs", "-o", "size=" + bytes.ToString(CultureInfo.InvariantCulture), "tmpfs", Path);
    }

    public string Path => _mountPoint.Path;

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>Bytes in use on the file system, as the kernel counts them.</summary>
    public long UsedBytes
    {
        get
        {
            var info = new DriveInfo(Path);
            return info.TotalSize - info.AvailableFreeSpace;
        }
    }

    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", Path);

    /// <summary>Every file below the mount, with its size, for "nothing grew" checks.</summary>
    public SortedDictionary<string, long> Files()
    {
        var map = new SortedDictionary<string, long>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories))
            map[System.IO.Path.GetRelativePath(Path, f)] = new FileInfo(f).Length;
        return map;
    }

    public void Dispose()
    {
        try { Run("umount", Path); }
        catch (InvalidOperationException) { Run("umount", "-l", Path); }
        _mountPoint.Dispose();
    }

    private static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {err.Trim()} (the fault tests need root and tmpfs)");
    }
}
