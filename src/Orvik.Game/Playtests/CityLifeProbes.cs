/*
 * Registers the city's probes and two actions, "time" and "destination", on a playtest. The local
 * functions Life() and Level() find the level's parts again for each read, so nothing is cached
 * between scenes, and a missing part mostly answers "none". The caller supplies the place lookup,
 * which lets "destination" accept the same place names as the teleport action. Numbers pass
 * through the Number overloads, so the text does not depend on the machine's culture.
 */
using System.Globalization;
using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Game.Content.Levels;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Playtests;

/// <summary>
/// Probes and actions of the living city: the clock of the day and night cycle and a jump of it, the street lamps,
/// the car's head lamps, the direction arrow, the route, the maps and the traffic signals.
/// </summary>
internal static class CityLifeProbes
{
    /// <summary>
    /// A delegate of its own because Func cannot carry out parameters; GameProbes.TryPlace fills
    /// it. A false result means the name is unknown.
    /// </summary>
    internal delegate bool PlaceLookup(string name, out Vector3 position, out Quaternion rotation);

    public static void Register(Playtest playtest, World world, PlaceLookup place)
    {
        CityLifeParts? Life() => world.FindObjectOfType<CityLifeParts>(true);
        CityLevelParts? Level() => world.FindObjectOfType<CityLevelParts>(true);

        // Hours with a decimal fraction, so half past nine in the evening reads 21.5.
        playtest.AddProbe("time", _ => Life()?.Cycle is { } c ? Number(c.TimeOfDay) : "none");
        playtest.AddProbe("daystate", _ => Life()?.Cycle is { } c ? c.currentState.ToString() : "none");
        playtest.AddProbe("daylight", _ => Life()?.Cycle is { } c ? Number(c.DaylightFactor) : "none");
        // Alive is tested before IsActiveAndEnabled, so the lamp's state is read only on entries
        // that pass it.
        playtest.AddProbe("lamps_lit", _ => Level()?.City.Root.GetComponent<Content.City.CityLighting>() is { } l
            ? Number(l.NightLights.Count(x => Component.Alive(x) && x.IsActiveAndEnabled))
            : "none");
        // The switch as the car holds it; head_lamps below counts the lights that really shine, so
        // the two can be checked against each other.
        playtest.AddProbe("head_lights", _ => Level()?.Game.carBehaviour is { } cb ? (cb.FrontLightActive ? "on" : "off") : "none");
        playtest.AddProbe("head_lamps", _ => Level()?.Game.car is { } car ? Number(LampLights(car)) : "none");
        playtest.AddProbe("arrow", args => Arrow(Life()?.Arrow, args));
        // A route needs at least two points to have a length; with fewer the answer is "none", not
        // 0.
        playtest.AddProbe("route", _ => Life()?.Path is { } p && p.Route.Count > 1 ? Number(p.RouteLength) : "none");
        playtest.AddProbe("map", _ => Life()?.MapToggle is { } m ? (m.IsOpen ? "open" : "closed") : "none");
        playtest.AddProbe("minimap", _ => Life()?.Minimap is { } m ? Number(m.MapPoint.X) + " " + Number(m.MapPoint.Y) : "none");
        playtest.AddProbe("traffic_signals", _ => Level()?.City.Signals is { } s ? Number(s.Junctions.Count) : "none");

        // Returns null for a wrong argument count, which sets it apart from "none" for a name that
        // was not found.
        playtest.AddProbe("barrier", args => args.Count == 1 ? Gate(world, args[0]) : null);
        playtest.AddProbe("tv", _ => Life()?.Screens is { } tv ? Number(tv.spriteNumber) : "none");
        playtest.AddProbe("tv_changes", _ => Life()?.Screens is { } tv ? Number(tv.Changes) : "none");
        // The sign is turned, so a texture offset of -0.25 reads as 0.25.
        playtest.AddProbe("river_flow", _ => Life()?.River?.SceneObject.GetComponent<MeshRenderer>()?.Material is { } m ? Number(-m.MainTextureOffset.Y) : "none");
        playtest.AddProbe("river_tint", _ => Life()?.River?.SceneObject.GetComponent<MeshRenderer>()?.Material is { } m ? Number(m.Color.R) : "none");
        // A sum over no activators is 0, so this one answers "0" rather than "none" outside the
        // city.
        playtest.AddProbe("world_taps", _ => Number(world.FindObjectsOfType<InteractiveObjectsActivator>(true).Sum(a => a.Interactions)));

        playtest.AddAction("time", args => JumpTime(Life(), args));
        playtest.AddAction("destination", args =>
        {
            if (Life() is not { } life) return "no city level";
            if (args.Count != 1) return "expected: destination PLACE | none";
            // Tested before the place lookup, so "none" is reserved for clearing and cannot name a
            // place.
            if (args[0] == "none")
            {
                life.ClearDestination();
                return null;
            }
            if (!place(args[0], out var at, out _)) return "unknown place " + args[0];
            life.SetDestination(at);
            return null;
        });
    }

