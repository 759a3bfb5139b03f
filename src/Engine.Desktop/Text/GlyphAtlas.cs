using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Desktop.Text;

/// <summary>Where a rasterized glyph sits in the atlas and how it is placed on a line (pixels).</summary>
internal readonly record struct Glyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int Advance);

/// <summary>
/// Glyphs of a primary font and its fallbacks, rasterized per pixel height on demand into texture pages.
/// Code points a text needs that are not yet in the atlas are collected and added in one step, and only
/// the rows they changed are uploaded; nothing is ever rebuilt.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;
    private const int Padding = 1;

    private readonly FontFace[] _faces;
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private readonly List<AtlasPage> _pages = new();
    private readonly List<int> _wanted = new();
    private readonly HashSet<int> _wantedSet = new();

    public GlyphAtlas(params FontFace[] faces)
    {
        if (faces.Length == 0) throw new ArgumentException("at least one font face is needed", nameof(faces));
        _faces = faces;
    }

    /// <summary>How many times the atlas was extended (each time with every code point a text lacked).</summary>
    public int Extensions { get; private set; }
    public int GlyphCount => _glyphs.Count;
    public int PageCount => _pages.Count;

    public static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), 1, 512);

    public static int BoldOffset(int px) => Math.Max(1, px / 24);

    /// <summary>Width of one line in whole pixels; <see cref="Draw"/> advances by exactly these amounts.</summary>
    public int Measure(string text, int px, bool bold)
    {
        Ensure(text, px);
        var w = 0;
        foreach (var r in text.EnumerateRunes()) w += _glyphs[Key(px, r.Value)].Advance;
        return bold && w > 0 ? w + BoldOffset(px) : w;
    }

    public void Draw(string text, Vector2 position, int px, Raylib_cs.Color color, bool bold)
    {
        Ensure(text, px);
        var x = (int)MathF.Round(position.X);
        var y = (int)MathF.Round(position.Y);
        var bo = bold ? BoldOffset(px) : 0;
        foreach (var r in text.EnumerateRunes())
        {
            var g = _glyphs[Key(px, r.Value)];
            if (g.Width > 0)
            {
                var tex = _pages[g.Page].Texture;
                var src = new Rectangle(g.X, g.Y, g.Width, g.Height);
                Raylib.DrawTexturePro(tex, src, new Rectangle(x + g.OffsetX, y + g.OffsetY, g.Width, g.Height), Vector2.Zero, 0, color);
                if (bo > 0)
                    Raylib.DrawTexturePro(tex, src, new Rectangle(x + g.OffsetX + bo, y + g.OffsetY, g.Width, g.Height), Vector2.Zero, 0, color);
            }
            x += g.Advance;
        }
    }

    /// <summary>Makes sure every code point of <paramref name="text"/> at this size is in the atlas.</summary>
    public void Ensure(string text, int px)
    {
        _wanted.Clear();
        _wantedSet.Clear();
        foreach (var r in text.EnumerateRunes())
            if (!_glyphs.ContainsKey(Key(px, r.Value)) && _wantedSet.Add(r.Value)) _wanted.Add(r.Value);
        if (_wanted.Count > 0) Extend(px, _wanted);
    }

    private static long Key(int px, int codepoint) => ((long)px << 32) | (uint)codepoint;

    private static bool IsInvisible(int cp)
    {
        if (cp == '\t') return false;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
    }

    private static bool IsBlank(int cp) => cp == '\t' || Rune.IsWhiteSpace(new Rune(cp));

    private void Extend(int px, List<int> codepoints)
    {
        Extensions++;
        var remaining = new List<int>();
        var tabs = false;
        foreach (var cp in codepoints)
        {
            // Line breaks, carriage returns and format marks take no room and draw nothing.
            if (IsInvisible(cp)) _glyphs[Key(px, cp)] = default;
            else if (cp == '\t') tabs = true;
            else remaining.Add(cp);
        }
        if (tabs && !_glyphs.ContainsKey(Key(px, ' ')) && !remaining.Contains(' ')) remaining.Add(' ');

        var primaryBaseline = _faces[0].Baseline(px);
        foreach (var face in _faces)
        {
            if (remaining.Count == 0) break;
            remaining = Rasterize(face, px, remaining, (int)MathF.Round(primaryBaseline - face.Baseline(px)));
        }
        if (remaining.Count > 0)
        {
            // Drawn as a question mark rather than nothing, so a missing glyph is visible.
            if (!_glyphs.ContainsKey(Key(px, '?'))) Rasterize(_faces[0], px, new List<int> { '?' }, 0);
            var mark = _glyphs.GetValueOrDefault(Key(px, '?'));
            foreach (var cp in remaining) _glyphs[Key(px, cp)] = mark;
        }
        if (tabs) _glyphs[Key(px, '\t')] = default(Glyph) with { Advance = 4 * _glyphs[Key(px, ' ')].Advance };
        foreach (var page in _pages) page.Upload();
    }

    // Adds the glyphs this face has; returns the code points it lacks.
    private List<int> Rasterize(FontFace face, int px, List<int> codepoints, int baselineShift)
    {
        var lacking = new List<int>();
        var cps = codepoints.ToArray();
        GlyphInfo* infos;
        fixed (int* p = cps) infos = Raylib.LoadFontData(face.Data, face.Length, px, p, cps.Length, FontType.Default);
        if (infos == null) return codepoints;
        try
        {
            for (var i = 0; i < cps.Length; i++)
            {
                var info = infos[i];
                var hasImage = info.Image.Data != null && info.Image.Width > 0 && info.Image.Height > 0;
                if (!hasImage && !IsBlank(info.Value)) { lacking.Add(info.Value); continue; }
                var g = new Glyph(0, 0, 0, 0, 0, info.OffsetX, info.OffsetY + baselineShift, info.AdvanceX);
                if (hasImage && info.Value != ' ') g = Place(g, info.Image);
                _glyphs[Key(px, info.Value)] = g;
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
        return lacking;
    }

    private Glyph Place(Glyph g, Image image)
    {
        int w = image.Width, h = image.Height;
        if (w + 2 * Padding > PageSize || h + 2 * Padding > PageSize) return g;
        for (var i = 0; i < _pages.Count; i++)
            if (_pages[i].TryAllocate(w + Padding, h + Padding, out var x, out var y))
                return Copy(g, i, x, y, image);
        var page = new AtlasPage();
        _pages.Add(page);
        page.TryAllocate(w + Padding, h + Padding, out var nx, out var ny);
        return Copy(g, _pages.Count - 1, nx, ny, image);
    }

    private Glyph Copy(Glyph g, int pageIndex, int x, int y, Image image)
    {
        var page = _pages[pageIndex];
        var src = (byte*)image.Data;
        for (var row = 0; row < image.Height; row++)
        {
            var dst = ((y + row) * PageSize + x) * 4;
            for (var col = 0; col < image.Width; col++)
            {
                // White with coverage in alpha, so the draw colour tints it.
                page.Pixels[dst++] = 255; page.Pixels[dst++] = 255; page.Pixels[dst++] = 255;
                page.Pixels[dst++] = src[row * image.Width + col];
            }
        }
        page.MarkDirty(y, y + image.Height);
        return g with { Page = pageIndex, X = x, Y = y, Width = image.Width, Height = image.Height };
    }

    public void Dispose()
    {
        foreach (var p in _pages) p.Dispose();
        _pages.Clear();
        _glyphs.Clear();
    }

    private sealed class AtlasPage : IDisposable
    {
        private readonly List<(int Y, int Height, int X)> _shelves = new();
        private int _nextShelfY = Padding;
        private int _dirtyMin = int.MaxValue, _dirtyMax = -1;

        public AtlasPage()
        {
            var img = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(255, 255, 255, 0));
            Texture = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
            for (var i = 0; i < Pixels.Length; i += 4) { Pixels[i] = 255; Pixels[i + 1] = 255; Pixels[i + 2] = 255; }
        }

        public Texture2D Texture { get; }
        public byte[] Pixels { get; } = new byte[PageSize * PageSize * 4];

        // Shelves: a glyph goes on the first shelf tall enough (and not far too tall) with room left.
        public bool TryAllocate(int w, int h, out int x, out int y)
        {
            for (var i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                if (h <= s.Height && h * 4 >= s.Height * 3 && s.X + w <= PageSize)
                {
                    x = s.X; y = s.Y;
                    _shelves[i] = s with { X = s.X + w };
                    return true;
                }
            }
            if (_nextShelfY + h <= PageSize)
            {
                _shelves.Add((_nextShelfY, h, Padding + w));
                x = Padding; y = _nextShelfY;
                _nextShelfY += h;
                return true;
            }
            x = y = 0;
            return false;
        }

        public void MarkDirty(int y0, int y1)
        {
            _dirtyMin = Math.Min(_dirtyMin, y0);
            _dirtyMax = Math.Max(_dirtyMax, y1);
        }

        public void Upload()
        {
            if (_dirtyMax < 0) return;
            fixed (byte* p = &Pixels[_dirtyMin * PageSize * 4])
                Raylib.UpdateTextureRec(Texture, new Rectangle(0, _dirtyMin, PageSize, _dirtyMax - _dirtyMin), p);
            _dirtyMin = int.MaxValue; _dirtyMax = -1;
        }

        public void Dispose() => Raylib.UnloadTexture(Texture);
    }
}
