/*
 * Turns stored preferences into display, quality and audio settings of a world. Getters read the
 * world's preference store and replace missing or out-of-range values; setters clamp where needed,
 * store through Write, then hand the value to the system that uses it. The mirror and day-length
 * setters only store, so their readers have to ask for the value again. ApplyStored pushes the
 * saved display, quality and volume values into a world. The class keeps no state of its own
 * beyond constants and the resolution list.
 */
using System.Globalization;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.Storage;

namespace Orvik.Game.Settings;

/// <summary>
/// The player's graphics and audio settings: stored as preferences, applied to the world's display settings,
/// quality level and mixer when set and again at start (<see cref="ApplyStored"/>).
/// </summary>
public static class GameSettings
{
    /// <summary>
    /// These strings are the keys in the player's store, so changing one makes values saved under
    /// the old key read as unset.
    /// </summary>
    public const string RESOLUTION_PREF = "Resolution";
    public const string FULLSCREEN_PREF = "Fullscreen";
    public const string VSYNC_PREF = "VSync";
    public const string QUALITY_PREF = "Quality";
    public const string MASTER_VOLUME_PREF = "MasterVolume";
    public const string MUSIC_VOLUME_PREF = "MusicVolume";
    public const string EFFECTS_VOLUME_PREF = "EffectsVolume";
    public const string MIRROR_PREF = "RearViewMirror";
    public const string DAY_CYCLE_MINUTES_PREF = "DayCycleMinutes";

    /// <summary>Real minutes for one full day and night in the city.</summary>
    public const float DefaultDayCycleMinutes = 24f;

