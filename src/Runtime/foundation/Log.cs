using Engine.Logging;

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
public enum eLogOutputType : uint
{
    Console = 1,
    File = 2,
}

public delegate void RegistFunction(string line);

/// <summary>The levelled logger of the toolkit (first cut; the foundation work completes it).</summary>
public static class Log
{
    public const string DataFormat = "yyyy-MM-dd HH:mm:ss:ffffff";
    public static eLogLevel LogLv = eLogLevel.LV_DEBUG;
    public static uint LogOutput;
    public static int FrameCount;
    public static event RegistFunction? MsgFun;

    public static void Debug(string msg) => Debug(new[] { msg });
    public static void Debug(string[] msg) { if (LogLv <= eLogLevel.LV_DEBUG && (LogOutput & 1) != 0) EngineLog.Log(BuildString("[debug]", msg)); }
    public static void Info(string msg) => Emit(eLogLevel.LV_INFO, "[info]", new[] { msg }, LogType.Log);
    public static void Warning(string msg) => Warning(new[] { msg });
    public static void Warning(string[] msg) => Emit(eLogLevel.LV_WARNING, "<color=yellow>[warning]</color>", msg, LogType.Warning);
    public static void Error(string msg) => Error(new[] { msg });
    public static void Error(string[] msg) => Emit(eLogLevel.LV_ERROR, "<color=red>[error]</color>", msg, LogType.Error);
    public static void Exception(string msg) => Exception(new[] { msg });
    public static void Exception(string[] msg) => Emit(eLogLevel.LV_EXCEPTION, "", msg, LogType.Error);

    public static void Exception(System.Exception e)
    {
        if (LogLv > eLogLevel.LV_EXCEPTION) return;
        if ((LogOutput & 1) != 0) EngineLog.LogException(e);
        if ((LogOutput & 2) != 0) MsgFun?.Invoke(e.Message + "/" + Environment.StackTrace);
    }

    public static void Assert(bool condition, string info = "fatal error")
    {
        if (!condition) Error(info);
    }

    public static string BuildString(string prefix, string[] msg) =>
        DateTime.Now.ToString(DataFormat, System.Globalization.CultureInfo.InvariantCulture) + prefix + string.Concat(msg) + " frame:" + FrameCount;

    private static void Emit(eLogLevel level, string tag, string[] msg, LogType type)
    {
        if (LogLv > level) return;
        var line = BuildString(tag, msg);
        if ((LogOutput & 1) != 0) EngineLog.Write(type, line);
        if ((LogOutput & 2) != 0) MsgFun?.Invoke(level >= eLogLevel.LV_ERROR ? line + "/" + Environment.StackTrace : line);
    }
}
