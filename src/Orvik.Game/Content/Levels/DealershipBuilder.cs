/*
 * Turns the unowned, priced cars of a level into sales: each gets a controller wired to one shared
 * info panel, a HUD delivery icon and, unless it is already bought, a showroom spot with a trigger
 * zone. Entering the zone opens the panel through the controller; the buy button checks for a
 * garage place before it takes payment, and the purchase then saves a reserved place under a
 * preferences key. When the controller reports the car placed, Deliver reads that key, settles the
 * place and parks the car. FreePlace ties these steps together, because fee, purchase and delivery
 * all ask it which place is open.
 */
using System.Numerics;
using Orvik.Game.Content.Cars;
using Orvik.Game.Content.City;
using Orvik.Game.Content.Lang;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Game.Persistence;
using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Content.Levels;

/// <summary>
/// Karsby Motors: up to four cars the player does not own stand in the showroom, each with a zone on the forecourt
/// in front of its window that opens the shared panel. A bought car waits out its delivery hidden, with an icon on the
/// HUD, and is then parked in the garage place reserved for it when it was bought.
/// </summary>
public static class DealershipBuilder
{
    /// <summary>
    /// Raising this alone is not enough: each spot needs its own "Showroom_n" landmark, and the
    /// offsets in BuildZone are centred for four zones.
    /// </summary>
    public const int ShowroomSpots = 4;

    /// <summary>Seconds of delivery per car: five minutes, plus a second per 100 of its price.</summary>
    public static int DeliverySeconds(int price) => 300 + price / 100;

    /// <summary>
    /// Root of both saved keys of a car, the purchase record and the reserved place. Changing the
    /// text or a car's ID cuts existing saves off from deliveries under way.
    /// </summary>
    public static string PrefsTag(int carId) => "car_bought_" + carId;

    /// <summary>The garage place kept for a car on its way (−1: none).</summary>
    public static string ReservedPlaceKey(int carId) => PrefsTag(carId) + "_place";

    public static Dealership Build(CityMap map, CityLevelParts parts)
    {
        var dealership = new Dealership();
        var root = new SceneObject("DealershipSales");
        var hud = parts.Hud.Canvas.Transform;
        // Built before any car is registered. That works because its handlers keep the dealership
        // object and read OpenCar and the dialogs when clicked, not now.
        var panel = BuildPanel(hud, parts.Money, dealership);
        dealership.Panel = panel;
        dealership.GarageFull = BuildNotice(hud, "GarageFullDialog", "Garage full",
            "Every place in your garage is taken or promised to a car on its way.");
        dealership.NoMoney = BuildNotice(hud, "NoMoneyDialog", "Not enough money",
            "Earn more with deliveries, races and the daily gift, then come back.");
        dealership.NoVideo = parts.Hud.NoVideoDialog;

        int spot = 0, pendingRow = 0;
        foreach (var car in parts.Cars)
        {
            var data = car.GetComponent<CarDataHolder>();
            var holder = car.GetComponent<GarageHolder>();
            // The ID is checked against the catalogue's range here because it is used for the
            // lookup on the next line.
            if (data == null || holder == null || data.ID < 0 || data.ID >= CarCatalog.All.Count) continue;
            var def = CarCatalog.Get(data.ID);
            // A position other than -1 means the car already has a garage place, so it is not for
            // sale; a price of zero or less keeps a car off the market.
            if (def.Price <= 0 || holder.Position != -1) continue;
            // The purchase record is saved, so a car bought in an earlier session comes back as
            // pending: it gets a controller and an icon but no showroom spot.
            bool pending = ExtendedPrefs.GetLong(PrefsTag(def.Id)) > 0;
            Transform? place = null;
            if (!pending)
            {
                // Skips the car instead of ending the loop, since a later car may be pending and
                // still needs its controller. The spot number only advances on success, so a
                // missing "Showroom_2" also keeps every later unsold car out.
                if (spot >= ShowroomSpots || !map.Landmarks.TryGetValue("Showroom_" + (spot + 1), out place)) continue;
                spot++;
            }
            var salon = root.AddComponent<SalonCarController>(s =>
            {
                s.prefsTag = PrefsTag(def.Id);
                s.carInfoHolder = panel;
                // The buy button's handler relies on this being set when it looks for a free
                // place.
                s.garageController = parts.Garage;
                s.garageHolder = holder;
                s.carName = def.Name;
                s.cost = def.Price;
                // Whole-number division: a price of 25,050 gives 300 + 250 = 550 seconds.
                s.waitSeconds = DeliverySeconds(def.Price);
                s.carIcon = new Sprite("Car_" + def.Name, SpriteShape.RoundedRectangle);
            });
            // The row advances for showroom cars too, so icons never share a row, though rows of
            // cars not yet bought leave gaps.
            salon.pendingHolder = BuildPendingIcon(hud, def, pendingRow++);
            // Worked out on each call, as the answer changes with parked and promised cars. With
            // two places owned, a lowest free place of 1 costs nothing, while 2, or none at all,
            // costs the garage's place fee.
            salon.placeFeeDue = () => PlaceFee(parts.Garage, dealership, def.Id);
            salon.placedToGarage.AddListener(() => Deliver(salon, def.Id, parts, dealership));
            // Saves the place at purchase so that later buyers' searches pass over it. If none is
            // free, -1 is stored and Deliver searches again.
            salon.bought.AddListener(() => Prefs.SetInt(ReservedPlaceKey(def.Id), FreePlace(parts.Garage, dealership, def.Id)));
            salon.NoVideo = none => { if (none) dealership.NoVideo?.SetActive(true); };
            dealership.Cars.Add(salon);
            if (place != null)
            {
                dealership.Showroom.Add(salon);
                ShowOnFloor(car, place);
                // The spot was already advanced above, so it counts from 1 here, matching the
                // landmark names.
                BuildZone(root.Transform, map, spot, salon);
            }
        }
        return dealership;
    }

