/*
 * Turns the city's named markers into working free-ride objects and connects them to the game
 * controller, the player's money and the HUD. Build walks the markers, then adds the siren and a
 * weapon in each car, and makes the screens last. What it creates is recorded in the
 * FreerideActionParts it returns. Events carry the control afterwards: a speed trap reports to the
 * controller, the controller's police events show and hide the dialog, and a PaymentButton's
 * success event releases the player or fills the tank.
 */
using System.Numerics;
using Orvik.Game.Content.City;
using Orvik.Game.Freeride;
using Orvik.Game.Persistence;
using Orvik.Game.UI;
using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Levels;

/// <summary>
/// Puts the free ride's actions into the level on the city's markers: speed traps ("SpeedTrap_..."), pickups
/// ("Pickup_..."), the siren's places ("SirenSphere_..."), the weapon zone ("WeaponZone"); and their screens: the
/// police stop, the out-of-fuel help with the cans, the help overlay and the weapon button.
/// </summary>
public static class FreerideActionsBuilder
{
    /// <summary>60 km/h, in the metres per second the car reports.</summary>
    public const float SpeedTrapLimit = 60f / 3.6f;

    /// <summary>
    /// This price and the cans' figures below are used both for the action and for the text on
    /// screen, so changing the constant keeps the two in step.
    /// </summary>
    public const int FineCost = 200;
    public const int CansCost = 150;
    public const int CansVideoFuel = 50;
    public const int PickupReward = 100;
    /// <summary>
    /// Put before the marker's name to make the pickup's PrefsTag: marker Pickup_01 gets
    /// pickup_object_Pickup_01. Changing the prefix or renaming a marker gives the pickup a
    /// different tag.
    /// </summary>
    public const string PickupPrefsPrefix = "pickup_object_";
    public const int BootWeaponId = 1;

    public static FreerideActionParts Build(CityLevelParts level)
    {
        var parts = level.SceneObject.AddComponent<FreerideActionParts>();
        var map = level.City;
        var gc = level.Game;
        // Sorting by ordinal name makes the lists come out the same whatever order the map yields
        // its markers in. It compares characters, not numbers, so Pickup_10 comes before Pickup_2.
        foreach (var (name, marker) in map.Landmarks.OrderBy(m => m.Key, StringComparer.Ordinal))
        {
            if (name.StartsWith("SpeedTrap_", StringComparison.Ordinal)) parts.SpeedTraps.Add(SpeedTrap(name, marker, gc));
            else if (name.StartsWith("Pickup_", StringComparison.Ordinal)) parts.Pickups.Add(Pickup(name, marker, level.Money));
            else if (name == "WeaponZone")
            {
                // Takes the marker's position only; its rotation is not used. Without this marker
                // parts.WeaponZone stays null.
                var area = new SceneObject("WeaponZoneArea");
                area.Transform.Position = marker.Position;
                parts.WeaponZone = area.AddComponent<WeaponZone>();
            }
        }
        BuildSiren(map, parts);
        // Must come before BuildWeaponButton, which looks for the PickupHolder added here in each
        // car.
        foreach (var car in level.Cars) AddBootWeapon(car);

        var root = level.Hud.Canvas.Transform;
        BuildPoliceDialog(root, parts, level);
        BuildFuelHelp(root, parts, level);
        BuildHelp(root, parts, level);
        BuildWeaponButton(root, parts, level);
        // The component that watches on the level's object, not the panel of the same name kept in
        // parts.FuelEndedHelp.
        level.SceneObject.AddComponent<FuelEndedHelp>(f => f.game = gc);
        return parts;
    }

    private static Material Glow(string name, Color color)
    {
        var m = new Material(name) { Color = color };
        // Emission is 60 percent of the base colour: 1, 0.78, 0.15 glows with 0.6, 0.468, 0.09.
        // Each call makes a new material, so changing one object's glow leaves the others alone.
        m.SetColor("_EmissionColor", new Color(color.R * 0.6f, color.G * 0.6f, color.B * 0.6f));
        return m;
    }

