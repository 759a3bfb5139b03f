using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Logging;
using Engine.Scene;
using Engine.Storage;

/// <summary>
/// The run log: every engine log entry that passes the type filter, appended to one file per run under
/// the persistent "doc" folder, from whichever thread logged. Read back by the console when it opens.
/// </summary>
public sealed class LogFileController : BaseLogChild
{
    public const string DATE_FORMAT = "yyyy_MM_dd_HH_mm_ss";
    public const string END_FLAG = "--->";

    /// <summary>
    /// The false argument leaves out the byte order mark, so a new file starts directly with an
    /// entry's header.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>The current world's run log; it is closed when its world ends.</summary>
    private sealed class Held : IDisposable
    {
        public LogFileController? Controller;
        public void Dispose() => Controller?.Quit();
    }

    private static readonly PerWorld<Held> _controller = new(() => new Held());

    /// <summary>
    /// Entries written since the last flush; changed only under _lock.
    /// </summary>
    private int _fushCount;
    private readonly int _MaxFushCount = 10;
    private StreamWriter? _streamWriter;
    public FpsController? _fpsComponent;
    private readonly List<string> _logPaths = new();
    private LogType _filterLogType = LogType.Log;
    private bool _isAwake;
    private readonly int _saveName = 4;
    private readonly object _lock = new();
    private string _LogTextFolder = "";
    private bool _writeFailed;
    // The entry headers ("type:time:GC:heap:Fps:rate:SceneName:scene\n", one per type), shared by every
    // logging thread. Local time and the heap size are dear to read and the heap text dear to format, so the
    // texts are remade when their second ends, after a tenth of a second, or at once when the frame rate or
    // scene changes.
    private volatile Header? _header;

    private static readonly long HeaderRefresh = Stopwatch.Frequency / 10;

    /// <summary>
    /// Until is a Stopwatch timestamp, not a clock time. The record is replaced as a whole and its
    /// array is not changed after construction, so a thread reading _header gets texts that belong
    /// together.
    /// </summary>
    private sealed record Header(long Until, int Fps, string Scene, string[] ByType);

    /// <summary>
    /// HeaderText indexes the texts made from this array by (int)type, so each position must equal
    /// the enum value of the type in it.
    /// </summary>
    private static readonly LogType[] s_types = { LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception };

    public static LogFileController I
    {
        get
        {
            var held = _controller.Value;
            if (held.Controller != null) return held.Controller;
            var c = new LogFileController();
            held.Controller = c;
            c.Awake();
            return c;
        }
    }

    public string? LogPath { get; private set; }

    public string LogFolder
    {
        get
        {
            if (_LogTextFolder.Length == 0) _LogTextFolder = Folders.PersistentDataPath.TrimEnd('/') + "/doc/";
            return _LogTextFolder;
        }
    }

