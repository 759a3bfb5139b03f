namespace Engine.Storage;

/// <summary>Tells a full disk from other write failures, so a caller can free what it wrote and say why.</summary>
public static class DiskSpace
{
    // ENOSPC and EDQUOT on Linux; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static readonly int[] s_full = [28, 122, unchecked((int)0x80070027), unchecked((int)0x80070070)];

    public static bool IsFull(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is IOException && Array.IndexOf(s_full, e.HResult) >= 0) return true;
        return false;
    }

    /// <summary>
    /// Why a write failed, in words that stay the same from one attempt to the next (a temporary file's random
    /// name would make every message new), so a caller can report it once.
    /// </summary>
    public static string Reason(Exception e) =>
        IsFull(e) ? "no space left on the disk"
        : e is UnauthorizedAccessException || e.HResult == EReadOnly ? "its folder cannot be written"
        : e.HResult == EIsDirectory ? "a folder stands where the file goes"
        : e.Message;

    private const int EReadOnly = 30, EIsDirectory = 21;

    /// <summary>Deletes a file if it can; a failure here changes nothing for the caller.</summary>
    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
