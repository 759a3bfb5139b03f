using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using Engine.Serialization;

namespace Runtime.Tests.Diagnostics;

/// <summary>A headless world with the console host on "LogManager", and helpers to read what it drew.</summary>
public sealed class ConsoleFixture : IDisposable
{
    /// <param name="fields">JSON members of the host's fields as the launcher scene sets them, e.g. "\"_logType\": 2".</param>
    /// <param name="beforeHost">Runs in the new world before the host is made (facts it reads when it starts).</param>
    public ConsoleFixture(int width = 750, int height = 1334, string fields = "", Action? beforeHost = null)
    {
        World = new DiagnosticsWorld(width, height);
        beforeHost?.Invoke();
        DiagnosticsComponents.Register();
        SceneLoader.LoadText(SceneWith(fields), "launcher.json");
        Host = World.Headless.World.Find("LogManager")!.GetComponent<LogComponent>()!;
    }

    public static string SceneWith(string fields) =>
        "{ \"name\": \"Launcher\", \"objects\": [ { \"name\": \"LogManager\", \"components\": [ { \"type\": \"LogComponent\", \"fields\": { " + fields + " } } ] } ] }";

    public DiagnosticsWorld World { get; }
    public LogComponent Host { get; }
    public Engine.Testing.HeadlessWorld Headless => World.Headless;
    public RecordingBackend Backend => World.Headless.Backend;
    public LogController Model => Host.Model!;
    public T Piece<T>() where T : BaseLogChild => Host.GetChild<T>()!;

    /// <summary>Steps one frame and returns what it drew.</summary>
    public IReadOnlyList<DrawCommand> Frame()
    {
        Backend.BeginFrame(Color.Black);
        Headless.Step();
        var drawn = Backend.Commands.ToList();
        Backend.EndFrame();
        return drawn;
    }

    /// <summary>Steps until the scripted input has run out.</summary>
    public void Drain()
    {
        while (Headless.Script.PendingFrames > 0) Frame();
        Frame();
    }

    public void Log(int count, string prefix = "entry ", LogType type = LogType.Log)
    {
        for (var i = 0; i < count; i++) EngineLog.Write(type, prefix + i);
    }

    public static IEnumerable<DrawCommand> Texts(IEnumerable<DrawCommand> drawn, string prefix) =>
        drawn.Where(c => c.Kind == "text" && c.Text!.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Where a texture was first drawn in a frame (its centre), for clicking it: the bar draws first.</summary>
    public Vector2 CentreOf(Texture texture)
    {
        var c = Frame().First(x => x.Texture == texture && x.Kind == "texture");
        return c.Rect.Center;
    }

    /// <summary>Clicks a window point (GUI pixels, top-left origin) and steps through press and release.</summary>
    public void Click(Vector2 at)
    {
        Headless.Script.Click(at.X, at.Y);
        Frame();
        Frame();
        Frame();
    }

    public void Dispose() => World.Dispose();
}
