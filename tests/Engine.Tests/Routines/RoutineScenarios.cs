/*
 * Runs routines frame by frame in a headless world and checks when they resume, how they end and
 * what happens when they fail. Resume is the shared driver for the wait tests: it starts a
 * one-yield routine, steps the world until the routine continues, and returns the two frame counts
 * whose difference is the wait. The stop tests count body iterations instead. The last tests cover
 * tasks and posted work, which come back to the main thread while the world is stepped.
 */
using System.Collections;
using Engine.Routines;
using Engine.Scene;
using Engine.Testing;
using Engine.Threading;
using Engine.Timing;

namespace Engine.Tests.Routines;

public sealed class RoutineScenarios
{
    public sealed class Host : Behaviour { }

    private sealed class Op : IWaitable
    {
        public bool IsDone { get; set; }
    }

    /// <summary>Runs a routine that yields <paramref name="wait"/> once; returns the frame counts at which it resumed.</summary>
    private static (int StartFrame, int ResumeFrame) Resume(HeadlessWorld w, Func<object?> wait, Action<HeadlessWorld>? during = null, int frames = 200)
    {
        var host = w.Create("host").AddComponent<Host>();
        // Stays -1 if the wait outlasts the given frames, so the difference a test computes goes
        // wrong and its assertion fails.
        var resumed = -1;
        IEnumerator Body()
        {
            // The wait is made inside the body, when the routine reaches it, so a timed wait is
            // not created ahead of the start.
            yield return wait();
            resumed = Time.FrameCount;
        }
        // Read before the routine starts, so a resume during the first step counts as 1 frame.
        var start = Time.FrameCount;
        host.StartRoutine(Body());
        for (var i = 0; i < frames && resumed < 0; i++)
        {
            // Runs ahead of the step, so it sees the count of the frame already finished.
            during?.Invoke(w);
            w.Step();
        }
        return (start, resumed);
    }

    public static TheoryData<string, Func<object?>, int> Waits => new()
    {
        { "null resumes on the next frame", () => null, 1 },
        { "zero scaled seconds resumes on a later frame, never in the same one", () => new WaitSeconds(0), 1 },
        { "one scaled second at 60 fps", () => new WaitSeconds(1), 60 },
        { "one real second at 60 fps", () => new WaitRealSeconds(1), 60 },
        { "end of frame resumes within the first frame", () => WaitEndOfFrame.Instance, 1 },
        { "a finished task resumes on the next frame", () => Task.CompletedTask, 1 },
    };

    [Theory, MemberData(nameof(Waits))]
    public void WaitsResumeWhenDue(string because, Func<object?> wait, int frames)
    {
        using var w = new HeadlessWorld();
        var (start, resumed) = Resume(w, wait);
        Assert.True(resumed - start == frames, $"{because}: resumed after {resumed - start} frames");
    }

    [Fact]
    public void ScaledWaitsFollowTheTimeScaleAndRealWaitsDoNot()
    {
        using var w = new HeadlessWorld();
        Time.TimeScale = 0.5f;
        var (s1, r1) = Resume(w, () => new WaitSeconds(1));
        var (s2, r2) = Resume(w, () => new WaitRealSeconds(1));
        // At half speed one scaled second needs two real ones, 120 frames at 60 fps, while the
        // real wait still takes 60. The ranges allow a frame of rounding either way.
        Assert.InRange(r1 - s1, 119, 121);
        Assert.InRange(r2 - s2, 59, 61);
    }

    [Fact]
    public void WaitUntilIsPolledOncePerFrame()
    {
        using var w = new HeadlessWorld();
        var polls = 0;
        // The predicate counts its own calls and turns true on the fifth. A second poll in a frame
        // would resume the routine too early, and a skipped frame too late.
        var (start, resumed) = Resume(w, () => new WaitUntil(() => ++polls == 5));
        Assert.Equal(5, polls);
        Assert.Equal(5, resumed - start);
    }

    [Fact]
    public void OperationsAndOtherRoutinesAreWaitedFor()
    {
        using var w = new HeadlessWorld();
        var op = new Op();
        var (s, r) = Resume(w, () => op, during: world => { if (Time.FrameCount == 10) op.IsDone = true; });
        // The flag is set before the step that follows frame 10, so the routine resumes in frame
        // 11, counted from 0.
        Assert.Equal(11, r - s);

        var host = w.Create("h").AddComponent<Host>();
        var order = new List<string>();
        IEnumerator Inner() { order.Add("inner"); yield return new WaitSeconds(0.5f); order.Add("inner done"); }
        IEnumerator Outer() { order.Add("outer"); yield return host.StartRoutine(Inner()); order.Add("outer done"); }
        host.StartRoutine(Outer());
        // Half a second is 30 frames at 60 fps, so 40 steps leave room for Inner to finish and
        // Outer to continue after it.
        w.Step(40);
        Assert.Equal(new[] { "outer", "inner", "inner done", "outer done" }, order);

        order.Clear();
        IEnumerator Nested() { order.Add("nested"); yield return null; order.Add("nested done"); }
        // Yields the bare enumerator without StartRoutine; the caller must still wait until it has
        // run to its end.
        IEnumerator Caller() { yield return Nested(); order.Add("caller done"); }
        host.StartRoutine(Caller());
        w.Step(2);
        Assert.Equal(new[] { "nested", "nested done", "caller done" }, order);
    }

