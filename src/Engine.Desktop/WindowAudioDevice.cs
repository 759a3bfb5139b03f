using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The sound card through the window library. <see cref="TryOpen"/> gives none when no output can be
/// opened, and the null device stays in use. Call <see cref="Update"/> once a frame on the window's
/// thread: it restarts looping voices and frees finished ones.
/// </summary>
public sealed unsafe class WindowAudioDevice : IAudioDevice, IDisposable
{
    private readonly List<Voice> _voices = new();
    private bool _closed;

    private WindowAudioDevice() { }

    public bool IsAvailable => !_closed;

    public int LiveVoices => _voices.Count;

    public static WindowAudioDevice? TryOpen()
    {
        // With no sound card and no sound server the attempt only fills standard error with driver noise.
        if (OperatingSystem.IsLinux() && !HasSoundOutput()) return null;
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady() ? new WindowAudioDevice() : null;
    }

    private static bool HasSoundOutput()
    {
        if (Directory.Exists("/dev/snd")) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")));
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        if (_closed || clip.SampleFrames == 0) return new Voice(default, loop, this) { Finished = true };
        Sound sound;
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleFrames,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            // The samples are copied into the device's own buffer here.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var voice = new Voice(sound, loop, this) { Volume = volume };
        Raylib.PlaySound(sound);
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Finished || Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) { Raylib.PlaySound(v.Sound); continue; }
            v.Release();
            _voices.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        foreach (var v in _voices) v.Release();
        _voices.Clear();
        _closed = true;
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice(Sound sound, bool loop, WindowAudioDevice owner) : IAudioVoice
    {
        private float _volume = 1;

        public Sound Sound { get; } = sound;
        public bool Loop { get; } = loop;
        public bool Finished { get; set; }

        public bool IsPlaying => !Finished && !owner._closed && (Loop || Raylib.IsSoundPlaying(Sound));

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0, 1);
                if (!Finished && !owner._closed) Raylib.SetSoundVolume(Sound, _volume);
            }
        }

        public void Stop()
        {
            if (Finished || owner._closed) return;
            Raylib.StopSound(Sound);
            Release();
            owner._voices.Remove(this);
        }

        public void Release()
        {
            if (Finished) return;
            Finished = true;
            Raylib.UnloadSound(Sound);
        }
    }
}