    /// <summary>A named barrier or door: `open`, `closed` or `moving`; `none` when there is no such part.</summary>
    private static string Gate(World world, string name)
    {
        // The name must match exactly, case included, and the first object bearing it decides the
        // answer.
        foreach (var t in world.FindObjectsOfType<InteractiveTransform>(true))
        {
            if (t.SceneObject.Name != name) continue;
            return t.InProgress ? "moving" : t.IsInDefaultPosition ? "closed" : "open";
        }
        return "none";
    }

    /// <summary>`time 21:30`, `time 6` or `time +2.5` (hours forward): puts the sun there at once.</summary>
    private static string? JumpTime(CityLifeParts? life, IReadOnlyList<string> args)
    {
        if (life?.Cycle is not { } cycle) return "no day and night cycle";
        if (args.Count != 1) return "expected: time HH:MM | HOURS | +HOURS";
        var a = args[0];
        float hours;
        // A leading plus is relative to the current time; the forms below set an absolute one.
        if (a.StartsWith('+') && float.TryParse(a[1..], NumberStyles.Float, CultureInfo.InvariantCulture, out float plus)) hours = cycle.TimeOfDay + plus;
        else if (a.Contains(':'))
        {
            var parts = a.Split(':');
            // Hour 24 is let through and wraps below: 24:00 becomes 0 and 24:30 becomes 0.5.
            if (parts.Length != 2 || !int.TryParse(parts[0], out int h) || !int.TryParse(parts[1], out int m) || h < 0 || h > 24 || m < 0 || m > 59)
                return "bad time " + a;
            // Dividing by 60f keeps the fraction: 21:30 gives 21 + 0.5 = 21.5.
            hours = h + m / 60f;
        }
        else if (!float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out hours)) return "bad time " + a;
        // Wraps into one day. The remainder keeps its sign in C#, hence the added 24: -1 gives -1,
        // then 23, while "+2.5" at 23 gives 25.5, then 1.5.
        cycle.TimeOfDay = ((hours % 24f) + 24f) % 24f;
        return null;
    }

    /// <summary>
    /// Answers "none" without an arrow or a target. No argument, several, or an unknown word all
    /// fall back to the distance label.
    /// </summary>
    private static string Arrow(NavigationTransform? arrow, IReadOnlyList<string> args)
    {
        if (arrow?.Target == null) return "none";
        string what = args.Count == 1 ? args[0] : "label";
        return what switch
        {
            "bearing" => Number(arrow.Bearing),
            "distance" => Number(arrow.Distance),
            "turn" => Number(arrow.ArrowAngle),
            _ => arrow.DistanceLabel,
        };
    }

    /// <summary>Enabled spot lights on the car that shine forward: its head lamps.</summary>
    private static int LampLights(Transform car)
    {
        int n = 0;
        foreach (var l in car.SceneObject.GetComponentsInChildren<Light>())
        {
            if (l.Type == LightType.Directional || !l.IsActiveAndEnabled) continue;
            // For unit vectors a dot product above 0.5 means within 60 degrees of the car's
            // forward direction: a beam dipped by 20 degrees gives about 0.94 and counts, one
            // facing back gives -1 and does not.
            if (l.Type == LightType.Spot && Vector3.Dot(l.Transform.Forward, car.Forward) > 0.5f) n++;
        }
        return n;
    }

    /// <summary>
    /// At most three decimals with trailing zeros dropped: 3 reads "3" and 0.12345 reads "0.123".
    /// </summary>
    private static string Number(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);
}
