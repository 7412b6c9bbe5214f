using System.Numerics;
using Orvik.Game.Audio;
using Orvik.Game.Content.Sounds;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Game.Content.Cars;

/// <summary>
/// Puts a car's sound on its template: one object per loop (so a filter or a meter can sit on a single voice),
/// placed where the sound comes from, and the <see cref="VehicleAudioExt"/> that drives them.
/// </summary>
public static class CarSoundRig
{
    /// <summary>Loops fade out linearly to silence here, so cars far away take no mixer voice.</summary>
    public const float HearingDistance = 70f;

    public static VehicleAudioExt Fit(SceneObject root, CarDefinition def)
    {
        var p = def.Proportions;
        var rig = new SceneObject("Sounds", root.Transform) { Layer = root.Layer };
        var nose = new Vector3(0f, p.SillHeight + 0.4f, p.FrontAxleZ);
        var middle = new Vector3(0f, p.SillHeight + 0.3f, (p.FrontAxleZ + p.RearAxleZ) * 0.5f);
        var roof = new Vector3(0f, p.RoofHeight, (p.RoofFrontZ + p.RoofRearZ) * 0.5f);
        var template = Loop(rig, "One shot template", null, middle, 5f);
        return root.AddComponent<VehicleAudioExt>(a =>
        {
            a.audioClipTemplate = template;
            a.engine.idleSource = Loop(rig, "Engine idle", SoundLibrary.ENGINE_IDLE, nose, 4f);
            a.engine.highSource = Loop(rig, "Engine high", SoundLibrary.ENGINE_HIGH, nose, 5f);
            a.engineExtras.turboAudioSource = Loop(rig, "Turbo", SoundLibrary.TURBO_WHISTLE, nose, 3f);
            a.engineExtras.turboDumpClip = SoundLibrary.Get(SoundLibrary.TURBO_BLOWOFF);
            a.engineExtras.transmissionAudioSource = Loop(rig, "Transmission", SoundLibrary.TRANSMISSION_WHINE, middle, 3f);
            a.wheels.skidAudioSource = Loop(rig, "Skid", SoundLibrary.TYRE_SKID, middle, 6f);
            a.wheels.offroadAudioSource = Loop(rig, "Offroad", SoundLibrary.OFFROAD_RUMBLE, middle, 4f);
            a.wheels.bumpAudioClip = SoundLibrary.Get(SoundLibrary.WHEEL_BUMP);
            a.drags.hardDragAudioSource = Loop(rig, "Drag hard", SoundLibrary.SCRAPE, middle, 4f);
            a.drags.softDragAudioSource = Loop(rig, "Drag soft", SoundLibrary.SCRAPE_SOFT, middle, 4f);
            a.drags.scratchAudioClip = SoundLibrary.Get(SoundLibrary.SCRATCH);
            a.wind.windAudioSource = Loop(rig, "Wind", SoundLibrary.WIND, roof, 2f);
            a.impacts.hardImpactAudioClip = SoundLibrary.Get(SoundLibrary.IMPACT_HARD);
            a.impacts.softImpactAudioClip = SoundLibrary.Get(SoundLibrary.IMPACT_SOFT);
            // A touch makes a tap and a crash a bang: the whole range of volumes, little randomness.
            a.impacts.minSpeed = 1f;
            a.impacts.maxSpeed = 16f;
            a.impacts.minVolume = 0.05f;
            a.impacts.maxVolume = 1f;
            a.impacts.randomVolume = 0.04f;
            a.impacts.minPitch = 0.85f;
            a.impacts.maxPitch = 1.05f;
            a.impacts.randomPitch = 0.05f;
            // The engine sits under the road noises and bangs in the mix, as it does heard from behind the car.
            a.engine.idleStartVolume = 0.35f;
            a.engine.highEndVolume = 0.4f;
            a.engine.throttleVolumeBoost = 0.25f;
            // Heavier cars turn slower engines.
            if (def.MassKg > 1700f) a.engine.engineMaxRpm = 5200f;
        });
    }

    /// <summary>The car radio with the synthesised tunes, off until switched on; heard from inside and around the car.</summary>
    public static SceneObject FitRadio(SceneObject root, CarDefinition def)
    {
        var p = def.Proportions;
        var radio = new SceneObject("Radio", root.Transform) { Layer = root.Layer };
        radio.Transform.LocalPosition = new Vector3(0f, p.BeltHeight, (p.CabinFrontZ + p.CabinRearZ) * 0.5f);
        radio.AddComponent<AudioSource>(s =>
        {
            s.PlayOnAwake = false;
            s.SpatialBlend = 1f;
            s.MinDistance = 5f;
            s.MaxDistance = 40f;
            s.RolloffMode = AudioRolloffMode.Linear;
            s.Group = AudioGroup.Music;
            s.BypassReverbZones = true;
        });
        var player = radio.AddComponent<MusicPlayer>(m =>
        {
            foreach (var name in SoundLibrary.RadioPlaylist)
            {
                if (SoundLibrary.Get(name) is { } clip) m.playlist.Add(clip);
            }
        });
        player.Enabled = false;
        return radio;
    }

    private static AudioSource Loop(SceneObject rig, string name, string? clip, Vector3 at, float minDistance)
    {
        var obj = new SceneObject(name, rig.Transform) { Layer = rig.Layer };
        obj.Transform.LocalPosition = at;
        return obj.AddComponent<AudioSource>(s =>
        {
            s.Clip = clip != null ? SoundLibrary.Get(clip) : null;
            s.Loop = clip != null;
            s.PlayOnAwake = false;
            s.SpatialBlend = 1f;
            s.MinDistance = minDistance;
            s.MaxDistance = HearingDistance;
            s.RolloffMode = AudioRolloffMode.Linear;
            s.Volume = 0f;
        });
    }
}
