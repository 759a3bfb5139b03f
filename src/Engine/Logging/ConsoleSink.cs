using System.Text;

namespace Engine.Logging;

/// <summary>Buffered text sink for the log hub; flushed once a frame and on quit, and when the buffer grows large.</summary>
public sealed class ConsoleSink
{
    private readonly object _lock = new();
    private readonly StreamWriter _writer;

    public ConsoleSink(Stream stream) => _writer = new StreamWriter(stream, new UTF8Encoding(false), 1 << 16) { AutoFlush = false };

    public bool Silent { get; set; }

    public void Write(LogType type, string message)
    {
        if (Silent) return;
        lock (_lock)
        {
            if (type != LogType.Log) _writer.Write(type switch
            {
                LogType.Error => "[E] ",
                LogType.Assert => "[A] ",
                LogType.Warning => "[W] ",
                _ => "[X] ",
            });
            _writer.Write(message);
            _writer.Write('\n');
            if (type is LogType.Error or LogType.Exception) _writer.Flush();
        }
    }

    public void Flush()
    {
        lock (_lock) _writer.Flush();
    }
}
