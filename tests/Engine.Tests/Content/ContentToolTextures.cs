/*
 * Builds a one-texture bundle from an image made on the spot and checks that the build's verdict
 * matches what the player's decoder can read. Each row of Files supplies a file name, a function
 * that makes the bytes and the expected refusal, or null when the build must succeed. An accepted
 * file is looked up in the built catalog and decoded with Texture.Decode; a refused one must end
 * in exit code 1 with its path in the error text.
 */
using Content.Pipeline;
using Engine.Content;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Content;

/// <summary>The content tool builds every texture the player decodes and refuses the rest, naming the file.</summary>
public sealed class ContentToolTextures : IDisposable
{
    private readonly TempFolder _tmp = new("content-textures-");

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// Fills four bytes per pixel with a fixed, uneven sequence (0, 37, 74, 111, ... 222, 8), so
    /// encoders get the same varied input on each run.
    /// </summary>
    private static byte[] Pattern(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i++) px[i] = (byte)(i * 37 % 251);
        return px;
    }

    /// <summary>
    /// The bytes come from functions, so an image is encoded only when its own row runs. Rows
    /// expected to pass must be 40 pixels wide, as the test checks that width. The oversized PNG is
    /// one pixel high, which breaks the limit on a side while staying cheap to make.
    /// </summary>
    public static TheoryData<string, string, Func<byte[]>, string?> Files => new()
    {
        { "a JPEG", "photo.jpg", () => ImageMagick.Encode(Pattern(40, 30), 40, 30, "jpg", "-quality", "80"), null },
        { "a progressive JPEG", "photo2.jpg", () => ImageMagick.Encode(Pattern(40, 30), 40, 30, "jpg", "-interlace", "JPEG"), null },
        { "a 16-bit interlaced PNG", "deep.png", () => ImageMagick.Encode(Pattern(40, 30), 40, 30, "png", "-depth", "16", "-interlace", "PNG"), null },
        { "a 4-bit palette PNG", "few.png", () => ImageMagick.Encode(new byte[40 * 30 * 4], 40, 30, "png", "-define", "png:bit-depth=4", "PNG8:"), null },
        { "a GIF", "old.gif", () => ImageMagick.Encode(Pattern(8, 8), 8, 8, "gif"), "not a PNG or JPEG file" },
        { "a cut JPEG", "cut.jpg", () => ImageMagick.Encode(Pattern(40, 30), 40, 30, "jpg")[..200], "damaged JPEG" },
        { "a PNG above the size limit", "huge.png", () => PngWriter.Encode(new Texture(16400, 1)), "size 16400x1 refused" },
    };

    [Theory, MemberData(nameof(Files))]
    public void TheBuildTakesWhatThePlayerDecodes(string because, string file, Func<byte[]> make, string? refusal)
    {
        var content = Path.Combine(_tmp.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "art"));
        var bytes = make();
        File.WriteAllBytes(Path.Combine(content, "art", file), bytes);
        File.WriteAllText(Path.Combine(content, "manifest.json"), $$"""
            { "catalog": "main", "version": "1.0.0", "bundles": [ { "name": "art", "local": true,
              "assets": [ { "address": "Assets/art/{{file}}", "type": "texture", "file": "art/{{file}}", "labels": ["art"] } ] } ] }
            """);
        var err = new StringWriter();
        var rc = new ContentBuild(Path.Combine(_tmp.Path, "out"), content, null, null, new StringWriter(), err).Run();
        if (refusal == null)
        {
            Assert.True(rc == 0, $"{because}: {err}");
            // Reading the catalog back proves that the texture was really published, which an exit
            // code of 0 alone would not.
            var catalog = ContentCatalog.Parse(File.ReadAllBytes(Path.Combine(_tmp.Path, "out", "StreamingAssets", "catalog.json")), "catalog.json");
            Assert.Contains(catalog.Assets, a => a.Address == "Assets/art/" + file);
            Assert.Equal(40, Texture.Decode(bytes, file).Width);
        }
        else
        {
            Assert.True(rc == 1, $"{because}: the build passed");
            // The path must stand directly before the cause, so a refusal can be traced to its
            // file.
            Assert.Contains($"art/{file}: {refusal}", err.ToString());
        }
    }
}
