using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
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

    /// <summary>Reports kept in the report folder; beyond that the least recently written go first.</summary>
    public int MaxReports { get; set; } = 100;
}

/// <summary>
/// The crash reporter's start component. On creation it checks its id and key, then records every
/// unhandled failure (process, unobserved task, and failures the engine caught and logged) as a
/// report file under the persistent data folder. A fault that comes again (same kind, type, message and
/// top frames) is counted in its first report rather than written anew, so a component that throws
/// each frame leaves one report per run.
/// </summary>
public sealed class CrashReporter : Component
{
    /// <summary>The current world's settings of the reporter; with no world (a failure after it ended) the defaults.</summary>
    public static CrashReporterSettings Settings
    {
        get => World.CurrentOrNull?.Platform.CrashReporterSettings ?? new CrashReporterSettings();
        set => World.Current.Platform.CrashReporterSettings = value ?? throw new ArgumentNullException(nameof(value));
    }

    // With type and message these frames tell one fault from another; deeper ones vary with the caller.
    private const int KeyFrames = 5;
    private const int TrackedFaults = 1024;
    // A repeated fault rewrites its report when its count reaches a power of two, or after this long.
    private static readonly TimeSpan CountRefresh = TimeSpan.FromSeconds(10);

    private static readonly object s_fileLock = new();
    // Unique across processes, so two players on one data folder never write the same name. Made with the first
    // report: the random source starts the crypto library, which the start-up need not wait for.
    private static string? s_run;
    private static readonly Dictionary<string, Fault> s_faults = new(StringComparer.Ordinal);
    private static int s_sequence;

    private sealed class Fault(string path, string kind, string text, DateTime first)
    {
        public readonly string Path = path, Kind = kind, Text = text;
        public readonly DateTime First = first;
        public DateTime Last = first, Written;
        public long Count = 1, WrittenCount;
    }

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
        // Earlier runs may have left more reports than are kept, or a report half written: off the main thread.
        var folder = ReportFolder;
        var keep = Settings.MaxReports;
        _ = Task.Run(() =>
        {
            AtomicFile.RemoveAbandoned(folder);
            lock (s_fileLock) Prune(folder, keep);
        });
    }

    protected internal override void OnDestroy()
    {
        if (!Running) return;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
        EngineLog.MessageReceivedThreaded -= OnLogEntry;
        Running = false;
        // The counts since each report was last written.
        lock (s_fileLock)
            foreach (var f in s_faults.Values)
                if (f.Count > f.WrittenCount && Path.GetDirectoryName(f.Path) == ReportFolder) Store(f);
    }

    private static void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception x) Record("unhandled", x);
        else Record("unhandled", e.ExceptionObject?.ToString() ?? "unknown failure", "", e.ExceptionObject?.ToString() ?? "unknown failure");
    }

    private static void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) => Record("unobserved-task", e.Exception);

    private static void OnLogEntry(string message, string stack, LogType type)
    {
        if (type == LogType.Exception) Record("exception", message, stack, message + "\n" + stack);
    }

    private static void Record(string kind, Exception e) =>
        Record(kind, e.GetType().FullName + ": " + e.Message, e.StackTrace is { } s ? StackText.FromExceptionText(s) : "", e.ToString());

    /// <summary>The first time a fault is seen, a report; later, its count. Reports are written whole through a temporary file.</summary>
    private static void Record(string kind, string message, string stack, string text)
    {
        var folder = ReportFolder;
        var id = folder + "\n" + kind + "\n" + message + "\n" + TopFrames(stack);
        var now = DateTime.UtcNow;
        lock (s_fileLock)
        {
            if (s_faults.TryGetValue(id, out var seen))
            {
                seen.Count++;
                seen.Last = now;
                if (BitOperations.IsPow2(seen.Count) || now - seen.Written >= CountRefresh) Store(seen);
                return;
            }
            s_run ??= Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
            var name = string.Create(CultureInfo.InvariantCulture, $"{now:yyyyMMdd-HHmmss-fff}-{s_run}-{++s_sequence:D4}.txt");
            var fault = new Fault(Path.Combine(folder, name), kind, text, now);
            if (s_faults.Count >= TrackedFaults) s_faults.Remove(s_faults.MinBy(kv => kv.Value.Last).Key);
            s_faults[id] = fault;
            if (Store(fault)) Prune(folder, Settings.MaxReports);
        }
    }

    private static string TopFrames(string stack)
    {
        var end = 0;
        for (var i = 0; i < KeyFrames && end < stack.Length; i++)
        {
            var nl = stack.IndexOf('\n', end);
            end = nl < 0 ? stack.Length : nl + 1;
        }
        return stack[..end];
    }

    private static bool Store(Fault f)
    {
        var sb = new StringBuilder()
            .Append("kind: ").Append(f.Kind).Append('\n')
            .Append("time: ").Append(Stamp(f.First)).Append('\n')
            .Append("count: ").Append(f.Count.ToString(CultureInfo.InvariantCulture)).Append('\n')
            .Append("last: ").Append(Stamp(f.Last)).Append('\n')
            .Append("app: ").Append(Application.Version).Append('\n')
            .Append('\n').Append(f.Text).Append('\n');
        f.Written = DateTime.UtcNow;
        f.WrittenCount = f.Count;
        try
        {
            AtomicFile.WriteAllText(f.Path, sb.ToString());
            return true;
        }
        catch (IOException e) { Console.Error.WriteLine("crash reporter: " + e.Message); }
        catch (UnauthorizedAccessException e) { Console.Error.WriteLine("crash reporter: " + e.Message); }
        return false;
    }

    /// <summary>Keeps the newest <paramref name="keep"/> reports; another process may be pruning the same folder.</summary>
    private static void Prune(string folder, int keep)
    {
        List<FileInfo> reports;
        try { reports = new DirectoryInfo(folder).EnumerateFiles("*.txt").Where(r => !r.Name.StartsWith('.')).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        keep = Math.Max(1, keep);
        if (reports.Count <= keep) return;
        foreach (var old in reports.OrderBy(r => r.LastWriteTimeUtc).ThenBy(r => r.Name, StringComparer.Ordinal).SkipLast(keep))
            DiskSpace.TryDelete(old.FullName);
    }

    private static string Stamp(DateTime t) => t.ToString("O", CultureInfo.InvariantCulture);

    private static bool IsAppId(string s) => s.Length == 10 && s.All(char.IsAsciiHexDigit);
}
