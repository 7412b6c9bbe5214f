/*
 * Sets up a repeatable chase: one car, its looping route, the mission, the mission's HUD and the
 * zone that starts it. All of it is made once by Build and then switched on and off, so each chase
 * reuses the same objects. Stopping in the zone wakes the car, puts it back at its start and
 * starts the mission. When the mission ends, a success is paid at once, and after a short delay
 * the car is put away and the zone's marking returns. Build gives null if the city lacks the start
 * place or there is no car to copy.
 */
using System.Globalization;
using System.Numerics;
using Orvik.Game.Content.City;
using Orvik.Game.Controls;
using Orvik.Game.Missions;
using Orvik.Game.Missions.Characters;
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

/// <summary>
/// The intruder chase on the ring road's north side: stopping in the start zone sets a car off clockwise round the
/// ring; block it so it stops and stay by it for the hold. The car is off the map between chases, so it never
/// stands in the way of other drives.
/// </summary>
public static class IntruderChaseBuilder
{
    /// <summary>
    /// Key of the city landmark, and the first part of the zone object's name.
    /// </summary>
    public const string StartName = "IntruderStart";

    /// <summary>
    /// Both paid out and written into the success text, so the panel and the payment agree.
    /// </summary>
    public const int Reward = 1000;

    /// <summary>How far ahead of the start zone the intruder sets off, m.</summary>
    private const float Lead = 35f;

    /// <summary>The result panel stays this long before the chase can be started again, s.</summary>
    private const float ResultShown = 4f;

    /// <summary>The player's car must be this slow in the zone to start, m/s.</summary>
    private const float StartSpeed = 1f;

    /// <summary>
    /// The alpha of 0.3 takes effect through the transparent material of the zone's marking.
    /// </summary>
    private static readonly Color ZoneColor = new(1f, 0.25f, 0.2f, 0.3f);

