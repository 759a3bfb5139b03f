/*
 * Turns PNG bytes into an RGBA texture, four bytes per pixel, and computes the CRC that guards
 * each chunk. Decode first walks the chunks, checking each and collecting header fields, palette,
 * transparency and compressed data; only after the end chunk does it inflate. Each row then goes
 * through Unfilter, which restores its bytes in place from the row before, and Expand, which
 * writes its pixels into the result. Malformed or unsupported input ends in a FormatException
 * carrying the caller's name for the image.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>
/// The engine's fast reader for 8-bit, non-interlaced PNG images; <see cref="Texture.Decode"/> sends every
/// other PNG to the library. The content pipeline writes them.
/// </summary>
public static class Png
{
    private static readonly byte[] s_signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] s_crc = MakeCrcTable();

    internal static ReadOnlySpan<byte> Signature => s_signature;

    /// <summary>
    /// The length test comes first because slicing shorter data would throw.
    /// </summary>
    internal static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(s_signature);

    internal static Texture Decode(ReadOnlySpan<byte> data, string name = "")
    {
        if (!HasSignature(data)) throw new FormatException($"{name}: not a PNG file");
        int width = 0, height = 0, depth = 0, colour = -1;
        byte[]? palette = null, trns = null;
        // The image data is usually most of the file.
        using var idat = new MemoryStream(data.Length);
        var pos = 8;
        var sawEnd = false;
        // 12 is the size of an empty chunk: four bytes each for length, type and CRC.
        while (pos + 12 <= data.Length)
        {
            var len = (int)BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // A length of 2^31 or more turns negative in the cast, and the sum is done in long so
            // that a large length can't wrap past the check.
            if (len < 0 || pos + 12 + (long)len > data.Length) throw new FormatException($"{name}: chunk runs past the end of the file");
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, len);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + len)..]);
            // The CRC covers type and body but not the length field, hence len + 4 bytes starting
            // at the type.
            if (Crc(data.Slice(pos + 4, len + 4)) != crc) throw new FormatException($"{name}: chunk {System.Text.Encoding.ASCII.GetString(type)} fails its CRC");
            // Moving on before the type is looked at lets unrecognised chunks be skipped.
            pos += 12 + len;
            if (type.SequenceEqual("IHDR"u8))
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                depth = body[8];
                colour = body[9];
                if (body[12] != 0) throw new FormatException($"{name}: interlaced PNG is not supported");
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) trns = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
        }
        if (!sawEnd) throw new FormatException($"{name}: no IEND chunk");
        TextureDecoder.CheckSize(width, height, name);
        if (depth != 8) throw new FormatException($"{name}: bit depth {depth} is not supported (8 only)");
        // At eight bits per sample this is also the bytes per pixel, which Unfilter needs as its
        // distance to the left neighbour.
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new FormatException($"{name}: colour type {colour} unknown") };
        if (colour == 3 && palette == null) throw new FormatException($"{name}: palette image without PLTE");
        var stride = width * channels;
        var rgba = new byte[width * height * 4];
        // Rows are inflated one at a time, filter byte first, so no whole-image buffer is held besides the result.
        var prev = new byte[stride];
        var cur = new byte[stride];
        // Several IDAT chunks form a single zlib stream; writing them left the position at the
        // end.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            Span<byte> filter = stackalloc byte[1];
            for (var y = 0; y < height; y++)
            {
                if (z.ReadAtLeast(filter, 1, throwOnEndOfStream: false) < 1 || z.ReadAtLeast(cur, stride, throwOnEndOfStream: false) < stride)
                    throw new FormatException($"{name}: image data ends early");
                // Must run before the swap below, since the next row's filter refers to these
                // restored bytes, not the filtered ones.
                Unfilter(filter[0], cur, prev, channels, name);
                Expand(cur, rgba.AsSpan(y * width * 4, width * 4), colour, palette, trns);
                (prev, cur) = (cur, prev);
            }
        }
        return new Texture(width, height, rgba, name);
    }

    /// <summary>
    /// Works left to right because filters 1, 3 and 4 read bytes already restored in the same row.
    /// Additions wrap modulo 256.
    /// </summary>
    private static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp, string name)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (var i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (var i = 0; i < cur.Length; i++) cur[i] += prev[i]; break;
            case 3:
                // The sum is an int, so its carry survives the halving: 200 and 101 give 150.
                for (var i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (var i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Ties prefer left, then above, then upper left. With a=50, b=80, c=60, p is
                    // 70 and the distances are 20, 10, 10, so b is added.
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new FormatException($"{name}: row filter {filter} unknown");
        }
    }

    private static void Expand(byte[] row, Span<byte> dst, int colour, byte[]? palette, byte[]? trns)
    {
        var w = dst.Length / 4;
        for (var x = 0; x < w; x++)
        {
            var o = x * 4;
            switch (colour)
            {
                case 0:
                    dst[o] = dst[o + 1] = dst[o + 2] = row[x];
                    // The transparent grey is stored as 16 bits, high byte first, so it can match
                    // an 8-bit sample only when the high byte is zero.
                    dst[o + 3] = trns is { Length: >= 2 } && trns[1] == row[x] && trns[0] == 0 ? (byte)0 : (byte)255;
                    break;
                case 2:
                    dst[o] = row[x * 3]; dst[o + 1] = row[x * 3 + 1]; dst[o + 2] = row[x * 3 + 2];
                    dst[o + 3] = trns is { Length: >= 6 } && trns[1] == dst[o] && trns[3] == dst[o + 1] && trns[5] == dst[o + 2] ? (byte)0 : (byte)255;
                    break;
                case 3:
                    var idx = row[x];
                    // An index past the palette leaves the colour at the new array's zeros, black.
                    // With 12 palette bytes, index 3 is the last that fits.
                    if (idx * 3 + 2 < palette!.Length) { dst[o] = palette[idx * 3]; dst[o + 1] = palette[idx * 3 + 1]; dst[o + 2] = palette[idx * 3 + 2]; }
                    // The alpha table may be shorter than the palette; entries beyond it are
                    // opaque.
                    dst[o + 3] = trns != null && idx < trns.Length ? trns[idx] : (byte)255;
                    break;
                case 4:
                    dst[o] = dst[o + 1] = dst[o + 2] = row[x * 2];
                    dst[o + 3] = row[x * 2 + 1];
                    break;
                default:
                    // Only colour type 6 arrives here, as Decode has refused unknown types; its
                    // bytes are already RGBA.
                    row.AsSpan(x * 4, 4).CopyTo(dst[o..]);
                    break;
            }
        }
    }

    /// <summary>
    /// Standard CRC-32, with the register inverted at start and end; the ASCII digits 123456789
    /// give 0xCBF43926.
    /// </summary>
    internal static uint Crc(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = s_crc[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Shifts out one bit per step, low bit first, folding in the polynomial when that bit
            // is set. For n = 128 seven shifts leave 1, and the eighth yields 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
