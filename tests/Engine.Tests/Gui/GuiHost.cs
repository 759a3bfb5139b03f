using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;

namespace Engine.Tests.Gui;

/// <summary>A component whose GUI step is a test's lambda; records what each pass saw.</summary>
internal sealed class GuiProbe : Behaviour
{
    public Action? Step;
    protected internal override void OnGui() => Step?.Invoke();
}

internal static class GuiTestExtensions
{
    public static GuiProbe Gui(this HeadlessWorld w, Action step)
    {
        var probe = w.Create("gui").AddComponent<GuiProbe>();
        probe.Step = step;
        return probe;
    }

    /// <summary>One frame, with the recording backend's frame around it (no window presents it here).</summary>
    public static void Frame(this HeadlessWorld w, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            w.Backend.BeginFrame(Color.Black);
            w.Step();
            w.Backend.EndFrame();
        }
    }

    public static IEnumerable<DrawCommand> Texts(this HeadlessWorld w) => w.Backend.LastFrame.Where(c => c.Kind == "text");

    public static DrawCommand Text(this HeadlessWorld w, string text) => w.Texts().Single(c => c.Text == text);
}
