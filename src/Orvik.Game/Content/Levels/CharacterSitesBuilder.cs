/*
 * Places two characters in a built city and wires their controllers to trigger zones, HUD widgets
 * and figures. Build reads the spots from the city's landmarks, so these must be registered first;
 * a missing spot is logged and costs only what depends on it. The passenger's half turns the spots
 * into a closed round of trips and switches a pickup and a drop zone on and off from her
 * controller's events. The beggar's half opens a panel while the walker is near and answers the
 * controller's events with poses and button changes. Both halves add landmarks of their own to the
 * map.
 */
using System.Numerics;
using Orvik.Game.Content.Characters;
using Orvik.Game.Content.City;
using Orvik.Game.Controls;
using Orvik.Game.Missions;
using Orvik.Game.Missions.Characters;
using Orvik.Game.Scenes;
using Orvik.Game.UI;
using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Levels;

/// <summary>The city's people with a job for the player: the passenger at her roadside spots and the beggar in the Old Town alley.</summary>
public sealed class CharacterSites : Component
{
    /// <summary>
    /// Null when fewer than two of the passenger's places exist in the city, since a trip needs two
    /// ends.
    /// </summary>
    public GirlController? Passenger { get; internal set; }
    /// <summary>
    /// Null when the city has no "Beggar" landmark; the purse is set together with it, so the two
    /// are either both present or both null.
    /// </summary>
    public HomelessGuyController? Beggar { get; internal set; }
    public HomelessGuyPurse? BeggarPurse { get; internal set; }
}

public static class CharacterSitesBuilder
{
    /// <summary>The passenger's spots, each leading to the next one.</summary>
    public static readonly string[] PassengerPlaces = { "Passenger_Downtown", "Passenger_Park", "Passenger_OldTown" };

    /// <summary>From the spot (on the pavement, facing the street) to the middle of the street's near half.</summary>
    private const float KerbToLane = 6f;

    /// <summary>
    /// The two zones share one pink and differ in alpha alone, 0.16 for pickup and 0.35 for drop.
    /// </summary>
    private static readonly Color PickupColor = new(1f, 0.4f, 0.7f, 0.16f);
    private static readonly Color DropColor = new(1f, 0.4f, 0.7f, 0.35f);

    /// <summary>
    /// Meant to run once per city: BuildBeggar replaces the "Beggar" landmark it was given, so a
    /// second run would seat him at the walker's standing place.
    /// </summary>
    public static CharacterSites Build(CityLevelParts parts, CityLifeParts life)
    {
        var sites = parts.SceneObject.AddComponent<CharacterSites>();
        var root = new SceneObject("Characters");
        root.AddComponent<CoroutineHost>();
        sites.Passenger = BuildPassenger(parts, life, root);
        if (parts.City.Landmarks.TryGetValue("Beggar", out var spot)) BuildBeggar(parts, root, spot, sites);
        else Log.Info("Level : the city has no Beggar place.");
        return sites;
    }

    // ---- the passenger

