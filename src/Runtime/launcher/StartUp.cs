using Engine.Logging;
using Engine.Platform;
using Engine.Platform.Sdk;
using Engine.Scene;
using Engine.Serialization;
using Engine.Storage;
using Engine.Timing;
using zk;

/// <summary>
/// Starts the app: applies the scene's start-up settings, obtains consent, starts the SDKs, runs the
/// update check and hands over to the game module. Lives for the process once the game has started.
/// </summary>
public sealed class StartUp : Behaviour, IDynamicSuperPropertiesTracker
{
    public const string SimulationRealEnvironmentKeyword = "SimulationRealEnvironment";

    private sealed class Module { public IAssembly? Loader; }

    private static readonly PerWorld<Module> s_module = new(() => new Module());

    /// <summary>
    /// The bridge into the game module; set once by <see cref="StartGame"/>, never cleared. The world's:
    /// the player's lasts the process, so the module starts once per process.
    /// </summary>
    public static IAssembly? assembly
    {
        get => s_module.ValueOrNull?.Loader;
        set => s_module.Value.Loader = value;
    }

    [Serialized] private eLogLevel m_LogLevel = eLogLevel.LV_DEBUG;
    [Serialized] private bool m_isLog2File = true;
    public bool m_OpenHotUpdate = true;
    [Serialized] private bool m_OpenSDK = false;
    [Serialized] private bool m_OpenLog = true;
    [Serialized] private bool m_OpenGm = true;
    [Serialized] private bool m_OpenPure = false;
    [Serialized] private bool m_OpenRequestServerState = false;
    public bool Record;
    public bool IsOpenInVite;
    public bool IsOnLine;
    public bool AdvertisingEnable;
    private HotUpdate_New? hotUpdate;
    private LogComponent? m_LogComponent;
    public bool OpenCustomGameTimeSpeed;
    public int GameSpeed = 1;
    private ChanloEventHandle? androidChanloHandler;

    private bool _gameStarted;

    public enum SimulationRealEnvironment
    {
        Android = 0,
        iOS = 1,
        Windows = 2,
        MacOS = 3,
    }

    public static bool SimulationIOS => IsSimulated(SimulationRealEnvironment.iOS);
    public static bool SimulationAndroid => IsSimulated(SimulationRealEnvironment.Android);
    public static bool SimulationWindows => IsSimulated(SimulationRealEnvironment.Windows);
    public static bool SimulationMacOS => IsSimulated(SimulationRealEnvironment.MacOS);

    private static bool IsSimulated(SimulationRealEnvironment env)
    {
        var name = env.ToString();
        return string.Equals(Preferences.GetString(SimulationRealEnvironmentKeyword, name), name, StringComparison.Ordinal);
    }

    internal HotUpdate_New? HotUpdate => hotUpdate;

    protected override void OnCreate()
    {
        EngineLog.Enabled = m_OpenLog;
        Screen.NeverSleep = true;
        SetLanguage();

        var logManager = GameObject.Find("LogManager");
        if (logManager == null)
        {
            EngineLog.LogError("StartUp: no scene object \"LogManager\"; the console stays as it is and no channel-SDK event is wired");
            return;
        }
        m_LogComponent = logManager.GetComponent<LogComponent>();
        if (m_LogComponent == null)
        {
            EngineLog.LogError("StartUp: \"LogManager\" has no LogComponent; no channel-SDK event is wired");
            return;
        }
        m_LogComponent.Enabled = false;
        Preferences.SetInt("OpenPure", m_OpenPure ? 1 : 0);

        androidChanloHandler = GetComponentOnSelf<ChanloEventHandle>();
        if (androidChanloHandler == null)
        {
            EngineLog.LogError("StartUp: the launcher object has no ChanloEventHandle; no channel-SDK event is wired");
            return;
        }
        androidChanloHandler.OnInitSuccessful += OnChanloInitSuccessful;
        androidChanloHandler.OnLoginSuccessful += OnChanloLoginSuccessful;
        androidChanloHandler.OnLogoutSuccessful += OnChanloLogoutSuccessful;
        androidChanloHandler.OnSwitchAccountSuccessful += OnSwitchAccountSuccessful;
    }

    protected override void OnFirstFrame()
    {
        InitConfig();
        if (!m_OpenHotUpdate || PlatformDefined.IsPlatType(ePlatformType.Editor)) StartGame();
        else ShowPrivace();
    }

    private static void SetLanguage()
    {
        var value = (LangId)Preferences.GetInt(LangMgr.PrefKey, 0);
        EngineLog.Log("setLanguage:" + value);
        LangMgr.SetLangId(value);
    }

    private void InitConfig()
    {
        Preferences.SetInt("LOG_LEVEL", (int)m_LogLevel);
        Log.LogLv = m_LogLevel;
        PlatformDefined.UnionPlatType(ePlatformType.Android);
        IntUtils.InsertFlag(ref Log.LogOutput, (uint)eLogOutputType.Console);
        if (m_isLog2File)
        {
            IntUtils.InsertFlag(ref Log.LogOutput, (uint)eLogOutputType.File);
            GameObjectUtils.GetOrCreateComponent<Log2FileScript>(GameObject);
        }
        Preferences.SetInt("IsRequestServerStatus", m_OpenRequestServerState ? 1 : 0);
        Preferences.SetInt("IsOpenSDK", m_OpenSDK ? 1 : 0);
        Preferences.SetInt("IsOpenGM", m_OpenGm ? 1 : 0);
        Preferences.SetInt("IsOpenInvite", IsOpenInVite ? 1 : 0);
        Preferences.SetInt("IsCustomGameSpeed", OpenCustomGameTimeSpeed ? GameSpeed : 0);
        Preferences.SetInt("IsOnLine", IsOnLine ? 1 : 0);
        Preferences.SetInt("AdvertisingEnable", AdvertisingEnable ? 1 : 0);
        InitReporter();
        SetFrameRate();
        Preferences.Save();
    }

