/*
 * Tests the audio filters in two ways. Frequency responses are measured by rendering a looping
 * tone through the mixer with and without the filter and comparing the levels. The time-based
 * effects are fed small arrays through ProcessSamples, which overwrites its input, and the result
 * is compared sample by sample. The reverb and the tremolo are first put into a world and stepped
 * once before they are fed; the equaliser and the delay are used without one.
 */
using Orvik.Game.Audio.Filters;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Audio;

public class SampleFilterTests
{
    private static AudioClip Sine(double hz)
    {
        int rate = AudioSettings.OutputSampleRate;
        var s = new float[rate];
        // Whole cycles in the second, so the loop is seamless.
        double f = Math.Round(hz);
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * (float)Math.Sin(2 * Math.PI * f * i / rate);
        return AudioClip.Create("sine " + f, s, 1, rate);
    }

    /// <summary>Level of a tone through a source with the filter, against the same tone without it, in dB (offline render).</summary>
    private static double GainDb(Func<SceneObject, AudioSampleFilter?> fit, double hz)
    {
        // Builds a fresh world for each measurement, so the filter is the only difference between
        // the two levels.
        double Level(bool filtered)
        {
            using var host = new HeadlessHost(1f / 60f);
            new SceneObject("Ear").AddComponent<AudioListener>();
            var obj = new SceneObject("Tone");
            obj.AddComponent<AudioSource>(s =>
            {
                s.Clip = Sine(hz);
                s.Loop = true;
            });
            // Fitted before the first step, so the tone never plays unfiltered in this world.
            if (filtered) fit(obj);
            host.Step(3);
            var render = host.World.GetSystem<AudioMixer>().RenderOffline(0.6f);
            // Past the filter's settling and the source's fade-in.
            return AudioAnalysis.Rms(AudioAnalysis.Window(render, 2, 0, 9600, 19200));
        }
        // Ratio of amplitudes in decibels: 0 means unchanged, half the level about -6, a tenth
        // -20.
        return 20 * Math.Log10(Level(true) / Level(false));
    }

    /// <summary>
    /// Tones well inside the pass band must stay close to 0 dB and those beyond the cutoff must
    /// drop. The biquad has limits on both sides at 4000 Hz, so too steep a slope fails as well.
    /// The "off" row keeps lowFreq at 0 and still expects no change, which proves that the switch
    /// bypasses the bands.
    /// </summary>
    public static TheoryData<string, double, double, double> Responses => new()
    {
        // filter, tone (Hz), lowest and highest gain (dB)
        { "lowpass 1000", 250, -3, 1.5 },
        { "lowpass 1000", 4000, -80, -12 },
        { "biquad 1000", 250, -3, 1.5 },
        { "biquad 1000", 4000, -14, -6 },
        { "biquad 1000", 10000, -80, -18 },
        { "highpass 1500", 200, -80, -12 },
        { "highpass 1500", 8000, -2, 1 },
        { "equalizer low 0", 100, -80, -12 },
        { "equalizer low 0", 12000, -1, 1 },
        { "equalizer off", 100, -0.2, 0.2 },
    };

    [Theory]
    [MemberData(nameof(Responses))]
    public void FiltersShapeTheFrequencyResponse(string filter, double hz, double minDb, double maxDb)
    {
        // The text in the row picks the filter and its settings; a new name in Responses needs its
        // own arm here.
        double db = GainDb(obj => filter switch
        {
            "lowpass 1000" => obj.AddComponent<SEF_lowpass>(f => { f.cutoffFrequency = 1000; f.resonance = 1.414f; }),
            "biquad 1000" => obj.AddComponent<SEF_biquad>(f => f.cutoffFrequency = 1000f),
            "highpass 1500" => obj.AddComponent<SEF_highpass>(f => { f.cutoffFrequency = 1500; f.resonance = 1.414f; }),
            "equalizer low 0" => obj.AddComponent<SEF_Equalizer>(f => f.lowFreq = 0f),
            "equalizer off" => obj.AddComponent<SEF_Equalizer>(f => { f.lowFreq = 0f; f.filterOn = false; }),
            _ => throw new ArgumentException(filter),
        }, hz);
        Assert.InRange(db, minDb, maxDb);
    }

