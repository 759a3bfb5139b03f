namespace Engine.Rendering;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// An image in RGBA8, top row first. The pixels stay in memory so a backend can upload them lazily and
/// headless tests can read them; <see cref="Version"/> tells the backend when to upload again.
/// </summary>
public sealed class Texture : Pipeline.ITexture
{
    public Texture(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException($"texture '{name}': {Pixels.Length} bytes for {width}x{height}");
        Name = name;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; }
    public byte[] Pixels { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    /// <summary>Whether the pixels are meant as sRGB; metadata only, sampling is linear.</summary>
    public bool Srgb { get; set; }
    public int Version { get; private set; }

    /// <summary>Backend-owned handle (a GPU texture); none in headless runs.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>
    /// A PNG (any colour type, 1 to 16 bits, interlaced or not) or JPEG (baseline or progressive) file as
    /// RGBA8. A file of another format, damaged, or above 16384 pixels a side is refused with a
    /// <see cref="FormatException"/> that names it.
    /// </summary>
    public static Texture Decode(byte[] data, string name) => Content.TextureDecoder.Decode(data, name);

    public static Texture Solid(Color c, int w = 4, int h = 4, string name = "solid")
    {
        var t = new Texture(w, h, null, name);
        var (r, g, b, a) = c.ToBytes();
        for (var i = 0; i < w * h; i++) { t.Pixels[i * 4] = r; t.Pixels[i * 4 + 1] = g; t.Pixels[i * 4 + 2] = b; t.Pixels[i * 4 + 3] = a; }
        return t;
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void Apply() => Version++;

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
