/*
 * Tests GameobjectPools, the front that hands out objects from an ObjectPool and holds a separate
 * store of preloaded templates. The fixture owns the world and the pool, while the front is
 * reached through its static Instance. Loads that do not block finish when the fixture steps, so
 * tests compare what is seen before and after a step. Two records are followed: HandedOut, the
 * objects spawned through the front, and the pool's free list. The poolFlag on an object's
 * ObjectPoolCell tells which route last supplied it.
 */
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using zk;

namespace Runtime.Tests.Assets;

public sealed class GameobjectPoolsTests : IDisposable
{
    private readonly PoolFixture _f = new(fxActive: true);
    private ObjectPool Pool => _f.Pool;
    private GameobjectPools Front => GameobjectPools.Instance;

    public GameobjectPoolsTests()
    {
        // LogOutput is static and outlives the test, so Dispose sets it to 0 again.
        Log.LogOutput = 1;
    }

    public void Dispose()
    {
        Log.LogOutput = 0;
        _f.Dispose();
    }

    /// <summary>
    /// Spawns "fx" and steps once, so a new object has time to load. A free one arrives during the
    /// Spawn call itself.
    /// </summary>
    private GameObject SpawnNow()
    {
        GameObject? got = null;
        Front.Spawn("fx", true, o => got = o, true);
        _f.Step();
        return got!;
    }

    [Fact]
    public void FrontIsMadeOnceAndKeptAcrossLoads()
    {
        var a = Front;
        Assert.Same(a, GameobjectPools.Instance);
        Assert.Equal("GameobjectPools", a.GameObject.Name);
        _f.World.World.EndSceneLoad(_f.World.World.BeginSceneLoad("next"));
        Assert.Same(a, GameobjectPools.Instance);
        Assert.True(a.IsAlive);
    }

    /// <summary>
    /// The second string picks the action in the first switch of the test, the third the checks in
    /// the second switch.
    /// </summary>
    public static TheoryData<string, string, string> SpawnRows => new()
    {
        // because, what happens after the spawn, expected: "destroyed", "free", "listed-once", "skipped"
        { "despawn with the defaults destroys", "despawn", "destroyed" },
        { "despawn without destroy parks it reset", "despawn-keep", "free" },
        { "given back directly, then spawned again: listed once", "pool-release-respawn", "listed-once" },
        { "given back directly, then released: stays free, in no other list", "pool-release-release", "free" },
        { "destroyed meanwhile: release skips it", "destroyed-release", "skipped" },
    };

    [Theory, MemberData(nameof(SpawnRows))]
    public void SpawnDespawnRelease(string because, string then, string expected)
    {
        var obj = SpawnNow();
        var trail = obj.GetComponent<TrailRenderer>()!;
        obj.Transform.Position = new System.Numerics.Vector3(1, 0, 0);
        _f.Step(2);
        obj.Transform.Position = new System.Numerics.Vector3(3, 0, 0);
        _f.Step(2);
        // Guards the later check that the trail is empty: without recorded points, that check
        // would pass even if nothing had been reset.
        Assert.True(trail.PositionCount > 1);
        Assert.Single(Front.HandedOut);

        switch (then)
        {
            case "despawn": Front.Despawn(obj); break;
            case "despawn-keep": Front.Despawn(obj, "", false); break;
            case "pool-release-respawn":
                // This goes past the front, which still lists the object as handed out. Spawning
                // it again must find that entry and not add a second.
                Pool.ReleaseObject(obj);
                Assert.Same(obj, SpawnNow());
                break;
            case "pool-release-release":
                Pool.ReleaseObject(obj);
                // Release goes through what the front handed out. This object is already free, so
                // it must not be put on the free list a second time.
                Front.Release();
                break;
            case "destroyed-release":
                GameObject.DestroyImmediate(obj);
                Front.Release();
                break;
        }
        _f.Step();
        switch (expected)
        {
            case "destroyed":
                Assert.True(obj.IsDestroyed, because);
                Assert.Empty(Front.HandedOut);
                Assert.Equal(0, _f.References);
                break;
            case "free":
                Assert.True(Pool.FindFreeObjectList("fx")!.Count(o => o == obj) == 1, because);
                Assert.False(obj.ActiveSelf, because);
                Assert.Empty(Front.HandedOut);
                // Only this row returns the object through the front's Despawn, so only here is
                // the reset of trail and time scale checked.
                if (then != "despawn-keep") break;
                Assert.Equal(0, trail.PositionCount);
                Assert.Null(obj.GetComponent<EffectTimeScaleView>());
                break;
            case "listed-once":
                Assert.True(Front.HandedOut.Count(o => o == obj) == 1, because);
                break;
            case "skipped":
                Assert.Empty(Front.HandedOut);
                break;
        }
    }

