/*
 * Checks the WAV writer and reader against each other by writing files and then reading them back
 * or parsing their bytes. Each test case gets its own randomly named temp folder, which Dispose
 * removes after xUnit has run the case. Failures are expected as null results plus logged errors,
 * so the bad-file test sets up its CaptureSink before it reads anything.
 */
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Tests.Audio;

public sealed class WavTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "orvik-wav-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A case may end before its folder was created, and Directory.Delete throws on a missing
        // path.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// For 16 bits the error is at most half a step of rounding plus 0.9 of a step from the unequal
    /// scales at the 0.9 peak: 1.4 steps, under the 1.6 allowed.
    /// </summary>
    [Theory]
    [InlineData(WavSampleFormat.Pcm16, 1.6f / 32768f)] // written × 32767, read ÷ 32768, rounded
    [InlineData(WavSampleFormat.Float32, 0f)]
    public void StreamedFileReadsBackWithItsLayoutAndSamples(WavSampleFormat format, float tolerance)
    {
        string path = Path.Combine(dir, "out.wav");
        var samples = new float[2000];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.01f) * 0.9f;
        using (var w = WavWriter.Open(path, 2, 44100, format))
        {
            Assert.NotNull(w);
            // The floats are interleaved stereo, so each block of 1000 is 500 frames and the
            // second must append to the first.
            w!.Write(samples.AsSpan(0, 1000));
            w.Write(samples.AsSpan(1000));
            Assert.Equal(1000, w.FramesWritten);
        }
        var clip = WavReader.Read(path);
        Assert.NotNull(clip);
        Assert.Equal(2, clip!.Channels);
        Assert.Equal(44100, clip.Frequency);
        Assert.Equal(1000, clip.SampleCount);
        var back = clip.Samples;
        for (int i = 0; i < samples.Length; i++) Assert.True(Math.Abs(back[i] - samples[i]) <= tolerance, "sample " + i);
        // A 44-byte header plus 2000 samples of 2 or 4 bytes gives 4044 or 8044 bytes.
        Assert.Equal(44 + 2000 * (format == WavSampleFormat.Pcm16 ? 2 : 4), new FileInfo(path).Length);
    }

    [Fact]
    public void FileStaysReadableWhileStillBeingWritten()
    {
        // A game killed mid-capture never reaches Dispose; the sizes are kept current as it goes.
        string path = Path.Combine(dir, "open.wav");
        using var w = WavWriter.Open(path, 2, 48000)!;
        // 144000 floats in stereo are 72000 frames, or 1.5 s.
        w.Write(new float[48000 * 2 * 3 / 2]);
        var clip = WavReader.Parse(File.ReadAllBytes(path), "open", out _);
        Assert.NotNull(clip);
        Assert.Equal(72000, clip!.SampleCount);
    }

    [Fact]
    public void SixteenBitClipsOutOfRangeSamples()
    {
        string path = Path.Combine(dir, "clip.wav");
        Assert.True(WavWriter.Write(path, new[] { 2f, -3f, float.NaN }, 1, 48000));
        var s = WavReader.Read(path)!.Samples;
        // Clamping is symmetric: 2 gives 32767 and -3 gives -32767, not -32768, while NaN becomes
        // silence.
        Assert.Equal(32767 / 32768f, s[0]);
        Assert.Equal(-32767 / 32768f, s[1]);
        Assert.Equal(0f, s[2]);
    }

    [Fact]
    public void BadFilesGiveNullAndAnErrorLine()
    {
        using var log = new CaptureSink();
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "junk.wav");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 });
        Assert.Null(WavReader.Read(path));
        Assert.Null(WavReader.Read(Path.Combine(dir, "missing.wav")));
        Assert.Equal(2, log.Messages(LogLevel.Error).Count());
        Assert.Contains(log.Messages(LogLevel.Error), m => m.EndsWith("junk.wav : not a RIFF/WAVE file"));
    }
}
