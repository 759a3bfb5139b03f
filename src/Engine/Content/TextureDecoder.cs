using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Engine.Rendering;
using StbImageSharp;

namespace Engine.Content;

/// <summary>
/// PNG and JPEG files into RGBA8 textures. 8-bit non-interlaced PNGs, the common case, take the engine's
/// own reader (faster on them; see docs/PERFORMANCE.md); every other PNG and every JPEG goes through
/// StbImageSharp.
/// </summary>
internal static class TextureDecoder
{
    public const int MaxSide = 16384;

    public static Texture Decode(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Png.HasSignature(data)) return DecodePng(data, name);
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return DecodeJpeg(data, name);
        throw new FormatException($"{name}: not a PNG or JPEG file");
    }

    internal static void CheckSize(int width, int height, string name)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new FormatException($"{name}: size {width}x{height} refused (1 to {MaxSide} pixels a side)");
    }

    private static Texture DecodePng(byte[] data, string name)
    {
        // IHDR is the first chunk of every valid file; the size is checked before anything is allocated.
        if (data.Length < 33 || !data.AsSpan(12, 4).SequenceEqual("IHDR"u8)) throw new FormatException($"{name}: PNG without IHDR first");
        var width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16)), int.MaxValue);
        var height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20)), int.MaxValue);
        CheckSize(width, height, name);
        int depth = data[24], interlace = data[28];
        if (depth == 8 && interlace == 0) return Png.Decode(data, name);
        CheckPngChunks(data, name);
        return depth == 16 ? Library16(data, name, "PNG") : Library8(data, name, "PNG");
    }

    // The library reads a file through a stream and trusts its lengths: a segment that runs past the end
    // can leave it waiting forever for a marker. So every chunk and segment is proven to fit first.
    private static void CheckPngChunks(byte[] data, string name)
    {
        for (var pos = 8; ;)
        {
            if (pos + 12 > data.Length) throw new FormatException($"{name}: no IEND chunk");
            var len = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            if (pos + 12 + (long)len > data.Length) throw new FormatException($"{name}: chunk runs past the end of the file");
            if (data.AsSpan(pos + 4, 4).SequenceEqual("IEND"u8)) return;
            pos += 12 + (int)len;
        }
    }

    private static Texture DecodeJpeg(byte[] data, string name)
    {
        var (width, height) = CheckJpegSegments(data, name);
        CheckSize(width, height, name);
        return Library8(data, name, "JPEG");
    }

    /// <summary>Walks the markers to the end of the file and gives the frame's size.</summary>
    private static (int Width, int Height) CheckJpegSegments(byte[] data, string name)
    {
        int width = -1, height = -1;
        var inScan = false;
        for (var pos = 2; pos < data.Length;)
        {
            if (inScan)
            {
                // Entropy-coded data: 0xFF is followed by 0x00 (a stuffed byte), fill, a restart or a marker.
                var next = data.AsSpan(pos).IndexOf((byte)0xFF);
                if (next < 0) break;
                pos += next;
                if (pos + 1 >= data.Length) break;
                var b = data[pos + 1];
                if (b == 0x00 || b == 0xFF || b is >= 0xD0 and <= 0xD7) { pos += b == 0xFF ? 1 : 2; continue; }
                inScan = false;
            }
            if (data[pos] != 0xFF) throw new FormatException($"{name}: damaged JPEG (no marker at byte {pos})");
            if (pos + 1 >= data.Length) break;
            var marker = data[pos + 1];
            if (marker == 0xFF) { pos++; continue; }
            if (marker == 0xD9) break;
            if (marker is 0x01 or 0xD8 or >= 0xD0 and <= 0xD7) { pos += 2; continue; }
            if (pos + 4 > data.Length) throw new FormatException($"{name}: damaged JPEG (ends inside a marker)");
            var len = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(pos + 2));
            if (len < 2 || pos + 2 + len > data.Length) throw new FormatException($"{name}: damaged JPEG (segment at byte {pos} runs past the end)");
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC) && width < 0)
            {
                if (len < 8) throw new FormatException($"{name}: damaged JPEG (short frame header)");
                height = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(pos + 5));
                width = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(pos + 7));
            }
            if (marker == 0xDA)
            {
                if (width < 0) throw new FormatException($"{name}: damaged JPEG (image data before the frame header)");
                inScan = true;
            }
            pos += 2 + len;
        }
        if (width < 0) throw new FormatException($"{name}: damaged JPEG (no frame header)");
        return (width, height);
    }

    private static Texture Library8(byte[] data, string name, string kind)
    {
        var r = Guard(name, kind, () => ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha));
        if (r?.Data == null) throw new FormatException($"{name}: damaged {kind}");
        return new Texture(r.Width, r.Height, r.Data, name);
    }

    // The library reduces 16 bits to 8 by dropping the low byte; the samples are taken at 16 bits and reduced
    // here as ImageMagick reads them at 8 bits: colour v / 257 rounded down, alpha rounded up (so a pixel
    // with any coverage keeps some), and both tools give the same pixels.
    private static unsafe Texture Library16(byte[] data, string name, string kind)
    {
        int w = 0, h = 0, comp = 0;
        var p = Guard(name, kind, () =>
        {
            var context = new StbImage.stbi__context(new MemoryStream(data, false));
            int x, y, c;
            var q = (nint)StbImage.stbi__load_and_postprocess_16bit(context, &x, &y, &c, 4);
            (w, h, comp) = (x, y, c);
            return q;
        });
        if (p == 0) throw new FormatException($"{name}: damaged {kind}");
        try
        {
            var samples = new ReadOnlySpan<ushort>((void*)p, checked(w * h * 4));
            var rgba = new byte[samples.Length];
            for (var i = 0; i < rgba.Length; i++)
                rgba[i] = (i & 3) == 3 ? (byte)(255 - (65535 - samples[i]) / 257) : (byte)(samples[i] / 257);
            return new Texture(w, h, rgba, name);
        }
        finally
        {
            // The library's C runtime allocates with AllocHGlobal and offers no public free.
            Marshal.FreeHGlobal(p);
        }
    }

    // A damaged file can fail anywhere inside the library; every such failure is the file's fault. (The
    // library's own failure text is one process-wide field, so another thread's may be read: it is not used.)
    private static T Guard<T>(string name, string kind, Func<T> read)
    {
        try { return read(); }
        catch (Exception e) when (e is not (OutOfMemoryException or FormatException))
        {
            throw new FormatException($"{name}: damaged {kind}", e);
        }
    }
}