    /// <summary>The lowest garage place with no car in it and none promised to another car on its way.</summary>
    public static int FreePlace(GarageController garage, Dealership dealership, int forCar)
    {
        for (int i = 0; i < garage.Places; i++)
        {
            // A place counts as free only if it is empty and unpromised. If place 0 holds a car
            // and place 1 is promised to another undelivered car, the result is 2.
            if (garage.GetCarInPlace(i) != null) continue;
            // The car asking is left out, so its own reservation does not block it. A car without
            // a saved place reads as -1 and matches no index.
            bool promised = dealership.Cars.Any(c => c.garageHolder?.GetComponent<CarDataHolder>() is { } d && d.ID != forCar &&
                                                     c.unlockTicks > 0 && !c.IsDelivered && Prefs.GetInt(ReservedPlaceKey(d.ID), -1) == i);
            if (!promised) return i;
        }
        // Callers must test for -1: the buy button then refuses the sale, and Deliver leaves the
        // car where it is.
        return -1;
    }

    /// <summary>The garage fee with a car: none while one of the player's own places is free for it.</summary>
    public static int PlaceFee(GarageController garage, Dealership dealership, int carId) =>
        FreePlace(garage, dealership, carId) is var free && free >= 0 && free < garage.PlacesOwned ? 0 : garage.placeCost;

    internal static void Deliver(SalonCarController salon, int carId, CityLevelParts parts, Dealership dealership)
    {
        var holder = salon.garageHolder;
        if (holder == null) return;
        int place = Prefs.GetInt(ReservedPlaceKey(carId), -1);
        // The promised place was taken after all (another car parked there): the next free one will do.
        if (place < 0 || place >= parts.Garage.Places || parts.Garage.GetCarInPlace(place) is { } other && other != holder)
            place = FreePlace(parts.Garage, dealership, carId);
        // Returning here leaves the reservation key and the car's on-sale state untouched.
        if (place < 0)
        {
            Log.Warning("Dealership : no garage place for " + salon.carName + "; it waits at the dealership.");
            return;
        }
        // The target must be set before it is applied, and the place granted before the car is
        // parked in it.
        holder.targetPosition = place;
        holder.ApplyTargetPosition();
        // Paid for with the car when none of the player's own places was free.
        parts.Garage.GrantPlace(place);
        Prefs.DeleteKey(ReservedPlaceKey(carId));
        // Undoes the showroom state, giving back the entry zone and normal physics; otherwise the
        // delivered car could be neither entered nor driven.
        SetOnSale(holder.SceneObject, false);
        parts.Garage.PlaceCarIntoGarage(holder);
        parts.Garage.UpdatePlaces();
    }

