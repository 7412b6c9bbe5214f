using System.Globalization;
using System.Numerics;
using System.Text;
using Orvik.Game.Audio;
using Orvik.Game.Content.Cars;
using Orvik.Game.Content.City;
using Orvik.Game.Content.Levels;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Physics;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Playtests;

/// <summary>
/// The probes a playtest reads and the actions it takes in the running game: what a player sees (scene, purse,
/// fuel, speed, labels) and the shortcuts a tester needs (teleport, clock, money).
/// </summary>
public sealed partial class GameProbes
{
    private readonly World world;
    private readonly List<string> events = new();
    private TimeSpan clockOffset;
    private Vector3? mark;

    private GameProbes(World world) => this.world = world;

    /// <summary>
    /// Registers every probe and action on the world's playtest. The calendar starts at <paramref name="start"/>
    /// (default: now) and moves with the game's real time, so a run on the fixed clock sees the same dates each time.
    /// </summary>
    public static void Register(Playtest playtest, World world, DateTime? start = null)
    {
        var p = new GameProbes(world);
        var from = start ?? WallClock.UtcNow;
        world.GetSystem<WallClockSource>().Source = () => from.AddSeconds(world.Time.RealTime) + p.clockOffset;
        var previous = FreerideServices.AnalyticsSink;
        FreerideServices.AnalyticsSink = name =>
        {
            p.events.Add(name);
            previous?.Invoke(name);
        };

        playtest.AddProbe("scene", _ => world.ActiveScene.Name);
        playtest.AddProbe("money", _ => Number(PlayerMoney.Decode(Prefs.GetString(PlayerMoney.MONEY_PREFS_TAG, PlayerMoney.Encode(0)))));
        playtest.AddProbe("fuel", _ => p.Game?.gasoline is { } g ? Number(g.gasoline) : "none");
        playtest.AddProbe("speed", _ => Number((p.Game?.speed ?? 0f) * 3.6f));
        playtest.AddProbe("car", _ => p.Game?.car?.SceneObject.SourceTemplate?.Name ?? "none");
        playtest.AddProbe("on_foot", _ => p.Game is { } g ? (!g.playerInCar ? "true" : "false") : "false");
        playtest.AddProbe("position", _ => p.Player() is { } t ? Number(t.Position.X) + " " + Number(t.Position.Z) : null);
        playtest.AddProbe("near", args => p.Near(args));
        playtest.AddProbe("ui", _ => p.VisibleText());
        playtest.AddProbe("event", _ => string.Join(' ', p.events));
        playtest.AddProbe("pref", args => args.Count == 1 ? Pref(args[0]) : null);
        playtest.AddProbe("fps", _ => Number(p.Fps()));
        playtest.AddProbe("camera_mode", _ => p.Game?.cameraController?.Mode.ToString() ?? "none");
        playtest.AddProbe("camera_fov", _ => p.Game?.cameraController is { } c ? Number(c.FieldOfView) : null);
        playtest.AddProbe("camera_facing", _ => p.CameraFacing());
        playtest.AddProbe("reverse_lights", _ => p.Game?.car?.SceneObject.GetComponent<CarBehaviour>()?.reverseLight is { } l ? (l.Enabled ? "on" : "off") : "none");
        playtest.AddProbe("side", args => p.Side(args));
        playtest.AddProbe("damage", _ => p.Game?.vehicleController is { } v ? Number(v.Damage) : "none");
        playtest.AddProbe("dents", _ => p.Game?.car?.GetComponent<BodyDents>() is { } d ? Number(d.DentCount) : "none");
        playtest.AddProbe("crash_sounds", _ => p.Game?.car?.GetComponent<VehicleAudioExt>() is { } c ? Number(c.ImpactsPlayed) : "none");
        playtest.AddProbe("props_moved", _ => p.Level?.City?.Props is { } f ? Number(f.KnockedTotal) : "none");
        playtest.AddProbe("knocked_light_shift", _ => p.Level?.City?.Props is { } f ? Number(f.CarriedLightShift()) : "none");
        playtest.AddProbe("props_live", _ => p.Level?.City?.Props is { } f ? Number(f.LiveCount) : "none");
        AnalyticsProbes.Register(playtest, world);

        // ---- settings and controls
        playtest.AddProbe("binding", args => args.Count == 1 && Enum.TryParse<InputAction>(args[0], out var action)
            ? string.Join(' ', KeyMap.Of(world).Bindings(action))
            : null);
        playtest.AddProbe("pads", _ => world.FindObjectOfType<CityLevelParts>(true)?.Hud.Driving is { } d
            ? (d.TouchPads.ActiveInHierarchy ? "shown" : "hidden")
            : "none");

        playtest.AddProbe("garage", _ => p.GaragePlaces());
        playtest.AddProbe("tuning", args => p.Tuning(args));
        playtest.AddProbe("nozzles", _ => p.Level is { } l ? string.Join(' ', l.Stations.Select(s => s.Name + ":" + (s.IsPistolThrown ? "torn off" : "at pump"))) : "none");
        playtest.AddProbe("service", _ => p.Level?.Service is { } sv ? (sv.Controller.IsInside ? "in " + sv.Ui.Current : "out") : "none");
        playtest.AddProbe("delivery", args => p.Delivery(args));
        playtest.AddProbe("heading", args => p.Heading(args));
        playtest.AddProbe("surface", _ => p.Surface());
        playtest.AddProbe("since_mark", _ => p.SinceMark());
        CarDetailProbes.Register(playtest, world);

        playtest.AddAction("teleport", args => p.Teleport(args[0]));
        playtest.AddAction("clock", args =>
        {
            p.clockOffset += TimeSpan.FromSeconds(double.Parse(args[0][1..], NumberStyles.Float, CultureInfo.InvariantCulture));
            return null;
        });
        playtest.AddAction("mark", _ =>
        {
            if (p.Player() is not { } t) return "nothing to mark: no car or walker";
            p.mark = t.Position;
            return null;
        });
        playtest.AddAction("money", args => p.SetMoney(int.Parse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture)));
        playtest.AddAction("damage", args => p.SetDamage(args.Count == 1 ? args[0] : ""));