    /// <summary>
    /// The number is the expected count of body passes: one inside StartRoutine plus one for each
    /// of three steps makes 4. Destruction waits for the end of the frame, so that case gets a
    /// fifth pass.
    /// </summary>
    public static TheoryData<string, Action<Host, Routine>, int> Stops => new()
    {
        { "stop by handle", (h, r) => h.StopRoutine(r), 4 },
        { "stop all", (h, _) => h.StopAllRoutines(), 4 },
        { "deactivating the host", (h, _) => h.GameObject.SetActive(false), 4 },
        { "deactivating the host's parent", (h, _) => h.Transform.Parent!.GameObject.SetActive(false), 4 },
        { "destroying the host: the routine runs to the end of that frame", (h, _) => GameObject.Destroy(h.GameObject), 5 },
    };

    [Theory, MemberData(nameof(Stops))]
    public void StoppedRoutinesRunTheirFinallyBlocks(string because, Action<Host, Routine> stop, int expectedSteps)
    {
        using var w = new HeadlessWorld();
        var parent = w.Create("parent");
        var host = w.Create("host", parent.Transform).AddComponent<Host>();
        var steps = 0;
        var cleaned = false;
        IEnumerator Body()
        {
            // The loop has no exit of its own, so the finally block runs only if stopping the
            // routine disposes its enumerator.
            try { while (true) { steps++; yield return null; } }
            finally { cleaned = true; }
        }
        var r = host.StartRoutine(Body());
        w.Step(3);
        stop(host, r);
        // More frames after the stop: a routine still alive would raise the step count, and the
        // deferred destruction needs a step to happen.
        w.Step(3);
        Assert.True(cleaned && r.IsDone && steps == expectedSteps, $"{because}: cleaned={cleaned} done={r.IsDone} steps={steps}");
    }

    [Fact]
    public void DisablingTheComponentAloneKeepsItsRoutines()
    {
        using var w = new HeadlessWorld();
        var host = w.Create("h").AddComponent<Host>();
        var steps = 0;
        IEnumerator Body() { while (true) { steps++; yield return null; } }
        host.StartRoutine(Body());
        host.Enabled = false;
        w.Step(3);
        // One pass at the start and one per step: unlike deactivating the object, disabling the
        // component stops nothing.
        Assert.Equal(4, steps);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndTheFrameGoesOn()
    {
        using var w = new HeadlessWorld();
        using var log = new LogCapture();
        var host = w.Create("h").AddComponent<Host>();
        var after = 0;
        IEnumerator Boom() { yield return null; throw new InvalidOperationException("boom"); }
        IEnumerator Fine() { while (true) { after++; yield return null; } }
        // Started before Fine, so its exception in the first step comes ahead of Fine's turn in
        // that frame.
        host.StartRoutine(Boom());
        host.StartRoutine(Fine());
        w.Step(3);
        Assert.Equal(4, after);
        Assert.Single(log.Entries, e => e.Type == Engine.Logging.LogType.Exception && e.Message.Contains("boom"));
    }

    [Fact]
    public async Task TaskContinuationsResumeOnTheMainThread()
    {
        using var w = new HeadlessWorld();
        var mainId = Environment.CurrentManagedThreadId;
        int? continuedOn = null;
        bool? wasMain = null;
        async Task Work()
        {
            // Leaves the main thread. The await captures the synchronization context, and the rest
            // of Work has to come back through it.
            await Task.Run(() => Thread.Sleep(20));
            continuedOn = Environment.CurrentManagedThreadId;
            wasMain = MainThread.IsCurrent;
        }
        var t = Work();
        // Steps without awaiting: the test stays on its own thread, which keeps the id comparison
        // valid, and the steps let the continuation run. The limit turns a lost continuation into
        // a failure instead of a hang.
        Assert.True(w.StepUntilReal(() => t.IsCompleted, TimeSpan.FromSeconds(5)));
        Assert.Equal(mainId, continuedOn);
        Assert.True(wasMain);
        await Task.CompletedTask;
    }

    [Fact]
    public void FailuresOfPostedWorkAreLogged()
    {
        using var w = new HeadlessWorld();
        using var log = new LogCapture();
        // Posted first, so the second item shows that a throwing one does not stop the rest of the
        // queue in the same step.
        w.World.MainThread.Post(_ => throw new InvalidOperationException("posted"), null);
        var ran = false;
        w.World.MainThread.Post(_ => ran = true, null);
        w.Step();
        Assert.True(ran);
        Assert.Contains(log.Entries, e => e.Type == Engine.Logging.LogType.Exception && e.Message.Contains("posted"));
    }
}
