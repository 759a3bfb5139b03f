/*
 * Drives a headless world by hand to pin down the order of a behaviour's lifecycle steps, the
 * points where a routine runs and stops, and what a copied object carries over. Probe writes its
 * steps into a static list that outlives any one world, so a test that reads the list must replace
 * it first. Frames pass when a test calls Step, so the assertions between those calls separate
 * work done at once from work that waits for a frame.
 */
using Engine.Routines;
using Engine.Scene;
using Engine.Testing;

namespace Engine.Tests.Scene;

public sealed class LifecycleSmoke
{
    private sealed class Probe : Behaviour
    {
        public static List<string> Log = new();
        protected internal override void OnCreate() => Log.Add("create");
        protected internal override void OnEnable() => Log.Add("enable");
        protected internal override void OnFirstFrame() => Log.Add("first");
        protected internal override void OnUpdate() => Log.Add("update");
        protected internal override void OnLateUpdate() => Log.Add("late");
        protected internal override void OnDisable() => Log.Add("disable");
        protected internal override void OnDestroy() => Log.Add("destroy");
        protected internal override void OnQuit() => Log.Add("quit");
    }

    [Fact]
    public void StepsRunInOrder()
    {
        using var w = new HeadlessWorld();
        Probe.Log = new();
        var go = w.Create("a");
        go.AddComponent<Probe>();
        Assert.Equal(new[] { "create", "enable" }, Probe.Log);
        w.Step();
        Assert.Equal(new[] { "create", "enable", "first", "update", "late" }, Probe.Log);
        GameObject.Destroy(go);
        // Destroy only marks the object: it stays alive until the next step has run.
        Assert.True(go.IsAlive);
        w.Step();
        Assert.False(go.IsAlive);
        // Skipping the five entries checked above leaves the last frame, in which the doomed
        // object still gets its update and late update before it is disabled and destroyed.
        Assert.Equal(new[] { "update", "late", "disable", "destroy" }, Probe.Log.Skip(5));
    }

    [Fact]
    public void RoutineWaitsAndStops()
    {
        using var w = new HeadlessWorld();
        var go = w.Create("r");
        var host = go.AddComponent<Probe>();
        var steps = new List<int>();
        var finallyRan = false;
        IEnumerator<object?> Body()
        {
            try
            {
                steps.Add(1);
                // Even a wait of zero seconds hands control back until the next step, which is why
                // 2 is missing right after StartRoutine.
                yield return new WaitSeconds(0);
                steps.Add(2);
                yield return new WaitSeconds(1);
                steps.Add(3);
            }
            finally { finallyRan = true; }
        }
        host.StartRoutine(Body());
        Assert.Equal(new[] { 1 }, steps);
        w.Step();
        Assert.Equal(new[] { 1, 2 }, steps);
        // Deactivating the host ends its routine on the spot, and the finally block runs before
        // SetActive returns.
        go.SetActive(false);
        Assert.True(finallyRan);
        w.Step(120);
        Assert.Equal(new[] { 1, 2 }, steps);
    }

    [Fact]
    public void InstantiateClonesState()
    {
        using var w = new HeadlessWorld();
        var template = w.Create("t");
        w.Create("child", template.Transform);
        var p = template.AddComponent<Probe>();
        var clone = GameObject.Instantiate(template);
        Assert.Equal("t(Clone)", clone.Name);
        Assert.Equal(1, clone.Transform.ChildCount);
        Assert.NotSame(p, clone.GetComponent<Probe>());
    }
}
