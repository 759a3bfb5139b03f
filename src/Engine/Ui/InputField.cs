/*
 * Keeps an editable string with a caret and a selection, and draws both over a label. Selection by
 * the event system gives focus and attaches an InputCaret to the label's object; while focused,
 * OnSelectedTick turns keys into edits and caret moves. An edit updates the text and both
 * positions first, then calls Changed, which refreshes the label before raising OnValueChanged. At
 * draw time InputCaret reads the positions back and asks Locate where they fall on the laid-out
 * lines. Both positions must stay within 0 and the text's length, since substrings are cut from
 * them unchecked.
 */
using System.Numerics;
using System.Text;
using Engine.Events;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;
using Engine.Timing;
using InputApi = Engine.Input.Input;

namespace Engine.Ui;

/// <summary>
/// Editable text. Selecting it focuses it; while focused it takes typed text, editing keys and paste, each
/// character through <see cref="Append"/> (one place to filter or limit what goes in). Shows its text in
/// <see cref="TextComponent"/>, a placeholder while empty, and a caret and selection over the text.
/// </summary>
public class InputField : Selectable, IPointerClick, ISelectedTick, ISubmit
{
    private string _text = "";
    /// <summary>
    /// The moving end of the selection, as an index between characters.
    /// </summary>
    private int _caret;
    /// <summary>
    /// The fixed end of the selection; equal to the caret when nothing is selected. In "hello",
    /// anchor 1 and caret 4 select "ell".
    /// </summary>
    private int _anchor;
    private InputCaret? _caretGraphic;

