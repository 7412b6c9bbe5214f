using System.Globalization;
using System.Numerics;
using Orvik.Game.Content.City;
using Orvik.Game.Freeride;
using Orvik.Game.Missions;
using Orvik.Game.Persistence;
using Orvik.Game.Scenes;
using Orvik.Game.UI;
using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Levels;

/// <summary>
/// The city's jobs on the map's places: three freight routes from the harbour depot, the Old Town cash machine and
/// the quests, with their zones, markers and HUD panels, and the rewards bound to their success events.
/// </summary>
public static class MissionSitesBuilder
{
    /// <summary>A freight route: its name (a place name and the text id it is shown by), where it goes, the time allowed and what it pays.</summary>
    public sealed record Route(string Id, string Name, string NameId, string Delivery, float Seconds, int Reward, float PadOffset);

    public static readonly Route[] Routes =
    {
        new("freight_oldtown", "OldTown", "freight_route_oldtown", "Delivery_OldTown", 120f, 600, -16f),
        new("freight_downtown", "Downtown", "freight_route_downtown", "Delivery_Downtown", 110f, 550, 0f),
        new("freight_suburbs", "Suburbs", "freight_route_suburbs", "Delivery_Suburbs", 90f, 400, 16f),
    };

    public const int FillUpQuestId = 0;
    public const int HarbourQuestId = 1;
    public const int FillUpRefuels = 3;
    public const int FillUpReward = 1000;
    public const int HarbourReward = 2000;

    /// <summary>How far before a delivery zone its approach place stands, for testers' teleports.</summary>
    private const float ApproachDistance = 35f;

    private static readonly Color PadColor = new(1f, 0.62f, 0.12f, 0.55f);
    private static readonly Color GoalColor = new(0.2f, 0.85f, 0.4f, 0.35f);
    private static readonly Color QuestColor = new(0.35f, 0.6f, 1f, 0.35f);

    public static MissionSites Build(CityMap map, CityLevelParts parts)
    {
        var sites = new MissionSites();
        var root = new SceneObject("Missions");
        // Missions hide themselves and come back through routines that must outlive them.
        root.AddComponent<CoroutineHost>();
        sites.Statistics = root.AddComponent<PlayerStatistics>();
        var hud = parts.Hud.Canvas.Transform;

        if (map.Landmarks.TryGetValue("FreightDepot", out var depot))
        {
            foreach (var route in Routes)
            {
                if (!map.Landmarks.TryGetValue(route.Delivery, out var drop))
                {
                    Log.Info("Level : no place " + route.Delivery + " for the freight route " + route.Id + ".");
                    continue;
                }
                sites.Freight.Add(BuildRoute(map, root, hud, depot, drop, route, parts, sites));
            }
            GateRoutes(sites.Freight);
        }
        else Log.Info("Level : the city has no FreightDepot; no freight routes.");

        if (map.Landmarks.TryGetValue("ATM", out var atm)) sites.Bankomat = BuildAtm(map, root, hud, atm, parts);
        else Log.Info("Level : the city has no ATM.");

        BuildQuests(map, root, hud, parts, sites);
        return sites;
    }

    // ---- freight

