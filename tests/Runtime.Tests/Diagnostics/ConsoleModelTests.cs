/*
 * Drives LogController directly, without a host, so that each test decides when a frame's Update
 * happens. Entries come in through Capture or EngineLog, from the test's thread or from workers,
 * and wait in a queue until Update moves them into Logs and Samples. CurrentLog is the part of
 * Logs that passes the show flags and the search text. Each test makes a DiagnosticsWorld before
 * the model and keeps it until the end.
 */
using System.Globalization;
using Engine.Logging;

namespace Runtime.Tests.Diagnostics;

public sealed class ConsoleModelTests
{
    /// <summary>
    /// Awake has to come before OnEnable, which starts capturing and loads what the run log already
    /// holds. Nothing else steps this model, so tests must call Update themselves.
    /// </summary>
    private static LogController OpenModel()
    {
        var model = new LogController(new FpsController());
        model.Awake();
        model.OnEnable();
        return model;
    }

    [Fact]
    public void WorkersLogWhileTheMainThreadDrains()
    {
        using var w = new DiagnosticsWorld();
        var model = OpenModel();
        const int threads = 4, each = 10_000;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // The remainder spreads the five types evenly: each thread logs 2,000 of each, which
            // is 8,000 per type over four threads.
            for (var i = 0; i < each; i++) model.Capture($"t{t} n{i}", "", (LogType)(i % 5));
        })).ToList();
        workers.ForEach(x => x.Start());
        while (workers.Any(x => x.IsAlive)) model.Update();
        workers.ForEach(x => x.Join());
        // A worker may queue its last entries after the loop's final drain, so one more Update
        // collects them.
        model.Update();

        Assert.Equal(threads * each, model.Logs.Count);
        Assert.Equal(model.Logs.Count, model.Samples.Count);
        var next = new int[threads];
        for (var i = 0; i < model.Logs.Count; i++)
        {
            var log = model.Logs[i];
            Assert.Equal(i, log._sampleId);
            var parts = log._condition.Split(' ');
            var t = int.Parse(parts[0][1..], CultureInfo.InvariantCulture);
            // Threads may interleave in any way, but each thread's own entries must stay in order;
            // next[t] holds the number expected next from thread t.
            Assert.Equal("n" + next[t]++, parts[1]);
        }
        Assert.Equal(threads * each / 5, model.GetErrorCounter(0));
        Assert.Equal(threads * each / 5, model.GetErrorCounter(1));
        // Three of the five types count as errors, giving 24,000 of the 40,000 entries. Index 7
        // returns the same counter as index 2.
        Assert.Equal(threads * each * 3 / 5, model.GetErrorCounter(2));
        Assert.Equal(model.GetErrorCounter(2), model.GetErrorCounter(7));
    }

    /// <summary>
    /// Yields 5 types times 8 flag sets times 5 searches, 200 cases. "Dİsk" has a dotted capital I,
    /// which an ordinal comparison that ignores case does not match with "Disk".
    /// </summary>
    public static IEnumerable<object[]> Visibility()
    {
        var types = new[] { LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception };
        var searches = new[] { "", "disk", "DISK", "Dİsk", "nothing" };
        foreach (var t in types)
            for (var bits = 0; bits < 8; bits++)
                foreach (var s in searches)
                    yield return new object[] { t, bits, s };
    }

    [Theory, MemberData(nameof(Visibility))]
    public void LiveCaptureAndRecalculationAgree(LogType type, int showBits, string search)
    {
        using var w = new DiagnosticsWorld();
        var model = OpenModel();
        foreach (var flag in new[] { LogFlag.Info, LogFlag.Warn, LogFlag.Error })
            model.SetShowLog(flag, (showBits & (int)flag) != 0);
        model.SearchText = search;
        model.Capture("Low Disk space", "", type);
        model.Update();
        // Read before the recalculation, so this is the decision made when the entry was drained.
        // For example, a warning with show bits 5 is hidden, because 5 & 2 is 0.
        var live = model.CurrentLog.Count == 1;

        var bit = type switch { LogType.Log => 1, LogType.Warning => 2, _ => 4 };
        var matches = search.Length == 0 || "Low Disk space".Contains(search, StringComparison.OrdinalIgnoreCase);
        Assert.Equal((showBits & bit) != 0 && matches, live);
        model.CalculateCurrentLog();
        Assert.Equal(live, model.CurrentLog.Count == 1);
        Assert.Single(model.Logs); // counted whether visible or not
    }

    [Fact]
    public void OpenCloseOpenShowsTheRunLogOnce()
    {
        using var w = new DiagnosticsWorld();
        var model = new LogController(new FpsController());
        model.Awake();
        EngineLog.LogWarning("a");
        EngineLog.Log("b");
        EngineLog.LogError("c");
        model.OnEnable();
        Assert.Equal(new[] { "a", "b", "c" }, model.Logs.Select(x => x._condition));
        EngineLog.Log("d while open");
        model.Update();
        Assert.Equal(4, model.Logs.Count);
        // Disabling empties the model but not the run log, so the next OnEnable can list
        // everything again, with sample ids starting from 0.
        model.OnDisable();
        Assert.Empty(model.Logs);
        var worker = new Thread(() => EngineLog.Log("e while closed")); // not queued: capture stopped
        worker.Start();
        worker.Join();
        model.Update();
        Assert.Empty(model.Logs);
        model.OnEnable();
        Assert.Equal(new[] { "a", "b", "c", "d while open", "e while closed" }, model.Logs.Select(x => x._condition));
        Assert.Equal(Enumerable.Range(0, 5), model.Logs.Select(x => x._sampleId));
        // Logs are b, d and e, the one warning is a and the one error is c; the counts start
        // afresh on reopening and are not added to the earlier ones.
        Assert.Equal((3, 1, 1), (model.GetErrorCounter(0), model.GetErrorCounter(1), model.GetErrorCounter(2)));
    }

    [Fact]
    public void AnEntryQueuedBeforeClearIsAddedNextFrame()
    {
        using var w = new DiagnosticsWorld();
        var model = OpenModel();
        model.Capture("queued", "", LogType.Log);
        // Clear empties what is already listed and leaves the queue alone, so the waiting entry
        // survives.
        model.Clear();
        model.Update();
        Assert.Equal("queued", Assert.Single(model.Logs)._condition);
    }

    [Fact]
    public void AListenerThatLogsPerEntryDoesNotLoopTheDrain()
    {
        using var w = new DiagnosticsWorld();
        var model = OpenModel();
        var raised = 0;
        model._whenNewLogAction += () => { raised++; EngineLog.Log("echo " + raised); };
        EngineLog.Log("first");
        // The echo logged by the listener during this drain waits for the next Update. If the
        // drain took it at once, every echo would raise another and Update would not return.
        model.Update();
        Assert.Equal(1, raised);
        Assert.Single(model.Logs);
        model.Update();
        Assert.Equal(2, model.Logs.Count);
    }

    [Fact]
    public void RecalculationReportsWhereTheSelectionWent()
    {
        using var w = new DiagnosticsWorld();
        var model = OpenModel();
        foreach (var (m, t) in new[] { ("a", LogType.Log), ("b", LogType.Warning), ("c", LogType.Log) }) model.Capture(m, "", t);
        model.Update();
        var reported = new List<int>();
        model._CurrentLogUpdate += reported.Add;
        model.SelectLog = model.Logs[2];
        model.SetShowLog(LogFlag.Warn, false);
        model.CalculateCurrentLog();
        // With the warning hidden the list is a, c, so the selected c moves from index 2 to 1.
        Assert.Equal(new[] { 1 }, reported);
        model.SetShowLog(LogFlag.Info, false);
        model.CalculateCurrentLog();
        // Now the selection itself is hidden: nothing more is reported, and SelectLog still refers
        // to the same entry.
        Assert.Equal(new[] { 1 }, reported);
        Assert.Same(model.Logs[2], model.SelectLog);
    }

    [Fact]
    public void AWarningFromAWorkerIsSampledOnTheMainThreadNextFrame()
    {
        using var w = new DiagnosticsWorld();
        var model = OpenModel();
        BaseLogChild.SceneName = "Farm";
        var t = new Thread(() => EngineLog.LogWarning("from worker"));
        t.Start();
        t.Join();
        Assert.Empty(model.Logs);
        // The clock moves after the worker has logged, so a sample time of 2 shows that the sample
        // is taken in Update and not at the moment of logging.
        w.Headless.Clock.Advance(2);
        model.Update();
        var log = Assert.Single(model.Logs);
        var sample = model.Samples[log._sampleId];
        Assert.Equal("Farm", sample._sceneName);
        Assert.InRange(sample._time, 1.99f, 2.01f);
        Assert.Equal("2.000", sample.StringTime);
    }
}
