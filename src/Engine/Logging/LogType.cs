namespace Engine.Logging;

/// <summary>Kinds of log entry; the numbers are stable, stored and compared by callers.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives one entry: message, stack text (one frame per line, the logging call first) and type.</summary>
public delegate void LogHandler(string message, string stackTrace, LogType type);