    [Fact]
    public void TheEqualiserAtUnitGainsDelaysByThreeSamples()
    {
        var eq = new SEF_Equalizer();
        // Sets the state up by hand, as no world is there to do it. At unit gains the bands add up
        // to the input again, only later: data[3] equals input[0].
        SEF_Equalizer.init_3band_state(ref eq.eq, 880, 5000, 44100);
        // A fixed seed repeats the same noise on each run, so a failure can be reproduced.
        var random = new Random(3);
        var input = Enumerable.Range(0, 400).Select(_ => (float)(random.NextDouble() * 2 - 1)).ToArray();
        var data = input.ToArray();
        eq.ProcessSamples(data, 1);
        for (int i = 3; i < data.Length; i++) Assert.Equal(input[i - 3], data[i], 1e-4f);
    }

    /// <summary>
    /// At the default settings the echoes lie 70 samples apart. The impulse at 70 comes out as 0.7,
    /// the one at 140 as 0.7 + 0.35 = 1.05, and the one at 210 as 0.35 + 0.175 = 0.525.
    /// </summary>
    [Fact]
    public void TheDelayEchoesAnImpulseAndFeedsItBack()
    {
        var delay = new SEF_delay();
        var data = new float[220];
        data[70] = 1f;
        delay.ProcessSamples(data, 1);
        Assert.Equal(0.7f, data[70], 1e-6f);
        // The echo (0.7) plus the fed-back half of it through the blend (0.5 x 0.7), then the feedback's echo.
        Assert.Equal(1.05f, data[140], 1e-6f);
        Assert.Equal(0.5f * 0.7f + 0.5f * 0.5f * 0.7f, data[210], 1e-6f);
        Assert.All(data.Where((_, i) => i % 70 != 0), x => Assert.Equal(0f, x));
    }

    /// <summary>
    /// Echo k of n has the level decay x (n - k + 1) / n. With decay 0.5 and three stages that
    /// gives 0.5, 0.333 and 0.167; with no stages only the dry impulse is left.
    /// </summary>
    [Theory]
    [InlineData(0, new float[0])]
    [InlineData(1, new[] { 0.5f })]
    [InlineData(3, new[] { 0.5f, 1f / 3f, 1f / 6f })]
    public void TheReverbRepeatsByItsStages(int stages, float[] echoes)
    {
        // A microsecond more than 100 samples, so a conversion that rounds down still gives 100
        // and not 99.
        var reverb = new SEF_reverb { stages = stages, decay = 0.5f, delaySeconds = 100f / AudioSettings.OutputSampleRate + 1e-6f };
        using var host = new HeadlessHost(1f / 60f);
        new SceneObject("R").AddComponent(reverb);
        host.Step();
        var data = new float[450];
        data[0] = 1f;
        reverb.ProcessSamples(data, 1);
        Assert.Equal(1f, data[0]);
        // Positions past the last stage are checked too: with one stage, samples 200 and 300 must
        // be silent.
        for (int k = 1; k <= 3; k++)
            Assert.Equal(k <= echoes.Length ? echoes[k - 1] : 0f, data[100 * k], 1e-5f);
        Assert.All(data.Where((_, i) => i % 100 != 0), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void TheTremoloAtFullDepthSwingsFromSilenceToFullAndBack()
    {
        var tremolo = new SEF_tremolo { depth = 1f, effectRate = 100 };
        using var host = new HeadlessHost(1f / 60f);
        new SceneObject("T").AddComponent(tremolo);
        host.Step();
        // A constant input of 1 makes the output the gain curve itself: 0 at the start, a half at
        // 50, full at 100.
        var data = Enumerable.Repeat(1f, 400).ToArray();
        tremolo.ProcessSamples(data, 1);
        Assert.Equal(0f, data[0], 1e-6f);
        Assert.Equal(1f, data[100], 1e-6f);
        // The gain moves by about 0.01 a sample, so this tolerance allows the turn to be one
        // sample off.
        Assert.Equal(0f, data[201], 0.011f);
        Assert.True(data[50] is > 0.45f and < 0.55f);
    }
}
