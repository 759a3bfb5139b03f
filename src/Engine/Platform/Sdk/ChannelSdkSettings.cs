namespace Engine.Platform.Sdk;

public enum PrivacyAnswer
{
    /// <summary>Draw the privacy dialog and wait for the player.</summary>
    Ask,
    Agree,
    Refuse,
}

/// <summary>How the local channel SDK behaves: what consent, init and login answer.</summary>
public sealed class ChannelSdkSettings
{
    public PrivacyAnswer Privacy { get; set; } = PrivacyAnswer.Ask;
    public bool InitSucceeds { get; set; } = true;
    public string InitFailureMessage { get; set; } = "init failed";
    /// <summary>Frames between a request and its answer; at least one, as a real SDK never answers inside the call.</summary>
    public int AnswerDelayFrames { get; set; } = 1;
    public string ChannelType { get; set; } = "desktop";
    public string UserId { get; set; } = "10001";
    public string UserName { get; set; } = "player";
    public Secret LoginToken { get; set; } = new("local-token");
    public bool LoginSucceeds { get; set; } = true;
    /// <summary>Log the scripted user in right after a successful init.</summary>
    public bool LoginAfterInit { get; set; }
}
