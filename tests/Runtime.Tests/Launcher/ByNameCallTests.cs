using Engine.Logging;
using Engine.Testing;

namespace Runtime.Tests.Launcher;

public sealed class ByNameCallTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly TessarAssembly _loader = new();

    public ByNameCallTests()
    {
        Log.LogOutput = 1;
        ModuleFiles.Install();
        var started = false;
        _loader.Started += () => started = true;
        _loader.Init();
        Assert.True(_world.StepUntilReal(() => started, TimeSpan.FromSeconds(20)), "the module did not start");
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    public static TheoryData<string, string, string, object?[]?, object?, string?> Calls => new()
    {
        // because, class, method, arguments, result, warning
        { "a text result", "Common", "GetLanguageString", new object?[] { 1u }, "开始游戏", null },
        { "an integer result", "Common", "GetDeviceLevelBySheet", new object?[] { "Linux", "gpu", 3000, 8, 16000 }, 1, null },
        { "no result", "Common", "ExitGame", null, null, null },
        { "the overload of one argument", "Utility", "ShowTips", new object?[] { "hi" }, null, null },
        { "the overload of two", "Utility", "ShowTips", new object?[] { "hi", 5f }, null, null },
        { "a class the module lacks", "Nope", "Start", null, null, "Assembly Nope not found!!" },
        { "names match case", "game", "Start", null, null, "Assembly game not found!!" },
        { "a method the class lacks", "Game", "Nope", null, null, "Assembly Nope not found!!" },
        { "a signed id where the method takes unsigned", "Common", "GetLanguageString", new object?[] { 1 }, null, "Assembly GetLanguageString not found!!" },
        { "too many arguments", "Game", "Start", new object?[] { 1 }, null, "Assembly Start not found!!" },
    };

    [Theory, MemberData(nameof(Calls))]
    public void CallByName(string because, string cls, string method, object?[]? args, object? result, string? warning)
    {
        var got = _loader.CallFunction(cls, null, method, args);
        Assert.True(Equals(result, got), $"{because}: got {got ?? "none"}");
        var warnings = _log.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message).ToList();
        if (warning == null) Assert.True(warnings.Count == 0, because);
        else Assert.True(warnings.Count == 1 && warnings[0].Contains("<color=yellow>[warning]</color>" + warning), $"{because}: {string.Join("|", warnings)}");
    }

    [Fact]
    public void OverloadsAreChosenByArguments()
    {
        _loader.CallFunction("Utility", null, "ShowTips", new object?[] { "one" });
        _loader.CallFunction("Utility", null, "ShowTips", new object?[] { "two", 7f });
        Assert.True(_log.Contains("Utility.ShowTips one (2s)"));
        Assert.True(_log.Contains("Utility.ShowTips two (7s)"));
    }

    [Fact]
    public void FailureInsideTheModuleReachesTheCallerUnwrapped()
    {
        var e = Assert.Throws<ArgumentNullException>(() =>
            _loader.CallFunction("Common", null, "GetDeviceLevelBySheet", new object?[] { null, "gpu", 1, 1, 1 }));
        Assert.Equal("os", e.ParamName);
    }

    [Fact]
    public void WithoutAModuleACallWarnsAndGivesNone()
    {
        var empty = new TessarAssembly();
        Assert.Null(empty.CallFunction("Game", null, "Start", null));
        Assert.True(_log.Contains("Assembly Game not found!!"));
    }

    [Fact]
    public void StandardLoaderFindsTheLoadedModule()
    {
        var standard = new StandardAssembly();
        standard.Init();
        Assert.Null(standard.GetAssembly());
        _world.Step(2);
        Assert.Same(_loader.GetAssembly(), standard.GetAssembly());
        Assert.Equal(2, _log.Messages.Count(m => m.Contains("[ProjectFix] Game.Start")));
    }
}
