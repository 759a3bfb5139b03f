using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Rendering;
using StbImageSharp;
using TestSupport;

namespace Bench.Content;

/// <summary>
/// Decoding a 2048 x 2048 picture into RGBA8 through <see cref="Texture.Decode"/> against StbImageSharp alone
/// on the same bytes (`ImageResult.FromMemory`, four components): an 8-bit RGBA PNG, which takes the engine's
/// own reader, and a JPEG of the same pixels, which takes the library after the engine's structural walk.
/// Both files are written by ImageMagick, so neither side reads its own encoder's output.
/// </summary>
[MemoryDiagnoser, GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory), CategoriesColumn]
public class TextureDecodeBench
{
    private const int Side = 2048;
    private byte[] _png = null!;
    private byte[] _jpeg = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A photograph-like picture: smooth shading with grain, so neither file is trivially compressible.
        var rnd = new Random(7);
        var px = new byte[Side * Side * 4];
        for (var y = 0; y < Side; y++)
            for (var x = 0; x < Side; x++)
            {
                var i = (y * Side + x) * 4;
                var shade = 127 + 100 * Math.Sin(x / 97.0) * Math.Cos(y / 61.0);
                px[i] = (byte)Math.Clamp(shade + rnd.Next(-12, 13), 0, 255);
                px[i + 1] = (byte)Math.Clamp(x * 255 / Side + rnd.Next(-12, 13), 0, 255);
                px[i + 2] = (byte)Math.Clamp(y * 255 / Side + rnd.Next(-12, 13), 0, 255);
                px[i + 3] = (byte)(x < Side / 2 ? 255 : 128 + (x + y) % 128);
            }
        _png = ImageMagick.Encode(px, Side, Side, "png", "PNG32:");
        _jpeg = ImageMagick.Encode(px, Side, Side, "jpg", "-quality", "85");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("png")]
    public int PngLibraryAlone() => ImageResult.FromMemory(_png, ColorComponents.RedGreenBlueAlpha).Data.Length;

    [Benchmark, BenchmarkCategory("png")]
    public int PngTextureDecode() => Texture.Decode(_png, "bench.png").Pixels.Length;

    [Benchmark(Baseline = true), BenchmarkCategory("jpeg")]
    public int JpegLibraryAlone() => ImageResult.FromMemory(_jpeg, ColorComponents.RedGreenBlueAlpha).Data.Length;

    [Benchmark, BenchmarkCategory("jpeg")]
    public int JpegTextureDecode() => Texture.Decode(_jpeg, "bench.jpg").Pixels.Length;
}
