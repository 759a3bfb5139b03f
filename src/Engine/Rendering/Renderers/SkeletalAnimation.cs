using Engine.Scene;

namespace Engine.Rendering;

/// <summary>A named animation of a skeleton and its length in seconds.</summary>
public sealed class SkeletalClip
{
    public string Name = "";
    public float Duration;
}

/// <summary>What one track plays: a clip from its start, looping or once, with its own completion event.</summary>
public sealed class SkeletalTrackEntry
{
    internal SkeletalTrackEntry(int track, SkeletalClip clip, bool loop)
    {
        TrackIndex = track;
        Clip = clip;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public SkeletalClip Clip { get; }
    public string Name => Clip.Name;
    public bool Loop { get; }
    public float Time { get; internal set; }
    public bool IsComplete { get; internal set; }

    /// <summary>Raised when this entry reaches the end of its clip (each pass, when looping); never for an entry that was replaced.</summary>
    public event Action<SkeletalTrackEntry>? Complete;

    internal void RaiseComplete() => Complete?.Invoke(this);
}

/// <summary>
/// Plays skeletal clips on numbered tracks. The skeleton's drawing is left to the mesh renderers on its
/// object and below it; this keeps the timing and the completion events.
/// </summary>
public class SkeletalAnimation : Behaviour
{
    public List<SkeletalClip> Clips = new();
    public float TimeScale = 1f;

    private Dictionary<int, SkeletalTrackEntry> _tracks = new();

    public SkeletalTrackEntry? GetCurrent(int track) => _tracks.GetValueOrDefault(track);

    /// <summary>Starts a clip on a track, replacing what it played; an unknown name is an error to the caller.</summary>
    public SkeletalTrackEntry SetAnimation(int track, string name, bool loop)
    {
        var clip = Clips.Find(c => c.Name == name)
            ?? throw new ArgumentException($"skeleton '{Name}' has no animation '{name}'", nameof(name));
        var entry = new SkeletalTrackEntry(track, clip, loop);
        _tracks[track] = entry;
        return entry;
    }

    public void ClearTrack(int track) => _tracks.Remove(track);

    protected internal override void OnCloned(CloneMap map)
    {
        Clips = Clips.ConvertAll(c => new SkeletalClip { Name = c.Name, Duration = c.Duration });
        _tracks = new();
    }

    protected internal override void OnUpdate() => Advance(Timing.Time.DeltaTime);

    /// <summary>Moves every track on by scaled seconds and raises the completions that fall due.</summary>
    public void Advance(float seconds)
    {
        if (_tracks.Count == 0) return;
        foreach (var entry in _tracks.Values.ToArray())
        {
            if (entry.IsComplete && !entry.Loop) continue;
            entry.Time += seconds * TimeScale;
            var d = entry.Clip.Duration;
            if (entry.Time < d) continue;
            if (entry.Loop) entry.Time = d > 0 ? entry.Time % d : 0;
            else
            {
                entry.Time = d;
                entry.IsComplete = true;
            }
            // A handler may start another clip on this track; the new entry keeps its own events.
            try { entry.RaiseComplete(); }
            catch (Exception e) { Logging.EngineLog.LogException(e); }
        }
    }
}
