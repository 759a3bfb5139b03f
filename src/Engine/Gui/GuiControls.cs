/*
 * Draws labels, buttons and text editors and turns pointer and keyboard input into clicks and
 * edits. Work is done in the draw pass; in the layout pass the calls hand back false or the given
 * text. Press, focus and caret state sits in GuiFrame under the control's id, so a control must
 * get the same id from frame to frame. Text runs in a fixed order: focus, edit, caret position,
 * scroll, paint.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Gui;

/// <summary>The controls themselves, given a window rectangle; shared by fixed-rectangle and layout calls.</summary>
internal static class GuiControls
{
    public static void Label(Rect win, string text, Texture? image, GuiStyle style)
    {
        if (GuiFrame.Pass != GuiPass.Draw) return;
        GuiPaint.Draw(win, style, text, image, active: false);
    }

    /// <summary>True when the primary button went down and came up again over the control.</summary>
    public static bool Button(long id, Rect win, string text, Texture? image, GuiStyle style)
    {
        if (GuiFrame.Pass != GuiPass.Draw) return false;
        var clicked = Press(id, win);
        // Press has run by now, so the button looks held from the frame of the press and is
        // already back to normal in the frame of the release.
        GuiPaint.Draw(win, style, text, image, active: GuiFrame.ActiveControl == id && Input.Input.GetMouseButton(0));
        return clicked;
    }

    // Press takes the control; release over it is the click, elsewhere it is nothing.
    private static bool Press(long id, Rect win)
    {
        var over = GuiFrame.PointerOver(win);
        // The first control in call order to see a press claims it through PressUsed, so of two
        // overlapping buttons the one called earlier reacts.
        if (!GuiFrame.PressUsed && Input.Input.GetMouseButtonDown(0) && over)
        {
            GuiFrame.PressUsed = true;
            GuiFrame.ActiveControl = id;
            // A press on a button takes keyboard focus away from a text field, even one that is no
            // longer being called.
            if (GuiFrame.FocusedControl != 0 && GuiFrame.FocusedControl != id) GuiFrame.FocusedControl = 0;
        }
        // Tested apart from the press, so going down and up within one frame still clicks. A
        // release elsewhere also clears ActiveControl but returns false.
        if (GuiFrame.ActiveControl == id && Input.Input.GetMouseButtonUp(0))
        {
            GuiFrame.ActiveControl = 0;
            return over;
        }
        return false;
    }

    /// <summary>A text editor; returns the edited text in the draw pass, the given text otherwise.</summary>
    public static string Text(long id, Rect win, string text, GuiStyle style, bool multiline)
    {
        text ??= "";
        if (GuiFrame.Pass != GuiPass.Draw) return text;
        var over = GuiFrame.PointerOver(win);
        var inner = new Rect(win.X + style.Padding.Left, win.Y + style.Padding.Top, win.Width - style.Padding.Horizontal, win.Height - style.Padding.Vertical);
        if (Input.Input.GetMouseButtonDown(0))
        {
            if (over && !GuiFrame.PressUsed)
            {
                GuiFrame.PressUsed = true;
                GuiFrame.FocusedControl = id;
                // Adding the scroll turns a window position into one along the text: inner.X 100,
                // scroll 30 and pointer 150 give 80. A multi-line click puts the caret at the end.
                GuiFrame.Caret = multiline ? text.Length : CaretAt(text, style, GuiFrame.Pointer.X - inner.X + FieldScroll(id));
            }
            else if (GuiFrame.FocusedControl == id) GuiFrame.FocusedControl = 0;
        }
        var focused = GuiFrame.FocusedControl == id;
        if (focused)
        {
            // The caller may have passed a shorter text than last frame: a caret of 10 in a text
            // of 4 characters becomes 4.
            var caret = Math.Clamp(GuiFrame.Caret, 0, text.Length);
            text = TextEditing.Apply(text, ref caret, multiline, out var leave);
            GuiFrame.Caret = caret;
            if (leave) { GuiFrame.FocusedControl = 0; focused = false; }
        }
        float scroll = 0;
        Vector2 caretPos = default;
        var size = style.ResolvedFontSize;
        if (focused)
        {
            caretPos = CaretOffset(text, Math.Clamp(GuiFrame.Caret, 0, text.Length), style, multiline ? inner.Width : float.PositiveInfinity, multiline);
            if (!multiline)
            {
                scroll = FieldScroll(id);
                // Shifts just enough to show the caret. With an inner width of 100, a caret at 130
                // gives scroll 31 and is drawn at 99; moving it back to 20 then gives scroll 20,
                // the left edge.
                if (caretPos.X - scroll > inner.Width - 1) scroll = caretPos.X - inner.Width + 1;
                if (caretPos.X - scroll < 0) scroll = caretPos.X;
                s_scrollId = id; s_scroll = scroll;
            }
        }
        GuiPaint.Background(win, style, focused);
        // A field shifted to show its caret must clip, whatever its style says.
        var clipText = scroll > 0 && style.Clipping != TextClipping.Clip;
        // Stays pushed until the caret is painted too, and the pop below must test the same flag.
        if (clipText) GuiFrame.PushClipWindow(inner);
        GuiPaint.Content(win, style, text, null, GuiPaint.StateOf(style, focused).TextColor, scroll);
        if (focused)
        {
            var lh = GuiMeasure.LineHeight(size, style.Bold);
            // The wrapping width must match the one CaretOffset uses, or the caret would land on
            // another line than its text.
            var lines = GuiMeasure.Lines(text.Length == 0 ? " " : text, size, style.Bold, multiline && style.WordWrap ? inner.Width : float.PositiveInfinity);
            var block = lines.Size;
            // An empty text is anchored as a block of no width, so a centred field shows its caret
            // in the middle.
            var origin = GuiPaint.Anchor(inner, text.Length == 0 ? new Vector2(0, lh) : block, style.Alignment);
            var x = MathF.Round(origin.X + caretPos.X - scroll);
            Graphics.Backend.FillRect(new Rect(x, MathF.Round(origin.Y + caretPos.Y), 1, lh), GuiPaint.StateOf(style, true).TextColor);
        }
        if (clipText) GuiFrame.PopClipWindow();
        return text;
    }

    /// <summary>
    /// One shift is remembered, for the field last drawn with focus; FieldScroll gives 0 for other
    /// ids.
    /// </summary>
    private static long s_scrollId;
    private static float s_scroll;

    private static float FieldScroll(long id) => s_scrollId == id ? s_scroll : 0;

    private static int CaretAt(string text, GuiStyle style, float x)
    {
        var size = style.ResolvedFontSize;
        var backend = Graphics.Backend;
        var clean = GuiMeasure.Clean(text);
        // If cleaning changes the length, measured positions no longer match indices in the text,
        // so the caret goes to the end.
        if (clean.Length != text.Length) return text.Length;
        for (var i = 1; i <= text.Length; i++)
        {
            var w = backend.MeasureText(text[..i], size, style.Bold).X;
            var prev = backend.MeasureText(text[..(i - 1)], size, style.Bold).X;
            // Picks the nearest character boundary by comparing with each character's middle: with
            // prefix widths 10 and 20, x 4 gives 0, x 12 gives 1 and x 18 gives 2.
            if (x < (w + prev) / 2) return i - 1;
        }
        return text.Length;
    }

    // Where the caret sits relative to the text block: x along its line, y the line's top.
    private static Vector2 CaretOffset(string text, int caret, GuiStyle style, float width, bool multiline)
    {
        var size = style.ResolvedFontSize;
        var backend = Graphics.Backend;
        if (!multiline) return new Vector2(backend.MeasureText(GuiMeasure.Clean(text[..caret]), size, style.Bold).X, 0);
        var lines = GuiMeasure.Lines(text, size, style.Bold, style.WordWrap ? width : float.PositiveInfinity);
        var clean = GuiMeasure.Clean(text[..caret]);
        // Find the drawn line holding the caret by walking the lines through the text.
        var full = GuiMeasure.Clean(text);
        var pos = 0;
        for (var i = 0; i < lines.Lines.Length; i++)
        {
            var line = lines.Lines[i];
            // Searching from pos keeps a repeated line from matching its earlier twin. For
            // "ab\ncd" with the caret at 4, the first line ends at 2, the newline is skipped, the
            // second starts at 3 and the column is 1.
            var start = line.Length == 0 ? pos : full.IndexOf(line, pos, StringComparison.Ordinal);
            if (start < 0) start = pos;
            var end = start + line.Length;
            var lastLine = i == lines.Lines.Length - 1;
            if (clean.Length <= end || lastLine)
            {
                var col = Math.Clamp(clean.Length - start, 0, line.Length);
                return new Vector2(backend.MeasureText(line[..col], size, style.Bold).X, i * lines.LineHeight);
            }
            pos = end;
            if (pos < full.Length && (full[pos] == '\n' || full[pos] == ' ')) pos++;
            if (clean.Length < pos && clean.Length > end)
                return new Vector2(backend.MeasureText(line, size, style.Bold).X, i * lines.LineHeight);
        }
        // Reached when there are no lines, since the last line accepts any caret.
        return Vector2.Zero;
    }

    internal static void ResetForTests() { s_scrollId = 0; s_scroll = 0; }
}
