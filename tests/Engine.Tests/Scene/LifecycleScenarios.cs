/*
 * Drives objects, components and scene loading in a headless world and checks which lifecycle
 * steps run, in what order, and what is left afterwards. Probe notes its callbacks in a journal,
 * and Add points the shared Sink at a test's list before making the component. StepOrder plays the
 * scripts in Orders and compares the complete journal. The scene tests register component types,
 * load JSON text and look objects up by name. FrameHookScenarios separately checks the order of
 * render hooks within a frame.
 */
using Engine.Scene;
using Engine.Serialization;
using Engine.Testing;

namespace Engine.Tests.Scene;

public sealed class LifecycleScenarios
{
    /// <summary>Records each step with its object's name, into one shared journal.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static because creation and enable run inside AddComponent, before a caller holds the
        /// instance and could give it a list. A new probe takes whatever list is set here at that
        /// moment.
        /// </summary>
        public static List<string> Sink = new();
        public List<string> Journal = Sink;
        public Action<Probe>? OnDestroyDo;
        private void Note(string step) => Journal.Add($"{Name}.{step}");
        protected internal override void OnCreate() => Note("create");
        protected internal override void OnEnable() => Note("enable");
        protected internal override void OnFirstFrame() => Note("first");
        protected internal override void OnUpdate() => Note("update");
        protected internal override void OnLateUpdate() => Note("late");
        protected internal override void OnDisable() => Note("disable");
        /// <summary>
        /// The note comes first, so whatever the callback destroys is journalled after this
        /// object's own destroy.
        /// </summary>
        protected internal override void OnDestroy() { Note("destroy"); OnDestroyDo?.Invoke(this); }
        protected internal override void OnQuit() => Note("quit");
    }

    private static Probe Add(HeadlessWorld w, string name, List<string> journal, Transform? parent = null)
    {
        // Has to precede AddComponent, or the first two notes would go to the list of an earlier
        // probe.
        Probe.Sink = journal;
        return w.Create(name, parent).AddComponent<Probe>();
    }

    /// <summary>
    /// Each row holds a description, a script and the complete journal it must leave. Scripts clear
    /// the journal to drop the setup steps: in the destroy row, "marked" comes before a.update
    /// because Destroy only marks the object, which still gets that frame's steps before disable
    /// and destroy.
    /// </summary>
    public static TheoryData<string, Action<HeadlessWorld, List<string>>, string[]> Orders => new()
    {
        {
            "creation and enable run inside add-component; first frame waits for the next update",
            (w, j) => Add(w, "a", j),
            new[] { "a.create", "a.enable" }
        },
        {
            "one frame: first frame, then per-frame, then late",
            (w, j) => { Add(w, "a", j); j.Clear(); w.Step(); },
            new[] { "a.first", "a.update", "a.late" }
        },
        {
            "every per-frame step runs before any late step, in creation order",
            (w, j) => { Add(w, "a", j); Add(w, "b", j); w.Step(); j.Clear(); w.Step(); },
            new[] { "a.update", "b.update", "a.late", "b.late" }
        },
        {
            "destroy: disable then destruction, at the end of the frame",
            (w, j) => { var a = Add(w, "a", j); w.Step(); j.Clear(); GameObject.Destroy(a.GameObject); j.Add("marked"); w.Step(); },
            new[] { "marked", "a.update", "a.late", "a.disable", "a.destroy" }
        },
        {
            "deactivate runs disable at once and nothing more until reactivated",
            (w, j) => { var a = Add(w, "a", j); w.Step(); j.Clear(); a.GameObject.SetActive(false); w.Step(); a.GameObject.SetActive(true); w.Step(); },
            new[] { "a.disable", "a.enable", "a.update", "a.late" }
        },
        {
            "a component added to an inactive object is created on its first activation",
            (w, j) => { var go = w.Create("a"); go.SetActive(false); j.Add("added"); Probe.Sink = j; go.AddComponent<Probe>(); go.SetActive(true); },
            new[] { "added", "a.create", "a.enable" }
        },
        {
            "a disabled component gets no per-frame step",
            (w, j) => { var a = Add(w, "a", j); a.Enabled = false; w.Step(); },
            new[] { "a.create", "a.enable", "a.disable" }
        },
        {
            "quit raises quit on every component, then destroys everything",
            (w, j) => { Add(w, "a", j); Add(w, "b", j); w.Step(); j.Clear(); w.World.Quit(); },
            new[] { "a.quit", "b.quit", "a.disable", "a.destroy", "b.disable", "b.destroy" }
        },
        {
            "destroying a parent takes its children; children go first",
            (w, j) => { var p = Add(w, "p", j); Add(w, "c", j, p.Transform); w.Step(); j.Clear(); GameObject.Destroy(p.GameObject); w.Step(); },
            new[] { "p.update", "c.update", "p.late", "c.late", "c.disable", "c.destroy", "p.disable", "p.destroy" }
        },
    };

    [Theory, MemberData(nameof(Orders))]
    public void StepOrder(string because, Action<HeadlessWorld, List<string>> script, string[] expected)
    {
        using var w = new HeadlessWorld();
        var journal = new List<string>();
        script(w, journal);
        // Compares the full sequence, so an extra step fails the row just as a missing or
        // misplaced one does.
        Assert.True(expected.SequenceEqual(journal), because + ": got " + string.Join(", ", journal));
    }

    [Fact]
    public void DestroyTwiceAndDuringTheDrain()
    {
        using var w = new HeadlessWorld();
        var journal = new List<string>();
        var a = Add(w, "a", journal);
        var b = Add(w, "b", journal);
        // a's destruction destroys b, and a again: both happen within the same drain, each once.
        a.OnDestroyDo = _ => { GameObject.Destroy(b.GameObject); GameObject.Destroy(a.GameObject); };
        // Gets the first frame over with before anything is marked for destruction.
        w.Step();
        GameObject.Destroy(a.GameObject);
        // The second request for an object already marked must add no second destruction.
        GameObject.Destroy(a.GameObject);
        w.Step();
        Assert.False(a.GameObject.IsAlive);
        Assert.False(b.GameObject.IsAlive);
        Assert.Equal(1, journal.Count(e => e == "a.destroy"));
        Assert.Equal(1, journal.Count(e => e == "b.destroy"));
        // One more frame shows that nothing stayed queued to be destroyed again.
        w.Step();
        Assert.Equal(1, journal.Count(e => e == "a.destroy"));
    }

    [Fact]
    public void DestroyedObjectsReadAsNone()
    {
        using var w = new HeadlessWorld();
        var go = w.Create("gone");
        var p = go.AddComponent<Probe>();
        var child = w.Create("child", go.Transform);
        // Marks the whole tree; the child is not destroyed by name but goes with its parent in the
        // next step.
        GameObject.Destroy(go);
        Assert.True(GameObject.Exists(go)); // still there until the end of the frame
        w.Step();
        Assert.False(GameObject.Exists(go));
        Assert.False(Component.Exists(p));
        Assert.False(child.IsAlive);
        Assert.Null(GameObject.Find("gone"));
        // The C# reference outlives the object, so lookups on it must answer with nothing rather
        // than hand out the dead component.
        Assert.Null(go.GetComponent<Probe>());
        Assert.Equal("null", go.ToString());
        GameObject.Destroy(go); // harmless
        w.Step();
    }

    [Fact]
    public void ImmediateDestroyDetachesAtOnce()
    {
        using var w = new HeadlessWorld();
        var parent = w.Create("p");
        var child = w.Create("c", parent.Transform);
        GameObject.DestroyImmediate(child);
        // No step lies between the call and this check, so neither the detaching nor the death may
        // wait for the end of the frame.
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.False(child.IsAlive);
    }

    private const string TwoObjects = """
        { "name": "s", "objects": [ { "name": "a", "components": [ { "type": "Probe" } ] }, { "name": "b" } ] }
        """;

    [Fact]
    public void KeepAcrossLoadsSurvivesASceneLoad()
    {
        using var w = new HeadlessWorld();
        // The scene text names its component "Probe", a name the loader resolves through the
        // registry, so registration comes before loading.
        ComponentRegistry.Register<Probe>();
        SceneLoader.LoadText(TwoObjects, "first.json");
        var kept = GameObject.Find("a")!;
        var dropped = GameObject.Find("b")!;
        // Marks one of the two objects, so the same load shows both outcomes: a survives and b
        // goes.
        GameObject.DontDestroyOnLoad(kept);
        var loaded = new List<string>();
        // Subscribed after the first load, which is why the list ends up with "second" alone.
        w.World.SceneLoaded += (s, _) => loaded.Add(s.Name);
        SceneLoader.LoadText("""{ "name": "second", "objects": [ { "name": "c" } ] }""", "second.json");
        Assert.True(kept.IsAlive);
        // Checked without a step: the old scene's objects are gone by the time LoadText returns.
        Assert.False(dropped.IsAlive);
        Assert.Same(kept, GameObject.Find("a"));
        Assert.NotNull(GameObject.Find("c"));
        Assert.Equal(new[] { "second" }, loaded);
        // The second scene has no Probe, so the single one found is the kept object's, neither
        // lost nor doubled.
        Assert.Single(w.World.FindComponents<Probe>());
    }

    /// <summary>
    /// Each row pairs a faulty scene with a fragment its error must contain, so a refusal for some
    /// other reason fails the row.
    /// </summary>
    public static TheoryData<string, string, string> BadScenes => new()
    {
        { "not JSON", "{ nope", "not valid JSON" },
        { "no objects", """{ "name": "x" }""", "\"objects\"" },
        { "an unknown component type", """{ "objects": [ { "name": "a", "components": [ { "type": "System.IO.File" } ] } ] }""", "unknown component type 'System.IO.File'" },
        { "an unknown field", """{ "objects": [ { "name": "a", "components": [ { "type": "Probe", "fields": { "nope": 1 } } ] } ] }""", "no settable field 'nope'" },
        { "a field of the wrong type", """{ "objects": [ { "name": "a", "components": [ { "type": "Holder", "fields": { "Count": "many" } } ] } ] }""", "field 'Count'" },
        { "an object without a name", """{ "objects": [ { "active": true } ] }""", "has no \"name\"" },
        { "a dangling reference", """{ "objects": [ { "name": "a", "components": [ { "type": "Holder", "fields": { "Other": { "ref": "missing" } } } ] } ] }""", "reference 'missing'" },
    };

    /// <summary>
    /// Supplies a number and an object reference for scene files to fill in; the JSON field names
    /// match these members.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public int Count;
        public GameObject? Other;
    }

    [Theory, MemberData(nameof(BadScenes))]
    public void BadSceneFilesAreRefusedWhole(string because, string json, string expectedFragment)
    {
        using var w = new HeadlessWorld();
        ComponentRegistry.Register<Probe>();
        // Both types are registered, so the rows about fields and references get past the type
        // lookup and fail at the fault they are meant to show.
        ComponentRegistry.Register<Holder>();
        // Puts a valid scene in place first, so a refused load has something it could damage.
        SceneLoader.LoadText(TwoObjects, "good.json");
        var e = Assert.Throws<SceneFormatException>(() => SceneLoader.LoadText(json, "bad.json"));
        // The message must open with the name passed to LoadText, which tells the reader which
        // scene was refused.
        Assert.True(e.Message.StartsWith("bad.json: ", StringComparison.Ordinal) && e.Message.Contains(expectedFragment), because + ": " + e.Message);
        // The scene that was loaded is untouched.
        Assert.NotNull(GameObject.Find("a"));
    }

    [Fact]
    public void SceneFieldsAndReferencesAreSet()
    {
        using var w = new HeadlessWorld();
        ComponentRegistry.Register<Holder>();
        // Both roots have a child called "kid", so a search across the whole scene could link a
        // Holder to the wrong one. The kids are inactive, and references must reach them all the
        // same.
        SceneLoader.LoadText("""
            { "objects": [ { "name": "root", "components": [ { "type": "Holder", "fields": { "Count": 3, "Other": { "ref": "kid" } } } ],
                             "children": [ { "name": "kid", "active": false } ] },
                           { "name": "root2", "components": [ { "type": "Holder", "fields": { "Other": { "ref": "kid" } } } ],
                             "children": [ { "name": "kid", "active": false } ] } ] }
            """, "refs.json");
        var h = GameObject.Find("root")!.GetComponent<Holder>()!;
        Assert.Equal(3, h.Count);
        Assert.Equal("kid", h.Other!.Name);
        Assert.Same(GameObject.Find("root")!.Transform.Find("kid")!.GameObject, h.Other);
        // A reference resolves within its own root's tree, whatever the other roots hold.
        Assert.Same(GameObject.Find("root2")!.Transform.Find("kid")!.GameObject, GameObject.Find("root2")!.GetComponent<Holder>()!.Other);
        Assert.Null(GameObject.Find("kid")); // inactive objects are not found by name
        // Looking through a parent's transform does find the inactive child, unlike the global
        // search by name.
        Assert.NotNull(GameObject.Find("root")!.Transform.Find("kid"));
    }
}