    [Fact]
    public void SpawnCallbackTiming()
    {
        var calls = new List<(string Way, int Frame)>();
        // A marker rather than a real frame number: callbacks read it when they run, which shows
        // between which statements they were called.
        var frame = 0;
        Front.Spawn("fx", true, _ => calls.Add(("await-new", frame)), true);
        Front.Spawn("fx", false, _ => calls.Add(("callback-new", frame)), true);
        Front.Spawn("missing", true, _ => calls.Add(("await-missing", frame)));
        Front.Spawn("missing", false, _ => calls.Add(("callback-missing", frame)));
        frame = 1;
        _f.Step(3);
        var one = Front.HandedOut.First();
        Front.Despawn(one, "", false);
        frame = 2;
        Front.Spawn("fx", true, _ => calls.Add(("await-free", frame)), true);
        frame = 3;
        // New objects arrive during the step, in the order asked. A free one is delivered inside
        // Spawn, before the marker becomes 3. The missing asset calls back in neither form.
        Assert.Equal(new[] { ("await-new", 1), ("callback-new", 1), ("await-free", 2) }, calls);
        Assert.Equal(2, Front.HandedOut.Count);
    }

    [Fact]
    public void SpawnFaultIsLogged()
    {
        using var log = new LogCapture();
        Front.Spawn("fx", true, _ => throw new InvalidOperationException("boom in callback"), true);
        _f.Step(3);
        // Log.Exception(e) writes the exception's full text as an error entry.
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("boom in callback"));
    }

    [Fact]
    public void SpawnNowAndGetGameObject()
    {
        var now = Front.Spawn("fx")!;
        Assert.Equal("GBP", now.GetComponent<ObjectPoolCell>()!.poolFlag);
        Assert.Contains(now, Front.HandedOut);
        Assert.Null(Front.Spawn("missing"));
        // The failed spawn returns null and leaves no entry behind.
        Assert.Single(Front.HandedOut);

        // Only one in use: that same object, shared.
        Assert.Same(now, Front.GetGameObject("fx"));
        Assert.Equal("Find1", now.GetComponent<ObjectPoolCell>()!.poolFlag);

        // A free one: taken into use.
        Pool.ReleaseObject(now);
        Assert.Same(now, Front.GetGameObject("fx", "x"));
        Assert.Equal(("Find1", true), (now.GetComponent<ObjectPoolCell>()!.poolFlag, now.GetComponent<ObjectPoolCell>()!.isUsing));

        // Neither: a new one.
        var fresh = Front.GetGameObject("other-unknown");
        Assert.Null(fresh);
        var made = Front.GetGameObject("solo")!;
        Assert.Equal("Find2", made.GetComponent<ObjectPoolCell>()!.poolFlag);
        // An object made by GetGameObject is not entered in HandedOut, unlike one made by Spawn.
        Assert.DoesNotContain(made, Front.HandedOut);
    }

    /// <summary>
    /// A negative first number means that many objects are made, released and then destroyed. With
    /// 1 free and 3 asked, 2 are loaded, reported as (1, 2) and (2, 2), leaving 3 free. Counts of 1
    /// and 2 for the same file give 2, not 3. Two destroyed entries stay on the list beside two new
    /// ones, hence 4.
    /// </summary>
    public static TheoryData<string, int, int, int[], int[], int> PreloadRows => new()
    {
        // because, free before, count asked (twice when the third number > 0), progress seen (flattened pairs), final free, duplicate count
        { "count 3 with 1 free loads 2", 1, 3, new[] { 1, 2, 2, 2 }, new[] { 3 }, 0 },
        { "count 1 with 2 free loads nothing, (1, 1) at once", 2, 1, new[] { 1, 1 }, new[] { 2 }, 0 },
        { "a file listed twice counts once, with the larger count", 0, 1, new[] { 1, 2, 2, 2 }, new[] { 2 }, 2 },
        { "destroyed free entries are not counted", -2, 2, new[] { 1, 2, 2, 2 }, new[] { 4 }, 0 },
    };

    [Theory, MemberData(nameof(PreloadRows))]
    public void PreLoadPrefabProgress(string because, int freeBefore, int count, int[] progress, int[] finalFree, int duplicateCount)
    {
        var before = new List<GameObject>();
        for (var i = 0; i < Math.Abs(freeBefore); i++) before.Add(Pool.GetGameObject("fx")!);
        // Releasing starts only after the last object has been fetched; released inside the first
        // loop, the same object would be handed out again and just one would exist.
        foreach (var o in before) Pool.ReleaseObject(o);
        if (freeBefore < 0) foreach (var o in before) GameObject.DestroyImmediate(o);

        var seen = new List<int>();
        var requests = new List<PreLoadData> { new("fx", count) };
        if (duplicateCount > 0) requests.Add(new("fx", duplicateCount));
        Front.PreLoadPrefab(requests, (done, total) => { seen.Add(done); seen.Add(total); });
        // Taken before any step, to tell progress reported within the call from progress that
        // arrives with the loads.
        var atOnce = seen.Count;
        _f.Step(3);

        Assert.True(progress.SequenceEqual(seen), $"{because}: {string.Join(",", seen)}");
        if (progress.Length == 2) Assert.True(atOnce == 2, because);
        else Assert.True(atOnce == 0, because);
        var list = Pool.FindFreeObjectList("fx")!;
        Assert.True(list.Count == finalFree[0], $"{because}: {list.Count} free");
        // Objects that were free beforehand are marked as old and the loaded ones as new;
        // destroyed ones are left out, as their state is not of interest.
        foreach (var o in before.Where(GameObject.Exists)) Assert.Equal("PreLoadOld", o.GetComponent<ObjectPoolCell>()!.poolFlag);
        Assert.All(list.Where(o => GameObject.Exists(o) && !before.Contains(o)), o =>
        {
            Assert.Equal("PreLoadNew", o.GetComponent<ObjectPoolCell>()!.poolFlag);
            Assert.False(o.ActiveSelf);
        });
    }

    [Fact]
    public void PreLoadPrefabEdgeCases()
    {
        var seen = new List<(int, int)>();
        Front.PreLoadPrefab(new List<PreLoadData>(), (d, t) => seen.Add((d, t)));
        // With nothing to load, completion is still reported, as (1, 1) and within the call.
        Assert.Equal(new[] { (1, 1) }, seen);

        seen.Clear();
        Front.PreLoadPrefab(new List<PreLoadData> { new("missing", 1), new("fx", 1) }, (d, t) => seen.Add((d, t)));
        _f.Step(3);
        // The total still includes the failing file, so progress stops at 1 of 2.
        Assert.Equal(new[] { (1, 2) }, seen); // the failing load never reports
    }

    [Fact]
    public void LoadFillsTheStore()
    {
        var calls = 0;
        Front.Load(new PreLoadData("fx", 4), () => calls++);
        Assert.Equal(0, calls);
        Assert.False(Front.IsExitsObject("fx"));
        _f.Step();
        Assert.Equal(1, calls);
        Assert.True(Front.IsExitsObject("fx"));
        Assert.Equal(4, Front.StoredCopies("fx"));
        var template = Front.TemplateOf("fx")!;
        Assert.False(template.ActiveSelf);
        Assert.Equal("fx", template.Name);

        Front.Load(new PreLoadData("fx", 6), () => calls++);
        // A stored path calls back at once, without a step, and the larger count is kept: 6
        // replaces 4, and a later 3 leaves 6. An empty path merely calls back.
        Assert.Equal((2, 6), (calls, Front.StoredCopies("fx")));
        Front.Load(new PreLoadData("fx", 3), () => calls++);
        Assert.Equal((3, 6), (calls, Front.StoredCopies("fx")));
        Front.Load(new PreLoadData("", 3), () => calls++);
        Assert.Equal(4, calls);

        var nl = Environment.NewLine;
        using var log = new LogCapture();
        // Passing true also writes the text to the log, so the capture has to be open before the
        // call.
        Assert.Equal("-------------------------" + nl + "GameobjectPools使用情况:1" + nl + "fx count:6" + nl, Front.ToString(true));
        Assert.True(log.Contains("GameobjectPools使用情况:1"));
    }

    [Fact]
    public void LoadFailures()
    {
        var calls = 0;
        using var log = new LogCapture();
        Front.Load(new PreLoadData("missing", 2), () => calls++, sync: true);
        // The blocking form calls back even when the load fails; the other form, tried below, does
        // not, so the count stays at 1.
        Assert.Equal(1, calls);
        Assert.True(log.Contains("GameObjectPools:Spwan无法加载无效对象 Path=missing"));
        Front.Load(new PreLoadData("missing", 2), () => calls++);
        _f.Step(3);
        Assert.Equal(1, calls);
        // The front itself speaks only for the blocking form; the content system says why each load failed.
        Assert.Single(log.Entries, e => e.Type == LogType.Error && !e.Message.StartsWith("content: ", StringComparison.Ordinal));
        Assert.Equal(2, log.Entries.Count(e => e.Type == LogType.Error && e.Message.StartsWith("content: load missing failed: no asset at 'missing'", StringComparison.Ordinal)));
    }

    [Fact]
    public void LoadAfterASceneUnloadLoadsAgain()
    {
        Front.Load(new PreLoadData("fx", 2), null, sync: true);
        var old = Front.TemplateOf("fx")!;
        _f.World.World.EndSceneLoad(_f.World.World.BeginSceneLoad("next"));
        // The front survives a scene load but its template does not. The next Load must notice the
        // dead template and fetch a new one rather than just raise the count.
        Assert.True(old.IsDestroyed);
        var called = false;
        Front.Load(new PreLoadData("fx", 3), () => called = true, sync: true);
        Assert.True(called);
        Assert.True(Front.TemplateOf("fx")!.IsAlive);
        Assert.Equal(3, Front.StoredCopies("fx"));
    }

    [Fact]
    public void EmptyStoreDump()
    {
        var nl = Environment.NewLine;
        // An empty store gives the separator and a count of 0, with no path lines.
        Assert.Equal("-------------------------" + nl + "GameobjectPools使用情况:0" + nl, Front.ToString(false));
    }
}
