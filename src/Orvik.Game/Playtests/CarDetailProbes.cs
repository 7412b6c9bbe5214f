/*
 * Registers named text read-outs, plus siren and mirror switches, on a playtest. Objects are
 * looked up in the world when a probe is read or an action runs, not at registration, so the
 * answers follow a change of scene or car. Most probes start from the local Car() lookup, which
 * prefers the free ride's car to the race scene's, and the private helpers turn that car's
 * components into words. A missing object answers "none"; an action returns null once done, or a
 * message saying why it could not act.
 */
using System.Globalization;
using Orvik.Game.Audio;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Playtests;

/// <summary>Probes of the driven car's lamps, signals, engine sound and radio (in the race scene, of the player's race car).</summary>
internal static class CarDetailProbes
{
    public static void Register(Playtest playtest, World world)
    {
        // The free ride's driven car, or else the player's car in the race scene.
        CarBehaviour? Car() => (world.FindObjectOfType<GameController3>()?.car?.SceneObject
            ?? world.FindObjectOfType<Races.GameController>()?.PlayerCar)?.GetComponent<CarBehaviour>();

        // Reads the light objects themselves, while car_signals below reads the switch flags, so a
        // signal that is on while its lamp is dark shows up as a difference between the two.
        playtest.AddProbe("lamps", _ => Car() is { } car ? Lamps(car) : "none");
        playtest.AddProbe("car_signals", _ => Car() is { } car ? Signals(car) : "none");
        playtest.AddProbe("engine_rpm", _ => Car()?.GetComponent<VehicleAudioExt>() is { } a
            ? ((int)MathF.Round(a.EngineRpm)).ToString(CultureInfo.InvariantCulture) : "none");
        playtest.AddProbe("gear", _ => Car()?.GetComponent<VehicleAudioExt>() is { } a
            ? a.simulatedGear.ToString(CultureInfo.InvariantCulture) : "none");
        playtest.AddProbe("impact_volume", _ => Car()?.GetComponent<VehicleAudioExt>() is { } a
            ? a.LastImpactVolume.ToString("0.00", CultureInfo.InvariantCulture) : "none");
        playtest.AddProbe("radio", _ => Car() is { } car ? Radio(car) : "none");
        // Takes a car name and searches the city's cars, not the driven car; a wrong argument
        // count answers "none" just as an unknown name does.
        playtest.AddProbe("door", args => args.Count == 1 && CityCar(world, args[0]) is { } c ? DriverDoor(c) : "none");
        playtest.AddProbe("parking", _ => world.FindObjectOfType<Props.ParkingCourse>()?.State ?? "none");
        playtest.AddProbe("parking_knocked", _ => world.FindObjectOfType<Props.ParkingCourse>() is { } c
            ? c.PropsKnocked.ToString(CultureInfo.InvariantCulture) : "none");
        playtest.AddProbe("saturation", _ => world.FindObjectOfType<ColorCorrection>() is { } cc
            ? cc.Saturation.ToString("0.00", CultureInfo.InvariantCulture) : "none");
        playtest.AddProbe("mirror", _ => world.FindObjectOfType<Cameras.RearViewMirror>() is { } m ? (m.IsShown ? "shown" : "hidden") : "none");
        // The siren a pickup would fit: shown and switched on (or off) on the driven car.
        playtest.AddAction("siren", args =>
        {
            if (args.Count != 1 || args[0] is not ("on" or "off")) return "siren on or siren off";
            if (Car() is not { } car || car.sirenGO == null) return "no car with a siren";
            bool on = args[0] == "on";
            // Switching on shows the siren object before Siren() is called; switching off hides it
            // only after that call.
            if (on) car.sirenGO.SetActive(true);
            // Siren() takes no wanted state, so it is called only when the blinker's state differs
            // from the request; a repeated "siren on" therefore changes nothing. Without a blinker
            // only the visibility changes.
            if (car.sirenBlinker is { } b && b.enable != on) car.Siren();
            if (!on) car.sirenGO.SetActive(false);
            return null;
        });
        playtest.AddAction("mirror", args =>
        {
            if (args.Count != 1 || args[0] is not ("on" or "off")) return "mirror on or mirror off";
            // Goes through the game setting rather than the mirror object, so the action succeeds
            // even where the mirror probe answers "none".
            Settings.GameSettings.SetMirror(world, args[0] == "on");
            return null;
        });
    }

