/*
 * Checks how the two singleton bases create, find and replace their instance, and how
 * CoroutineManager runs delayed calls and routines. Counted exercises the plain base under thread
 * contention, and Keeper the component base across scene loads and destruction. Each test gets a
 * new HeadlessWorld, and time moves only when the test steps it, so the results do not depend on
 * the clock. The last test covers the Call helpers on delegates.
 */
using System.Collections;
using Engine.Logging;
using Engine.Scene;
using Engine.Testing;
using Engine.Timing;
using Tarnwork;

namespace Runtime.Tests.Foundation;

public sealed class Counted : Singleton<Counted>
{
    /// <summary>
    /// Static, so it counts for the whole process. The test expects exactly 1, which holds only
    /// while nothing else causes a Counted to be built.
    /// </summary>
    public static int Constructions;
    /// <summary>
    /// The sleep keeps construction open for 5 ms, so a second thread that got past a missing lock
    /// would show up in the count.
    /// </summary>
    private Counted() { Interlocked.Increment(ref Constructions); Thread.Sleep(5); }
}

public sealed class Keeper : TovelSingleton<Keeper>;

public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void PlainSingletonIsBuiltOnceUnder32Threads()
    {
        // Holds every thread until all 32 have arrived, so the first accesses collide. Each thread
        // writes its own slot of the array, which therefore needs no lock.
        using var barrier = new Barrier(32);
        var seen = new Counted[32];
        var threads = Enumerable.Range(0, 32).Select(i => new Thread(() =>
        {
            barrier.SignalAndWait();
            seen[i] = Counted.Instance;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(1, Counted.Constructions);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    // what the scene holds before the first access, whether the instance must survive a scene load
    public static TheoryData<string, bool> Scenes => new()
    {
        { "nothing", true },
        { "name only", true },
        { "one", false },
        { "two", false },
    };

    /// <summary>
    /// An instance that the accessor made, or attached to an object of the right name, outlives a
    /// scene load. One that was already placed in the scene goes with it.
    /// </summary>
    [Theory, MemberData(nameof(Scenes))]
    public void ComponentSingletonFindsOrMakesItsInstance(string scene, bool survives)
    {
        Keeper? first = null;
        GameObject? named = null;
        switch (scene)
        {
            case "name only": named = _world.Create("Keeper"); break;
            case "one": first = _world.Create("a").AddComponent<Keeper>(); break;
            case "two":
                first = _world.Create("a").AddComponent<Keeper>();
                _world.Create("b").AddComponent<Keeper>();
                break;
        }

        var k = Keeper.Instance;
        Assert.Same(k, Keeper.Instance);
        // The accessor was read twice but the error may appear only once, so the second read must
        // not repeat the search. With two candidates, the one created first wins.
        Assert.Equal(scene == "two" ? 1 : 0, _log.Entries.Count(e => e.Message == "More than 1!" && e.Type == LogType.Error));
        if (first != null) Assert.Same(first, k);
        if (named != null) Assert.Same(named, k.GameObject);
        if (scene == "nothing") Assert.Equal("Keeper", k.GameObject.Name);

        var next = _world.World.BeginSceneLoad("next");
        _world.World.EndSceneLoad(next);
        Assert.Equal(survives, k.IsAlive);
        // After a lost instance the accessor must give a living new one, not the dead cached
        // reference.
        var after = Keeper.Instance;
        Assert.True(after.IsAlive);
        Assert.Equal(survives, ReferenceEquals(k, after));
    }

    [Fact]
    public void DestroyedCacheLeadsToAFreshLookup()
    {
        var k = Keeper.Instance;
        GameObject.Destroy(k.GameObject);
        // The step lets the destruction finish before the replacement appears. The accessor must
        // then drop its cache and find that component rather than make another.
        _world.Step();
        var replacement = _world.Create("c").AddComponent<Keeper>();
        Assert.Same(replacement, Keeper.Instance);
    }

    [Fact]
    public void DelayedCallsWaitScaledGameTime()
    {
        var calls = new List<string>();
        // Even a delay of 0 waits for the next step, and a null callback is accepted and simply
        // does nothing.
        CoroutineManager.Instance.Add(0, o => calls.Add("now:" + o), "x");
        CoroutineManager.Instance.Add(1, o => calls.Add("later:" + o), "y");
        CoroutineManager.Instance.Add(0, null!, "quiet");
        Assert.Empty(calls);
        _world.Step();
        Assert.Equal(new[] { "now:x" }, calls);

        Time.TimeScale = 0.5f;
        _world.FrameSeconds = 0.1;
        _world.Step(18); // 0.9 game seconds
        Assert.Single(calls);
        // Four more steps add 4 * 0.1 * 0.5 = 0.2, for 1.1 game seconds since the scale changed,
        // which passes the delay of 1.
        _world.Step(4);
        Assert.Equal(new[] { "now:x", "later:y" }, calls);
    }

    [Fact]
    public void RoutinesStopOnRemoveAndWhenTheManagerIsDeactivated()
    {
        var ticks = 0;
        var cleaned = 0;
        IEnumerator Loop()
        {
            // The loop has no end of its own, so finally runs only when the manager disposes the
            // iterator. That makes cleaned a count of disposals.
            try { while (true) { ticks++; yield return null; } }
            finally { cleaned++; }
        }
        var manager = CoroutineManager.Instance;
        var a = manager.Add(Loop());
        manager.Add(Loop());
        _world.Step(2);
        manager.Remove(a);
        manager.Remove(null);
        Assert.Equal(1, cleaned);
        var before = ticks;
        _world.Step();
        // One of the two loops is left, so a step adds exactly one tick.
        Assert.Equal(before + 1, ticks);
        // Deactivating the object disposes the remaining routine at once, before any step.
        manager.GameObject.SetActive(false);
        Assert.Equal(2, cleaned);
        _world.Step(3);
        Assert.Equal(before + 1, ticks);
    }

    [Fact]
    public void CallSkipsUnsetCallbacks()
    {
        // Unset delegates must be passed over without throwing, while set ones get their
        // arguments: 1 + "x" gives "1x".
        var got = new List<object>();
        ((Action?)null).Call();
        ((Action<int, int, int, int, int>?)null).Call(1, 2, 3, 4, 5);
        ((Action<int, string>)((a, b) => got.Add(a + b))).Call(1, "x");
        ((Action)(() => got.Add("none"))).Call();
        Assert.Equal(new object[] { "1x", "none" }, got);
    }
}
