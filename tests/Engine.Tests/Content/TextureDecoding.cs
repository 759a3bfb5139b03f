/*
 * Compares the engine's image decoder with ImageMagick, and checks that it refuses bad files
 * without hanging. Samples makes repeatable raw pixels, Written has ImageMagick save them in a
 * given form, and the tests decode that file. PNG results must match exactly, JPEG results within
 * a small mean difference. Before comparing, each test confirms from the file's own bytes that
 * ImageMagick wrote the form the row names. PngHeaderOnly and WriteChunk build the headers that
 * ImageMagick would not be asked to write.
 */
using System.Buffers.Binary;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Content;

/// <summary>
/// Images written at test time by ImageMagick in every PNG form and as JPEG, each decoded by the engine
/// and compared with the pixels ImageMagick itself reads back from the same file.
/// </summary>
public sealed class TextureDecoding : IDisposable
{
    /// <summary>
    /// The odd width makes packed rows end inside a byte: 37 pixels at 1 bit fill four bytes and
    /// five bits of a fifth. Neither side is a multiple of 8, so interlaced passes are uneven too.
    /// </summary>
    private const int W = 37, H = 23;
    private readonly TempFolder _dir = new("texture-decoding-");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// GreyAlpha and Rgba get random alpha, while Grey and Rgb are opaque except for holes. Smooth
    /// is a gradient without a colour table, three times as large each way.
    /// </summary>
    public enum Source { Grey, GreyAlpha, Rgb, Rgba, Smooth }

    /// <summary>What the source picture holds: its kind, how many distinct colours, whether every seventh pixel is transparent, the sample depth.</summary>
    public sealed record Picture(Source Kind, int Colours, bool Holes, int Depth);

    /// <summary>What the written PNG must be, so each row tests the form it names (colour type, depth, interlace, tRNS).</summary>
    public sealed record PngForm(int Colour, int Depth, bool Interlaced, bool Trns);