    private static FreightMissionController BuildRoute(CityMap map, SceneObject root, Transform hud, Transform depot, Transform drop,
        Route route, CityLevelParts parts, MissionSites sites)
    {
        var obj = new SceneObject("Freight_" + route.Name, root.Transform);
        var inward = Flat(-depot.Forward);
        var right = Vector3.Cross(Vector3.UnitY, inward);
        var padAt = depot.Position + right * route.PadOffset;

        // The start pad in the depot yard, its sign, and the place a tester drives in from.
        var start = Zone(obj, "StartZone", padAt, MathUtil.LookRotation(inward, Vector3.UnitY), new Vector3(7f, 4f, 6f), PadColor, 0.06f);
        string terms = "  " + Clock(route.Seconds) + "  +" + route.Reward.ToString(CultureInfo.InvariantCulture);
        Sign(start, new Vector3(0f, 4.2f, 0f), route.NameId, PadColor, name => name.ToUpperInvariant() + terms);
        start.reportBodiesAlreadyInside = false;
        Place(map, "FreightStart_" + route.Name, padAt - inward * 16f, inward);

        // The delivery zone on the street, seen from afar by its beacon.
        var along = Flat(drop.Forward);
        var end = Zone(obj, "DeliveryZone", drop.Position, MathUtil.LookRotation(along, Vector3.UnitY), new Vector3(12f, 4f, 10f), GoalColor, 12f);
        Sign(end, new Vector3(0f, 6f, 0f), Texts.FreightDropSign, GoalColor);
        Place(map, route.Delivery + "_Approach", drop.Position - along * ApproachDistance, along);

        var panels = FreightPanels(hud, route);
        var cargo = obj.AddComponent<FreightCargo>(c => c.crate = Crate(obj));
        var condition = panels.Cargo.GetComponent<LocalizedText>()!;
        condition.format = t => string.Format(CultureInfo.InvariantCulture, t, (int)MathF.Ceiling(cargo.Condition));
        cargo.onConditionChanged.AddListener(condition.ApplyLocalizedText);
        var controller = obj.AddComponent<FreightMissionController>(f =>
        {
            f.missionTime = route.Seconds;
            f.timerText = panels.Timer;
            f.startTrigger = start.SceneObject;
            f.endTrigger = end.SceneObject;
            f.missionUI = panels.Mission;
            f.successUI = panels.Success;
            f.failUI = panels.Fail;
        });
        panels.Distance.target = end.Transform;

        start.enter.AddListener(controller.OnMissionStart);
        end.enter.AddListener(controller.OnMissionSuccess);
        controller.onMissionStarted.AddListener(() =>
        {
            panels.FailReason.TextID = Texts.FreightTimeUp;
            cargo.Load();
        });
        controller.onMissionFinished.AddListener(cargo.Unload);
        cargo.onCargoDestroyed.AddListener(() =>
        {
            if (!controller.IsStarted) return;
            controller.OnMissionFail();
            panels.FailReason.TextID = Texts.FreightCargoLost;
        });

        // The reward and the statistics are listeners of the success, as every mission's are.
        controller.onMissionComplete.AddListener(() => parts.Money.AddMoney(route.Reward));
        controller.onMissionComplete.AddListener(() => sites.Statistics?.OnMissionComplete(route.Id));
        // After a delivery the route rests a while, so the others get their turn.
        panels.SuccessTimeout.onTimedOut.AddListener(controller.OnMakeMissionInactive);
        return controller;
    }

    /// <summary>One delivery at a time: while a route runs the other pads are closed.</summary>
    private static void GateRoutes(List<FreightMissionController> routes)
    {
        foreach (var route in routes)
        {
            var self = route;
            self.onMissionStarted.AddListener(() =>
            {
                foreach (var other in routes)
                {
                    if (other != self) other.startTrigger?.SetActive(false);
                }
            });
            self.onMissionFinished.AddListener(() =>
            {
                foreach (var other in routes)
                {
                    if (other != self && !other.IsStarted) other.startTrigger?.SetActive(true);
                }
            });
        }
    }

    private sealed record FreightHud(SceneObject Mission, Text Timer, Text Cargo, DistanceLabel Distance, SceneObject Success,
        PanelTimeout SuccessTimeout, SceneObject Fail, LocalizedText FailReason);

    private static readonly Vector2 PanelAt = new(-24, -324);

