/*
 * Drives routines as stacks of iterators, where the top one runs and the ones below wait for it.
 * Start steps a routine at once; later Resume asks Ready whether its wait is over, and EndOfFrame
 * handles those waiting for the frame's end. Step records what was yielded, with any deadline, on
 * the routine itself. Finished routines stay listed until a pass removes them, so Count can
 * include them.
 */
using System.Collections;
using Engine.Logging;
using Engine.Timing;

namespace Engine.Routines;

/// <summary>Resumes routines once a frame (and at end of frame for those waiting on it), in start order.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> _active = new();
    private readonly List<Routine> _endOfFrame = new();
    private readonly List<Routine> _scratch = new();

    public int Count => _active.Count;

    public void Start(Routine r)
    {
        _active.Add(r);
        Step(r);
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during the pass wait for the next one.</summary>
    public void Resume()
    {
        _scratch.Clear();
        // Iterates a copy, as a step may start routines and so change the active list.
        _scratch.AddRange(_active);
        foreach (var r in _scratch)
        {
            if (r.IsDone) continue;
            if (r.Waiting is WaitEndOfFrame) continue;
            if (Ready(r)) Step(r);
        }
        _active.RemoveAll(r => r.IsDone);
    }

    public void EndOfFrame()
    {
        _endOfFrame.Clear();
        // Collected first, so a routine that waits for the end of frame again runs once per call.
        foreach (var r in _active)
            if (!r.IsDone && r.Waiting is WaitEndOfFrame) _endOfFrame.Add(r);
        foreach (var r in _endOfFrame)
        {
            r.Waiting = null;
            r.WaitFrame = Time.FrameCount;
            Step(r);
        }
        _active.RemoveAll(r => r.IsDone);
    }

    public void StopAll()
    {
        // Stop runs finally blocks and tells the host, which may touch the list, hence the copy.
        foreach (var r in _active.ToArray()) r.Stop();
        _active.Clear();
    }

    private static bool Ready(Routine r)
    {
        if (r.Host != null && !r.Host.IsActiveAndEnabledForRoutines())
        {
            // An inactive or destroyed host ends the routine for good; it isn't paused.
            r.Stop();
            return false;
        }
        switch (r.Waiting)
        {
            // A wait begun in frame 10 is over in frame 11 at the earliest, even if Resume runs
            // later in frame 10.
            case null: return Time.FrameCount > r.WaitFrame;
            case WaitSeconds: return Time.FrameCount > r.WaitFrame && Time.GameTimePrecise >= r.WaitUntilGame;
            case WaitRealSeconds: return Time.FrameCount > r.WaitFrame && Time.RealSinceStartPrecise >= r.WaitUntilReal;
            case WaitUntil u: return Poll(r, u.Condition, expected: true);
            case WaitWhile w: return Poll(r, w.Condition, expected: false);
            // Covers a yielded Routine handle, which is done whether it finished or was stopped.
            // This and the task case have no frame check.
            case IWaitable op: return op.IsDone;
            case Task t: return t.IsCompleted;
            default: return true;
        }
    }

    // No closures here: this runs for every waiting routine every frame.
    private static bool Poll(Routine r, Func<bool> condition, bool expected)
    {
        try { return condition() == expected; }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            r.Stop();
            return false;
        }
    }

    private static void Step(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Top;
            if (top == null) { r.Finish(); return; }
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                r.Stop();
                return;
            }
            // Stop has already emptied the stack, so going on to Pop would throw.
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.Pop();
                continue; // the waiting parent resumes at once, as a nested call returns
            }
            var y = top.Current;
            r.WaitFrame = Time.FrameCount;
            switch (y)
            {
                case IEnumerator nested:
                    // The nested iterator starts in this same pass, without costing a frame.
                    r.Push(nested);
                    continue;
                case WaitSeconds s:
                    // The deadline is kept on the routine, so one WaitSeconds object can be
                    // yielded repeatedly.
                    r.WaitUntilGame = Time.GameTimePrecise + s.Seconds;
                    break;
                case WaitRealSeconds rs:
                    r.WaitUntilReal = Time.RealSinceStartPrecise + rs.Seconds;
                    break;
            }
            r.Waiting = y;
            return;
        }
    }
}

internal static class RoutineHostExtensions
{
    /// <summary>
    /// The behaviour's own enabled flag isn't consulted, so disabling it alone doesn't end its
    /// routines.
    /// </summary>
    public static bool IsActiveAndEnabledForRoutines(this Scene.Behaviour b) => b.IsAlive && b.GameObject.ActiveInHierarchy;
}
