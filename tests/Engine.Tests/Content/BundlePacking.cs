/*
 * Checks how a bundle is compressed: random bytes go into the zip as they are, repetitive text is
 * deflated, and both load back unchanged through the content system. The entries are inspected
 * with the ordinary zip reader, independent of the engine's own loading.
 */
using System.IO.Compression;
using System.Text;
using Content.Pipeline;
using Engine.Content;
using TestSupport.Content;

namespace Engine.Tests.Content;

public sealed class BundlePacking
{
    [Fact]
    public void IncompressibleEntriesAreStoredAndEverythingReadsBack()
    {
        var noise = new byte[1_490_000];
        // A fixed seed gives the same incompressible bytes on each run.
        new Random(15).NextBytes(noise);
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("a line of level text that repeats\n", 3000)));
        using var f = new ContentFixture(new BundleSpec("mixed",
            [ContentFixture.Bytes("Assets/noise.bytes", noise, "all"), ContentFixture.Bytes("Assets/level.txt", text, "all")], Local: true));

        var bundle = f.Packed.Bundles.Single(b => b.Info.Name == "mixed").Bytes;
        using (var zip = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read))
        {
            var stored = zip.GetEntry("Assets/noise.bytes")!;
            Assert.Equal(stored.Length, stored.CompressedLength);
            var deflated = zip.GetEntry("Assets/level.txt")!;
            Assert.True(deflated.CompressedLength < deflated.Length / 10, $"text packed to {deflated.CompressedLength} of {deflated.Length} bytes");
        }
        // The text is 34 * 3000 = 102,000 bytes, so the limit is 1,490,000 + 10,200 + 1,024 =
        // 1,501,224 bytes.
        Assert.True(bundle.Length < noise.Length + text.Length / 10 + 1024, $"bundle of {bundle.Length} bytes for {noise.Length} random bytes");

        var a = f.Content.LoadAsset<TextAsset>("Assets/noise.bytes");
        var b = f.Content.LoadAsset<TextAsset>("Assets/level.txt");
        f.World.Step();
        Assert.Equal(noise, a.Result!.Bytes);
        Assert.Equal(text, b.Result!.Bytes);
        // Packing the same entries in the same order must give identical bytes.
        Assert.Equal(ContentPackager.ZipBundle([("Assets/noise.bytes", noise), ("Assets/level.txt", text)]), bundle);
    }
}