    private static SpeedLimitZone SpeedTrap(string name, Transform marker, GameController3 gc)
    {
        var obj = new SceneObject(name) { Layer = GameLayers.Zone };
        // Lifted by half the box's height, so the trigger reaches from the marker's height to 3
        // above it. The marker's rotation turns the box, 16 wide and 24 long, along the road.
        obj.Transform.SetPositionAndRotation(marker.Position + new Vector3(0f, 1.5f, 0f), marker.Rotation);
        obj.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(16f, 3f, 24f);
            c.IsTrigger = true;
        });
        var zone = obj.AddComponent<SpeedLimitZone>(z => z.speedLimit = SpeedTrapLimit);
        // The trap only reports; stopping the player and opening the dialog go through the
        // controller.
        zone.onSpeedLimitReached.AddListener(gc.OnPlayerStopped);

        // The camera on its pole at the roadside, no collider: a warning, not an obstacle.
        var pole = new SceneObject(name + "Camera", obj.Transform) { Layer = GameLayers.Prop };
        // The -1.5 undoes the zone's lift and puts the pole's foot at the marker's height. At 9.5
        // to the side it stands 1.5 outside the box, whose half-width is 8.
        pole.Transform.LocalPosition = new Vector3(9.5f, -1.5f, 0f);
        pole.AddComponent<MeshRenderer>(r =>
        {
            // The pole runs from 0 to 3.2, and the camera box, from 3.125 to 3.475, overlaps its
            // top so that no gap shows.
            r.Mesh = new MeshBuilder()
                .AddCylinder(new Vector3(0f, 1.6f, 0f), 0.08f, 3.2f, 8)
                .AddBox(new Vector3(0f, 3.3f, 0f), new Vector3(0.45f, 0.35f, 0.6f))
                .Build("SpeedCamera");
            r.SharedMaterial = Glow("SpeedCamera", new Color(0.95f, 0.75f, 0.1f));
        });
        return zone;
    }

    private static PickupObject Pickup(string name, Transform marker, PlayerMoney money)
    {
        var obj = new SceneObject(name) { Layer = GameLayers.Zone };
        obj.Transform.Position = marker.Position + new Vector3(0f, 1f, 0f);
        // Much wider than the 0.7 box that is drawn, so passing close by is enough to touch it.
        obj.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 2.5f;
            c.IsTrigger = true;
        });
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().AddRoundedBox(Vector3.Zero, new Vector3(0.7f, 0.7f, 0.7f), 0.12f).Build("PickupBox");
            r.SharedMaterial = Glow("Pickup", new Color(1f, 0.78f, 0.15f));
        });
        // One full turn in six seconds.
        obj.AddComponent<Scenes.Turntable>(t => t.degreesPerSecond = 60f);
        var pickup = obj.AddComponent<PickupObject>(p =>
        {
            p.PrefsTag = PickupPrefsPrefix + name;
            p.objectName = name;
        });
        // The reward is paid from the pickup's event, so PickupObject itself needs no link to the
        // money.
        pickup.onPickup.AddListener(() => money.AddMoney(PickupReward, true));
        return pickup;
    }

    private static void BuildSiren(CityMap map, FreerideActionParts parts)
    {
        var places = map.Landmarks.Where(m => m.Key.StartsWith("SirenSphere_", StringComparison.Ordinal)).OrderBy(m => m.Key, StringComparer.Ordinal).ToArray();
        // Without markers nothing is built, and both Siren and SirenPlaces stay null.
        if (places.Length == 0) return;
        var holder = new SceneObject("SirenSpherePlace");
        foreach (var (name, marker) in places)
        {
            var p = new SceneObject(name + "Place", holder.Transform);
            // Raised by the same 1.2 as the sphere below, so the sphere's starting position
            // matches its first place exactly.
            p.Transform.Position = marker.Position + new Vector3(0f, 1.2f, 0f);
        }
        // Added once the place objects are already children of the holder.
        parts.SirenPlaces = holder.AddComponent<SirenSpherePlace>();
        var sphere = new SceneObject("SirenSphere") { Layer = GameLayers.Zone };
        // Starts at the first place in ordinal name order.
        sphere.Transform.Position = places[0].Value.Position + new Vector3(0f, 1.2f, 0f);
        sphere.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 2.2f;
            c.IsTrigger = true;
        });
        var red = new SceneObject("Red", sphere.Transform);
        // The balls have a radius of 0.4 and sit 0.3 to either side of the centre, so they overlap
        // a little. As children of the sphere they circle each other when the Turntable turns it,
        // once in three seconds.
        red.Transform.LocalPosition = new Vector3(-0.3f, 0f, 0f);
        red.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().AddSphere(Vector3.Zero, 0.4f, 12).Build("SirenRed");
            r.SharedMaterial = Glow("SirenRed", new Color(1f, 0.15f, 0.1f));
        });
        var blue = new SceneObject("Blue", sphere.Transform);
        blue.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f);
        blue.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().AddSphere(Vector3.Zero, 0.4f, 12).Build("SirenBlue");
            r.SharedMaterial = Glow("SirenBlue", new Color(0.15f, 0.35f, 1f));
        });
        sphere.AddComponent<Scenes.Turntable>(t => t.degreesPerSecond = 120f);
        parts.Siren = sphere.AddComponent<SirenSphere>();
    }

    /// <summary>A bat lying in the boot, for the walking player to take inside a weapon zone.</summary>
    private static void AddBootWeapon(SceneObject car)
    {
        var holderObject = new SceneObject("BootWeapon", car.Transform);
        // Relative to the car, so the bat travels with it: 0.75 up and 1.4 towards the rear.
        holderObject.Transform.LocalPosition = new Vector3(0f, 0.75f, -1.4f);
        var bat = new SceneObject("Bat", holderObject.Transform) { Layer = GameLayers.Prop };
        bat.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().AddCylinder(Vector3.Zero, 0.035f, 0.8f, 8, topRadius: 0.02f).Build("Bat");
            r.SharedMaterial = new Material("Bat") { Color = new Color(0.55f, 0.36f, 0.18f) };
        });
        // The cylinder is built upright; a quarter turn about z lays it across the car.
        bat.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 90f);
        holderObject.AddComponent<PickupHolder>(h =>
        {
            h.weaponId = BootWeaponId;
            h.pickupObject = bat;
        });
    }

    /// <summary>
    /// Wires two ways out, paying and watching. Neither button closes the dialog itself; it closes
    /// when the controller raises onReleasedByPolice.
    /// </summary>
    private static void BuildPoliceDialog(Transform root, FreerideActionParts parts, CityLevelParts level)
    {
        var gc = level.Game;
        var dialog = HudKit.Dialog(root, "PoliceStopDialog", new Vector2(620, 300), "Police stop",
            "You were caught speeding in a speed trap.\nPay the fine or watch a clip to drive on.", out var panel);
        // No way out but paying or watching.
        dialog.GetComponent<ModalDialog>()!.closeOnBack = false;
        string fine = FineCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        parts.PayFineButton = HudKit.BigButton(panel, "PayFine", "Pay fine " + fine, HudKit.Bottom, new Vector2(-145, 46), new Vector2(250, 60), primary: true);
        // A click goes to the PaymentButton, and only its success event releases the player, so a
        // payment that does not succeed leaves the dialog open.
        var payment = parts.PayFineButton.SceneObject.AddComponent<PaymentButton>(p =>
        {
            p.money = level.Money;
            p.cost = FineCost;
        });
        parts.PayFineButton.OnClick.AddListener(payment.OnClick);
        payment.success.AddListener(gc.ReleaseByMoney);
        parts.WatchToGoButton = HudKit.BigButton(panel, "WatchToGo", "Watch a clip", HudKit.Bottom, new Vector2(145, 46), new Vector2(250, 60), () =>
        {
            // The no-video dialog opens when no clip is available, or when ShowRewardedVideo
            // returns false. Otherwise ReleaseByVideo is handed over as the callback. The dialog
            // reference is read at the click, so it may be set after this method has run.
            if (!FreerideServices.HasRewardedVideo || !FreerideServices.ShowRewardedVideo(gc.ReleaseByVideo)) level.Gui.noVideoDialog?.SetActive(true);
        });
        Localize(panel, "Title", "police_title");
        Localize(panel, "Message", "police_text");
        LocalizedText.AttachToWidget(parts.WatchToGoButton, "police_watch");
        // The price is put into the translated template, so each translation needs {0} where the
        // number belongs.
        LocalizedText.Attach(parts.PayFineButton.GetComponentInChildren<Text>(true)!, "police_pay", t => Format(t, fine));
        gc.onStoppedByPolice += () => dialog.SetActive(true);
        gc.onReleasedByPolice += () => dialog.SetActive(false);
        parts.PoliceDialog = dialog;
    }

    private static void BuildFuelHelp(Transform root, FreerideActionParts parts, CityLevelParts level)
    {
        var gc = level.Game;
        var gui = level.Gui;
        var help = HudKit.PanelAt(root, "FuelEndedHelp", HudKit.Top, new Vector2(0, -20), new Vector2(660, 110));
        var text = HudKit.Label(help.Transform, "Hint", "Out of fuel!\nPress +20 to watch a clip for 20 litres,\nor fill up from the cans.", 21,
            TextAnchor.MiddleLeft, HudKit.TextColor, bold: true);
        text.RectTransform.Stretch(14);
        // Must follow Stretch, which sets the margins on all sides; this widens the right one to
        // 130 to keep the text clear of the Cans button.
        text.RectTransform.OffsetMax = new Vector2(-130, -14);
        parts.CansButton = HudKit.BigButton(help.Transform, "Cans", "Cans", HudKit.Right, new Vector2(-66, 0), new Vector2(104, 56), primary: true);
        LocalizedText.Attach(text, "fuel_ended_hint");
        LocalizedText.AttachToWidget(parts.CansButton, "fuel_cans");
        help.SceneObject.SetActive(false);
        // The GUI gets the hidden panel and can show it when needed; nothing in this method does
        // so.
        gui.helpWhenFuelEnded = help.SceneObject;
        parts.FuelEndedHelp = help.SceneObject;

        string price = CansCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string litres = CansVideoFuel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var dialog = HudKit.Dialog(root, "RefuelWithCansDialog", new Vector2(640, 300), "Fuel cans",
            "Watch a clip for " + litres + " litres from the cans,\nor buy a full tank for " + price + " coins.", out var panel);
        parts.CansVideoButton = HudKit.BigButton(panel, "CansVideo", "Watch a clip  +" + litres, HudKit.Bottom, new Vector2(-150, 46), new Vector2(270, 60), () =>
        {
            // The dialog closes first, whether or not a clip is available, so the no-video dialog
            // does not open on top of it.
            dialog.SetActive(false);
            if (FreerideServices.HasRewardedVideo) gc.WatchVideoAndRefuel(CansVideoFuel);
            else gui.noVideoDialog?.SetActive(true);
        }, primary: true);
        parts.CansPayButton = HudKit.BigButton(panel, "CansPay", "Full tank  " + price, HudKit.Bottom, new Vector2(150, 46), new Vector2(270, 60));
        var payment = parts.CansPayButton.SceneObject.AddComponent<PaymentButton>(p =>
        {
            p.money = level.Money;
            p.cost = CansCost;
        });
        parts.CansPayButton.OnClick.AddListener(payment.OnClick);
        // Runs only after a successful payment: fills the tank, then closes the dialog. Until then
        // the dialog stays open.
        payment.success.AddListener(() =>
        {
            gc.RefuelCar();
            dialog.SetActive(false);
        });
        parts.CansButton.OnClick.AddListener(() => dialog.SetActive(true));
        Localize(panel, "Title", "cans_title");
        // The order of arguments is part of the contract with the translations: {0} is the litres,
        // {1} the price.
        LocalizedText.Attach(panel.Find("Message")!.SceneObject.GetComponent<Text>()!, "cans_text", t => Format(t, litres, price));
        LocalizedText.Attach(parts.CansVideoButton.GetComponentInChildren<Text>(true)!, "cans_video", t => Format(t, litres));
        LocalizedText.Attach(parts.CansPayButton.GetComponentInChildren<Text>(true)!, "cans_pay", t => Format(t, price));
        gui.refuelWithCansDialog = dialog;
        parts.CansDialog = dialog;
    }

    private static void BuildHelp(Transform root, FreerideActionParts parts, CityLevelParts level)
    {
        var gc = level.Game;
        // The click goes to the controller; the button and the panel are handed to the GUI below
        // as helpBtn and helpMat.
        parts.HelpButton = HudKit.RoundButton(root, "HelpButton", "?", HudKit.TopLeft, new Vector2(122, -50), 64f, gc.OnBtnHelp);
        var panel = HudKit.PanelAt(root, "HelpPanel", new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(420, 300));
        // The panel only shows the keys, so it should not catch clicks meant for what lies behind
        // it.
        panel.RaycastTarget = false;
        var text = HudKit.Label(panel.Transform, "Keys",
            "W / S  drive and brake\nA / D  steer\nSpace  handbrake\nQ  get out,  E  get in\nL  lights,  H  horn\n+20  fuel for a clip\nEscape  pause", 22,
            TextAnchor.MiddleLeft, HudKit.TextColor);
        text.RectTransform.Stretch(20);
        LocalizedText.Attach(text, "help_keys");
        panel.SceneObject.AddComponent<PulseAnimator>();
        panel.SceneObject.SetActive(false);
        level.Gui.helpBtn = parts.HelpButton.SceneObject;
        level.Gui.helpMat = panel.SceneObject;
        parts.HelpPanel = panel.SceneObject;
    }

    private static void BuildWeaponButton(Transform root, FreerideActionParts parts, CityLevelParts level)
    {
        var gc = level.Game;
        parts.TakeWeaponButton = HudKit.BigButton(root, "TakeWeapon", "Take the bat from the boot", HudKit.Center, new Vector2(0, -190), new Vector2(360, 56), () =>
        {
            // Looks up the car at the moment of the click, so the bat comes from the car the
            // controller holds then. With no car or no holder nothing is picked up, but the button
            // still hides. Passing true also finds an inactive holder.
            gc.car?.SceneObject.GetComponentInChildren<PickupHolder>(true)?.OnWeaponPickedUp();
            parts.TakeWeaponButton.SceneObject.SetActive(false);
        });
        LocalizedText.AttachToWidget(parts.TakeWeaponButton, "take_weapon");
        parts.TakeWeaponButton.SceneObject.SetActive(false);
        // Every car's holder is connected once here, so the button follows the player from car to
        // car without being wired again.
        foreach (var car in level.Cars)
        {
            var holder = car.GetComponentInChildren<PickupHolder>(true);
            holder?.onWeaponActiveStateChanged.AddListener(pickable =>
            {
                // Holders of other cars raise this event too. Comparing with the controller's
                // current car keeps them from showing or hiding the button.
                if (gc.carBehaviour != null && holder.GetComponentInParent<CarBehaviour>() == gc.carBehaviour) parts.TakeWeaponButton.SceneObject.SetActive(pickable);
            });
        }
    }

    /// <summary>
    /// The child must exist under the panel and carry a Text itself; a wrong name fails here, while
    /// the level is being built.
    /// </summary>
    private static void Localize(Transform panel, string child, string id) =>
        LocalizedText.Attach(panel.Find(child)!.SceneObject.GetComponent<Text>()!, id);

    /// <summary>
    /// Invariant culture keeps the numbers the same in every system language. A template without
    /// placeholders comes back unchanged, but one that asks for more arguments than it is given
    /// throws a FormatException.
    /// </summary>
    private static string Format(string template, params object[] args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, template, args);
}
