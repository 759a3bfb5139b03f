using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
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
        var pageIndex = 0;
        int x = 0, y = 0, shelf = -1;
        for (; pageIndex < _pages.Count; pageIndex++)
            if ((shelf = _pages[pageIndex].TryAllocate(w + Padding, h + Padding, out x, out y)) >= 0) break;
        if (shelf < 0)
        {
            _pages.Add(new AtlasPage());
            pageIndex = _pages.Count - 1;
            shelf = _pages[pageIndex].TryAllocate(w + Padding, h + Padding, out x, out y);
        }
        _pages[pageIndex].Stage(shelf, x, y, image);
        return g with { Page = pageIndex, X = x, Y = y, Width = w, Height = h };
    }

    public void Dispose()
    {
        foreach (var p in _pages) p.Dispose();
        _pages.Clear();
        _glyphs.Clear();
    }

    /// <summary>
    /// One texture page, held only on the GPU. Glyphs go on shelves filled left to right, so what an extension
    /// adds to a shelf is a strip at its end that holds nothing older: each touched shelf is sent as one
    /// rectangle of the new glyphs on the clear background, and a new shelf goes once across the whole page
    /// width, so whatever filtering reads around a glyph is background, never memory nothing was written to.
    /// </summary>
    private sealed class AtlasPage : IDisposable
    {
        private readonly List<Shelf> _shelves = new();
        private readonly List<(int Shelf, int X, int Y, int Width, int Height, byte[] Coverage)> _staged = new();
        private int _nextShelfY = Padding;

        private sealed class Shelf
        {
            public int Y, Height, X;
            // Where the part not yet on the GPU starts; -1 when nothing is waiting, 0 for a shelf never sent.
            public int SentTo;
        }

        public AtlasPage()
        {
            // No pixels are given: the page costs memory only where glyphs are sent.
            var id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) throw new InvalidOperationException("a glyph page could not be created");
            Texture = new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        }

        public Texture2D Texture { get; }

        // Shelves: a glyph goes on the first shelf tall enough (and not far too tall) with room left. Returns the shelf, or -1.
        public int TryAllocate(int w, int h, out int x, out int y)
        {
            for (var i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                if (h <= s.Height && h * 4 >= s.Height * 3 && s.X + w <= PageSize)
                {
                    x = s.X; y = s.Y;
                    s.X += w;
                    return i;
                }
            }
            if (_nextShelfY + h <= PageSize)
            {
                _shelves.Add(new Shelf { Y = _nextShelfY, Height = h, X = Padding + w });
                x = Padding; y = _nextShelfY;
                _nextShelfY += h;
                return _shelves.Count - 1;
            }
            x = y = 0;
            return -1;
        }

        public void Stage(int shelf, int x, int y, Image image)
        {
            var coverage = new byte[image.Width * image.Height];
            new ReadOnlySpan<byte>(image.Data, coverage.Length).CopyTo(coverage);
            _staged.Add((shelf, x, y, image.Width, image.Height, coverage));
            var s = _shelves[shelf];
            if (s.SentTo < 0) s.SentTo = x;
        }

        /// <summary>Sends what was staged since the last upload: one rectangle per touched shelf.</summary>
        public void Upload()
        {
            if (_staged.Count == 0) return;
            for (var i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                if (s.SentTo < 0) continue;
                // A new shelf goes across the page; the first one also takes the row above it.
                int x0 = s.SentTo == 0 ? 0 : s.SentTo, x1 = s.SentTo == 0 ? PageSize : s.X;
                int y0 = s.Y == Padding ? 0 : s.Y, y1 = s.Y + s.Height;
                int w = x1 - x0, h = y1 - y0;
                var pixels = System.Buffers.ArrayPool<byte>.Shared.Rent(w * h * 4);
                try
                {
                    var span = pixels.AsSpan(0, w * h * 4);
                    // White with coverage in alpha, so the draw colour tints it.
                    MemoryMarshal.Cast<byte, uint>(span).Fill(BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u);
                    foreach (var g in _staged)
                    {
                        if (g.Shelf != i) continue;
                        for (var row = 0; row < g.Height; row++)
                        {
                            var dst = ((g.Y - y0 + row) * w + (g.X - x0)) * 4 + 3;
                            var src = row * g.Width;
                            for (var col = 0; col < g.Width; col++) span[dst + col * 4] = g.Coverage[src + col];
                        }
                    }
                    fixed (byte* p = pixels) Raylib.UpdateTextureRec(Texture, new Rectangle(x0, y0, w, h), p);
                }
                finally { System.Buffers.ArrayPool<byte>.Shared.Return(pixels); }
                s.SentTo = -1;
            }
            _staged.Clear();
        }

        public void Dispose() => Raylib.UnloadTexture(Texture);
    }
}
