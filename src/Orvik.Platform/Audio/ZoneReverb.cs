namespace Orvik.Platform.Audio;

/// <summary>
/// The renderer's reverberation for reverb zones: per channel four parallel feedback combs (lengths spread so
/// their echoes do not line up) into two all-pass diffusers. Buffers are made once; rendering allocates nothing.
/// </summary>
internal sealed class ZoneReverb
{
    private static readonly int[] CombLengths = { 1557, 1617, 1491, 1422 };
    private static readonly int[] AllPassLengths = { 225, 556 };
    private const int StereoSpread = 23;
    private const float AllPassFeedback = 0.5f;

    private readonly float[][] combs = new float[8][];
    private readonly int[] combIndex = new int[8];
    private readonly float[] combFilter = new float[8];
    private readonly float[][] allPasses = new float[4][];
    private readonly int[] allPassIndex = new int[4];
    private readonly float[] feedback = new float[4];
    private float decaySet = -1f;
    private float wet;

    public ZoneReverb()
    {
        float scale = AudioSettings.OutputSampleRate / 44100f;
        for (int c = 0; c < 2; c++)
        {
            for (int i = 0; i < 4; i++) combs[c * 4 + i] = new float[(int)((CombLengths[i] + c * StereoSpread) * scale)];
            for (int i = 0; i < 2; i++) allPasses[c * 2 + i] = new float[(int)((AllPassLengths[i] + c * StereoSpread) * scale)];
        }
    }

    /// <summary>True while the last input is still ringing out (so leaving a zone does not cut the tail).</summary>
    public int TailFrames { get; private set; }

    /// <summary>Adds the reverberation of <paramref name="send"/> into <paramref name="bus"/>, the wet level ramping to <paramref name="targetWet"/>.</summary>
    public void Process(float[] send, float[] bus, int frames, float targetWet, float decayTime)
    {
        if (decayTime != decaySet)
        {
            decaySet = decayTime;
            float rate = AudioSettings.OutputSampleRate;
            // Each comb loses 60 dB over the decay time: g^(decay * rate / length) = 0.001.
            for (int i = 0; i < 4; i++)
                feedback[i] = MathF.Pow(0.001f, CombLengths[i] / (decayTime * rate));
        }
        if (targetWet > 0f) TailFrames = (int)(decayTime * AudioSettings.OutputSampleRate);
        else TailFrames = Math.Max(0, TailFrames - frames);
        float dw = (targetWet - wet) / Math.Max(1, frames);
        for (int f = 0; f < frames; f++)
        {
            wet += dw;
            for (int c = 0; c < 2; c++)
            {
                float x = send[2 * f + c] * 0.25f;
                float sum = 0f;
                for (int i = 0; i < 4; i++)
                {
                    int k = c * 4 + i;
                    var line = combs[k];
                    int at = combIndex[k];
                    float y = line[at];
                    // A gentle low-pass in the loop: walls swallow the highs first.
                    combFilter[k] = y * 0.7f + combFilter[k] * 0.3f;
                    line[at] = x + combFilter[k] * feedback[i];
                    combIndex[k] = at + 1 == line.Length ? 0 : at + 1;
                    sum += y;
                }
                for (int i = 0; i < 2; i++)
                {
                    int k = c * 2 + i;
                    var line = allPasses[k];
                    int at = allPassIndex[k];
                    float b = line[at];
                    line[at] = sum + b * AllPassFeedback;
                    allPassIndex[k] = at + 1 == line.Length ? 0 : at + 1;
                    sum = b - sum;
                }
                bus[2 * f + c] += sum * wet;
            }
        }
        wet = targetWet;
    }
}
