using Orvik.Platform.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Game.Audio.Filters;

/// <summary>
/// The sound-effects test bench: the seven effects on one object with a sound source; when it starts the
/// equaliser is on, the others off, and the sound plays. The panel's sliders and switches write the effects'
/// fields (see <see cref="Content.Scenes.SoundEffectsPanelBuilder"/>).
/// </summary>
public sealed class setupFilters : Behaviour
{
    public static readonly string[] stages = { "1 stage", "2 stages", "3 stages" };

    public SEF_Equalizer? equalizer;
    public SEF_reverb? reverb;
    public SEF_delay? delay;
    public SEF_tremolo? tremolo;
    public SEF_biquad? biquad;
    public SEF_highpass? highpass;
    public SEF_lowpass? lowpass;

    protected override void OnCreate() => Find();

    private void Find()
    {
        equalizer ??= GetComponent<SEF_Equalizer>();
        reverb ??= GetComponent<SEF_reverb>();
        delay ??= GetComponent<SEF_delay>();
        tremolo ??= GetComponent<SEF_tremolo>();
        biquad ??= GetComponent<SEF_biquad>();
        highpass ??= GetComponent<SEF_highpass>();
        lowpass ??= GetComponent<SEF_lowpass>();
    }

    protected override void OnStart()
    {
        Find();
        if (equalizer != null) equalizer.filterOn = true;
        if (reverb != null) reverb.filterOn = false;
        if (delay != null) delay.filterOn = false;
        if (tremolo != null) tremolo.filterOn = false;
        if (biquad != null) biquad.filterOn = false;
        if (highpass != null) highpass.filterOn = false;
        if (lowpass != null) lowpass.filterOn = false;
        var source = GetComponent<AudioSource>();
        if (source?.Clip != null) source.Play();
    }
}