    private static FreightHud FreightPanels(Transform hud, Route route)
    {
        // On the right under the car buttons: the top middle is the mirror's, the middle the arrow's.
        var panel = HudKit.PanelAt(hud, "FreightPanel_" + route.Id, HudKit.TopRight, PanelAt, new Vector2(360, 104));
        panel.RaycastTarget = false;
        var title = HudKit.Label(panel.Transform, "Title", "", 20, TextAnchor.UpperLeft, HudKit.DimText, bold: true);
        title.RectTransform.Stretch(14);
        Localize(title, Texts.FreightTo, t => string.Format(CultureInfo.InvariantCulture, t, LangManager.Text(route.NameId)));
        var timer = HudKit.Label(panel.Transform, "Timer", Clock(route.Seconds), 46, TextAnchor.MiddleRight, HudKit.TextColor, bold: true);
        timer.RectTransform.Stretch(14);
        var cargo = HudKit.Label(panel.Transform, "Cargo", "", 18, TextAnchor.LowerLeft, HudKit.TextColor);
        cargo.RectTransform.Stretch(14);
        Localize(cargo, Texts.CargoFormat, t => string.Format(CultureInfo.InvariantCulture, t, 100));
        var distanceText = HudKit.Label(panel.Transform, "Distance", "", 18, TextAnchor.MiddleLeft, HudKit.Accent, bold: true);
        distanceText.RectTransform.Stretch(14);
        var distance = panel.SceneObject.AddComponent<DistanceLabel>(d =>
        {
            d.label = distanceText;
            d.formatId = Texts.DistanceFormat;
        });
        panel.SceneObject.SetActive(false);

        var success = HudKit.PanelAt(hud, "FreightSuccess_" + route.Id, HudKit.TopRight, PanelAt, new Vector2(360, 90));
        success.RaycastTarget = false;
        var ok = HudKit.Label(success.Transform, "Text", "", 30, TextAnchor.MiddleCenter, HudKit.Gain, bold: true);
        ok.RectTransform.Stretch(10);
        Localize(ok, Texts.Delivered, t => string.Format(CultureInfo.InvariantCulture, t, route.Reward));
        var successTimeout = success.SceneObject.AddComponent<PanelTimeout>();
        success.SceneObject.SetActive(false);

        var fail = HudKit.PanelAt(hud, "FreightFail_" + route.Id, HudKit.TopRight, PanelAt, new Vector2(360, 90));
        fail.RaycastTarget = false;
        var failed = HudKit.Label(fail.Transform, "Text", "", 28, TextAnchor.UpperCenter, HudKit.Loss, bold: true);
        failed.RectTransform.Stretch(10);
        Localize(failed, Texts.DeliveryFailed);
        var reason = HudKit.Label(fail.Transform, "Reason", "", 18, TextAnchor.LowerCenter, HudKit.DimText);
        reason.RectTransform.Stretch(10);
        Localize(reason, Texts.FreightTimeUp);
        fail.SceneObject.AddComponent<PanelTimeout>();
        fail.SceneObject.SetActive(false);
        return new FreightHud(panel.SceneObject, timer, cargo, distance, success.SceneObject, successTimeout, fail.SceneObject,
            reason.GetComponent<LocalizedText>()!);
    }

