/*
 * Animates values, transforms and UI elements over time. Each factory reads the start value at
 * once, wraps the interpolation in a closure and adds the tween to the current world's list;
 * nothing is written until the next advance. The first tween of a world creates that list and
 * hooks Advance into its frame loop. Killing only marks a tween inactive, and Advance drops it
 * from the list at the end of its pass.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tweening;

/// <summary>Makes tweens and advances them once a frame, after the per-frame steps and routines.</summary>
public static class Tweens
{
    /// <summary>A world's running tweens; made at its first tween, which hooks the world's completion phase.</summary>
    private sealed class Running
    {
        public Running(World world) => world.Hook(FramePhase.Completions, Advance);

        public readonly List<Tween> Active = new();
        public readonly List<Tween> Scratch = new();
    }

    private static readonly PerWorld<Running> s_running = new(world => new Running(world));

    /// <summary>
    /// Filters because killed tweens stay listed until the next Advance. Paused tweens count, and
    /// so do completed ones with auto-kill off.
    /// </summary>
    public static int ActiveCount => s_running.Existing?.Active.Count(t => t.IsActive) ?? 0;

    /// <summary>
    /// The setter delegate itself is the target, so KillTarget needs that same instance. No alive
    /// test is attached: the tween runs until it completes, is killed or its setter throws.
    /// </summary>
    public static Tween Value(Func<float> get, Action<float> set, float to, float duration)
    {
        var from = get();
        // From 10 to 20, progress 0.25 sets 12.5; a Back ease can carry progress outside 0..1 and
        // the value past either end.
        return Add(new Tween(set, duration, p => set(from + (to - from) * p), null));
    }

    /// <summary>
    /// Without a target the setter stands in as one, for KillTarget and IsTweening to match.
    /// </summary>
    public static Tween Value(float from, float to, float duration, Action<float> set, object? target = null) =>
        Add(new Tween(target ?? set, duration, p => set(from + (to - from) * p), AliveTest(target)));

    public static Tween Scale(Transform t, Vector3 to, float duration)
    {
        var from = t.LocalScale;
        // Vector3.Lerp does not clamp its amount, so Back eases overshoot here too. The alive test
        // runs before each step, so a destroyed object's transform is not written.
        return Add(new Tween(t, duration, p => t.LocalScale = Vector3.Lerp(from, to, p), () => t.GameObject.IsAlive));
    }

    /// <summary>Moves in world space.</summary>
    public static Tween Move(Transform t, Vector3 to, float duration)
    {
        var from = t.Position;
        return Add(new Tween(t, duration, p => t.Position = Vector3.Lerp(from, to, p), () => t.GameObject.IsAlive));
    }

    /// <summary>
    /// Start and end are relative to the parent, so the motion follows a moving parent, whereas
    /// Move heads for a fixed world point.
    /// </summary>
    public static Tween MoveLocal(Transform t, Vector3 to, float duration)
    {
        var from = t.LocalPosition;
        return Add(new Tween(t, duration, p => t.LocalPosition = Vector3.Lerp(from, to, p), () => t.GameObject.IsAlive));
    }

    public static Tween AnchorPos(UiRect rect, Vector2 to, float duration)
    {
        var from = rect.AnchoredPosition;
        return Add(new Tween(rect, duration, p => rect.AnchoredPosition = Vector2.Lerp(from, to, p), () => rect.IsAlive));
    }

    /// <summary>Fades the graphic's colour alpha.</summary>
    public static Tween Fade(Graphic g, float to, float duration)
    {
        var from = g.Color.A;
        // Reads the colour afresh at each step and replaces only alpha, so colour changes made
        // elsewhere during the fade survive.
        return Add(new Tween(g, duration, p => g.Color = g.Color with { A = from + (to - from) * p }, () => g.IsAlive));
    }

    /// <summary>Kills every live tween of a target; returns how many.</summary>
    public static int KillTarget(object target, bool complete = false)
    {
        var n = 0;
        if (s_running.Existing is not { } running) return 0;
        // Iterates over a copy, since a completion callback run by Kill may add tweens to the
        // list.
        foreach (var t in running.Active.ToArray())
        {
            // Checked at each turn, as an earlier callback may already have killed this one; it is
            // then not counted.
            if (!t.IsActive || !Same(t.Target, target)) continue;
            // With complete set, a tween that loops for ever is stopped where it is, having no end
            // to jump to.
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Unlike ActiveCount, this leaves out paused and completed tweens.
    /// </summary>
    public static bool IsTweening(object target)
    {
        if (s_running.Existing is not { } running) return false;
        foreach (var t in running.Active)
            if (t.IsActive && t.IsPlaying && Same(t.Target, target)) return true;
        return false;
    }

    // A transform and its object stand for each other as targets.
    private static bool Same(object? a, object b) =>
        ReferenceEquals(a, b)
        || (a is Transform ta && b is GameObject gb && ReferenceEquals(ta.GameObject, gb))
        || (a is GameObject ga && b is Transform tb && ReferenceEquals(ga, tb.GameObject));

    /// <summary>
    /// Null means the tween is not tied to any object's life; Tween.Advance then skips the test.
    /// </summary>
    private static Func<bool>? AliveTest(object? target) => target switch
    {
        Component c => () => c.IsAlive,
        GameObject g => () => g.IsAlive,
        Transform t => () => t.GameObject.IsAlive,
        _ => null,
    };

    private static Tween Add(Tween t)
    {
        s_running.Value.Active.Add(t);
        return t;
    }

    /// <summary>One frame of every tween; tweens made during it start next frame.</summary>
    public static void Advance()
    {
        var running = s_running.Value;
        running.Scratch.Clear();
        // Setters and callbacks may add tweens to Active while this loop runs, so it walks a copy.
        // A tween killed earlier in the pass is still in the copy, but its own Advance returns at
        // once.
        running.Scratch.AddRange(running.Active);
        // Both deltas are passed and each tween picks one, so unscaled tweens keep moving at time
        // scale 0.
        var dt = Timing.Time.DeltaTime;
        var udt = Timing.Time.UnscaledDeltaTime;
        foreach (var t in running.Scratch) t.Advance(dt, udt);
        // Completed tweens with auto-kill off are still active and stay listed, so Restart can
        // play them again.
        running.Active.RemoveAll(static t => !t.IsActive);
    }
}
