using Engine.Input;
using Engine.Platform;

namespace Engine.Gui;

/// <summary>
/// One frame of keyboard editing: typed characters first, then Backspace, Delete, the arrows, Home and
/// End (each with key repeat), Enter in multi-line text, copy and paste of the whole text with Ctrl.
/// </summary>
public static class TextEditing
{
    public static string Apply(string text, ref int caret, bool multiline, out bool leave)
    {
        leave = false;
        caret = Math.Clamp(caret, 0, text.Length);
        var ctrl = Input.Input.GetKey(Key.LeftControl) || Input.Input.GetKey(Key.RightControl);
        if (ctrl)
        {
            if (Input.Input.GetKeyDown(Key.C)) Clipboard.SetText(text);
            if (Input.Input.GetKeyDown(Key.V)) text = Insert(text, ref caret, Sanitize(Clipboard.GetText(), multiline));
            if (Input.Input.GetKeyDown(Key.A)) caret = text.Length;
        }
        else
        {
            var typed = Sanitize(Input.Input.InputString, multiline);
            if (typed.Length > 0) text = Insert(text, ref caret, typed);
        }
        if (Input.Input.GetKeyRepeat(Key.Backspace) && caret > 0)
        {
            var n = caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
            text = text.Remove(caret - n, n);
            caret -= n;
        }
        if (Input.Input.GetKeyRepeat(Key.Delete) && caret < text.Length)
        {
            var n = caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;
            text = text.Remove(caret, n);
        }
        if (Input.Input.GetKeyRepeat(Key.Left) && caret > 0)
            caret -= caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
        if (Input.Input.GetKeyRepeat(Key.Right) && caret < text.Length)
            caret += caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;
        if (Input.Input.GetKeyRepeat(Key.Home))
            caret = multiline ? text.LastIndexOf('\n', Math.Max(0, caret - 1)) + 1 : 0;
        if (Input.Input.GetKeyRepeat(Key.End))
        {
            var nl = multiline ? text.IndexOf('\n', caret) : -1;
            caret = nl < 0 ? text.Length : nl;
        }
        if (multiline && Input.Input.GetKeyRepeat(Key.Enter)) text = Insert(text, ref caret, "\n");
        if (Input.Input.GetKeyDown(Key.Escape)) leave = true;
        return text;
    }

    private static string Insert(string text, ref int caret, string add)
    {
        if (add.Length == 0) return text;
        text = text.Insert(caret, add);
        caret += add.Length;
        return text;
    }

    // Control characters are not text; a single line keeps no line breaks.
    private static string Sanitize(string s, bool multiline)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new System.Text.StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '\r') { if (i + 1 >= s.Length || s[i + 1] != '\n') sb.Append(multiline ? '\n' : ' '); continue; }
            if (c == '\n') { sb.Append(multiline ? '\n' : ' '); continue; }
            if (c == '\t') { sb.Append(multiline ? '\t' : ' '); continue; }
            if (c < ' ' || c == '\x7f') continue;
            sb.Append(c);
        }
        return sb.ToString();
    }
}
