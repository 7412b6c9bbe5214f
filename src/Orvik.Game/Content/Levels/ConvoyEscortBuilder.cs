using System.Globalization;
using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Game.Content.City;
using Orvik.Game.Freeride;
using Orvik.Game.Missions;
using Orvik.Game.Missions.Convoy;
using Orvik.Game.Props;
using Orvik.Game.Scenes;
using Orvik.Game.Traffic;
using Orvik.Game.UI;
using Orvik.Locale;
using Orvik.Platform.AI;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Content.Levels;

/// <summary>The convoy escort as the level built it: for playtest probes and tools.</summary>
public sealed class ConvoyEscort : Component
{
    public TupleMissionController Mission { get; internal set; } = null!;

    public List<TrafficAICarController> Drivers { get; } = new();

    /// <summary>The way a car behind the convoy takes, stopping where the last car stops, one place further back.</summary>
    public List<Vector3> RouteBehind { get; internal set; } = new();
}

/// <summary>
/// The convoy escort from the Industrial gate to the harbour: three cars parked with their hazard lights on wait
/// in the parking strip south of the start place; stopping in the start zone sets them off south down that street
/// and east along the southmost one to the destination, where they stop one behind the other.
/// </summary>
public static class ConvoyEscortBuilder
{
    public const string StartName = "ConvoyStart";
    public const string EndName = "ConvoyEnd";
    public const int Reward = 800;
    public const string StatisticsId = "convoy";

    /// <summary>Car templates of the convoy, front to back: a SUV, the van, a SUV.</summary>
    private static readonly int[] CarIds = { 3, 4, 3 };

    /// <summary>Metres between the cars, origin to origin, parked and at the destination.</summary>
    public const float Spacing = 12f;

    /// <summary>The convoy's pace, m/s; the cars behind may close up a little faster.</summary>
    public const float LeadSpeed = 12f;

    public const float FollowerSpeed = 13.5f;

    /// <summary>From the start place to the last parked car, m.</summary>
    private const float ParkedBehindStart = 20f;

    /// <summary>The player's car must be this slow in the start zone to start, m/s.</summary>
    private const float StartSpeed = 1f;

    /// <summary>The results stay this long on screen; then the convoy rests before it can be escorted again.</summary>
    private const float ResultShown = 5f;

    /// <summary>The zone round the convoy: both lanes and the kerbs, long enough for a car close behind.</summary>
    private static readonly Vector3 ZoneSize = new(22f, 4f, 90f);

    /// <summary>The destination: the quay's street and the promenade beside it, where the convoy stops.</summary>
    private static readonly Vector3 GoalSize = new(64f, 6f, 44f);

    private const float GoalNorthOfPlace = 10f;

    private static readonly Color PadColor = new(1f, 0.62f, 0.12f, 0.45f);
    private static readonly Color ZoneColor = new(0.3f, 0.7f, 1f, 0.2f);
    private static readonly Color GoalColor = new(0.2f, 0.85f, 0.4f, 0.3f);
    private static readonly Color ArrowColor = new(1f, 0.75f, 0.1f, 1f);

    /// <summary>Where the cars park and the way each drives, for a start and a destination on the grid.</summary>
    internal sealed record Plan(List<(Vector3 At, Quaternion Rotation)> Parked, List<List<Vector3>> Routes);

    /// <summary>
    /// The convoy's plan: parked in the strip on the right of the start street, front car furthest on; the route keeps
    /// to the right lane down the start street, turns onto the southmost street and runs on to the destination,
    /// each car stopping <see cref="Spacing"/> behind the one ahead. Route <paramref name="cars"/> is the place behind.
    /// </summary>
    internal static Plan MakePlan(KarsbyLayout layout, Vector3 start, Vector3 end, int cars)
    {
        var grid = new CityGrid(layout);
        int street = 0;
        for (int k = 0; k <= layout.BlocksX; k++)
        {
            if (MathF.Abs(grid.StreetX(k) - start.X) < MathF.Abs(grid.StreetX(street) - start.X)) street = k;
        }
        float half = layout.LaneWidth * 0.5f;
        float laneX = grid.StreetX(street) - half;
        float stripX = grid.StreetX(street) - (layout.LaneWidth + grid.HalfStreet) * 0.5f;
        float quayZ = grid.StreetZ(0) - half;
        var south = MathUtil.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        float lastZ = start.Z - ParkedBehindStart;
        var parked = new List<(Vector3, Quaternion)>();
        for (int i = 0; i < cars; i++) parked.Add((new Vector3(stripX, 0.05f, lastZ - Spacing * (cars - 1 - i)), south));
        float intoLaneZ = lastZ - Spacing * (cars - 1) - 25f;
        var routes = new List<List<Vector3>>();
        for (int i = 0; i <= cars; i++)
        {
            float stopX = end.X + Spacing * (cars - 1 - i);
            routes.Add(new List<Vector3> { new(laneX, 0f, intoLaneZ), new(laneX, 0f, quayZ), new(stopX, 0f, quayZ) });
        }
        return new Plan(parked, routes);
    }

