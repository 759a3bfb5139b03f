using Raylib_cs;

namespace EndToEnd.Tests.Desktop;

/// <summary>A PNG read back for checks; colours as bytes.</summary>
public sealed class Pixels : IDisposable
{
    private readonly Image _image;

    public Pixels(string pngPath)
    {
        Assert.True(File.Exists(pngPath), $"{pngPath} was not written");
        _image = Raylib.LoadImage(pngPath);
        Assert.True(_image.Width > 0, $"{pngPath} is not a readable PNG");
    }

    public int Width => _image.Width;
    public int Height => _image.Height;

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var c = Raylib.GetImageColor(_image, x, y);
        return (c.R, c.G, c.B);
    }

    public bool IsNear(int x, int y, (byte R, byte G, byte B) want, int tolerance = 12)
    {
        var (r, g, b) = At(x, y);
        return Math.Abs(r - want.R) <= tolerance && Math.Abs(g - want.G) <= tolerance && Math.Abs(b - want.B) <= tolerance;
    }

    /// <summary>The mean colour of the pixels whose centres lie in the rectangle (pixels, top-left origin).</summary>
    public (float R, float G, float B) Mean(Engine.Platform.Rect rect)
    {
        int x0 = Math.Max(0, (int)MathF.Round(rect.X)), y0 = Math.Max(0, (int)MathF.Round(rect.Y));
        int x1 = Math.Min(Width, (int)MathF.Round(rect.XMax)), y1 = Math.Min(Height, (int)MathF.Round(rect.YMax));
        float r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var c = At(x, y);
                r += c.R; g += c.G; b += c.B; n++;
            }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    /// <summary>Pixels in the rectangle that differ from <paramref name="background"/>.</summary>
    public int CountUnlike(int x0, int y0, int x1, int y1, (byte R, byte G, byte B) background, int tolerance = 40)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (!IsNear(x, y, background, tolerance)) n++;
        return n;
    }

    /// <summary>The largest x in the rows whose pixel differs from the background, or -1.</summary>
    public int RightmostUnlike(int x0, int y0, int x1, int y1, (byte R, byte G, byte B) background, int tolerance = 40)
    {
        for (var x = x1 - 1; x >= x0; x--)
            for (var y = y0; y < y1; y++)
                if (!IsNear(x, y, background, tolerance)) return x;
        return -1;
    }

    public void Dispose() => Raylib.UnloadImage(_image);
}
