/*
 * Checks the clips of SoundLibrary by measuring their samples, not by comparing them with stored
 * audio. Theories fed from the library's own name list test level, length and loop seams, so a
 * newly listed sound is covered without a change here. Further tests use AudioAnalysis to look for
 * the expected pitches in engine, horn, chimes and siren, and a loudness envelope to find the beat
 * of the radio tunes. Several of them count in samples at 48000 Hz, so their window positions hold
 * only at that rate.
 */
using Orvik.Game.Content.Sounds;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Content;

public class SoundLibraryTests
{
    public static TheoryData<string> AllNames => new(SoundLibrary.Names);

    public static TheoryData<string> LoopNames => new(SoundLibrary.Names.Where(SoundLibrary.IsLoop));

    private static float[] Samples(string name) => SoundLibrary.Get(name)!.Samples.ToArray();

    [Theory]
    [MemberData(nameof(AllNames))]
    public void EveryClipIsAudibleFiniteWithinFullScaleAndCached(string name)
    {
        var clip = SoundLibrary.Get(name);
        Assert.NotNull(clip);
        // Both calls must return the same instance, not merely equal samples.
        Assert.Same(clip, SoundLibrary.Get(name));
        Assert.Equal(name, clip!.Name);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, 0.03f, 40.01f);
        var s = clip.Samples;
        foreach (float x in s) Assert.True(float.IsFinite(x) && Math.Abs(x) <= 1f);
        // The lower bound rejects clips that are too quiet, the upper one keeps headroom below
        // full scale.
        Assert.InRange(AudioAnalysis.Peak(s), 0.5f, 0.95f);
        Assert.True(AudioAnalysis.Rms(s) > 0.05f);
    }

    [Fact]
    public void GenerationIsDeterministic()
    {
        // Two calls to Get would return the same cached clip and prove nothing, so the second copy
        // comes from Generate.
        foreach (var name in new[] { SoundLibrary.TYRE_SKID, SoundLibrary.IMPACT_HARD, SoundLibrary.RADIO_LATE_EXIT })
            Assert.Equal(Samples(name), SoundLibrary.Generate(name)!.Samples.ToArray());
    }

    /// <summary>
    /// Predicting each sample from the two before it, the error across the seam (last two samples, then the
    /// first) must be no worse than the ordinary errors inside the clip: a loop point that clicks would stand out.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoopNames))]
    public void LoopsJoinWithoutASeam(string name)
    {
        var s = Samples(name);
        int n = s.Length;
        // The first two samples have no two predecessors, which leaves n - 2 errors.
        var errors = new float[n - 2];
        // The prediction continues a straight line: after 0.1 and 0.2 it expects 0.3, so a sample
        // of 0.35 has an error of 0.05.
        for (int i = 2; i < n; i++) errors[i - 2] = Math.Abs(s[i] - (2 * s[i - 1] - s[i - 2]));
        Array.Sort(errors);
        // With 48000 samples this is index 47950 of 47998 sorted errors, so the 47 largest do not
        // set the limit.
        float typical = errors[(int)(errors.Length * 0.999)];
        float seam0 = Math.Abs(s[0] - (2 * s[n - 1] - s[n - 2]));
        // The second sample's prediction also spans the join, using the last sample and the first.
        float seam1 = Math.Abs(s[1] - (2 * s[0] - s[n - 1]));
        Assert.True(Math.Max(seam0, seam1) <= typical, $"seam {seam0}/{seam1} vs 99.9th percentile {typical}");
    }

    [Theory]
    [InlineData(SoundLibrary.ENGINE_IDLE, SoundLibrary.ENGINE_IDLE_FIRING_HZ)]
    [InlineData(SoundLibrary.ENGINE_HIGH, SoundLibrary.ENGINE_HIGH_FIRING_HZ)]
    public void EngineLoopsAreHarmonicsOfTheirFiringFrequency(string name, float firingHz)
    {
        var s = Samples(name);
        var peaks = AudioAnalysis.Peaks(s, 48000, 20, 4000, 6, 10);
        foreach (var (hz, _) in peaks)
        {
            // Takes the nearest multiple. For a firing frequency of 30 Hz, a peak at 90.4 Hz gives
            // k = 3 and is 0.4 Hz off, which passes; 100 Hz also gives 3 but is 10 Hz off. A peak
            // below half the firing frequency gives k = 0 and fails.
            double k = Math.Round(hz / firingHz);
            Assert.True(k >= 1 && Math.Abs(hz - k * firingHz) < 1.0, $"peak at {hz:0.0} Hz is no harmonic of {firingHz} Hz");
        }
        // Rich in harmonics: at least five of the first ten carry real energy.
        int strong = Enumerable.Range(1, 10).Count(k => AudioAnalysis.Magnitude(s, 48000, k * firingHz) > 0.02);
        Assert.True(strong >= 5, strong + " strong harmonics");
    }

    [Fact]
    public void HornSoundsItsTwoTonesTogether()
    {
        var s = Samples(SoundLibrary.HORN);
        // Sorting by pitch makes the order in which Peaks returns them irrelevant, and rounding
        // forgives an error of less than half a hertz.
        var peaks = AudioAnalysis.Peaks(s, 48000, 200, 1000, 2, 30).Select(p => Math.Round(p.Hz)).OrderBy(x => x);
        Assert.Equal(new double[] { SoundLibrary.HORN_LOW_HZ, SoundLibrary.HORN_HIGH_HZ }, peaks);
        // Both present in every tenth of a second.
        for (int w = 0; w < 10; w++)
        {
            // 4800 samples are 0.1 s at 48000 Hz. The ten slices need a clip of at least 1 s, or
            // AsSpan throws.
            var slice = s.AsSpan(w * 4800, 4800);
            Assert.True(AudioAnalysis.Magnitude(slice, 48000, SoundLibrary.HORN_LOW_HZ) > 0.1);
            Assert.True(AudioAnalysis.Magnitude(slice, 48000, SoundLibrary.HORN_HIGH_HZ) > 0.1);
        }
    }

    [Theory]
    [InlineData(SoundLibrary.MONEY_GAIN, SoundLibrary.MONEY_GAIN_FIRST_HZ, SoundLibrary.MONEY_GAIN_SECOND_HZ)]
    [InlineData(SoundLibrary.MONEY_SPEND, SoundLibrary.MONEY_SPEND_FIRST_HZ, SoundLibrary.MONEY_SPEND_SECOND_HZ)]
    public void CoinChimesPlayTheirTwoNotesInOrder(string name, float firstHz, float secondHz)
    {
        var s = Samples(name);
        var opening = s.AsSpan(0, 3600);   // before the second note (75 ms)
        var later = s.AsSpan(6000, 9600);  // after it has struck
        Assert.True(AudioAnalysis.Magnitude(opening, 48000, firstHz) > 5 * AudioAnalysis.Magnitude(opening, 48000, secondHz));
        // The window runs from 125 to 325 ms, where the first note may still ring, so the second
        // only has to be the stronger.
        Assert.True(AudioAnalysis.Magnitude(later, 48000, secondHz) > AudioAnalysis.Magnitude(later, 48000, firstHz));
    }

    [Fact]
    public void SirenWailsBetweenItsLowAndHighPitch()
    {
        var s = Samples(SoundLibrary.SIREN);
        // Sixteen windows of 0.1 s, starting 0.25 s apart, cover the siren from 0 to 3.85 s.
        var pitches = Enumerable.Range(0, 16)
            .Select(w => AudioAnalysis.DominantFrequency(s.AsSpan(w * 12000, 4800), 48000, 300, 2000)).ToArray();
        Assert.InRange(pitches.Min(), 590, 640);
        Assert.InRange(pitches.Max(), 1210, 1260);
        // Compares 1.0 s with 0.25 s for the rise, and 1.75 s with 3.0 s for the fall.
        Assert.True(pitches[4] > pitches[1] && pitches[7] > pitches[12], "rises then falls");
    }

    [Fact]
    public void RadioPlaylistHoldsThreeToFourTunesOfTwentyToFortySeconds()
    {
        Assert.InRange(SoundLibrary.RadioPlaylist.Count, 3, 4);
        foreach (var name in SoundLibrary.RadioPlaylist)
        {
            var clip = SoundLibrary.Get(name)!;
            Assert.InRange(clip.Length, 20f, 40f);
            Assert.True(SoundLibrary.IsLoop(name));
        }
    }

    /// <summary>The drums are in time: the loudness envelope repeats with the tune's beat.</summary>
    [Theory]
    [InlineData(SoundLibrary.RADIO_NIGHT_DRIVE)]
    [InlineData(SoundLibrary.RADIO_SUNNY_AVENUE)]
    [InlineData(SoundLibrary.RADIO_HARBOR_FUNK)]
    [InlineData(SoundLibrary.RADIO_LATE_EXIT)]
    public void RadioTunesKeepTheirTempo(string name)
    {
        var score = RadioTunes.Find(name)!;
        var clip = SoundLibrary.Get(name)!;
        var s = clip.Samples;
        int hop = clip.Frequency / 200; // 5 ms envelope
        // The envelope has 200 values a second; integer division drops a last piece shorter than
        // one hop.
        var env = new double[s.Length / hop];
        for (int i = 0; i < env.Length; i++) env[i] = AudioAnalysis.Rms(s.Slice(i * hop, hop));
        double Correlation(int lag)
        {
            double sum = 0;
            for (int i = 0; i + lag < env.Length; i++) sum += env[i] * env[i + lag];
            // Dividing by the number of pairs keeps long lags, which have fewer of them,
            // comparable with short ones.
            return sum / (env.Length - lag);
        }
        // A beat of 0.5 s becomes a lag of 100 envelope steps.
        int beatLag = (int)Math.Round(score.BeatSeconds * 200);
        // Two beats are tried as well, since a rhythm that alternates between beats repeats more
        // strongly at that distance.
        double atBeat = Math.Max(Correlation(beatLag), Correlation(2 * beatLag));
        // These factors fall between whole beats: a lag of 100 is compared with about 62 and 137.
        double offBeat = Math.Max(Correlation((int)(beatLag * 0.62)), Correlation((int)(beatLag * 1.37)));
        Assert.True(atBeat > offBeat * 1.05, $"beat {atBeat} off-beat {offBeat}");
    }

    [Fact]
    public void UnknownNameGivesNullAndAWarning()
    {
        // The sink has to exist before the lookup, or the warning would not be captured.
        using var log = new CaptureSink();
        Assert.Null(SoundLibrary.Get("no_such_sound"));
        Assert.Contains("SoundLibrary : no sound named \"no_such_sound\".", log.Messages(LogLevel.Warning));
    }
}
