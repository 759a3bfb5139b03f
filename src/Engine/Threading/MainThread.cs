using System.Collections.Concurrent;
using Engine.Logging;

namespace Engine.Threading;

/// <summary>
/// The main thread's work queue and synchronization context. Any thread may post; the queue is
/// drained once a frame by the frame loop. Posting after the loop stopped does nothing. Each world has
/// its own, made with it on the thread that makes the world.
/// </summary>
public sealed class MainThread : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    // Read by any thread asking whether it is the main thread.
    private volatile int _threadId;
    private volatile bool _stopped;

    private MainThread(int threadId) => _threadId = threadId;

    /// <summary>The context of the running engine (the current world's), or none without one.</summary>
    public static new MainThread? Current => Scene.World.CurrentOrNull?.MainThread;

    /// <summary>True on the engine's main thread.</summary>
    public static bool IsCurrent => Current is { } c && c._threadId == Environment.CurrentManagedThreadId;

    /// <summary>Makes the calling thread a main thread and installs a new context on it; a new world does this.</summary>
    public static MainThread Install()
    {
        var ctx = new MainThread(Environment.CurrentManagedThreadId);
        SetSynchronizationContext(ctx);
        return ctx;
    }

    /// <summary>Re-binds to the calling thread (test fixtures run on pool threads).</summary>
    public void Adopt()
    {
        _threadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    public static void Run(Action action)
    {
        if (Current is { } c) c.Post(_ => action(), null);
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        if (_stopped) return;
        _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (_threadId == Environment.CurrentManagedThreadId) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Post(s => { try { d(s); } finally { done.Set(); } }, state);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before the call; work posted while draining waits for the next drain.</summary>
    public void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    public void Stop()
    {
        _stopped = true;
        _queue.Clear();
    }
}
