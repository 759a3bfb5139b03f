using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Logging;
using Engine.Scene;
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

    /// <summary>The current world's run log; it is closed when its world ends.</summary>
    private sealed class Held : IDisposable
    {
        public LogFileController? Controller;
        public void Dispose() => Controller?.Quit();
    }

    private static readonly PerWorld<Held> _controller = new(() => new Held());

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

    private sealed record Header(long Until, int Fps, string Scene, string[] ByType);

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
        var header = HeaderText(type);
        var withStack = HasStack(type);
        // The parts go straight into the writer's buffer: nothing is built or copied per entry.
        lock (_lock)
        {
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

    private string HeaderText(LogType type)
    {
        if ((uint)type >= (uint)s_types.Length) return type + HeaderText(LogType.Log)[3..];
        var tick = Stopwatch.GetTimestamp();
        var fps = _fpsComponent?.Fps ?? -1;
        var scene = SceneName;
        var h = _header;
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
        var untilSecondEnds = (TimeSpan.TicksPerSecond - now.Ticks % TimeSpan.TicksPerSecond) * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        return new Header(tick + Math.Min(HeaderRefresh, untilSecondEnds), fps, scene, byType);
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
            var header = new HeaderParser(DateTime.Now - TimeSpan.FromSeconds(Time.RealSinceStartPrecise));
            var stack = new StringBuilder();
            ReadOnlySpan<char> line;
            while (reader.ReadLine(out line))
            {
                if (line.IsEmpty || line.Count(':') != 7) continue;
                if (!header.TryParse(line, out var log, out var sample))
                {
                    skipped++;
                    firstProblem ??= "unreadable entry header \"" + line.ToString() + "\"";
                    while (reader.ReadLine(out line) && !line.SequenceEqual(END_FLAG)) { }
                    continue;
                }
                if (!reader.ReadLine(out line)) { firstProblem ??= "the file ends inside an entry"; skipped++; break; }
                log._condition = line.ToString();
                stack.Clear();
                var ended = false;
                var lines = 0;
                while (reader.ReadLine(out line))
                {
                    if (line.SequenceEqual(END_FLAG)) { ended = true; break; }
                    if (lines++ > 0) stack.Append('\n');
                    stack.Append(line);
                }
                if (!ended) { firstProblem ??= "the file ends inside an entry"; skipped++; break; }
                log._stacktrace = stack.Length == 0 ? "" : stack.ToString();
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

    /// <summary>
    /// Reads the eight header fields in place. Neighbouring entries mostly share their second, scene and
    /// frame rate, so the last parsed values are kept and reused when the text is the same.
    /// </summary>
    private sealed class HeaderParser
    {
        private readonly DateTime _appStart;
        private string _stampText = "";
        private float _stampSeconds;
        private string _scene = "";
        private int _fps = -1;
        private string _fpsText = "";

        public HeaderParser(DateTime appStart) => _appStart = appStart;

        public bool TryParse(ReadOnlySpan<char> line, out OneLog log, out Sample sample)
        {
            log = null!;
            sample = null!;
            Span<Range> f = stackalloc Range[8];
            if (line.Split(f, ':') != 8) return false;
            if (!TryParseType(line[f[0]], out var type)) return false;
            var stamp = line[f[1]];
            if (!stamp.SequenceEqual(_stampText))
            {
                if (!DateTime.TryParseExact(stamp, DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var when)) return false;
                _stampText = stamp.ToString();
                // Seconds since this process started, like live samples; entries of earlier runs read as 0.
                _stampSeconds = (float)Math.Max(0, (when - _appStart).TotalSeconds);
            }
            float memory = 0;
            var mem = line[f[3]];
            if (mem.Length > 0 && !float.TryParse(mem, NumberStyles.Float, CultureInfo.InvariantCulture, out memory)) return false;
            var fps = 0;
            var fpsField = line[f[5]];
            if (fpsField.Length > 0 && !int.TryParse(fpsField, NumberStyles.Integer, CultureInfo.InvariantCulture, out fps)) return false;
            if (fps != _fps) { _fps = fps; _fpsText = fps.ToString(CultureInfo.InvariantCulture); }
            var scene = line[f[7]];
            if (!scene.SequenceEqual(_scene)) _scene = scene.ToString();
            log = new OneLog { _logType = type };
            sample = new Sample { _memory = memory, _fps = fps, _fpsText = _fpsText, _sceneName = _scene, _time = _stampSeconds };
            return true;
        }
    }

    private static bool TryParseType(ReadOnlySpan<char> s, out LogType type)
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


    /// <summary>
    /// Lines split at line feeds only (a carriage return is part of a message), read up to a byte limit.
    /// A line is handed out as a span that stays valid until the next read.
    /// </summary>
    private sealed class LfLineReader : IDisposable
    {
        private readonly StreamReader _reader;
        private readonly char[] _buffer = new char[1 << 16];
        private char[] _long = new char[256];
        private int _pos;
        private int _len;

        public LfLineReader(Stream stream, long limit)
        {
            _reader = new StreamReader(limit == long.MaxValue ? stream : new BoundedStream(stream, limit), s_utf8, false, 1 << 16);
        }

        public bool ReadLine(out ReadOnlySpan<char> line)
        {
            var longLen = 0;
            while (true)
            {
                if (_pos >= _len)
                {
                    _len = _reader.Read(_buffer, 0, _buffer.Length);
                    _pos = 0;
                    if (_len <= 0)
                    {
                        _len = 0;
                        line = _long.AsSpan(0, longLen);
                        return longLen > 0;
                    }
                }
                var span = _buffer.AsSpan(_pos, _len - _pos);
                var lf = span.IndexOf('\n');
                if (lf >= 0)
                {
                    _pos += lf + 1;
                    if (longLen == 0) { line = span[..lf]; return true; }
                    Append(ref longLen, span[..lf]);
                    line = _long.AsSpan(0, longLen);
                    return true;
                }
                // The line runs past the buffer: gather it in the long-line buffer.
                Append(ref longLen, span);
                _pos = _len;
            }
        }

        private void Append(ref int length, ReadOnlySpan<char> part)
        {
            if (length + part.Length > _long.Length) Array.Resize(ref _long, Math.Max(_long.Length * 2, length + part.Length));
            part.CopyTo(_long.AsSpan(length));
            length += part.Length;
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
