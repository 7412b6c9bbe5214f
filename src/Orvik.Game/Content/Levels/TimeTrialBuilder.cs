using System.Numerics;
using Orvik.Game.Content.City;
using Orvik.Game.Missions;
using Orvik.Game.Online.TimeTrial;
using Orvik.Game.Races;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Levels;

/// <summary>
/// The online coin time trial: its zone on the time-trial plaza of the ring's west side, the start places on the
/// plaza, and coins over the Old Town's streets (the district just east of the plaza), with the big coin on the
/// junction in the middle of it. Its screens are built by <see cref="TimeTrialHudBuilder"/>.
/// </summary>
public static class TimeTrialBuilder
{
    public const string EntryName = "RaceEntry_TimeTrial";

    /// <summary>Also the room's map: players of this trial meet only each other.</summary>
    public const string RaceName = "OldTownCoins";

    /// <summary>A place on the street south of the big coin, facing it: where a playtest drives in from.</summary>
    public const string ApproachName = "TimeTrial_BigCoinApproach";

    /// <summary>The trial's own view for its remote calls.</summary>
    public const int SceneViewId = 23;

    public const int CoinCount = 8;

    /// <summary>The Old Town's blocks: columns 0 to 2 from the west, rows 2 to 4 from the south.</summary>
    private const int WestStreet = 0, EastStreet = 3, SouthStreet = 2, NorthStreet = 5;

    /// <summary>Where a trial is laid out: the plaza's pose, the coins' places, the big coin and the respawn points.</summary>
    public sealed record Site(Pose Entry, IReadOnlyList<Vector3> CoinPoints, Vector3 StaticCoin, IReadOnlyList<Pose> RespawnPoints, int Coins = CoinCount)
    {
        public Pose? Approach { get; init; }
    }

    public readonly record struct Pose(Vector3 Position, Quaternion Rotation);

    /// <summary>Karsby's trial; none on a map without its plaza.</summary>
    public static TimeTrialControllerMultiplayer? Build(CityLevelParts parts)
    {
        if (!parts.City.Landmarks.TryGetValue(EntryName, out var entry)) return null;
        return Build(parts, KarsbySite(new CityGrid(new KarsbyLayout()), new Pose(entry.Position, entry.Rotation)));
    }

    /// <summary>
    /// Coin places along the middle of every Old Town street piece, kept off the centre line so they sit in a
    /// lane; the respawn points on the district's corner junctions, facing into it.
    /// </summary>
    internal static Site KarsbySite(CityGrid grid, Pose entry)
    {
        var coins = new List<Vector3>();
        var lane = grid.Layout.LaneWidth * 0.5f;
        for (var k = WestStreet; k <= EastStreet; k++)
        {
            for (var r = SouthStreet; r < NorthStreet; r++)
            {
                var side = ((k + r) & 1) == 0 ? lane : -lane;
                coins.Add(new Vector3(grid.StreetX(k) + side, 0f, (grid.StreetZ(r) + grid.StreetZ(r + 1)) * 0.5f));
            }
        }
        for (var r = SouthStreet; r <= NorthStreet; r++)
        {
            for (var k = WestStreet; k < EastStreet; k++)
            {
                var side = ((k + r) & 1) == 0 ? lane : -lane;
                coins.Add(new Vector3((grid.StreetX(k) + grid.StreetX(k + 1)) * 0.5f, 0f, grid.StreetZ(r) + side));
            }
        }
        var middle = new Vector3(grid.StreetX(2), 0f, grid.StreetZ(3));
        var respawns = new List<Pose>();
        foreach (var (k, r) in new[] { (WestStreet, SouthStreet), (EastStreet, SouthStreet), (EastStreet, NorthStreet), (WestStreet, NorthStreet) })
        {
            var at = new Vector3(grid.StreetX(k), 0.3f, grid.StreetZ(r));
            respawns.Add(new Pose(at, MathUtil.LookRotation(Vector3.Normalize((middle - at) with { Y = 0f }))));
        }
        var approach = new Pose(middle + new Vector3(lane, 0f, -40f), Quaternion.Identity);
        return new Site(entry, coins, middle, respawns) { Approach = approach };
    }

