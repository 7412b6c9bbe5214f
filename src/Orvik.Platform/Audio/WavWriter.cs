/*
 * Streams float samples into a WAVE file behind a header of fixed size. Open checks the layout and
 * creates the file, and the constructor writes a first header at once so that samples land after
 * it. Write converts into a reused buffer, appends, and calls WriteHeader again after each further
 * second of sound; Dispose does so a last time. The header sizes, FramesWritten and the append
 * position all derive from dataBytes. A failed write sets failed, after which further samples are
 * dropped. Nothing here locks, so calls must not overlap.
 */
using System.Buffers.Binary;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Audio;

/// <summary>
/// Writes a RIFF/WAVE file as samples arrive (a frame-locked capture of the mixer, a tool's render). The
/// header is patched with the sizes about once a second of sound and on <see cref="Dispose"/>, so a
/// process that dies mid-capture still leaves a playable file. Failures are logged, never thrown.
/// </summary>
public sealed class WavWriter : IAudioFrameSink, IDisposable
{
    private const int HeaderBytes = 44;
    private readonly FileStream? file;
    private readonly int channels;
    private readonly int sampleRate;
    private readonly WavSampleFormat format;
    private byte[] scratch = new byte[8192];
    /// <summary>
    /// Sample bytes written so far, without the header.
    /// </summary>
    private long dataBytes;
    /// <summary>
    /// The value of dataBytes when the header was last written.
    /// </summary>
    private long patchedBytes;
    private bool failed;

    private WavWriter(FileStream file, string path, int channels, int sampleRate, WavSampleFormat format)
    {
        this.file = file;
        Path = path;
        this.channels = channels;
        this.sampleRate = sampleRate;
        this.format = format;
        // Comes last because the header is built from the fields set above.
        WriteHeader();
    }

    public string Path { get; }

    /// <summary>
    /// A frame is one sample for each channel, so in 16-bit stereo 4000 bytes are 1000 frames.
    /// </summary>
    public long FramesWritten => dataBytes / (BytesPerSample * channels);

    private int BytesPerSample => format == WavSampleFormat.Pcm16 ? 2 : 4;

    /// <summary>Creates (or replaces) the file; null with an error line when it cannot.</summary>
    public static WavWriter? Open(string path, int channels = 2, int sampleRate = 48000, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        // Refusing zero channels here also protects the divisions by channels in Write and
        // FramesWritten.
        if (channels < 1 || channels > 8 || sampleRate <= 0)
        {
            Log.Error("WavWriter : " + channels + " channels at " + sampleRate + " Hz cannot be written to " + path + ".");
            return null;
        }
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Other programs may read the file while it is being written, but not write to it.
            var fs = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
            return new WavWriter(fs, path, channels, sampleRate, format);
        }
        catch (Exception e)
        {
            Log.Error("WavWriter : cannot create " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Writes a whole file at once. False (with an error line) on failure.</summary>
    public static bool Write(string path, ReadOnlySpan<float> interleaved, int channels, int sampleRate, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        using var w = Open(path, channels, sampleRate, format);
        if (w == null) return false;
        w.Write(interleaved);
        return !w.failed;
    }

    /// <summary>Appends interleaved samples (clipped to -1..1 for 16-bit).</summary>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        if (file == null || failed) return;
        // Only whole frames are written. Of 7 stereo samples the last is dropped, not kept for the
        // next call, so callers should pass complete frames.
        int whole = interleaved.Length / channels * channels;
        int bytes = whole * BytesPerSample;
        // Grows to at least double, so repeated writes of similar size soon stop allocating: a
        // need of 9000 bytes turns 8192 into 16384.
        if (scratch.Length < bytes) scratch = new byte[Math.Max(bytes, scratch.Length * 2)];
        var dst = scratch.AsSpan(0, bytes);
        if (format == WavSampleFormat.Pcm16)
        {
            for (int i = 0; i < whole; i++)
            {
                float x = interleaved[i];
                // Clamp would let NaN through, so it becomes silence, and so does infinity.
                if (!float.IsFinite(x)) x = 0f;
                // Scaling by 32767 on both sides keeps the result inside a short: 1 gives 32767
                // and -1 gives -32767.
                int v = (int)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f);
                BinaryPrimitives.WriteInt16LittleEndian(dst.Slice(i * 2), (short)v);
            }
        }
        else
        {
            for (int i = 0; i < whole; i++) BinaryPrimitives.WriteSingleLittleEndian(dst.Slice(i * 4), interleaved[i]);
        }
        try
        {
            file.Write(dst);
            // Counted only once the write has succeeded, so the header does not claim samples from
            // a failed call.
            dataBytes += bytes;
        }
        catch (Exception e)
        {
            failed = true;
            Log.Error("WavWriter : writing " + Path + " failed: " + e.Message);
            return;
        }
        // One second of 48000 Hz 16-bit stereo is 192000 bytes. The cast to long keeps the product
        // from overflowing.
        if (dataBytes - patchedBytes >= (long)sampleRate * channels * BytesPerSample) WriteHeader();
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        int bps = BytesPerSample;
        "RIFF"u8.CopyTo(h);
        // This size leaves out the first 8 bytes of the file, hence 44 - 8 = 36 plus the samples.
        // Both size fields hold 32 bits and stay at their maximum once the data outgrows them.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)Math.Min(uint.MaxValue, 36 + dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        // Format code 1 is integer PCM and 3 is IEEE float, the same codes WavReader accepts.
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], (short)(format == WavSampleFormat.Pcm16 ? 1 : 3));
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * bps);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * bps));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], (short)(bps * 8));
        "data"u8.CopyTo(h[36..]);
        patchedBytes = dataBytes;
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)Math.Min(uint.MaxValue, dataBytes));
        try
        {
            file!.Position = 0;
            file.Write(h);
            // Returns to the end of the samples; without this the next Write would overwrite the
            // sound from byte 44 on.
            file.Position = HeaderBytes + dataBytes;
        }
        catch (Exception e)
        {
            failed = true;
            Log.Error("WavWriter : writing the header of " + Path + " failed: " + e.Message);
        }
    }

    public void Dispose()
    {
        // CanWrite is false once the file is closed, so a second Dispose does nothing.
        if (file == null || !file.CanWrite) return;
        // After a failure the header is left as it last was, and the file is still closed.
        if (!failed) WriteHeader();
        try { file.Dispose(); }
        catch (Exception e) { Log.Error("WavWriter : closing " + Path + " failed: " + e.Message); }
    }
}