    public static ConvoyEscort? Build(CityLevelParts parts)
    {
        var map = parts.City;
        if (!map.Landmarks.TryGetValue(StartName, out var start) || !map.Landmarks.TryGetValue(EndName, out var end))
        {
            Log.Info("Level : the city has no " + StartName + " and " + EndName + " places; no convoy.");
            return null;
        }
        var templates = OrvikResources.Cars.GetAll();
        if (templates.Length == 0)
        {
            Log.Warning("Level : no car templates for the convoy.");
            return null;
        }
        var plan = MakePlan(map.Layout ?? new KarsbyLayout(), start.Position, end.Position, CarIds.Length);

        var root = new SceneObject("ConvoyEscort");
        root.AddComponent<CoroutineHost>();
        var escort = root.AddComponent<ConvoyEscort>();
        escort.RouteBehind = plan.Routes[^1];
        var obj = new SceneObject("Convoy", root.Transform);

        var cars = new List<CarBehaviour>();
        for (int i = 0; i < CarIds.Length; i++)
        {
            var car = Races.RaceController.PlainCopy(templates[CarIds[i] % templates.Length]);
            car.Name = "Convoy_" + (i + 1);
            car.Transform.SetParent(obj.Transform);
            var (at, rotation) = plan.Parked[i];
            if (car.GetComponent<Rigidbody>() is { } rb) rb.Teleport(at, rotation);
            else car.Transform.SetPositionAndRotation(at, rotation);
            if (car.GetComponent<VehiclePhysics>() is { } vehicle) vehicle.DamageEnabled = false;
            if (car.GetComponent<Gasoline>() is { } fuel) fuel.Enabled = false;
            var route = new SceneObject("Route", obj.Transform).AddComponent<WaypointContainer>(w => w.Loop = false);
            foreach (var p in plan.Routes[i]) route.Add(p);
            var ai = car.AddComponent<TrafficAICarController>(a =>
            {
                a.waypointsContainer = route;
                a.nextWaypointPassRadius = 8f;
                a.ObstacleMask = LayerMask.Of(GameLayers.Car, GameLayers.Traffic);
                // Held up behind the car in front is no reason to be put back on the route.
                a.resetTime = 60f;
                KeepFormation(a);
            });
            ai.Enabled = false;
            escort.Drivers.Add(ai);
            CrashSensor(car);
            if (car.GetComponent<CarBehaviour>() is { } behaviour) cars.Add(behaviour);
        }

        var startZone = MissionSitesBuilder.Zone(obj, "ConvoyStartZone", start.Position, start.Rotation, new Vector3(10f, 4f, 10f), PadColor, 0.06f);
        MissionSitesBuilder.Sign(startZone, new Vector3(0f, 4.2f, 0f), Texts.Sign, PadColor);

        var goalAt = end.Position + new Vector3(0f, 0f, GoalNorthOfPlace);
        var goal = MissionSitesBuilder.Zone(obj, "ConvoyDestination", goalAt, Quaternion.Identity, GoalSize, GoalColor, 8f);
        var goalDetector = goal.SceneObject.AddComponent<CollisionDetector>(d => d.tagName = Constants.PLAYER_TAG);
        MissionSitesBuilder.Sign(goal, new Vector3(0f, 9f, 0f), Texts.GoalSign, GoalColor);

        var zone = BuildZone(obj, cars);
        var indicator = BuildIndicator(obj);
        var gui = BuildHud(parts.Hud.Canvas.Transform);

        var mission = obj.AddComponent<TupleMissionController>(m =>
        {
            m.cars = cars;
            m.distanceGUI = gui.Distance.SceneObject;
            m.distanceText = gui.Distance;
            m.targetIndicator = indicator;
            m.targetIndicatorGUI = gui.Back;
            m.outOfCortageText = gui.Seconds;
            m.startTrigger = startZone.SceneObject;
            m.endTrigger = goal.SceneObject;
            m.colliderGroup = zone;
            m.missionUI = gui.Mission;
            m.successUI = gui.Success;
            m.failUI = gui.Fail;
            m.failReasonText = gui.Reason;
        });
        escort.Mission = mission;
        void TextsOfLanguage()
        {
            mission.failedByTimeText = LangManager.Text(Texts.LostConvoy, mission.failedByTimeText);
            mission.failedByCrashText = LangManager.Text(Texts.Crashed, mission.failedByCrashText);
            mission.metresFormat = LangManager.Text(Texts.Metres, mission.metresFormat);
            mission.kilometresFormat = LangManager.Text(Texts.Kilometres, mission.kilometresFormat);
            mission.secondsFormat = LangManager.Text(Texts.Seconds, mission.secondsFormat);
        }
        TextsOfLanguage();
        LangManager.onLanguageChanged += _ => TextsOfLanguage();

        MissionSitesBuilder.StartWhenStopped(startZone, parts.Game, StartSpeed, () => mission.IsStarted, mission.OnMissionStart);
        mission.onMissionStarted.AddListener(() =>
        {
            // Reset gives a driver the car's top speed: the convoy keeps its own pace, the cars behind close up.
            for (int i = 0; i < escort.Drivers.Count; i++) escort.Drivers[i].MaximumSpeed = i == 0 ? LeadSpeed : FollowerSpeed;
            Log.Info("Convoy : set off.");
        });
        mission.onMissionComplete.AddListener(() => parts.Money.AddMoney(Reward));
        mission.onMissionComplete.AddListener(() => parts.Missions.Statistics?.OnMissionComplete(StatisticsId));
        mission.onMissionComplete.AddListener(() => Log.Info("Convoy : delivered."));
        mission.onMissionFailed.AddListener(reason => Log.Info("Convoy : failed, " + reason + "."));
        // The result stays a while, then the convoy rests before it can be escorted again.
        var host = root.GetComponent<CoroutineHost>()!;
        void RestAfterResult() => host.Invoke(mission.OnMakeMissionInactive, ResultShown);
        mission.onMissionComplete.AddListener(RestAfterResult);
        mission.onMissionFailed.AddListener(_ => RestAfterResult());
        return escort;
    }

