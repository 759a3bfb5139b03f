/*
 * Drives buttons and text fields with scripted pointer and key input, then checks click counts,
 * edited text and recorded draw commands. A test registers a GUI step with w.Gui, queues input on
 * w.Script and calls w.Frame to play it. The step runs in a layout pass and in a draw pass, so
 * results live in captured locals that outlast a single run. Input is spread over frames, so
 * enough of them must run before anything is asserted.
 */
using Engine.Gui;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests.Gui;

public sealed class Buttons
{
    /// <summary>
    /// The button covers x 10..110 and y 10..40, so (50, 20) and (60, 25) are on it and (500, 500)
    /// is not. Press and release points differ in the first row to show that moving within the
    /// button keeps the click.
    /// </summary>
    public static TheoryData<string, float, float, float, float, bool> PressAndRelease => new()
    {
        { "press and release over it", 50, 20, 60, 25, true },
        { "released outside", 50, 20, 500, 500, false },
        { "pressed outside, released over it", 500, 500, 50, 20, false },
    };

    [Theory, MemberData(nameof(PressAndRelease))]
    public void FiresOnlyOnPressAndReleaseOverIt(string because, float px, float py, float rx, float ry, bool fires)
    {
        using var w = new HeadlessWorld();
        var clicks = 0;
        var layoutClicks = 0;
        w.Gui(() =>
        {
            var hit = GuiFixed.Button(new Rect(10, 10, 100, 30), "go");
            // Hits in the layout pass are counted apart. If the button answered true in both
            // passes, one click would run the caller's action twice.
            if (hit && GuiFrame.Pass == GuiPass.Layout) layoutClicks++;
            if (hit) clicks++;
        });
        w.Script.MoveTo(px, py).Press().MoveTo(rx, ry).Release();
        w.Frame(6);
        Assert.True(clicks == (fires ? 1 : 0), because);
        Assert.Equal(0, layoutClicks);
    }

    /// <summary>
    /// Both points lie on the button's unclipped span; only y 110 is also below the top of the
    /// view, so y 90 has to miss.
    /// </summary>
    [Theory]
    [InlineData("inside the view", 50f, 110f, 1)]
    [InlineData("on the part of the button scrolled out of view", 50f, 90f, 0)]
    public void HitsRespectTheClip(string because, float x, float y, int expected)
    {
        using var w = new HeadlessWorld();
        var clicks = 0;
        w.Gui(() =>
        {
            GuiLayout.BeginArea(new Rect(0, 100, 200, 100));
            GuiLayout.BeginScrollView(new System.Numerics.Vector2(0, 20));
            // Content y 0..40 shown from 20: the button spans window y 80..120, the view starts at 100.
            if (GuiFixed.Button(new Rect(0, 0, 100, 40), "b")) clicks++;
            // Makes the content much taller than the 100 pixel area, which leaves room for the
            // scroll offset of 20.
            GuiLayout.Space(500);
            GuiLayout.EndScrollView();
            GuiLayout.EndArea();
        });
        w.Script.Click(x, y);
        w.Frame(4);
        Assert.True(clicks == expected, because);
    }

    [Fact]
    public void HeldButtonDrawsItsActiveBackgroundAndNoClickYet()
    {
        using var w = new HeadlessWorld();
        var normal = Texture.Solid(Color.Gray, name: "normal");
        var pressed = Texture.Solid(Color.Red, name: "pressed");
        var style = new GuiStyle { Normal = { Background = normal }, Active = { Background = pressed } };
        var clicks = 0;
        w.Gui(() => { if (GuiFixed.Button(new Rect(0, 0, 100, 40), "b", style)) clicks++; });
        // A frame without input comes first, so the normal background is seen before the press
        // replaces it.
        w.Frame();
        Assert.Equal("normal", w.Backend.LastFrame.First(c => c.Texture != null).Texture!.Name);
        w.Script.MoveTo(10, 10).Press();
        // No release is queued, so the button is still held when the frame is read and the click
        // has not happened.
        w.Frame(3);
        Assert.Equal("pressed", w.Backend.LastFrame.First(c => c.Texture != null).Texture!.Name);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void StyleIsReadAtEachCallAndTheSkinIsResetPerStep()
    {
        using var w = new HeadlessWorld();
        w.Gui(() =>
        {
            // The step edits a clone, so the colours set below do not reach GuiSkin.Default.
            var skin = GuiFrame.Skin.Clone();
            GuiFrame.Skin = skin;
            GuiLayout.BeginHorizontal();
            skin.Button.Normal.TextColor = Color.Red;
            GuiLayout.Button("red");
            // The same style object is changed between two calls in one pass. Red must survive on
            // the first button, so the colour has to be taken when the call is made, not when the
            // group ends.
            skin.Button.Normal.TextColor = Color.Green;
            GuiLayout.Button("green");
            GuiLayout.EndHorizontal();
        });
        // A second step that sets no skin: its white text shows that the first step's skin did not
        // carry over.
        w.Gui(() => GuiLayout.Button("default"));
        w.Frame();
        Assert.Equal(Color.Red, w.Text("red").Color);
        Assert.Equal(Color.Green, w.Text("green").Color);
        Assert.Equal(Color.White, w.Text("default").Color);
        Assert.NotSame(GuiSkin.Default.Button, GuiSkin.Default.Clone().Button);
        // The lookup ignores case and returns the skin's own style object, not a copy.
        Assert.Same(GuiSkin.Default.Box, GuiSkin.Default.FindStyle("BOX"));
    }
}

public sealed class TextFields
{
    private static readonly Rect Field = new(10, 10, 200, 30);

