using Engine.Logging;
using Engine.Storage;
using Engine.Testing;

namespace Runtime.Tests.Diagnostics;

/// <summary>A headless world with a fresh run log folder; the diagnostics' state is the world's, so it starts fresh too.</summary>
public sealed class DiagnosticsWorld : IDisposable
{
    public DiagnosticsWorld(int width = 750, int height = 1334)
    {
        Headless = new HeadlessWorld(width, height);
        EngineLog.Console.Silent = true;
    }

    public HeadlessWorld Headless { get; }
    public string DocFolder => Path.Combine(Folders.PersistentDataPath, "doc");

    /// <summary>The run log's text as another process would see it now.</summary>
    public static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public void Dispose() => Headless.Dispose();
}
