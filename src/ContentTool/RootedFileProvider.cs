using System.Runtime.InteropServices;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace ContentTool;

/// <summary>
/// The files under a root and nothing else: a file whose path, with every symbolic link along it
/// followed, ends outside the root reads as missing, so a link in the served folder cannot hand out the
/// rest of the disk. Links that stay inside the root are served. No listings.
/// </summary>
internal sealed class RootedFileProvider : IFileProvider, IDisposable
{
    private readonly PhysicalFileProvider _files;
    private readonly string _realRoot;

    public RootedFileProvider(string root)
    {
        _files = new PhysicalFileProvider(root, ExclusionFilters.Sensitive);
        var real = RealPath(root) ?? throw new DirectoryNotFoundException($"serve: the root {root} does not exist");
        _realRoot = real.EndsWith('/') ? real : real + "/";
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var info = _files.GetFileInfo(subpath);
        if (!info.Exists || info.IsDirectory || info.PhysicalPath is not { } path) return info;
        return RealPath(path) is { } real && real.StartsWith(_realRoot, StringComparison.Ordinal) ? info : new NotFoundFileInfo(subpath);
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    public void Dispose() => _files.Dispose();

    [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
    private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc", EntryPoint = "free")]
    private static extern void free(IntPtr p);

    // The kernel's answer, not a string walk: every link of every component is followed, "." and ".." too.
    private static string? RealPath(string path)
    {
        var p = realpath(path, IntPtr.Zero);
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { free(p); }
    }
}