public sealed class FrameHookScenarios
{
    [Fact]
    public void RenderLayersRunInTheirOrderWhateverTheyWereInstalledIn()
    {
        using var w = new Engine.Testing.HeadlessWorld();
        var seen = new List<string>();
        // Installed out of order on purpose: sorting by the order value has to put "begin" first
        // although it is added fourth.
        w.World.Hook(FramePhase.Render, () => seen.Add("canvases"), RenderOrder.Canvases);
        w.World.Hook(FramePhase.Render, () => seen.Add("overlay"), RenderOrder.Overlay);
        w.World.Hook(FramePhase.Render, () => seen.Add("world"), RenderOrder.World);
        w.World.Hook(FramePhase.Render, () => seen.Add("begin"), RenderOrder.BeginFrame);
        // Shares its order value with the first hook, so the tie is settled by installation:
        // "canvases" before "canvases 2".
        w.World.Hook(FramePhase.Render, () => seen.Add("canvases 2"), RenderOrder.Canvases);
        // Held in a local so that Hook and Unhook receive the same delegate; a second lambda with
        // the same body need not compare equal.
        Action gone = () => seen.Add("removed");
        w.World.Hook(FramePhase.Render, gone);
        w.World.Unhook(FramePhase.Render, gone);
        w.Step();
        Assert.Equal(new[] { "begin", "world", "canvases", "canvases 2", "overlay" }, seen);
    }
}