    /// <summary>
    /// Returns a world whose field already has focus, with a getter that reads the captured text as
    /// it stands at each call. The caller must dispose the world. The click at x 205 is inside the
    /// field but right of any short text, which leaves the caret at the end.
    /// </summary>
    private static (HeadlessWorld, Func<string>) Setup(string initial = "")
    {
        var w = new HeadlessWorld();
        var text = initial;
        w.Gui(() => text = GuiFixed.TextField(Field, text));
        w.Script.Click(205, 20);
        w.Frame(4);
        return (w, () => text);
    }

    public static TheoryData<string, Action<ScriptedInput>, string> Edits => new()
    {
        { "typed characters", s => s.Type("hello"), "hello" },
        { "chinese text", s => s.Type("你好"), "你好" },
        { "backspace", s => s.Type("hello").Tap(Key.Backspace), "hell" },
        { "left twice then delete", s => s.Type("abc").Tap(Key.Left).Tap(Key.Left).Tap(Key.Delete), "ac" },
        { "home then type", s => s.Type("abc").Tap(Key.Home).Type("x"), "xabc" },
        { "home, end, type", s => s.Type("abc").Tap(Key.Home).Tap(Key.End).Type("!"), "abc!" },
        { "held backspace repeats", s => s.Type("abcd").KeyDown(Key.Backspace).Frame(st => st.KeysRepeated.Add(Key.Backspace)).Frame(st => st.KeysRepeated.Add(Key.Backspace)).KeyUp(Key.Backspace), "a" },
        { "backspace at start does nothing", s => s.Tap(Key.Home).Tap(Key.Backspace), "" },
        { "control characters are not typed", s => s.Type("a\u0001b\n"), "ab " },
        { "escape leaves the field", s => s.Type("a").Tap(Key.Escape).Type("b"), "a" },
        { "a click elsewhere leaves the field", s => s.Type("a").Click(600, 600).Type("b"), "a" },
    };

    [Theory, MemberData(nameof(Edits))]
    public void EditedByScriptedKeys(string because, Action<ScriptedInput> keys, string expected)
    {
        var (w, text) = Setup();
        using (w)
        {
            keys(w.Script);
            w.Frame(w.Script.PendingFrames + 1);
            Assert.True(expected == text(), $"{because}: '{text()}'");
        }
    }

    [Fact]
    public void CopyAndPasteThroughTheClipboard()
    {
        var (w, text) = Setup("abc");
        using (w)
        {
            // Nothing is selected, and copy still takes the whole text. The caret stays at the
            // end, so the later paste appends, with \r\n turned into one space.
            w.Script.KeyDown(Key.LeftControl).Tap(Key.C).KeyUp(Key.LeftControl);
            w.Frame(w.Script.PendingFrames + 1);
            Assert.Equal("abc", Clipboard.GetText());
            Clipboard.SetText("x\r\ny");
            w.Script.KeyDown(Key.LeftControl).Tap(Key.V).KeyUp(Key.LeftControl);
            w.Frame(w.Script.PendingFrames + 1);
            Assert.Equal("abcx y", text());
        }
    }

    [Fact]
    public void FocusedFieldDrawsItsCaretAfterTheText()
    {
        var (w, _) = Setup();
        using (w)
        {
            w.Script.Type("ab");
            w.Frame(2);
            // The caret is the last plain rectangle recorded, and its left edge must meet the
            // right edge of the text.
            var caret = w.Backend.LastFrame.Last(c => c.Kind == "rect");
            var ab = w.Text("ab");
            Assert.Equal(ab.Rect.XMax, caret.Rect.X);
        }
    }

    [Fact]
    public void TextAreaAddsLinesOnEnterAndGrows()
    {
        using var w = new HeadlessWorld();
        var text = "";
        Rect r = default;
        w.Gui(() =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 300, 300));
            text = GuiLayout.TextArea(text);
            r = GuiLayout.LastRect();
            GuiLayout.EndArea();
        });
        // Measures the height of the empty area first, as the base for the growth check.
        w.Frame();
        var oneLine = r.Height;
        // Enter puts a line feed into a text area, unlike the single-line field, where it becomes
        // a space.
        w.Script.Click(100, 10).Type("one").Tap(Key.Enter).Type("two");
        w.Frame(w.Script.PendingFrames + 2);
        Assert.Equal("one\ntwo", text);
        Assert.True(r.Height > oneLine);
        Assert.Equal(300 - 8, r.Width);
    }
}
