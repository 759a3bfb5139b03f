/*
 * Turns log text into ExternOneLog entries. Read passes each path to ReadOne, which pulls lines
 * from an LfLineReader and gives header lines to a HeaderParser. An entry is a header with seven
 * colons, one condition line, then stack lines up to a line equal to END_FLAG. Lines arrive as
 * spans over reused buffers, so text that must outlive the next ReadLine is copied to a string
 * first. Reader and parser live for one file; only the result list is shared between files.
 */
using System.Globalization;
using System.Text;
using Engine.Logging;
using Engine.Timing;

/// <summary>
/// Reads run logs back into console entries. A bad header is skipped up to the next end line, a file that
/// ends inside an entry keeps the entries before it, and every problem is reported once per file.
/// </summary>
internal static class RunLogReader
{
    /// <summary>
    /// Malformed bytes decode to a replacement character instead of throwing, so a byte limit that
    /// cuts through a character does not fail the file.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>The entries of the files in order; <paramref name="current"/> is read only up to <paramref name="currentLength"/> bytes when given.</summary>
    public static List<ExternOneLog> Read(IReadOnlyList<string> paths, string? current, long? currentLength)
    {
        var result = new List<ExternOneLog>();
        for (var i = 0; i < paths.Count; i++)
        {
            // Only what was complete at the flush: writers may be halfway through a later entry.
            var limit = paths[i] == current && currentLength.HasValue ? currentLength.Value : long.MaxValue;
            // The current file is found by exact text comparison, so it must be spelled as in the
            // list.
            ReadOne(paths[i], limit, result);
        }
        return result;
    }

    /// <summary>
    /// Catches its own exceptions, so one unreadable file does not stop the next; entries added
    /// before the failure stay in the result.
    /// </summary>
    private static void ReadOne(string path, long limit, List<ExternOneLog> result)
    {
        var skipped = 0;
        string? firstProblem = null;
        try
        {
            // Sharing for write and delete lets the log be opened while a writer still holds it.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new LfLineReader(stream, limit);
            // The wall-clock time at which this process started, found by going back from now; the
            // parser measures stamps against it.
            var header = new HeaderParser(DateTime.Now - TimeSpan.FromSeconds(Time.RealSinceStartPrecise));
            var stack = new StringBuilder();
            ReadOnlySpan<char> line;
            while (reader.ReadLine(out line))
            {
                // Seven colons make eight fields, so no field may hold a colon itself. Other lines
                // between entries are passed over without being counted as problems.
                if (line.IsEmpty || line.Count(':') != 7) continue;
                if (!header.TryParse(line, out var log, out var sample))
                {
                    skipped++;
                    firstProblem ??= "unreadable entry header \"" + line.ToString() + "\"";
                    // Without this skip, a body line with seven colons could be taken for the next
                    // header. At the end of the file the outer loop ends too.
                    while (reader.ReadLine(out line) && !line.SequenceEqual(LogFileController.END_FLAG)) { }
                    continue;
                }
                if (!reader.ReadLine(out line)) { firstProblem ??= "the file ends inside an entry"; skipped++; break; }
                // Only one line goes to the condition; whatever follows, up to the end line,
                // becomes the stack trace.
                log._condition = line.ToString();
                stack.Clear();
                var ended = false;
                var lines = 0;
                while (reader.ReadLine(out line))
                {
                    if (line.SequenceEqual(LogFileController.END_FLAG)) { ended = true; break; }
                    // Counts lines instead of testing the builder's length, so a leading empty
                    // line survives: "" then "a" gives "\na".
                    if (lines++ > 0) stack.Append('\n');
                    stack.Append(line);
                }
                // Without its end line the entry may be cut short, so it is dropped and not added
                // half read.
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
        /// <summary>
        /// Starts at -1 so that a first rate of 0 counts as a change and gets the text "0" instead
        /// of staying empty.
        /// </summary>
        private int _fps = -1;
        private string _fpsText = "";

        public HeaderParser(DateTime appStart) => _appStart = appStart;

        /// <summary>
        /// Uses fields 0 (type), 1 (stamp), 3 (memory), 5 (frame rate) and 7 (scene) and ignores
        /// the rest. On false both results are null and must not be used.
        /// </summary>
        public bool TryParse(ReadOnlySpan<char> line, out OneLog log, out Sample sample)
        {
            log = null!;
            sample = null!;
            Span<Range> f = stackalloc Range[8];
            // With eight ranges the last one would swallow further colons, so the exact count
            // rests on the check in ReadOne.
            if (line.Split(f, ':') != 8) return false;
            if (!TryParseType(line[f[0]], out var type)) return false;
            var stamp = line[f[1]];
            if (!stamp.SequenceEqual(_stampText))
            {
                if (!DateTime.TryParseExact(stamp, LogFileController.DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var when)) return false;
                // Set only after a successful parse, so a bad stamp never enters the cache. With a
                // start at 10:00:00, a stamp of 10:00:05 gives 5 and one of 09:59:00 gives 0.
                _stampText = stamp.ToString();
                // Seconds since this process started, like live samples; entries of earlier runs read as 0.
                _stampSeconds = (float)Math.Max(0, (when - _appStart).TotalSeconds);
            }
            float memory = 0;
            var mem = line[f[3]];
            // An empty field means 0, but a filled one that is no number rejects the whole header;
            // the frame rate below follows the same rule.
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
            // The type is set only because an out parameter must be; false tells the caller to
            // ignore it. Names match exactly, case included.
            default: type = LogType.Log; return false;
        }
    }

    /// <summary>
    /// Lines split at line feeds only (a carriage return is part of a message), read up to a byte limit.
    /// A line is handed out as a span that stays valid until the next read.
    /// </summary>
    private sealed class LfLineReader : IDisposable
    {
        private readonly StreamReader _reader;
        private readonly char[] _buffer = new char[1 << 16];
        private char[] _long = new char[256];
        /// <summary>
        /// The unread characters are those from _pos up to, not including, _len.
        /// </summary>
        private int _pos;
        private int _len;

        public LfLineReader(Stream stream, long limit)
        {
            // The limit counts bytes, so it is applied below the decoder. Disposing the reader
            // also closes the stream.
            _reader = new StreamReader(limit == long.MaxValue ? stream : new BoundedStream(stream, limit), s_utf8, false, 1 << 16);
        }

        /// <summary>
        /// A last line without a line feed is still returned: "a\n\nb" yields "a", "", "b" and then
        /// false.
        /// </summary>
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
                    // The usual case hands out the buffer itself without copying; the next refill
                    // overwrites it.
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
            // At least doubles, so gathering a long line copies little: from 256, a need of 300
            // gives 512 and a need of 65536 gives 65536.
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
            // With 10 bytes left and 65536 asked for, it requests 10. Once nothing is left, the 0
            // returned above tells the reader that the stream has ended.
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
