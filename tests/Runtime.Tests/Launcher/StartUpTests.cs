/*
 * Runs the launcher scene in a headless world and checks what StartUp leaves behind: stored
 * preferences, frame rate, log output bits, the started module and the log lines. A test first
 * stores preferences or sets switches on the world, then calls Load, which builds the scene from
 * them, and then steps frames until the effect can be read. The order matters, because settings
 * made after Load come too late for the scene's creation. Much of the result is read from static
 * state such as Preferences, Time, Log and StartUp.assembly, so each test case gets its own
 * LauncherWorld, which Dispose tears down.
 */
using Engine.Logging;
using Engine.Platform;
using Engine.Platform.Sdk;
using Engine.Scene;
using Engine.Storage;
using Engine.Timing;

namespace Runtime.Tests.Launcher;

public sealed class StartUpTests : IDisposable
{
    private readonly LauncherWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Turns the update path off, so StartUp goes straight to loading the module. Load without this
    /// dictionary takes the other path, through the channel SDK and the update check.
    /// </summary>
    private static readonly Dictionary<string, object> Direct = new() { ["m_OpenHotUpdate"] = false };

    /// <summary>
    /// The language line and OpenPure are checked straight after Load, the other keys after one
    /// frame.
    /// </summary>
    [Fact]
    public void EmptyStoreAndDefaultsWriteEveryKey()
    {
        _w.Load();
        Assert.True(_w.Log.Contains("setLanguage:ZH_CN"));
        Assert.Equal(0, Preferences.GetInt("OpenPure", -1));
        _w.World.Step();
        var expected = new Dictionary<string, int>
        {
            ["LOG_LEVEL"] = 0, ["IsRequestServerStatus"] = 0, ["IsOpenSDK"] = 0, ["IsOpenGM"] = 1, ["IsOpenInvite"] = 0,
            ["IsCustomGameSpeed"] = 0, ["IsOnLine"] = 0, ["AdvertisingEnable"] = 0, ["LangId"] = 0,
            [Device.Facts.DeviceModel + "IsHightFrameRate"] = 1,
        };
        // The default of -1 tells a key that was not written from one stored as 0, so a missing
        // key fails even where 0 is expected. The key is passed as the message to show which one
        // failed.
        foreach (var (key, value) in expected) Assert.True(Preferences.GetInt(key, -1) == value, key);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal(0, Time.VSyncCount);
        // 3 is bit 1 for the console plus bit 2 for the file log. With the file log switched off
        // the value is 1, as WithoutFileLogOnlyTheConsoleBitIsSet shows.
        Assert.Equal(3u, Log.LogOutput);
        Assert.NotNull(GameObject.Find("Launcher")!.GetComponent<zk.Log2FileScript>());
    }

    /// <summary>
    /// A stored 1 gives 60 frames a second, while 0 and 2 both give 30. The value is read back
    /// afterwards to show that start-up does not tidy it: a stored 2 stays 2. With no stored key,
    /// start-up writes 1, which the empty-store test covers.
    /// </summary>
    [Theory]
    [InlineData(0, 30)]
    [InlineData(2, 30)]
    [InlineData(1, 60)]
    public void StoredFrameRateKeyDecidesAndIsNeverRewritten(int stored, int rate)
    {
        var key = Device.Facts.DeviceModel + "IsHightFrameRate";
        Preferences.SetInt(key, stored);
        _w.Load(Direct);
        _w.World.Step();
        Assert.Equal(rate, Time.TargetFrameRate);
        Assert.Equal(stored, Preferences.GetInt(key, -1));
    }

    /// <summary>
    /// The speed is stored when the switch is open and replaced by 0 when it is closed: speed 3
    /// gives 3 with the switch open and 0 with it closed.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 0)]
    [InlineData(true, 3, 3)]
    [InlineData(true, 1, 1)]
    public void CustomGameSpeedKey(bool open, int speed, int stored)
    {
        _w.Load(new() { ["m_OpenHotUpdate"] = false, ["OpenCustomGameTimeSpeed"] = open, ["GameSpeed"] = speed });
        _w.World.Step();
        Assert.Equal(stored, Preferences.GetInt("IsCustomGameSpeed", -1));
    }

    /// <summary>
    /// The file log needs both its output bit and its component on the launcher object, so both
    /// must be absent here.
    /// </summary>
    [Fact]
    public void WithoutFileLogOnlyTheConsoleBitIsSet()
    {
        _w.Load(new() { ["m_OpenHotUpdate"] = false, ["m_isLog2File"] = false });
        _w.World.Step();
        Assert.Equal(1u, Log.LogOutput);
        Assert.Null(GameObject.Find("Launcher")!.GetComponent<zk.Log2FileScript>());
    }