    /// <summary>
    /// Both early exits come before the root object is made, so a city without the chase is left
    /// with no half-built parts. The caller must expect null.
    /// </summary>
    public static StopIntruderMission? Build(CityLevelParts parts)
    {
        if (!parts.City.Landmarks.TryGetValue(StartName, out var start))
        {
            Log.Info("Level : the city has no " + StartName + " place.");
            return null;
        }
        var car = CreateCar();
        if (car == null)
        {
            Log.Warning("Level : no car template for the intruder.");
            return null;
        }
        var layout = new KarsbyLayout();
        var root = new SceneObject("IntruderChase");
        // The delayed clean-up runs on this host and not on the car, because that clean-up
        // switches the car off.
        root.AddComponent<CoroutineHost>();

        // RingLoop does not repeat its first point at the end; Loop closes the gap from the last
        // point back to the first.
        var route = new SceneObject("IntruderRoute", root.Transform).AddComponent<WaypointContainer>(w => w.Loop = true);
        foreach (var p in RingLoop(layout)) route.Add(p);

        var forward = CharacterSitesBuilder.Flat(start.Forward);
        // Measured from the zone's centre. The zone reaches 5 m forward, so with a unit-length
        // forward the car stands about 30 m beyond its front edge. Position and rotation are
        // captured by the start action below, which gives each chase the same starting point.
        var carStart = start.Position + forward * Lead;
        var carRotation = MathUtil.LookRotation(forward, Vector3.UnitY);
        Place(car, carStart, carRotation);
        var ai = car.AddComponent<TrafficAICarController>(a =>
        {
            a.waypointsContainer = route;
            a.nextWaypointPassRadius = 12f;
            // The car watches for both the player's layer and traffic as obstacles.
            a.ObstacleMask = LayerMask.Of(GameLayers.Car, GameLayers.Traffic);
        });
        // The driver stays off until the start action enables it, after the car has been put in
        // place and reset.
        ai.Enabled = false;
        var vehicle = car.GetComponent<VehiclePhysics>();
        // The same car serves one chase after another and is meant to be blocked, so damage and
        // fuel use are kept from building up on it. Either component may be absent from the copied
        // template.
        if (vehicle != null) vehicle.DamageEnabled = false;
        if (car.GetComponent<Freeride.Gasoline>() is { } fuel) fuel.Enabled = false;

        var hud = BuildHud(parts.Hud.Canvas.Transform, out var gui);
        // The mission gets the AI component as its intruder and the HUD parts through gui, which
        // BuildHud has filled by now; the order of these two calls matters.
        var mission = root.AddComponent<StopIntruderMission>(m =>
        {
            m.missionName = "StopIntruder";
            m.intruder = ai;
            m.timerText = gui.Timer;
            m.objctivesGUI = gui.Objectives;
            m.finishGUI = gui.Finish;
            m.successGUI = gui.Success;
            m.failureGUI = gui.Failure;
            m.finalTimeText = gui.FinalTime;
            m.progressBar = gui.Bar;
            m.progress = gui.Fill;
            m.progressText = gui.HoldSeconds;
            m.finalTimeFormat = LangManager.Text(Texts.TimeLeft);
        });
        // The HUD group is handed over for the mission to activate, then hidden along with the car
        // until the first chase.
        mission.objectsToActivate.Add(hud);
        hud.SetActive(false);
        car.SetActive(false);

        var zone = new SceneObject(StartName + "Zone", root.Transform) { Layer = GameLayers.Zone };
        zone.Transform.SetPositionAndRotation(start.Position, carRotation);
        zone.AddComponent<BoxCollider>(c =>
        {
            // A centre 2 m up with a height of 4 m makes the box reach from the start position's
            // level to 4 m above it.
            c.Center = new Vector3(0f, 2f, 0f);
            c.Size = new Vector3(14f, 4f, 10f);
            c.IsTrigger = true;
        });
        // The marking is a child of its own, so it can be hidden during a chase while the trigger
        // object stays active.
        var look = new SceneObject("Look", zone.Transform) { Layer = GameLayers.Zone };
        look.AddComponent<MeshRenderer>(r =>
        {
            // The same 14 by 10 m footprint as the trigger, so what the player sees is what
            // counts; change both together. The slab runs from 0.03 to 0.13 m above the ground.
            r.Mesh = new MeshBuilder().AddBox(new Vector3(0f, 0.08f, 0f), new Vector3(14f, 0.1f, 10f)).Build("IntruderStartZone");
            r.SharedMaterial = new Material("IntruderStartZone", Material.UnlitShader) { Color = ZoneColor, IsTransparent = true, DoubleSided = true };
        });
        var trigger = zone.AddComponent<TriggerInvoker>();
        // Order matters in the start action: the car is switched on and moved back first, so the
        // resets run with it already at its start, then the driver is enabled, and the mission
        // begins last. The IsActive check is passed along so the zone can tell that a chase is
        // already running.
        MissionSitesBuilder.StartWhenStopped(trigger, parts.Game, StartSpeed, () => mission.IsActive, () =>
        {
            car.SetActive(true);
            Place(car, carStart, carRotation);
            ai.Reset();
            vehicle?.ResetVehicle();
            ai.Enabled = true;
            look.SetActive(false);
            mission.StartMission();
        });

        var money = parts.Money;
        mission.onMissionEnded.AddListener(result =>
        {
            // Only a success pays; any other result just shows its panel and is logged as "got
            // away".
            if (result == Mission.MissionResult.SUCCES) money.AddMoney(Reward);
            gui.Bar?.SetActive(false);
            Log.Info("Intruder : " + (result == Mission.MissionResult.SUCCES ? "stopped" : "got away") + ".");
            // The hold bar goes at once, but the rest waits 4 s so the result can be read. Only
            // then is the mission made inactive, the car removed and the marking shown for another
            // try. The null-forgiving mark relies on the CoroutineHost added to root above.
            root.GetComponent<CoroutineHost>()!.Invoke(() =>
            {
                mission.SetMissionActive(false);
                ai.Enabled = false;
                car.SetActive(false);
                look.SetActive(true);
            }, ResultShown);
        });
        return mission;
    }

