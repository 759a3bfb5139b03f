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
/// weight and wrap width, so long messages drawn every pass are broken into lines once.
/// </summary>
public static class GuiMeasure
{
    private readonly record struct Key(string Text, float Size, bool Bold, float Width);

    private const int CacheLimit = 8192;
    private static readonly Dictionary<Key, TextLines> s_cache = new();
    private static readonly Dictionary<(float, bool), float> s_lineHeights = new();
    private static IGraphicsBackend? s_backend;

    public static int CacheHits { get; private set; }
    public static int CacheMisses { get; private set; }

    /// <summary>Lines of <paramref name="text"/>, wrapped at <paramref name="width"/> (infinity for none).</summary>
    public static TextLines Lines(string text, float size, bool bold, float width)
    {
        var backend = Graphics.Backend;
        if (!ReferenceEquals(backend, s_backend))
        {
            s_cache.Clear();
            s_lineHeights.Clear();
            s_chars.Clear();
            s_backend = backend;
        }
        if (float.IsNaN(width) || width < 1) width = 1;
        if (!float.IsPositiveInfinity(width)) width = MathF.Floor(width);
        var key = new Key(text, size, bold, width);
        if (s_cache.TryGetValue(key, out var hit)) { CacheHits++; return hit; }
        CacheMisses++;
        if (s_cache.Count >= CacheLimit) s_cache.Clear();
        var made = Break(backend, Clean(text), size, bold, width);
        s_cache[key] = made;
        return made;
    }

    public static float LineHeight(float size, bool bold)
    {
        var backend = Graphics.Backend;
        if (!ReferenceEquals(backend, s_backend)) { s_cache.Clear(); s_lineHeights.Clear(); s_chars.Clear(); s_backend = backend; }
        if (s_lineHeights.TryGetValue((size, bold), out var h)) return h;
        h = backend.MeasureText(" ", size, bold).Y;
        if (h <= 0) h = size;
        s_lineHeights[(size, bold)] = h;
        return h;
    }

    /// <summary>Carriage returns draw nothing and a tab is four blanks.</summary>
    internal static string Clean(string text)
    {
        if (text.IndexOf('\r') >= 0) text = text.Replace("\r", "");
        if (text.IndexOf('\t') >= 0) text = text.Replace("\t", "    ");
        return text;
    }

    private static TextLines Break(IGraphicsBackend backend, string text, float size, bool bold, float width)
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
            Wrap(backend, paragraph, size, bold, width, lines, widths);
        }
        return new TextLines(lines.ToArray(), widths.ToArray(), LineHeight(size, bold));
    }

    // Greedy wrap: break at blanks, or next to wide (CJK) characters, or inside a word that alone is too wide.
    // Widths are summed per character, then the line is checked whole (the backend may add spacing).
    private static void Wrap(IGraphicsBackend backend, string p, float size, bool bold, float width, List<string> lines, List<float> widths)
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
                var w = CharWidth(backend, p[end], size, bold);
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

    private static readonly Dictionary<(char, float, bool), float> s_chars = new();

    private static float CharWidth(IGraphicsBackend backend, char c, float size, bool bold)
    {
        if (s_chars.TryGetValue((c, size, bold), out var w)) return w;
        if (s_chars.Count > 65536) s_chars.Clear();
        w = backend.MeasureText(c.ToString(), size, bold).X;
        s_chars[(c, size, bold)] = w;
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
    public static void ClearCache()
    {
        s_cache.Clear();
        s_lineHeights.Clear();
        s_chars.Clear();
    }

    internal static void ResetForTests()
    {
        s_cache.Clear();
        s_lineHeights.Clear();
        s_chars.Clear();
        s_backend = null;
        CacheHits = CacheMisses = 0;
    }
}
