/*
 * Turns the channel SDK's callbacks into log lines and delegate calls, so code that waits for
 * init, login, logout or an account switch need not know the SDK. The component registers itself
 * on its first frame. Successes log first and then invoke their delegate, while failures are
 * logged without notifying subscribers. The privacy answer either initialises the SDK and stores
 * the consent, or exits the game.
 */
using Engine.Platform.Sdk;

public delegate void ChanloUserEvent(ChannelUser user);

/// <summary>
/// Receives the channel SDK's callbacks on the launcher object, logs them and raises its own events.
/// The login token never reaches a log line.
/// </summary>
public sealed class ChanloEventHandle : ChannelSdkListener
{
    /// <summary>
    /// These are plain delegate fields, so subscribe with +=; a bare = drops earlier subscribers. A
    /// callback that arrives while its field is null is logged and not replayed later.
    /// </summary>
    public Action? OnInitSuccessful;
    public ChanloUserEvent? OnLoginSuccessful;
    public Action? OnLogoutSuccessful;
    public ChanloUserEvent? OnSwitchAccountSuccessful;

    protected override void OnFirstFrame() => ChannelSdk.Instance.RegisterListener(this);

    public override void onInitSuccess()
    {
        Log.Info("onInitSuccess");
        OnInitSuccessful?.Invoke();
    }

    public override void onInitFailed(ChannelError error) => Log.Error("onInitFailed:" + error.errMsg);

    public override void onLoginSuccess(ChannelUser user)
    {
        // Picks out uid and name instead of printing the user object, which keeps its other fields
        // out of the log.
        Log.Info("onLoginSuccess  userInfo  uid:" + user.uid + " name:" + user.userName);
        OnLoginSuccessful?.Invoke(user);
    }

    public override void onSwitchAccountSuccess(ChannelUser user)
    {
        Log.Info("onSwitchAccountSuccess  userInfo  uid:" + user.uid + " name:" + user.userName);
        OnSwitchAccountSuccessful?.Invoke(user);
    }

    public override void onLoginFailed(ChannelError error) => Log.Error("onLoginFailed:" + error.errMsg);

    public override void onLogoutSuccess()
    {
        Log.Info("onLogoutSuccess");
        OnLogoutSuccessful?.Invoke();
    }

    public override void onSucceed(string infos) => Log.Info("onSucceed infos:" + infos);

    public override void onFailed(string message) => Log.Error("onFailed:" + message);

    public override void onExitSuccess()
    {
        Log.Info("onExitSuccess");
        ChannelSdk.Instance.ExitGame();
    }

    // Initialise first, then remember the consent, so a crash in between asks again rather than skips.
    public override void onPrivaceAgree()
    {
        Log.Info("onPrivaceAgree");
        ChannelSdk.Instance.Init();
        Engine.Storage.Preferences.SetString("HasShowPrivace", "1");
    }

    /// <summary>
    /// Stores nothing, so a refusal leaves the consent key as it was.
    /// </summary>
    public override void onPrivaceRefuse()
    {
        Log.Info("onPrivaceRefuse");
        ChannelSdk.Instance.ExitGame();
    }

    public override void onCallbackSuccess(string msg) => Log.Info("onCallbackSuccess:" + msg);

    public override void onCallbackFaild(string msg) => Log.Info("onCallbackFaild:" + msg);
}