    private void InitReporter()
    {
        if (Component.Exists(m_LogComponent)) m_LogComponent!.Enabled = true;
    }

    private static void SetFrameRate()
    {
        Time.VSyncCount = 0;
        var key = Device.Facts.DeviceModel + "IsHightFrameRate";
        if (Preferences.HasKey(key))
        {
            Time.TargetFrameRate = Preferences.GetInt(key, 0) == 1 ? 60 : 30;
            return;
        }
        Preferences.SetInt(key, 1);
        Time.TargetFrameRate = 60;
    }

    // ---- consent and SDKs ------------------------------------------------------------------

    private void ShowPrivace()
    {
        if (string.IsNullOrWhiteSpace(Preferences.GetString("HasShowPrivace"))) ChannelSdk.Instance.ShowPrivacyDialog();
        else ChannelSdk.Instance.Init();
    }

    private void OnChanloInitSuccessful()
    {
        InitMetrionEngine();
        InitFendra();
        CheckUpdate();
    }

    private void OnChanloLoginSuccessful(ChannelUser user) => Forward("SDKLogin", user.token, user.uid);

    private void OnChanloLogoutSuccessful() => Forward("SDKOnLogout", "msg");

    private void OnSwitchAccountSuccessful(ChannelUser user) => Forward("SDKChangeAccount", user.token, user.uid);

    private static void Forward(string method, params object?[] args)
    {
        if (assembly == null)
        {
            Log.Warning("StartUp: " + method + " arrived before the game module was loaded; dropped");
            return;
        }
        assembly.CallFunction("Common", null, method, args);
    }

    private void InitMetrionEngine()
    {
        var sdk = GameObjectUtils.GetOrCreateComponent<AnalyticsSdk>(GameObject)!;
        var mobile = PlatformDefined.IsPlatType(ePlatformType.Android) || PlatformDefined.IsPlatType(ePlatformType.iOS);
        if (!mobile || PlatformDefined.IsPlatType(ePlatformType.Editor)) return;
        var channel = ChannelSdk.Instance;
        var clientId = channel.GetDeviceId();
        var channelType = channel.GetParentChannelType();
        var nickname = channel.GetUserId();
        sdk.StartEngine(AnalyticsSdk.Settings.AccessToken, clientId, 0, channelType);
        sdk.Initialize(clientId, nickname, 1, "", true, new ScriptSupportMetrionInit());
    }

    private void InitFendra() => GameObjectUtils.GetOrCreateComponent<CrashReporter>(GameObject);

    public Dictionary<string, object> GetDynamicSuperProperties() => new() { ["DynamicProperty"] = DateTime.Now };

    // ---- update and game -------------------------------------------------------------------

    public void CheckUpdate()
    {
        var panel = GameObject.Find("HotUpdatePanel");
        if (panel == null)
        {
            EngineLog.LogError("StartUp: no scene object \"HotUpdatePanel\"; starting the game without the update check");
            StartGame();
            return;
        }
        hotUpdate = panel.AddComponent<HotUpdate_New>();
        hotUpdate.FinishCallback = StartGame;
        hotUpdate.CheckHotUpdate();
    }

    public void StartGame()
    {
        if (_gameStarted) return;
        _gameStarted = true;
        if (assembly != null)
        {
            // The module is loaded once per process: another launcher object must not start it again.
            Log.Warning("StartUp: the game module is already started; this launcher object does not start it again");
            return;
        }
        var panel = GameObject.Find("HotUpdatePanel");
        if (panel != null) GameObject.Destroy(panel);
        if (GameObject.Find("Game") == null)
        {
            EngineLog.LogError("StartUp: no scene object \"Game\"; the game module is not loaded");
            GameObject.Destroy(GameObject);
            return;
        }
        GameObject.DontDestroyOnLoad(GameObject);
        assembly = new TessarAssembly();
        assembly.Init();
    }

    protected override void OnQuit()
    {
        Log.Info("Exit");
        if (assembly == null)
        {
            Log.Info("OnApplicationQuit: the game module was never started");
            return;
        }
        try
        {
            assembly.CallFunction("Common", null, "ExitGame", Array.Empty<object?>());
            assembly.CallFunction("Game", null, "Exit", Array.Empty<object?>());
        }
        catch (Exception e)
        {
            Log.Info("OnApplicationQuit" + e);
        }
    }

    protected override void OnDestroy()
    {
        if (androidChanloHandler == null) return;
        androidChanloHandler.OnInitSuccessful -= OnChanloInitSuccessful;
        androidChanloHandler.OnLoginSuccessful -= OnChanloLoginSuccessful;
        androidChanloHandler.OnLogoutSuccessful -= OnChanloLogoutSuccessful;
        androidChanloHandler.OnSwitchAccountSuccessful -= OnSwitchAccountSuccessful;
    }

    private T? GetComponentOnSelf<T>() where T : class => GameObject.GetComponent<T>();
}
