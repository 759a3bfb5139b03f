namespace Engine.Platform;

/// <summary>
/// Facts and actions of the running application, the current world's (with no world they read as a new
/// world's, and setting them is refused).
/// </summary>
public static class Application
{
    private static PlatformServices Now => Scene.World.CurrentOrNull?.Platform ?? PlatformServices.Idle;
    private static PlatformServices Own => Scene.World.Current.Platform;

    /// <summary>The app's version name (a build setting).</summary>
    public static string Version
    {
        get => Now.Version;
        set => Own.Version = value;
    }

    public static string Identifier
    {
        get => Now.Identifier;
        set => Own.Identifier = value;
    }

    public static bool IsEditor => false;

    /// <summary>Whether the pointer is a finger (phones); the desktop uses the mouse.</summary>
    public static bool IsTouchPlatform
    {
        get => Now.IsTouchPlatform;
        set => Own.IsTouchPlatform = value;
    }

    public static bool RunInBackground
    {
        get => Now.RunInBackground;
        set => Own.RunInBackground = value;
    }

    /// <summary>Opens an address with the system's handler; a stand-in records it unless one is set.</summary>
    public static IUrlOpener UrlOpener
    {
        get => Own.UrlOpener;
        set => Own.UrlOpener = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void OpenUrl(string url) => UrlOpener.Open(url);

    /// <summary>Asks the frame loop to quit after the current frame.</summary>
    public static void Quit()
    {
        if (Scene.World.HasCurrent) Scene.World.Current.RequestQuit();
    }
}

public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Keeps the addresses it was asked to open; opens nothing.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();
    public IReadOnlyList<string> Opened { get { lock (_opened) return _opened.ToArray(); } }
    public void Open(string url) { lock (_opened) _opened.Add(url); }
}
