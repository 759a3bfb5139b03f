using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Logging;

/// <summary>
/// The engine's log hub. Every entry reaches the threaded event on the logging thread;
/// entries logged on the main thread also reach the main-thread event. <see cref="Enabled"/>
/// silences the console sink and both events at once. Handlers, switches and the console sink are the
/// current world's (a new world starts with none of the handlers and the switches on); what is added or
/// set while no world exists is the process's, and its handlers hear every entry.
/// </summary>
public static class EngineLog
{
    [ThreadStatic] private static bool t_dispatching;
    private static readonly LogHub s_process = new(new ConsoleSink(System.Console.OpenStandardOutput()));

    private static LogHub Hub => Scene.World.CurrentOrNull?.Log ?? s_process;

    /// <summary>When false nothing is written and no event fires.</summary>
    public static bool Enabled
    {
        get => Hub.Enabled;
        set => Hub.Enabled = value;
    }

    /// <summary>Types whose entries carry stack text; the others carry an empty stack.</summary>
    public static bool StackForAllTypes
    {
        get => Hub.StackForAllTypes;
        set => Hub.StackForAllTypes = value;
    }

    /// <summary>Where the console sink writes; standard output unless replaced (tests).</summary>
    public static ConsoleSink Console
    {
        get => Hub.Console;
        set => Hub.Console = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Entries logged on the main thread, raised synchronously on it.</summary>
    public static event LogHandler MessageReceived
    {
        add => Hub.AddMain(value);
        remove { Hub.RemoveMain(value); s_process.RemoveMain(value); }
    }

    /// <summary>Every entry, raised on the thread that logged it, possibly on several threads at once.</summary>
    public static event LogHandler MessageReceivedThreaded
    {
        add => Hub.AddThreaded(value);
        remove { Hub.RemoveThreaded(value); s_process.RemoveThreaded(value); }
    }

    /// <summary>
    /// A new world's part of the hub: no handlers, the switches on, a console sink on standard output.
    /// What the process logged before stays ahead of it.
    /// </summary>
    internal static LogHub NewWorldHub()
    {
        s_process.Console.Flush();
        return new(new ConsoleSink(System.Console.OpenStandardOutput()));
    }

    // Lines logged with no world have no frame to flush them.
    static EngineLog() => AppDomain.CurrentDomain.ProcessExit += static (_, _) => s_process.Console.Flush();

    // Not inlined: each public call's own frame is the first line of its stack text.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Log(object? message) => Write(LogType.Log, Text(message), 1);
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogWarning(object? message) => Write(LogType.Warning, Text(message), 1);
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogError(object? message) => Write(LogType.Error, Text(message), 1);
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogAssertion(object? message) => Write(LogType.Assert, Text(message), 1);

    public static void LogException(Exception exception)
    {
        var hub = Hub;
        if (!hub.Enabled) return;
        var message = exception.GetType().FullName + ": " + exception.Message;
        var stack = exception.StackTrace is { } s ? StackText.FromExceptionText(s) : "";
        if (exception.InnerException is { } inner)
            message += " ---> " + inner.GetType().FullName + ": " + inner.Message;
        Dispatch(hub, message, stack, LogType.Exception);
    }

    /// <summary>Logs with an explicit type; the stack starts with this call's frame, then its caller.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Write(LogType type, string message) => Write(type, message, 1);

    private static void Write(LogType type, string message, int skipFrames)
    {
        var hub = Hub;
        if (!hub.Enabled) return;
        var stack = hub.StackForAllTypes || type is LogType.Error or LogType.Exception or LogType.Assert
            ? StackText.Capture(skipFrames)
            : "";
        Dispatch(hub, message, stack, type);
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";

    // The hub is taken once per entry, so an entry logged while worlds change reaches one world's handlers whole.
    private static void Dispatch(LogHub hub, string message, string stack, LogType type)
    {
        hub.Console.Write(type, message);
        if (t_dispatching) return; // a handler that logs reaches the console only
        t_dispatching = true;
        try
        {
            var (threaded, main) = hub.Handlers;
            var (processThreaded, processMain) = ReferenceEquals(hub, s_process) ? (null, null) : s_process.Handlers;
            Invoke(threaded, message, stack, type);
            Invoke(processThreaded, message, stack, type);
            if ((main != null || processMain != null) && Threading.MainThread.IsCurrent)
            {
                Invoke(main, message, stack, type);
                Invoke(processMain, message, stack, type);
            }
        }
        finally { t_dispatching = false; }
    }

    private static void Invoke(LogHandler? handlers, string message, string stack, LogType type)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((LogHandler)d)(message, stack, type); }
            catch (Exception e)
            {
                // Never through the hub: a failing handler would fail again.
                System.Console.Error.WriteLine("log handler failed: " + e);
            }
        }
    }

}

/// <summary>
/// Stack text in the hub's form: one frame per line, "Type:Method (at file:line)". The first line is the
/// logging call's own frame and the second its caller; a call through a forwarder type (marked
/// <see cref="LogForwarderAttribute"/>) counts as one logging call, its outermost frame first.
/// </summary>
public static class StackText
{
    private static readonly ConcurrentDictionary<Type, bool> s_forwarders = new();

    /// <summary>The calling thread's stack from <paramref name="skipFrames"/> frames above the caller of this method.</summary>
    public static string Capture(int skipFrames)
    {
        var frames = new StackTrace(skipFrames + 1, true).GetFrames();
        var first = 0;
        while (first + 1 < frames.Length && IsForwarder(frames[first + 1].GetMethod()?.DeclaringType)) first++;
        var sb = new StringBuilder();
        for (var i = first; i < frames.Length; i++)
        {
            var frame = frames[i];
            var method = frame.GetMethod();
            if (method == null) continue;
            sb.Append(method.DeclaringType?.FullName ?? "?").Append(':').Append(method.Name).Append(" (");
            var file = frame.GetFileName();
            if (file != null) sb.Append("at ").Append(file).Append(':').Append(frame.GetFileLineNumber());
            sb.Append(")\n");
        }
        return sb.ToString();
    }

    private static bool IsForwarder(Type? type)
    {
        if (type == null) return false;
        return s_forwarders.GetOrAdd(type, static t =>
        {
            // Lambdas and local functions live in nested types of the forwarder.
            for (var x = t; x != null; x = x.DeclaringType)
                if (x == typeof(EngineLog) || x.IsDefined(typeof(LogForwarderAttribute), false)) return true;
            return false;
        });
    }

    internal static string FromExceptionText(string text)
    {
        var sb = new StringBuilder();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            if (line.StartsWith("at ", StringComparison.Ordinal)) line = line[3..];
            sb.Append(line).Append('\n');
        }
        return sb.ToString();
    }
}