    /// <summary>
    /// The colour count has to fit the form: 16 colours for a 4-bit palette, with the transparent
    /// one included when there are holes. The grey rows with 500 shades use 16-bit samples, as 8
    /// bits hold only 256.
    /// </summary>
    public static TheoryData<string, Picture, string[], PngForm> Pngs => new()
    {
        { "grey, 1 bit", new(Source.Grey, 2, false, 8), ["-define", "png:color-type=0", "-define", "png:bit-depth=1"], new(0, 1, false, false) },
        { "grey, 2 bits", new(Source.Grey, 4, false, 8), ["-define", "png:color-type=0", "-define", "png:bit-depth=2"], new(0, 2, false, false) },
        { "grey, 4 bits", new(Source.Grey, 16, false, 8), ["-define", "png:color-type=0", "-define", "png:bit-depth=4"], new(0, 4, false, false) },
        { "grey, 8 bits", new(Source.Grey, 256, false, 8), ["-define", "png:color-type=0", "-define", "png:bit-depth=8"], new(0, 8, false, false) },
        { "grey, 8 bits, tRNS", new(Source.Grey, 256, true, 8), ["-define", "png:color-type=0", "-define", "png:bit-depth=8"], new(0, 8, false, true) },
        { "grey, 16 bits", new(Source.Grey, 500, false, 16), ["-define", "png:color-type=0", "-define", "png:bit-depth=16"], new(0, 16, false, false) },
        { "grey, 16 bits, tRNS", new(Source.Grey, 500, true, 16), ["-define", "png:color-type=0", "-define", "png:bit-depth=16"], new(0, 16, false, true) },
        { "grey, 16 bits, interlaced", new(Source.Grey, 500, false, 16), ["-interlace", "PNG", "-define", "png:color-type=0", "-define", "png:bit-depth=16"], new(0, 16, true, false) },
        { "grey with alpha, 8 bits", new(Source.GreyAlpha, 256, false, 8), ["-colorspace", "gray", "-define", "png:color-type=4", "-define", "png:bit-depth=8"], new(4, 8, false, false) },
        { "grey with alpha, 16 bits", new(Source.GreyAlpha, 500, false, 16), ["-colorspace", "gray", "-define", "png:color-type=4", "-define", "png:bit-depth=16"], new(4, 16, false, false) },
        { "rgb, 8 bits", new(Source.Rgb, 1000, false, 8), ["PNG24:"], new(2, 8, false, false) },
        { "rgb, 8 bits, tRNS", new(Source.Rgb, 1000, true, 8), ["PNG24:"], new(2, 8, false, true) },
        { "rgb, 8 bits, tRNS, interlaced", new(Source.Rgb, 1000, true, 8), ["-interlace", "PNG", "PNG24:"], new(2, 8, true, true) },
        { "rgb, 16 bits", new(Source.Rgb, 1000, false, 16), ["PNG48:"], new(2, 16, false, false) },
        { "rgb, 16 bits, tRNS", new(Source.Rgb, 1000, true, 16), ["-define", "png:color-type=2", "-define", "png:bit-depth=16"], new(2, 16, false, true) },
        { "rgba, 8 bits", new(Source.Rgba, 1000, false, 8), ["PNG32:"], new(6, 8, false, false) },
        { "rgba, 8 bits, interlaced", new(Source.Rgba, 1000, false, 8), ["-interlace", "PNG", "PNG32:"], new(6, 8, true, false) },
        { "rgba, 16 bits", new(Source.Rgba, 1000, false, 16), ["PNG64:"], new(6, 16, false, false) },
        { "palette, 1 bit", new(Source.Rgb, 2, false, 8), ["-define", "png:bit-depth=1", "PNG8:"], new(3, 1, false, false) },
        { "palette, 1 bit, tRNS", new(Source.Rgb, 2, true, 8), ["-define", "png:bit-depth=1", "PNG8:"], new(3, 1, false, true) },
        { "palette, 2 bits", new(Source.Rgb, 4, false, 8), ["-define", "png:bit-depth=2", "PNG8:"], new(3, 2, false, false) },
        { "palette, 2 bits, tRNS", new(Source.Rgb, 4, true, 8), ["-define", "png:bit-depth=2", "PNG8:"], new(3, 2, false, true) },
        { "palette, 4 bits", new(Source.Rgb, 16, false, 8), ["-define", "png:bit-depth=4", "PNG8:"], new(3, 4, false, false) },
        { "palette, 4 bits, tRNS", new(Source.Rgb, 16, true, 8), ["-define", "png:bit-depth=4", "PNG8:"], new(3, 4, false, true) },
        { "palette, 4 bits, tRNS, interlaced", new(Source.Rgb, 16, true, 8), ["-interlace", "PNG", "-define", "png:bit-depth=4", "PNG8:"], new(3, 4, true, true) },
        { "palette, 8 bits", new(Source.Rgb, 200, false, 8), ["-define", "png:bit-depth=8", "PNG8:"], new(3, 8, false, false) },
        { "palette, 8 bits, tRNS", new(Source.Rgb, 200, true, 8), ["-define", "png:bit-depth=8", "PNG8:"], new(3, 8, false, true) },
    };

    [Theory, MemberData(nameof(Pngs))]
    public void EveryPngFormDecodesToThePixelsImageMagickReads(string because, Picture picture, string[] options, PngForm form)
    {
        var file = Written(picture, options, "png");
        var bytes = File.ReadAllBytes(file);
        // IHDR comes first, so its fields have fixed places: 8 signature bytes, 8 of length and
        // type, then width at 16, height at 20, depth at 24, colour type at 25 and interlace at
        // 28.
        var written = new PngForm(bytes[25], bytes[24], bytes[28] == 1, HasChunk(bytes, "tRNS"u8));
        // Records compare by value, so all four properties must agree. Without this check a change
        // in ImageMagick's choices could leave a form untested while the row still passed.
        Assert.True(written == form, $"{because}: ImageMagick wrote {written}, the row is about {form}");

        var t = Texture.Decode(bytes, because);
        Assert.Equal((W, H), (t.Width, t.Height));
        // The reference is read back from the written file and not taken from Samples, so whatever
        // ImageMagick changed while saving affects both sides alike.
        var expected = ImageMagick.ReadRgba8(file);
        var first = FirstDifference(expected, t.Pixels);
        // The message is built even when the images match, so Rgba has to accept the -1 that means
        // no difference.
        Assert.True(first < 0, $"{because}: pixel {first / 4} is {Rgba(t.Pixels, first)}, ImageMagick reads {Rgba(expected, first)}");
    }

