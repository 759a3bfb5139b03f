using TestSupport;
using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Desktop;
using Engine.Input;
using Engine.Rendering;

namespace EndToEnd.Tests.Desktop;

/// <summary>
/// Real X input events (sent with xdotool) into a real window, read back through the engine's input
/// snapshot: pointer position, a click, a key and typed text with non-Latin code points.
/// </summary>
public sealed class DesktopInputTests
{
    private sealed record Seen(System.Numerics.Vector2 Pointer, bool Pressed, bool Released, bool KeyQ, string Typed);

    [DisplayFact]
    public void EventsSentToTheWindowReachTheInputSnapshot()
    {
        RealParts.Require(RealPart.Xdotool);
        const string title = "input test window";
        var frames = new BlockingCollection<Seen>();
        using var stop = new CancellationTokenSource();
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // The window belongs to a world: it reports its size to that world's screen.
            var world = Engine.Scene.World.Create();
            try
            {
                using var g = DesktopBackend.Open(new WindowOptions { Width = 320, Height = 240, Title = title });
                var source = new DesktopInput();
                var state = new InputState();
                var typed = "";
                while (!stop.IsCancellationRequested)
                {
                    state.BeginFrame();
                    source.Poll(state);
                    typed += state.TypedText;
                    frames.Add(new Seen(state.Pointer, state.ButtonsPressed[0], state.ButtonsReleased[0], state.KeysPressed.Contains(Key.Q), typed));
                    g.BeginFrame(Color.Black);
                    g.EndFrame();
                }
            }
            catch (Exception e) { failure = e; }
            finally { world.Dispose(); frames.CompleteAdding(); }
        }) { Name = "window" };
        thread.Start();
        try
        {
            Assert.True(frames.TryTake(out _, TimeSpan.FromSeconds(20)), "the window did not start");
            var window = XInput.Xdotool("search", "--sync", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            XInput.Xdotool("mousemove", "--sync", "--window", window, "50", "40");
            Assert.True(WaitFor(frames, s => s.Pointer == new System.Numerics.Vector2(50, 40)), "pointer at (50, 40) in window pixels");
            // The window library reads button state once a frame, so a press is held past a frame, as a hand does.
            XInput.Xdotool("mousedown", "1");
            Assert.True(WaitFor(frames, s => s.Pressed), "button press seen");
            XInput.Xdotool("mouseup", "1");
            Assert.True(WaitFor(frames, s => s.Released), "button release seen");
            XInput.Xdotool("key", "q");
            Assert.True(WaitFor(frames, s => s.KeyQ), "key Q pressed");
            // Characters missing from the keymap are typed through a keycode bound for the moment; the pause
            // lets the window read each one before the binding changes.
            XInput.Xdotool("type", "--delay", "300", "aé资");
            var last = "";
            Assert.True(WaitFor(frames, s => (last = s.Typed).EndsWith("aé资", StringComparison.Ordinal)), $"typed text as code points, got '{last}'");
        }
        finally
        {
            stop.Cancel();
            while (frames.TryTake(out _, TimeSpan.FromMilliseconds(50))) { }
            thread.Join(TimeSpan.FromSeconds(20));
        }
        Assert.Null(failure);
    }

    private static bool WaitFor(BlockingCollection<Seen> frames, Func<Seen, bool> condition)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < until)
            if (frames.TryTake(out var s, TimeSpan.FromSeconds(1)) && condition(s)) return true;
        return false;
    }

}