        GarageProbes.Register(playtest, world);
        RegisterMissions(playtest, p);
        ConvoyProbes.Register(playtest, world);
        CityLifeProbes.Register(playtest, world, p.TryPlace);
        p.RegisterAdsAndActions(playtest);
        OnlineProbes.Register(playtest, world);
        TimeTrialProbes.Register(playtest, world);
        RegisterRaces(playtest, world);
    }

    /// <summary>
    /// Races: the state of the city race or of the race scene, the player's place and lap, the traffic around;
    /// and "autopilot on|off", the computer driving the player's car in a race (a run that checks what follows the drive).
    /// </summary>
    private static void RegisterRaces(Playtest playtest, World world)
    {
        Orvik.Game.Races.RaceController? City() => world.FindObjectOfType<CityLevelParts>(true)?.AiRace;
        Orvik.Game.Races.GameController? Track() => world.FindObjectOfType<Orvik.Game.Races.GameController>();
        playtest.AddProbe("race", _ => Track()?.State.ToString() ?? City()?.State.ToString() ?? "none");
        playtest.AddProbe("race_place", _ => Track() is { } t
            ? Number(t.PlayerCar?.GetComponent<Orvik.Game.Races.Leaderboard.PositionHolder>()?.Position ?? 0)
            : City() is { Players.Count: > 0 } c ? Number(c.PlayerPosition + 1) : "none");
        playtest.AddProbe("race_lap", _ => Track()?.PlayerCar?.GetComponent<Orvik.Game.Traffic.TrafficAICarController>() is { } a
            ? Number(a.lap)
            : City() is { Players.Count: > 0 } c && c.Players[0].aiController is { } ai ? Number(ai.lap) : "none");
        playtest.AddProbe("traffic", _ => world.FindObjectOfType<CityLevelParts>(true)?.Traffic is { } t
            ? Number(t.Cars.Count(c => c.SceneObject.ActiveSelf))
            : "none");
        playtest.AddAction("traffic", args =>
        {
            var manager = world.FindObjectOfType<CityLevelParts>(true)?.Traffic;
            if (manager == null) return "no traffic on this map";
            // "here" spreads the cars afresh round where the player now is (after a teleport).
            if (args.Count == 1 && args[0] == "here")
            {
                manager.Populate();
                return null;
            }
            manager.SceneObject.SetActive(args.Count == 1 && args[0] == "on");
            return null;
        });
        playtest.AddAction("autopilot", args =>
        {
            var ai = Track()?.PlayerCar?.GetComponent<Orvik.Game.Traffic.TrafficAICarController>() ??
                     (City() is { Players.Count: > 0 } c ? c.Players[0].aiController : null) ??
                     OnlineRaceProbes.LocalRacer(world);
            bool on = args.Count == 1 && args[0] == "on";
            if (ai == null) return ConvoyProbes.Autopilot(world, on);
            ai.controlledByUser = !on;
            ai.ObstacleMask = on ? LayerMask.Of(Orvik.Game.Content.GameLayers.Car, Orvik.Game.Content.GameLayers.Traffic) : LayerMask.Nothing;
            var input = ai.SceneObject.GetComponent<VehicleStandardInput>();
            if (input != null) input.Enabled = !on;
            return null;
        });
    }

    private GameController3? Game => world.FindObjectOfType<GameController3>();

    /// <summary>One value of the driven car's tuning (wheel, spoiler, hood, color, engine, suspension, brakes, tires), or all of it as text.</summary>
    private string? Tuning(IReadOnlyList<string> args)
    {
        var t = Game?.car?.SceneObject.GetComponent<CarTuningController>();
        if (t == null) return "none";
        if (args.Count == 0) return t.SerrializeTuningState();
        int? value = args[0].ToLowerInvariant() switch
        {
            "wheel" => t.WheelIndex,
            "spoiler" => t.SpoilerIndex,
            "hood" => t.HoodIndex,
            "color" => t.ColorIndex,
            "engine" => t.Engine,
            "suspension" => t.Suspension,
            "brakes" => t.Brakes,
            "tires" => t.Tires,
            _ => null,
        };
        return value is { } v ? Number(v) : null;
    }

    /// <summary>The stored garage places: "0:Kestrel 1:Marlow", in place order.</summary>
    private string GaragePlaces()
    {
        var owned = new List<(int Place, string Name)>();
        foreach (var car in Level?.Cars ?? new List<SceneObject>())
        {
            if (car.GetComponent<GarageHolder>() is { } h && h.Position != -1 && car.GetComponent<CarDataHolder>() is { } d)
                owned.Add((h.Position, d.carName));
        }
        return owned.Count == 0 ? "none" : string.Join(' ', owned.OrderBy(o => o.Place).Select(o => o.Place + ":" + o.Name));
    }

    /// <summary>A car's delivery: "on sale", "due in 419" (whole seconds), "delivered", or "none" (not at the dealership).</summary>
    private string? Delivery(IReadOnlyList<string> args)
    {
        if (args.Count != 1) return null;
        var salon = Level?.Dealership?.Cars.FirstOrDefault(c => c.carName.Equals(args[0], StringComparison.OrdinalIgnoreCase));
        if (salon == null) return "none";
        if (salon.IsDelivered) return "delivered";
        if (!salon.IsBought) return "on sale";
        return "due in " + ((int)MathF.Max(salon.timer, 0f)).ToString(CultureInfo.InvariantCulture);
    }

    private CityLevelParts? Level => world.FindObjectOfType<CityLevelParts>(true);

    /// <summary>The driven car, or the walker when the player is on foot.</summary>
    private Transform? Player()
    {
        var game = Game;
        if (game == null) return null;
        if (game.playerInCar) return game.car;
        return game.fpsPlayer?.Transform;
    }

    private string? Near(IReadOnlyList<string> args)
    {
        if (args.Count != 1 || Player() is not { } player) return null;
        if (!TryPlace(args[0], out var at, out _)) return null;
        var d = player.Position - at;
        return Number(MathF.Sqrt(d.X * d.X + d.Z * d.Z));
    }

    /// <summary>The places a playtest can name: the map's landmarks and gas stations, and the garage bays Bay1, Bay2...</summary>
    public IEnumerable<string> PlaceNames()
    {
        var map = Level?.City;
        if (map == null) yield break;
        foreach (var name in map.Landmarks.Keys) yield return name;
        for (int i = 0; i < (map.Garage?.Places.Count ?? 0); i++) yield return "Bay" + (i + 1);
    }

    internal bool TryPlace(string name, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        var map = Level?.City;
        if (map == null) return false;
        if (name.StartsWith("Bay", StringComparison.OrdinalIgnoreCase) &&
            int.TryParse(name[3..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int bay) &&
            map.Garage != null && bay >= 1 && bay <= map.Garage.Places.Count)
        {
            var place = map.Garage.Places[bay - 1];
            position = place.Position;
            rotation = place.Rotation;
            return true;
        }
        // By a car's driver door, where a walker steps in: Door_Marlow.
        if (name.StartsWith("Door_", StringComparison.OrdinalIgnoreCase) &&
            Level?.Cars.FirstOrDefault(c => c.GetComponent<CarDataHolder>()?.carName.Equals(name[5..], StringComparison.OrdinalIgnoreCase) == true) is { } car &&
            car.GetComponentInChildren<CarEntryZone>(true) is { } door)
        {
            // A step back from the door, facing it: the car's side square ahead, its door in sight.
            var right = car.Transform.Right;
            var towards = Vector3.Dot(car.Transform.Position - door.Transform.Position, right) >= 0f ? right : -right;
            position = door.Transform.Position - new Vector3(0f, 1f, 0f) - towards * 0.7f;
            rotation = MathUtil.LookRotation(towards, Vector3.UnitY);
            return true;
        }
        var station = map.GasStations.FirstOrDefault(s => s.Root.Name == name);
        if (station != null)
        {
            // The lane by the pump, not the middle of the forecourt roof.
            position = station.ZoneCenter;
            rotation = station.Root.Transform.Rotation;
            return true;
        }
        if (!map.Landmarks.TryGetValue(name, out var t)) return false;
        position = t.Position;
        rotation = t.Rotation;
        return true;
    }

    /// <summary>
    /// The car's (or walker's) heading on the ground plane, degrees clockwise from north (90 east), 0..360; given a
    /// centre, within 180° of it, so a turn through north reads on without a jump.
    /// </summary>
    private string? Heading(IReadOnlyList<string> args)
    {
        if (Player() is not { } t) return null;
        float centre = 0f;
        if (args.Count == 1 && !float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out centre)) return null;
        if (args.Count > 1) return null;
        var f = t.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-6f) return null;
        float deg = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        if (args.Count == 0) return Number(deg < 0f ? deg + 360f : deg);
        while (deg > centre + 180f) deg -= 360f;
        while (deg <= centre - 180f) deg += 360f;
        return Number(deg);
    }

    /// <summary>The surfaces under the driven car's wheels, each kind once in wheel order (`Grass`, `Hard Kerb`), `none` when airborne.</summary>
    private string? Surface()
    {
        if (Game?.vehicleController is not { } car) return null;
        var seen = new List<string>();
        foreach (var w in car.Wheels)
        {
            if (!w.IsGrounded) continue;
            string name = (w.Surface ?? GroundSurface.Hard).ToString();
            if (!seen.Contains(name)) seen.Add(name);
        }
        return seen.Count == 0 ? "none" : string.Join(' ', seen);
    }

    /// <summary>Metres on the ground plane from where the last `mark` action found the car or walker.</summary>
    private string? SinceMark()
    {
        if (mark is not { } m || Player() is not { } t) return null;
        var d = t.Position - m;
        return Number(MathF.Sqrt(d.X * d.X + d.Z * d.Z));
    }

    /// <summary>Degrees between the camera's heading and the driven car's, on the ground plane: 0 looks the car's way, 180 back.</summary>
    private string? CameraFacing()
    {
        var game = Game;
        if (game?.cameraController is not { } camera || game.car is not { } car) return null;
        var a = camera.Transform.Forward;
        var b = car.Forward;
        a.Y = 0f;
        b.Y = 0f;
        if (a.LengthSquared() < 1e-6f || b.LengthSquared() < 1e-6f) return null;
        return Number(MathUtil.Angle(a, b));
    }

    private string? Teleport(string name)
    {
        var game = Game;
        if (game == null) return "no free ride running in " + world.ActiveScene.Name;
        if (!TryPlace(name, out var position, out var rotation))
            return "no place " + name + " (places: " + string.Join(", ", PlaceNames().Order()) + ")";
        var flat = Vector3.Transform(Vector3.UnitZ, rotation);
        flat.Y = 0f;
        var facing = flat.LengthSquared() > 1e-6f ? MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY) : Quaternion.Identity;
        if (game.playerInCar && game.vehicleController is { } vehicle)
        {
            var body = vehicle.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.Teleport(position + new Vector3(0f, 1f, 0f), facing);
                body.ResetVelocities();
            }
            else vehicle.Transform.SetPositionAndRotation(position + new Vector3(0f, 1f, 0f), facing);
            vehicle.ResetVehicle();
            // A player arriving somewhere sees the car from behind at once, not the camera sweeping in from the old place.
            game.cameraController?.Snap();
            return null;
        }
        if (game.fpsPlayer is { } walker)
        {
            walker.FaceAlong(facing);
            if (walker.motor != null) walker.motor.Teleport(position);
            else walker.Transform.Position = position;
            return null;
        }
        return "neither a car nor a walker to move";
    }

    /// <summary>Metres from a place's line to the car or walker, to the place's right (negative: to its left).</summary>
    private string? Side(IReadOnlyList<string> args)
    {
        if (args.Count != 1 || Player() is not { } player) return null;
        if (!TryPlace(args[0], out var at, out var rotation)) return null;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        right.Y = 0f;
        if (right.LengthSquared() < 1e-6f) return null;
        return Number(Vector3.Dot(player.Position - at, Vector3.Normalize(right)));
    }

    private string? SetDamage(string value)
    {
        var game = Game;
        if (game == null) return "no free ride running in " + world.ActiveScene.Name;
        if (value is not ("on" or "off")) return "damage takes on or off, not " + value;
        game.SetCarDamage(value == "on");
        return null;
    }

    private string? SetMoney(int amount)
    {
        var purse = world.FindObjectOfType<PlayerMoney>();
        if (purse != null)
        {
            purse.AddMoney(amount - purse.Money, false);
            purse.SaveMoney();
            return null;
        }
        // No purse in this scene: store the balance with its signature, as the purse does.
        Prefs.SetString(PlayerMoney.MONEY_PREFS_TAG, PlayerMoney.Encode(amount));
        Prefs.SetString(Utilities.moneyVerifyField, Utilities.Md5Sum(amount.ToString(CultureInfo.InvariantCulture)));
        return null;
    }

    private static string Pref(string key)
    {
        if (!Prefs.HasKey(key)) return "none";
        // The store keeps one kind per key; read it through the kind that round-trips.
        string s = Prefs.GetString(key, "\u0000");
        if (s != "\u0000") return s;
        int i = Prefs.GetInt(key, int.MinValue);
        if (i != int.MinValue) return Number(i);
        return Number(Prefs.GetFloat(key, float.NaN));
    }

    private string VisibleText()
    {
        var sb = new StringBuilder();
        foreach (var text in world.FindObjectsOfType<Text>())
        {
            if (string.IsNullOrWhiteSpace(text.Value) || !Shown(text)) continue;
            if (sb.Length > 0) sb.Append(" | ");
            sb.Append(text.Value.Replace('\n', ' '));
        }
        return sb.ToString();
    }

    /// <summary>Hidden by a fully transparent group counts as not shown.</summary>
    private static bool Shown(Text text)
    {
        for (var t = text.Transform; t != null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group != null && group.Enabled && group.Alpha <= 0.01f) return false;
        }
        return true;
    }

    /// <summary>Frames per second of real time since the world started, so one slow frame does not swing it.</summary>
    private float Fps()
    {
        double real = world.Time.RealTime;
        return real > 0 ? (float)(world.Time.FrameCount / real) : 0f;
    }

    private static string Number(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);
}
