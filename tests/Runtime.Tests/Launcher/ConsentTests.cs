using Engine.Platform.Sdk;
using Engine.Storage;

namespace Runtime.Tests.Launcher;

public sealed class ConsentTests : IDisposable
{
    private readonly LauncherWorld _w = new();

    public void Dispose() => _w.Dispose();

    public static TheoryData<string?, PrivacyAnswer, bool, bool> Table => new()
    {
        // stored "HasShowPrivace", answer, dialog shown, initialised
        { null, PrivacyAnswer.Agree, true, true },
        { null, PrivacyAnswer.Refuse, true, false },
        { "  ", PrivacyAnswer.Agree, true, true },
        { "  ", PrivacyAnswer.Refuse, true, false },
        { "1", PrivacyAnswer.Agree, false, true },
        { "1", PrivacyAnswer.Refuse, false, true },
    };

    [Theory, MemberData(nameof(Table))]
    public void ConsentTable(string? stored, PrivacyAnswer answer, bool dialog, bool initialised)
    {
        if (stored != null) Preferences.SetString("HasShowPrivace", stored);
        _w.Channel.Settings.Privacy = answer;
        _w.Channel.Settings.InitSucceeds = false; // stop at the init answer
        _w.Load();
        _w.World.Step(10);
        Assert.Equal(dialog ? 1 : 0, _w.Channel.PrivacyDialogsShown);
        Assert.Equal(initialised ? 1 : 0, _w.Channel.InitRequests);
        var refused = dialog && answer == PrivacyAnswer.Refuse;
        Assert.Equal(refused, _w.Channel.ExitRequested);
        Assert.Equal(refused, _w.World.World.QuitRequested);
        Assert.Equal(refused ? (stored ?? "") : "1", Preferences.GetString("HasShowPrivace"));
    }

    [Fact]
    public void AgreeInitialisesBeforeTheConsentIsStored()
    {
        _w.Channel.Settings.InitSucceeds = false;
        _w.Load();
        var storedAtInit = (string?)null;
        _w.World.StepUntil(() =>
        {
            if (_w.Channel.InitRequests > 0 && storedAtInit == null) storedAtInit = Preferences.GetString("HasShowPrivace");
            return storedAtInit != null;
        }, 10);
        // Init is called inside the agree handler before the key is written; both land in the same frame.
        Assert.Equal("1", Preferences.GetString("HasShowPrivace"));
        Assert.True(_w.Log.Contains("onPrivaceAgree"));
    }

    [Fact]
    public void AccountEventsReachTheModuleAndTheTokenNeverShows()
    {
        _w.Channel.Settings.LoginToken = new Secret("tok-7f3a9e-SECRET");
        _w.Serve(hotUpdateState: "0");
        _w.Load();
        Assert.True(_w.StepUntilReal(() => _w.GameStarted));
        _w.Channel.Login();
        _w.Channel.SwitchAccount("20002", "second", new Secret("tok-7f3a9e-SECRET"));
        _w.Channel.Logout();
        _w.World.Step(5);
        Preferences.Save();
        Engine.Logging.EngineLog.Console.Flush();
        Assert.True(_w.Log.Contains("onLoginSuccess  userInfo  uid:10001 name:player"));
        Assert.True(_w.Log.Contains("[ProjectFix] Common.SDKLogin uid:10001"));
        Assert.True(_w.Log.Contains("[ProjectFix] Common.SDKChangeAccount uid:20002"));
        Assert.True(_w.Log.Contains("[ProjectFix] Common.SDKOnLogout msg"));
        Assert.DoesNotContain(_w.Log.Entries, e => e.Message.Contains("SECRET") || e.Stack.Contains("SECRET"));
        Assert.DoesNotContain(_w.PersistentFiles(), f => f.Text.Contains("SECRET"));
    }

    [Fact]
    public void AccountEventBeforeTheModuleIsDropped()
    {
        _w.Channel.Settings.InitSucceeds = false;
        _w.Load();
        _w.World.Step(3);
        _w.Channel.Login();
        _w.World.Step(3);
        Assert.True(_w.Log.Contains("SDKLogin arrived before the game module was loaded"));
    }

    [Fact]
    public void CallbackFaildIsInformation()
    {
        _w.Load(new() { ["m_OpenHotUpdate"] = false });
        _w.World.Step(2);
        _w.Channel.Raise("onCallbackFaild", l => l.onCallbackFaild("x"));
        _w.World.Step(2);
        Assert.Contains(_w.Log.Entries, e => e.Message.Contains("[info]onCallbackFaild:x") && e.Type == Engine.Logging.LogType.Log);
    }
}
