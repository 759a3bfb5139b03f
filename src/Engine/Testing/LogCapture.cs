/*
 * Subscribes to the engine log when constructed and unsubscribes on Dispose, keeping what arrived
 * between in order, so a caller can query it by text or type even after disposal.
 */
using System.Collections.Concurrent;
using Engine.Logging;

namespace Engine.Testing;

/// <summary>Collects every log entry (threaded event) while alive.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Concurrent because the handler may run on a logging thread while another thread reads.
    /// </summary>
    private readonly ConcurrentQueue<(string Message, string Stack, LogType Type)> _entries = new();

    public LogCapture() => EngineLog.MessageReceivedThreaded += OnEntry;

    private void OnEntry(string message, string stack, LogType type) => _entries.Enqueue((message, stack, type));

    /// <summary>
    /// Copies the queue at each read, so entries logged later show up only in a new read.
    /// </summary>
    public IReadOnlyList<(string Message, string Stack, LogType Type)> Entries => _entries.ToArray();
    public IEnumerable<string> Messages => _entries.Select(e => e.Message);

    public bool Contains(string fragment) => _entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    public int Count(LogType type) => _entries.Count(e => e.Type == type);

    public void Dispose() => EngineLog.MessageReceivedThreaded -= OnEntry;
}
