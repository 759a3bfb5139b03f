/*
 * Pins the life of one effect, from the arrival of its root to its end callback and the fate of
 * its objects. EffectStage supplies the world, the pool, the "spark" and "plain" templates and the
 * manager. Some tests create effects through the manager and step until the root arrives; others
 * take a bare holder from NewObject and call OnSpawned, LoadResource or AddDestroyComponent on it
 * directly. Destroyed objects are checked only after a further Step, because destruction first
 * marks an object and finishes later.
 */
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using zk;

namespace Runtime.Tests.Scene;

public sealed class EffectBaseTests : IDisposable
{
    private readonly EffectStage _s = new();
    private EffectManager M => _s.Manager;

    public void Dispose() => _s.Dispose();

    public static TheoryData<string, string> EndPaths => new()
    {
        // because, how the effect ends
        { "its countdown runs out", "countdown" },
        { "its holder is deactivated", "deactivate" },
        { "its holder is destroyed before the countdown ends", "destroy-holder" },
        { "the manager destroys it", "manager" },
        { "the manager releases everything", "release" },
        { "the scene it lives in is unloaded", "unload" },
    };

    [Theory, MemberData(nameof(EndPaths))]
    public void TheEndCallbackRunsOnceAndTheIdGoes(string because, string how)
    {
        // The countdown is armed in every case, so the other ways of ending must also keep it from
        // reporting a second end.
        var eff = _s.Loaded("spark", time: 100, autoDestroy: true);
        var id = eff.ObjectUID;
        var ended = 0;
        eff.OnPlayComplete(() => ended++);
        switch (how)
        {
            case "countdown": _s.Step(10); break;
            case "deactivate": eff.GameObject.SetActive(false); break;
            case "destroy-holder": GameObject.Destroy(eff.GameObject); break;
            case "manager": M.DestroyEffect(id); break;
            case "release": M.Release(); break;
            // BeginSceneLoad runs first and its result goes straight to EndSceneLoad; completing
            // the switch to "next" unloads the scene that holds the effect.
            case "unload": _s.World.World.EndSceneLoad(_s.World.World.BeginSceneLoad("next")); break;
        }
        // The extra frames leave room for a late second callback, which would make ended 2.
        _s.Step(12);
        Assert.True(ended == 1, $"{because}: ended {ended} times");
        Assert.Null(M.GetEffect(id));
        Assert.Equal(0, M.Count);
        Assert.False(eff.GameObject.IsAlive, because);
    }

