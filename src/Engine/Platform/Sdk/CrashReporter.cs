using System.Text;
using Engine.Logging;
using Engine.Scene;
using Engine.Storage;

namespace Engine.Platform.Sdk;

/// <summary>Settings of the local crash reporter; id and key come from the environment or a user file.</summary>
public sealed class CrashReporterSettings
{
    public Secret AppId { get; set; } = Secret.None;
    public Secret AppKey { get; set; } = Secret.None;
}

/// <summary>
/// The crash reporter's start component. On creation it checks its id and key, then records every
/// unhandled failure (process, unobserved task, and failures the engine caught and logged) as a
/// report file under the persistent data folder.
/// </summary>
public sealed class CrashReporter : Component
{
    /// <summary>The current world's settings of the reporter.</summary>
    public static CrashReporterSettings Settings
    {
        get => World.Current.Platform.CrashReporterSettings;
        set => World.Current.Platform.CrashReporterSettings = value ?? throw new ArgumentNullException(nameof(value));
    }

    // Report names are unique in the folder, whichever world wrote them.
    private static readonly object s_fileLock = new();
    private static int s_sequence;

    public static string ReportFolder => Path.Combine(Folders.PersistentDataPath, "crash");
    public bool Running { get; private set; }

    protected internal override void OnCreate()
    {
        if (!IsAppId(Settings.AppId.Value) || !Guid.TryParseExact(Settings.AppKey.Value, "D", out _))
            EngineLog.LogWarning("crash reporter: the application id or key is missing or malformed; reports stay on this device");
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        EngineLog.MessageReceivedThreaded += OnLogEntry;
        Running = true;
    }

    protected internal override void OnDestroy()
    {
        if (!Running) return;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
        EngineLog.MessageReceivedThreaded -= OnLogEntry;
        Running = false;
    }

    private static void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) =>
        Write("unhandled", e.ExceptionObject?.ToString() ?? "unknown failure");

    private static void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) =>
        Write("unobserved-task", e.Exception.ToString());

    private static void OnLogEntry(string message, string stack, LogType type)
    {
        if (type == LogType.Exception) Write("exception", message + "\n" + stack);
    }

    /// <summary>One report per failure; written whole through a temporary file.</summary>
    public static void Write(string kind, string text)
    {
        var sb = new StringBuilder()
            .Append("kind: ").Append(kind).Append('\n')
            .Append("time: ").Append(DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture)).Append('\n')
            .Append("app: ").Append(Application.Version).Append('\n')
            .Append('\n').Append(text).Append('\n');
        try
        {
            lock (s_fileLock)
            {
                var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Interlocked.Increment(ref s_sequence):D4}.txt";
                AtomicFile.WriteAllText(Path.Combine(ReportFolder, name), sb.ToString());
            }
        }
        catch (IOException e) { Console.Error.WriteLine("crash reporter: " + e.Message); }
        catch (UnauthorizedAccessException e) { Console.Error.WriteLine("crash reporter: " + e.Message); }
    }

    private static bool IsAppId(string s) => s.Length == 10 && s.All(char.IsAsciiHexDigit);
}
