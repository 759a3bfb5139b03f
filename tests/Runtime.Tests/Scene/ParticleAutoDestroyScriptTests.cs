/*
 * Steps ParticleAutoDestroyScript through a headless world and counts how often its completion
 * callback runs. The tests cover a countdown in milliseconds, a run with auto destroy switched
 * off, and a component with no time set, where playing particles decide the end. xUnit builds a
 * new instance for each case, so each one gets its own world, which Dispose tears down.
 */
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.Timing;
using zk;

namespace Runtime.Tests.Scene;

public sealed class ParticleAutoDestroyScriptTests : IDisposable
{
    private readonly HeadlessWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The frame count is the total divided by the scaled frame, rounded up: 1000 / 16 = 62.5 gives
    /// 63, 1000 / 16.7 = 59.9 gives 60, and 100 / (16.67 * 0.05) gives 120.
    /// </summary>
    public static TheoryData<string, uint, double, float, int> Countdowns => new()
    {
        // because, total ms, frame seconds, time scale, counted frames to finish
        { "a frame longer than the time ends it at once", 16, 0.0167, 1f, 1 },
        { "1000 ms at 16 ms a frame", 1000, 0.016, 1f, 63 },
        { "1000 ms at 16.7 ms a frame: no time lost to rounding", 1000, 0.0167, 1f, 60 },
        { "slow motion below a millisecond a frame still counts", 100, 1.0 / 60, 0.05f, 120 },
    };

    [Theory, MemberData(nameof(Countdowns))]
    public void TheCountdownEndsOnTheExpectedFrame(string because, uint total, double frame, float scale, int frames)
    {
        _w.FrameSeconds = frame;
        var go = _w.Create("fx");
        var c = go.AddComponent<ParticleAutoDestroyScript>();
        c.m_TotalTime = total;
        var done = 0;
        c.OnComplete(() => done++);
        Time.TimeScale = scale;
        // The first frame starts the countdown and counts too.
        var counted = 0;
        // The cap turns a countdown that never ends into a failed assertion instead of a hung run.
        while (done == 0 && counted < 10_000)
        {
            _w.Step();
            counted++;
        }
        Assert.True(counted == frames, $"{because}: {counted} frames");
        Assert.Equal(1, done);
        _w.Step();
        Assert.False(go.IsAlive, "the object goes by default");
    }

    [Fact]
    public void WithoutAutoDestroyTheObjectStaysAndTheCallbackRunsOnce()
    {
        var go = _w.Create("fx");
        var c = go.AddComponent<ParticleAutoDestroyScript>();
        c.m_TotalTime = 10;
        c.m_AutoDestroy = false;
        var done = 0;
        c.OnComplete(() => done++);
        _w.Step(5);
        // Deactivating and then destroying a finished object are two more chances for a second
        // callback, and neither may cause one.
        go.SetActive(false);
        GameObject.Destroy(go);
        _w.Step();
        Assert.Equal(1, done);
    }

    [Fact]
    public void WithNoTimeItLastsWhileItsParticlesPlayAndEndsAtOnceWithNone()
    {
        var bare = _w.Create("bare").AddComponent<ParticleAutoDestroyScript>();
        var bareDone = 0;
        bare.OnComplete(() => bareDone++);

        var go = _w.Create("burst");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.Loop = false;
        ps.Main.Duration = 0.5f;
        ps.Main.StartLifetime = 0.5f;
        var c = go.AddComponent<ParticleAutoDestroyScript>();
        var done = 0;
        c.OnComplete(() => done++);
        _w.Step(2);
        Assert.Equal(1, bareDone);
        Assert.Equal(0, done);
        // Half a second of emission plus half a second of lifetime is about 60 frames, so 120
        // leaves ample room.
        Assert.True(_w.StepUntil(() => done == 1, 120), "ends once the burst has played out");
        Assert.True(ps.IsStopped);
    }
}
