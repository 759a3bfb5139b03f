using Engine.Scene;
using Engine.Testing;

namespace Engine.Tests.Scene;

/// <summary>
/// Steps that turn their own object on or off, or quit the world, from inside the walk that called them:
/// the walk must end in a state a fresh computation agrees with.
/// </summary>
public sealed class StepsThatCallBack
{
    public sealed class Probe : Behaviour
    {
        public readonly List<string> Journal = new();
        public Action? OnEnableDo, OnDisableDo, OnQuitDo;
        public int Updates;
        protected internal override void OnEnable() { Journal.Add("enable"); OnEnableDo?.Invoke(); }
        protected internal override void OnDisable() { Journal.Add("disable"); OnDisableDo?.Invoke(); }
        protected internal override void OnUpdate() => Updates++;
        protected internal override void OnQuit() => OnQuitDo?.Invoke();
    }

    private static Action Once(Action a)
    {
        var done = false;
        return () => { if (done) return; done = true; a(); };
    }

    // A parent with probes "first" and "second", and two children with one probe each.
    public static TheoryData<string, Action<GameObject, Dictionary<string, Probe>>, bool> Scripts => new()
    {
        {
            "the first component's disable step turns its object back on",
            (go, p) => { p["first"].OnDisableDo = Once(() => go.SetActive(true)); go.SetActive(false); },
            true
        },
        {
            "the first child's disable step turns the parent back on",
            (go, p) => { p["child1"].OnDisableDo = Once(() => go.SetActive(true)); go.SetActive(false); },
            true
        },
        {
            "the first component's enable step turns its object off again",
            (go, p) => { go.SetActive(false); p["first"].OnEnableDo = Once(() => go.SetActive(false)); go.SetActive(true); },
            false
        },
        {
            "the first child's enable step turns the parent off again",
            (go, p) => { go.SetActive(false); p["child1"].OnEnableDo = Once(() => go.SetActive(false)); go.SetActive(true); },
            false
        },
    };

    [Theory, MemberData(nameof(Scripts))]
    public void AnObjectTurnedOverInsideItsOwnWalkEndsWholeOnOrWholeOff(string because, Action<GameObject, Dictionary<string, Probe>> script, bool endsActive)
    {
        using var w = new HeadlessWorld();
        var go = w.Create("parent");
        var probes = new Dictionary<string, Probe>
        {
            ["first"] = go.AddComponent<Probe>(),
            ["second"] = go.AddComponent<Probe>(),
            ["child1"] = w.Create("child1", go.Transform).AddComponent<Probe>(),
            ["child2"] = w.Create("child2", go.Transform).AddComponent<Probe>(),
        };
        w.Step();
        script(go, probes);
        Assert.True(go.ActiveInHierarchy == endsActive, because);
        foreach (var p in probes.Values) p.Updates = 0;
        w.Step(3);
        foreach (var (name, p) in probes)
        {
            // Enable and disable alternate, starting with enable; the last one says whether it is on.
            var steps = string.Join(" ", p.Journal);
            Assert.True(p.Journal.Where((s, i) => s != (i % 2 == 0 ? "enable" : "disable")).Count() == 0, $"{because}: {name} saw {steps}");
            Assert.True((p.Journal[^1] == "enable") == endsActive, $"{because}: {name} ends with {steps}");
            Assert.True((p.Updates == 3) == endsActive, $"{because}: {name} updated {p.Updates} times in 3 frames");
        }
    }

    [Fact]
    public void QuitFromInsideAQuitStepDoesNothingMore()
    {
        using var w = new HeadlessWorld();
        var journal = new List<string>();
        var depth = 0;
        var a = w.Create("a").AddComponent<Probe>();
        var b = w.Create("b").AddComponent<Probe>();
        // The guard keeps a faulty walk from overflowing the stack, so the test can see what it did.
        a.OnQuitDo = () =>
        {
            journal.Add("a");
            if (depth++ < 3) w.World.Quit();
        };
        b.OnQuitDo = () => journal.Add("b");
        var quitted = 0;
        w.World.Quitted += () => quitted++;
        w.Step();
        w.World.Quit();
        Assert.Equal("a b", string.Join(" ", journal));
        Assert.Equal(1, quitted);
        Assert.True(w.World.IsQuitting);
        Assert.False(a.IsAlive || b.IsAlive);
    }
}
