using System.Globalization;
using System.Text;
using Engine.Logging;
using Engine.Scene;

/// <summary>Levels of <see cref="Log"/>; a call outputs only when <see cref="Log.LogLv"/> is not above its level.</summary>
public enum eLogLevel
{
    LV_DEBUG = 0,
    LV_INFO = 1,
    LV_WARNING = 2,
    LV_ERROR = 3,
    LV_EXCEPTION = 4,
    LV_BATTLE = 5,
    LV_MAX = 6,
}

/// <summary>Output bits of <see cref="Log.LogOutput"/>.</summary>
[Flags]
public enum eLogOutputType : uint
{
    /// <summary>The engine's console log (and so the file log, which listens to it).</summary>
    Console = 1,
    /// <summary>The <see cref="Log.MsgFun"/> subscribers; writes no file itself.</summary>
    File = 2,
}

public delegate void RegistFunction(string line);

/// <summary>
/// The toolkit's levelled logger. A line is the local time, the tag, the parts with nothing between
/// them, then " frame:" and <see cref="FrameCount"/>. Below the level nothing is built or allocated.
/// Its settings and sinks are the current world's, so a new world starts at the debug level with no
/// output; with no world it logs nothing, setting the level or adding a sink is refused, and output bits
/// written are not kept.
/// </summary>
[LogForwarder]
public static class Log
{
    /// <summary>A world's logger settings and sinks; any thread reads them.</summary>
    internal sealed class Settings
    {
        internal static readonly Settings Idle = new();

        public volatile eLogLevel Level = eLogLevel.LV_DEBUG;
        public uint Output;
        public volatile int FrameCount;
        public RegistFunction? Sinks;
    }

    private static readonly PerWorld<Settings> s_settings = new(() => new Settings());

    private static Settings Now => s_settings.ValueOrNull ?? Settings.Idle;

    public const string DataFormat = "yyyy-MM-dd HH:mm:ss:ffffff";

    private const string DebugTag = "[debug]";
    private const string InfoTag = "[info]";
    private const string WarningTag = "<color=yellow>[warning]</color>";
    private const string ErrorTag = "<color=red>[error]</color>";

    public static eLogLevel LogLv
    {
        get => Now.Level;
        set => s_settings.Value.Level = value;
    }

    /// <summary>The output bits, by reference so flag helpers can change them in place; with no world a throwaway that keeps nothing.</summary>
    public static ref uint LogOutput => ref (s_settings.ValueOrNull ?? new Settings()).Output;

    public static int FrameCount
    {
        get => Now.FrameCount;
        set => s_settings.Value.FrameCount = value;
    }

    /// <summary>Sinks of output bit 2. The list is swapped atomically, so any thread may subscribe.</summary>
    public static event RegistFunction? MsgFun
    {
        add { var s = s_settings.Value; lock (s) s.Sinks += value; }
        remove { if (s_settings.Existing is { } s) lock (s) s.Sinks -= value; }
    }

    // One builder per thread, so a call from a worker thread cannot tear a main-thread line.
    [ThreadStatic] private static StringBuilder? m_st;

    public static void Debug(string msg)
    {
        var s = Now;
        if (s.Level > eLogLevel.LV_DEBUG || !IntUtilsBits.Has(s.Output, 1)) return;
        EngineLog.Log(Build(DebugTag, new ReadOnlySpan<string>(ref msg)));
    }

    public static void Debug(string[] msg)
    {
        var s = Now;
        if (s.Level > eLogLevel.LV_DEBUG || !IntUtilsBits.Has(s.Output, 1)) return;
        EngineLog.Log(Build(DebugTag, msg));
    }

    public static void Info(string msg)
    {
        if (Now.Level > eLogLevel.LV_INFO) return;
        Emit(InfoTag, new ReadOnlySpan<string>(ref msg), LogType.Log, withStack: false);
    }

    public static void Warning(string msg)
    {
        if (Now.Level > eLogLevel.LV_WARNING) return;
        Emit(WarningTag, new ReadOnlySpan<string>(ref msg), LogType.Warning, withStack: false);
    }

    public static void Warning(string[] msg)
    {
        if (Now.Level > eLogLevel.LV_WARNING) return;
        Emit(WarningTag, msg, LogType.Warning, withStack: false);
    }

    public static void Error(string msg)
    {
        if (Now.Level > eLogLevel.LV_ERROR) return;
        Emit(ErrorTag, new ReadOnlySpan<string>(ref msg), LogType.Error, withStack: true);
    }

    public static void Error(string[] msg)
    {
        if (Now.Level > eLogLevel.LV_ERROR) return;
        Emit(ErrorTag, msg, LogType.Error, withStack: true);
    }

    public static void Exception(string msg)
    {
        if (Now.Level > eLogLevel.LV_EXCEPTION) return;
        Emit("", new ReadOnlySpan<string>(ref msg), LogType.Error, withStack: true);
    }

    public static void Exception(string[] msg)
    {
        if (Now.Level > eLogLevel.LV_EXCEPTION) return;
        Emit("", msg, LogType.Error, withStack: true);
    }

    /// <summary>No line is built: the engine gets the exception's full text as an error entry.</summary>
    public static void Exception(System.Exception e)
    {
        if (Now.Level > eLogLevel.LV_EXCEPTION) return;
        var s = Now;
        if (IntUtilsBits.Has(s.Output, 1)) EngineLog.LogError(e.ToString());
        if (IntUtilsBits.Has(s.Output, 2) && s.Sinks is { } sinks) sinks(e.Message + "/" + Environment.StackTrace);
    }

    public static void Assert(bool condition, string info = "fatal error")
    {
        if (!condition) Error(info);
    }

    /// <summary>The line for the tag and parts; outputs nothing.</summary>
    public static string BuildString(string prefix, string[] msg) => Build(prefix, msg);

    private static void Emit(string tag, ReadOnlySpan<string> parts, LogType type, bool withStack)
    {
        var s = Now;
        var sinks = IntUtilsBits.Has(s.Output, 2) ? s.Sinks : null;
        var console = IntUtilsBits.Has(s.Output, 1);
        if (!console && sinks == null) return;
        var line = Build(tag, parts, s.FrameCount);
        if (console) EngineLog.Write(type, line);
        if (sinks != null) sinks(withStack ? line + "/" + Environment.StackTrace : line);
    }

    private static string Build(string prefix, ReadOnlySpan<string> parts) => Build(prefix, parts, Now.FrameCount);

    private static string Build(string prefix, ReadOnlySpan<string> parts, int frame)
    {
        var st = m_st ??= new StringBuilder(256);
        st.Clear();
        Span<char> stamp = stackalloc char[32];
        // The invariant culture keeps the colons literal: in a custom format they are the culture's time separator.
        DateTime.Now.TryFormat(stamp, out var written, DataFormat, CultureInfo.InvariantCulture);
        st.Append(stamp[..written]).Append(prefix);
        foreach (var p in parts) st.Append(p);
        st.Append(" frame:").Append(frame);
        var line = st.ToString();
        // A huge line should not pin a huge buffer for the rest of the thread's life.
        if (st.Capacity > 16 * 1024) m_st = null;
        return line;
    }
}

internal static class IntUtilsBits
{
    public static bool Has(uint a, uint b) => (a & b) != 0;
}
