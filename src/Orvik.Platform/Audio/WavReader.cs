/*
 * Turns the bytes of a WAVE file into a clip of float samples. Read loads the file and logs
 * whatever goes wrong, while Parse works on memory alone and hands its reason back through error.
 * Parse walks the chunks in file order, remembers the layout from the fmt chunk and passes the
 * body of the first data chunk to Decode. It returns at that data chunk, so the fmt chunk has to
 * come before it.
 */
using System.Buffers.Binary;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Audio;

/// <summary>Reads mono or stereo RIFF/WAVE files (8/16/24/32-bit PCM, 32-bit float) into clips, for tools and tests.</summary>
public static class WavReader
{
    /// <summary>The file as a clip named after it, or null with an error line.</summary>
    public static AudioClip? Read(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e)
        {
            Log.Error("WavReader : cannot read " + path + ": " + e.Message);
            return null;
        }
        return Parse(bytes, Path.GetFileNameWithoutExtension(path), out string? error) ?? Fail(path, error);
    }

    /// <summary>
    /// Typed as a clip so that it can stand to the right of ?? in Read: it logs the reason and
    /// passes the null on.
    /// </summary>
    private static AudioClip? Fail(string path, string? error)
    {
        Log.Error("WavReader : " + path + " : " + error);
        return null;
    }

    /// <summary>Decodes a whole file held in memory.</summary>
    public static AudioClip? Parse(ReadOnlySpan<byte> b, string name, out string? error)
    {
        error = null;
        // The length test comes first because the slices after it would throw on fewer than 12
        // bytes. The size field at bytes 4 to 7 is not checked.
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return null;
        }
        // The zeros stand until a fmt chunk is read, so a data chunk that comes first is refused
        // as 0 channels at 0 Hz.
        int format = 0, channels = 0, rate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= b.Length)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14));
                // 0xFFFE marks the extensible layout, where the real format code sits 24 bytes
                // into the chunk.
                if (format == 0xFFFE && size >= 40 && body + 26 <= b.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24)); // sub-format GUID's first two bytes
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels is not (1 or 2) || rate <= 0)
                {
                    error = "unsupported layout: " + channels + " channels at " + rate + " Hz";
                    return null;
                }
                // A size larger than the rest of the file is cut to the bytes present, so a
                // truncated recording still loads: a chunk claiming 4000 bytes with 100 left gives
                // 100.
                long available = Math.Min(size, b.Length - body);
                var data = b.Slice(body, (int)available);
                float[]? samples = Decode(data, format, bits);
                if (samples == null)
                {
                    error = "unsupported sample format " + format + " with " + bits + " bits";
                    return null;
                }
                // Drops an incomplete last frame: 7 stereo samples become 7 / 2 * 2 = 6.
                int whole = samples.Length / channels * channels;
                return AudioClip.Wrap(name, whole == samples.Length ? samples : samples[..whole], channels, rate);
            }
            // Chunks are padded to an even length that their size leaves out, so a size of 5 moves
            // on by 6.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        error = "no data chunk";
        return null;
    }

    private static float[]? Decode(ReadOnlySpan<byte> d, int format, int bits)
    {
        if (format == 3 && bits == 32)
        {
            // The integer division ignores trailing bytes that do not fill a sample.
            var s = new float[d.Length / 4];
            for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadSingleLittleEndian(d.Slice(i * 4));
            return s;
        }
        if (format != 1) return null;
        switch (bits)
        {
            case 8:
            {
                var s = new float[d.Length];
                // 8-bit samples are unsigned with silence at 128: 0 becomes -1 and 255 about
                // 0.992.
                for (int i = 0; i < s.Length; i++) s[i] = (d[i] - 128) / 128f;
                return s;
            }
            case 16:
            {
                var s = new float[d.Length / 2];
                for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(d.Slice(i * 2)) / 32768f;
                return s;
            }
            case 24:
            {
                var s = new float[d.Length / 3];
                for (int i = 0; i < s.Length; i++)
                {
                    // The sbyte cast carries the sign of the top byte into the int: bytes 00 00 80
                    // give -8388608, which scales to -1.
                    int v = d[i * 3] | d[i * 3 + 1] << 8 | (sbyte)d[i * 3 + 2] << 16;
                    s[i] = v / 8388608f;
                }
                return s;
            }
            case 32:
            {
                var s = new float[d.Length / 4];
                for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(i * 4)) / 2147483648f;
                return s;
            }
            default:
                return null;
        }
    }
}
