using Engine.Logging;
using Engine.Scene;

namespace Corvane;

/// <summary>
/// A three-level logger for the game module over the engine's log. Setting the level also sets the run
/// log's type filter.
/// </summary>
[LogForwarder]
public static class Log
{
    private sealed class Filter { public int Bits = 255; }

    // The current world's level filter; with no world every level is on.
    private static readonly PerWorld<Filter> s_filter = new(() => new Filter());

    private static int _filter
    {
        get => s_filter.ValueOrNull?.Bits ?? 255;
        set => s_filter.Value.Bits = value;
    }

    public static void Awake() => _ = LogFileController.I;

    public static void SetFilterLevel(LogFlag level)
    {
        LogType fileFilter;
        switch (level)
        {
            case LogFlag.Error: _filter = 16; fileFilter = LogType.Error; break;
            case LogFlag.Warn: _filter = 20; fileFilter = LogType.Warning; break;
            case LogFlag.Info: _filter = 22; fileFilter = LogType.Log; break;
            default: return;
        }
        LogFileController.I.SetFilterType(fileFilter);
    }

    public static bool IsLevelEnable(LogFlag level) => (_filter & (1 << (int)level)) != 0;
    public static bool IsEnableLevelLog() => IsLevelEnable(LogFlag.Info);
    public static bool IsEnableLevelWarn() => IsLevelEnable(LogFlag.Warn);
    public static bool IsEnableLevelError() => IsLevelEnable(LogFlag.Error);

    /// <summary>Sent whatever the level: plain info has no level test.</summary>
    public static void Info(string msg) => LogInfo(LogFlag.Info, msg);

    public static void Info(Exception e)
    {
        if (IsEnableLevelLog()) LogInfo(LogFlag.Info, e.ToString());
    }

    public static void Info(string msg, params object[] args)
    {
        if (IsEnableLevelLog()) LogInfo(LogFlag.Info, Format(msg, args));
    }

    public static void Warn(string msg)
    {
        if (IsEnableLevelWarn()) LogInfo(LogFlag.Warn, msg);
    }

    public static void Warn(Exception e)
    {
        if (IsEnableLevelWarn()) LogInfo(LogFlag.Warn, e.ToString());
    }

    public static void Warn(string msg, params object[] args)
    {
        if (IsEnableLevelWarn()) LogInfo(LogFlag.Warn, Format(msg, args));
    }

    public static void Error(string msg)
    {
        if (IsEnableLevelError()) LogInfo(LogFlag.Error, msg);
    }

    public static void Error(Exception e) => Error(e.ToString());

    public static void Error(string msg, params object[] args)
    {
        if (IsEnableLevelError()) LogInfo(LogFlag.Error, Format(msg, args));
    }

    // A bad format string must not throw into the game: send the raw text with its arguments.
    private static string Format(string msg, object[] args)
    {
        try { return string.Format(msg, args); }
        catch (FormatException) { return msg + " " + string.Join(", ", args); }
    }

    private static void LogInfo(LogFlag level, string msg)
    {
        switch (level)
        {
            case LogFlag.Info: EngineLog.Write(LogType.Log, msg); break;
            case LogFlag.Warn: EngineLog.Write(LogType.Warning, msg); break;
            case LogFlag.Error: EngineLog.Write(LogType.Error, msg); break;
        }
    }
}
