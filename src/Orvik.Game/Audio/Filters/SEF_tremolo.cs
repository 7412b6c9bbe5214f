using Orvik.Platform.Audio;

namespace Orvik.Game.Audio.Filters;

/// <summary>Tremolo: the gain follows a triangle between 1 − <see cref="depth"/> and 1, about 2 × <see cref="effectRate"/> samples long.</summary>
public sealed class SEF_tremolo : AudioSampleFilter
{
    public bool filterOn = true;
    public float depth = 1f;
    public int effectRate = 4000;

    // Each tremolo keeps its own wave: the audio thread would otherwise share it between objects unguarded.
    public int counter = 1, tester;
    public float offset;

    protected override void OnStart()
    {
        counter = 1;
        tester = 0;
        offset = 1f - depth;
    }

    protected override void OnUpdate() => offset = 1f - depth;

    public override void ProcessSamples(Span<float> data, int channels)
    {
        int rate = Math.Max(1, effectRate);
        if (!filterOn) return;
        for (int i = 0; i < data.Length; i++)
        {
            data[i] *= offset + depth * tester / rate;
            tester += counter;
            if (tester > rate) counter = -1;
            else if (tester == 0) counter = 1;
        }
    }
}
