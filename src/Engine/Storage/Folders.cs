namespace Engine.Storage;

/// <summary>
/// Where the engine keeps things: persistent data (per user), streaming assets (packaged content
/// beside the program) and data (the program's folder). Each can be set by a setting or a test.
/// </summary>
public static class Folders
{
    private static string? s_persistent;
    private static string? s_streaming;
    private static string? s_data;

    /// <summary>Application name used for the per-user folder.</summary>
    public static string AppName { get; set; } = "resident";

    public static string PersistentDataPath
    {
        get => s_persistent ??= DefaultPersistent();
        set => s_persistent = value;
    }

    public static string StreamingAssetsPath
    {
        get => s_streaming ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => s_streaming = value;
    }

    public static string DataPath
    {
        get => s_data ??= AppContext.BaseDirectory.TrimEnd('/');
        set => s_data = value;
    }

    private static string DefaultPersistent()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, AppName);
    }

    internal static void ResetForTests()
    {
        s_persistent = s_streaming = s_data = null;
    }
}
