namespace Engine.Platform.Sdk;

/// <summary>The channel SDK's user record. Its text form leaves the login token out.</summary>
public sealed class ChannelUser
{
    public string uid = "";
    public string userName = "";
    public string token = "";

    public override string ToString() => $"uid:{uid} name:{userName}";
}

/// <summary>The channel SDK's error record.</summary>
public sealed class ChannelError
{
    public string errMsg = "";

    public override string ToString() => errMsg;
}
