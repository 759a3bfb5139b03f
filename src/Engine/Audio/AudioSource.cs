using Engine.Scene;

namespace Engine.Audio;

/// <summary>Plays a clip on the audio device from a scene object; stops when disabled or destroyed.</summary>
public sealed class AudioSource : Behaviour
{
    private IAudioVoice? _voice;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnCreate { get; set; }

    /// <summary>0 to 1; also changes a voice that is playing.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != null) _voice.Volume = _volume;
        }
    }

    public bool IsPlaying => _voice is { IsPlaying: true };

    /// <summary>Starts the clip from the beginning, replacing what played before; nothing without a clip.</summary>
    public void Play()
    {
        Stop();
        if (Clip == null) return;
        _voice = AudioOutput.Device.Play(Clip, _volume, Loop);
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayOnCreate) Play();
    }

    protected internal override void OnDisable() => Stop();

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _voice = null;
    }
}