    public Label? TextComponent;
    public Graphic? Placeholder;
    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit;
    public bool MultiLine;

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    public bool IsFocused { get; private set; }
    /// <summary>
    /// Setting the caret also drops the selection.
    /// </summary>
    public int CaretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); } }
    public int SelectionAnchor => _anchor;
    public string SelectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            // Cut before the comparison: with a limit of 3 and text "abc", assigning "abcdef"
            // changes nothing and raises no event.
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (value == _text) return;
            _text = value;
            // Pulls both ends back into a shorter text before listeners can read them.
            _caret = Math.Min(_caret, _text.Length);
            _anchor = Math.Min(_anchor, _text.Length);
            Changed();
        }
    }

    /// <summary>Adds one typed or pasted character at the caret, replacing the selection; refused when full or not allowed.</summary>
    public virtual void Append(char c)
    {
        // Dropping the carriage return leaves a single newline from a pasted "\r\n" pair.
        if (c == '\r') return;
        if (c == '\n' && !MultiLine) return;
        if (char.IsControl(c) && c != '\n' && c != '\t') return;
        var start = Math.Min(_caret, _anchor);
        var len = Math.Abs(_caret - _anchor);
        // The selection is about to be replaced, so it does not count: with a limit of 5, a full
        // text with 2 characters selected still accepts one.
        if (CharacterLimit > 0 && _text.Length - len >= CharacterLimit) return;
        _text = _text.Remove(start, len).Insert(start, c.ToString());
        _caret = _anchor = start + 1;
        Changed();
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    public void ActivateInputField() => Select();

    public void DeactivateInputField()
    {
        // Enter, Escape, deselection and disabling can all arrive here; the guard lets OnEndEdit
        // fire once per focus.
        if (!IsFocused) return;
        // Cleared before the event, so a listener that calls this method again returns at once.
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(EventData data)
    {
        base.OnSelect(data);
        IsFocused = true;
        EnsureCaret();
    }

    public override void OnDeselect(EventData data)
    {
        DeactivateInputField();
        base.OnDeselect(data);
    }

    public void OnPointerClick(PointerData data)
    {
        if (data.Button != PointerButton.Left || !IsInteractable()) return;
        if (!IsFocused) Select();
        // The caret goes to the end of the text wherever the click landed.
        CaretPosition = _text.Length;
    }

    public void OnSubmit(EventData data)
    {
        if (!IsFocused && IsInteractable()) Select();
    }

    public void OnSelectedTick(EventData data)
    {
        if (!IsFocused) return;
        var ctrl = InputApi.GetKey(Key.LeftControl) || InputApi.GetKey(Key.RightControl);
        var shift = InputApi.GetKey(Key.LeftShift) || InputApi.GetKey(Key.RightShift);
        if (ctrl)
        {
            if (InputApi.GetKeyDown(Key.A)) SelectAll();
            if (InputApi.GetKeyDown(Key.C) && _caret != _anchor) Clipboard.SetText(SelectedText);
            if (InputApi.GetKeyDown(Key.X) && _caret != _anchor) { Clipboard.SetText(SelectedText); DeleteSelection(); }
            // Paste goes through Append one character at a time, so the filters and the limit
            // hold, and OnValueChanged fires for each accepted character.
            if (InputApi.GetKeyDown(Key.V)) foreach (var c in Clipboard.GetText()) Append(c);
        }
        else
        {
            foreach (var c in InputApi.InputString) Append(c);
        }
        if (InputApi.GetKeyRepeat(Key.Backspace)) Erase(back: true);
        if (InputApi.GetKeyRepeat(Key.Delete)) Erase(back: false);
        if (InputApi.GetKeyRepeat(Key.Left)) MoveCaret(-1, shift);
        if (InputApi.GetKeyRepeat(Key.Right)) MoveCaret(1, shift);
        if (InputApi.GetKeyDown(Key.Home)) MoveCaret(-_caret, shift);
        if (InputApi.GetKeyDown(Key.End)) MoveCaret(_text.Length - _caret, shift);
        if (InputApi.GetKeyDown(Key.Enter))
        {
            if (MultiLine) Append('\n');
            else DeactivateInputField();
        }
        if (InputApi.GetKeyDown(Key.Escape)) DeactivateInputField();
        // Marks the event used on every focused tick, even when no key was pressed.
        data.Use();
    }

    private void MoveCaret(int by, bool extend)
    {
        if (!extend && _caret != _anchor)
        {
            // An unextended Left or Right only collapses the selection to its edge on that side:
            // with 2 to 5 selected, Left gives 2 and Right gives 5.
            _caret = _anchor = by < 0 ? Math.Min(_caret, _anchor) : Math.Max(_caret, _anchor);
            return;
        }
        _caret = Math.Clamp(_caret + by, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    private void Erase(bool back)
    {
        if (_caret != _anchor) { DeleteSelection(); return; }
        // Backspace moves the caret back before Changed, so listeners see a valid position. Delete
        // leaves it in place, which is still within the shortened text.
        if (back && _caret > 0) { _text = _text.Remove(_caret - 1, 1); _caret = _anchor = _caret - 1; Changed(); }
        else if (!back && _caret < _text.Length) { _text = _text.Remove(_caret, 1); Changed(); }
    }

    private void DeleteSelection()
    {
        var start = Math.Min(_caret, _anchor);
        _text = _text.Remove(start, Math.Abs(_caret - _anchor));
        // Must come before Changed: a listener reading SelectedText with the old positions could
        // run past the end.
        _caret = _anchor = start;
        Changed();
    }

    private void Changed()
    {
        // The label comes first, so listeners find it already showing the new text.
        UpdateLabel();
        OnValueChanged.Invoke(_text);
    }

    private void UpdateLabel()
    {
        if (TextComponent is { IsAlive: true } t) t.Text = _text;
        if (Placeholder is { IsAlive: true } p) p.Enabled = _text.Length == 0;
    }

    private void EnsureCaret()
    {
        // With no live label nothing is attached, and the next selection tries again.
        if (_caretGraphic is { IsAlive: true } || TextComponent is not { IsAlive: true } t) return;
        _caretGraphic = t.GameObject.GetComponent<InputCaret>() ?? t.GameObject.AddComponent<InputCaret>();
        _caretGraphic.Field = this;
    }

    protected internal override void OnEnable()
    {
        // TextComponent and Placeholder are plain fields that notify nobody when assigned, so
        // enabling brings them in line with the text.
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Ends the edit first, so a field disabled while focused still reports its text.
        DeactivateInputField();
        base.OnDisable();
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        // New events keep a clone from calling the source's listeners. Focus is cleared without
        // raising OnEndEdit, and the caret is found or added again on the next selection.
        OnValueChanged = new UiEvent<string>();
        OnEndEdit = new UiEvent<string>();
        _caretGraphic = null;
        IsFocused = false;
    }

    /// <summary>Where a character index sits on the laid-out text: its line and x in the label's space.</summary>
    internal (int Line, float X) Locate(Label label, int index)
    {
        var lines = label.Lines;
        if (lines.Count == 0) return (0, label.Rect.Rect.X);
        var remaining = index;
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (remaining <= l.Text.Length || i == lines.Count - 1)
            {
                var upTo = l.Text[..Math.Min(remaining, l.Text.Length)];
                var w = upTo.Length == 0 ? 0 : Graphics.Backend.MeasureText(upTo, label.FontSize, label.Font.Bold).X;
                return (i, l.TopLeft.X + w);
            }
            remaining -= l.Text.Length + 1; // the newline or the space the wrap took
        }
        return (0, 0);
    }
}

/// <summary>The caret and selection of a focused input field, drawn over its text; blinks twice a second.</summary>
public sealed class InputCaret : Graphic
{
    public InputField? Field;
    public Color CaretColor = new(0.2f, 0.2f, 0.2f);
    public Color SelectionColor = new(0.66f, 0.8f, 1f, 0.75f);

    /// <summary>
    /// Keeps the caret graphic from taking pointer hits meant for the field.
    /// </summary>
    public InputCaret() => RaycastTarget = false;

    /// <summary>
    /// The mesh stays empty because the look depends on focus, positions and time, which mark
    /// nothing dirty; Draw paints directly instead.
    /// </summary>
    protected override void OnPopulateMesh(MeshBuilder mesh) => mesh.Clear();

    protected internal override void Draw(IGraphicsBackend backend, Canvas canvas)
    {
        if (Field is not { IsAlive: true, IsFocused: true } f) return;
        var label = GameObject.GetComponent<Label>();
        if (label == null) return;
        // The caret shares the label's object, so this matrix also maps the label's text space.
        var m = Transform.LocalToWorld;
        Vector2 W(float x, float y) => canvas.WorldToWindow(Vector3.Transform(new Vector3(x, y, 0), m));
        var lh = label.LineHeight;
        // An empty text may have no lines, and then the top of the rectangle serves.
        float LineTop(int line) => label.Lines.Count > line ? label.Lines[line].TopLeft.Y : label.Rect.Rect.YMax;
        if (f.CaretPosition != f.SelectionAnchor)
        {
            var (l0, x0) = f.Locate(label, Math.Min(f.CaretPosition, f.SelectionAnchor));
            var (l1, x1) = f.Locate(label, Math.Max(f.CaretPosition, f.SelectionAnchor));
            for (var line = l0; line <= l1; line++)
            {
                // The first line starts at the selection's start and the last stops at its end;
                // lines between are covered over their full width.
                var from = line == l0 ? x0 : label.Lines[line].TopLeft.X;
                var to = line == l1 ? x1 : label.Lines[line].TopLeft.X + label.Lines[line].Width;
                var top = LineTop(line);
                backend.FillRect(Platform.Rect.FromMinMax(W(from, top), W(to, top - lh)), SelectionColor);
            }
            return;
        }
        // Shown in the first half of each second: visible at 12.3, hidden at 12.7. Unscaled time
        // keeps it blinking when game time is slowed or stopped.
        if (Time.UnscaledTime % 1f >= 0.5f) return;
        var (ln, x) = f.Locate(label, f.CaretPosition);
        var t = LineTop(ln);
        var a = W(x, t);
        var b = W(x, t - lh);
        // The width is 2 window pixels at any canvas scale, while the height follows the scale.
        // Window y runs down, so the smaller y is the top.
        backend.FillRect(new Platform.Rect(a.X, MathF.Min(a.Y, b.Y), 2, MathF.Abs(b.Y - a.Y)), CaretColor);
    }
}
