using Engine.Audio;
using Engine.Platform.Sdk;

namespace Engine.Platform;

/// <summary>
/// A world's platform: the application's facts, the device's, the sound device, the vibration plug-in and
/// the SDK stand-ins with their settings. Made with the world; <see cref="Application"/>, <see cref="Device"/>,
/// <see cref="AudioOutput"/>, <see cref="Vibration"/>, <see cref="ChannelSdk"/>, <see cref="AnalyticsSdk"/> and
/// <see cref="CrashReporter"/> read the current world's.
/// </summary>
internal sealed class PlatformServices
{
    /// <summary>What the platform reads as while no world exists: a new world's. Never written.</summary>
    internal static readonly PlatformServices Idle = new();

    // Application.
    public string Version = "1.0.0";
    public string Identifier = "com.resident.game";
    public bool IsTouchPlatform;
    public bool RunInBackground = true;
    public IUrlOpener UrlOpener = new RecordingUrlOpener();

    // The device: the machine's facts, read once a process, a copy per world that the window fills in.
    public DeviceFacts Facts = DeviceFacts.OfThisMachine();
    public NetworkReachability? Reachability;
    public IAudioDevice Audio = new NullAudioDevice();
    public string VibrationPluginClassName = "";
    public Func<string, IVibrationPlugin> VibrationFactory = _ => new NoVibrationDevice();

    // The SDK stand-ins.
    private ChannelSdk? _channel;
    public ChannelSdk Channel => _channel ??= new ChannelSdk();
    public AnalyticsSettings AnalyticsSettings = new();
    public AnalyticsSdk? Analytics;
    public CrashReporterSettings CrashReporterSettings = new();
}
