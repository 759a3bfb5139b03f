namespace Engine.Logging;

/// <summary>
/// One owner's part of the log hub: its handlers of the two events, its switches and its console sink.
/// Each world has one, made with it and gone with it, so a handler added in a world is dropped with it;
/// the process has one for what is done with no world (tools, static constructors, threads logging
/// between worlds). Handlers may be added and removed on any thread.
/// </summary>
internal sealed class LogHub
{
    private readonly object _lock = new();
    // Delegates are immutable: changed under the lock, read by every logging thread without it.
    private volatile LogHandler? _main;
    private volatile LogHandler? _threaded;

    public LogHub(ConsoleSink console) => Console = console;

    public volatile bool Enabled = true;
    public bool StackForAllTypes = true;
    public ConsoleSink Console;

    public void AddMain(LogHandler handler) { lock (_lock) _main += handler; }
    public void RemoveMain(LogHandler handler) { lock (_lock) _main -= handler; }
    public void AddThreaded(LogHandler handler) { lock (_lock) _threaded += handler; }
    public void RemoveThreaded(LogHandler handler) { lock (_lock) _threaded -= handler; }

    public (LogHandler? Threaded, LogHandler? Main) Handlers => (_threaded, _main);
}
