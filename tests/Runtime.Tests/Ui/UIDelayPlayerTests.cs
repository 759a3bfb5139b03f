/*
 * Checks that UIDelayPlayer keeps its target hidden until the delay has run, and shows it once for
 * each reset. Make builds the player on an inactive holder and then activates it, and each test
 * steps the headless world and reads the target's ActiveSelf.
 */
using Engine.Scene;
using Engine.Testing;
using Engine.Timing;

namespace Runtime.Tests.Ui;

public sealed class UIDelayPlayerTests : IDisposable
{
    private readonly HeadlessWorld _w = new();

    public void Dispose() => _w.Dispose();

    private (UIDelayPlayer Player, GameObject Target) Make(float delay, float speed = 1)
    {
        var target = _w.Create("t");
        var holder = _w.Create("p");
        // Inactive while the component is added, so delay, target and speed are in place before
        // the player is first enabled.
        holder.SetActive(false);
        var player = holder.AddComponent<UIDelayPlayer>();
        player.delay = delay;
        player.target = target.Transform;
        player.SetSpeed(speed);
        holder.SetActive(true);
        return (player, target);
    }

    public static TheoryData<string, float, float, float, int, bool> Shows => new()
    {
        // because, delay, speed, time scale, frames, shown
        { "hidden on enabling, still hidden before the delay", 0.5f, 1, 1, 20, false },
        { "shown after the delay", 0.5f, 1, 1, 40, true },
        { "delay 0 shows on the first frame with time", 0, 1, 1, 1, true },
        { "speed 0 never shows", 0, 0, 1, 100, false },
        { "time scale 0 never shows", 0, 1, 0, 100, false },
        { "speed 2 halves the delay", 0.5f, 2, 1, 20, true },
    };

    [Theory, MemberData(nameof(Shows))]
    public void ShowsTheTargetAfterTheDelay(string because, float delay, float speed, float scale, int frames, bool shown)
    {
        var (_, target) = Make(delay, speed);
        Assert.False(target.ActiveSelf);
        Time.TimeScale = scale;
        _w.Step(frames);
        Assert.True(target.ActiveSelf == shown, because);
    }

    [Fact]
    public void ShowsOncePerReset()
    {
        var (player, target) = Make(0.1f);
        _w.Step(10);
        Assert.True(target.ActiveSelf);
        target.SetActive(false);
        _w.Step(20);
        Assert.False(target.ActiveSelf);
        // Setting reset starts the whole 0.1 s wait again, about six frames, so one frame later
        // the target is still hidden.
        player.reset = true;
        _w.Step(1);
        Assert.False(target.ActiveSelf);
        _w.Step(10);
        Assert.True(target.ActiveSelf);
    }
}