    private static GirlController? BuildPassenger(CityLevelParts parts, CityLifeParts life, SceneObject root)
    {
        var map = parts.City;
        var spots = new List<Transform>();
        // A missing place is skipped and the round closes over those left, in the array's order.
        foreach (var name in PassengerPlaces)
        {
            if (map.Landmarks.TryGetValue(name, out var at)) spots.Add(at);
            else Log.Info("Level : no place " + name + " for the passenger.");
        }
        // With a single spot the trip would end where it starts. Leaving here, before any object
        // or HUD panel is made, leaves nothing to clean up.
        if (spots.Count < 2) return null;

        var obj = new SceneObject("Passenger", root.Transform);
        var hud = parts.Hud.Canvas.Transform;
        var hint = HudKit.PanelAt(hud, "PassengerHint", HudKit.Bottom, new Vector2(0, 196), new Vector2(460, 56));
        hint.RaycastTarget = false;
        var hintText = HudKit.Label(hint.Transform, "Text", "", 22, TextAnchor.MiddleCenter, HudKit.TextColor, bold: true);
        hintText.RectTransform.Stretch(10);
        Localize(hintText, Texts.PassengerHonk);
        hint.SceneObject.SetActive(false);

        var datas = new List<GirlMissionData>();
        for (int i = 0; i < spots.Count; i++)
        {
            var from = spots[i];
            // The modulo closes the round: with three spots, index 2 gives (2 + 1) % 3 = 0, so the
            // last leads back to the first.
            var to = spots[(i + 1) % spots.Count];
            var data = new SceneObject("Place_" + from.Name, obj.Transform).AddComponent<GirlMissionData>();
            data.startPosition = Point(data, "Start", from.Position, from.Rotation);
            // The figure's points stay on the pavement, while the zones lie out in the lane where
            // the car stops, turned along the street.
            data.startTriggerPosition = Point(data, "PickupZone", Lane(from), Along(from));
            data.endTriggerPosition = Point(data, "DropZone", Lane(to), Along(to));
            data.targetPosition = Point(data, "Arrival", to.Position, to.Rotation);
            datas.Add(data);
            var lane = Lane(from);
            var d = Along(from);
            // Thirty units back down the lane, facing the pickup. For a spot at the origin facing
            // +Z the lane point is (0, 0, 6), the heading +X and the approach (-30, 0, 6).
            Place(map, from.Name + "_Approach", lane - Vector3.Transform(Vector3.UnitZ, d) * 30f, d);
        }

        // Both zones are 10 by 4 by 16, long side along the lane once turned. Just one pair serves
        // the whole round, as each trip's positions are kept in its GirlMissionData. The drop
        // zone's invoker is discarded because GirlFinishController is attached to that zone
        // instead.
        var startZone = Zone(obj, "PickupZone", new Vector3(10f, 4f, 16f), PickupColor, 0.05f, out var pickup);
        var endZone = Zone(obj, "DropZone", new Vector3(10f, 4f, 16f), DropColor, 10f, out _);
        var startPoint = new SceneObject("GirlStart", obj.Transform).Transform;
        var targetPoint = new SceneObject("GirlTarget", obj.Transform).Transform;
        var figure = HumanFigure.Create("Girl", HumanLook.Passenger, startPoint);
        var game = parts.Game;
        var girl = obj.AddComponent<GirlController>(g =>
        {
            g.girls = datas;
            g.navigator = life.Arrow;
            g.girlTransform = figure.Transform;
            g.girlAnimator = figure;
            g.startTransform = startPoint;
            g.targetTransform = targetPoint;
            g.startTrigger = startZone;
            g.endTrigger = endZone;
            // Evaluated at each call, so the controller sees the car the player is in at that
            // moment, and null while on foot.
            g.carSource = () => game.playerInCar ? game.carBehaviour : null;
        });
        endZone.AddComponent<GirlFinishController>(f => f.girl = girl);
        pickup.enter.AddListener(girl.OnCarEnter);
        // The zone can be entered without the player driving, so the hint depends on playerInCar
        // at the moment of entry.
        pickup.enter.AddListener(() => hint.SceneObject.SetActive(game.playerInCar));
        pickup.exit.AddListener(girl.OnCarExit);
        pickup.exit.AddListener(() => hint.SceneObject.SetActive(false));

        // These three listeners keep at most one zone active: reset opens the pickup, picking her
        // up swaps it for the drop, and her exit closes the drop until the next reset.
        girl.onMissionReset.AddListener(() =>
        {
            startZone.SetActive(true);
            endZone.SetActive(false);
        });
        girl.onGirlPickup.AddListener(() =>
        {
            // Hidden here as well as on exit, because the pickup zone is switched off while the
            // car is still standing in it.
            hint.SceneObject.SetActive(false);
            startZone.SetActive(false);
            endZone.SetActive(true);
        });
        girl.onGirlExit.AddListener(() => endZone.SetActive(false));
        // Both start closed; in this builder only onMissionReset opens the pickup zone.
        startZone.SetActive(false);
        endZone.SetActive(false);
        return girl;
    }

    /// <summary>The lane point in front of a spot: the spot faces the street.</summary>
    private static Vector3 Lane(Transform spot)
    {
        // Height is dropped to 0 whatever the spot's own: a spot at (10, 0.2, 20) facing +X gives
        // (16, 0, 20).
        var f = Flat(spot.Forward);
        return new Vector3(spot.Position.X, 0f, spot.Position.Z) + f * KerbToLane;
    }

