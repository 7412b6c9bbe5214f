using System.Numerics;
using Orvik.Game.Content.City;
using Orvik.Game.Online;
using Orvik.Game.Online.Races;
using Orvik.Game.Races;
using Orvik.Game.UI;
using Orvik.Locale;
using Orvik.Platform.AI;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.UI;
using Orvik.Protocol;

namespace Orvik.Game.Content.Levels;

/// <summary>
/// The online races from the plaza on the ring's east side: a sprint up the ring and round its north-east bend to
/// the north straight, and a two-lap race round the Industrial blocks (north on the ring, west along street 6,
/// south down street 7, east along street 4 and back up the ring to the line). Both start from the plaza's
/// painted grid; the sprint's zone is the plaza's back half, the lap race's its front half.
/// </summary>
public static class OnlineRaceBuilder
{
    public const string EntryName = "RaceEntry_Online";
    public const string SprintName = "EastSprint";
    public const string LapRaceName = "IndustrialLoop";

    /// <summary>The scene views the two races' remote calls travel on.</summary>
    public const int SprintViewId = 21, LapRaceViewId = 22;

    public const int WinReward = 800, FailReward = 200, EntryFee = 250;

    /// <summary>Start places on the grid: enough for the largest room either race asks for.</summary>
    public const int GridPlaces = 4;

    private const float PlazaLength = 52f, PlazaDepth = 34f, StartLine = 40f;

    /// <summary>Where one online race is and how it runs; the city's two are made by <see cref="BuildKarsby"/>, tests make their own.</summary>
    public sealed class Site
    {
        public string RaceName = "Race";
        public RoomType Type = RoomType.SPRINT_RACE;
        public int Laps = 1;
        public int ViewId;
        public int Opponents = 1;
        public int CountDownSeconds = 5;
        public List<(Vector3 Position, Quaternion Rotation)> Grid = new();
        public List<Vector3> Route = new();
        public Vector3 FinishCentre;
        public float FinishWidth = 16f;
        public float FinishYaw;
        public Vector3 ZoneCentre;
        public Quaternion ZoneRotation = Quaternion.Identity;
        public Vector3 ZoneSize = new(20f, 4f, 20f);
    }

    public static List<RaceControllerMultiplayer> BuildKarsby(CityLevelParts parts)
    {
        var races = new List<RaceControllerMultiplayer>();
        if (!parts.City.Landmarks.TryGetValue(EntryName, out var entry)) return races;
        foreach (var site in KarsbySites(entry.Position, entry.Forward, entry.Right, new KarsbyLayout())) races.Add(Build(parts, site));
        return races;
    }

    internal static List<Site> KarsbySites(Vector3 centre, Vector3 forward, Vector3 right, KarsbyLayout layout)
    {
        var grid = new CityGrid(layout);
        var d = KarsbyRaceBuilder.Flat(forward);
        var inward = -KarsbyRaceBuilder.Flat(right);
        var corner = centre - d * (PlazaLength * 0.5f) - inward * (PlazaDepth * 0.5f);
        var places = new List<(Vector3, Quaternion)>();
        // The painted boxes, front row first: two columns, staggered.
        for (var i = 0; i < GridPlaces; i++)
        {
            int row = 2 - i / 2, col = i % 2;
            float s = 12f + row * 9f + col * 4.5f + 2.5f, u = 8f + col * 9f + 1.6f;
            places.Add((corner + d * s + inward * u + new Vector3(0f, 0.3f, 0f), MathUtil.LookRotation(d)));
        }
        var line = corner + d * StartLine;
        float ring = layout.RingEast, north = layout.RingNorth;
        const float cut = 3f;
        var back = centre - d * (PlazaLength * 0.25f);
        var front = centre + d * (PlazaLength * 0.25f);
        var zoneSize = new Vector3(PlazaDepth, 4f, PlazaLength * 0.5f);

        var sprint = new Site
        {
            RaceName = SprintName,
            Type = RoomType.SPRINT_RACE,
            Laps = 1,
            ViewId = SprintViewId,
            Grid = places,
            Route = Flat2(new Vector2[]
            {
                new(ring - 3f, line.Z + 20f), new(ring, line.Z + 200f), new(ring, north - 70f), new(ring - 2f, north - 48f),
                new(ring - 18f, north - 18f), new(ring - 48f, north - 2f), new(ring - 70f, north), new(340f, north), new(100f, north),
            }),
            FinishCentre = new Vector3(100f, 0f, north),
            FinishWidth = layout.RingWidth,
            FinishYaw = 90f,
            ZoneCentre = back + new Vector3(0f, 2f, 0f),
            ZoneRotation = MathUtil.LookRotation(d),
            ZoneSize = zoneSize,
        };
        float street6 = grid.StreetZ(6), street4 = grid.StreetZ(4), street7 = grid.StreetX(7);
        var lap = new Site
        {
            RaceName = LapRaceName,
            Type = RoomType.LAP_RACE,
            Laps = 2,
            ViewId = LapRaceViewId,
            Grid = places,
            Route = Flat2(new Vector2[]
            {
                new(ring - 3f, line.Z + 20f), new(ring, street6 - 50f), new(ring - cut, street6 - cut),
                new(grid.GridEast, street6), new(470f, street6), new(street7 + cut, street6 - cut),
                new(street7, 200f), new(street7, 134f), new(street7, 70f), new(street7 + cut, street4 + cut),
                new(470f, street4), new(grid.GridEast, street4), new(ring - cut, street4 + cut),
                new(ring, 70f), new(ring - 2f, line.Z),
            }),
            FinishCentre = new Vector3(ring, 0f, line.Z),
            FinishWidth = layout.RingWidth,
            ZoneCentre = front + new Vector3(0f, 2f, 0f),
            ZoneRotation = MathUtil.LookRotation(d),
            ZoneSize = zoneSize,
        };
        return new List<Site> { sprint, lap };
    }

