using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tweening;

/// <summary>Makes tweens and advances them once a frame, after the per-frame steps and routines.</summary>
public static class Tweens
{
    private static World? s_world;
    private static readonly List<Tween> s_active = new();
    private static readonly List<Tween> s_scratch = new();

    public static int ActiveCount => s_active.Count(t => t.IsActive);

    public static Tween Value(Func<float> get, Action<float> set, float to, float duration)
    {
        var from = get();
        return Add(new Tween(set, duration, p => set(from + (to - from) * p), null));
    }

    public static Tween Value(float from, float to, float duration, Action<float> set, object? target = null) =>
        Add(new Tween(target ?? set, duration, p => set(from + (to - from) * p), AliveTest(target)));

    public static Tween Scale(Transform t, Vector3 to, float duration)
    {
        var from = t.LocalScale;
        return Add(new Tween(t, duration, p => t.LocalScale = Vector3.Lerp(from, to, p), () => t.GameObject.IsAlive));
    }

    /// <summary>Moves in world space.</summary>
    public static Tween Move(Transform t, Vector3 to, float duration)
    {
        var from = t.Position;
        return Add(new Tween(t, duration, p => t.Position = Vector3.Lerp(from, to, p), () => t.GameObject.IsAlive));
    }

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
        return Add(new Tween(g, duration, p => g.Color = g.Color with { A = from + (to - from) * p }, () => g.IsAlive));
    }

    /// <summary>Kills every live tween of a target; returns how many.</summary>
    public static int KillTarget(object target, bool complete = false)
    {
        var n = 0;
        foreach (var t in s_active.ToArray())
        {
            if (!t.IsActive || !Same(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static bool IsTweening(object target)
    {
        foreach (var t in s_active)
            if (t.IsActive && t.IsPlaying && Same(t.Target, target)) return true;
        return false;
    }

    // A transform and its object stand for each other as targets.
    private static bool Same(object? a, object b) =>
        ReferenceEquals(a, b)
        || (a is Transform ta && b is GameObject gb && ReferenceEquals(ta.GameObject, gb))
        || (a is GameObject ga && b is Transform tb && ReferenceEquals(ga, tb.GameObject));

    private static Func<bool>? AliveTest(object? target) => target switch
    {
        Component c => () => c.IsAlive,
        GameObject g => () => g.IsAlive,
        Transform t => () => t.GameObject.IsAlive,
        _ => null,
    };

    private static Tween Add(Tween t)
    {
        Ensure();
        s_active.Add(t);
        return t;
    }

    private static void Ensure()
    {
        if (s_world != null && World.HasCurrent && ReferenceEquals(s_world, World.Current)) return;
        s_world = World.Current;
        s_active.Clear();
        s_world.Hook(FramePhase.Completions, Advance);
    }

    /// <summary>One frame of every tween; tweens made during it start next frame.</summary>
    public static void Advance()
    {
        s_scratch.Clear();
        s_scratch.AddRange(s_active);
        var dt = Timing.Time.DeltaTime;
        var udt = Timing.Time.UnscaledDeltaTime;
        foreach (var t in s_scratch) t.Advance(dt, udt);
        s_active.RemoveAll(static t => !t.IsActive);
    }
}
