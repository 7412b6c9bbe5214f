using System.Globalization;
using Orvik.Game.Content;
using Orvik.Game.Content.Levels;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Game.Missions.Convoy;
using Orvik.Game.Traffic;
using Orvik.Platform.AI;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Physics;

namespace Orvik.Game.Playtests;

/// <summary>
/// The convoy escort's probes: its state, the countdown outside the convoy and the lead car's speed; and the
/// autopilot that drives the player's car behind the convoy, for runs about what the escort makes of a drive.
/// </summary>
internal static class ConvoyProbes
{
    public static void Register(Playtest playtest, World world)
    {
        ConvoyEscort? Escort() => world.FindObjectOfType<ConvoyEscort>(true);
        // "hidden", "waiting", "escorting", "outside", then "delivered" or "failed BY_TIME" / "failed CRASHED" while the result shows.
        playtest.AddProbe("convoy", _ => Escort()?.Mission is { } m ? State(m) : "none");
        playtest.AddProbe("convoy_time", _ => Escort()?.Mission is { IsStarted: true } m ? Number(m.TimeLeft) : "none");
        playtest.AddProbe("convoy_speed", _ => Escort() is { Drivers.Count: > 0 } e && e.Drivers[0].controller is { } v ? Number(v.Speed) : "none");
    }

    private static string State(TupleMissionController m)
    {
        if (!m.SceneObject.ActiveInHierarchy) return "hidden";
        if (m.IsStarted) return m.OutOfCortage ? "outside" : "escorting";
        if (m.successUI.ActiveSelf) return "delivered";
        if (m.failUI.ActiveSelf && m.LastFailReason is { } reason) return "failed " + reason;
        return "waiting";
    }

    /// <summary>With an escort running, the computer drives the player's car behind the convoy (on) or gives it back (off); null when done.</summary>
    public static string? Autopilot(World world, bool on)
    {
        var escort = world.FindObjectOfType<ConvoyEscort>(true);
        var game = world.FindObjectOfType<GameController3>();
        if (escort == null || !escort.Mission.IsStarted || game?.car is not { } car) return "no race or convoy to drive in";
        var ai = car.GetComponent<TrafficAICarController>();
        if (ai == null)
        {
            var route = new SceneObject("AutopilotRoute", escort.Transform).AddComponent<WaypointContainer>(w => w.Loop = false);
            foreach (var p in escort.RouteBehind) route.Add(p);
            ai = car.SceneObject.AddComponent<TrafficAICarController>(a =>
            {
                a.waypointsContainer = route;
                a.nextWaypointPassRadius = 8f;
                a.resetTime = 60f;
                ConvoyEscortBuilder.KeepFormation(a);
            });
            // Its rays see only straight ahead: it also closes up on the last car by the gap to it, merging or not.
            var last = escort.Drivers[^1];
            ai.InputsReady += d =>
            {
                var gap = last.Transform.Position - d.Transform.Position;
                gap.Y = 0f;
                float allowed = MathF.Max(0f, last.Speed + 0.5f * (gap.Length() - KeptBehind));
                if (d.Speed <= allowed) return;
                d.MotorInput = 0f;
                d.BrakeInput = Math.Clamp((d.Speed - allowed) / 3f, d.BrakeInput, 1f);
            };
        }
        ai.Enabled = on;
        if (on)
        {
            ai.Reset();
            ai.MaximumSpeed = CatchUpSpeed;
            ai.ObstacleMask = LayerMask.Of(GameLayers.Car, GameLayers.Traffic);
        }
        if (car.GetComponent<VehicleStandardInput>() is { } input) input.Enabled = !on;
        return null;
    }

    /// <summary>Metres the autopilot keeps between the player's car and the convoy's last car.</summary>
    private const float KeptBehind = 14f;

    /// <summary>How fast the autopilot may drive to catch the convoy up, m/s.</summary>
    private const float CatchUpSpeed = 24f;

    private static string Number(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