    /// <summary>Clockwise round the ring in its outer lane, three points through each rounded corner.</summary>
    internal static List<Vector3> RingLoop(KarsbyLayout l)
    {
        // The corner arcs are shortened by one lane width. With a corner radius of 60 and a lane
        // of 4, r is 56, so the eastmost point lies at RingEast - 60 + 56, which is 4 inside
        // RingEast.
        float lane = l.RingLaneWidth;
        float r = l.RingCornerRadius - lane;
        // Corners in driving order: north-east, south-east, south-west, north-west. From is the
        // angle in degrees where the car enters the arc, with 0 pointing east and 90 north. Each
        // arc ends on the angle where the next begins, and the last ends at -270, the same
        // direction as the first's 90.
        var corners = new (float Cx, float Cz, float From)[]
        {
            (l.RingEast - l.RingCornerRadius, l.RingNorth - l.RingCornerRadius, 90f),
            (l.RingEast - l.RingCornerRadius, l.RingSouth + l.RingCornerRadius, 0f),
            (l.RingWest + l.RingCornerRadius, l.RingSouth + l.RingCornerRadius, -90f),
            (l.RingWest + l.RingCornerRadius, l.RingNorth - l.RingCornerRadius, -180f),
        };
        var points = new List<Vector3>();
        foreach (var (cx, cz, from) in corners)
        {
            for (int i = 0; i < 3; i++)
            {
                // The angle falls by 45 degrees a step, which is clockwise seen from above: the
                // first corner gives 90, 45 and 0. Four corners make 12 points, and the straights
                // between them need none of their own.
                float a = (from - 45f * i) * MathUtil.Deg2Rad;
                points.Add(new Vector3(cx + MathF.Cos(a) * r, 0f, cz + MathF.Sin(a) * r));
            }
        }
        return points;
    }

    /// <summary>
    /// Carries the widgets from BuildHud to the mission's fields. The members are nullable because
    /// they are filled one by one while the HUD is built.
    /// </summary>
    private sealed class Gui
    {
        public Text? Timer, FinalTime, HoldSeconds;
        public SceneObject? Objectives, Finish, Success, Failure, Bar;
        public RectTransform? Fill;
    }

