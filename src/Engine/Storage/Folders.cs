using Engine.Scene;

namespace Engine.Storage;

/// <summary>
/// Where the current world keeps things: persistent data (per user), streaming assets (packaged content
/// beside the program) and data (the program's folder). A world is given them when it is made
/// (<see cref="WorldOptions"/>) and may move them later; with no world they read as the defaults, which
/// is what settings checks and tools see, and setting them is refused.
/// </summary>
public static class Folders
{
    /// <summary>Application name used for the per-user folder.</summary>
    public static string AppName => "resident";

    private static FolderSet Now => World.CurrentOrNull?.Folders ?? FolderSet.Defaults;

    public static string PersistentDataPath
    {
        get => Now.Persistent;
        set => World.Current.Folders.Persistent = value;
    }

    public static string StreamingAssetsPath
    {
        get => Now.Streaming;
        set => World.Current.Folders.Streaming = value;
    }

    public static string DataPath
    {
        get => Now.Data;
        set => World.Current.Folders.Data = value;
    }

    internal static string DefaultPersistent()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, AppName);
    }

    internal static string DefaultStreaming() => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    internal static string DefaultData() => AppContext.BaseDirectory.TrimEnd('/');
}

/// <summary>A world's three folders.</summary>
internal sealed class FolderSet
{
    /// <summary>What the folders read as while no world exists. Never written.</summary>
    internal static FolderSet Defaults => new(null, null, null);

    public FolderSet(string? persistent, string? streaming, string? data)
    {
        Persistent = persistent ?? Folders.DefaultPersistent();
        Streaming = streaming ?? Folders.DefaultStreaming();
        Data = data ?? Folders.DefaultData();
    }

    public string Persistent;
    public string Streaming;
    public string Data;
}