    /// <summary>Looks less far ahead and brakes harder than street traffic, so the cars keep close behind each other.</summary>
    internal static void KeepFormation(AiDriver driver)
    {
        driver.ObstacleDistance = 10f;
        driver.BrakingDeceleration = 8f;
    }

    /// <summary>A sensor a little larger than the car's lower body: the player's car touching it has hit the convoy.</summary>
    private static void CrashSensor(SceneObject car)
    {
        var body = car.GetComponentsInChildren<BoxCollider>().FirstOrDefault(c => !c.IsTrigger);
        var center = body?.Center ?? new Vector3(0f, 0.7f, 0f);
        var size = body?.Size ?? new Vector3(1.9f, 0.8f, 4.5f);
        var sensor = new SceneObject("CrashSensor", car.Transform) { Layer = car.Layer };
        if (body != null) sensor.Transform.SetPositionAndRotation(body.Transform.Position, body.Transform.Rotation);
        sensor.AddComponent<BoxCollider>(c =>
        {
            c.Center = center;
            c.Size = size + new Vector3(0.5f, 0.3f, 0.6f);
            c.IsTrigger = true;
        });
        sensor.AddComponent<CollisionDetector>(d => d.tagName = Constants.PLAYER_TAG);
    }

    /// <summary>The zone over the convoy: a sensor moved with the cars, seen (while the player is outside it) as a glowing box.</summary>
    private static ColliderGroup BuildZone(SceneObject parent, List<CarBehaviour> cars)
    {
        var obj = new SceneObject("ConvoyZone", parent.Transform) { Layer = GameLayers.Zone };
        obj.AddComponent<Rigidbody>(b =>
        {
            b.IsKinematic = true;
            b.UseGravity = false;
        });
        obj.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0f, ZoneSize.Y * 0.5f, 0f);
            c.Size = ZoneSize;
            c.IsTrigger = true;
        });
        obj.AddComponent<CollisionDetector>(d => d.tagName = Constants.PLAYER_TAG);
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().AddBox(new Vector3(0f, 1.2f, 0f), new Vector3(ZoneSize.X, 2.4f, ZoneSize.Z)).Build("ConvoyZone");
            r.SharedMaterial = new Material("ConvoyZone", Material.UnlitShader) { Color = ZoneColor, IsTransparent = true, DoubleSided = true };
        });
        obj.AddComponent<ConvoyZoneFollower>(f => f.cars = cars);
        return obj.AddComponent<ColliderGroup>();
    }

    /// <summary>An arrow over the player that turns towards the convoy.</summary>
    private static SceneObject BuildIndicator(SceneObject parent)
    {
        var obj = new SceneObject("ConvoyIndicator", parent.Transform) { Layer = GameLayers.Zone };
        obj.AddComponent<PlayerMarkerFollower>(f => f.height = 2.4f);
        var arrow = new SceneObject("Arrow", obj.Transform) { Layer = GameLayers.Zone };
        arrow.AddComponent<MeshRenderer>(r =>
        {
            // Its point along +Z, which the billboard turns towards the convoy; tipped down, so that it faces the camera behind.
            r.Mesh = new MeshBuilder()
                .At(Vector3.Zero, new Vector3(40f, 0f, 0f))
                .AddPrism(new Vector2[] { new(-0.14f, -0.6f), new(0.14f, -0.6f), new(0.14f, 0.05f), new(0.45f, 0.05f), new(0f, 0.7f), new(-0.45f, 0.05f), new(-0.14f, 0.05f) }, -0.05f, 0.05f)
                .Build("ConvoyArrow");
            r.SharedMaterial = new Material("ConvoyArrow", Material.UnlitShader) { Color = ArrowColor, DoubleSided = true };
        });
        arrow.AddComponent<BillboardObject>();
        obj.SetActive(false);
        return obj;
    }

    private sealed record Hud(SceneObject Mission, Text Distance, SceneObject Back, Text Seconds, SceneObject Success, SceneObject Fail, Text Reason);

    /// <summary>
    /// Top left between the pause buttons and the mirror: the middle is the road ahead (and the convoy on it), the
    /// top middle the mirror's and the arrow's, the right below the car buttons the hints'.
    /// </summary>
    private static readonly Vector2 PanelAt = new(196, -22);

    private static Hud BuildHud(Transform canvas)
    {
        var group = HudKit.Group(canvas, "ConvoyHud");
        var mission = HudKit.PanelAt(group.Transform, "ConvoyMission", HudKit.TopLeft, PanelAt, new Vector2(250, 88));
        mission.RaycastTarget = false;
        var goal = HudKit.Label(mission.Transform, "Goal", "", 15, TextAnchor.UpperLeft, HudKit.TextColor, bold: true);
        goal.RectTransform.Stretch(10);
        CharacterSitesBuilder.Localize(goal, Texts.Goal);
        var distance = HudKit.Label(mission.Transform, "Distance", "", 22, TextAnchor.LowerRight, HudKit.Accent, bold: true);
        distance.RectTransform.Stretch(10);

        var back = HudKit.PanelAt(group.Transform, "ConvoyBack", HudKit.TopLeft, PanelAt + new Vector2(0, -94), new Vector2(250, 52));
        back.RaycastTarget = false;
        var backLabel = HudKit.Label(back.Transform, "Label", "", 15, TextAnchor.MiddleLeft, HudKit.Loss, bold: true);
        backLabel.RectTransform.Stretch(10);
        CharacterSitesBuilder.Localize(backLabel, Texts.Back);
        var seconds = HudKit.Label(back.Transform, "Seconds", "", 26, TextAnchor.MiddleRight, HudKit.TextColor, bold: true);
        seconds.RectTransform.Stretch(10);

        var success = HudKit.PanelAt(group.Transform, "ConvoySuccess", HudKit.Center, new Vector2(0, 120), new Vector2(500, 90));
        success.RaycastTarget = false;
        var ok = HudKit.Label(success.Transform, "Text", "", 24, TextAnchor.MiddleCenter, HudKit.Gain, bold: true);
        ok.RectTransform.Stretch(10);
        CharacterSitesBuilder.Localize(ok, Texts.Success, t => string.Format(CultureInfo.InvariantCulture, t, Reward));

        var fail = HudKit.PanelAt(group.Transform, "ConvoyFail", HudKit.Center, new Vector2(0, 120), new Vector2(460, 100));
        fail.RaycastTarget = false;
        var failed = HudKit.Label(fail.Transform, "Text", "", 26, TextAnchor.UpperCenter, HudKit.Loss, bold: true);
        failed.RectTransform.Stretch(12);
        CharacterSitesBuilder.Localize(failed, Texts.Failed);
        var reason = HudKit.Label(fail.Transform, "Reason", "", 18, TextAnchor.LowerCenter, HudKit.DimText);
        reason.RectTransform.Stretch(12);
        return new Hud(mission.SceneObject, distance, back.SceneObject, seconds, success.SceneObject, fail.SceneObject, reason);
    }

    private static class Texts
    {
        public const string Sign = "convoy_sign";
        public const string GoalSign = "convoy_goal_sign";
        public const string Goal = "convoy_goal";
        public const string Back = "convoy_back";
        public const string Seconds = "convoy_seconds";
        public const string Metres = "convoy_metres";
        public const string Kilometres = "convoy_kilometres";
        public const string Success = "convoy_success";
        public const string Failed = "convoy_failed";
        public const string LostConvoy = "convoy_lost";
        public const string Crashed = "convoy_crashed";
    }
}
