/*
 * Draws SampleGui for one frame in a headless world and checks the recorded texts, the scroll
 * position and the log, with no window needed.
 */
using Engine.Gui;
using Engine.Rendering;
using Engine.Testing;

namespace EndToEnd.Tests.Gui;

public sealed class SampleGuiHeadless
{
    [Fact]
    public void DrawsBarListAndFieldWithoutErrors()
    {
        using var w = new HeadlessWorld();
        using var log = new LogCapture();
        var gui = w.Create("sample").AddComponent<SampleGui>();
        w.Backend.BeginFrame(Color.Black);
        w.Step();
        w.Backend.EndFrame();
        var texts = w.Backend.TextsOfLastFrame().ToList();
        Assert.Contains("工具栏 Tools", texts);
        Assert.Contains("搜索 search", texts);
        // Scrolled five rows down: row 5 is the first shown, text of hidden rows is not drawn.
        Assert.Contains(texts, t => t.StartsWith("警告 5："));
        Assert.DoesNotContain(texts, t => t.StartsWith("第 3 条"));
        // The layout must hand back the starting scroll position unchanged.
        Assert.Equal(5 * 32, gui.Scroll.Y);
        Assert.Empty(log.Entries);
        Assert.Equal(GuiPass.Draw, GuiFrame.Pass);
    }
}
