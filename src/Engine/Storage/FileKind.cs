using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>What a path names, as the file system says (devices and pipes look like empty files to FileInfo).</summary>
public enum FileKind { Missing, Regular, Directory, Link, Other }

/// <summary>Reads a path's type and size from stat(2) through the runtime's own native shim.</summary>
public static partial class FileKinds
{
    private const int TypeMask = 0xF000, Regular = 0x8000, Directory = 0x4000, Link = 0xA000;

    // The shim's FileStatus: Flags, Mode (int32 each), Uid, Gid (uint32 each), then Size (int64); the rest is not read.
    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct FileStatus
    {
        public int Flags;
        public int Mode;
        public uint Uid;
        public uint Gid;
        public long Size;
        public fixed long Rest[16];
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, out FileStatus status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LStat(string path, out FileStatus status);

    /// <summary>The kind of what <paramref name="path"/> names, following links unless <paramref name="followLinks"/> is false.</summary>
    public static (FileKind Kind, long Size) Of(string path, bool followLinks = true)
    {
        if ((followLinks ? Stat(path, out var s) : LStat(path, out s)) != 0) return (FileKind.Missing, 0);
        var kind = (s.Mode & TypeMask) switch
        {
            Regular => FileKind.Regular,
            Directory => FileKind.Directory,
            Link => FileKind.Link,
            _ => FileKind.Other,
        };
        return (kind, s.Size);
    }
}
