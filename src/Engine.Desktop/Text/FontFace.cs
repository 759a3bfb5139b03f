using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;

namespace Engine.Desktop.Text;

/// <summary>
/// A TrueType file mapped read-only for the rasterizer, with the vertical metrics needed to put the
/// baselines of two fonts on one line. The file is mapped, not read: only the tables and glyphs the
/// rasterizer touches take memory (a CJK fallback is several megabytes, of which a screen uses a little).
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;

    private FontFace(string path, MemoryMappedFile file, MemoryMappedViewAccessor view, byte* data, int length)
    {
        Path = path; _file = file; _view = view; Data = data; Length = length;
        (Ascent, Descent) = ReadVerticalMetrics(new ReadOnlySpan<byte>(data, length), path);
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
        var length = new FileInfo(path).Length;
        if (length < 12) throw new InvalidDataException($"{path}: not a font file");
        if (length > int.MaxValue) throw new InvalidDataException($"{path}: too large for a font file");
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        MemoryMappedViewAccessor? view = null;
        try
        {
            view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* data = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            try { return new FontFace(path, file, view, data + view.PointerOffset, (int)length); }
            catch
            {
                view.SafeMemoryMappedViewHandle.ReleasePointer();
                throw;
            }
        }
        catch
        {
            view?.Dispose();
            file.Dispose();
            throw;
        }
    }

    // The rasterizer scales by pixel height / (ascent - descent) from 'hhea', so read the same numbers.
    private static (int Ascent, int Descent) ReadVerticalMetrics(ReadOnlySpan<byte> b, string path)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b[4..]);
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + i * 16;
            if (rec + 16 > b.Length) break;
            if (b[rec] == 'h' && b[rec + 1] == 'h' && b[rec + 2] == 'e' && b[rec + 3] == 'a')
            {
                var off = BinaryPrimitives.ReadUInt32BigEndian(b[(rec + 8)..]);
                if (off > (uint)(b.Length - 8)) break;
                return (BinaryPrimitives.ReadInt16BigEndian(b[((int)off + 4)..]), BinaryPrimitives.ReadInt16BigEndian(b[((int)off + 6)..]));
            }
        }
        throw new InvalidDataException($"{path}: no horizontal header; not a TrueType font");
    }

    public void Dispose()
    {
        if (Data == null) return;
        Data = null;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}
