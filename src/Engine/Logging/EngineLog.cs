using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Logging;

/// <summary>
/// The engine's log hub. Every entry reaches the threaded event on the logging thread;
/// entries logged on the main thread also reach the main-thread event. <see cref="Enabled"/>
/// silences the console sink and both events at once.
/// </summary>
public static class EngineLog
{
    [ThreadStatic] private static bool t_dispatching;
    private static readonly object s_handlersLock = new();
    private static LogHandler? s_main;
    private static LogHandler? s_threaded;

    /// <summary>When false nothing is written and no event fires.</summary>
    public static volatile bool Enabled = true;

    /// <summary>Types whose entries carry stack text; the others carry an empty stack.</summary>
    public static bool StackForAllTypes { get; set; } = true;

    /// <summary>Where the console sink writes; standard output unless replaced (tests).</summary>
    public static ConsoleSink Console { get; set; } = new(System.Console.OpenStandardOutput());

    /// <summary>Entries logged on the main thread, raised synchronously on it.</summary>
    public static event LogHandler MessageReceived
    {
        add { lock (s_handlersLock) s_main += value; }
        remove { lock (s_handlersLock) s_main -= value; }
    }

    /// <summary>Every entry, raised on the thread that logged it, possibly on several threads at once.</summary>
    public static event LogHandler MessageReceivedThreaded
    {
        add { lock (s_handlersLock) s_threaded += value; }
        remove { lock (s_handlersLock) s_threaded -= value; }
    }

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
        if (!Enabled) return;
        var message = exception.GetType().FullName + ": " + exception.Message;
        var stack = exception.StackTrace is { } s ? StackText.FromExceptionText(s) : "";
        if (exception.InnerException is { } inner)
            message += " ---> " + inner.GetType().FullName + ": " + inner.Message;
        Dispatch(message, stack, LogType.Exception);
    }

    /// <summary>Logs with an explicit type; the stack starts with this call's frame, then its caller.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Write(LogType type, string message) => Write(type, message, 1);

    private static void Write(LogType type, string message, int skipFrames)
    {
        if (!Enabled) return;
        var stack = StackForAllTypes || type is LogType.Error or LogType.Exception or LogType.Assert
            ? StackText.Capture(skipFrames)
            : "";
        Dispatch(message, stack, type);
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static void Dispatch(string message, string stack, LogType type)
    {
        Console.Write(type, message);
        if (t_dispatching) return; // a handler that logs reaches the console only
        t_dispatching = true;
        try
        {
            LogHandler? threaded, main;
            lock (s_handlersLock) { threaded = s_threaded; main = s_main; }
            Invoke(threaded, message, stack, type);
            if (main != null && Threading.MainThread.IsCurrent) Invoke(main, message, stack, type);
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

    internal static void ResetForTests()
    {
        lock (s_handlersLock) { s_main = null; s_threaded = null; }
        Enabled = true;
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