    /// <summary>
    /// With nothing stored, all four properties are true. A stored name must match exactly,
    /// including case: "iOS" turns on one property, "ios" none.
    /// </summary>
    public static TheoryData<string?, bool, bool, bool, bool> Simulation => new()
    {
        // stored, iOS, Android, Windows, MacOS
        { null, true, true, true, true },
        { "Windows", false, false, true, false },
        { "ios", false, false, false, false },
        { "iOS", true, false, false, false },
    };

    [Theory, MemberData(nameof(Simulation))]
    public void SimulationProperties(string? stored, bool ios, bool android, bool windows, bool mac)
    {
        if (stored != null) Preferences.SetString(StartUp.SimulationRealEnvironmentKeyword, stored);
        // The properties are static and answer from the stored text, so no scene is loaded.
        // Comparing one tuple checks all four together.
        Assert.Equal((ios, android, windows, mac), (StartUp.SimulationIOS, StartUp.SimulationAndroid, StartUp.SimulationWindows, StartUp.SimulationMacOS));
    }

    /// <summary>
    /// 25 has no name in LangId, so formatting the enum value gives the digits, where 0 gives
    /// ZH_CN. The number must survive as the current language and not fall back to a default.
    /// </summary>
    [Fact]
    public void UnnamedStoredLanguageIsLoggedByNumberAndKept()
    {
        Preferences.SetInt("LangId", 25);
        _w.Load(Direct);
        Assert.True(_w.Log.Contains("setLanguage:25"));
        Assert.Equal((LangId)25, LangMgr.Lang);
    }

    /// <summary>
    /// With updates off, the game must start without a privacy dialog or a channel SDK request. The
    /// launcher ends up in the persistent scene and the update panel is gone.
    /// </summary>
    [Fact]
    public void DirectPathStartsTheGameWithoutConsentOrUpdate()
    {
        _w.Load(Direct);
        Assert.True(_w.StepUntilGameStarted());
        Assert.Equal(0, _w.Channel.PrivacyDialogsShown);
        Assert.Equal(0, _w.Channel.InitRequests);
        Assert.Equal(1, Preferences.GetInt("IsOpenGM", -1));
        Assert.True(GameObject.Find("HotUpdatePanel") == null, "StartGame destroys the panel object");
        Assert.Same(_w.World.World.PersistentScene, GameObject.Find("Launcher")!.Scene);
        var first = StartUp.assembly;
        // A second StartGame on the same component must keep the assembly already loaded. A reload
        // would give a different object and fail the Same check.
        _w.StartUp.StartGame();
        Assert.Same(first, StartUp.assembly);
    }

    /// <summary>
    /// Follows the update path in order: channel init succeeds, the panel component and analytics
    /// appear, the update question is confirmed, the game starts. The server has to be running
    /// before Load.
    /// </summary>
    [Fact]
    public void UpdatePathReachesTheUpdateCheckThenTheGame()
    {
        _w.Serve();
        _w.Load();
        Assert.True(_w.World.StepUntil(() => _w.Log.Contains("onInitSuccess"), 20));
        Assert.NotNull(_w.StartUp.HotUpdate);
        Assert.NotNull(AnalyticsSdk.Current);
        var ask = _w.WaitForDialog("检测到更新内容");
        Assert.NotNull(ask);
        _w.Press(ask!);
        // The whole log becomes the failure message, since a stalled start says nothing else about
        // where it stopped.
        Assert.True(_w.StepUntilReal(() => _w.GameStarted), string.Join("\n", _w.Log.Messages));
    }

    /// <summary>
    /// The update panel and analytics depend on a successful channel init. The 30 frames give a
    /// wrong start time to show itself before the negative checks.
    /// </summary>
    [Fact]
    public void ChannelInitFailureNeverReachesTheUpdateCheck()
    {
        _w.Channel.Settings.InitSucceeds = false;
        _w.Load();
        _w.World.Step(30);
        Assert.True(_w.Log.Contains("onInitFailed:init failed"));
        Assert.Null(_w.StartUp.HotUpdate);
        Assert.Null(AnalyticsSdk.Current);
        Assert.False(_w.GameStarted);
    }

    /// <summary>
    /// Covers a missing LogManager object and one without its component. Both log an error and
    /// leave OpenPure unwritten. The channel SDK is still initialised once, but that leads to no
    /// update panel and no game.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutTheConsoleHostNothingIsWired(bool objectPresent)
    {
        _w.WithLogManager = objectPresent;
        _w.WithLogComponent = false;
        _w.Load();
        Assert.Contains(_w.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("LogManager"));
        Assert.False(Preferences.HasKey("OpenPure"));
        _w.World.Step(30);
        Assert.True(_w.Channel.InitRequests == 1, "the channel SDK is initialised all the same");
        Assert.Null(_w.StartUp.HotUpdate);
        Assert.False(_w.GameStarted);
    }

    /// <summary>
    /// The direct path does not depend on the log host, unlike the update path above.
    /// </summary>
    [Fact]
    public void WithoutTheConsoleHostTheDirectPathStillStarts()
    {
        _w.WithLogManager = false;
        _w.Load(Direct);
        Assert.True(_w.StepUntilGameStarted());
    }

