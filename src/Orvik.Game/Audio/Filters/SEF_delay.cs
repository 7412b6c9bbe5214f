/*
 * Writes the input plus fed-back echo into a ring buffer and mixes it with the value written the
 * chosen number of samples earlier; positions persist between buffers.
 */
using Orvik.Platform.Audio;

namespace Orvik.Game.Audio.Filters;

/// <summary>A feedback delay (echo) of <see cref="sampesInDelay"/> samples of the interleaved buffer.</summary>
public sealed class SEF_delay : AudioSampleFilter
{
    public const int bufferSize = 64000;

    public bool filterOn = true;
    public int sampesInDelay = 70;
    public float delayBlend = 0.7f;
    public float delayVolume = 0.7f;
    public float feedbackVolume = 0.5f;

    public readonly float[] dataBuffer = new float[bufferSize];
    public int delayWriter = bufferSize - 1;
    public int delayReader;

    protected override void OnStart() => delayWriter = bufferSize - 1;

    public override void ProcessSamples(Span<float> data, int channels)
    {
        int delay = Math.Clamp(sampesInDelay, 0, bufferSize - 1);
        if (!filterOn || delay == 0) return;
        for (int i = 0; i < data.Length; i++)
        {
            float x = data[i];
            // Adding bufferSize keeps the index from going negative: writer 10 with a delay of 70
            // reads 63940.
            delayReader = (delayWriter - delay + bufferSize) % bufferSize;
            float e = dataBuffer[delayReader];
            float v = x + e * feedbackVolume;
            // Storing the sum makes echoes repeat: at feedback 0.5 they return at 0.5, then 0.25.
            dataBuffer[delayWriter] = v;
            delayWriter = delayWriter + 1 >= bufferSize ? 0 : delayWriter + 1;
            data[i] = v * delayBlend + e * delayVolume;
        }
    }
}