    /// <summary>
    /// Ignores case and takes the first match. A car without a CarDataHolder yields null, which is
    /// not equal to true, so it is passed over.
    /// </summary>
    private static SceneObject? CityCar(World world, string name) =>
        world.FindObjectOfType<Content.Levels.CityLevelParts>(true)?.Cars
            .FirstOrDefault(c => c.GetComponent<CarDataHolder>()?.carName.Equals(name, StringComparison.OrdinalIgnoreCase) == true);

    /// <summary>The driver's door: "open", "shut" or "moving", then "locked" while the car is.</summary>
    private static string DriverDoor(SceneObject car)
    {
        // The first entry of interactiveDoors counts as the driver's door, so the order of that
        // list matters here.
        var door = car.GetComponent<CityLife.InteractiveHolder>()?.interactiveDoors.FirstOrDefault();
        if (door == null) return "none";
        // Movement is tested first, so a door on its way is not reported as open or shut.
        string state = door.InProgress ? "moving" : door.IsInDefaultPosition ? "shut" : "open";
        return car.GetComponent<CarBehaviour>() is { CarDoorsLocked: true } ? state + " locked" : state;
    }

    /// <summary>The lamps glowing right now: "left right brake reverse head police", or "none".</summary>
    private static string Lamps(CarBehaviour car)
    {
        var lit = new List<string>();
        if (Glowing(car.leftLight)) lit.Add("left");
        if (Glowing(car.rightLight)) lit.Add("right");
        // Brake and head lamps are judged by whether their object is active in the hierarchy, the
        // reverse lamp by its component's Enabled flag, and the indicators by both tests through
        // Glowing.
        if (car.stopLight is { ActiveInHierarchy: true }) lit.Add("brake");
        if (car.reverseLight is { Enabled: true }) lit.Add("reverse");
        if (car.frontLights is { ActiveInHierarchy: true }) lit.Add("head");
        var bar = car.sirenGO?.GetComponent<PoliceBlinker>();
        // One lit side of the bar is enough; at a moment when both sides are off, "police" is
        // missing from the list even though the blinker is running.
        if (bar is { IsActiveAndEnabled: true } && (bar.left is { ActiveSelf: true } || bar.right is { ActiveSelf: true })) lit.Add("police");
        return lit.Count == 0 ? "none" : string.Join(' ', lit);
    }

    /// <summary>
    /// False for a missing signal, one inactive in the hierarchy, or one without an enabled Light
    /// on the same object.
    /// </summary>
    private static bool Glowing(SceneObject? signal) =>
        signal is { ActiveInHierarchy: true } && signal.GetComponent<Light>() is { Enabled: true };

    /// <summary>
    /// A CarLights panel, when the car has one, is the only source read; the car's own flags serve
    /// cars without it. The two differ for hazards: the panel branch gives "hazard" in place of
    /// left and right, while the other lists each flag that is set, up to "left right hazard".
    /// </summary>
    private static string Signals(CarBehaviour car)
    {
        var on = new List<string>();
        if (car.GetComponent<CarLights>() is { } panel)
        {
            if (panel.emergencyLightOn) on.Add("hazard");
            else
            {
                if (panel.leftLightOn) on.Add("left");
                if (panel.rightLightOn) on.Add("right");
            }
            if (panel.frontLightOn) on.Add("head");
            return on.Count == 0 ? "none" : string.Join(' ', on);
        }
        if (car.LeftLightActive) on.Add("left");
        if (car.RightLightActive) on.Add("right");
        if (car.EmergencyActive) on.Add("hazard");
        if (car.FrontLightActive) on.Add("head");
        return on.Count == 0 ? "none" : string.Join(' ', on);
    }

    /// <summary>
    /// "none" means the car has no music player; "off" means there is one, but it is inactive or
    /// has no current clip.
    /// </summary>
    private static string Radio(CarBehaviour car)
    {
        var player = car.musicPlayer?.GetComponent<MusicPlayer>();
        if (player == null) return "none";
        return player.IsActiveAndEnabled && player.CurrentClip is { } clip ? clip.Name : "off";
    }
}
