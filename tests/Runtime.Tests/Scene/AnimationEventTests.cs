/*
 * Covers the path from an animation clip event to a call into the game module. Receivers are added
 * to objects in a headless world and called directly, through the animator, or through
 * AnimationEvents.Send. A recording module set in StartUp.assembly notes each call with its
 * argument type, and the log capture shows what was skipped or failed.
 */
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;

namespace Runtime.Tests.Scene;

public sealed class AnimationEventTests : IDisposable
{
    private readonly HeadlessWorld _w = new();
    private readonly LogCapture _log = new();
    private readonly RecordingModule _module = new();

    public AnimationEventTests() => StartUp.assembly = _module;

    public void Dispose()
    {
        _log.Dispose();
        _w.Dispose();
    }

    [Fact]
    public void PlaySoundLogsThenStopsAndStartsTheSoundAsUnsigned()
    {
        var receiver = _w.Create("role").AddComponent<AnimationEvent>();
        receiver.PlaySound(12);
        Assert.Equal(["Utility.StopSound(12:UInt32)", "Utility.PlaySound(12:UInt32)"], _module.Calls);
        Assert.Equal(12, receiver.m_soundId);
        Assert.Contains(_log.Entries, e => e.Message == "AnimationEventPlaySound:12" && e.Type == LogType.Log);
    }

    [Fact]
    public void AFootstepPlaysItsSoundANegativeIdPassesAsItsUnsignedValue()
    {
        // The id is reinterpreted and not range checked: -1 becomes 2^32 - 1 = 4294967295.
        var receiver = _w.Create("role").AddComponent<CharactorAnimationEvent>();
        receiver.SoleFall(-1);
        Assert.Equal(["Utility.PlaySound(4294967295:UInt32)"], _module.Calls);
    }

    [Fact]
    public void SoundEventsBeforeTheModuleIsLoadedAreSkippedWithAWarning()
    {
        StartUp.assembly = null;
        var go = _w.Create("role");
        go.AddComponent<AnimationEvent>().PlaySound(3);
        go.AddComponent<CharactorAnimationEvent>().SoleFall(4);
        // Three warnings from two events: PlaySound tries both a stop and a play, and SoleFall a
        // single play.
        Assert.Equal(3, _log.Count(LogType.Warning));
        Assert.Empty(_module.Calls);
    }

    [Fact]
    public void AClipEventReachesTheReceiverByItsRegisteredNameOnly()
    {
        var go = _w.Create("role");
        go.AddComponent<CharactorAnimationEvent>();
        var animator = go.AddComponent<Animator>();
        // The second event names Destroy, which must not reach anything on the object: it is
        // logged as having no receiver and the object stays alive.
        var walk = new AnimatorState("walk", 1f)
        {
            Events = [new ClipEvent { Time = 0.25f, FunctionName = "SoleFall", IntParameter = 7 }, new ClipEvent { Time = 0.5f, FunctionName = "Destroy" }],
        };
        animator.Controller = new AnimatorController("role", walk);
        _w.Step(40);
        Assert.Equal(["Utility.PlaySound(7:UInt32)"], _module.Calls);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message.Contains("'Destroy'") && e.Message.Contains("no receiver"));
        Assert.True(go.IsAlive);
        _w.Step(40);
        // The second run of frames adds exactly one more footstep, so the clip has looped and its
        // event fires once per pass.
        Assert.Equal(2, _module.Calls.Count);
    }

    [Fact]
    public void AFailingReceiverIsLoggedAndTheFrameGoesOn()
    {
        var go = _w.Create("dragon");
        go.AddComponent<GuideDragonAnimationEvent>();
        var sent = AnimationEvents.Send(go, new ClipEvent { FunctionName = "PlayAnimation", StringParameter = "grow;0" });
        // The count includes a receiver that threw: the exception ends as a log entry and does not
        // reach the caller of Send.
        Assert.Equal(1, sent);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message.Contains("maiziGroup"));
    }
}
