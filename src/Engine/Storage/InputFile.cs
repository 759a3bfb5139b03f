namespace Engine.Storage;

/// <summary>Checks a file named by the user before it is read: it must be a regular file within a size limit.</summary>
public static class InputFile
{
    /// <summary>Why the file cannot be read, or null when it can.</summary>
    public static string? Check(string path, long limit)
    {
        var (kind, size) = FileKinds.Of(path);
        return kind switch
        {
            FileKind.Missing => "does not exist",
            FileKind.Directory => "is a folder, not a file",
            FileKind.Regular when size > limit => $"is {size:N0} bytes, more than the {limit:N0} allowed",
            FileKind.Regular => null,
            _ => "is not a regular file (a device or a pipe)",
        };
    }
}
