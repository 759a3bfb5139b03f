using System.Diagnostics;

namespace Engine.Audio;

/// <summary>Where sound goes. The desktop backend opens the sound card; without one the null device stands in.</summary>
public interface IAudioDevice
{
    /// <summary>False when there is no sound output; playback then only keeps time.</summary>
    bool IsAvailable { get; }
    IAudioVoice Play(AudioClip clip, float volume, bool loop);
}

/// <summary>One clip playing.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    float Volume { get; set; }
    void Stop();
}

/// <summary>The current world's sound device; the null device unless a backend sets one (with no world, a new null device).</summary>
public static class AudioOutput
{
    public static IAudioDevice Device
    {
        get => Scene.World.CurrentOrNull?.Platform.Audio ?? new NullAudioDevice();
        set => Scene.World.Current.Platform.Audio = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>No sound card: voices play silently for the clip's length, and every play is recorded.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly List<(string Clip, float Volume, bool Loop)> _played = new();

    public bool IsAvailable => false;

    public IReadOnlyList<(string Clip, float Volume, bool Loop)> Played
    {
        get { lock (_played) return _played.ToArray(); }
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        lock (_played) _played.Add((clip.Name, volume, loop));
        return new SilentVoice(loop ? double.PositiveInfinity : clip.Length) { Volume = volume };
    }

    private sealed class SilentVoice(double seconds) : IAudioVoice
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private bool _stopped;
        public bool IsPlaying => !_stopped && _clock.Elapsed.TotalSeconds < seconds;
        public float Volume { get; set; }
        public void Stop() => _stopped = true;
    }
}
