/*
 * Checks how the level set on Corvane.Log decides which calls reach the log hub and which types
 * the run log accepts. Each case builds its own world, so a level set in one does not carry into
 * the next, and captures the hub's entries around the calls.
 */
using Engine.Logging;
using Engine.Testing;

namespace Runtime.Tests.Diagnostics;

public sealed class LevelLoggerTests
{
    /// <summary>
    /// The order matters: names of calls that sent something are joined in this order and compared
    /// with the strings in Levels.
    /// </summary>
    private static readonly (string Name, Action Call)[] Calls =
    {
        ("Info(s)", () => Corvane.Log.Info("x")),
        ("Info(e)", () => Corvane.Log.Info(new InvalidOperationException("x"))),
        ("Info(f)", () => Corvane.Log.Info("x{0}", 1)),
        ("Warn(s)", () => Corvane.Log.Warn("x")),
        ("Warn(e)", () => Corvane.Log.Warn(new InvalidOperationException("x"))),
        ("Warn(f)", () => Corvane.Log.Warn("x{0}", 1)),
        ("Error(s)", () => Corvane.Log.Error("x")),
        ("Error(e)", () => Corvane.Log.Error(new InvalidOperationException("x"))),
        ("Error(f)", () => Corvane.Log.Error("x{0}", 1)),
    };

    /// <summary>
    /// Info with a plain string is sent at every level, while its exception and format overloads
    /// obey the level. An undefined level such as 99 acts like Info.
    /// </summary>
    public static TheoryData<int?, string, LogType> Levels => new()
    {
        // level set (none = never set), calls that send, resulting run-log filter
        { null, "Info(s) Info(e) Info(f) Warn(s) Warn(e) Warn(f) Error(s) Error(e) Error(f)", LogType.Log },
        { (int)LogFlag.Error, "Info(s) Error(s) Error(e) Error(f)", LogType.Error },
        { (int)LogFlag.Warn, "Info(s) Warn(s) Warn(e) Warn(f) Error(s) Error(e) Error(f)", LogType.Warning },
        { (int)LogFlag.Info, "Info(s) Info(e) Info(f) Warn(s) Warn(e) Warn(f) Error(s) Error(e) Error(f)", LogType.Log },
        { 99, "Info(s) Info(e) Info(f) Warn(s) Warn(e) Warn(f) Error(s) Error(e) Error(f)", LogType.Log },
    };

    [Theory, MemberData(nameof(Levels))]
    public void TheLevelDecidesWhatIsSent(int? level, string sent, LogType runLogFilter)
    {
        using var w = new DiagnosticsWorld();
        if (level is { } l) Corvane.Log.SetFilterLevel((LogFlag)l);
        var actual = new List<string>();
        foreach (var (name, call) in Calls)
        {
            // A fresh capture for each call makes a non-zero count belong to that call alone.
            using var hub = new LogCapture();
            call();
            if (hub.Entries.Count > 0) actual.Add(name);
        }
        Assert.Equal(sent, string.Join(" ", actual));
        Assert.Equal(runLogFilter, LogFileController.I.FilterType);
    }

    [Fact]
    public void MessagesKeepTheirTypeAndText()
    {
        using var w = new DiagnosticsWorld();
        using var hub = new LogCapture();
        Corvane.Log.Warn("w {0}-{1}", 1, "b");
        Corvane.Log.Error(new ArgumentException("bad"));
        // "{oops}" is not a valid format item, so formatting fails; the message then falls back to
        // the raw text followed by the argument, "{oops} {0} 7", instead of throwing.
        Corvane.Log.Info("{oops} {0}", 7);
        var e = hub.Entries;
        Assert.Equal((LogType.Warning, "w 1-b"), (e[0].Type, e[0].Message));
        Assert.Equal(LogType.Error, e[1].Type);
        Assert.StartsWith("System.ArgumentException: bad", e[1].Message);
        Assert.Equal((LogType.Log, "{oops} {0} 7"), (e[2].Type, e[2].Message));
    }

    [Fact]
    public void AnInfoMessageReachesTheHubButNotTheFileUnderTheErrorLevel()
    {
        using var w = new DiagnosticsWorld();
        Corvane.Log.SetFilterLevel(LogFlag.Error);
        Corvane.Log.Info("visible in the console only");
        Corvane.Log.Error("in the file");
        // The plain Info call passes the level check, but the run log's filter is now Error, so
        // only the error is read back.
        Assert.Equal(new[] { "in the file" }, LogFileController.I.ReadLogFromFile().Select(x => x.log._condition));
    }
}
