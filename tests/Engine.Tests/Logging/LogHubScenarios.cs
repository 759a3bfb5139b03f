/*
 * Checks how EngineLog delivers a message: to which event, in what order, on which thread's
 * account and with what stack text. Handlers are added inside a HeadlessWorld, and disposing that
 * world takes them away again, so each test creates its world before touching the log. Tests that
 * look at handlers subscribe directly, while those that look at stored entries use LogCapture.
 * PlaceAnOrder supplies a known caller, which lets the stack tests predict the first lines.
 */
using System.Runtime.CompilerServices;
using System.Collections.Concurrent;
using Engine.Logging;
using Engine.Testing;

namespace Engine.Tests.Logging;

public sealed class LogHubScenarios
{
    [Fact]
    public void EightThreadsLoggingAtOnce()
    {
        using var w = new HeadlessWorld();
        // The threaded handler runs on the logging threads, so the collection must accept
        // concurrent adds.
        var threaded = new ConcurrentBag<string>();
        var main = new ConcurrentBag<string>();
        // The world's handlers and switches: they go with it.
        EngineLog.MessageReceivedThreaded += (m, _, _) => threaded.Add(m);
        EngineLog.MessageReceived += (m, _, _) => main.Add(m);
        EngineLog.Console.Silent = true;
        const int perThread = 2000;
        // The barrier holds the threads until all eight have started, which makes their calls
        // overlap.
        using var go = new Barrier(8);
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (var i = 0; i < perThread; i++) EngineLog.Log($"t{t}-{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        // After the joins each Log call has returned, and the count is taken at once: 8 * 2000 =
        // 16000 messages must already have reached the handler.
        threads.ForEach(t => t.Join());
        var all = threaded.ToArray();
        Assert.Equal(8 * perThread, all.Length);
        // The texts differ by thread and index, so a lost message cannot be hidden by another one
        // delivered twice.
        Assert.Equal(8 * perThread, all.Distinct().Count());
        Assert.Empty(main);
    }

    [Fact]
    public void MainThreadEntriesReachBothEventsWithStackText()
    {
        using var w = new HeadlessWorld();
        var seen = new List<(string Event, string Message, string Stack, LogType Type)>();
        EngineLog.MessageReceivedThreaded += (m, s, t) => seen.Add(("threaded", m, s, t));
        EngineLog.MessageReceived += (m, s, t) => seen.Add(("main", m, s, t));
        EngineLog.LogWarning("careful");
        // No frame is stepped between the call and this check, so both events must be raised
        // within LogWarning, the threaded one first.
        Assert.Equal(new[] { "threaded", "main" }, seen.Select(e => e.Event));
        Assert.All(seen, e => Assert.Equal(LogType.Warning, e.Type));
        var lines = seen[0].Stack.Split('\n');
        Assert.StartsWith("Engine.Logging.EngineLog:LogWarning (", lines[0]);
        Assert.StartsWith(typeof(LogHubScenarios).FullName + ":" + nameof(MainThreadEntriesReachBothEventsWithStackText) + " (", lines[1]);
    }

    // A real call from a named method: the stack's first line is the hub's method, the second this one.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PlaceAnOrder(string call)
    {
        // Each case makes a literal call, because the stack's first line must name that method.
        // Without NoInlining the JIT could merge this frame into the test's, and the second line
        // would name the wrong caller.
        switch (call)
        {
            case "Log": EngineLog.Log("order placed"); break;
            case "LogWarning": EngineLog.LogWarning("order placed"); break;
            case "LogError": EngineLog.LogError("order placed"); break;
            case "LogAssertion": EngineLog.LogAssertion("order placed"); break;
            case "Write": EngineLog.Write(LogType.Error, "order placed"); break;
        }
    }

    [Theory]
    [InlineData("Log")]
    [InlineData("LogWarning")]
    [InlineData("LogError")]
    [InlineData("LogAssertion")]
    [InlineData("Write")]
    public void TheStackStartsWithTheLoggingCallThenItsCaller(string call)
    {
        using var w = new HeadlessWorld();
        using var capture = new LogCapture();
        PlaceAnOrder(call);
        var lines = Assert.Single(capture.Entries).Stack.Split('\n');
        Assert.StartsWith("Engine.Logging.EngineLog:" + call + " (", lines[0]);
        // The caller's line must carry a source position after "(at ", which needs debug symbols
        // for this assembly.
        Assert.StartsWith(typeof(LogHubScenarios).FullName + ":" + nameof(PlaceAnOrder) + " (at ", lines[1]);
        Assert.Contains("LogHubScenarios.cs:", lines[1]);
        Assert.StartsWith(typeof(LogHubScenarios).FullName + ":" + nameof(TheStackStartsWithTheLoggingCallThenItsCaller) + " (", lines[2]);
    }

    [Fact]
    public void TheSwitchSilencesEverything()
    {
        using var w = new HeadlessWorld();
        var count = 0;
        EngineLog.MessageReceivedThreaded += (_, _, _) => count++;
        EngineLog.Enabled = false;
        EngineLog.Log("hidden");
        EngineLog.LogException(new Exception("hidden"));
        EngineLog.Enabled = true;
        EngineLog.Log("shown");
        Assert.Equal(1, count);
    }

    [Fact]
    public void HandlersThatLogOrThrowDoNotLoopOrStopOthers()
    {
        using var w = new HeadlessWorld();
        var received = new List<string>();
        // Registration order matters: the echoing handler and the throwing one come before the
        // recorder. It receives "one" just if the hub carries on after the exception, and the
        // absence of "echo one" shows that a message logged by a handler is not handed out again.
        EngineLog.MessageReceivedThreaded += (m, _, _) => EngineLog.Log("echo " + m); // would recurse forever
        EngineLog.MessageReceivedThreaded += (_, _, _) => throw new InvalidOperationException("bad handler");
        EngineLog.MessageReceivedThreaded += (m, _, _) => received.Add(m);
        var oldErr = Console.Error;
        Console.SetError(TextWriter.Null);
        try { EngineLog.Log("one"); }
        finally { Console.SetError(oldErr); }
        Assert.Equal(new[] { "one" }, received);
    }

    [Fact]
    public void ExceptionsCarryTypeMessageAndTheirOwnStack()
    {
        using var w = new HeadlessWorld();
        using var log = new LogCapture();
        // The exception is really thrown, since .NET fills in its stack trace at the throw; one
        // that was merely constructed has none.
        try { throw new InvalidOperationException("broken"); }
        catch (Exception e) { EngineLog.LogException(e); }
        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogType.Exception, entry.Type);
        Assert.Equal("System.InvalidOperationException: broken", entry.Message);
        Assert.Contains(nameof(ExceptionsCarryTypeMessageAndTheirOwnStack), entry.Stack);
    }
}
