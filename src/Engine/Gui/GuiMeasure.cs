using System.Numerics;
using Engine.Rendering;

namespace Engine.Gui;

/// <summary>Text broken into drawn lines, with the size of the block.</summary>
public sealed class TextLines
{
    public TextLines(string[] lines, float[] widths, float lineHeight)
    {
        Lines = lines;
        Widths = widths;
        LineHeight = lineHeight;
        var w = 0f;
        foreach (var x in widths) w = MathF.Max(w, x);
        Size = new Vector2(w, lineHeight * lines.Length);
    }

    public string[] Lines { get; }
    public float[] Widths { get; }
    public float LineHeight { get; }
    public Vector2 Size { get; }
}

/// <summary>
/// Measures and wraps text with the current backend's metrics. Results are cached by text, size,
/// weight and wrap width, so long messages drawn every pass are broken into lines once. The caches are
/// the current world's, kept for the backend it draws with.
/// </summary>
public static class GuiMeasure
{
    internal readonly record struct Key(string Text, float Size, bool Bold, float Width);

    /// <summary>A world's measured text, for one backend: a new backend measures again.</summary>
    internal sealed class Caches
    {
        public readonly Dictionary<Key, TextLines> Lines = new();
        public readonly Dictionary<(float, bool), float> LineHeights = new();
        public readonly Dictionary<(char, float, bool), float> Chars = new();
        private IGraphicsBackend? _backend;
        public int Hits, Misses;

        public Caches For(IGraphicsBackend backend)
        {
            if (ReferenceEquals(backend, _backend)) return this;
            Clear();
            _backend = backend;
            return this;
        }

        public void Clear()
        {
            Lines.Clear();
            LineHeights.Clear();
            Chars.Clear();
        }
    }

    private const int CacheLimit = 8192;

    public static int CacheHits => GuiState.Current.Measure.Hits;
    public static int CacheMisses => GuiState.Current.Measure.Misses;

    /// <summary>Lines of <paramref name="text"/>, wrapped at <paramref name="width"/> (infinity for none).</summary>
    public static TextLines Lines(string text, float size, bool bold, float width)
    {
        var backend = Graphics.Backend;
        var caches = GuiState.Current.Measure.For(backend);
        if (float.IsNaN(width) || width < 1) width = 1;
        if (!float.IsPositiveInfinity(width)) width = MathF.Floor(width);
        var key = new Key(text, size, bold, width);
        if (caches.Lines.TryGetValue(key, out var hit)) { caches.Hits++; return hit; }
        caches.Misses++;
        if (caches.Lines.Count >= CacheLimit) caches.Lines.Clear();
        var made = Break(backend, caches, Clean(text), size, bold, width);
        caches.Lines[key] = made;
        return made;
    }

    public static float LineHeight(float size, bool bold)
    {
        var backend = Graphics.Backend;
        var heights = GuiState.Current.Measure.For(backend).LineHeights;
        if (heights.TryGetValue((size, bold), out var h)) return h;
        h = backend.MeasureText(" ", size, bold).Y;
        if (h <= 0) h = size;
        heights[(size, bold)] = h;
        return h;
    }

    /// <summary>Carriage returns draw nothing and a tab is four blanks.</summary>
    internal static string Clean(string text)
    {
        if (text.IndexOf('\r') >= 0) text = text.Replace("\r", "");
        if (text.IndexOf('\t') >= 0) text = text.Replace("\t", "    ");
        return text;
    }