    private static readonly Template CrateTemplate = new("FreightCrate", () =>
    {
        var obj = new SceneObject("FreightCrate") { Layer = GameLayers.Prop };
        var mesh = new MeshBuilder()
            .AddBox(new Vector3(0f, 0.3f, 0f), new Vector3(1.0f, 0.6f, 1.1f))
            .Build("FreightCrate");
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = new Material("Crate") { Color = new Color(0.62f, 0.43f, 0.22f) };
        });
        return obj;
    });

    private static SceneObject Crate(SceneObject parent)
    {
        var crate = CrateTemplate.Instantiate(parent.Transform.Position, Quaternion.Identity, parent.Transform);
        crate.SetActive(false);
        return crate;
    }

    // ---- the cash machine

    private static BankomatController BuildAtm(CityMap map, SceneObject root, Transform hud, Transform atm, CityLevelParts parts)
    {
        var obj = new SceneObject("Bankomat", root.Transform);
        obj.Transform.SetPositionAndRotation(atm.Position, atm.Rotation);

        var panel = HudKit.PanelAt(hud, "AtmPanel", HudKit.Bottom, new Vector2(0, 196), new Vector2(520, 84));
        var title = HudKit.Label(panel.Transform, "Title", "", 22, TextAnchor.MiddleLeft, HudKit.TextColor, bold: true);
        title.RectTransform.Stretch(18);
        Localize(title, Texts.AtmTitle);
        var cost = HudKit.LabelAt(panel.Transform, "Cost", "", 26, HudKit.Center, new Vector2(-10, 0), new Vector2(120, 50), TextAnchor.MiddleCenter,
            HudKit.Accent, bold: true);
        var take = HudKit.BigButton(panel.Transform, "Take", "", HudKit.Right, new Vector2(-20, 0), new Vector2(170, 56), primary: true);
        Localize(take.GetComponentInChildren<Text>(true)!, Texts.AtmTake);
        var holder = panel.SceneObject.AddComponent<BankomatUIHolder>(h =>
        {
            h.costText = cost;
            h.button = take;
        });
        panel.SceneObject.SetActive(false);

        // The walker and the player's car both use the machine: one volume in front of it, a filter for each.
        var zone = new SceneObject("AtmZone", obj.Transform) { Layer = GameLayers.Zone };
        zone.Transform.LocalPosition = new Vector3(0f, 1.5f, -2f);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(6f, 3f, 7f);
            c.IsTrigger = true;
        });
        var facing = Flat(atm.Forward);
        Place(map, "ATM_Approach", atm.Position - facing * 18f, facing);
        var byCar = zone.AddComponent<TriggerInvoker>();
        var onFoot = zone.AddComponent<TriggerInvoker>(t =>
        {
            t.type = TriggerInvoker.Type.LAYER;
            t.mask = LayerMask.Of(GameLayers.Walker);
        });
        var screen = new SceneObject("AtmScreen", obj.Transform);
        // Over the kiosk, read from the square like its own sign.
        screen.Transform.LocalPosition = new Vector3(0f, 3.7f, 1.7f);
        screen.AddComponent<WorldText>(t =>
        {
            t.CharacterSize = 0.4f;
            t.Color = new Color(0.4f, 1f, 0.55f);
        });
        var screenText = screen.AddComponent<LocalizedWorldText>(t => t.id = Texts.AtmScreenReady);

        var machine = obj.AddComponent<BankomatController>(b =>
        {
            b.holder = holder;
            b.money = parts.Money;
        });
        foreach (var invoker in new[] { byCar, onFoot })
        {
            invoker.enter.AddListener(machine.OnEnter);
            invoker.exit.AddListener(machine.OnExit);
        }
        // While it waits the zone is closed and the screen says when to come back.
        machine.onRewardNotAvailable.AddListener(() =>
        {
            zone.SetActive(false);
            holder.SceneObject.SetActive(false);
            screenText.TextID = Texts.AtmScreenWait;
        });
        machine.onRewardAvailable.AddListener(() =>
        {
            zone.SetActive(true);
            screenText.TextID = Texts.AtmScreenReady;
        });
        return machine;
    }

    // ---- quests

    private static void BuildQuests(CityMap map, SceneObject root, Transform hud, CityLevelParts parts, MissionSites sites)
    {
        // Under the get-out button, clear of the pedals and the steering arrows.
        var list = HudKit.PanelAt(hud, "QuestPanel", HudKit.TopLeft, new Vector2(20, -300), new Vector2(360, 150));
        list.RaycastTarget = false;
        var heading = HudKit.Label(list.Transform, "Heading", "", 16, TextAnchor.UpperLeft, HudKit.Accent, bold: true);
        heading.RectTransform.Stretch(12);
        Localize(heading, Texts.QuestsHeading);
        sites.QuestPanel = list.SceneObject;

        // First fill-up: three refuels bought below 80 %, then one freight load delivered.
        var fillObj = new SceneObject("Quest_FirstFillUp", root.Transform);
        var fillEntry = QuestEntry(list.Transform, "FirstFillUp", Texts.FillUpTitle, Texts.FillUpRefuel, 0);
        var progress = HudKit.Label(fillEntry.Root.Transform, "Progress", "", 16, TextAnchor.UpperRight, HudKit.Accent, bold: true);
        progress.RectTransform.Stretch(6);
        var fill = fillObj.AddComponent<CountedQuest>(q =>
        {
            q.questId = FillUpQuestId;
            q.countToComplete = FillUpRefuels;
            q.completePartId = 0;
            q.onStageComplete.Add(new BoundEvent());
            q.onStageComplete.Add(new BoundEvent());
        });
        progress.SceneObject.AddComponent<QuestProgressText>(p =>
        {
            p.quest = fill;
            p.type = QuestProgressText.ValueType.TARGET_AND_CURRENT;
            p.format = "{0}/{1}";
        });
        var refuelled = fillObj.AddComponent<StaticQuestPart>(p => { p.questId = FillUpQuestId; p.partId = 0; });
        var delivered = fillObj.AddComponent<StaticQuestPart>(p => { p.questId = FillUpQuestId; p.partId = 1; });
        fill.onInitialize.AddListener(() =>
        {
            fillEntry.Root.SetActive(true);
            Show(fillEntry.Hint, Texts.FillUpRefuel);
            progress.SceneObject.SetActive(true);
        });
        // The label shows the count when it is shown: shown again, it reads the new one.
        fill.onCountIncreased.AddListener(() =>
        {
            if (!progress.SceneObject.ActiveSelf) return;
            progress.SceneObject.SetActive(false);
            progress.SceneObject.SetActive(true);
        });
        fill.onStageComplete[0]!.AddListener(() =>
        {
            // Reached by the count, not by a part: stored here so a restart replays it.
            refuelled.MarkCompleted();
            Show(fillEntry.Hint, Texts.FillUpDeliver);
            progress.SceneObject.SetActive(false);
        });
        fill.onStageComplete[1]!.AddListener(() => CompleteOnce(fill));
        foreach (var route in sites.Freight) route.onMissionComplete.AddListener(() => ReportIfNext(fill, delivered));
        Finish(fill, fillEntry, FillUpReward, parts);

        // Harbour tour: the crane, the depot, the lighthouse, in that order.
        var tourObj = new SceneObject("Quest_HarbourTour", root.Transform);
        var tourEntry = QuestEntry(list.Transform, "HarbourTour", Texts.HarbourTitle, Texts.HarbourCrane, 1);
        var tour = tourObj.AddComponent<Quest>(q =>
        {
            q.questId = HarbourQuestId;
            q.completePartId = 2;
            for (int i = 0; i < 3; i++) q.onStageComplete.Add(new BoundEvent());
        });
        string[] stops = { "Crane", "FreightDepot", "Lighthouse" };
        string[] hints = { Texts.HarbourCrane, Texts.HarbourDepot, Texts.HarbourLighthouse };
        var zones = new List<SceneObject>();
        for (int i = 0; i < stops.Length; i++)
        {
            if (!map.Landmarks.TryGetValue(stops[i], out var at))
            {
                Log.Info("Level : no place " + stops[i] + " for the harbour tour.");
                continue;
            }
            int stage = i;
            var part = tourObj.AddComponent<StaticQuestPart>(p => { p.questId = HarbourQuestId; p.partId = stage; });
            // The depot's stop is its gate, short of the freight pads, so driving to it starts no delivery; the
            // lighthouse's stands back from its base, which a car runs into before it reaches the marker.
            var stopAt = stops[i] switch
            {
                "FreightDepot" => at.Position + Flat(at.Forward) * 14f,
                "Lighthouse" => at.Position - Flat(at.Forward) * 5f,
                _ => at.Position,
            };
            var zone = Zone(tourObj, "TourStop_" + stops[i], stopAt, at.Rotation, new Vector3(16f, 5f, 12f), QuestColor, 0.05f);
            zone.enter.AddListener(() => ReportIfNext(tour, part));
            // Approached the way a player comes: into the depot from its street, towards the crane and the lighthouse.
            bool fromStreet = stops[i] == "FreightDepot";
            var facing = fromStreet ? -Flat(at.Forward) : Flat(at.Forward);
            Place(map, "TourStop_" + stops[i] + "_Approach", stopAt - facing * (fromStreet ? 14f : 20f), facing);
            zones.Add(zone.SceneObject);
            string next = i + 1 < hints.Length ? hints[i + 1] : "";
            tour.onStageComplete[i]!.AddListener(() =>
            {
                if (next.Length > 0) Show(tourEntry.Hint, next);
            });
        }
        tour.onInitialize.AddListener(() =>
        {
            tourEntry.Root.SetActive(true);
            Show(tourEntry.Hint, hints[0]);
            foreach (var z in zones) z.SetActive(true);
        });
        tour.onQuestComplete.AddListener(() =>
        {
            foreach (var z in zones) z.SetActive(false);
        });
        tour.onStageComplete[2]!.AddListener(() => CompleteOnce(tour));
        Finish(tour, tourEntry, HarbourReward, parts);

        sites.Quests.Add(fill);
        sites.Quests.Add(tour);
        StackEntries(list, fillEntry.Root, tourEntry.Root);
    }

    /// <summary>The open quests one under the other, the panel as tall as they need and out of sight without any.</summary>
    private static void StackEntries(Image list, params SceneObject[] entries)
    {
        var group = list.GetComponent<CanvasGroup>();
        void Stack()
        {
            // The level coming down switches everything off.
            if (list.IsDestroyed || list.RectTransform == null) return;
            int row = 0;
            foreach (var entry in entries)
            {
                if (entry.IsDestroyed || !entry.ActiveSelf || entry.GetComponent<RectTransform>() is not { } rect) continue;
                rect.AnchoredPosition = EntryAt(row++);
            }
            list.RectTransform.SizeDelta = new Vector2(list.RectTransform.SizeDelta.X, 38 + row * 58);
            if (group != null) group.Alpha = row > 0 ? 1f : 0f;
        }
        foreach (var entry in entries)
        {
            var events = entry.AddComponent<ObjectEvents>();
            events.onEnabled.AddListener(Stack);
            events.onDisabled.AddListener(Stack);
        }
        Stack();
    }

    private static Vector2 EntryAt(int row) => new(12, -30 - row * 58);

    private sealed record QuestHud(SceneObject Root, LocalizedText Hint);

    private static QuestHud QuestEntry(Transform list, string name, string title, string hintId, int row)
    {
        var entry = UIFactory.CreateRect(list, "Quest_" + name);
        entry.Place(HudKit.TopLeft, HudKit.TopLeft, EntryAt(row), new Vector2(336, 54));
        var t = HudKit.Label(entry.Transform, "Title", "", 18, TextAnchor.UpperLeft, HudKit.TextColor, bold: true);
        t.RectTransform.Stretch(2);
        Localize(t, title);
        var hint = HudKit.Label(entry.Transform, "Hint", "", 16, TextAnchor.LowerLeft, HudKit.DimText);
        hint.RectTransform.Stretch(2);
        entry.SceneObject.SetActive(false);
        Localize(hint, hintId);
        return new QuestHud(entry.SceneObject, hint.GetComponent<LocalizedText>()!);
    }

    /// <summary>The reward once, at the first completion; a completed quest's entry says so and then leaves the panel.</summary>
    private static void Finish(Quest quest, QuestHud entry, int reward, CityLevelParts parts)
    {
        quest.onQuestCompleteFirstly.AddListener(() =>
        {
            parts.Money.AddMoney(reward);
            entry.Root.SetActive(true);
            Show(entry.Hint, Texts.QuestDone, t => string.Format(CultureInfo.InvariantCulture, t, reward));
            var timeout = entry.Root.GetOrAddComponent<PanelTimeout>();
            timeout.seconds = 6f;
            // Shown again, the timeout starts over.
            entry.Root.SetActive(false);
            entry.Root.SetActive(true);
        });
        // Completed in an earlier run: nothing to show.
        quest.onQuestComplete.AddListener(() =>
        {
            if (entry.Root.GetComponent<PanelTimeout>() == null) entry.Root.SetActive(false);
        });
    }

    /// <summary>
    /// A label showing a text of the document in the player's language; written at once too, so that it is never
    /// empty, even in a world without the language manager (it then shows the id).
    /// </summary>
    private static void Localize(Text label, string id, Func<string, string>? format = null)
    {
        string text = LangManager.Text(id);
        try { label.Value = format != null ? format(text) : text; }
        catch (FormatException) { label.Value = text; }
        LocalizedText.Attach(label, id, format);
    }

    /// <summary>A label of the quest panel shows another text of the document.</summary>
    private static void Show(LocalizedText label, string id, Func<string, string>? format = null)
    {
        label.format = format;
        if (label.TextID == id) label.ApplyLocalizedText();
        else label.TextID = id;
    }

    /// <summary>Only the stage that comes next is reported (and stored): an early visit must not count later.</summary>
    private static void ReportIfNext(Quest quest, QuestPart part)
    {
        if (quest.IsDestroyed || quest.Completed || quest.CompletedStage != part.partId - 1) return;
        part.OnQuestPartComplete();
    }

    /// <summary>A replayed last stage must not complete (and pay) a completed quest again.</summary>
    private static void CompleteOnce(Quest quest)
    {
        if (!quest.Completed) quest.CompleteQuest();
    }

    // ---- zones and places

    /// <summary>A trigger volume for the player's car with a flat glowing pad or a beacon of <paramref name="height"/> metres.</summary>
    internal static TriggerInvoker Zone(SceneObject parent, string name, Vector3 ground, Quaternion rotation, Vector3 size, Color color, float height)
    {
        var obj = new SceneObject(name, parent.Transform) { Layer = GameLayers.Zone };
        obj.Transform.SetPositionAndRotation(ground, rotation);
        obj.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0f, size.Y * 0.5f, 0f);
            c.Size = size;
            c.IsTrigger = true;
        });
        var look = new SceneObject("Look", obj.Transform) { Layer = GameLayers.Zone };
        var mesh = new MeshBuilder().AddBox(new Vector3(0f, height * 0.5f + 0.03f, 0f), new Vector3(size.X, height, size.Z)).Build(name);
        look.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = new Material(name, Material.UnlitShader) { Color = color, IsTransparent = true, DoubleSided = true };
        });
        return obj.AddComponent<TriggerInvoker>();
    }

    /// <summary>
    /// Starts a mission by stopping in its zone in a car (slower than <paramref name="speed"/> m/s), not by driving
    /// through it; once more only after leaving the zone. Nothing while <paramref name="running"/> says it runs.
    /// </summary>
    internal static void StartWhenStopped(TriggerInvoker zone, GameController3 game, float speed, Func<bool> running, Action start)
    {
        bool armed = true;
        zone.exit.AddListener(() => armed = true);
        zone.stay.AddListener(() =>
        {
            if (!armed || running() || !game.playerInCar || game.vehicleController is not { } driven) return;
            if (MathF.Abs(driven.Speed) > speed) return;
            armed = false;
            start();
        });
    }

    internal static void Sign(Component zone, Vector3 local, string id, Color color, Func<string, string>? format = null)
    {
        var sign = new SceneObject("Sign", zone.Transform) { Layer = GameLayers.Zone };
        sign.Transform.LocalPosition = local;
        sign.AddComponent<WorldText>(t =>
        {
            t.CharacterSize = 0.8f;
            t.Color = new Color(color.R, color.G, color.B, 1f);
            t.FaceCamera = true;
        });
        sign.AddComponent<LocalizedWorldText>(t =>
        {
            t.id = id;
            t.format = format;
        });
    }

    /// <summary>A named place for testers' teleports, facing <paramref name="facing"/>.</summary>
    private static Transform Place(CityMap map, string name, Vector3 at, Vector3 facing)
    {
        var obj = new SceneObject(name, map.Root.Transform);
        obj.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(facing, Vector3.UnitY));
        map.Landmarks[name] = obj.Transform;
        return obj.Transform;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    private static string Clock(float seconds)
    {
        int s = (int)seconds;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", s / 60, s % 60);
    }

    /// <summary>The ids of the jobs' visible texts in the string document.</summary>
    private static class Texts
    {
        public const string FreightTo = "freight_to";
        public const string CargoFormat = "freight_cargo";
        public const string DistanceFormat = "freight_distance";
        public const string Delivered = "freight_delivered";
        public const string DeliveryFailed = "freight_failed";
        public const string FreightTimeUp = "freight_time_up";
        public const string FreightCargoLost = "freight_cargo_lost";
        public const string FreightDropSign = "freight_drop_sign";
        public const string AtmTitle = "atm_title";
        public const string AtmTake = "atm_take";
        public const string AtmScreenReady = "atm_screen_ready";
        public const string AtmScreenWait = "atm_screen_wait";
        public const string QuestsHeading = "quest_heading";
        public const string FillUpTitle = "quest_fillup_title";
        public const string FillUpRefuel = "quest_fillup_refuel";
        public const string FillUpDeliver = "quest_fillup_deliver";
        public const string HarbourTitle = "quest_harbour_title";
        public const string HarbourCrane = "quest_harbour_crane";
        public const string HarbourDepot = "quest_harbour_depot";
        public const string HarbourLighthouse = "quest_harbour_lighthouse";
        public const string QuestDone = "quest_done";
    }
}
