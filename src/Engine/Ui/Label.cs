using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrap { Wrap, Overflow }
public enum VerticalWrap { Truncate, Overflow }

/// <summary>
/// Text over the rectangle: font size in UI units, alignment, wrapping at spaces and between wide
/// characters (never at a no-break space). Lines are laid out on rebuild with the backend's metrics and
/// drawn with the backend's font and CJK fallback.
/// </summary>
public class Label : Graphic, ILayoutElement
{
    private string _text = "";
    private Font _font = Font.Default;
    private int _fontSize = 24;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrap _horizontal = HorizontalWrap.Wrap;
    private VerticalWrap _vertical = VerticalWrap.Overflow;
    private float _lineSpacing = 1f;
    private List<(string Text, Vector2 TopLeft, float Width)> _lines = new();
    private Vector2[] _windowLines = Array.Empty<Vector2>();
    private float _windowScale;

    public Label() => RaycastTarget = false;

    /// <summary>The shown text; read through this getter whenever the text is laid out, so a subclass may supply it.</summary>
    public virtual string Text { get => _text; set { value ??= ""; if (_text != value) { _text = value; SetAllDirty(); } } }
    public Font Font { get => _font; set { _font = value ?? Font.Default; SetAllDirty(); } }
    public int FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Max(1, value); SetAllDirty(); } } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
    public HorizontalWrap HorizontalOverflow { get => _horizontal; set { _horizontal = value; SetAllDirty(); } }
    public VerticalWrap VerticalOverflow { get => _vertical; set { _vertical = value; SetAllDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetAllDirty(); } }

    /// <summary>The laid-out lines of the last rebuild: text, top-left corner in local space, width.</summary>
    public IReadOnlyList<(string Text, Vector2 TopLeft, float Width)> Lines => _lines;

    public float LineHeight => _fontSize * _lineSpacing;

    public float PreferredWidth
    {
        get
        {
            float w = 0;
            foreach (var p in Text.Split('\n')) w = MathF.Max(w, Measure(p));
            return w;
        }
    }

    public float PreferredHeight => Wrap(Text, _horizontal == HorizontalWrap.Wrap ? Rect.Rect.Width : float.PositiveInfinity).Count * LineHeight;

    private float Measure(string s) => s.Length == 0 ? 0 : Graphics.Backend.MeasureText(s, _fontSize, _font.Bold).X;

    /// <summary>Breaks text into lines no wider than <paramref name="maxWidth"/>; explicit newlines always break.</summary>
    public List<string> Wrap(string text, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || Measure(paragraph) <= maxWidth) { lines.Add(paragraph); continue; }
            var line = new System.Text.StringBuilder();
            float lineW = 0;
            foreach (var seg in Segments(paragraph))
            {
                var core = seg.TrimEnd(' ');
                var coreW = Measure(core);
                var segW = Measure(seg);
                if (lineW + coreW <= maxWidth) { line.Append(seg); lineW += segW; continue; }
                if (line.Length > 0) Flush();
                if (coreW <= maxWidth) { line.Append(seg); lineW = segW; continue; }
                // A word wider than the line breaks between characters.
                foreach (var ch in core)
                {
                    var cw = Measure(ch.ToString());
                    if (lineW + cw > maxWidth && line.Length > 0) Flush();
                    line.Append(ch); lineW += cw;
                }
                line.Append(seg, core.Length, seg.Length - core.Length);
                lineW += segW - coreW;
            }
            if (line.Length > 0 || lines.Count == 0) Flush();

            void Flush()
            {
                lines.Add(line.ToString().TrimEnd(' '));
                line.Clear();
                lineW = 0;
            }
        }
        return lines;
    }

    // Pieces that never break inside: a word with its trailing spaces, or one wide character.
    // U+00A0 is part of the word, so a no-break space never becomes a break; closing punctuation stays
    // with what it closes, so no line starts with it.
    private static List<string> Segments(string s)
    {
        var list = new List<string>();
        void Add(string seg)
        {
            if (list.Count > 0 && IsClosing(seg)) list[^1] += seg;
            else list.Add(seg);
        }
        var start = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (RecordingBackend.IsWide(c))
            {
                if (i > start) Add(s[start..i]);
                Add(s[i].ToString());
                start = i + 1;
            }
            else if (c == ' ' && (i + 1 == s.Length || s[i + 1] != ' '))
            {
                Add(s[start..(i + 1)]);
                start = i + 1;
            }
        }
        if (start < s.Length) Add(s[start..]);
        return list;
    }

    private const string Closing = ",.!?;:)]}%，。！？；：、）」』】》〉…";

    private static bool IsClosing(string seg)
    {
        var t = seg.TrimEnd(' ');
        if (t.Length == 0) return false;
        foreach (var ch in t) if (Closing.IndexOf(ch) < 0) return false;
        return true;
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        mesh.Clear();
        _lines.Clear();
        var r = Rect.Rect;
        var text = Text;
        var wrapped = Wrap(text, _horizontal == HorizontalWrap.Wrap ? r.Width : float.PositiveInfinity);
        var lh = LineHeight;
        if (_vertical == VerticalWrap.Truncate)
        {
            var fit = Math.Max(0, (int)MathF.Floor((r.Height + 0.01f) / lh));
            if (wrapped.Count > fit) wrapped.RemoveRange(fit, wrapped.Count - fit);
        }
        var total = wrapped.Count * lh;
        var col = (int)_alignment % 3;
        var row = (int)_alignment / 3;
        var top = row switch { 0 => r.YMax, 1 => r.Y + (r.Height + total) / 2, _ => r.Y + total };
        for (var i = 0; i < wrapped.Count; i++)
        {
            var w = Measure(wrapped[i]);
            var x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.XMax - w };
            _lines.Add((wrapped[i], new Vector2(x, top - i * lh - (lh - _fontSize) / 2), w));
        }
    }

    // A copy lays out and maps its own lines.
    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _lines = new List<(string Text, Vector2 TopLeft, float Width)>();
        _windowLines = Array.Empty<Vector2>();
    }

    protected internal override void Draw(IGraphicsBackend backend, Canvas canvas)
    {
        if (_lines.Count == 0) return;
        if (WindowPlacementChanged(canvas)) MapToWindow(canvas);
        if (_windowScale <= 0) return;
        var color = Color * Tint;
        for (var i = 0; i < _lines.Count; i++)
        {
            var text = _lines[i].Text;
            if (text.Length == 0) continue;
            backend.DrawText(text, _windowLines[i], _fontSize * _windowScale, color, _font.Bold);
        }
    }

    private void MapToWindow(Canvas canvas)
    {
        var m = Transform.LocalToWorld;
        var o = canvas.WorldToWindow(Vector3.Transform(Vector3.Zero, m));
        var up = canvas.WorldToWindow(Vector3.Transform(Vector3.UnitY, m));
        _windowScale = Vector2.Distance(o, up);
        if (_windowLines.Length < _lines.Count) _windowLines = new Vector2[_lines.Count];
        for (var i = 0; i < _lines.Count; i++)
            _windowLines[i] = canvas.WorldToWindow(Vector3.Transform(new Vector3(_lines[i].TopLeft, 0), m));
    }
}
