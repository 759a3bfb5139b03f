using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Text;

/// <summary>
/// A TrueType file kept in unmanaged memory for the rasterizer, with the vertical metrics needed to
/// put the baselines of two fonts on one line.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private FontFace(string path, byte* data, int length, int ascent, int descent)
    {
        Path = path; Data = data; Length = length; Ascent = ascent; Descent = descent;
    }

    public string Path { get; }
    public byte* Data { get; private set; }
    public int Length { get; }
    /// <summary>Design-unit ascent and (negative) descent from the horizontal header.</summary>
    public int Ascent { get; }
    public int Descent { get; }

    /// <summary>Pixels from the top of a line of pixel height <paramref name="size"/> to the baseline, as the rasterizer places glyphs.</summary>
    public float Baseline(int size) => Ascent * (size / (float)(Ascent - Descent));

    public static FontFace Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var (ascent, descent) = ReadVerticalMetrics(bytes, path);
        var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(data, bytes.Length));
        return new FontFace(path, data, bytes.Length, ascent, descent);
    }

    // The rasterizer scales by pixel height / (ascent - descent) from 'hhea', so read the same numbers.
    private static (int Ascent, int Descent) ReadVerticalMetrics(byte[] b, string path)
    {
        if (b.Length < 12) throw new InvalidDataException($"{path}: not a font file");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + i * 16;
            if (rec + 16 > b.Length) break;
            if (b[rec] == 'h' && b[rec + 1] == 'h' && b[rec + 2] == 'e' && b[rec + 3] == 'a')
            {
                var off = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(rec + 8));
                if (off + 8 > b.Length) break;
                return (BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(off + 4)), BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(off + 6)));
            }
        }
        throw new InvalidDataException($"{path}: no horizontal header; not a TrueType font");
    }

    public void Dispose()
    {
        if (Data == null) return;
        NativeMemory.Free(Data);
        Data = null;
    }
}