    public static RaceControllerMultiplayer Build(CityLevelParts parts, Site site)
    {
        var root = new SceneObject("OnlineRace_" + site.RaceName);
        var spawns = new SceneObject("SpawnPoints", root.Transform);
        for (var i = 0; i < site.Grid.Count; i++)
        {
            var spawn = new SceneObject("Spawn" + i, spawns.Transform);
            spawn.Transform.SetPositionAndRotation(site.Grid[i].Position, site.Grid[i].Rotation);
        }
        var route = new SceneObject("Route", root.Transform).AddComponent<WaypointContainer>(w => w.Loop = true);
        foreach (var p in site.Route) route.Add(p);
        var finish = KarsbyRaceBuilder.BuildFinishLine(root, site.FinishCentre, site.FinishWidth);
        finish.Transform.Rotation = MathUtil.Euler(0f, site.FinishYaw, 0f);

        var (gui, holder) = RaceHudBuilder.Build(Math.Max(GridPlaces, site.Opponents + 1));
        var arrivals = OnlineScreens(gui, Math.Max(GridPlaces, site.Opponents + 1));
        var sun = Orvik.Platform.Rendering.RenderSettings.Sun?.Transform;
        var controller = root.AddComponent<RaceControllerMultiplayer>(c =>
        {
            c.info.raceName = site.RaceName;
            c.info.laps = site.Laps;
            c.info.winReward = WinReward;
            c.info.failReward = FailReward;
            c.info.rateCost = EntryFee;
            c.raceType = site.Type;
            c.opponentsCount = site.Opponents;
            c.countDownSeconds = site.CountDownSeconds;
            c.sceneViewId = site.ViewId;
            c.sunTransform = sun;
            c.spawnPoints = spawns.Transform;
            c.waypoints = route;
            c.finishPlane = finish;
            c.holder = holder;
            c.raceUI = gui;
            c.arrivalsText = arrivals;
            var traffic = parts.Traffic;
            // There and back: the lanes closed are those along the route, not across the city back to its start.
            var along = site.Route.Concat(Enumerable.Reverse(site.Route)).ToList();
            if (traffic != null) c.routeClosed = closed =>
            {
                if (closed) traffic.CloseLanesNear(along);
                else traffic.ReopenLanes();
            };
        });
        gui.SceneObject.AddComponent<RaceKeys>(k =>
        {
            k.gui = gui;
            k.holder = holder;
        });

        var zone = new SceneObject(site.RaceName + "Zone", root.Transform) { Layer = GameLayers.Zone };
        zone.Transform.SetPositionAndRotation(site.ZoneCentre, site.ZoneRotation);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = site.ZoneSize;
        });
        var info = zone.AddComponent<RaceInfo>(r =>
        {
            r.raceName = site.RaceName;
            r.laps = site.Laps;
        });
        info.onRaceEnter.AddListener(_ => controller.OnCarEnter());
        info.onRaceExit.AddListener(_ => controller.OnCarExit());
        // Where a driver (or a playtest's teleport) stands to be offered this race.
        var place = new SceneObject(site.RaceName + "Entry", root.Transform);
        place.Transform.SetPositionAndRotation(site.ZoneCentre with { Y = 0f }, site.ZoneRotation);
        parts.City.Landmarks[place.Name] = place.Transform;
        return controller;
    }

    /// <summary>The online prompts on the race's canvas, and beside the result the order over the line.</summary>
    private static Text OnlineScreens(RaceGUI gui, int rows)
    {
        FreeOnlineBuilder.OnlinePrompts(gui);

        // Under the reward: everyone in their order over the line, the same on every player's screen. The result
        // panel grows to hold the list, its button staying at the bottom.
        var result = gui.finishUI!.GetComponent<RectTransform>()!;
        result.SizeDelta += new Vector2(0f, 50f + rows * 28f);
        var title = HudKit.LabelAt(result.Transform, "OrderTitle", "Over the line", 20, HudKit.Top, new Vector2(0, -196), new Vector2(300, 28), bold: true, color: HudKit.DimText);
        LocalizedText.Attach(title, "online_race_order");
        var list = HudKit.LabelAt(result.Transform, "OrderList", "", 22, HudKit.Top, new Vector2(0, -214 - rows * 14), new Vector2(240, rows * 28), TextAnchor.UpperLeft);
        list.RaycastTarget = false;
        return list;
    }

    private static List<Vector3> Flat2(IEnumerable<Vector2> xz) => xz.Select(p => new Vector3(p.X, 0f, p.Y)).ToList();
}
