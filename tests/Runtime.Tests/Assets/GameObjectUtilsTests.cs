/*
 * Exercises the static helpers of GameObjectUtils on small object trees in a headless world, from
 * searches and layers to sorting, play times and sprite measures. xUnit makes a new instance for
 * each test case, so a case starts with its own world and Dispose ends it. Node makes the objects,
 * Tree a shape with an inactive branch and three nodes named "t" at different depths, and System a
 * particle system with preset values. Results are read straight after the call except where a test
 * steps the world first, as for component removal, particles and trails.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.Ui;
using zk;

namespace Runtime.Tests.Assets;

public sealed class GameObjectUtilsTests : IDisposable
{
    private readonly HeadlessWorld _w = new();

    public void Dispose() => _w.Dispose();

    private GameObject Node(string name, GameObject? parent = null) => _w.Create(name, parent?.Transform);

    // root ─ a ─ x(depth 2) ─ deep "t"(depth 3)
    //      └ b(inactive) ─ "t"(depth 2)
    //      └ "t"(depth 1)
    private (GameObject Root, GameObject Depth1, GameObject Depth2, GameObject Depth3) Tree()
    {
        var root = Node("root");
        var a = Node("a", root);
        var x = Node("x", a);
        var deep = Node("t", x);
        var b = Node("b", root);
        var mid = Node("t", b);
        // Only b's own flag goes off. The "t" below it keeps ActiveSelf true and is inactive
        // through its parent, which the state tests rely on.
        b.SetActive(false);
        // Added last on purpose for the searches: depth-first order meets the "t" under a and x
        // before this one, while breadth-first order meets this one first.
        var shallow = Node("t", root);
        return (root, shallow, mid, deep);
    }

    [Fact]
    public void SearchesVisitBreadthFirstOrDepthFirstAsDocumented()
    {
        var (root, d1, d2, d3) = Tree();
        // The start object itself is a candidate, not just its descendants.
        Assert.Same(root, GameObjectUtils.GetChild(root, "root"));
        Assert.Same(d1, GameObjectUtils.GetChild(root, "t"));
        Assert.Same(d1.Transform, GameObjectUtils.FindChild(root.Transform, "t"));
        // This helper goes depth-first, down through a and x, so it returns the deepest "t" where
        // the two above return the shallowest.
        Assert.Same(d3.Transform, GameObjectUtils.GetChildWithName("t", root.Transform));
        // Child 1 is the inactive b, so a search also finds objects inside an inactive branch.
        Assert.Same(d2, GameObjectUtils.GetChild(root.Transform.GetChild(1).GameObject, "t"));
        Assert.Null(GameObjectUtils.GetChild(root, "T"));
        // The cast picks the GameObject overload; a null start gives null instead of throwing.
        Assert.Null(GameObjectUtils.GetChild((GameObject?)null, "t"));

        var visited = new List<string>();
        var found = GameObjectUtils.ForeachChild(root, go => { visited.Add(go.Name); return go.Name == "t"; });
        Assert.Same(d1, found);
        // The walk goes level by level and stops at the first callback that returns true, so x at
        // depth 2 is not reached.
        Assert.Equal(new[] { "root", "a", "b", "t" }, visited);
    }

    [Fact]
    public void SearchesSurviveThrowingAndNestedCallbacks()
    {
        var (root, d1, _, _) = Tree();
        Assert.Throws<InvalidOperationException>(() => GameObjectUtils.ForeachChild(root, _ => throw new InvalidOperationException()));
        // The walk above was cut short by an exception. Finding the right node now shows that it
        // left nothing behind to disturb the next search.
        Assert.Same(d1, GameObjectUtils.GetChild(root, "t"));

        var inner = new List<GameObject?>();
        var hit = GameObjectUtils.ForeachChild(root, go =>
        {
            inner.Add(GameObjectUtils.GetChild(go, "x"));
            return go.Name == "x";
        });
        Assert.Equal("x", hit?.Name);
        // The outer walk visits root, a, b, t and x. The inner search finds x from root, from a
        // and from x itself, and nothing from b or t, so a nested search must not disturb the walk
        // around it.
        Assert.Equal(new[] { "x", "x", null, null, "x" }, inner.Select(g => g?.Name));
    }

    /// <summary>
    /// The columns are the reason, the layer passed and the layer expected afterwards. New objects
    /// are on layer 0, so an expected 0 means that the call was ignored.
    /// </summary>
    public static TheoryData<string, int, int> Layers => new()
    {
        { "5 reaches every descendant, inactive ones too", 5, 5 },
        { "32 changes nothing", 32, 0 },
        { "negative changes nothing", -1, 0 },
    };

    [Theory, MemberData(nameof(Layers))]
    public void SetLayerCoversTheWholeHierarchy(string because, int layer, int expected)
    {
        var (root, d1, d2, d3) = Tree();
        GameObjectUtils.SetLayer(root, layer);
        foreach (var go in new[] { root, d1, d2, d3 }) Assert.True(go.Layer == expected, because);
    }

    [Fact]
    public void ParentAndTransformHelpers()
    {
        var parent = Node("p");
        parent.Layer = 7;
        parent.Transform.Position = new Vector3(3, 4, 5);
        var child = Node("c");
        child.Transform.LocalScale = new Vector3(2);
        GameObjectUtils.SetParent(child.Transform, parent.Transform);
        Assert.Same(parent.Transform, child.Transform.Parent);
        // SetParent moves the child onto its parent and resets the scale of 2 it was given above;
        // it also hands down the parent's layer 7.
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        Assert.Equal(7, child.Layer);

        child.Transform.LocalPosition = new Vector3(1, 1, 1);
        child.Transform.LocalScale = new Vector3(3);
        // With is_world the child goes to the world's origin, not its parent's, so under a parent
        // at (3, 4, 5) its local position has to become (-3, -4, -5). The tolerance allows for
        // float rounding.
        GameObjectUtils.InitTransform(child.Transform, is_world: true);
        Assert.True(Vector3.Distance(Vector3.Zero, child.Transform.Position) < 1e-4f);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);

        var g = Node("grand", child);
        // IsParent looks for the name among the ancestors, here two levels up, and does not count
        // the object's own name.
        Assert.True(GameObjectUtils.IsParent(g.Transform, "p"));
        Assert.False(GameObjectUtils.IsParent(g.Transform, "grand"));
        Assert.False(GameObjectUtils.IsParent(null, "p"));

        GameObjectUtils.SetName(parent, "n", recursion: true);
        Assert.Equal("n", g.Name);
    }

    [Fact]
    public void StateTests()
    {
        var (root, _, d2, _) = Tree();
        Assert.True(GameObjectUtils.IsEnable(root));
        // d2's own flag is on but its parent b is off, so IsEnable must judge by the whole
        // hierarchy.
        Assert.False(GameObjectUtils.IsEnable(d2));
        Assert.False(GameObjectUtils.IsEnable(null));

        var gone = Node("gone");
        GameObject.DestroyImmediate(gone);
        // The C# reference is not null here; a destroyed object has to be recognised by its state.
        // An object of another type, such as a string, counts as present.
        Assert.True(GameObjectUtils.IsNullOrDestroyed(gone));
        Assert.True(GameObjectUtils.IsNullOrDestroyed(null));
        Assert.False(GameObjectUtils.IsNullOrDestroyed(root));
        Assert.False(GameObjectUtils.IsNullOrDestroyed("plain object"));
    }

    [Fact]
    public void ChildRemovalAndActivation()
    {
        var (root, _, _, d3) = Tree();
        var a = root.Transform.GetChild(0);
        GameObjectUtils.SetActiveAllChild(root.Transform, false, recursion: false);
        Assert.All(root.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
        // Without recursion just the direct children are switched off, so the deep node keeps its
        // own flag.
        Assert.True(d3.ActiveSelf);
        GameObjectUtils.SetActiveAllChild(root.Transform, true, recursion: true);
        Assert.All(root.Transform.Children, c => Assert.True(c.GameObject.ActiveSelf));

        GameObjectUtils.RemoveAllChild(root.Transform, recursion: true);
        Assert.Equal(0, root.Transform.ChildCount);
        // No step has run since the call, so the removal takes effect at once and reaches down to
        // depth 3.
        Assert.True(d3.IsDestroyed);
        Assert.True(a.GameObject.IsDestroyed);
    }

    [Fact]
    public void ComponentsAreFoundOrAddedOnTheObjectItself()
    {
        var root = Node("r");
        var child = Node("c", root);
        child.AddComponent<Canvas>();
        var made = GameObjectUtils.GetOrCreateComponent<Canvas>(root);
        Assert.NotNull(made);
        Assert.Same(made, GameObjectUtils.GetOrCreateComponent<Canvas>(root));
        Assert.Null(GameObjectUtils.GetOrCreateComponent<Canvas>(null));

        GameObjectUtils.DestroyComponent<Canvas>(root);
        // The removal is deferred: the component can still be found until the world steps. That
        // root has one at all also shows that the helper added it there and did not return the
        // child's.
        Assert.NotNull(root.GetComponent<Canvas>());
        _w.Step();
        Assert.Null(root.GetComponent<Canvas>());
        Assert.NotNull(child.GetComponent<Canvas>());
    }

    [Fact]
    public void SortingHelpers()
    {
        var fx = Node("fx");
        var vfx = Node("VFX", fx);
        var r1 = vfx.AddComponent<SpriteRenderer>();
        var hidden = Node("hidden", vfx);
        var r2 = hidden.AddComponent<SpriteRenderer>();
        hidden.SetActive(false);
        r1.SortingOrder = -3;
        r2.SortingOrder = -5;
        // Both orders are negative, yet the result is 0, so the maximum does not fall below 0. An
        // object without a VFX child gives 0 too.
        Assert.Equal(0, GameObjectUtils.GetParticleMaxSortingOrder(fx));
        Assert.Equal(0, GameObjectUtils.GetParticleMaxSortingOrder(Node("no-vfx")));

        GameObjectUtils.SetParticleSortingOrder(fx, 10);
        GameObjectUtils.SetParticleSortingOrder(fx, 10);
        // The value is added to the present order on each call, inactive objects included: -3 + 10
        // + 10 = 17 and -5 + 10 + 10 = 15. Calling it twice is therefore not the same as calling
        // it once.
        Assert.Equal((17, 15), (r1.SortingOrder, r2.SortingOrder));

        GameObjectUtils.SetSortingOrder(fx, 7);
        // SetSortingOrder replaces the order instead of adding to it, and passes over inactive
        // objects unless told otherwise.
        Assert.Equal((7, 15), (r1.SortingOrder, r2.SortingOrder));
        GameObjectUtils.SetSortingOrder(fx, 2, includeInactive: true);
        Assert.Equal((2, 2), (r1.SortingOrder, r2.SortingOrder));

        GameObjectUtils.SetParticleSortingLayerId(fx);
        Assert.Equal(("UpDefault", "UpDefault"), (r1.SortingLayerName, r2.SortingLayerName));
        Assert.Equal(1, r2.SortingLayerId);
        GameObjectUtils.SetSortingLayer(fx, "Default");
        // As with the order, the general layer helper leaves the inactive renderer alone, while
        // the particle version above reached it.
        Assert.Equal(("Default", "UpDefault"), (r1.SortingLayerName, r2.SortingLayerName));

        r1.SortingOrder = 7;
        var ui = Node("ui");
        GameObjectUtils.SetUIAboveEffect(ui, fx);
        var canvas = ui.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        // The effect's highest order is 7 and the default offset 1, giving 8; the offset of 3
        // below gives 10. The canvas is added by the helper, as the node had none.
        Assert.Equal(8, canvas.SortingOrder);
        Assert.NotNull(ui.GetComponent<GraphicRaycaster>());

        var plain = Node("plain");
        GameObjectUtils.SetUIAboveEffect(plain, fx, abilityInteractive: false, offsetValue: 3);
        Assert.Equal(10, plain.GetComponent<Canvas>()!.SortingOrder);
        Assert.Null(plain.GetComponent<GraphicRaycaster>());
    }

    /// <summary>
    /// The defaults describe an emitting system that does not loop, with duration and lifetime both
    /// 5, so a row names just what matters to it.
    /// </summary>
    private static ParticleSystem System(GameObject go, bool loop = false, float delay = 0, float rate = 10, float duration = 5, float lifetime = 5, bool emission = true)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.Loop = loop;
        ps.Main.StartDelay = delay;
        ps.Main.Duration = duration;
        ps.Main.StartLifetime = lifetime;
        ps.Emission.RateOverTime = rate;
        ps.Emission.Enabled = emission;
        return ps;
    }

    /// <summary>
    /// The build action receives the effect's root and a function that adds a named child below it.
    /// With a rate of 0 the duration does not count: 0.5 + 2 = 2.5 although the duration is 5.
    /// Otherwise the longer of duration and lifetime decides, and a loop that can emit gives
    /// float.MaxValue.
    /// </summary>
    public static TheoryData<string, Action<GameObject, Func<string, GameObject>>, float> ParticleTimes => new()
    {
        { "nothing plays", (_, _) => { }, 0f },
        { "delay plus lifetime when the rate is 0", (fx, _) => System(fx, delay: 0.5f, rate: 0, lifetime: 2), 2.5f },
        { "the larger of duration and lifetime", (fx, _) => System(fx, rate: 10, duration: 3, lifetime: 2), 3f },
        { "a loop wins whatever else", (fx, n) => { System(fx, rate: 0, lifetime: 9); System(n("loop"), loop: true); }, float.MaxValue },
        { "disabled emission is skipped, loop or not", (fx, n) => { System(fx, loop: true, emission: false); System(n("b"), rate: 0, lifetime: 1); }, 1f },
        { "inactive children are skipped", (fx, n) => { var c = n("off"); System(c, loop: true); c.SetActive(false); }, 0f },
    };

    [Theory, MemberData(nameof(ParticleTimes))]
    public void ParticlePlayTime(string because, Action<GameObject, Func<string, GameObject>> build, float expected)
    {
        var fx = Node("fx");
        build(fx, name => Node(name, fx));
        Assert.True(GameObjectUtils.GetParticleSystemTime(fx) == expected, because);
    }

    [Fact]
    public void AnimationTimeTakesTheLongestPlayingState()
    {
        var fx = Node("fx");
        Assert.Equal(0, GameObjectUtils.GetAnimTime(fx));
        fx.AddComponent<Animator>(); // no controller: skipped
        var child = Node("c", fx);
        child.AddComponent<Animator>().Controller = new AnimatorController("c", new AnimatorState("idle", 1.5f));
        Assert.Equal(1.5f, GameObjectUtils.GetAnimTime(fx));

        var anim = Node("legacy", fx).AddComponent<Animation>();
        anim.AddClip("short", 1f);
        anim.AddClip("long", 4f);
        // Clips that have merely been added do not count. The legacy animation contributes once it
        // plays, and then its 4 seconds beat the animator's 1.5.
        Assert.Equal(1.5f, GameObjectUtils.GetAnimTime(fx));
        anim.Play("long");
        Assert.Equal(4f, GameObjectUtils.GetAnimTime(fx));
    }

    [Fact]
    public void ParticleAndTrailControls()
    {
        var bare = Node("bare");
        bare.Transform.LocalScale = new Vector3(3);
        GameObjectUtils.SetParticleScale(bare, 2f);
        // Without a particle system on the object the scale stays as it was.
        Assert.Equal(new Vector3(3), bare.Transform.LocalScale);

        var fx = Node("fx");
        var ps = System(fx, loop: true, rate: 100);
        var sub = System(Node("sub", fx), loop: true, rate: 100);
        GameObjectUtils.SetParticleScale(fx, 2f);
        Assert.Equal(new Vector3(2), fx.Transform.LocalScale);
        // Only the root is scaled; the systems are switched to hierarchy scaling so that the
        // root's scale reaches the children.
        Assert.Equal(ParticleScalingMode.Hierarchy, sub.Main.ScalingMode);

        GameObjectUtils.SetParticleSpeed(fx, 0.5f);
        Assert.Equal(0.5f, sub.Main.SimulationSpeed);

        _w.Step(10);
        Assert.True(ps.ParticleCount > 0 && sub.ParticleCount > 0);
        GameObjectUtils.SetParticlePauseAndPlay(fx, true);
        Assert.True(ps.IsPaused && sub.IsPaused);
        GameObjectUtils.ClearParticle(fx);
        Assert.Equal((0, 0), (ps.ParticleCount, sub.ParticleCount));
        GameObjectUtils.SetParticlePauseAndPlay(fx, false);
        Assert.True(ps.IsPlaying && sub.IsPlaying);
        GameObjectUtils.SetParticleStopAndPlay(fx, true);
        // Particles alive at the stop have a lifetime of 5, so the stopped state is read only
        // after many more frames.
        _w.Step(400);
        Assert.True(ps.IsStopped && sub.IsStopped);

        var trail = Node("trail", fx).AddComponent<TrailRenderer>();
        // A trail gains points as its object moves between frames, hence one step for each move.
        for (var i = 0; i < 5; i++) { trail.Transform.Position = new Vector3(i, 0, 0); _w.Step(); }
        Assert.True(trail.PositionCount > 1);
        GameObjectUtils.ClearParticleTrail(fx);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void SpriteMeasures()
    {
        var tex = new Texture(300, 400, name: "t");
        // 300 x 400 pixels at 100 per unit with the pivot at the bottom-left is 3 x 4 units.
        var sprite = new Sprite(tex, new Rect(0, 0, 300, 400), Vector2.Zero, 100);
        var go = Node("s");
        go.Transform.Position = new Vector3(1, 2, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        // The renderer's rectangle is in world units and starts at its position (1, 2), since the
        // pivot is the bottom-left corner. The sprite's own rectangle starts at zero.
        Assert.Equal(new Rect(1, 2, 3, 4), GameObjectUtils.GetSpriteRect(sr));
        Assert.Equal(new Rect(0, 0, 3, 4), GameObjectUtils.GetSpriteRect(sprite));
        Assert.Equal(new Rect(0, 0, 300, 400), GameObjectUtils.GetSpritePixelRect(sprite));
        Assert.Equal(new Vector2(3, 4), GameObjectUtils.GetSpriteSize(sprite));
        Assert.Equal(new Vector2(3, 4), GameObjectUtils.GetSpriteSize(sr));
    }

    [Fact]
    public void DontDestroyOnLoadKeepsTheObjectAcrossLoads()
    {
        var kept = Node("kept");
        kept.AddComponent<DontDestroyOnLoadScript>();
        var dropped = Node("dropped");
        // No frame runs between adding the script and the load, so the script has to take effect
        // without waiting for an update.
        _w.World.EndSceneLoad(_w.World.BeginSceneLoad("next"));
        Assert.True(kept.IsAlive);
        Assert.False(dropped.IsAlive);
    }
}