    /// <summary>
    /// The last column says whether the file must be progressive.
    /// </summary>
    public static TheoryData<string, string[], bool> Jpegs => new()
    {
        { "baseline, 4:2:0", ["-quality", "85", "-interlace", "none"], false },
        { "baseline, 4:4:4", ["-quality", "92", "-sampling-factor", "1x1", "-interlace", "none"], false },
        { "baseline, grey", ["-colorspace", "gray", "-quality", "85", "-interlace", "none"], false },
        { "progressive, 4:2:0", ["-quality", "85", "-interlace", "JPEG"], true },
        { "progressive, grey", ["-colorspace", "gray", "-quality", "80", "-interlace", "JPEG"], true },
        { "baseline, CMYK", ["-colorspace", "CMYK", "-quality", "90", "-interlace", "none"], false },
    };

    [Theory, MemberData(nameof(Jpegs))]
    public void JpegsDecodeWithinTwoLevelsOfImageMagick(string because, string[] options, bool progressive)
    {
        var file = Written(new Picture(Source.Smooth, 0, false, 8), options, "jpg");
        var bytes = File.ReadAllBytes(file);
        // 0xC0 marks a baseline frame and 0xC2 a progressive one.
        Assert.True(HasMarker(bytes, progressive ? (byte)0xC2 : (byte)0xC0), $"{because}: ImageMagick did not write a {(progressive ? "progressive" : "baseline")} frame");

        var t = Texture.Decode(bytes, because);
        // Smooth pictures are 111 by 69, three times W and H.
        Assert.Equal((W * 3, H * 3), (t.Width, t.Height));
        var expected = ImageMagick.ReadRgba8(file);
        Assert.Equal(expected.Length, t.Pixels.Length);
        // JPEG decoders may round differently, so the test bounds the average over all bytes,
        // alpha included, and not each pixel.
        long sum = 0;
        for (var i = 0; i < expected.Length; i++) sum += Math.Abs(expected[i] - t.Pixels[i]);
        var mean = (double)sum / expected.Length;
        Assert.True(mean <= 2, $"{because}: mean difference {mean:F2} levels");
        Assert.True(mean > 0 || expected.AsSpan().SequenceEqual(t.Pixels), because);
    }

