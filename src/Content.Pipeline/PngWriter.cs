/*
 * Turns a texture into a complete PNG file in memory. Encode puts a filter byte before each row,
 * compresses the rows into one zlib stream, and hands header, data and end chunks in that order to
 * WriteChunk, which frames them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Content;
using Engine.Rendering;

namespace Content.Pipeline;

/// <summary>Writes textures as RGBA PNG files, which the engine's own reader takes on its fast path.</summary>
public static class PngWriter
{
    /// <summary>Writes an RGBA PNG (filter "up" on every row but the first, which compresses UI art well).</summary>
    public static byte[] Encode(Texture t)
    {
        using var ms = new MemoryStream();
        ms.Write(Png.Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)t.Width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)t.Height);
        // Bit depth 8 with colour type 6 means four one-byte channels per pixel, which is why
        // stride is Width * 4; the last zero means no interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR"u8, ihdr);
        using (var zdata = new MemoryStream())
        {
            // Must be disposed before zdata is read, because disposal writes the final compressed
            // data and checksum; leaveOpen keeps zdata usable after that.
            using (var z = new ZLibStream(zdata, CompressionLevel.Optimal, leaveOpen: true))
            {
                var stride = t.Width * 4;
                var line = new byte[stride + 1];
                for (var y = 0; y < t.Height; y++)
                {
                    var cur = t.Pixels.AsSpan(y * stride, stride);
                    if (y == 0) { line[0] = 0; cur.CopyTo(line.AsSpan(1)); }
                    else
                    {
                        line[0] = 2;
                        var prev = t.Pixels.AsSpan((y - 1) * stride, stride);
                        // The cast wraps modulo 256: 3 below 5 is stored as 254, and a reader gets
                        // 3 back from 254 + 5.
                        for (var i = 0; i < stride; i++) line[i + 1] = (byte)(cur[i] - prev[i]);
                    }
                    z.Write(line);
                }
            }
            WriteChunk(ms, "IDAT"u8, zdata.ToArray());
        }
        WriteChunk(ms, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)body.Length);
        type.CopyTo(head[4..]);
        s.Write(head);
        s.Write(body);
        // The CRC covers type and body but not the length, so those two are joined here.
        var withType = new byte[4 + body.Length];
        type.CopyTo(withType);
        body.CopyTo(withType.AsSpan(4));
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Png.Crc(withType));
        s.Write(crc);
    }
}
