using Engine.Scene;

namespace Engine.Rendering;

/// <summary>A named state of an animator controller with its clip length in seconds and the events on its clip.</summary>
public sealed record AnimatorState(string Name, float Length, bool Loop = true)
{
    public IReadOnlyList<ClipEvent> Events { get; init; } = Array.Empty<ClipEvent>();
}

/// <summary>The states an animator can be in; the first is the default.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, params AnimatorState[] states)
    {
        Name = name;
        States = states;
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States { get; }

    public AnimatorState? Find(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }
}

/// <summary>What an animator layer is playing: the state, its length and normalized time.</summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime);

/// <summary>Plays one state of its controller at a time on layer 0, at <see cref="Speed"/>.</summary>
public class Animator : Behaviour
{
    public AnimatorController? Controller;
    public float Speed = 1f;

    private AnimatorState? _current;
    private float _time;

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        var s = _current ?? (Controller is { States.Count: > 0 } c ? c.States[0] : null);
        if (layer != 0 || s == null) return default;
        return new AnimatorStateInfo(s.Name, s.Length, s.Length > 0 ? _time / s.Length : 0);
    }

    public void Play(string stateName)
    {
        var s = Controller?.Find(stateName);
        if (s == null)
        {
            Logging.EngineLog.LogWarning($"animator on '{Name}': no state '{stateName}'");
            return;
        }
        _current = s;
        _time = 0;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        _current = null;
        _time = 0;
    }

    protected internal override void OnUpdate()
    {
        var s = _current ?? (Controller is { States.Count: > 0 } c ? c.States[0] : null);
        if (s == null) return;
        _current = s;
        var from = _time;
        _time += Timing.Time.DeltaTime * Speed;
        var wrapped = false;
        if (s.Length > 0 && _time >= s.Length)
        {
            wrapped = s.Loop;
            _time = s.Loop ? _time % s.Length : s.Length;
        }
        if (s.Events.Count > 0 && _time != from) SendEvents(s, from, _time, wrapped);
    }

    // Events in (from, to]; a loop that wrapped covers the end of the clip and then its start.
    private void SendEvents(AnimatorState s, float from, float to, bool wrapped)
    {
        foreach (var e in s.Events.ToArray())
        {
            var due = wrapped ? e.Time > from || e.Time <= to : e.Time > from && e.Time <= to;
            if (due && IsAlive) AnimationEvents.Send(GameObject, e);
        }
    }
}