    private static TextLines Break(IGraphicsBackend backend, Caches caches, string text, float size, bool bold, float width)
    {
        var lines = new List<string>();
        var widths = new List<float>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (float.IsPositiveInfinity(width))
            {
                lines.Add(paragraph);
                widths.Add(backend.MeasureText(paragraph, size, bold).X);
                continue;
            }
            Wrap(backend, caches.Chars, paragraph, size, bold, width, lines, widths);
        }
        return new TextLines(lines.ToArray(), widths.ToArray(), LineHeight(size, bold));
    }

    // Greedy wrap: break at blanks, or next to wide (CJK) characters, or inside a word that alone is too wide.
    // Widths are summed per character, then the line is checked whole (the backend may add spacing).
    private static void Wrap(IGraphicsBackend backend, Dictionary<(char, float, bool), float> chars, string p, float size, bool bold, float width,
        List<string> lines, List<float> widths)
    {
        var whole = backend.MeasureText(p, size, bold).X;
        if (whole <= width) { lines.Add(p); widths.Add(whole); return; }
        var start = 0;
        while (start < p.Length)
        {
            var lastBreak = -1;
            var end = start;
            var sum = 0f;
            while (end < p.Length)
            {
                var w = CharWidth(backend, chars, p[end], size, bold);
                if (sum + w > width && end > start) break;
                sum += w;
                if (p[end] == ' ' || IsWide(p[end]) || (end + 1 < p.Length && IsWide(p[end + 1]))) lastBreak = end;
                end++;
            }
            var cut = end >= p.Length ? p.Length : lastBreak >= start ? lastBreak + 1 : end;
            var line = p[start..cut].TrimEnd(' ');
            var lw = backend.MeasureText(line, size, bold).X;
            while (lw > width && line.Length > 1)
            {
                cut--;
                line = p[start..cut].TrimEnd(' ');
                lw = backend.MeasureText(line, size, bold).X;
            }
            lines.Add(line);
            widths.Add(lw);
            start = cut;
            while (start < p.Length && p[start] == ' ') start++;
        }
    }

    private static float CharWidth(IGraphicsBackend backend, Dictionary<(char, float, bool), float> chars, char c, float size, bool bold)
    {
        if (chars.TryGetValue((c, size, bold), out var w)) return w;
        if (chars.Count > 65536) chars.Clear();
        w = backend.MeasureText(c.ToString(), size, bold).X;
        chars[(c, size, bold)] = w;
        return w;
    }

    private static bool IsWide(char c) => c >= 0x2E80;

    /// <summary>Size of a content drawn in a style, padding included; text wrapped at <paramref name="textWidth"/>.</summary>
    public static Vector2 ContentSize(GuiStyle style, GuiContent content, float textWidth) =>
        ContentSize(style.ResolvedFontSize, style.Bold, style.ImagePosition, style.Padding.Horizontal, style.Padding.Vertical,
            content.Text, content.Image, style.WordWrap, textWidth);

    internal static Vector2 ContentSize(float size, bool bold, ImagePosition pos, int padH, int padV, string text, Texture? img,
        bool wrap, float textWidth)
    {
        var imgSize = img == null || pos == ImagePosition.TextOnly ? Vector2.Zero : new Vector2(img.Width, img.Height);
        var textSize = Vector2.Zero;
        if (ShowsText(pos, text, img))
        {
            var wrapAt = wrap ? textWidth - (pos == ImagePosition.ImageLeft ? imgSize.X : 0) : float.PositiveInfinity;
            textSize = Lines(text, size, bold, wrapAt).Size;
        }
        var inner = pos == ImagePosition.ImageAbove
            ? new Vector2(MathF.Max(imgSize.X, textSize.X), imgSize.Y + textSize.Y)
            : new Vector2(imgSize.X + textSize.X, MathF.Max(imgSize.Y, textSize.Y));
        return new Vector2(inner.X + padH, inner.Y + padV);
    }

    /// <summary>An image with no text shows alone; text with no image keeps a line's height even when empty.</summary>
    internal static bool ShowsText(ImagePosition pos, string text, Texture? img) =>
        pos != ImagePosition.ImageOnly && (img == null || text.Length > 0 || pos == ImagePosition.TextOnly);

    /// <summary>Forgets measured text, for a font change.</summary>
    public static void ClearCache() => GuiState.Current.Measure.Clear();
}