    /// <summary>
    /// _isAwake is set before the attempt, so a failed open is not retried. Subscribing comes last:
    /// if the folder or the file cannot be opened, no handler is attached.
    /// </summary>
    public override void Awake()
    {
        if (_isAwake) return;
        _isAwake = true;
        FileStream? stream = null;
        try
        {
            var folder = LogFolder;
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            // Runs before this run's name is chosen and its file opened, so pruning works on what
            // earlier runs left.
            zk.LogFolderPruner.ForRunLog(folder, _saveName);
            LogPath = Path.Combine(folder, DateTime.Now.ToString(DATE_FORMAT, CultureInfo.InvariantCulture) + ".txt");
            // Appending: a restart within the same second must not overwrite the earlier run's entries.
            stream = new FileStream(LogPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _streamWriter = new StreamWriter(stream, s_utf8) { NewLine = "\n" };
            if (!_logPaths.Contains(LogPath)) _logPaths.Add(LogPath);
            // Removing a handler that is not attached does nothing, so the pair leaves exactly one
            // subscription and no entry is written twice.
            EngineLog.MessageReceivedThreaded -= Capture;
            EngineLog.MessageReceivedThreaded += Capture;
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            // Disposing the writer also closes its stream; the second call matters when the stream
            // opened but the writer was not made.
            try { _streamWriter?.Dispose(); stream?.Dispose(); } catch (IOException) { }
            _streamWriter = null;
        }
    }

    public void SetFilterType(LogType type) => _filterLogType = type;

    internal LogType FilterType => _filterLogType;

    /// <summary>
    /// A Log filter keeps everything and an Error filter keeps only Error, dropping even Exception
    /// and Assert. With any other filter, such as Warning, only plain Log entries are dropped.
    /// </summary>
    public bool IsSkip(LogType type) => _filterLogType switch
    {
        LogType.Log => false,
        LogType.Error => type != LogType.Error,
        _ => type == LogType.Log,
    };

    private static bool HasStack(LogType type) => type is LogType.Error or LogType.Assert or LogType.Exception;

    internal void Capture(string message, string stackTrace, LogType type)
    {
        if (IsSkip(type) || _streamWriter == null) return;
        var header = HeaderText(type);
        var withStack = HasStack(type);
        // The parts go straight into the writer's buffer: nothing is built or copied per entry.
        lock (_lock)
        {
            // Checked again because Quit or a failed write on another thread may have cleared the
            // writer since the first, unlocked check.
            if (_streamWriter == null) return;
            try
            {
                _streamWriter.Write(header);
                _streamWriter.Write(message);
                _streamWriter.Write('\n');
                if (withStack)
                {
                    _streamWriter.Write(stackTrace);
                    _streamWriter.Write('\n');
                }
                _streamWriter.Write(END_FLAG + "\n");
                _fushCount++;
                // Error, Warning and Exception entries are flushed at once. Others wait in the
                // buffer until the count passes 10, so a run of plain logs is flushed at the
                // eleventh.
                if (_fushCount > _MaxFushCount || type is LogType.Error or LogType.Warning or LogType.Exception)
                {
                    _streamWriter.Flush();
                    _fushCount = 0;
                }
            }
            catch (Exception e)
            {
                // Never through the log hub: this handler would receive its own report.
                DisableAfterFailure(e);
            }
        }
    }

    /// <summary>
    /// Callers hold _lock. The field is cleared before Dispose, which may try to write the buffered
    /// text again and throw a second time.
    /// </summary>
    private void DisableAfterFailure(Exception e)
    {
        var w = _streamWriter;
        _streamWriter = null;
        try { w?.Dispose(); } catch (Exception) { }
        if (_writeFailed) return;
        _writeFailed = true;
        Console.Error.WriteLine($"run log {LogPath}: writing failed, the run log is closed: {e.Message}");
    }

    private string HeaderText(LogType type)
    {
        // The unsigned cast turns negative values into large ones, so one comparison covers both
        // ends. An unknown type borrows the Log header, and [3..] cuts off the word "Log": type 9
        // gives "9:" followed by the usual rest.
        if ((uint)type >= (uint)s_types.Length) return type + HeaderText(LogType.Log)[3..];
        var tick = Stopwatch.GetTimestamp();
        var fps = _fpsComponent?.Fps ?? -1;
        var scene = SceneName;
        var h = _header;
        // Comparing scenes by reference is cheap; an equal name in another string only costs a
        // remake. Threads may remake the header at the same time, but each returns text from its
        // own h.
        if (h == null || tick >= h.Until || h.Fps != fps || !ReferenceEquals(h.Scene, scene)) _header = h = MakeHeader(tick, fps, scene);
        return h.ByType[(int)type];
    }

    private static Header MakeHeader(long tick, int fps, string scene)
    {
        var now = DateTime.Now;
        var mb = GC.GetTotalMemory(false) * (1f / 1024f) * (1f / 1024f);
        var rest = string.Concat(
            ":", now.ToString(DATE_FORMAT, CultureInfo.InvariantCulture),
            ":GC:", mb.ToString("0.00", CultureInfo.InvariantCulture),
            ":Fps:", fps < 0 ? "" : fps.ToString(CultureInfo.InvariantCulture),
            ":SceneName:", scene, "\n");
        var byType = Array.ConvertAll(s_types, t => t + rest);
        // Clock ticks left in this second, converted to Stopwatch ticks. At 0.95 s into a second
        // the header lasts 0.05 s; at 0.30 s the 0.70 s left is capped at 0.1 s.
        var untilSecondEnds = (TimeSpan.TicksPerSecond - now.Ticks % TimeSpan.TicksPerSecond) * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        return new Header(tick + Math.Min(HeaderRefresh, untilSecondEnds), fps, scene, byType);
    }

    public List<ExternOneLog> ReadLogFromFile()
    {
        var paths = _logPaths.ToArray();
        long? boundPath0 = null;
        // Flushing puts buffered entries into the file before it is read. Entries are written
        // whole under this lock, so the length taken here falls at the end of one. The reading
        // itself runs outside the lock, so other threads can go on logging; the bound stays null
        // when the writer is closed or fails.
        lock (_lock)
        {
            if (_streamWriter != null)
            {
                try
                {
                    _streamWriter.Flush();
                    _fushCount = 0;
                    boundPath0 = _streamWriter.BaseStream.Length;
                }
                catch (Exception e) { DisableAfterFailure(e); }
            }
        }
        return RunLogReader.Read(paths, LogPath, boundPath0);
    }

    /// <summary>
    /// A second call finds the writer null and returns. Failures go to standard error, as the log
    /// hub would lead back to Capture.
    /// </summary>
    public override void Quit()
    {
        lock (_lock)
        {
            if (_streamWriter == null) return;
            try
            {
                _streamWriter.Flush();
                _streamWriter.Dispose();
            }
            catch (Exception e) { Console.Error.WriteLine($"run log {LogPath}: closing failed: {e.Message}"); }
            _streamWriter = null;
        }
    }

    internal bool IsWriting { get { lock (_lock) return _streamWriter != null; } }
}
