using System.Globalization;
using System.Text;
using Engine.Logging;
using Engine.Storage;
using Engine.Timing;

/// <summary>
/// The run log: every engine log entry that passes the type filter, appended to one file per run under
/// the persistent "doc" folder, from whichever thread logged. Read back by the console when it opens.
/// </summary>
public sealed class LogFileController : BaseLogChild
{
    public const string DATE_FORMAT = "yyyy_MM_dd_HH_mm_ss";
    public const string END_FLAG = "--->";

    private static readonly UTF8Encoding s_utf8 = new(false);
    private static LogFileController? _controller;

    private char[] _cache = new char[1024];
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
    // The header's time field, remembered for the second it was made in; formatting local time is dear.
    private TimeStamp? _stamp;

    private sealed record TimeStamp(long Second, string Text);

    public static LogFileController I
    {
        get
        {
            if (_controller != null) return _controller;
            var c = new LogFileController();
            _controller = c;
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

    public override void Awake()
    {
        if (_isAwake) return;
        _isAwake = true;
        FileStream? stream = null;
        try
        {
            var folder = LogFolder;
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            Prune(folder);
            LogPath = Path.Combine(folder, DateTime.Now.ToString(DATE_FORMAT, CultureInfo.InvariantCulture) + ".txt");
            // Appending: a restart within the same second must not overwrite the earlier run's entries.
            stream = new FileStream(LogPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _streamWriter = new StreamWriter(stream, s_utf8) { NewLine = "\n" };
            if (!_logPaths.Contains(LogPath)) _logPaths.Add(LogPath);
            EngineLog.MessageReceivedThreaded -= Capture;
            EngineLog.MessageReceivedThreaded += Capture;
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            try { _streamWriter?.Dispose(); stream?.Dispose(); } catch (IOException) { }
            _streamWriter = null;
        }
    }

    // Oldest first, so the newest runs' files are the ones that stay.
    private void Prune(string folder)
    {
        var files = new DirectoryInfo(folder).GetFiles();
        if (files.Length <= _saveName) return;
        Array.Sort(files, (a, b) =>
        {
            var c = a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc);
            return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
        });
        for (var i = 0; i < files.Length - _saveName; i++) files[i].Delete();
    }

    public void SetFilterType(LogType type) => _filterLogType = type;

    internal LogType FilterType => _filterLogType;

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
        var entry = BuildEntry(message, stackTrace, type);
        lock (_lock)
        {
            if (_streamWriter == null) return;
            if (_cache.Length < entry.Length) _cache = new char[entry.Length * 2];
            entry.CopyTo(0, _cache, 0, entry.Length);
            try
            {
                _streamWriter.Write(_cache, 0, entry.Length);
                _fushCount++;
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

    private void DisableAfterFailure(Exception e)
    {
        var w = _streamWriter;
        _streamWriter = null;
        try { w?.Dispose(); } catch (Exception) { }
        if (_writeFailed) return;
        _writeFailed = true;
        Console.Error.WriteLine($"run log {LogPath}: writing failed, the run log is closed: {e.Message}");
    }

    private string BuildEntry(string message, string stackTrace, LogType type)
    {
        var sb = new StringBuilder(96 + message.Length + (HasStack(type) ? stackTrace.Length : 0));
        var mb = GC.GetTotalMemory(false) * (1f / 1024f) * (1f / 1024f);
        sb.Append(type.ToString()).Append(':')
          .Append(StampNow()).Append(":GC:")
          .Append(mb.ToString("0.00", CultureInfo.InvariantCulture)).Append(":Fps:");
        if (_fpsComponent != null) sb.Append(_fpsComponent.Fps.ToString(CultureInfo.InvariantCulture));
        sb.Append(":SceneName:").Append(SceneName).Append('\n');
        sb.Append(message).Append('\n');
        if (HasStack(type)) sb.Append(stackTrace).Append('\n');
        sb.Append(END_FLAG).Append('\n');
        return sb.ToString();
    }

    private string StampNow()
    {
        var now = DateTime.Now;
        var second = now.Ticks / TimeSpan.TicksPerSecond;
        var s = _stamp;
        if (s != null && s.Second == second) return s.Text;
        s = new TimeStamp(second, now.ToString(DATE_FORMAT, CultureInfo.InvariantCulture));
        _stamp = s;
        return s.Text;
    }

    public List<ExternOneLog> ReadLogFromFile()
    {
        var result = new List<ExternOneLog>();
        var paths = _logPaths.ToArray();
        long? boundPath0 = null;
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
        for (var i = 0; i < paths.Length; i++)
        {
            // Only what was complete at the flush: writers may be halfway through a later entry.
            var limit = paths[i] == LogPath && boundPath0.HasValue ? boundPath0.Value : long.MaxValue;
            ReadOne(paths[i], limit, result);
        }
        return result;
    }

    private static void ReadOne(string path, long limit, List<ExternOneLog> result)
    {
        var skipped = 0;
        string? firstProblem = null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new LfLineReader(stream, limit);
            var appStart = DateTime.Now - TimeSpan.FromSeconds(Time.RealSinceStartPrecise);
            while (reader.ReadLine() is { } line)
            {
                if (line.Length == 0) continue;
                var fields = line.Split(':');
                if (fields.Length != 8) continue;
                if (!TryParseHeader(fields, appStart, out var log, out var sample))
                {
                    skipped++;
                    firstProblem ??= "unreadable entry header \"" + line + "\"";
                    while (reader.ReadLine() is { } l && l != END_FLAG) { }
                    continue;
                }
                var msg = reader.ReadLine();
                if (msg == null) { firstProblem ??= "the file ends inside an entry"; skipped++; break; }
                var stack = new StringBuilder();
                var ended = false;
                var lines = 0;
                while (reader.ReadLine() is { } l)
                {
                    if (l == END_FLAG) { ended = true; break; }
                    if (lines++ > 0) stack.Append('\n');
                    stack.Append(l);
                }
                if (!ended) { firstProblem ??= "the file ends inside an entry"; skipped++; break; }
                log._condition = msg;
                log._stacktrace = stack.ToString();
                result.Add(new ExternOneLog { log = log, sample = sample });
            }
        }
        catch (Exception e)
        {
            EngineLog.LogError($"run log {path}: reading failed: {e.GetType().Name}: {e.Message}");
            return;
        }
        if (firstProblem != null)
            EngineLog.LogError($"run log {path}: {skipped} entries could not be read; first: {firstProblem}");
    }

    private static bool TryParseHeader(string[] f, DateTime appStart, out OneLog log, out Sample sample)
    {
        log = new OneLog();
        sample = new Sample();
        if (!TryParseType(f[0], out var type)) return false;
        if (!DateTime.TryParseExact(f[1], DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var when)) return false;
        float memory = 0;
        if (f[3].Length > 0 && !float.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out memory)) return false;
        var fps = 0;
        if (f[5].Length > 0 && !int.TryParse(f[5], NumberStyles.Integer, CultureInfo.InvariantCulture, out fps)) return false;
        log._logType = type;
        sample._memory = memory;
        sample._fps = fps;
        sample._fpsText = fps.ToString(CultureInfo.InvariantCulture);
        sample._sceneName = f[7];
        // Seconds since this process started, like live samples; entries of earlier runs read as 0.
        sample._time = (float)Math.Max(0, (when - appStart).TotalSeconds);
        return true;
    }

    private static bool TryParseType(string s, out LogType type)
    {
        switch (s)
        {
            case "Error": type = LogType.Error; return true;
            case "Assert": type = LogType.Assert; return true;
            case "Warning": type = LogType.Warning; return true;
            case "Log": type = LogType.Log; return true;
            case "Exception": type = LogType.Exception; return true;
            default: type = LogType.Log; return false;
        }
    }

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

    internal void UseWriterForTests(StreamWriter writer)
    {
        lock (_lock) { _streamWriter = writer; _writeFailed = false; }
    }

    internal static void ResetForTests()
    {
        var c = _controller;
        if (c == null) return;
        EngineLog.MessageReceivedThreaded -= c.Capture;
        c.Quit();
        _controller = null;
    }

    /// <summary>Lines split at line feeds only (a carriage return is part of a message), read up to a byte limit.</summary>
    private sealed class LfLineReader : IDisposable
    {
        private readonly StreamReader _reader;
        private readonly char[] _buffer = new char[1 << 16];
        private readonly StringBuilder _partial = new();
        private int _pos;
        private int _len;

        public LfLineReader(Stream stream, long limit)
        {
            _reader = new StreamReader(limit == long.MaxValue ? stream : new BoundedStream(stream, limit), s_utf8, false, 1 << 16);
        }

        public string? ReadLine()
        {
            _partial.Clear();
            while (true)
            {
                if (_pos >= _len)
                {
                    _len = _reader.Read(_buffer, 0, _buffer.Length);
                    _pos = 0;
                    if (_len <= 0)
                    {
                        _len = 0;
                        return _partial.Length > 0 ? _partial.ToString() : null;
                    }
                }
                var span = _buffer.AsSpan(_pos, _len - _pos);
                var lf = span.IndexOf('\n');
                if (lf >= 0)
                {
                    string line;
                    if (_partial.Length == 0) line = new string(span[..lf]);
                    else { _partial.Append(span[..lf]); line = _partial.ToString(); }
                    _pos += lf + 1;
                    return line;
                }
                _partial.Append(span);
                _pos = _len;
            }
        }

        public void Dispose() => _reader.Dispose();
    }

    private sealed class BoundedStream : Stream
    {
        private readonly Stream _inner;
        private long _left;

        public BoundedStream(Stream inner, long limit) { _inner = inner; _left = limit; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (_left <= 0) return 0;
            var n = _inner.Read(buffer, offset, (int)Math.Min(count, _left));
            _left -= n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing) { if (disposing) _inner.Dispose(); base.Dispose(disposing); }
    }
}