    [Fact]
    public void ALoadWithNoInstanceLogsRunsTheCallbackAndEndsTheEffect()
    {
        using var log = new LogCapture();
        var eff = M.NewObject();
        // The holder comes from NewObject and not from a CreateEffect call, so the test gives it
        // an id itself.
        eff.ObjectUID = M.ShareGUID();
        var calls = 0;
        var ended = 0;
        eff.OnPlayComplete(() => ended++);
        // A null instance stands for a failed load. The load callback must still run, and within
        // this call, because calls is checked before any Step; a caller waiting for the load would
        // otherwise hang.
        eff.OnSpawned(null, "ghost", () => calls++);
        Assert.Equal(1, calls);
        Assert.Contains(log.Messages, m => m.Contains("资源加载失败:ghost"));
        _s.Step();
        Assert.False(eff.GameObject.IsAlive);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void AnInstanceArrivingAfterItsHolderIsGoneIsDestroyedNotPooled()
    {
        // Two late arrivals are covered: the pending load of "spark", which can complete during
        // the later steps, and stray, which is handed over by hand.
        var id = M.CreateEffect_Position("spark", default, default, default, 1);
        var eff = M.GetEffect(id)!;
        Assert.False(eff.IsLoadComplete, "the first load of a template takes a frame or more");
        M.DestroyEffect(id);
        // One arriving in the same frame, while the holder is only marked for destruction, is not attached either.
        var stray = _s.World.Create("stray");
        var called = 0;
        // The callback runs even though the instance is refused, so being called does not mean
        // that RootNode is set.
        eff.OnSpawned(stray, "spark", () => called++);
        Assert.Null(eff.RootNode);
        Assert.Equal(1, called);
        _s.Step(10);
        Assert.False(stray.IsAlive);
        Assert.False(eff.GameObject.IsAlive);
        // Alive also counts free pooled copies, so zero shows that the late "spark" was destroyed
        // and not parked.
        Assert.Equal(0, _s.Alive("spark"));
        Assert.Equal(0, M.Count);
    }

    [Fact]
    public void ALoadThatIsNeverAnsweredStaysRegisteredUntilDestroyed()
    {
        var loaded = 0;
        var eff = M.NewObject();
        eff.ObjectUID = M.ShareGUID();
        // The stage serves no template called "missing", so this request gets no answer, neither
        // success nor failure.
        eff.LoadResource("missing", () => loaded++);
        var id = M.CreateEffect_Position("missing", default, default, default, 1);
        _s.Step(10);
        Assert.Equal(0, loaded);
        Assert.False(M.GetEffect(id)!.IsLoadComplete);
        // An explicit destroy is what clears the pending entry; ten frames of waiting left it
        // registered.
        M.DestroyEffect(id);
        _s.Step();
        Assert.Null(M.GetEffect(id));
    }

    [Fact]
    public void ASpeedSetBeforeLoadingReachesEverythingBelowTheRootALaterOneWaitsForSpeedChange()
    {
        // The speed is set before the effect exists, so the new effect has to take it over and
        // apply it once its root arrives.
        M.PlaySpeed(0.5f);
        var eff = _s.Loaded("spark");
        var animators = eff.GetComponentsBelow<Animator>();
        var systems = eff.GetComponentsBelow<ParticleSystem>();
        // One component sits on the root and one on the inactive child "inner", so a search that
        // skipped inactive objects would find 1.
        Assert.Equal(2, animators.Length);
        Assert.Equal(2, systems.Length);
        Assert.All(animators, a => Assert.Equal(0.5f, a.Speed));
        Assert.All(systems, p => Assert.Equal(0.5f, p.Main.SimulationSpeed));
        var delay = eff.GetComponentsBelow<UIDelayPlayer>().Single();
        Assert.Equal(0.5f, SpeedOf(delay));

        // SetSpeed alone leaves the components at 0.5; SpeedChange is the step that pushes the new
        // value down to them.
        eff.SetSpeed(2);
        Assert.All(animators, a => Assert.Equal(0.5f, a.Speed));
        eff.SpeedChange();
        Assert.All(animators, a => Assert.Equal(2f, a.Speed));
        Assert.All(systems, p => Assert.Equal(2f, p.Main.SimulationSpeed));
        Assert.Equal(2f, SpeedOf(delay));
    }

    /// <summary>
    /// Reads the private field by name through reflection, so renaming _Speed breaks this at run
    /// time and not at compile time.
    /// </summary>
    private static float SpeedOf(UIDelayPlayer d) =>
        (float)typeof(UIDelayPlayer).GetField("_Speed", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(d)!;

    /// <summary>
    /// "plain" has no particle systems, so its mode column is compared with nothing and the row
    /// tests the root scale alone.
    /// </summary>
    public static TheoryData<string, string, float, ParticleScalingMode, float> Scales => new()
    {
        { "scale 1 leaves the template's scaling mode", "spark", 1f, ParticleScalingMode.Local, 1f },
        { "another scale switches to hierarchy scaling", "spark", 1.5f, ParticleScalingMode.Hierarchy, 1.5f },
        { "a root with no particles is still scaled", "plain", 2f, ParticleScalingMode.Local, 2f },
    };

    [Theory, MemberData(nameof(Scales))]
    public void TheRootTakesTheScale(string because, string file, float scale, ParticleScalingMode mode, float rootScale)
    {
        var eff = _s.Loaded(file, scale);
        Assert.True(rootScale == eff.RootNode!.LocalScale.X, because);
        Assert.All(eff.RootNode.GameObject.GetComponentsInChildren<ParticleSystem>(true), p => Assert.Equal(mode, p.Main.ScalingMode));
        Assert.True(eff.RootNode.GameObject.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.Zero, eff.RootNode.LocalPosition);
    }

    [Fact]
    public void AReusedRootComesBackWithItsTemplatesScalingMode()
    {
        // Scale 1.5 switches the particle systems to Hierarchy before the root goes back to the
        // pool, so there is a changed mode to undo.
        var big = _s.Loaded("spark", 1.5f);
        var root = big.RootNode!;
        _s.Manager.DestroyEffect(big);
        _s.Step();
        // No stepping is needed before reading RootNode: a free root is attached during the create
        // call.
        var plain = _s.Manager.GetEffect(_s.Manager.CreateEffect_Position("spark", default, default, default, 1))!;
        // Without this identity check a freshly made copy would pass the assertions below and
        // prove nothing about reuse.
        Assert.Same(root, plain.RootNode);
        Assert.Equal(1f, root.LocalScale.X);
        Assert.All(root.GameObject.GetComponentsInChildren<ParticleSystem>(true), p => Assert.Equal(ParticleScalingMode.Local, p.Main.ScalingMode));
    }

    [Fact]
    public void AnExistingCountdownKeepsItsOwnTimeWhenTheHolderHasNone()
    {
        var eff = M.NewObject();
        var own = eff.GameObject.AddComponent<ParticleAutoDestroyScript>();
        own.m_TotalTime = 500;
        own.m_AutoDestroy = false;
        // AutoDestroy is set while TotalTime is not. The existing component keeps both 500 and its
        // own false flag, so the holder's flag is not copied on its own.
        eff.AutoDestroy = true;
        eff.AddDestroyComponent();
        Assert.Equal(500u, own.m_TotalTime);
        Assert.False(own.m_AutoDestroy);
        // The component already on the holder is adopted; a second one would run a competing
        // countdown.
        Assert.Single(eff.GameObject.GetComponents<ParticleAutoDestroyScript>());

        // Once the holder has a time, its values win: 500 becomes 80, and m_AutoDestroy follows
        // the AutoDestroy set earlier.
        eff.TotalTime = 80;
        eff.AddDestroyComponent();
        Assert.Equal(80u, own.m_TotalTime);
        Assert.True(own.m_AutoDestroy);
        Assert.NotNull(own.m_DestroyCallback);
    }
}
