/*
 * Pins what EffectManager promises its callers: ids, refused arguments, placement, speed, pooling,
 * UI sorting and the text dump. A create call returns an id, with 0 for refusal, and GetEffect
 * turns that id into the holder. The visible root hangs below the holder and may arrive some
 * frames later, so tests that look at the root first step until IsLoadComplete. Destroying an
 * effect drops its id at once, while the holder itself goes on a later Step. Roots that came from
 * the pool return to it, which is why several tests create the same file again.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.Ui;
using zk;

namespace Runtime.Tests.Scene;

public sealed class EffectManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each starts with a reset manager;
    /// the literal ids 1, 2 and 3 depend on that.
    /// </summary>
    private readonly EffectStage _s = new();
    private EffectManager M => _s.Manager;

    public void Dispose() => _s.Dispose();

    [Fact]
    public void IdsStartAtOneShareOneSequenceAndSurviveRelease()
    {
        Assert.Equal(1ul, M.CreateEffect_Position("spark", default, default, default, 1));
        // ShareGUID draws from the same counter as the create calls, so it uses up 2 and the next
        // effect gets 3.
        Assert.Equal(2ul, M.ShareGUID());
        Assert.Equal(3ul, M.CreateEffect_Position("spark", default, default, default, 1));
        M.Release();
        Assert.Equal(1f, M.Speed);
        // Release resets the speed but not the counter, so an id kept from before a release cannot
        // match a newer effect.
        Assert.Equal(4ul, M.CreateEffect_Position("spark", default, default, default, 1));
    }

    /// <summary>
    /// Each lambda receives a live parent and uses it where the parent is not the missing argument,
    /// so a row fails for its stated reason only.
    /// </summary>
    public static TheoryData<string, Func<EffectManager, Transform, ulong>> BadArguments => new()
    {
        { "empty file", (m, _) => m.CreateEffect_Position("", default, default, default, 1) },
        { "no file", (m, _) => m.CreateEffect_Position(null, default, default, default, 1) },
        { "joint without a parent", (m, _) => m.CreateEffect_Joint("spark", null, default, default, 1) },
        { "joint without a file", (m, p) => m.CreateEffect_Joint("", p, default, default, 1) },
        { "UI without a parent", (m, _) => m.CreateEffect_UI("spark", null) },
        { "object effect without an object, under a parent", (m, p) => m.CreateEffect_GameObject(null, p, default, default, 1) },
        { "object effect without an object, at a position", (m, _) => m.CreateEffect_GameObject(null, Vector3.One, default, default, 1) },
    };

    [Theory, MemberData(nameof(BadArguments))]
    public void BadArgumentsCreateNothing(string because, Func<EffectManager, Transform, ulong> create)
    {
        var parent = _s.World.Create("parent").Transform;
        var before = _s.World.World.AllObjects().Count();
        Assert.True(create(M, parent) == 0, because);
        // An unchanged object count shows that no holder was left behind by the refused call.
        Assert.Equal(before, _s.World.World.AllObjects().Count());
        // The next id is still 1, so a refusal does not use one up.
        Assert.Equal(1ul, M.ShareGUID());
    }

    [Fact]
    public void WorldEffectsSitUnderTheSceneRootAtTheirPositionPlusTheOffsetFromTheFirstFrame()
    {
        var root = _s.World.Create("root").Transform;
        root.Position = new Vector3(10, 0, 0);
        // Created before Setup names a scene root, so this effect stays without a parent.
        var early = M.GetEffect(M.CreateEffect_Position("spark", new Vector3(1, 2, 3), default, new Vector3(0, 1, 0), 1))!;
        Assert.Null(early.Transform.Parent);
        SceneLayerUtils.Setup(null, root);
        var eff = M.GetEffect(M.CreateEffect_Position("spark", new Vector3(1, 2, 3), default, new Vector3(0, 1, 0), 1))!;
        Assert.Same(root, eff.Transform.Parent);
        // The position is a world position: the root's x of 10 is not added. The offset is not
        // applied yet either.
        Assert.Equal(new Vector3(1, 2, 3), eff.Transform.Position);
        // Three frames show that the offset is applied once: y goes from 2 to 3 and does not climb
        // to 5.
        _s.Step(3);
        Assert.Equal(new Vector3(1, 3, 3), eff.Transform.Position);
        Assert.Equal(new Vector3(1, 3, 3), early.Transform.Position);
    }

    [Fact]
    public void JointAndObjectEffectsSitAtTheirParentsOrigin()
    {
        var joint = _s.World.Create("joint").Transform;
        joint.Position = new Vector3(5, 5, 0);
        var onJoint = M.GetEffect(M.CreateEffect_Joint("spark", joint, default, default, 1))!;
        Assert.Same(joint, onJoint.Transform.Parent);
        Assert.Equal(joint.Position, onJoint.Transform.Position);
        var ready = _s.World.Create("ready");
        // The cast on null picks the overload that takes a parent; another overload takes a
        // position in that place.
        var id = M.CreateEffect_GameObject(ready, (Transform?)null, default, default, 1);
        Assert.NotEqual(0ul, id);
        var eff = M.GetEffect(id)!;
        Assert.Null(eff.Transform.Parent);
        // A ready object needs no load, so it is attached and complete before the create call
        // returns, and the holder takes its name.
        Assert.True(eff.IsLoadComplete);
        Assert.Same(eff.Transform, ready.Transform.Parent);
        Assert.Equal("ready", eff.GameObject.Name);
    }

    /// <summary>
    /// The second and third rows bracket the tolerance: a length of 1e-6 counts as zero, while 2e-5
    /// already gives a full turn to the x axis. A short direction is therefore not a partial turn.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Forwards => new()
    {
        { "zero keeps the rotation", Vector3.Zero, Vector3.UnitZ },
        { "below the vector tolerance keeps it", new Vector3(1e-6f, 0, 0), Vector3.UnitZ },
        { "just above it turns the holder", new Vector3(2e-5f, 0, 0), Vector3.UnitX },
        { "a plain direction turns it", new Vector3(0, 0, -3), -Vector3.UnitZ },
    };

    [Theory, MemberData(nameof(Forwards))]
    public void ForwardTurnsTheHolderUnlessItIsZero(string because, Vector3 forword, Vector3 expected)
    {
        var eff = M.GetEffect(M.CreateEffect_Position("spark", default, forword, default, 1))!;
        Assert.True(Vector3.Distance(expected, eff.Transform.Forward) < 1e-4f, because + $": {eff.Transform.Forward}");
    }

    [Fact]
    public void AnEffectOnATurnedJointFacesItsForwardInTheWorld()
    {
        // Two different rotations on nested parents make local and world facing differ, so setting
        // the direction as a local rotation would fail here.
        var body = _s.World.Create("body").Transform;
        body.LocalEulerAngles = new Vector3(0, 90, 0);
        var joint = _s.World.Create("joint", body).Transform;
        joint.LocalEulerAngles = new Vector3(90, 0, 0);
        joint.LocalPosition = new Vector3(0, 2, 0);
        var forword = Vector3.Normalize(new Vector3(1, 0, 1));
        var eff = M.GetEffect(M.CreateEffect_Joint("spark", joint, forword, default, 1))!;
        // What draws is placed by the world matrix, so that is where the effect must face.
        var drawn = Vector3.Normalize(eff.Transform.TransformPoint(Vector3.UnitZ) - eff.Transform.Position);
        // Subtracting the position leaves only the direction that the world matrix gives the local
        // z axis; the next check then requires the Forward property to agree with it.
        Assert.True(Vector3.Distance(forword, drawn) < 1e-4f, $"drawn facing {drawn}");
        Assert.True(Vector3.Distance(forword, eff.Transform.Forward) < 1e-4f, $"forward reads {eff.Transform.Forward}");
    }

    [Fact]
    public void PlaySpeedReachesLiveAndNewEffectsAndReleaseResetsIt()
    {
        // This effect is already loaded when the speed changes, so PlaySpeed has to push the value
        // down itself; the test makes no SpeedChange call.
        var live = _s.Loaded("spark");
        M.PlaySpeed(0.5f);
        Assert.All(live.GetComponentsBelow<Animator>(), a => Assert.Equal(0.5f, a.Speed));
        var later = _s.Loaded("spark");
        Assert.Equal(0.5f, later.Speed);
        Assert.All(later.GetComponentsBelow<ParticleSystem>(), p => Assert.Equal(0.5f, p.Main.SimulationSpeed));
        M.Release();
        Assert.Equal(1f, M.Speed);
        Assert.Equal(0, M.Count);
    }

    [Fact]
    public void DestroyingEndsTheEffectAndParksItsRootInThePool()
    {
        var eff = _s.Loaded("spark");
        // The root is captured now because RootNode is null as soon as the effect is destroyed.
        var root = eff.RootNode!.GameObject;
        var id = eff.ObjectUID;
        M.DestroyEffect(id);
        Assert.Null(M.GetEffect(id));
        Assert.Null(eff.RootNode);
        _s.Step();
        Assert.False(eff.GameObject.IsAlive);
        Assert.True(root.IsAlive);
        Assert.False(root.ActiveSelf);
        Assert.Same(ObjectPool.instance!.FreePool!.Transform, root.Transform.Parent);
        // Destroying or removing an effect that is already gone has to be harmless; an exception
        // from any of these three calls fails the test.
        M.DestroyEffect(id);
        M.DestroyEffect(eff);
        M.RemoveEffect(id);

        var again = M.CreateEffect_Position("spark", default, default, default, 1);
        Assert.True(M.GetEffect(again)!.IsLoadComplete, "a free root is reused at once");
        Assert.Same(root.Transform, M.GetEffect(again)!.RootNode);
    }

    [Fact]
    public void AReusedRootIsStartedOnceAndUnderItsHolder()
    {
        var first = _s.Loaded("spark");
        var root = first.RootNode!.GameObject;
        M.DestroyEffect(first);
        _s.Step();
        var probe = root.AddComponent<EnableProbe>(); // parked inactive: it first runs when the root is started
        var again = M.GetEffect(M.CreateEffect_Position("spark", default, default, default, 1))!;
        Assert.Same(root.Transform, again.RootNode);
        // A single entry means the root was enabled once, and its value shows that it was already
        // under the new holder. Activating before reparenting would record a different parent, and
        // toggling would add entries.
        Assert.Equal(new[] { again.Transform }, probe.EnabledUnder);
    }

    /// <summary>
    /// Records the parent at the moment of each enabling, so one list shows both how often and
    /// where the object was started.
    /// </summary>
    private sealed class EnableProbe : Behaviour
    {
        public readonly List<Transform?> EnabledUnder = new();
        protected internal override void OnEnable() => EnabledUnder.Add(Transform.Parent);
    }

    [Fact]
    public void AReadyObjectNoPoolKnowsIsDestroyedWithItsEffect()
    {
        // This object was made by the world and not by the pool, so it has no free list to return
        // to, unlike the "spark" roots.
        var ready = _s.World.Create("ready");
        var id = M.CreateEffect_GameObject(ready, Vector3.Zero, default, default, 1);
        M.DestroyEffect(id);
        _s.Step();
        Assert.False(ready.IsAlive);
    }

    [Fact]
    public void UiEffectsSortAboveTheirPanelAgainAfterTheirRootIsReused()
    {
        var panelObj = _s.World.Create("panel");
        panelObj.AddComponent<Canvas>();
        panelObj.AddComponent<UIPanelBehaviour>().MaxSortingOrder = 300;
        var slot = _s.World.Create("slot", panelObj.Transform).Transform;

        // Later rounds get the root back from the pool. The expected orders stay the same, so the
        // sorting added in one round must not remain in the sprite when the next begins.
        for (var round = 0; round < 3; round++)
        {
            var id = M.CreateEffect_UI("spark", slot);
            var eff = M.GetEffect(id)!;
            Assert.True(_s.World.StepUntil(() => eff.IsLoadComplete, 20));
            var holder = eff.GameObject;
            Assert.Equal(Layers.NameToLayer("UI"), holder.Layer);
            Assert.Equal(Layers.NameToLayer("UI"), eff.RootNode!.GameObject.Layer);
            // One above the panel's MaxSortingOrder: 300 + 1.
            Assert.Equal(301, holder.GetComponent<Canvas>()!.SortingOrder);
            Assert.True(holder.GetComponent<Canvas>()!.OverrideSorting);
            // The sprite keeps its template order of 2 on top of the holder's: 301 + 2 = 303.
            // Building on the previous round's result would give 301 + 303 = 604.
            Assert.Equal(303, eff.RootNode!.GameObject.GetComponent<SpriteRenderer>()!.SortingOrder);
            Assert.NotNull(holder.GetComponent<UIParticleScale>());
            M.DestroyEffect(id);
            _s.Step();
        }
    }

    [Fact]
    public void UiEffectsWithoutAPanelChangeLayerOnly()
    {
        // With no panel above the slot there is nothing to sort against, so no UIDepthBehaviour is
        // added and the sprite stays at its template order of 2.
        var slot = _s.World.Create("slot").Transform;
        var eff = M.GetEffect(M.CreateEffect_UI("spark", slot, isAutoScale: false))!;
        Assert.True(_s.World.StepUntil(() => eff.IsLoadComplete, 20));
        Assert.Equal(Layers.NameToLayer("UI"), eff.GameObject.Layer);
        Assert.Null(eff.GameObject.GetComponent<UIDepthBehaviour>());
        Assert.Null(eff.GameObject.GetComponent<UIParticleScale>());
        Assert.Equal(2, eff.RootNode!.GameObject.GetComponent<SpriteRenderer>()!.SortingOrder);

        var keep = M.GetEffect(M.CreateEffect_UI("plain", slot, overrideSorting: false))!;
        Assert.True(_s.World.StepUntil(() => keep.IsLoadComplete, 20));
        // Turning overrideSorting off also skips the move to the UI layer, so the holder stays on
        // layer 0.
        Assert.Equal(0, keep.GameObject.Layer);
    }

    [Fact]
    public void TheDumpListsEffectsByIdAndLogsOnlyWhenAsked()
    {
        M.CreateEffect_Position("spark", default, default, default, 1);
        M.CreateEffect_Position("plain", default, default, default, 1);
        // Capturing starts after the effects are created, so whatever their creation logs cannot
        // disturb the empty check.
        using var log = new LogCapture();
        var nl = Environment.NewLine;
        var expected = "-------------------------" + nl + "EffectManager使用情况:2" + nl + "1 file:spark" + nl + "2 file:plain" + nl;
        // The argument decides only whether the text is also logged; the returned string is the
        // same either way.
        Assert.Equal(expected, M.ToString(false));
        Assert.Empty(log.Entries);
        Assert.Equal(expected, M.ToString(true));
        Assert.Contains(log.Messages, m => m.Contains("EffectManager使用情况:2"));
    }
}

/// <summary>
/// Looks below the effect's root with inactive objects included, because "inner" starts inactive.
/// The root must have arrived: RootNode is dereferenced without a check.
/// </summary>
internal static class EffectBaseProbe
{
    public static T[] GetComponentsBelow<T>(this EffectBase eff) where T : class =>
        eff.RootNode!.GameObject.GetComponentsInChildren<T>(includeInactive: true);
}
