using Engine.Scene;

namespace Engine.Platform.Sdk;

/// <summary>
/// Base of the component that receives the channel SDK's callbacks. The SDK addresses it by the name
/// of its scene object, as messages delivered on the main thread in a later frame.
/// </summary>
public abstract class ChannelSdkListener : Behaviour
{
    public virtual void onInitSuccess() { }
    public virtual void onInitFailed(ChannelError error) { }
    public virtual void onLoginSuccess(ChannelUser user) { }
    public virtual void onSwitchAccountSuccess(ChannelUser user) { }
    public virtual void onLoginFailed(ChannelError error) { }
    public virtual void onLogoutSuccess() { }
    public virtual void onSucceed(string infos) { }
    public virtual void onFailed(string message) { }
    public virtual void onExitSuccess() { }
    public virtual void onPrivaceAgree() { }
    public virtual void onPrivaceRefuse() { }
    public virtual void onCallbackSuccess(string msg) { }
    public virtual void onCallbackFaild(string msg) { }
}
