using Engine.Logging;
using Engine.Scene;
using Engine.Storage;
using Engine.Timing;

namespace Engine.Platform.Sdk;

/// <summary>
/// The channel login SDK, kept local: consent, init, login, logout, account switch and exit, answered
/// by its settings. Callbacks go to the registered listener's object by name, on a later frame; those
/// raised before a listener registered wait for it. One per world, made at first use.
/// </summary>
public sealed class ChannelSdk
{
    private readonly Queue<(int DueFrame, Action<ChannelSdkListener> Call, string Name)> _pending = new();
    private World? _hookedWorld;
    private string? _listenerObject;
    private string _userId = "";

    /// <summary>The current world's.</summary>
    public static ChannelSdk Instance => World.Current.Platform.Channel;

    public ChannelSdkSettings Settings { get; set; } = new();

    /// <summary>Draws the privacy question when the answer is <see cref="PrivacyAnswer.Ask"/>; none answers "refuse" at once.</summary>
    public IPrivacyPrompt? Prompt { get; set; } = new PrivacyPrompt();

    public bool Initialized { get; private set; }
    public int InitRequests { get; private set; }
    public int PrivacyDialogsShown { get; private set; }
    public bool ExitRequested { get; private set; }

    /// <summary>The object name callbacks go to, once a listener registered.</summary>
    public string? ListenerObject => _listenerObject;

    public void RegisterListener(ChannelSdkListener listener)
    {
        _listenerObject = listener.GameObject.Name;
        EnsureHooked();
    }

    public void ShowPrivacyDialog()
    {
        PrivacyDialogsShown++;
        switch (Settings.Privacy)
        {
            case PrivacyAnswer.Agree: Raise("onPrivaceAgree", l => l.onPrivaceAgree()); break;
            case PrivacyAnswer.Refuse: Raise("onPrivaceRefuse", l => l.onPrivaceRefuse()); break;
            default:
                if (Prompt == null) { Raise("onPrivaceRefuse", l => l.onPrivaceRefuse()); break; }
                Prompt.Show(agreed =>
                {
                    if (agreed) Raise("onPrivaceAgree", l => l.onPrivaceAgree());
                    else Raise("onPrivaceRefuse", l => l.onPrivaceRefuse());
                });
                break;
        }
    }

    public void Init()
    {
        InitRequests++;
        if (!Settings.InitSucceeds)
        {
            var msg = Settings.InitFailureMessage;
            Raise("onInitFailed", l => l.onInitFailed(new ChannelError { errMsg = msg }));
            return;
        }
        Initialized = true;
        Raise("onInitSuccess", l => l.onInitSuccess());
        if (Settings.LoginAfterInit) Login();
    }

    public void Login()
    {
        if (!Settings.LoginSucceeds)
        {
            Raise("onLoginFailed", l => l.onLoginFailed(new ChannelError { errMsg = "login refused" }));
            return;
        }
        var user = ScriptedUser();
        _userId = user.uid;
        Raise("onLoginSuccess", l => l.onLoginSuccess(user));
    }

    public void Logout()
    {
        _userId = "";
        Raise("onLogoutSuccess", l => l.onLogoutSuccess());
    }

    public void SwitchAccount(string uid, string userName, Secret token)
    {
        var user = new ChannelUser { uid = uid, userName = userName, token = token.Value };
        _userId = uid;
        Raise("onSwitchAccountSuccess", l => l.onSwitchAccountSuccess(user));
    }

    /// <summary>Asks the app to end; the SDK confirms first, as the real one does.</summary>
    public void ExitGame()
    {
        ExitRequested = true;
        Application.Quit();
    }

    /// <summary>Kept under the persistent data folder so it stays the same across runs.</summary>
    public string GetDeviceId()
    {
        var path = Path.Combine(Folders.PersistentDataPath, "channel", "device-id");
        try
        {
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var known)) return known.ToString("N");
            var id = Guid.NewGuid().ToString("N");
            AtomicFile.WriteAllText(path, id);
            return id;
        }
        catch (IOException e)
        {
            EngineLog.LogWarning($"channel SDK: device id not kept ({e.Message})");
            return "00000000000000000000000000000000";
        }
    }

    public string GetParentChannelType() => Settings.ChannelType;

    /// <summary>The logged-in user's id, or the empty text before a login.</summary>
    public string GetUserId() => _userId;

    /// <summary>Scripted calls a listener gets as if the SDK raised them (tests and tools).</summary>
    public void Raise(string name, Action<ChannelSdkListener> call)
    {
        EnsureHooked();
        _pending.Enqueue((Time.FrameCount + Math.Max(1, Settings.AnswerDelayFrames), call, name));
    }

    public int PendingCallbacks => _pending.Count;

    private ChannelUser ScriptedUser() => new() { uid = Settings.UserId, userName = Settings.UserName, token = Settings.LoginToken.Value };

    private void EnsureHooked()
    {
        if (!World.HasCurrent || ReferenceEquals(_hookedWorld, World.Current)) return;
        _hookedWorld = World.Current;
        _hookedWorld.Hook(FramePhase.Completions, Deliver);
    }

    private void Deliver()
    {
        if (_listenerObject == null) return;
        while (_pending.Count > 0 && _pending.Peek().DueFrame <= Time.FrameCount)
        {
            var target = GameObject.Find(_listenerObject)?.GetComponent<ChannelSdkListener>();
            if (target == null || !target.IsActiveAndEnabled) return; // held until the listener is back
            var (_, call, _) = _pending.Dequeue();
            try { call(target); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}