    [Fact]
    public void WithoutGameTheLauncherGoesAway()
    {
        _w.WithGame = false;
        _w.Load(Direct);
        // Taken before stepping, because the object is destroyed within the next three frames and
        // a later Find could not return it.
        var launcher = GameObject.Find("Launcher")!;
        _w.World.Step(3);
        Assert.False(launcher.IsAlive);
        Assert.Null(StartUp.assembly);
        Assert.True(_w.Log.Contains("no scene object \"Game\""));
    }

    /// <summary>
    /// A failed channel init keeps the module from loading, so quitting takes the launcher's own
    /// route: two lines, Exit first, and no exception.
    /// </summary>
    [Fact]
    public void QuitBeforeTheModuleWritesExitThenOnApplicationQuit()
    {
        _w.Channel.Settings.InitSucceeds = false;
        _w.Load();
        _w.World.Step(3);
        _w.World.World.Quit();
        var lines = _w.Log.Messages.Where(m => m.Contains("[info]Exit") || m.Contains("[info]OnApplicationQuit")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains("[info]Exit", lines[0]);
        Assert.Contains("[info]OnApplicationQuit", lines[1]);
        Assert.Equal(0, _w.Log.Count(LogType.Exception));
    }

    /// <summary>
    /// The start guard must hold across StartUp instances, not just within one. The second
    /// component logs "already started", and the module's start line still appears exactly once 60
    /// frames later.
    /// </summary>
    [Fact]
    public void ASecondLauncherObjectDoesNotStartTheModuleAgain()
    {
        _w.Load(Direct);
        Assert.True(_w.StepUntilGameStarted());
        var second = new GameObject("Launcher (2)");
        second.AddComponent<ChanloEventHandle>();
        second.AddComponent<StartUp>().StartGame();
        _w.World.Step(60);
        Assert.Single(_w.Log.Messages, m => m.Contains("[ProjectFix] Game.Start"));
        Assert.True(_w.Log.Contains("already started"));
    }

    [Fact]
    public void QuitAfterTheStartCallsExitGameThenExit()
    {
        _w.Load(Direct);
        Assert.True(_w.StepUntilGameStarted());
        _w.World.World.Quit();
        var messages = _w.Log.Messages.ToList();
        var exitGame = messages.FindIndex(m => m.Contains("Common.ExitGame"));
        var exit = messages.FindIndex(m => m.Contains("Game.Exit"));
        // FindIndex gives -1 for a missing line, so this one condition covers both lines being
        // present and their order.
        Assert.True(exitGame >= 0 && exit > exitGame);
    }

    /// <summary>
    /// The scene values and the overrides disagree on purpose, so the result shows which wins:
    /// updates end up off, and LV_WARNING is stored as 2 where the scene gave 0. FieldOverrides is
    /// static and is read while the scene is built, so it is assigned before Load.
    /// </summary>
    [Fact]
    public void SettingsOverrideSceneFieldsBeforeCreation()
    {
        Engine.Serialization.ObjectTreeReader.FieldOverrides = new Dictionary<string, IReadOnlyDictionary<string, string>>
        {
            ["StartUp"] = new Dictionary<string, string> { ["m_OpenHotUpdate"] = "false", ["m_LogLevel"] = "LV_WARNING", ["m_OpenLog"] = "True" },
        };
        _w.Load(new() { ["m_OpenHotUpdate"] = true, ["m_LogLevel"] = 0 });
        Assert.False(_w.StartUp.m_OpenHotUpdate);
        Assert.True(_w.World.StepUntil(() => _w.Log.Contains("所有DLL加载完成")), "the direct path loads the module");
        Assert.Equal(2, Preferences.GetInt("LOG_LEVEL", -1));
    }

    /// <summary>
    /// An unknown field, a value that is not a Boolean and an unknown enum name each stop the load
    /// with a message that names the component and the cause.
    /// </summary>
    [Theory]
    [InlineData("m_OpenHotUpdat", "false", "no settable field 'm_OpenHotUpdat'")]
    [InlineData("m_OpenHotUpdate", "nope", "'nope' is not a Boolean")]
    [InlineData("m_LogLevel", "LV_LOUD", "'LV_LOUD' is not a eLogLevel")]
    public void BadSettingIsAClearError(string field, string value, string message)
    {
        Engine.Serialization.ObjectTreeReader.FieldOverrides = new Dictionary<string, IReadOnlyDictionary<string, string>>
        {
            ["StartUp"] = new Dictionary<string, string> { [field] = value },
        };
        var e = Assert.Throws<Engine.Serialization.SceneFormatException>(() => _w.Load());
        Assert.Contains("setting StartUp:", e.Message);
        Assert.Contains(message, e.Message);
        // A failed load must leave no half-built scene behind.
        Assert.Empty(_w.World.World.AllObjects());
    }
}
