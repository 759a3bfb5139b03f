using System.Text.Json;
using Engine.Logging;
using Engine.Scene;
using Engine.Storage;

namespace Engine.Platform.Sdk;

/// <summary>The analytics SDK's answer to its initialisation.</summary>
public interface IAnalyticsInitCallback
{
    void onFailed(string errorMsg);
    void onSuccess(Dictionary<string, object> responseJson);
}

/// <summary>Settings of the local analytics SDK. The access token comes from the environment or a user file.</summary>
public sealed class AnalyticsSettings
{
    public Secret AccessToken { get; set; } = Secret.None;
    public bool InitSucceeds { get; set; } = true;
    public string InitFailureMessage { get; set; } = "init failed";
}

/// <summary>
/// The analytics and attribution SDK's main component, kept local: events are appended as JSON lines
/// to a file under the persistent data folder. The access token is checked for form and never written.
/// </summary>
public sealed class AnalyticsSdk : Behaviour
{
    /// <summary>The current world's settings of the stand-in; with no world the defaults.</summary>
    public static AnalyticsSettings Settings
    {
        get => World.CurrentOrNull?.Platform.AnalyticsSettings ?? new AnalyticsSettings();
        set => World.Current.Platform.AnalyticsSettings = value ?? throw new ArgumentNullException(nameof(value));
    }

    private readonly List<string> _queue = new();
    private IAnalyticsInitCallback? _callback;
    private int _answerFrame = -1;

    public static string EventsPath => Path.Combine(Folders.PersistentDataPath, "analytics", "events.jsonl");

    /// <summary>The current world's SDK component, while it lives.</summary>
    public static AnalyticsSdk? Current
    {
        get => World.CurrentOrNull?.Platform.Analytics;
        private set => World.Current.Platform.Analytics = value;
    }
    public bool EngineStarted { get; private set; }
    public bool Initialized { get; private set; }
    public string ClientId { get; private set; } = "";
    public string Channel { get; private set; } = "";
    public int Flushes { get; private set; }
    public IReadOnlyList<string> DebugLines => _debug;
    private readonly List<string> _debug = new();

    protected internal override void OnCreate() => Current = this;

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>The token must be 32 letters and digits; without one the SDK still records locally.</summary>
    public void StartEngine(Secret accessToken, string clientId, int runMode, string channel)
    {
        if (!IsToken(accessToken.Value))
            EngineLog.LogWarning("analytics: the access token is missing or malformed; events stay on this device");
        ClientId = clientId;
        Channel = channel;
        EngineStarted = true;
        Track("start", new Dictionary<string, object> { ["mode"] = runMode, ["channel"] = channel });
    }

    public void Initialize(string clientId, string nickname, int version, string openId, bool syncAttribution, IAnalyticsInitCallback callback)
    {
        ClientId = clientId;
        _callback = callback;
        _answerFrame = Timing.Time.FrameCount + 1;
        Track("init", new Dictionary<string, object> { ["nickname"] = nickname, ["version"] = version, ["openId"] = openId, ["syncAttribution"] = syncAttribution });
    }

    public void Track(string name, Dictionary<string, object>? properties = null)
    {
        var line = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["event"] = name,
            ["time"] = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["client"] = ClientId,
            ["props"] = properties,
        });
        lock (_queue) _queue.Add(line);
    }

    /// <summary>Appends the queued events to the local file.</summary>
    public void Flush()
    {
        string[] lines;
        lock (_queue) { lines = _queue.ToArray(); _queue.Clear(); }
        Flushes++;
        if (lines.Length == 0) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(EventsPath)!);
            File.AppendAllLines(EventsPath, lines);
        }
        catch (IOException e) { EngineLog.LogWarning($"analytics: {EventsPath}: {e.Message}"); }
    }

    public void DebugLog(string text)
    {
        _debug.Add(text);
        EngineLog.Log("[analytics] " + text);
    }

    protected internal override void OnUpdate()
    {
        if (_callback == null || Timing.Time.FrameCount < _answerFrame) return;
        var cb = _callback;
        _callback = null;
        if (Settings.InitSucceeds)
        {
            Initialized = true;
            cb.onSuccess(new Dictionary<string, object> { ["code"] = 0, ["client"] = ClientId });
        }
        else cb.onFailed(Settings.InitFailureMessage);
    }

    protected internal override void OnQuit() => Flush();

    private static bool IsToken(string s) => s.Length == 32 && s.All(char.IsAsciiLetterOrDigit);
}

/// <summary>Gives properties that the analytics SDK adds to every event at the time it is sent.</summary>
public interface IDynamicSuperPropertiesTracker
{
    Dictionary<string, object> GetDynamicSuperProperties();
}
