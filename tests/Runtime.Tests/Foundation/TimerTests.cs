/*
 * Drives a TimerManager by hand and compares the order in which its callbacks fire. Most timing
 * rules are written as short scripts that Scenario parses and replays, with firings and marks
 * collected in one list. The other tests cover what a script can't express: ids, callbacks that
 * add or remove timers, per-phase callbacks and the usage text. xUnit builds a new instance of the
 * class for each test, so every run starts with no timers and ids from 1.
 */
using Engine.Testing;
using zk;

namespace Runtime.Tests.Foundation;

public sealed class TimerTests
{
    private readonly TimerManager _timers = new();
    private readonly List<string> _fired = new();

    /// <summary>
    /// Returns a callback that records the name, so the firing order can be read from the list.
    /// </summary>
    private Action Mark(string name) => () => _fired.Add(name);

    // Each scenario: a script of operations, the firings it must produce in order.
    // Operations: once:name:rate, loop:name:rate, later:name, tick:n, timer:name:rate:ticks.
    public static TheoryData<string, string, string> Scenarios => new()
    {
        { "one-shot 100: 60 then 60 fires once", "once:a:100 tick:60 tick:60 tick:1000", "a" },
        { "loop 100: 250 fires, 0 fires the carry, 0 again does not", "loop:a:100 tick:250 mark tick:0 mark tick:0 mark", "a | a | |" },
        { "rate-0 one-shot fires inside the add, gone after a tick", "once:a:0 mark tick:0 tick:0", "a |" },
        { "rate-0 loop fires at creation and on every tick", "loop:a:0 tick:0 tick:0", "a a a" },
        { "call later fires on the first tick of 1 or more", "later:a tick:0 mark tick:1 tick:5", "| a" },
        { "negative tick count runs endlessly", "timer:a:1:-4 tick:1 tick:1 tick:1 tick:1 tick:1", "a a a a a" },
        { "counted timer fires its count then stops", "timer:a:1:2 tick:1 tick:1 tick:1", "a a" },
    };

    /// <summary>
    /// Loop example at rate 100: tick 250 fires once and carries 150, tick 0 fires again and leaves
    /// 50, and the next tick 0 does nothing. A timer fires at most once per tick, and the surplus
    /// is kept.
    /// </summary>
    [Theory, MemberData(nameof(Scenarios))]
    public void Scenario(string because, string script, string expected)
    {
        foreach (var op in script.Split(' '))
        {
            // The second part is the callback name, except for tick, where it is the count to
            // advance.
            var p = op.Split(':');
            switch (p[0])
            {
                case "once": _timers.AddOnce(uint.Parse(p[2]), Mark(p[1])); break;
                case "loop": _timers.AddLoop(uint.Parse(p[2]), Mark(p[1])); break;
                case "later": _timers.CallLater(Mark(p[1])); break;
                case "timer": _timers.AddTimer(uint.Parse(p[2]), int.Parse(p[3]), Mark(p[1])); break;
                case "tick": _timers.Tick(uint.Parse(p[1])); break;
                // Marks show between which operations a firing happened, for example that a rate-0
                // one-shot fires during the add itself.
                case "mark": _fired.Add("|"); break;
            }
        }
        Assert.True(expected == string.Join(' ', _fired), because + ": got " + string.Join(' ', _fired));
    }

    [Fact]
    public void IdsRiseAcrossReuseAndFormsNeverMix()
    {
        var args = new List<object>();
        Assert.Equal(1, _timers.AddOnce(1, o => args.Add(o), "first"));
        _timers.Tick(1);
        _timers.Tick(1); // returns the entity to the free list
        // Takes the callback form without an argument after an entity that had one was freed.
        // Leftovers from the earlier use would show in args or _fired, and the id must still rise
        // to 2.
        Assert.Equal(2, _timers.AddOnce(1, Mark("plain")));
        _timers.Tick(1);
        _timers.Tick(1);
        Assert.Equal(3, _timers.AddOnce(1, o => args.Add(o), "second"));
        _timers.Tick(1);
        Assert.Equal(new object[] { "first", "second" }, args);
        Assert.Equal(new[] { "plain" }, _fired);
    }

    [Fact]
    public void RemovalInsideTheCallbackAndOfUnknownIds()
    {
        // Declared first because the callback reads the variable when it fires. At rate 1 that is
        // after the assignment. A rate-0 loop fires inside the add, when id would still be 0.
        var id = 0;
        id = _timers.AddLoop(1, () => { _fired.Add("self"); _timers.RemoveTimer(id); });
        // An unknown id must be ignored without disturbing the running loop.
        _timers.RemoveTimer(999);
        _timers.Tick(1);
        _timers.Tick(1);
        _timers.Tick(1);
        Assert.Equal(new[] { "self" }, _fired);
        // The usage text ends its count with 0, so the timer is really gone and not merely silent.
        Assert.Contains(":0\n", _timers.ToString(false));
    }

    [Fact]
    public void TimerAddedByACallbackFiresInTheSameTick()
    {
        // The inner timer is added during the pass and still receives that tick's full 10, so rate
        // 10 fires at once and rate 11 falls one short.
        _timers.AddOnce(10, () => { _fired.Add("outer"); _timers.AddOnce(10, Mark("inner")); });
        _timers.AddOnce(10, () => _timers.AddOnce(11, Mark("too slow")));
        _timers.Tick(10);
        Assert.Equal(new[] { "outer", "inner" }, _fired);
    }

    [Fact]
    public void PhaseCallbacksKeepTheFirstAndIgnoreUnknownPhases()
    {
        using var world = new HeadlessWorld();
        var calls = new List<string>();
        _timers.AddTick(TimerManager.eTickType.Update, _ => calls.Add("first"));
        // A phase holds one callback and keeps the first, so this one is dropped. The values 0 and
        // 4 name no phase and are ignored.
        _timers.AddTick(TimerManager.eTickType.Update, _ => calls.Add("second"));
        _timers.AddTick((TimerManager.eTickType)0, _ => calls.Add("zero"));
        _timers.AddTick((TimerManager.eTickType)4, _ => calls.Add("four"));
        _timers.AddTick(TimerManager.eTickType.LateUpdate, _ => calls.Add("late"));
        _timers.Tick(0);
        // No callback is registered for the fixed phase, so this must pass quietly.
        _timers.FixedTick();
        _timers.LateTick();
        _timers.RemoveTick(TimerManager.eTickType.Update);
        // Removal leaves the phase empty: neither "first" nor the earlier rejected "second" may
        // run.
        _timers.Tick(0);
        Assert.Equal(new[] { "first", "late" }, calls);
    }

    [Fact]
    public void UsageTextOfAnEmptyManagerLogsNothing()
    {
        using var world = new HeadlessWorld();
        using var log = new LogCapture();
        Assert.Equal("-------------------------\n定时器使用情况:0\n", _timers.ToString(false));
        Assert.Empty(log.Entries);
        // The flag decides whether the text is also logged; with false it is only returned.
        _timers.ToString(true);
        Assert.Single(log.Entries);
    }
}