    /// <summary>The window sizes offered, smallest first.</summary>
    public static readonly (int Width, int Height)[] Resolutions = { (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };

    /// <summary>
    /// Display form with spaces, "1280 x 720". The stored form is "1280x720", and Resolution
    /// compares against that one only, so the two can't be swapped.
    /// </summary>
    public static string ResolutionText((int Width, int Height) r) =>
        r.Width.ToString(CultureInfo.InvariantCulture) + " x " + r.Height.ToString(CultureInfo.InvariantCulture);

    private static IPrefsStore Store(World world) => world.GetSystem<PrefsSystem>().Store;

    /// <summary>Index into <see cref="Resolutions"/>; the first when nothing (or something unknown) is stored.</summary>
    public static int Resolution(World world)
    {
        string s = Store(world).GetString(RESOLUTION_PREF, "");
        // Must build the text exactly as SetResolution writes it. The size is stored rather than
        // the index, so reordering the list doesn't change a player's choice.
        int i = Array.FindIndex(Resolutions, r => s == r.Width.ToString(CultureInfo.InvariantCulture) + "x" + r.Height.ToString(CultureInfo.InvariantCulture));
        // FindIndex gives -1 for no match, which becomes index 0, 1280 by 720.
        return Math.Max(0, i);
    }

    /// <summary>
    /// Only a stored 1 counts as on; any other number reads as off. With nothing stored, fullscreen
    /// is off.
    /// </summary>
    public static bool Fullscreen(World world) => Store(world).GetInt(FULLSCREEN_PREF, 0) == 1;

    public static bool VSync(World world) => Store(world).GetInt(VSYNC_PREF, 1) == 1;

    /// <summary>
    /// With nothing stored the answer is the level now active, not a fixed one. At least one
    /// quality level must exist, since Math.Clamp throws when the upper bound is -1.
    /// </summary>
    public static int Quality(World world) =>
        Math.Clamp(Store(world).GetInt(QUALITY_PREF, world.GetSystem<QualityState>().Level), 0, world.GetSystem<QualityState>().Levels.Count - 1);

    /// <summary>Whether the driving HUD shows the rear-view mirror (on unless switched off).</summary>
    public static bool Mirror(World world) => Store(world).GetInt(MIRROR_PREF, 1) == 1;

    public static void SetMirror(World world, bool on) => Write(world, () => Store(world).SetInt(MIRROR_PREF, on ? 1 : 0));

    public static float Volume(World world, string key) => Math.Clamp(Store(world).GetFloat(key, 1f), 0f, 1f);

    /// <summary>Stored cycle length, kept between 1 minute and 24 hours; a bad value falls back to the default.</summary>
    public static float DayCycleMinutes(World world)
    {
        float m = Store(world).GetFloat(DAY_CYCLE_MINUTES_PREF, DefaultDayCycleMinutes);
        // The finite and positive tests come first because Clamp would let NaN through and turn a
        // negative number into 1. So -3 gives 24, 0.5 gives 1 and 2000 gives 1440.
        return float.IsFinite(m) && m > 0f ? Math.Clamp(m, 1f, 1440f) : DefaultDayCycleMinutes;
    }

    public static void SetDayCycleMinutes(World world, float minutes) =>
        Write(world, () => Store(world).SetFloat(DAY_CYCLE_MINUTES_PREF, Math.Clamp(minutes, 1f, 1440f)));

    public static void SetResolution(World world, int index)
    {
        // An index past either end picks the nearest entry, so 9 selects 2560 by 1440.
        index = Math.Clamp(index, 0, Resolutions.Length - 1);
        var r = Resolutions[index];
        Write(world, () => Store(world).SetString(RESOLUTION_PREF, r.Width.ToString(CultureInfo.InvariantCulture) + "x" + r.Height.ToString(CultureInfo.InvariantCulture)));
        // Runs even if storing failed, because Write catches the exception: the choice then holds
        // for this world but isn't saved. The other setters that apply a value work the same way.
        world.GetSystem<DisplaySettings>().SetResolution(r.Width, r.Height);
    }

    public static void SetFullscreen(World world, bool on)
    {
        Write(world, () => Store(world).SetInt(FULLSCREEN_PREF, on ? 1 : 0));
        world.GetSystem<DisplaySettings>().Fullscreen = on;
    }

    public static void SetVSync(World world, bool on)
    {
        Write(world, () => Store(world).SetInt(VSYNC_PREF, on ? 1 : 0));
        world.GetSystem<DisplaySettings>().VSync = on;
    }

    public static void SetQuality(World world, int level)
    {
        var quality = world.GetSystem<QualityState>();
        // Clamped before the lambda captures it, so the stored level and the applied level agree.
        level = Math.Clamp(level, 0, quality.Levels.Count - 1);
        Write(world, () => Store(world).SetInt(QUALITY_PREF, level));
        quality.SetQualityLevel(level);
    }

    public static void SetVolume(World world, string key, float value)
    {
        value = Math.Clamp(value, 0f, 1f);
        Write(world, () => Store(world).SetFloat(key, value));
        ApplyVolume(world, key, value);
    }

    /// <summary>Everything stored, applied to this world; what was never set keeps its default.</summary>
    public static void ApplyStored(World world)
    {
        var store = Store(world);
        // Without a stored size the display is left as it is; skipping this check would force the
        // first entry on it. A stored size that isn't in the list does select the first entry.
        if (store.HasKey(RESOLUTION_PREF))
        {
            var r = Resolutions[Resolution(world)];
            world.GetSystem<DisplaySettings>().SetResolution(r.Width, r.Height);
        }
        // Fullscreen, vertical sync and the volumes are applied without a key check, so unset ones
        // overwrite the world's values with off, on and full volume.
        world.GetSystem<DisplaySettings>().Fullscreen = Fullscreen(world);
        world.GetSystem<DisplaySettings>().VSync = VSync(world);
        if (store.HasKey(QUALITY_PREF)) world.GetSystem<QualityState>().SetQualityLevel(Quality(world));
        foreach (var key in new[] { MASTER_VOLUME_PREF, MUSIC_VOLUME_PREF, EFFECTS_VOLUME_PREF }) ApplyVolume(world, key, Volume(world, key));
    }

    private static void ApplyVolume(World world, string key, float value)
    {
        var mixer = world.GetSystem<AudioMixer>();
        switch (key)
        {
            case MASTER_VOLUME_PREF: mixer.ListenerVolume = value; break;
            case MUSIC_VOLUME_PREF: mixer.MusicVolume = value; break;
            // Any key other than master or music sets the effects volume, so a new volume key
            // needs its own case here and an entry in ApplyStored's list.
            default: mixer.EffectsVolume = value; break;
        }
    }

    /// <summary>
    /// Runs the action at once on the caller's thread. The store lookup sits inside the lambdas, so
    /// a failure there is logged too instead of reaching the caller.
    /// </summary>
    private static void Write(World world, Action write)
    {
        try { write(); }
        catch (Exception e) { Log.Error("Settings : not stored: " + e.Message); }
    }
}