    /// <summary>On the showroom disc: parked, and not to be driven off before it is paid for and delivered.</summary>
    private static void ShowOnFloor(SceneObject car, Transform place)
    {
        car.SetActive(true);
        ServiceController.PutCar(car.Transform, place.Position + new Vector3(0f, 0.05f, 0f), place.Rotation);
        SetOnSale(car, true);
    }

    /// <summary>
    /// Called with true for display and with false on delivery, so both changes must stay
    /// reversible.
    /// </summary>
    private static void SetOnSale(SceneObject car, bool onSale)
    {
        // The search includes inactive objects: the zone is switched off while the car is on sale,
        // and a plain search would not find it again on delivery.
        var zone = car.GetComponentInChildren<CarEntryZone>(true);
        zone?.SceneObject.SetActive(!onSale);
        // A display piece stands where it is put: the showroom is solid to keep driven cars out of it.
        if (car.GetComponent<Rigidbody>() is { } body) body.IsKinematic = onSale;
    }

    private static void BuildZone(Transform root, CityMap map, int spot, SalonCarController salon)
    {
        // Without this landmark the car still stands in the showroom, but no zone opens its panel.
        if (!map.Landmarks.TryGetValue("Dealership", out var front)) return;
        // In front of the car's window: the showroom's four places are 15 m apart across the front.
        float x = -22.5f + (spot - 1) * 15f;
        var zone = new SceneObject("SalonZone_" + spot, root) { Layer = GameLayers.Zone };
        // The offsets are -22.5, -7.5, 7.5 and 22.5 m for spots 1 to 4, turned with the building's
        // front. At 12 m wide the zones leave 3 m between them, so a player is not in two at once;
        // the 1.5 m lift is half the height and puts the base at the landmark's level.
        zone.Transform.SetPositionAndRotation(front.Position + Vector3.Transform(new Vector3(x, 1.5f, 1f), front.Rotation), front.Rotation);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(12f, 3f, 9f);
            c.IsTrigger = true;
        });
        // Published as a landmark so that other code can find the spot before each window by name.
        map.Landmarks["Showroom_" + spot + "_Front"] = zone.Transform;
        var trigger = zone.AddComponent<Orvik.Game.Missions.TriggerInvoker>();
        trigger.enter.AddListener(salon.OnEnter);
        trigger.exit.AddListener(salon.OnExit);
    }

    /// <summary>
    /// Cost, wait and delivered groups fill the same panel and are handed to the info holder as
    /// separate objects. The panel starts hidden.
    /// </summary>
    private static SalonCarInfoHolder BuildPanel(Transform hud, PlayerMoney money, Dealership dealership)
    {
        var box = HudKit.PanelAt(hud, "DealershipPanel", HudKit.Top, new Vector2(330, -110), new Vector2(420, 390));
        box.Color = HudKit.DialogPanel;
        var t = box.Transform;
        var info = box.SceneObject.AddComponent<SalonCarInfoHolder>();
        info.nameText = HudKit.LabelAt(t, "Name", "", 32, HudKit.Top, new Vector2(0, -34), new Vector2(400, 44), bold: true);
        info.previewImage = UIFactory.CreateImage(t, "Preview", HudKit.Accent, Sprite.Rounded(0.3f));
        info.previewImage.RectTransform.Place(HudKit.Top, HudKit.Top, new Vector2(0, -66), new Vector2(120, 8));

        var costGroup = HudKit.Group(t, "Cost");
        costGroup.Stretch();
        info.costUI = costGroup.SceneObject;
        var cost = costGroup.Transform;
        Row(cost, "Price", "Price", 100, out info.carCostText);
        Row(cost, "Place", "Garage place", 140, out info.garageCostText);
        Row(cost, "Total", "Total", 184, out info.totalCostText, bold: true);
        var buy = HudKit.BigButton(cost, "Buy", "Buy", HudKit.Bottom, new Vector2(0, 56), new Vector2(240, 64), primary: true);
        info.paymentButton = buy.SceneObject.AddComponent<PaymentButton>(p => p.money = money);
        info.paymentButton.success.AddListener(info.OnBuyButtonClick);
        info.paymentButton.fail.AddListener(() => dealership.NoMoney?.SetActive(true));
        // The place check comes before the payment component is clicked, so money is only taken
        // for a car that can be stored. An unknown ID becomes -1, which matches no car, so every
        // promise counts against it.
        buy.OnClick.AddListener(() =>
        {
            // A car must have a place to be delivered to; with none, nothing is taken.
            if (dealership.OpenCar is { } open && FreePlace(open.garageController!, dealership, open.garageHolder?.GetComponent<CarDataHolder>()?.ID ?? -1) < 0)
            {
                dealership.GarageFull?.SetActive(true);
                return;
            }
            // Reports back through the success and fail listeners above: the purchase goes on, or
            // the money notice opens.
            info.paymentButton.OnClick();
        });

        var waitGroup = HudKit.Group(t, "Wait");
        waitGroup.Stretch();
        info.waitUI = waitGroup.SceneObject;
        var wait = waitGroup.Transform;
        HudKit.LabelAt(wait, "WaitTitle", "Delivery in", 24, HudKit.Top, new Vector2(0, -110), new Vector2(400, 34), color: HudKit.DimText);
        info.waitTimer = HudKit.LabelAt(wait, "WaitTimer", "", 54, HudKit.Top, new Vector2(0, -170), new Vector2(400, 70), bold: true);
        HudKit.BigButton(wait, "Skip", "Skip: watch a video", HudKit.Bottom, new Vector2(0, 56), new Vector2(320, 64), info.OnSkipButtonClick);

        var deliveredGroup = HudKit.Group(t, "Delivered");
        deliveredGroup.Stretch();
        info.deliveredUI = deliveredGroup.SceneObject;
        var delivered = deliveredGroup.Transform;
        HudKit.LabelAt(delivered, "DeliveredText", "Delivered: it waits in your garage.", 24, HudKit.Center, Vector2.Zero, new Vector2(400, 80));

        info.closeButton = HudKit.BigButton(t, "Close", "Close", HudKit.TopRight, new Vector2(-60, -30), new Vector2(100, 44), fontSize: 20);
        info.closeButton.SceneObject.SetActive(false);
        box.SceneObject.SetActive(false);
        GameTexts.Apply(box.Transform);
        return info;
    }

    /// <summary>
    /// y is the distance down from the panel's top, negated for the layout, so larger values sit
    /// lower.
    /// </summary>
    private static void Row(Transform parent, string name, string text, float y, out Text? value, bool bold = false)
    {
        HudKit.LabelAt(parent, name + "Label", text, 24, HudKit.Top, new Vector2(-80, -y), new Vector2(220, 34), TextAnchor.MiddleLeft, HudKit.DimText);
        value = HudKit.LabelAt(parent, name + "Value", "", 26, HudKit.Top, new Vector2(110, -y), new Vector2(160, 34), TextAnchor.MiddleRight, bold: bold);
    }

    /// <summary>
    /// Rows are 64 apart for a box 56 high, leaving a gap of 8: row 0 sits at -250, row 2 at -378.
    /// The icon takes the car's first palette colour, or the accent colour if the palette is empty.
    /// </summary>
    private static PendingCarInfoHolder BuildPendingIcon(Transform hud, CarDefinition def, int row)
    {
        var box = HudKit.PanelAt(hud, "Pending_" + def.Name, HudKit.TopRight, new Vector2(-110, -250 - row * 64), new Vector2(190, 56));
        var icon = box.SceneObject.AddComponent<PendingCarInfoHolder>();
        icon.image = UIFactory.CreateImage(box.Transform, "Icon", def.Palette.Length > 0 ? def.Palette[0].Color : HudKit.Accent, Sprite.Rounded(0.3f));
        icon.image.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(36, 36));
        icon.image.RaycastTarget = false;
        icon.timerText = HudKit.LabelAt(box.Transform, "Timer", "", 24, HudKit.Right, new Vector2(-70, 0), new Vector2(130, 40), TextAnchor.MiddleRight, bold: true);
        icon.button = box.SceneObject.AddComponent<Button>(b => b.TargetGraphic = box);
        box.SceneObject.SetActive(false);
        return icon;
    }

    private static SceneObject BuildNotice(Transform hud, string name, string title, string message)
    {
        var dialog = HudKit.Dialog(hud, name, new Vector2(560, 300), title, message, out var panel);
        HudKit.BigButton(panel, "Ok", "OK", HudKit.Bottom, new Vector2(0, 50), new Vector2(200, 60), () => dialog.SetActive(false), primary: true);
        GameTexts.Apply(dialog.Transform);
        return dialog;
    }
}