    public static TimeTrialControllerMultiplayer Build(CityLevelParts parts, Site site)
    {
        var root = new SceneObject("TimeTrial");
        root.Transform.SetPositionAndRotation(site.Entry.Position, site.Entry.Rotation);

        // Side by side across the plaza, facing along the road.
        var spawns = new SceneObject("SpawnPoints", root.Transform);
        for (var i = 0; i < 4; i++)
        {
            var point = new SceneObject("Spawn" + i, spawns.Transform);
            point.Transform.LocalPosition = new Vector3(i * 5f - 7.5f, 0.3f, -6f);
        }

        var places = new SceneObject("CoinSpawnPoints");
        foreach (var p in site.CoinPoints)
        {
            var point = new SceneObject("CoinPoint", places.Transform);
            point.Transform.Position = p + new Vector3(0f, CoinHeight, 0f);
        }
        var respawn = new SceneObject("RespawnSections");
        foreach (var pose in site.RespawnPoints)
        {
            var point = new SceneObject("Respawn", respawn.Transform);
            point.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        }

        var container = new SceneObject("Coins");
        var coinMaterial = Glow("TrialCoin", new Color(1f, 0.8f, 0.16f));
        var bigMaterial = Glow("TrialBigCoin", new Color(0.3f, 0.9f, 1f));
        var coins = new List<SceneObject>();
        for (var i = 0; i < site.Coins; i++) coins.Add(Coin(container.Transform, "Coin" + i, 1f, coinMaterial));
        var big = Coin(null, "StaticCoin", 1.6f, bigMaterial);
        big.Transform.Position = site.StaticCoin + new Vector3(0f, CoinHeight + 0.6f, 0f);

        if (site.Approach is { } near)
        {
            var marker = new SceneObject(ApproachName, root.Transform);
            marker.Transform.SetPositionAndRotation(near.Position, near.Rotation);
            parts.City.Landmarks[ApproachName] = marker.Transform;
        }

        var (gui, holder, respawnButton) = TimeTrialHudBuilder.Build();
        var controller = root.AddComponent<TimeTrialControllerMultiplayer>(c =>
        {
            c.info.raceName = RaceName;
            c.info.laps = 0;
            c.info.winReward = site.Coins * c.defaultCoinReward + c.staticCoinReward;
            c.info.rateCost = 250;
            c.sceneViewId = SceneViewId;
            c.spawnPoints = spawns.Transform;
            c.coinsSpawnPoints = places.Transform;
            c.coinsContainer = container.Transform;
            c.staticCoin = big;
            c.respawnSections = respawn.Transform;
            c.holder = holder;
            c.raceUI = gui;
            c.sunTransform = RenderSettings.Sun?.Transform;
        });
        for (var i = 0; i < coins.Count; i++)
        {
            var index = i;
            coins[i].GetComponent<TriggerInvoker>()!.enter.AddListener(() => controller.OnCoinCapture(index));
        }
        big.GetComponent<TriggerInvoker>()!.enter.AddListener(controller.OnStaticCoinCapture);
        // Stuck or on its roof: back on the nearest junction of the district.
        respawnButton.OnClick.AddListener(() => controller.OnCarRespawn(controller.NearestRespawnSection()));
        gui.SceneObject.AddComponent<RaceKeys>(k =>
        {
            k.gui = gui;
            k.holder = holder;
        });

        var zone = new SceneObject(EntryName + "Zone", root.Transform) { Layer = GameLayers.Zone };
        zone.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(24f, 4f, 24f);
        });
        var info = zone.AddComponent<RaceInfo>(r =>
        {
            r.raceName = RaceName;
            r.laps = 0;
        });
        info.onRaceEnter.AddListener(_ => controller.OnCarEnter());
        info.onRaceExit.AddListener(_ => controller.OnCarExit());
        return controller;
    }

    /// <summary>Coin centres above the road: a car's body passes through them.</summary>
    private const float CoinHeight = 1.2f;

    /// <summary>A standing coin that spins, with the pickup volume the player's car drives through; hidden until placed.</summary>
    private static SceneObject Coin(Transform? parent, string name, float radius, Material material)
    {
        var coin = new SceneObject(name, parent) { Layer = GameLayers.Zone };
        coin.AddComponent<SphereCollider>(c =>
        {
            c.Radius = radius + 1.4f;
            c.IsTrigger = true;
        });
        coin.AddComponent<TriggerInvoker>();
        coin.AddComponent<Scenes.Turntable>(t => t.degreesPerSecond = 120f);
        var face = new SceneObject("Face", coin.Transform);
        face.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        face.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().AddCylinder(Vector3.Zero, radius, radius * 0.18f, 24).Build(name + "Mesh");
            r.SharedMaterial = material;
        });
        coin.SetActive(false);
        return coin;
    }

    private static Material Glow(string name, Color color)
    {
        var m = new Material(name) { Color = color };
        m.SetColor("_EmissionColor", new Color(color.R * 0.7f, color.G * 0.7f, color.B * 0.7f));
        return m;
    }
}
