/*
 * Runs GUI steps that break the usual pattern and checks that they still draw and log no errors.
 * The cases are row counts that differ between the layout and draw passes, a button that empties
 * the list below it, Begin and End calls that do not pair up, and a call made outside a step. Rows
 * issues the numbered rows, whose prefix lets a test pick them out of the recorded text.
 */
using Engine.Gui;
using Engine.Platform;
using Engine.Testing;

namespace Engine.Tests.Gui;

/// <summary>A click changes what follows in the same pass: the draw pass then holds more or fewer controls.</summary>
public sealed class PassMismatch
{
    private static readonly GuiStyle Row = new() { FixedHeight = 32, FontSize = 16 };

    private static void Rows(int count, string prefix)
    {
        for (var i = 0; i < count; i++)
        {
            GuiLayout.BeginHorizontal(Row);
            GuiLayout.Label(prefix + i, Row);
            GuiLayout.EndHorizontal();
        }
    }

    /// <summary>
    /// The draw pass decides what is seen: 6 then 2 must show r0 and r1, while 2 then 6 must show
    /// r0 to r5, the last four without a place from the layout pass.
    /// </summary>
    public static TheoryData<string, int, int> Cases => new()
    {
        { "fewer in the draw pass", 6, 2 },
        { "more in the draw pass", 2, 6 },
        { "none in the draw pass", 3, 0 },
        { "all unplanned", 0, 4 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void DrawPassDiffersFromLayoutPass(string because, int inLayout, int inDraw)
    {
        using var w = new HeadlessWorld();
        using var log = new LogCapture();
        // Starts negative so that the check at the end fails if the step never stores a position.
        float afterY = -1;
        w.Gui(() =>
        {
            var n = GuiFrame.Pass == GuiPass.Layout ? inLayout : inDraw;
            GuiLayout.BeginArea(new Rect(0, 0, 300, 600));
            GuiLayout.BeginVertical();
            Rows(n, "r");
            GuiLayout.EndVertical();
            GuiLayout.Label("after", Row);
            afterY = GuiLayout.LastRect().Y;
            GuiLayout.EndArea();
            // A fixed call after the area must stay at y 700 however many rows the passes
            // disagreed on.
            GuiFixed.Label(new Rect(0, 700, 100, 20), "fixed", Row);
        });
        w.Frame();
        var texts = w.Texts().ToList();
        Assert.True(Enumerable.Range(0, inDraw).Select(i => "r" + i).SequenceEqual(texts.Where(t => t.Text!.StartsWith('r')).Select(t => t.Text!)), because);
        // Rows never overlap and keep the pitch, planned or not.
        var ys = texts.Where(t => t.Text!.StartsWith('r')).Select(t => t.Rect.Y).ToList();
        for (var i = 1; i < ys.Count; i++) Assert.Equal(ys[i - 1] + 32, ys[i]);
        Assert.Contains(texts, t => t.Text == "fixed" && t.Rect.Y == 700);
        Assert.Contains(texts, t => t.Text == "after");
        Assert.True(afterY >= 0, because);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void ButtonThatRemovesWhatFollowsDrawsTheRestAndNoError()
    {
        using var w = new HeadlessWorld();
        using var log = new LogCapture();
        var shown = 5;
        w.Gui(() =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 300, 600));
            // A click changes shown in the middle of a pass, so the Rows call below issues none
            // although five were laid out for it.
            if (GuiLayout.Button("Clear", GuiOption.Height(30))) shown = 0;
            var s = GuiLayout.BeginScrollView(default);
            Rows(shown, "e");
            GuiLayout.EndScrollView();
            GuiLayout.Button("tail", GuiOption.Height(30));
            GuiLayout.EndArea();
        });
        w.Frame();
        // Inside the 30 pixel high Clear button at the top of the area. The frame before it has
        // already drawn all five rows.
        w.Script.Click(20, 15);
        w.Frame(3);
        Assert.Equal(0, shown);
        Assert.DoesNotContain(w.Texts(), t => t.Text!.StartsWith('e'));
        Assert.Contains(w.Texts(), t => t.Text == "tail");
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void UnbalancedCallsDoNotThrowOrLeakClips()
    {
        using var w = new HeadlessWorld();
        using var log = new LogCapture();
        w.Gui(() =>
        {
            // Ends a group that was never begun, which must be ignored without a log entry.
            GuiLayout.EndHorizontal();
            GuiLayout.BeginArea(new Rect(10, 10, 100, 100));
            GuiLayout.BeginScrollView(default);
            GuiLayout.Label("open");
            // No ends: the step returns with two containers open.
        });
        var other = w.Gui(() => GuiFixed.Label(new Rect(0, 300, 100, 20), "next"));
        w.Frame();
        var next = w.Text("next");
        // The full window as clip shows that the containers left open by the first step do not
        // reach the next one.
        Assert.Equal(new Rect(0, 0, 750, 1334), next.Clip);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void CallsOutsideAStepArePlacedOnTheSpot()
    {
        using var w = new HeadlessWorld();
        w.Gui(() => Rows(3, "s"));
        w.Frame();
        // Opens a recording by hand with no world step, so the label is looked up in Commands and
        // not in LastFrame.
        w.Backend.BeginFrame(Engine.Rendering.Color.Black);
        GuiLayout.Label("loose", Row);
        // The three rows of the previous frame ended at 3 x 32 = 96; y 0 shows that the loose
        // label does not continue below them.
        Assert.Equal(0, w.Backend.Commands.Single(c => c.Text == "loose").Rect.Y);
    }
}
