/*
 * Checks the logger, the small number and flag helpers, and the platform names and bits. Each test
 * runs in its own HeadlessWorld with two observers: a LogCapture that sees engine entries, and a
 * list hooked to Log.MsgFun that sees sink lines. The table-driven test sets level and outputs,
 * makes one call and compares what reached both observers. The remaining tests pin the line
 * format, concurrent string building and the helpers' edge values.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Logging;
using Engine.Testing;
using zk;

namespace Runtime.Tests.Foundation;

public sealed class LogTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly LogCapture _engine = new();
    private readonly List<string> _sink = new();

    public LogTests()
    {
        // Field initializers run before this body, so the world and the capture already exist when
        // the sink is hooked up.
        Log.MsgFun += _sink.Add;
    }

    public void Dispose()
    {
        // Goes in the reverse of creation order, so the capture lets go while its world still
        // exists.
        _engine.Dispose();
        _world.Dispose();
    }

    // call, level, output bits, expected engine entry type (or null), sink gets a line, sink line carries a stack
    public static TheoryData<string, eLogLevel, uint, LogType?, bool, bool> Table => new()
    {
        { "debug", eLogLevel.LV_DEBUG, 3, LogType.Log, false, false },
        { "info", eLogLevel.LV_DEBUG, 3, LogType.Log, true, false },
        { "info", eLogLevel.LV_WARNING, 3, null, false, false },
        { "warning", eLogLevel.LV_WARNING, 3, LogType.Warning, true, false },
        { "error", eLogLevel.LV_ERROR, 3, LogType.Error, true, true },
        { "error", eLogLevel.LV_EXCEPTION, 3, null, false, false },
        { "exception", eLogLevel.LV_EXCEPTION, 3, LogType.Error, true, true },
        { "exception-object", eLogLevel.LV_EXCEPTION, 3, LogType.Error, true, true },
        { "exception", eLogLevel.LV_BATTLE, 3, null, false, false },
        { "exception-object", eLogLevel.LV_MAX, 3, null, false, false },
        { "error", eLogLevel.LV_DEBUG, 0, null, false, false },
        { "error", eLogLevel.LV_DEBUG, 2, null, true, true },
        { "info", eLogLevel.LV_DEBUG, 1, LogType.Log, false, false },
        { "debug", eLogLevel.LV_DEBUG, 2, null, false, false },
        { "assert-false", eLogLevel.LV_DEBUG, 3, LogType.Error, true, true },
        { "assert-true", eLogLevel.LV_DEBUG, 3, null, false, false },
    };

    /// <summary>
    /// Output bit 1 feeds the engine and bit 2 the sink. So an error at LV_DEBUG with output 2
    /// leaves no engine entry but one sink line with a stack, while a debug call with output 2
    /// leaves nothing, because debug text goes to the engine only. A call ranked below the level
    /// reaches neither.
    /// </summary>
    [Theory, MemberData(nameof(Table))]
    public void LevelsAndOutputs(string call, eLogLevel level, uint output, LogType? engineType, bool toSink, bool withStack)
    {
        Log.LogLv = level;
        Log.LogOutput = output;
        // Both recorders are attached before the call, so the list shows which output was served
        // first.
        var order = new List<string>();
        EngineLog.MessageReceived += (_, _, _) => order.Add("engine");
        Log.MsgFun += _ => order.Add("sink");
        switch (call)
        {
            case "debug": Log.Debug("m"); break;
            case "info": Log.Info("m"); break;
            case "warning": Log.Warning("m"); break;
            case "error": Log.Error("m"); break;
            case "exception": Log.Exception("m"); break;
            case "exception-object": Log.Exception(new InvalidOperationException("m")); break;
            case "assert-false": Log.Assert(false); break;
            case "assert-true": Log.Assert(true, "never"); break;
        }

        var entries = _engine.Entries;
        // Assert.Single also rejects a second entry, so a message reported twice fails here as
        // well.
        if (engineType is { } t) Assert.Equal(t, Assert.Single(entries).Type);
        else Assert.Empty(entries);
        // Everything below needs a sink line, so rows without one end here.
        if (!toSink) { Assert.Empty(_sink); return; }
        var line = Assert.Single(_sink);
        // .NET writes a stack frame as three spaces and "at". The slash in front shows that the
        // sink line joins its parts with slashes.
        Assert.Equal(withStack, line.Contains("/   at ", StringComparison.Ordinal));
        // Rows with output 2 have no engine entry and so no order to compare.
        if (engineType != null) Assert.Equal(new[] { "engine", "sink" }, order);
        // Assert(false) without a message falls back to "fatal error" and takes the same format as
        // an error.
        if (call == "assert-false") Assert.Contains("<color=red>[error]</color>fatal error frame:0", line);
        if (call == "exception-object")
        {
            // An exception object skips the time stamp: the sink line starts with the bare
            // message, and the engine text carries the type name but no frame suffix. Indexing
            // entries[0] is possible because the rows that get this far expect an engine entry.
            Assert.StartsWith("m/", line);
            Assert.Contains("System.InvalidOperationException: m", entries[0].Message);
            Assert.DoesNotContain("frame:", entries[0].Message);
        }
    }

    [Fact]
    public void LineFormatIgnoresTheCultureSeparators()
    {
        // GetCultureInfo returns a read-only instance, so a clone is needed before the separators
        // can be changed. In a custom date format ":" stands for the culture's separator, so a
        // culture-bound stamp would show 12.30.05 and miss the pattern.
        var culture = (CultureInfo)CultureInfo.GetCultureInfo("en-US").Clone();
        culture.DateTimeFormat.TimeSeparator = ".";
        culture.DateTimeFormat.DateSeparator = "/";
        var saved = CultureInfo.CurrentCulture;
        // The culture belongs to the thread, which may run other tests later, hence the restore in
        // finally.
        CultureInfo.CurrentCulture = culture;
        try
        {
            Log.LogOutput = 1;
            Log.Warning(new[] { "a", "b", "c" });
            // Set after the warning on purpose: the logged line must say frame:0 and the strings
            // built from here on frame:42.
            Log.FrameCount = 42;
            var built = Log.BuildString("<p>", new[] { "x" });
            Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d:\d{6}<color=yellow>\[warning\]</color>abc frame:0$"), _engine.Entries[0].Message);
            Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d:\d{6}<p>x frame:42$"), built);
            // An empty prefix adds nothing, so the text follows the six digits directly.
            Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d:\d{6}x frame:42$"), Log.BuildString("", new[] { "x" }));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void BuildStringWorksWithNoOutputAndFromManyThreads()
    {
        Log.LogOutput = 0;
        // Building a line does not depend on the output bits, and the parts are joined without a
        // separator.
        Assert.EndsWith("[info]hello frame:0", Log.BuildString("[info]", new[] { "hel", "lo" }));

        var lines = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Eight threads with 2000 lines each give the 16,000 expected below. If calls shared a
        // buffer, pieces of one line would turn up in another and break the pattern, which allows
        // one digit for the thread (0 to 7).
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 2000; i++) lines.Add(Log.BuildString("[t]", new[] { "thread", t.ToString(CultureInfo.InvariantCulture), "-", i.ToString(CultureInfo.InvariantCulture) }));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        var shape = new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d:\d{6}\[t\]thread\d-\d+ frame:0$");
        Assert.Equal(16_000, lines.Count);
        Assert.All(lines, l => Assert.Matches(shape, l));
    }

    /// <summary>
    /// The helpers run while this table is being built, so one that throws fails the whole table
    /// and not just its own row.
    /// </summary>
    public static TheoryData<string, object, object> Numbers => new()
    {
        { "hex 10", IntUtils.ToHexString(10), "0a" },
        { "hex 255", IntUtils.ToHexString(255), "ff" },
        { "hex 0", IntUtils.ToHexString(0), "00" },
        { "hex -1", IntUtils.ToHexString(-1), "ffffffffffffffff" },
        { "pow2 0", IntUtils.upper_power_of_two(0), 0 },
        { "pow2 1", IntUtils.upper_power_of_two(1), 1 },
        { "pow2 5", IntUtils.upper_power_of_two(5), 8 },
        { "pow2 8", IntUtils.upper_power_of_two(8), 8 },
        { "pow2 -3", IntUtils.upper_power_of_two(-3), 0 },
        { "pow2 2^30", IntUtils.upper_power_of_two(1 << 30), 1 << 30 },
        { "pow2 2^30+1", IntUtils.upper_power_of_two((1 << 30) + 1), int.MinValue },
        { "float equal at the offset", IntUtils.FloatEqual(1f, 1.5f, 0.5f), true },
        { "float zero default offset", IntUtils.FloatEqualZERO(2e-5f), false },
        { "platform name of two bits", PlatformDefined.GetPlatformName((ePlatformType)3), "" },
        { "platform name of editor", PlatformDefined.GetPlatformName(ePlatformType.Editor), "" },
        { "platform name of debug windows", PlatformDefined.GetPlatformName(ePlatformType.Windows_Debug), "windows" },
        { "platform name of ios", PlatformDefined.GetPlatformName(ePlatformType.iOS), "ios" },
    };

    /// <summary>
    /// Equals on boxed values also compares their types, so an expected int does not match a uint
    /// of the same value.
    /// </summary>
    [Theory, MemberData(nameof(Numbers))]
    public void NumberAndNameHelpers(string because, object actual, object expected) => Assert.True(Equals(expected, actual), because + ": " + actual);

    [Fact]
    public void FlagsInsertToggleAndPlatformBits()
    {
        // The helpers write through the ref and return the new value as well, so the steps build
        // on each other: 1, 3, 1, then 5.
        uint a = 1;
        Assert.Equal(3u, IntUtils.InsertFlag(ref a, 2));
        Assert.Equal(1u, IntUtils.RemoveFlag(ref a, 2));
        Assert.Equal(5u, IntUtils.RemoveFlag(ref a, 4)); // a clear bit becomes set
        Assert.True(IntUtils.HasFlag(a, 4));

        PlatformDefined.UnionPlatType(ePlatformType.Android);
        // One shared bit is enough: only Android was added, yet a mask of Windows and Android
        // matches.
        Assert.True(PlatformDefined.IsPlatType(ePlatformType.Windows | ePlatformType.Android));
        Assert.False(PlatformDefined.IsPlatType(ePlatformType.Editor));
        Assert.Equal(8u, PlatformDefined.PlatType);
    }
}