    /// <summary>Along the street, with the pavement on the car's right.</summary>
    private static Quaternion Along(Transform spot)
    {
        // A quarter turn of the facing in the ground plane: (0, 0, 1) becomes (1, 0, 0). Swapping
        // the signs would send the car the other way, with the pavement on its left.
        var f = Flat(spot.Forward);
        return MathUtil.LookRotation(new Vector3(f.Z, 0f, -f.X), Vector3.UnitY);
    }

    private static Transform Point(Component parent, string name, Vector3 at, Quaternion rotation)
    {
        // The pose is set after parenting and in world space, so the parent's own place does not
        // shift the point.
        var t = new SceneObject(name, parent.Transform).Transform;
        t.SetPositionAndRotation(at, rotation);
        return t;
    }

    // ---- the beggar

    private static void BuildBeggar(CityLevelParts parts, SceneObject root, Transform spot, CharacterSites sites)
    {
        var obj = new SceneObject("Beggar", root.Transform);
        obj.Transform.SetPositionAndRotation(spot.Position, spot.Rotation);
        var facing = Flat(spot.Forward);
        Place(parts.City, "Beggar_Approach", spot.Position + facing * 7f, MathUtil.LookRotation(-facing, Vector3.UnitY));
        // A walker sent to the beggar himself stands just in front of him, facing him, not in his seat looking away.
        Place(parts.City, "Beggar", spot.Position + facing * 3.2f, MathUtil.LookRotation(-facing, Vector3.UnitY));
        var crate = new SceneObject("Crate", obj.Transform) { Layer = GameLayers.Prop };
        crate.Transform.LocalPosition = new Vector3(0f, 0f, -0.15f);
        crate.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().AddBox(new Vector3(0f, 0.2f, 0f), new Vector3(0.6f, 0.4f, 0.5f)).Build("BeggarCrate");
            r.SharedMaterial = new Material("BeggarCrate") { Color = new Color(0.5f, 0.37f, 0.22f) };
        });
        // The figure hangs from its own seat so that knocking him over can tilt him alone, leaving
        // the crate and the zone upright.
        var seat = new SceneObject("Seat", obj.Transform).Transform;
        // Comes to 0.30, where 0.4 matches the crate's height and -0.15 its offset; resize or move
        // the crate and this must follow.
        seat.LocalPosition = new Vector3(0f, 0.4f - 0.12f + 0.02f, -0.15f);
        var figure = HumanFigure.Create("HomelessGuy", HumanLook.Beggar, seat);
        figure.SetPose(HumanPoseKind.Sit, snap: true);

        var hud = parts.Hud.Canvas.Transform;
        var panel = HudKit.PanelAt(hud, "BeggarPanel", HudKit.Bottom, new Vector2(0, 196), new Vector2(560, 84));
        var title = HudKit.Label(panel.Transform, "Title", "", 20, TextAnchor.MiddleLeft, HudKit.TextColor, bold: true);
        title.RectTransform.Stretch(16);
        Localize(title, Texts.BeggarTitle);
        var give = HudKit.BigButton(panel.Transform, "Give", "", HudKit.Right, new Vector2(-20, 0), new Vector2(130, 56), primary: true);
        var hit = HudKit.BigButton(panel.Transform, "Hit", "", HudKit.Right, new Vector2(-160, 0), new Vector2(110, 56));
        panel.SceneObject.SetActive(false);

        var zone = new SceneObject("BeggarZone", obj.Transform) { Layer = GameLayers.Zone };
        // Centred 1.5 ahead, the 5-deep box reaches from 1 behind him to 4 in front. The "Beggar"
        // landmark at 3.2 is therefore inside it and "Beggar_Approach" at 7 outside.
        zone.Transform.LocalPosition = new Vector3(0f, 1.5f, 1.5f);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(5f, 3f, 5f);
            c.IsTrigger = true;
        });
        // Only the walker's layer counts, so a passing car does not open the panel.
        var onFoot = zone.AddComponent<TriggerInvoker>(t =>
        {
            t.type = TriggerInvoker.Type.LAYER;
            t.mask = LayerMask.Of(GameLayers.Walker);
        });

        var game = parts.Game;
        var guy = obj.AddComponent<HomelessGuyController>(h =>
        {
            h.homelessGuyTransform = figure.Transform;
            h.hitButton = hit.SceneObject;
            h.resetTime = 60f;
        });
        var purse = obj.AddComponent<HomelessGuyPurse>(p => p.money = parts.Money);
        // The purse has to exist before this label, as the formatter reads its giftAmount. The
        // panel is already inactive, hence the true argument when searching for the text.
        Localize(give.GetComponentInChildren<Text>(true)!, Texts.BeggarGive,
            t => string.Format(System.Globalization.CultureInfo.InvariantCulture, t, purse.giftAmount));
        Localize(hit.GetComponentInChildren<Text>(true)!, Texts.BeggarHit);
        purse.Bind(guy);
        give.OnClick.AddListener(guy.OnGiveMoney);
        // The blow goes through the player's own event instead of straight to the beggar. The
        // player is looked up at each press, and without one the button does nothing.
        hit.OnClick.AddListener(() => game.fpsPlayer?.ShareFPSEvent(FPSController.FPSEvent.HIT_MELLE));

        onFoot.enter.AddListener(() => panel.SceneObject.SetActive(true));
        onFoot.enter.AddListener(guy.OnPlayerEnter);
        onFoot.exit.AddListener(guy.OnPlayerExit);
        onFoot.exit.AddListener(() => panel.SceneObject.SetActive(false));

        // Knocked off his crate he lies in the alley until he comes round; a gift brings him up to wave thanks.
        guy.onHit.AddListener(() =>
        {
            // Rolls him 80 degrees about the seat's forward axis. Give disappears until the reset
            // while Hit stays, even if the panel is closed and reopened meanwhile.
            seat.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 80f * MathUtil.Deg2Rad);
            give.SceneObject.SetActive(false);
        });
        guy.onMissionReset.AddListener(() =>
        {
            // Undoes each change the hit made; without it he would stay on his side and could not
            // be given money again.
            seat.LocalRotation = Quaternion.Identity;
            figure.SetPose(HumanPoseKind.Sit);
            give.SceneObject.SetActive(true);
        });
        guy.onGiveMoney.AddListener(() =>
        {
            figure.SetPose(HumanPoseKind.Wave);
            // He waves for three seconds, then sits down again.
            figure.Invoke(() => figure.SetPose(HumanPoseKind.Sit), 3f);
        });
        sites.Beggar = guy;
        sites.BeggarPurse = purse;
    }

    // ---- shared

    /// <summary>A zone at the parent's own place (moved later with it), as the freight and quest zones are made.</summary>
    private static SceneObject Zone(SceneObject parent, string name, Vector3 size, Color color, float height, out TriggerInvoker invoker)
    {
        // The callers switch the whole object on and off, so that is returned, and the invoker
        // comes out separately for its enter and exit events.
        invoker = MissionSitesBuilder.Zone(parent, name, parent.Transform.Position, parent.Transform.Rotation, size, color, height);
        return invoker.SceneObject;
    }

    private static void Place(CityMap map, string name, Vector3 at, Quaternion rotation)
    {
        var obj = new SceneObject(name, map.Root.Transform);
        obj.Transform.SetPositionAndRotation(at, rotation);
        // Assigning by key replaces an entry of the same name, which "Beggar" relies on; Add would
        // throw there.
        map.Landmarks[name] = obj.Transform;
    }

    internal static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        // Looking straight up or down leaves no ground direction, so a flat length of 0.001 or
        // less falls back to +Z, avoiding a division by zero. Otherwise (3, 5, 4) gives (0.6, 0,
        // 0.8).
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    internal static void Localize(Text label, string id, Func<string, string>? format = null)
    {
        string text = LangManager.Text(id);
        // A translation with broken placeholders shows unformatted instead of stopping the level's
        // build. The label is attached in either case, and the formatter is handed on with it.
        try { label.Value = format != null ? format(text) : text; }
        catch (FormatException) { label.Value = text; }
        LocalizedText.Attach(label, id, format);
    }

    /// <summary>
    /// Keys for the language lookup, not shown text; renaming one needs the same change in the
    /// translations.
    /// </summary>
    private static class Texts
    {
        public const string PassengerHonk = "passenger_honk";
        public const string BeggarTitle = "beggar_title";
        public const string BeggarGive = "beggar_give";
        public const string BeggarHit = "beggar_hit";
    }
}
