using Orvik.Platform.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Game.Content.Sounds;

/// <summary>
/// Every sound of the game, synthesised in code: nothing is recorded. A clip is generated the first time it
/// is asked for and cached for the process; generation is deterministic (seeded noise), so the same name
/// always gives the same samples. Effects are mono at 48 kHz; the radio tunes mono at 32 kHz. Loops end
/// where they begin, so they can be played with <see cref="AudioSource.Loop"/> without a click.
/// </summary>
public static class SoundLibrary
{
    // ---- vehicle loops (set Loop; the engine sound drives pitch and volume every frame)

    /// <summary>Low engine loop, 1 s: firing pulses at <see cref="ENGINE_IDLE_FIRING_HZ"/> through low exhaust resonances.</summary>
    public const string ENGINE_IDLE = "engine_idle";

    /// <summary>High engine loop, 1 s: firing pulses at <see cref="ENGINE_HIGH_FIRING_HZ"/>, brighter, with intake rasp.</summary>
    public const string ENGINE_HIGH = "engine_high";

    /// <summary>Turbo compressor whistle loop, 1 s: a 3 kHz tone with a slow wobble over hiss.</summary>
    public const string TURBO_WHISTLE = "turbo_whistle";

    /// <summary>Transmission whine loop, 1 s: a 700 Hz gear-mesh tone with overtones.</summary>
    public const string TRANSMISSION_WHINE = "transmission_whine";

    /// <summary>Tyre skid loop, 1 s: band-passed noise with a wavering squeal.</summary>
    public const string TYRE_SKID = "tyre_skid";

    /// <summary>Off-road loop, 1 s: low gravel rumble with crackles.</summary>
    public const string OFFROAD_RUMBLE = "offroad_rumble";

    /// <summary>Hard body drag loop, 1 s: metal scraping on the road.</summary>
    public const string SCRAPE = "scrape";

    /// <summary>Soft body drag loop, 1 s: dull rubbing of plastic and bodywork.</summary>
    public const string SCRAPE_SOFT = "scrape_soft";

    /// <summary>Wind loop, 2 s: rushing air with gusts.</summary>
    public const string WIND = "wind";

    // ---- vehicle one-shots

    /// <summary>Turbo blow-off valve, 0.7 s: a falling burst of air with flutter.</summary>
    public const string TURBO_BLOWOFF = "turbo_blowoff";

    /// <summary>Wheel bump, 0.35 s: thump, suspension clunk, tyre tick.</summary>
    public const string WHEEL_BUMP = "wheel_bump";

    /// <summary>Hard impact, 1.1 s: blast, thud, ringing metal, debris.</summary>
    public const string IMPACT_HARD = "impact_hard";

    /// <summary>Soft impact, 0.5 s: a muffled thud.</summary>
    public const string IMPACT_SOFT = "impact_soft";

    /// <summary>Scratch, 0.35 s: bright paint-on-metal scratch.</summary>
    public const string SCRATCH = "scratch";

    // ---- signals

    /// <summary>Two-tone car horn loop, 1 s: <see cref="HORN_LOW_HZ"/> and <see cref="HORN_HIGH_HZ"/> with their harmonics.</summary>
    public const string HORN = "horn";

    /// <summary>Police horn 1, 1 s: a deep two-note air horn (233 and 311 Hz).</summary>
    public const string POLICE_HORN_1 = "police_horn_1";

    /// <summary>Police horn 2, 1 s: a yelp, four fast sweeps from 650 to 1650 Hz.</summary>
    public const string POLICE_HORN_2 = "police_horn_2";

    /// <summary>Police horn 3, 1.2 s: hi-lo, 870 and 650 Hz alternating.</summary>
    public const string POLICE_HORN_3 = "police_horn_3";

    /// <summary>Siren loop, 4 s: a wail rising from 600 to 1250 Hz and back.</summary>
    public const string SIREN = "siren";

    // ---- world and interface

    /// <summary>Car door opening, 0.6 s: latch, hinge creak, air.</summary>
    public const string DOOR_OPEN = "door_open";

    /// <summary>Car door closing, 0.6 s: slam and latch.</summary>
    public const string DOOR_CLOSE = "door_close";

    /// <summary>Money received, 0.9 s: a coin tick and two rising chimes (<see cref="MONEY_GAIN_FIRST_HZ"/>, <see cref="MONEY_GAIN_SECOND_HZ"/>).</summary>
    public const string MONEY_GAIN = "money_gain";

    /// <summary>Money spent, 0.8 s: coins into a till and two falling chimes.</summary>
    public const string MONEY_SPEND = "money_spend";

    /// <summary>Interface click, 40 ms.</summary>
    public const string UI_CLICK = "ui_click";

    /// <summary>Fuel nozzle loop, 2 s: gurgling flow over the pump's hum.</summary>
    public const string GAS_NOZZLE = "gas_nozzle";

    // ---- radio (loopable tunes, 20-40 s)

    /// <summary>96 BPM in A minor, 40 s: Am F C G, arpeggiated lead.</summary>
    public const string RADIO_NIGHT_DRIVE = "radio_night_drive";

    /// <summary>120 BPM in C major, 32 s: C G Am F, four-on-the-floor.</summary>
    public const string RADIO_SUNNY_AVENUE = "radio_sunny_avenue";

    /// <summary>104 BPM in E minor, 27.7 s: Em7 A7 Em7 B7, funk groove with stabs.</summary>
    public const string RADIO_HARBOR_FUNK = "radio_harbor_funk";

    /// <summary>84 BPM in D minor, 22.9 s: Dm Bb Gm A, half-time.</summary>
    public const string RADIO_LATE_EXIT = "radio_late_exit";

