/*
 * Covers server entry selection and address lookup, phone vibration, sound playback and WAV
 * decoding. Test doubles take the place of the hardware: NullAudioDevice records what is played,
 * and Refusing records vibration requests and gives a preset answer. The constructor turns on
 * engine logging and installs the audio device before any test body runs, because several tests
 * read their result from the captured log.
 */
using System.Globalization;
using System.Net;
using Engine.Audio;
using Engine.Logging;
using Engine.Platform;
using Engine.Testing;

namespace Runtime.Tests.Foundation;

public sealed class SmallServicesTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly NullAudioDevice _audio = new();

    public SmallServicesTests()
    {
        // Without this bit, Log calls leave no entry in the capture, and the vibration messages
        // could not be checked.
        Log.LogOutput = 1;
        AudioOutput.Device = _audio;
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The number is the index of the entry to be found, and -1 means the lookup must return null.
    /// </summary>
    public static TheoryData<string, bool[], int> Lists => new()
    {
        { "off, on, on picks the second", new[] { false, true, true }, 1 },
        { "empty list", Array.Empty<bool>(), -1 },
        { "nothing enabled", new[] { false, false }, -1 },
    };

    [Theory, MemberData(nameof(Lists))]
    public void FirstEnabledEntry(string because, bool[] enabled, int expected)
    {
        var config = _world.Create("servers").AddComponent<IPConfig>();
        foreach (var e in enabled) config.list.Add(new IPConfigData { Enable = e });
        var found = config.getEnableIPAddress();
        // Compares references: the caller must get the list's own entry, not an equal copy.
        Assert.True(expected < 0 ? found == null : ReferenceEquals(config.list[expected], found), because);
    }

    [Fact]
    public void AddressesAndHostNames()
    {
        // Host is left unset, so the text comes back as it is, with no name lookup.
        var entry = new IPConfigData { IP = "dev.example" };
        Assert.Equal("dev.example", entry.GetIp());
        Assert.Equal(("default", "8081"), (entry.Desc, entry.Port));

        // Host names go to the real name service; a name that does not exist raises, never gives an empty address.
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(new IPConfigData { Host = true, IP = "localhost" }.GetIp())));
        // The .invalid ending is reserved and never registered, so the lookup fails wherever the
        // test runs.
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => new IPConfigData { Host = true, IP = "no-such-host.invalid" }.GetIp());
    }

    /// <summary>
    /// Answer starts as false, so the plugin refuses until a test changes it. Calls are recorded in
    /// either case.
    /// </summary>
    private sealed class Refusing : IVibrationPlugin
    {
        public readonly List<(long[], int)> Calls = new();
        public bool Answer;
        public bool ShowToastShake(long[] pattern, int repeat) { Calls.Add((pattern, repeat)); return Answer; }
    }

    [Fact]
    public void VibrationReportsTheAnswerAndSurvivesAMissingInit()
    {
        // Nothing has been initialised yet: the call must log one error and return instead of
        // throwing.
        PhoneShake.OnSkake(new long[] { 100 }, 0);
        Assert.Single(_log.Entries, e => e.Type == LogType.Error);

        var plugin = new Refusing();
        // Set before InitSkake, so that initialisation picks up this plugin.
        Vibration.Factory = _ => plugin;
        PhoneShake.InitSkake();
        var pattern = new long[] { 0, 200, 100, 200 };
        PhoneShake.OnSkake(pattern, -1);
        plugin.Answer = true;
        PhoneShake.OnSkake(pattern, 2);
        Assert.Equal(new[] { (pattern, -1), (pattern, 2) }, plugin.Calls);
        // The first text reports a failed request and the second a successful one, matching the
        // answers false and then true.
        Assert.Contains(_log.Messages, m => m.EndsWith("[info]请求震动失败 frame:0", StringComparison.Ordinal));
        Assert.Contains(_log.Messages, m => m.EndsWith("[info]请求震动成功 frame:0", StringComparison.Ordinal));

        Assert.False(new NoVibrationDevice().ShowToastShake(pattern, 0));
    }

    [Fact]
    public void PlaySoundSetsTheSourceAndLogsTheVolume()
    {
        var go = _world.Create("sound");
        var source = go.AddComponent<AudioSource>();
        var tool = go.AddComponent<AudioTool>();

        // The clip is checked before the source, so the missing clip is what gets logged even
        // though Init has not run.
        tool.PlaySound(); // no clip: the source is never touched
        Assert.Equal("音效文件为空", Assert.Single(_log.Entries).Message);
        tool.AudioClip = new AudioClip("beep", new float[4410], 1, 44100);
        tool.PlaySound(); // before Init: an error, no crash
        Assert.Empty(_audio.Played);

        var saved = CultureInfo.CurrentCulture;
        // German writes 0,5 with a comma, so the expected "0.5" shows that the volume is formatted
        // independently of the culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            tool.Init();
            tool.Volume = 0.5f;
            tool.PlaySound();
        }
        finally { CultureInfo.CurrentCulture = saved; }
        Assert.Contains("当前音量:0.5", _log.Messages);
        Assert.Equal(new[] { ("beep", 0.5f, false) }, _audio.Played);
        Assert.True(source.IsPlaying);
        Assert.Same(tool.AudioClip, source.Clip);
        // Deactivating the object must also stop the sound that is playing.
        go.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void WaveFilesDecode()
    {
        var wav = new List<byte>();
        void U32(int v) => wav.AddRange(BitConverter.GetBytes(v));
        void U16(short v) => wav.AddRange(BitConverter.GetBytes(v));
        // The RIFF size counts everything after itself: 36 bytes of headers plus 8 of data.
        wav.AddRange("RIFF"u8.ToArray()); U32(36 + 8); wav.AddRange("WAVE"u8.ToArray());
        // These fields must agree: 2 channels of 16 bits make 4 bytes a frame, and 8000 frames a
        // second make 32000 bytes.
        wav.AddRange("fmt "u8.ToArray()); U32(16); U16(1); U16(2); U32(8000); U32(32000); U16(4); U16(16);
        // Eight bytes are four samples, or two stereo frames. Samples are divided by 32768, so
        // 16384 becomes 0.5, -32768 becomes -1, and 32767 stays just below 1.
        wav.AddRange("data"u8.ToArray()); U32(8); U16(16384); U16(-32768); U16(0); U16(32767);
        var clip = AudioClip.FromWav("tone", wav.ToArray());
        Assert.Equal((2, 8000, 2), (clip.Channels, clip.Frequency, clip.SampleFrames));
        Assert.Equal(new[] { 0.5f, -1f, 0f, 32767 / 32768f }, clip.Samples);
        // The form tag is wrong, so decoding must stop with an exception and not return a clip.
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("bad", "RIFF0000WAVX"u8));
    }
}
