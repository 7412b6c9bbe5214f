using Orvik.Platform.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Game.Audio.Filters;

/// <summary>
/// A three-stage echo reverb: every stage repeats the signal <see cref="delaySeconds"/> later, the repeats
/// weighted by <see cref="decay"/>. Odd and even samples (right and left of a stereo buffer) keep separate lines.
/// </summary>
public sealed class SEF_reverb : AudioSampleFilter
{
    public bool filterOn = true;

    /// <summary>Below 1 second.</summary>
    public float delaySeconds = 0.12f;
    public float decay = 0.5f;

    /// <summary>1 to 3; any other value passes the sound unchanged.</summary>
    public int stages = 3;

    private float[][] lines = Array.Empty<float[]>();
    public int delaySamples;
    public int bufferIndex;

    protected override void OnStart()
    {
        int sr = AudioSettings.OutputSampleRate;
        lines = new float[6][];
        for (int i = 0; i < 6; i++) lines[i] = new float[sr];
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    private void Refresh() =>
        delaySamples = (int)(MathUtil.Clamp(delaySeconds, 0f, 0.999f) * AudioSettings.OutputSampleRate);

    public override void ProcessSamples(Span<float> data, int channels)
    {
        int n = delaySamples;
        if (!filterOn || delaySeconds <= 0f || n <= 0 || lines.Length < 6) return;
        float d = decay;
        int st = stages;
        for (int i = 0; i < data.Length; i++)
        {
            float x = data[i];
            int side = channels == 1 || (i & 1) == 1 ? 0 : 3;
            var s1 = lines[side];
            var s2 = lines[side + 1];
            var s3 = lines[side + 2];
            if (bufferIndex >= n) bufferIndex = 0;
            float a = s1[bufferIndex], c = s2[bufferIndex], b = s3[bufferIndex];
            s3[bufferIndex] = c;
            s2[bufferIndex] = a;
            s1[bufferIndex] = x;
            bufferIndex = (bufferIndex + 1) % n;
            data[i] = st switch
            {
                3 => x + a * d + c * 2f * d / 3f + b * d / 3f,
                2 => x + a * d + c * 2f * d / 3f,
                1 => x + a * d,
                _ => x,
            };
        }
    }
}