    // ---- signature frequencies, for content that needs them and for finding the sounds in recordings

    // The horn's tones sit between the notes of the scale, so music on the radio is not mistaken for it.
    public const float ENGINE_IDLE_FIRING_HZ = 32f;
    public const float ENGINE_HIGH_FIRING_HZ = 100f;
    public const float HORN_LOW_HZ = 430f;
    public const float HORN_HIGH_HZ = 512f;
    public const float MONEY_GAIN_FIRST_HZ = 1318.5f;
    public const float MONEY_GAIN_SECOND_HZ = 1975.5f;
    public const float MONEY_SPEND_FIRST_HZ = 987.8f;
    public const float MONEY_SPEND_SECOND_HZ = 659.3f;

    private sealed record Entry(Func<float[]> Generate, int Rate, bool Loop);

    private static readonly Dictionary<string, Entry> Entries = new()
    {
        [ENGINE_IDLE] = new(VehicleSounds.EngineIdle, Synth.Rate, true),
        [ENGINE_HIGH] = new(VehicleSounds.EngineHigh, Synth.Rate, true),
        [TURBO_WHISTLE] = new(VehicleSounds.TurboWhistle, Synth.Rate, true),
        [TRANSMISSION_WHINE] = new(VehicleSounds.TransmissionWhine, Synth.Rate, true),
        [TYRE_SKID] = new(VehicleSounds.TyreSkid, Synth.Rate, true),
        [OFFROAD_RUMBLE] = new(VehicleSounds.OffroadRumble, Synth.Rate, true),
        [SCRAPE] = new(VehicleSounds.Scrape, Synth.Rate, true),
        [SCRAPE_SOFT] = new(VehicleSounds.ScrapeSoft, Synth.Rate, true),
        [WIND] = new(VehicleSounds.Wind, Synth.Rate, true),
        [TURBO_BLOWOFF] = new(VehicleSounds.TurboBlowOff, Synth.Rate, false),
        [WHEEL_BUMP] = new(VehicleSounds.WheelBump, Synth.Rate, false),
        [IMPACT_HARD] = new(VehicleSounds.ImpactHard, Synth.Rate, false),
        [IMPACT_SOFT] = new(VehicleSounds.ImpactSoft, Synth.Rate, false),
        [SCRATCH] = new(VehicleSounds.Scratch, Synth.Rate, false),
        [HORN] = new(SignalSounds.CarHorn, Synth.Rate, true),
        [POLICE_HORN_1] = new(SignalSounds.PoliceAirHorn, Synth.Rate, false),
        [POLICE_HORN_2] = new(SignalSounds.PoliceYelp, Synth.Rate, false),
        [POLICE_HORN_3] = new(SignalSounds.PoliceHiLo, Synth.Rate, false),
        [SIREN] = new(SignalSounds.SirenWail, Synth.Rate, true),
        [DOOR_OPEN] = new(UiSounds.DoorOpen, Synth.Rate, false),
        [DOOR_CLOSE] = new(UiSounds.DoorClose, Synth.Rate, false),
        [MONEY_GAIN] = new(UiSounds.MoneyGain, Synth.Rate, false),
        [MONEY_SPEND] = new(UiSounds.MoneySpend, Synth.Rate, false),
        [UI_CLICK] = new(UiSounds.UiClick, Synth.Rate, false),
        [GAS_NOZZLE] = new(UiSounds.GasNozzle, Synth.Rate, true),
        [RADIO_NIGHT_DRIVE] = Tune(RADIO_NIGHT_DRIVE),
        [RADIO_SUNNY_AVENUE] = Tune(RADIO_SUNNY_AVENUE),
        [RADIO_HARBOR_FUNK] = Tune(RADIO_HARBOR_FUNK),
        [RADIO_LATE_EXIT] = Tune(RADIO_LATE_EXIT),
    };

    private static readonly Dictionary<string, AudioClip> Cache = new();
    private static readonly object Gate = new();

    private static Entry Tune(string name) => new(() => RadioTunes.Render(RadioTunes.Find(name)!), RadioTunes.Rate, true);

    /// <summary>Every clip name, in a stable order.</summary>
    public static IReadOnlyList<string> Names { get; } = Entries.Keys.ToArray();

    /// <summary>The radio's tunes in playing order.</summary>
    public static IReadOnlyList<string> RadioPlaylist { get; } =
        new[] { RADIO_NIGHT_DRIVE, RADIO_SUNNY_AVENUE, RADIO_HARBOR_FUNK, RADIO_LATE_EXIT };

    /// <summary>True for clips made to be played with looping on.</summary>
    public static bool IsLoop(string name) => Entries.TryGetValue(name, out var e) && e.Loop;

    /// <summary>The clip of that name (generated on first use), or null with a warning for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var clip)) return clip;
            clip = Generate(name);
            if (clip != null) Cache[name] = clip;
            return clip;
        }
    }

    /// <summary>Generates the named clips now (e.g. while a scene loads) so that the first use does not wait.</summary>
    public static void Preload(IEnumerable<string> names)
    {
        foreach (var n in names) Get(n);
    }

    /// <summary>A fresh, uncached generation of the clip.</summary>
    internal static AudioClip? Generate(string name)
    {
        if (!Entries.TryGetValue(name, out var entry))
        {
            Log.Warning("SoundLibrary : no sound named \"" + name + "\".");
            return null;
        }
        float[] samples;
        try
        {
            samples = entry.Generate();
        }
        catch (Exception e)
        {
            Log.Error("SoundLibrary : generating \"" + name + "\" failed: " + e);
            samples = new float[1];
        }
        return AudioClip.Create(name, samples, 1, entry.Rate);
    }
}