    /// <summary>
    /// Returns the group that holds everything; the caller hides it. The hold bar and result panel
    /// are also hidden on their own, so showing the group brings up just the goal and timer.
    /// </summary>
    private static SceneObject BuildHud(Transform canvas, out Gui gui)
    {
        gui = new Gui();
        var group = HudKit.Group(canvas, "IntruderHud");
        var objectives = HudKit.PanelAt(group.Transform, "Objectives", HudKit.Top, new Vector2(0, -128), new Vector2(520, 70));
        objectives.RaycastTarget = false;
        var goal = HudKit.LabelAt(objectives.Transform, "Goal", "", 18, HudKit.Top, new Vector2(0, -6), new Vector2(500, 26),
            color: HudKit.TextColor, bold: true);
        // Labels are created empty and get their words from a text key here, so no wording is
        // fixed in the code.
        CharacterSitesBuilder.Localize(goal, Texts.Goal);
        gui.Timer = HudKit.LabelAt(objectives.Transform, "Timer", "", 24, HudKit.Bottom, new Vector2(0, 6), new Vector2(200, 30), bold: true);
        gui.Objectives = objectives.SceneObject;

        var bar = HudKit.PanelAt(group.Transform, "Hold", HudKit.Top, new Vector2(0, -206), new Vector2(420, 54));
        bar.RaycastTarget = false;
        var holdLabel = HudKit.LabelAt(bar.Transform, "Label", "", 16, new Vector2(0f, 0.5f), new Vector2(110, 14), new Vector2(200, 22),
            TextAnchor.MiddleLeft, HudKit.TextColor);
        CharacterSitesBuilder.Localize(holdLabel, Texts.Hold);
        var track = UIFactory.CreateRect(bar.Transform, "Track");
        // Shifted 20 px left, the track covers 20 to 360 of the panel's 420 px, which leaves the
        // right end for the seconds.
        track.Place(HudKit.Bottom, HudKit.Bottom, new Vector2(-20, 8), new Vector2(340, 14));
        var fill = UIFactory.CreateImage(track.Transform, "Fill", HudKit.Accent);
        fill.RaycastTarget = false;
        // Anchored down the left edge: the mission scales its right edge, so the bar empties towards the left.
        fill.RectTransform.AnchorMin = new Vector2(0f, 0f);
        fill.RectTransform.AnchorMax = new Vector2(0f, 1f);
        fill.RectTransform.Pivot = new Vector2(0f, 0.5f);
        fill.RectTransform.OffsetMin = Vector2.Zero;
        // Both anchors sit on the left edge, so this offset is the fill's width in pixels. It
        // equals the track's 340, which makes the bar start full; change the two together.
        fill.RectTransform.OffsetMax = new Vector2(340f, 0f);
        gui.Fill = fill.RectTransform;
        gui.HoldSeconds = HudKit.LabelAt(bar.Transform, "Seconds", "", 22, HudKit.Right, new Vector2(-24, 0), new Vector2(40, 40), bold: true);
        gui.Bar = bar.SceneObject;
        bar.SceneObject.SetActive(false);

        var finish = HudKit.PanelAt(group.Transform, "Finish", HudKit.Center, new Vector2(0, 120), new Vector2(460, 110));
        finish.RaycastTarget = false;
        // Success and failure lie on the same spot, so the mission is given each as its own object
        // and must show only one.
        var success = HudKit.LabelAt(finish.Transform, "Success", "", 26, HudKit.Top, new Vector2(0, -34), new Vector2(440, 40),
            color: HudKit.Accent, bold: true);
        // The translated text is a format string whose {0} becomes the reward, 1000.
        CharacterSitesBuilder.Localize(success, Texts.Success, t => string.Format(CultureInfo.InvariantCulture, t, Reward));
        var failure = HudKit.LabelAt(finish.Transform, "Failure", "", 26, HudKit.Top, new Vector2(0, -34), new Vector2(440, 40),
            color: new Color(1f, 0.35f, 0.3f), bold: true);
        CharacterSitesBuilder.Localize(failure, Texts.Failure);
        gui.FinalTime = HudKit.LabelAt(finish.Transform, "Time", "", 18, HudKit.Bottom, new Vector2(0, 24), new Vector2(440, 28), color: HudKit.TextColor);
        gui.Finish = finish.SceneObject;
        gui.Success = success.SceneObject;
        gui.Failure = failure.SceneObject;
        finish.SceneObject.SetActive(false);
        return group.SceneObject;
    }

    /// <summary>
    /// Takes the first car template, so the order of the car resources decides what the intruder
    /// drives. An empty list gives null, which Build turns into "no chase".
    /// </summary>
    private static SceneObject? CreateCar()
    {
        var templates = OrvikResources.Cars.GetAll();
        if (templates.Length == 0) return null;
        var car = Races.RaceController.PlainCopy(templates[0]);
        car.Name = "Intruder";
        return car;
    }

    private static void Place(SceneObject car, Vector3 at, Quaternion rotation)
    {
        // The vector is passed by value, so this small lift above the ground does not add up in
        // the caller's carStart over repeated chases.
        at.Y += 0.05f;
        if (car.GetComponent<Rigidbody>() is { } rb)
        {
            // A car with a rigidbody is moved through it, and its velocities are cleared so speed
            // left from the last chase does not carry over. Without one, setting the transform is
            // enough.
            rb.Teleport(at, rotation);
            rb.ResetVelocities();
        }
        else car.Transform.SetPositionAndRotation(at, rotation);
    }

    /// <summary>
    /// Keys into the translated texts. Success is formatted with the reward, and TimeLeft is handed
    /// to the mission as the format for the final time.
    /// </summary>
    private static class Texts
    {
        public const string Goal = "intruder_goal";
        public const string Hold = "intruder_hold";
        public const string Success = "intruder_success";
        public const string Failure = "intruder_failure";
        public const string TimeLeft = "intruder_time_left";
    }
}
