/*
 * Holds a decoded sound as interleaved floats and builds one from WAVE bytes. FromWav walks the
 * chunks in file order, remembers the values of the format chunk, and hands the first data chunk
 * to Decode, which picks a conversion by format and bit depth. The result goes through the
 * constructor, so a parsed clip meets the same channel and rate checks as one made from raw
 * samples.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>A sound in memory: interleaved samples from -1 to 1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has at least one channel");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "a clip needs a sample rate");
        Name = name;
        // The array is kept, not copied, so a later change to it by the caller changes the clip.
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>
    /// Whole division leaves out an incomplete last frame: 7 samples in 2 channels count as 3
    /// frames.
    /// </summary>
    public int SampleFrames => Samples.Length / Channels;
    public float Length => (float)SampleFrames / Frequency;

    /// <summary>Reads a RIFF/WAVE file of 8- or 16-bit integer or 32-bit float samples.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"clip {name}: not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(pos + 4, 4));
            if (size < 0 || pos + 8 + size > wav.Length) throw new InvalidDataException($"clip {name}: chunk runs past the end");
            var body = wav.Slice(pos + 8, size);
            // The bit depth ends at byte 16, so a shorter format chunk is skipped like an unknown
            // one.
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0) throw new InvalidDataException($"clip {name}: data before format");
                return new AudioClip(name, Decode(name, body, format, bits), channels, rate);
            }
            // Chunks start on even offsets, so an odd size is followed by a pad byte: size 5
            // advances 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"clip {name}: no sample data");
    }

    private static float[] Decode(string name, ReadOnlySpan<byte> data, int format, int bits)
    {
        switch (format, bits)
        {
            case (1, 8):
            {
                var s = new float[data.Length];
                // 8-bit samples are unsigned with silence at 128: 0 becomes -1, 128 becomes 0 and
                // 255 about 0.992.
                for (var i = 0; i < s.Length; i++) s[i] = (data[i] - 128) / 128f;
                return s;
            }
            case (1, 16):
            {
                // Rounding down ignores an odd last byte, which keeps the final two-byte read
                // inside the data.
                var s = new float[data.Length / 2];
                for (var i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
                return s;
            }
            case (3, 32):
            {
                var s = new float[data.Length / 4];
                for (var i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
                return s;
            }
            default:
                throw new InvalidDataException($"clip {name}: format {format} with {bits}-bit samples is not supported");
        }
    }
}
