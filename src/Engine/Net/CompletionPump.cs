using System.Collections.Concurrent;
using Engine.Logging;
using Engine.Scene;
using Engine.Threading;

namespace Engine.Net;

/// <summary>
/// Raises finished operations on the main thread in the frame's completion phase. One pump per engine
/// world, made at first use and held by it: a world created later (tests) gets a new one, and the old
/// one's queue dies with its world.
/// </summary>
public sealed class CompletionPump
{
    private readonly ConcurrentQueue<Action> _queue = new();

    private CompletionPump(World world) => world.Hook(FramePhase.Completions, Drain);

    /// <summary>The pump of the running world, made on first use; none without a world.</summary>
    public static CompletionPump? ForCurrentWorld()
    {
        var world = World.CurrentOrNull;
        if (world == null) return null;
        if (world.Completions is { } pump) return pump;
        // Hooks are main-thread state; a request made elsewhere falls back to the posted-work queue.
        if (!MainThread.IsCurrent) return null;
        return world.Completions = new CompletionPump(world);
    }

    /// <summary>Queues work for the next completion phase; never runs it inside this call.</summary>
    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Where to raise a completion: the pump, else the main-thread queue, else a pool thread.</summary>
    public static void Raise(CompletionPump? pump, Action action)
    {
        if (pump != null) { pump.Post(action); return; }
        if (MainThread.Current is { } main) { main.Post(_ => action(), null); return; }
        ThreadPool.QueueUserWorkItem(static a => Safe(a), action, preferLocal: false);
    }

    private void Drain()
    {
        // What arrives while draining waits for the next frame, as a completion must never nest.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++) Safe(action);
    }

    private static void Safe(Action action)
    {
        try { action(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}
