/*
 * Checks how an object pool hands out, takes back and destroys game objects, and how many template
 * references it holds meanwhile. xUnit builds a new instance of the class for each test case, so
 * each case gets its own fixture with a fresh world and pool, disposed afterwards. Two
 * table-driven tests cover the ways to request and to give back an object; the other tests cover
 * single rules such as scene changes, quitting, preloading and finalization. Loads that are not
 * synchronous finish only when the fixture steps a frame, so the order of request, step and
 * assertion matters throughout.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;

namespace Runtime.Tests.Assets;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly PoolFixture _f = new();
    private ObjectPool Pool => _f.Pool;

    public ObjectPoolTests() => Log.LogOutput = 1;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Assumes the object carries a cell; on one without it the null passes through and the
    /// caller's member access throws.
    /// </summary>
    private static ObjectPoolCell Cell(GameObject go) => go.GetComponent<ObjectPoolCell>()!;

    /// <summary>Puts <paramref name="count"/> objects of fx in its free list, oldest first.</summary>
    private List<GameObject> Free(int count)
    {
        // All objects are taken before any is given back. Releasing inside the first loop would
        // let the next request reuse the same object, and the list would hold one object several
        // times. Releasing in creation order leaves the last one made at the end of the free list,
        // which is the end the pool reuses from.
        var made = new List<GameObject>();
        for (var i = 0; i < count; i++) made.Add(Pool.GetGameObject("fx")!);
        foreach (var o in made) Pool.ReleaseObject(o);
        return made;
    }

    /// <summary>
    /// Example: "callback loads with the prefix" requests fx with nothing free, so the callback
    /// comes after a frame, Assets/project/prefabs/fx.prefab gains one reference, and the new
    /// object has useTimes 1. A reused object has useTimes 2, because Free already took it out
    /// once, and adds no reference because it still holds the one from its creation.
    /// </summary>
    public static TheoryData<string, string, string, string, int, string?, string, int, bool> GetRows => new()
    {
        // because, path, situation, object, calls (-1 none, 0 inside the call, 1 after a frame),
        // the address that gains a reference (none: no new reference), parent, useTimes, active
        { "sync reuses a free object in place", "sync", "free", "newest", 0, null, "FreePool", 2, true },
        { "callback reuses and moves it under the node", "callback", "free", "newest", 0, null, "node", 2, true },
        { "await reuses synchronously under the node", "await", "free", "newest", 0, null, "node", 2, true },
        { "sync passes over a destroyed last entry", "sync", "dead-last", "oldest", 0, null, "FreePool", 2, true },
        { "callback passes over a destroyed last entry too", "callback", "dead-last", "oldest", 0, null, "node", 2, true },
        { "await passes over a destroyed last entry", "await", "dead-last", "oldest", 0, null, "node", 2, true },
        { "sync creates at once under the parent", "sync", "none", "new", 0, "fx.prefab", "node", 1, false },
        { "callback loads with the prefix and copies later", "callback", "none", "new", 1, "Assets/project/prefabs/fx.prefab", "node", 1, false },
        { "await instantiates with the prefix later", "await", "none", "new", 1, "Assets/project/prefabs/fx.prefab", "node", 1, false },
        { "a particle request has no prefix", "callback-particle", "none", "new", 1, "fx.prefab", "node", 1, false },
        { "await particle request has no prefix", "await-particle", "none", "new", 1, "fx.prefab", "node", 1, false },
        { "sync without auto-create gives none and no call", "sync", "none-no-create", "none", -1, null, "", 0, false },
        { "await without auto-create gives none", "await", "none-no-create", "none", -1, null, "", 0, false },
        { "sync failing creation calls back with none", "sync", "failing", "none", 0, null, "", 0, false },
        { "callback failing load never calls back", "callback", "failing", "none", -1, null, "", 0, false },
        { "await failing creation never calls back", "await", "failing", "none", -1, null, "", 0, false },
    };

    /// <summary>
    /// Sets up the situation, makes one request through the chosen path, steps three frames, then
    /// compares callback count and timing, references, identity, parent and cell state with the
    /// row.
    /// </summary>
    [Theory, MemberData(nameof(GetRows))]
    public void GetPaths(string because, string path, string situation, string expected, int callTiming, string? key, string parent, int useTimes, bool active)
    {
        var node = _f.World.Create("node").Transform;
        var free = situation is "free" or "dead-last" ? Free(2) : new List<GameObject>();
        // Kills the entry the pool would look at first, so a correct request has to go on to
        // free[0].
        if (situation == "dead-last") GameObject.DestroyImmediate(free[1]);
        // The fixture serves no template named missing, so creation from it fails on each path.
        var name = situation == "failing" ? "missing" : "fx";
        var autoCreate = situation != "none-no-create";

        // Taken after Free has run, so references held by the objects already parked do not count
        // as gained.
        var before = _f.ReferencesByAddress();
        var calls = new List<(GameObject? Obj, int Frame)>();
        // The lambdas capture this variable, not its value. A callback made during the request
        // records 0; one made while stepping records 1, because frame is raised before the step.
        var frame = 0;
        GameObject? result = null;
        Task<GameObject?>? task = null;
        using var log = new LogCapture();
        switch (path)
        {
            case "sync": result = Pool.GetGameObject(name, node, "flag", o => calls.Add((o, frame)), autoCreate, true); break;
            case "callback": Pool.GetGameObjectAsync(name, "flag", node, o => calls.Add((o, frame)), true); break;
            case "callback-particle": Pool.GetGameObjectAsync(name, "flag", node, o => calls.Add((o, frame)), true, isParticle: true); break;
            case "await": task = Pool.GetGameObjectASync(name, "flag", node, autoCreate, true, o => calls.Add((o, frame))); break;
            case "await-particle": task = Pool.GetGameObjectASync(name, "flag", node, autoCreate, true, o => calls.Add((o, frame)), isParticle: true); break;
        }
        // Reuse must finish the task before any frame runs, so this has to be checked ahead of the
        // step.
        if (callTiming == 0 && task != null) Assert.True(task.IsCompleted, because);
        frame = 1;
        _f.Step(3);
        // ResultOf also asserts that the task completed, so a failed or endless await cannot pass
        // for a null result.
        if (task != null) result = PoolFixture.ResultOf(task);
        // The callback paths return nothing, so their object comes from the recorded call. With no
        // call, FirstOrDefault yields a default tuple whose Obj is null.
        var obj = result ?? calls.FirstOrDefault().Obj;

        Assert.True(calls.Count == (callTiming < 0 ? 0 : 1), $"{because}: {calls.Count} calls");
        if (callTiming >= 0) Assert.True(calls[0].Frame == callTiming, $"{because}: called in frame {calls[0].Frame}");
        var after = _f.ReferencesByAddress();
        // Both snapshots are built from the same fixed address list, so the lookup in before
        // always finds its key.
        var gained = after.Where(kv => kv.Value > before[kv.Key]).Select(kv => kv.Key).ToList();
        Assert.True(gained.SequenceEqual(key == null ? [] : new[] { key }), $"{because}: references gained on {string.Join(",", gained)}");
        // The key check alone would accept an address that gained two references or another that
        // lost one; the sum must move by exactly one, or not at all.
        Assert.True(after.Values.Sum() - before.Values.Sum() == (key == null ? 0 : 1), because);
        switch (expected)
        {
            // Without an object there is no cell or parent to inspect, so this case ends the test.
            case "none": Assert.True(obj == null, because); return;
            case "newest": Assert.True(ReferenceEquals(obj, free[1]), because); break;
            case "oldest":
                Assert.True(ReferenceEquals(obj, free[0]), because);
                Assert.True(Pool.FindFreeObjectList("fx")!.Single() == free[1], $"{because}: the destroyed entry stays");
                break;
            case "new": Assert.True(obj != null && !free.Contains(obj), because); break;
        }
        var cell = Cell(obj!);
        // A synchronous reuse leaves the object under FreePool although node was passed; the other
        // successful rows end under node.
        var expectedParent = parent == "node" ? node : Pool.FreePool!.Transform;
        Assert.True(ReferenceEquals(obj!.Transform.Parent, expectedParent), $"{because}: parent {obj.Transform.Parent?.GameObject.Name}");
        Assert.True(cell.useTimes == useTimes, $"{because}: useTimes {cell.useTimes}");
        Assert.True(obj.ActiveSelf == active, $"{because}: active {obj.ActiveSelf}");
        // resName is the bare requested name even when the template was loaded through its
        // prefixed or .prefab address, so later requests by that name find the object.
        Assert.Equal(("flag", "fx", true), (cell.poolFlag, cell.resName, cell.isUsing));
        Assert.Same(obj, Pool.FindUsingObject("fx"));
        if (situation == "failing" && path == "sync") Assert.True(log.Contains("AddGameObject Error name=missing"));
    }

    /// <summary>
    /// Covers two kinds of failure: no template at the address, and a parent that dies while fx is
    /// still loading. In the second the template itself exists, so the final zero shows that its
    /// load is given back as well.
    /// </summary>
    [Fact]
    public void FailedCreationAndLoadsHoldNoReference()
    {
        using var log = new LogCapture();
        Assert.Null(Pool.GetGameObject("missing"));
        Assert.True(log.Contains("AddGameObject Error name=missing"));
        Pool.GetGameObjectAsync("missing");
        var task = Pool.GetGameObjectASync("missing");
        // A parent destroyed before the template arrives ends the request the same way.
        var node = _f.World.Create("node");
        var called = false;
        // Both requests are made while node is alive; it is destroyed before the first step, which
        // is when the template can arrive.
        Pool.GetGameObjectAsync("fx", "", node.Transform, _ => called = true);
        var awaited = Pool.GetGameObjectASync("fx", "", node.Transform);
        GameObject.DestroyImmediate(node);
        _f.Step(3);
        Assert.Null(PoolFixture.ResultOf(task));
        Assert.Null(PoolFixture.ResultOf(awaited));
        Assert.False(called);
        Assert.Equal(0, _f.References);
    }

    /// <summary>
    /// The first request empties the free list, so the second has to create, although the first
    /// object came from the same name.
    /// </summary>
    [Fact]
    public void TwoRequestsForOneFreeObjectReuseThenCreate()
    {
        var free = Free(1)[0];
        Assert.Same(free, Pool.GetGameObject("fx"));
        var second = Pool.GetGameObject("fx");
        Assert.NotNull(second);
        Assert.NotSame(free, second);
    }

    /// <summary>
    /// Unlike a search that finds a live entry and leaves a dead one behind, a search that finds
    /// only dead entries empties the list.
    /// </summary>
    [Fact]
    public void AllDestroyedFreeEntriesAreDroppedAndANewObjectMade()
    {
        foreach (var o in Free(2)) GameObject.DestroyImmediate(o);
        var made = Pool.GetGameObject("fx");
        Assert.NotNull(made);
        Assert.Empty(Pool.FindFreeObjectList("fx")!);
    }

    /// <summary>
    /// In the expected column, "dying" is checked both before and after the frame ends, while
    /// "gone" is checked only after it.
    /// </summary>
    public static TheoryData<string, string, bool, string> GiveBackRows => new()
    {
        // because, situation, destroy, expected: "free:<list name>", "dying", "gone", "kept"
        { "an object in use is parked under its name", "in-use", false, "free:fx" },
        { "found under another list name, parked there", "other-list", false, "free:alias" },
        { "no cell: destroyed at the end of the frame", "no-cell", false, "gone" },
        { "destroy: under DestoryPool, alive until the end of the frame", "in-use", true, "dying" },
        { "a second give-back leaves it in its free list", "twice", false, "free:fx" },
        { "a free object given back with destroy dies", "twice", true, "dying" },
        { "a cell without a resource name is found under its list", "no-res-name", false, "free:ext" },
    };

    /// <summary>
    /// Brings an object into the row's situation, gives it back once, then checks either where it
    /// is parked or that it dies and leaves no reference.
    /// </summary>
    [Theory, MemberData(nameof(GiveBackRows))]
    public void GiveBack(string because, string situation, bool destroy, string expected)
    {
        GameObject obj;
        switch (situation)
        {
            case "other-list":
                // The object is obtained as fx but then listed as alias. Ending up in the alias
                // list shows that the list holding it decides where it is parked, not the name it
                // was requested by.
                obj = Pool.GetGameObject("fx")!;
                Pool.ReleaseObject(obj);
                Pool.FindFreeObject("fx");
                Pool.AddGameObject("alias", obj);
                break;
            case "no-cell": obj = _f.World.Create("plain"); break;
            case "no-res-name":
                // World.Create adds no cell, so the one read by Cell(obj) further down comes from
                // AddGameObject.
                obj = _f.World.Create("ext");
                Pool.AddGameObject("ext", obj, "mine");
                break;
            default:
                obj = Pool.GetGameObject("fx")!;
                // This is the first give-back; the shared call after the switch is the second.
                if (situation == "twice") Pool.ReleaseObject(obj);
                break;
        }
        Pool.ReleaseObject(obj, "", destroy);

        if (expected.StartsWith("free:"))
        {
            // Cuts off the five characters of "free:", so "free:alias" gives "alias".
            var list = expected[5..];
            // Exactly one entry: a second give-back must not list the object again, or two later
            // requests could receive the same object.
            Assert.True(Pool.FindFreeObjectList(list)?.Count(o => o == obj) == 1, because);
            Assert.False(obj.ActiveSelf, because);
            Assert.Same(Pool.FreePool!.Transform, obj.Transform.Parent);
            Assert.False(Cell(obj).isUsing, because);
            Assert.Null(Pool.FindUsingObject(list));
            return;
        }
        // With destroy set, the object is only moved to DestoryPool during the call. It then falls
        // through to the checks after the step, which both destroying outcomes share.
        if (expected == "dying")
        {
            Assert.True(obj.IsAlive, because);
            Assert.Same(Pool.DestoryPool!.Transform, obj.Transform.Parent);
        }
        _f.Step();
        Assert.True(obj.IsDestroyed, because);
        // The no-cell row never requests fx, so that list may not exist and null counts as empty.
        Assert.Empty(Pool.FindFreeObjectList("fx") ?? new());
        Assert.Equal(0, _f.References);
    }

    /// <summary>
    /// The using list starts as obj, other, obj. Releasing obj removes the first entry and leaves
    /// other, obj; the search returns the last entry, so it still finds obj. Had the last entry
    /// been removed, it would return other. Both later releases empty the using list, and obj ends
    /// up parked twice.
    /// </summary>
    [Fact]
    public void AnObjectListedTwiceIsTakenFromItsFirstEntry()
    {
        var obj = Pool.GetGameObject("fx")!;
        var other = Pool.GetGameObject("fx")!;
        Pool.AddGameObject("fx", obj);
        Pool.ReleaseObject(obj);
        Assert.Same(obj, Pool.FindUsingObject("fx")); // the later entry stays
        Pool.ReleaseObject(other);
        Pool.ReleaseObject(obj);
        Assert.Null(Pool.FindUsingObject("fx"));
        Assert.Equal(2, Pool.FindFreeObjectList("fx")!.Count(o => o == obj));
    }

    /// <summary>
    /// A scene change destroys objects without telling the pool, so its using list is left with
    /// dead entries. Lookups must not return them, and a new request must give a live object.
    /// </summary>
    [Fact]
    public void ObjectsDestroyedWithTheirSceneParentAreNeverHandedOutAgain()
    {
        var room = _f.World.Create("room").Transform;
        var kept = Pool.GetGameObject("fx")!; // under no scene parent: dies with the scene as well
        var dead = Pool.GetGameObject("fx", room)!;
        Assert.Same(dead, Pool.FindUsingObject("fx"));
        Engine.Serialization.SceneLoader.LoadText("""{ "objects": [ { "name": "next room" } ] }""", "next.scene");
        _f.Step();
        Assert.True(dead.IsDestroyed && kept.IsDestroyed);

        Assert.Null(Pool.FindUsingObject("fx"));
        Assert.Null(Pool.FindObject("fx", ""));
        // Requested through GameobjectPools, yet found in Pool below, so both work on the same
        // lists.
        var fresh = zk.GameobjectPools.Instance.GetGameObject("fx")!;
        Assert.True(fresh.IsAlive);
        Assert.Same(fresh, Pool.FindUsingObject("fx"));
        Assert.Contains("DebugInfo fx,1" + Environment.NewLine, Pool.ToString(false)); // the dead entries are gone

        // Giving back a dead object clears its entry too, and leaves the live one alone.
        var other = Pool.GetGameObject("fx", _f.World.Create("shelf").Transform)!;
        // Destroying the shelf takes the pooled child with it, so the next line gives back an
        // object that is already dead. The count must return to 1, not stay at 2.
        GameObject.DestroyImmediate(other.Transform.Parent!.GameObject);
        Pool.ReleaseObject(other);
        Assert.Contains("DebugInfo fx,1" + Environment.NewLine, Pool.ToString(false));
        Assert.Same(fresh, Pool.FindObject("fx", ""));
    }

    /// <summary>
    /// Free(3) leaves free[0], free[1], free[2]; free[1] is then destroyed and the request takes
    /// free[2] from the end. The pass therefore meets one live and one dead entry: it destroys
    /// free[0] and leaves the dead entry listed.
    /// </summary>
    [Fact]
    public void ReleasePassDestroysFreeObjectsOnly()
    {
        var free = Free(3);
        GameObject.DestroyImmediate(free[1]);
        var inUse = Pool.GetGameObject("fx")!;
        Assert.Same(free[2], inUse);

        Pool.Release();
        Assert.Equal(1, Pool.m_Count);
        Assert.Same(free[1], Pool.FindFreeObjectList("fx")!.Single());
        Assert.True(free[0].IsDestroyed); // at once, not at the end of the frame
        Assert.True(inUse.IsAlive);
        Assert.Equal(1, _f.References); // only the one in use
    }

    /// <summary>
    /// Needs three objects: one parked before quitting, one in use throughout, and one given back
    /// while the quit is running. The last must still enter the free list but keep its parent,
    /// since IsSetParent is off by then.
    /// </summary>
    [Fact]
    public void QuitDestroysFreeObjectsAndStopsMovingUnderHolders()
    {
        var inUse = Pool.GetGameObject("fx")!;
        var late = Pool.GetGameObject("fx")!;
        var free = Free(1)[0];
        // Created after the pool so that its quit step runs later and sees what the pool has
        // already done.
        var probe = new GameObject("probe").AddComponent<GiveBackOnQuit>();
        probe.Watch = (free, inUse, late);
        using var log = new LogCapture();
        _f.World.World.Quit();
        Assert.True(log.Contains("OnApplicationQuit"));
        Assert.False(Pool.IsSetParent);
        Assert.Equal((true, true, false), (probe.FreeGone, probe.InUseAlive, probe.MovedUnderFreePool));
        Assert.Same(late, Pool.FindFreeObjectList("fx")!.Last());
    }

    // Runs its quit step after the pool's (it was created later).
    private sealed class GiveBackOnQuit : Behaviour
    {
        public (GameObject Free, GameObject InUse, GameObject Late) Watch;
        public bool FreeGone, InUseAlive, MovedUnderFreePool;

        /// <summary>
        /// Records the state during the quit, because the test regains control only after all quit
        /// steps have run.
        /// </summary>
        protected internal override void OnQuit()
        {
            FreeGone = Watch.Free.IsDestroyed;
            InUseAlive = Watch.InUse.IsAlive;
            // A nested class has no access to the test's Pool property, so the pool is reached
            // through its static instance.
            var pool = ObjectPool.instance!;
            pool.ReleaseObject(Watch.Late);
            MovedUnderFreePool = ReferenceEquals(Watch.Late.Transform.Parent, pool.FreePool!.Transform);
        }
    }

    /// <summary>
    /// Preloading files the object under the resName of its cell. A cell without one gives no list
    /// name, which must log exactly one error.
    /// </summary>
    [Fact]
    public void PreLoadObjectParksWithItsFlag()
    {
        var obj = _f.World.Create("pre");
        obj.AddComponent<ObjectPoolCell>().resName = "pre";
        Pool.PreLoadObject(obj);
        Assert.Equal("PreLoadNew", Cell(obj).poolFlag);
        Assert.Same(obj, Pool.FindFreeObjectList("pre")!.Single());

        // Opened only now, so the count covers the second preload alone.
        using var log = new LogCapture();
        var bare = _f.World.Create("bare");
        bare.AddComponent<ObjectPoolCell>();
        Pool.PreLoadObject(bare);
        Assert.True(log.Count(LogType.Error) == 1);
    }

    /// <summary>
    /// Parking looks for an animator among active objects only, so the result depends on whether
    /// the object is still active at that moment.
    /// </summary>
    [Fact]
    public void ParkingEnablesTheFirstActiveAnimatorAndKeepsDepth()
    {
        var obj = Pool.GetGameObject("fx")!;
        obj.SetActive(true);
        var animator = obj.GetComponent<Animator>()!;
        animator.Enabled = false;
        // A give-back deactivates first, so its animator search finds nothing.
        Pool.ReleaseObject(obj);
        Assert.False(animator.Enabled);

        // A preload parks an active object, so its animator is found and enabled.
        var fresh = GameObject.Instantiate(obj);
        fresh.SetActive(true);
        fresh.Transform.Position = new Vector3(5, 6, 7);
        Pool.PreLoadObject(fresh);
        Assert.True(fresh.GetComponent<Animator>()!.Enabled);
        Assert.Equal(Vector2.Zero, new Vector2(fresh.Transform.LocalPosition.X, fresh.Transform.LocalPosition.Y));
        // Only X and Y are reset to the holder's origin; the world depth of 7 set above has to
        // survive, compared to three decimals.
        Assert.Equal(7, fresh.Transform.Position.Z, 3);
        Assert.False(fresh.ActiveSelf);
    }

    /// <summary>
    /// The file assigns freePool but no destroy holder, so the pool must keep Parked as it is and
    /// make DestoryPool itself. Loading the file also replaces the static instance and leaves the
    /// pool in a persistent scene.
    /// </summary>
    [Fact]
    public void APoolFromASceneFileUsesItsAssignedHolder()
    {
        Engine.Serialization.SceneLoader.LoadText("""
            { "objects": [ { "name": "Pools", "components": [ { "type": "ObjectPool", "fields": { "freePool": { "ref": "Parked" } } } ],
                             "children": [ { "name": "Parked" } ] } ] }
            """, "pools.scene");
        var pool = ObjectPool.instance!;
        Assert.NotSame(Pool, pool);
        Assert.Equal(("Parked", "DestoryPool"), (pool.FreePool!.Name, pool.DestoryPool!.Name));
        Assert.True(pool.GameObject.Scene!.IsPersistent);
    }

    /// <summary>
    /// b is requested first and then given back, so it shows 1 free and 0 in use: a name keeps its
    /// line, and its place before a, when its using list becomes empty.
    /// </summary>
    [Fact]
    public void ToStringListsNamesInFirstUseOrder()
    {
        var b = Pool.GetGameObject("b")!;
        Pool.GetGameObject("a");
        Pool.GetGameObject("a");
        Pool.ReleaseObject(b);
        var nl = Environment.NewLine;
        var expected = "-------------------------" + nl + "ObjectPool使用情况:" + nl + "------>m_DicFreeGameObject:" + nl
            + "DebugInfo b,1" + nl + "------>m_DicUseGameObject:" + nl + "DebugInfo b,0" + nl + "DebugInfo a,2" + nl;
        using var log = new LogCapture();
        Assert.Equal(expected, Pool.ToString(true));
        Assert.Equal(expected, Pool.ToString(false));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The reference taken for the load passes to the object's cell, so it lasts as long as the
    /// object and ends with it.
    /// </summary>
    [Fact]
    public void CallbackPathHoldsTheTemplateLoadUntilItsObjectDies()
    {
        GameObject? obj = null;
        Pool.GetGameObjectAsync("live", "", null, o => obj = o);
        _f.Step();
        Assert.NotNull(obj);
        Assert.Equal(1, _f.References);
        Assert.True(Cell(obj!).HoldsTemplateLoad);
        GameObject.Destroy(obj);
        _f.Step();
        Assert.Equal(0, _f.References);
    }

    [Fact]
    public void ANeverActivatedObjectGivesItsLoadBackWhenDestroyed()
    {
        var handle = ResourcesManager.Instance.load<GameObject>("fx");
        _f.Step();
        var go = new GameObject("never-active");
        // Deactivated before the cell is added, so the cell never becomes active and its release
        // cannot depend on having been activated.
        go.SetActive(false);
        go.AddComponent<ObjectPoolCell>().SetHandle(handle);
        Assert.Equal(1, _f.References);
        GameObject.DestroyImmediate(go);
        Assert.Equal(0, _f.References);
    }

    /// <summary>
    /// The cell belongs to no game object, so no destroy can reach it and only its finalizer can
    /// return the load.
    /// </summary>
    [Fact]
    public void AReclaimedCellReleasesOnTheMainThread()
    {
        var handle = ResourcesManager.Instance.load<GameObject>("fx");
        _f.Step();
        DropCellHolding(handle);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(1, _f.References); // posted, not run on the finalizer thread
        _f.Step();
        Assert.Equal(0, _f.References);
    }

    /// <summary>
    /// Must not be inlined: otherwise a reference to the cell could stay on the caller's stack
    /// frame and keep it from being collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DropCellHolding(Engine.Content.OperationHandle<GameObject> handle) => new ObjectPoolCell().SetHandle(handle);
}
