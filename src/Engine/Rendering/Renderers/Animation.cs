/*
 * Keeps playback time for named clips without applying them to anything. OnFirstFrame starts the
 * first clip if nothing is playing yet, then OnUpdate advances the current one by the frame's
 * delta and wraps or ends it. The playing state is one of the objects in the list, or null when
 * stopped.
 */
using System.Collections;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>One clip of a legacy animation: its name, length in seconds and whether it loops.</summary>
public sealed class AnimationState
{
    public AnimationState(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public float Time { get; internal set; }
}

/// <summary>A legacy animation: clips in their own order, one playing at a time.</summary>
public class Animation : Behaviour, IEnumerable<AnimationState>
{
    private List<AnimationState> _states = new();
    private AnimationState? _playing;

    public bool PlayAutomatically = true;

    public bool IsAnyPlaying => _playing != null;

    public void AddClip(string name, float length, bool loop = false) => _states.Add(new AnimationState(name, length, loop));

    /// <summary>
    /// Names are not checked for duplicates when added; the first match wins.
    /// </summary>
    public AnimationState? this[string name] => _states.Find(s => s.Name == name);

    public bool IsPlaying(string name) => _playing?.Name == name;

    public bool Play(string? name = null)
    {
        var s = name == null ? (_states.Count > 0 ? _states[0] : null) : this[name];
        // An unknown name or an empty list leaves the current clip running.
        if (s == null) return false;
        _playing = s;
        s.Time = 0;
        return true;
    }

    public void Stop() => _playing = null;

    protected internal override void OnCloned(CloneMap map)
    {
        // New state objects keep the clone's playback times separate from the source's.
        _states = _states.ConvertAll(s => new AnimationState(s.Name, s.Length, s.Loop));
        _playing = null;
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayAutomatically && _playing == null) Play();
    }

    protected internal override void OnUpdate()
    {
        if (_playing == null) return;
        _playing.Time += Timing.Time.DeltaTime;
        if (_playing.Time < _playing.Length) return;
        // The remainder carries the overshoot into the next round: length 2 at time 2.5 continues
        // at 0.5. The epsilon stops a zero length from yielding NaN.
        if (_playing.Loop) _playing.Time %= Math.Max(_playing.Length, float.Epsilon);
        else _playing = null;
    }

    public IEnumerator<AnimationState> GetEnumerator() => _states.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
