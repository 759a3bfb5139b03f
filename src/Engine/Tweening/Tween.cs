using Engine.Logging;

namespace Engine.Tweening;

/// <summary>
/// One running animation of a value from a start (taken when the tween is made) to an end, over a duration,
/// with an ease and loops. Advanced once a frame by <see cref="Tweens"/>; killed when its target is destroyed.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private readonly Func<bool>? _targetAlive;
    private Action? _onComplete;
    private float _elapsed;
    private bool _completed;

    internal Tween(object? target, float duration, Action<float> apply, Func<bool>? targetAlive)
    {
        if (!float.IsFinite(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be 0 or more");
        Target = target;
        Duration = duration;
        _apply = apply;
        _targetAlive = targetAlive;
    }

    public object? Target { get; }
    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Cycles to play; -1 for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public bool AutoKill { get; private set; } = true;
    public bool Unscaled { get; private set; }

    /// <summary>False once killed (or completed with auto-kill on).</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete => _completed;
    /// <summary>Seconds played, over all loops.</summary>
    public float Elapsed => _elapsed;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }
    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }
    public Tween SetUnscaled(bool unscaled) { Unscaled = unscaled; return this; }
    public Tween OnComplete(Action action) { _onComplete = action; return this; }

    public void Pause() => IsPlaying = false;

    public void Play()
    {
        if (!IsActive) return;
        if (_completed) return;
        IsPlaying = true;
    }

    /// <summary>Back to the start value, paused.</summary>
    public void Rewind()
    {
        if (!IsActive) return;
        _elapsed = 0;
        _completed = false;
        IsPlaying = false;
        Apply(0);
    }

    /// <summary>Back to the start value, playing.</summary>
    public void Restart()
    {
        if (!IsActive) return;
        _elapsed = 0;
        _completed = false;
        IsPlaying = true;
        Apply(0);
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/>, jumps to the end first and runs the completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !_completed && Loops >= 0)
        {
            _elapsed = Duration * Loops;
            Apply(EndProgress());
            _completed = true;
            IsActive = false;
            RunCompletion();
        }
        IsActive = false;
        IsPlaying = false;
    }

    /// <summary>The eased progress at a time: which loop, and which way it runs.</summary>
    public float ProgressAt(float elapsed)
    {
        if (Duration <= 0) return EndProgress();
        var cycle = (int)MathF.Floor(elapsed / Duration);
        if (Loops >= 0 && cycle >= Loops) return EndProgress();
        var local = (elapsed - cycle * Duration) / Duration;
        var backwards = LoopType == LoopType.Yoyo && (cycle & 1) == 1;
        return Eases.Evaluate(Ease, backwards ? 1 - local : local);
    }

    private float EndProgress() => LoopType == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0 ? 0 : 1;

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive || !IsPlaying) return;
        if (_targetAlive != null && !_targetAlive())
        {
            IsActive = false;
            IsPlaying = false;
            return;
        }
        _elapsed += Unscaled ? unscaledDelta : scaledDelta;
        var done = Loops >= 0 && _elapsed >= Duration * Loops;
        if (done) _elapsed = Duration * Loops;
        Apply(ProgressAt(_elapsed));
        if (!done) return;
        _completed = true;
        IsPlaying = false;
        if (AutoKill) IsActive = false;
        RunCompletion();
    }

    private void Apply(float progress)
    {
        try { _apply(progress); }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            IsActive = false;
            IsPlaying = false;
        }
    }

    private void RunCompletion()
    {
        try { _onComplete?.Invoke(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}
