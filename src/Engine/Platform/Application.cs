namespace Engine.Platform;

/// <summary>Facts and actions of the running application.</summary>
public static class Application
{
    /// <summary>The app's version name (a build setting).</summary>
    public static string Version { get; set; } = "1.0.0";
    public static string Identifier { get; set; } = "com.resident.game";
    public static bool IsEditor => false;
    /// <summary>Whether the pointer is a finger (phones); the desktop uses the mouse.</summary>
    public static bool IsTouchPlatform { get; set; }
    public static bool RunInBackground { get; set; } = true;

    /// <summary>Opens an address with the system's handler; a stand-in records it unless one is set.</summary>
    public static IUrlOpener UrlOpener { get; set; } = new RecordingUrlOpener();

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
