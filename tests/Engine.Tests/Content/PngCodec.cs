/*
 * Checks PNG decoding on small images assembled byte by byte, and the encoder by a round trip.
 * Make and Chunk write the signature and the chunks with correct lengths and checksums, so a table
 * row differs from a valid file only where it means to. Images holds files that must decode,
 * Refused those that must raise a FormatException with a telling message.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Content.Pipeline;
using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Content;

public sealed class PngCodec
{
    // A hand-made image: IHDR with the given colour type, optional PLTE/tRNS, rows with filter 0.
    private static byte[] Make(int w, int h, byte colour, byte[] rows, byte[]? plte = null, byte[]? trns = null, byte depth = 8, byte interlace = 0)
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the one value PNG defines
        // for each.
        ihdr[8] = depth; ihdr[9] = colour; ihdr[12] = interlace;
        Chunk(ms, "IHDR", ihdr);
        if (plte != null) Chunk(ms, "PLTE", plte);
        if (trns != null) Chunk(ms, "tRNS", trns);
        using var z = new MemoryStream();
        // The inner using closes the compressor before z is read, as the last data and the zlib
        // trailer are only written then; the true argument keeps z open.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(rows);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(body);
        // The length field counts the body alone, but the checksum covers the four type letters
        // and the body.
        var crcInput = head[4..].Concat(body).ToArray();
        var crc = Png.Crc(crcInput);
        var c = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    /// <summary>
    /// In the palette row the data 0, 0, 1 is a filter byte and indices 0 and 1; entry 1 is green
    /// with tRNS alpha 0, hence (0, 255, 0, 0).
    /// </summary>
    public static TheoryData<string, byte[], (byte, byte, byte, byte)> Images => new()
    {
        { "grey", Make(2, 1, 0, [0, 10, 200]), (200, 200, 200, 255) },
        { "grey with alpha", Make(1, 1, 4, [0, 50, 128]), (50, 50, 50, 128) },
        { "rgb", Make(1, 1, 2, [0, 1, 2, 3]), (1, 2, 3, 255) },
        { "palette with transparency", Make(2, 1, 3, [0, 0, 1], plte: [255, 0, 0, 0, 255, 0], trns: [255, 0]), (0, 255, 0, 0) },
    };

    [Theory, MemberData(nameof(Images))]
    public void DecodesEachColourType(string because, byte[] png, (byte R, byte G, byte B, byte A) lastPixel)
    {
        var t = Texture.Decode(png, because);
        // Offset of the last pixel: a 2x1 image gives (2 - 1) * 4 = 4.
        var i = (t.Width * t.Height - 1) * 4;
        Assert.True(lastPixel == (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]), because);
    }

    [Fact]
    public void EncodedImagesReadBackExactly()
    {
        var rnd = new Random(3);
        var t = new Texture(37, 23);
        rnd.NextBytes(t.Pixels);
        var back = Texture.Decode(PngWriter.Encode(t), "encoded");
        Assert.Equal((37, 23), (back.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);
    }

    /// <summary>
    /// Cutting 14 bytes removes the 12-byte IEND chunk and half of the IDAT checksum. Offset 29 is
    /// the first IHDR checksum byte: 8 for the signature, 8 for length and type, 13 for the body.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "not a png", [1, 2, 3, 4, 5, 6, 7, 8, 9], "not a PNG or JPEG" },
        { "16-bit, data cut short", Make(4, 4, 0, [0, 0, 0], depth: 16), "damaged PNG" },
        { "interlaced, chunk past the end", Make(3, 3, 0, [0, 0], interlace: 1)[..^14], "past the end" },
        { "bad crc", Spoil(Make(1, 1, 0, [0, 9]), 29), "CRC" },
        { "short data", Make(4, 4, 6, [0, 1, 2]), "ends early" },
    };

    private static byte[] Spoil(byte[] b, int at) { b[at] ^= 0x55; return b; }

    [Theory, MemberData(nameof(Refused))]
    public void BrokenFilesAreRefusedWithAReason(string because, byte[] png, string reason)
    {
        var e = Assert.Throws<FormatException>(() => Texture.Decode(png, because));
        Assert.Contains(reason, e.Message);
    }
}
