/*
 * Holds the data behind the console's entries. OneLog carries an entry's text and type, and its
 * _sampleId is the index LogStack uses to find the matching Sample. ExternOneLog instead keeps the
 * two side by side.
 */
using System.Globalization;
using System.Text;
using Engine.Logging;

/// <summary>One console entry.</summary>
public sealed class OneLog
{
    public int _count = 1;
    public LogType _logType = LogType.Error;
    public string _condition = "";
    public string _stacktrace = "";
    public int _sampleId;

    /// <summary>
    /// The strings are shared, which is harmless as they cannot change; the copy's count and sample
    /// index can then change on their own.
    /// </summary>
    public OneLog CreateCopy() => new()
    {
        _count = _count,
        _logType = _logType,
        _condition = _condition,
        _stacktrace = _stacktrace,
        _sampleId = _sampleId,
    };

    /// <summary>
    /// Clears the builder first, so one builder can serve many entries, but whatever the caller had
    /// in it is lost.
    /// </summary>
    public string ToMString(StringBuilder builder)
    {
        builder.Clear();
        builder.Append(_logType.ToString()).Append('\n').Append(_condition).Append('\n').Append(_stacktrace);
        return builder.ToString();
    }
}

/// <summary>The app's state when an entry was taken.</summary>
public sealed class Sample
{
    public float _time;
    public float _memory;
    public float _fps;
    public string _sceneName = "";
    public string _fpsText = "";
    private string _strMemory = "";
    private string _strTime = "";

    public string StringMemory
    {
        get
        {
            // Formatted on first read and then kept, so _memory must be set before that; later
            // changes do not show.
            if (_strMemory.Length == 0) _strMemory = _memory.ToString("0.00", CultureInfo.InvariantCulture);
            return _strMemory;
        }
    }

    public string StringTime
    {
        get
        {
            // Kept after the first read like the memory text; a _time of 1.5 gives "1.500".
            if (_strTime.Length == 0) _strTime = _time.ToString("0.000", CultureInfo.InvariantCulture);
            return _strTime;
        }
    }

    public static int MemSize() => 13;
}

/// <summary>An entry read back from the run log, with its sample.</summary>
public sealed class ExternOneLog
{
    public OneLog log = new();
    public Sample sample = new();
}

/// <summary>Entries by kind: plain logs, warnings, and everything else.</summary>
public sealed class ErrorCounter
{
    public int log;
    public int warning;
    public int error;

    public void Clear()
    {
        log = 0;
        warning = 0;
        error = 0;
    }
}