    /// <summary>
    /// Both oversized PNGs hold a header and no image data, so the size must be refused from IHDR
    /// alone. The 4x4 file built the same way passes the size check and fails later, as damaged.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "a GIF", "GIF89a\x01\x00\x01\x00\x00\x00\x00;"u8.ToArray(), "not a PNG or JPEG file" },
        { "empty", [], "not a PNG or JPEG file" },
        { "a PNG wider than the limit", PngHeaderOnly(16385, 1, 8, 0), "size 16385x1 refused" },
        { "an interlaced PNG taller than the limit", PngHeaderOnly(1, 1 << 20, 16, 1), "size 1x1048576 refused" },
        { "a PNG whose first chunk is not IHDR", [137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0, 0, 0, 0], "IHDR" },
        { "a JPEG cut after its start", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10], "damaged JPEG" },
        { "a 16-bit PNG with no image data", PngHeaderOnly(4, 4, 16, 0), "damaged PNG" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void OtherFilesAreRefusedWithTheirNameAndTheReason(string because, byte[] data, string reason)
    {
        // The name handed to Decode must open the message, so that a log line tells which file was
        // bad.
        var e = Assert.Throws<FormatException>(() => Texture.Decode(data, "art/" + because));
        Assert.StartsWith("art/" + because + ":", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The number is the sample depth for the source picture, 16 only for the 16-bit PNG.
    /// </summary>
    public static TheoryData<string, string, int, string[]> Spoilable => new()
    {
        { "baseline JPEG", "jpg", 8, ["-quality", "85", "-interlace", "none"] },
        { "progressive JPEG", "jpg", 8, ["-quality", "85", "-interlace", "JPEG"] },
        { "interlaced 16-bit PNG", "png", 16, ["-interlace", "PNG", "PNG64:"] },
    };

    // Cut short at many lengths and with bytes flipped: each either decodes or is refused with its name,
    // and none may hang the decoder (a segment length past the end once did).
    [Theory, MemberData(nameof(Spoilable))]
    public void CutOrSpoiltFilesAreRefusedNeverThrownThroughOrHung(string because, string extension, int depth, string[] options)
    {
        var bytes = File.ReadAllBytes(Written(new Picture(Source.Smooth, 0, false, depth), options, extension));
        var rnd = new Random(5);
        // An exception escaping a plain thread would end the whole test process, so it is kept
        // here and checked once the thread has been joined.
        Exception? failure = null;
        // Decoding runs on its own thread so that an endless loop shows as a Join timeout. As a
        // background thread it cannot keep the process alive after the test has failed.
        var all = new Thread(() =>
        {
            try
            {
                // The 300 rounds are five passes over 60 lengths.
                for (var round = 0; round < 300; round++)
                {
                    // Round 0 keeps one sixtieth of the file and round 59 all of it, after which
                    // the lengths repeat. At least three bytes stay, because the flips below start
                    // at index 2 and need a non-empty range.
                    var spoilt = bytes[..Math.Max(3, bytes.Length * (round % 60 + 1) / 60)];
                    // The first pass only cuts; each later pass flips one more byte, up to four.
                    // The first two bytes are spared, which keeps a JPEG recognisable as one. XOR
                    // with 1 to 255 changes the byte it hits.
                    for (var i = 0; i < round / 60; i++) spoilt[rnd.Next(2, spoilt.Length)] ^= (byte)rnd.Next(1, 256);
                    // Decoding without error is fine too. Any other exception, and a failed
                    // assertion on the message, reaches the outer catch and fails the test.
                    try { Texture.Decode(spoilt, "spoilt"); }
                    catch (FormatException e) { Assert.StartsWith("spoilt: ", e.Message); }
                }
            }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true };
        all.Start();
        // Join returns false if the 60 seconds run out; failure is read only after it has returned
        // true.
        Assert.True(all.Join(TimeSpan.FromSeconds(60)), $"{because}: a spoilt file hangs the decoder");
        Assert.Null(failure);
    }

    private string Written(Picture picture, string[] options, string extension)
    {
        var (w, h) = picture.Kind == Source.Smooth ? (W * 3, H * 3) : (W, H);
        // A new name per call keeps files of the same test apart in the shared folder.
        var file = _dir.File($"{Guid.NewGuid():N}.{extension}");
        ImageMagick.Write(Samples(picture, w, h), w, h, picture.Depth, file, options);
        return file;
    }

    // Deterministic pictures with the right number of distinct colours. With holes, every seventh pixel is
    // fully transparent in one colour used nowhere else, so a tRNS chunk can express it.
    private static byte[] Samples(Picture p, int w, int h)
    {
        // The seed depends only on the picture's properties, so a row gets the same pixels on each
        // run and a failure can be repeated.
        var rnd = new Random(p.Colours * 31 + (p.Holes ? 1 : 0) + p.Depth);
        var top = p.Depth == 16 ? 65535 : 255;
        var bytesPerSample = p.Depth / 8;
        var data = new byte[w * h * 4 * bytesPerSample];
        var grey = p.Kind is Source.Grey or Source.GreyAlpha;
        // Smooth asks for 0 colours; one entry is made anyway and not used.
        var colours = new int[Math.Max(p.Colours, 1)][];
        for (var c = 0; c < colours.Length; c++)
        {
            if (grey)
            {
                // Up to 256 shades are spread evenly from black to white, so they are exactly the
                // values a low bit depth can hold: 4 shades give 0, 85, 170 and 255, the four
                // levels of 2 bits. This needs at least two colours. Larger counts are drawn at
                // random from the 16-bit range.
                var v = p.Colours <= 256 ? (int)Math.Round(top * c / (double)(p.Colours - 1)) : rnd.Next(top + 1);
                colours[c] = [v, v, v];
            }
            else colours[c] = [rnd.Next(top + 1), rnd.Next(top + 1), rnd.Next(top + 1)];
        }
        for (var i = 0; i < w * h; i++)
        {
            int[] rgba;
            if (p.Kind == Source.Smooth)
            {
                int x = i % w, y = i / w;
                // Red rises along x, green along y, and blue is a wave between 7 and 247, so
                // neighbouring pixels differ little and JPEG loses little.
                rgba = [x * 255 / w, y * 255 / h, (int)(127 + 120 * Math.Sin(x / 9.0) * Math.Cos(y / 7.0)), 255];
            }
            else if (p.Holes && i % 7 == 0) rgba = [.. colours[^1], 0];
            else
            {
                // With holes the last colour is held back for the transparent pixels, so opaque
                // ones draw only from those before it.
                var c = colours[rnd.Next(p.Holes ? colours.Length - 1 : colours.Length)];
                rgba = [c[0], c[1], c[2], p.Kind is Source.GreyAlpha or Source.Rgba ? rnd.Next(top + 1) : top];
            }
            for (var k = 0; k < 4; k++)
            {
                // Byte offset of channel k of pixel i: at 16 bits, channel 1 of pixel 2 starts at
                // (2 * 4 + 1) * 2 = 18.
                var at = (i * 4 + k) * bytesPerSample;
                if (bytesPerSample == 2) BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at), (ushort)rgba[k]);
                else data[at] = (byte)rgba[k];
            }
        }
        return data;
    }

    /// <summary>
    /// Gives a PNG with a valid IHDR for 8-bit-per-byte RGBA or deeper, colour type 6, followed
    /// directly by IEND. It lets a test claim any size without making the pixels.
    /// </summary>
    private static byte[] PngHeaderOnly(int w, int h, byte depth, byte interlace)
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Four type letters and the 13-byte body share one array, so each offset is 4 higher than
        // within the body: depth at 12, colour type at 13, interlace at 16.
        var ihdr = new byte[17];
        "IHDR"u8.CopyTo(ihdr);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(8), h);
        ihdr[12] = depth; ihdr[13] = 6; ihdr[16] = interlace;
        WriteChunk(ms, ihdr);
        WriteChunk(ms, "IEND"u8.ToArray());
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, byte[] typeAndBody)
    {
        var len = new byte[4];
        // The length leaves out the four type letters, giving 13 for IHDR and 0 for IEND, while
        // the checksum below covers the entire array.
        BinaryPrimitives.WriteInt32BigEndian(len, typeAndBody.Length - 4);
        s.Write(len);
        s.Write(typeAndBody);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Engine.Content.Png.Crc(typeAndBody));
        s.Write(crc);
    }

    /// <summary>
    /// Walks the chunks by their length fields, so the same letters inside compressed data are not
    /// taken for a chunk. Relies on a well-formed file.
    /// </summary>
    private static bool HasChunk(byte[] png, ReadOnlySpan<byte> type)
    {
        for (var pos = 8; pos + 8 <= png.Length;)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (png.AsSpan(pos + 4, 4).SequenceEqual(type)) return true;
            // Skips length, type and checksum, 12 bytes, plus the body: IHDR takes the position
            // from 8 to 8 + 12 + 13 = 33.
            pos += 12 + len;
        }
        return false;
    }

    private static bool HasMarker(byte[] jpeg, byte marker)
    {
        // A plain byte scan is enough: within JPEG scan data an FF is followed by a stuffed 00 or
        // a restart marker, so it cannot look like a frame marker.
        for (var i = 0; i + 1 < jpeg.Length; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] == marker) return true;
        return false;
    }

    /// <summary>
    /// Returns -1 for equal arrays, otherwise the offset of the pixel's first byte: a difference at
    /// byte 10 gives 10 - 2 = 8, the red of pixel 2. Arrays of different length count as differing
    /// from the start.
    /// </summary>
    private static int FirstDifference(byte[] a, byte[] b)
    {
        if (a.Length != b.Length) return 0;
        var i = a.AsSpan().CommonPrefixLength(b);
        return i == a.Length ? -1 : i - i % 4;
    }

    /// <summary>
    /// Gives "(none)" when no whole pixel lies at the offset, which covers -1 and arrays that are
    /// too short.
    /// </summary>
    private static string Rgba(byte[] px, int at) => at >= 0 && at + 3 < px.Length ? $"({px[at]}, {px[at + 1]}, {px[at + 2]}, {px[at + 3]})" : "(none)";
}
