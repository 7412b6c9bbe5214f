/*
 * Turns the service station's landmarks on the city map into a working car service with a camera,
 * a door, a screen and an entry zone. Build makes the screen first, hands its widgets to a
 * ServiceController, and lets Wire join the two with listeners. From then on events drive it: the
 * zone's trigger calls Enter, tabs call ShowPage, choices go to the controller and then to
 * RefreshBuy, and the Leave button calls Leave. The static class keeps only constants; the state
 * of a visit lives in ServiceUi, chiefly the current page and the shared payment, and in the
 * controller.
 */
using System.Globalization;
using System.Numerics;
using Orvik.Game.Content.City;
using Orvik.Game.Content.Lang;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Game.Persistence;
using Orvik.Game.UI;
using Orvik.Locale;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Content.Levels;

/// <summary>
/// The service station's workings: the zone inside its door that takes the car in, the service camera on its three
/// poses, and the pages down the left with their choices along the bottom. One Buy button pays for what the page
/// previews; changing page or leaving takes an unpaid preview back, so no money goes for nothing and nothing comes free.
/// </summary>
public static class ServiceStationBuilder
{
    /// <summary>
    /// Flat prices, which ShowPage puts on the Buy button when it opens the Repair, Tint, Clearance
    /// or Plate page.
    /// </summary>
    public const int RepairCost = 200;
    public const int TintCost = 250;
    public const int ClearanceCost = 300;
    public const int PlateCost = 150;
    /// <summary>
    /// Paint swatches on the Paint page. The index of a button in its container is the number the
    /// controller receives.
    /// </summary>
    private const int ItemSlots = 10;
    private const int ExtraSlots = 4;
    private const int TierSlots = 4;

    /// <summary>
    /// The order matters: it is the order of the tabs from top to bottom and the order in which
    /// FirstPage searches. Repair stays last because it is the page that search falls back on. The
    /// names also serve as object names and, unless Label says otherwise, as tab texts.
    /// </summary>
    public enum Page { Paint, Wheels, Spoiler, Hood, Tint, Clearance, Plate, Extras, Engine, Suspension, Brakes, Tires, Repair }

    /// <summary>The camera pose each page looks from: 0 the front wheel, 1 the rear, 2 from above the bonnet.</summary>
    private static int PoseOf(Page page) => page switch
    {
        Page.Wheels or Page.Tint or Page.Clearance or Page.Tires or Page.Brakes or Page.Suspension => 0,
        Page.Spoiler or Page.Plate => 1,
        _ => 2,
    };

    /// <summary>
    /// Returns null before creating anything when the front or the platform landmark is missing, so
    /// a map without a station is a normal case for the caller. Otherwise it also adds a landmark
    /// of its own, ServiceStation_Entry, to the map.
    /// </summary>
    public static ServiceStation? Build(CityMap map, CityLevelParts parts)
    {
        if (!map.Landmarks.TryGetValue("ServiceStation", out var front) || !map.Landmarks.TryGetValue("ServiceStation_Platform", out var platform))
            return null;
        var root = new SceneObject("ServiceStationWorks");
        var station = new ServiceStation();
        var game = parts.Game;

        var cameraObj = new SceneObject("ServiceCamera", root.Transform) { Tag = Camera.MainCameraTag };
        cameraObj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = 400f;
        });
        cameraObj.AddComponent<AudioListener>();
        var poses = new List<Transform>();
        // Markers count from 1 and poses from 0: marker 1 becomes pose 0, the index PoseOf gives
        // for the front wheel.
        for (int i = 1; i <= 3; i++)
        {
            if (!map.Landmarks.TryGetValue("ServiceStation_Camera_" + i, out var pose)) continue;
            // The markers face along the building; each pose looks at the middle of the platform.
            var at = new SceneObject("CameraPose_" + i, root.Transform);
            // Aims 0.8 above the platform's origin, so the camera looks at the body of the car and
            // not at the floor.
            var target = platform.Position + new Vector3(0f, 0.8f, 0f);
            at.Transform.SetPositionAndRotation(pose.Position, MathUtil.LookRotation(Vector3.Normalize(target - pose.Position), Vector3.UnitY));
            poses.Add(at.Transform);
        }
        // Starts the camera on the last pose found. The count is checked first because indexing an
        // empty list from its end would throw.
        if (poses.Count > 0) cameraObj.Transform.SetPositionAndRotation(poses[^1].Position, poses[^1].Rotation);

        GarageDoor? door = null;
        if (map.Landmarks.TryGetValue("ServiceStation_Door", out var doorTransform))
        {
            // Read before the door component is added, while the door still stands where the map
            // put it. It is a local position, so the travel is relative to the door's parent.
            var open = doorTransform.LocalPosition;
            door = doorTransform.SceneObject.AddComponent<GarageDoor>(d =>
            {
                // It stands raised over the opening; lowered by its height and a little it closes the workshop.
                d.targetPosition = open;
                // Only the height changes: a door raised to a local height of 5 closes at -0.2.
                d.defaultPosition = open - new Vector3(0f, 5.2f, 0f);
                d.startOpen = true;
            });
        }

        // The screen has to exist before the controller, whose setup below looks up tabs and
        // containers by page and would throw on a missing key.
        var ui = BuildUi(parts, station);
        // Kept as a function and not a value, so each RefreshBuy asks the pumps afresh.
        ui.NozzleTornOff = () => parts.Stations.Any(s => s.IsPistolThrown);
        var carPlace = new SceneObject("ServiceCarPlace", root.Transform);
        // The car is set 0.6 above the platform's origin, the same lift Leave uses at the door.
        carPlace.Transform.SetPositionAndRotation(platform.Position + new Vector3(0f, 0.6f, 0f), platform.Rotation);
        var service = root.AddComponent<ServiceController>(s =>
        {
            s.camera = cameraObj;
            s.carPlace = carPlace.Transform;
            s.cameraPositions = poses.ToArray();
            s.door = door;
            s.wheelsButton = ui.Tabs[Page.Wheels];
            s.clirrentButton = ui.Tabs[Page.Clearance];
            s.paintButton = ui.Tabs[Page.Paint];
            s.toneButton = ui.Tabs[Page.Tint];
            s.optionalObjButton = ui.Tabs[Page.Extras];
            s.numberButton = ui.Tabs[Page.Plate];
            s.spoilerButton = ui.Tabs[Page.Spoiler];
            s.hoodsButton = ui.Tabs[Page.Hood];
            s.engineButton = ui.Tabs[Page.Engine];
            s.suspensionButton = ui.Tabs[Page.Suspension];
            s.brakesButton = ui.Tabs[Page.Brakes];
            s.tiresButton = ui.Tabs[Page.Tires];
            s.toneSlider = ui.Tone;
            s.clirrensSlider = ui.Clearance;
            s.numberField = ui.Plate;
            s.colorsContainer = ui.Containers[Page.Paint];
            s.wheelsContainer = ui.Containers[Page.Wheels];
            s.spoilersContainer = ui.Containers[Page.Spoiler];
            s.hoodsContainer = ui.Containers[Page.Hood];
            s.optionalObjectsContainer = ui.Containers[Page.Extras];
            s.engineTearsContainer = ui.Containers[Page.Engine];
            s.suspensionTearsContainer = ui.Containers[Page.Suspension];
            s.brakesTearsController = ui.Containers[Page.Brakes];
            s.tiresTearsController = ui.Containers[Page.Tires];
        });
        station.Controller = service;
        station.Ui = ui;
        service.onRepaired.AddListener(() =>
        {
            // A nozzle torn off at a pump comes back with the repair.
            foreach (var s in parts.Stations) s.ReturnThrownPistol();
        });
        // Comes after the controller is made, since the listeners capture it along with the
        // screen.
        Wire(ui, service, parts, front, station);

        // Inside the door: driving in takes the car onto the platform.
        var zone = new SceneObject("ServiceZone", root.Transform) { Layer = GameLayers.Zone };
        // The offset is turned by the front's rotation, so the zone lies 8.5 along the front's own
        // forward axis whichever way the building faces. With the front turned 90 degrees about Y,
        // (0, 1.5, 8.5) becomes (8.5, 1.5, 0).
        zone.Transform.SetPositionAndRotation(front.Position + Vector3.Transform(new Vector3(0f, 1.5f, 8.5f), front.Rotation), front.Rotation);
        zone.AddComponent<BoxCollider>(c =>
        {
            // Centred 1.5 up and 3 high, the box reaches from the front's level to 3 above it.
            // Being 4 deep, it spans 6.5 to 10.5 inward, which leaves the spot where Leave puts
            // the car outside it.
            c.Size = new Vector3(6.5f, 3f, 4f);
            c.IsTrigger = true;
        });
        map.Landmarks["ServiceStation_Entry"] = zone.Transform;
        var trigger = zone.AddComponent<Orvik.Game.Missions.TriggerInvoker>();
        trigger.enter.AddListener(() =>
        {
            // A player on foot is ignored, and so is a trigger that fires again while the car is
            // already being serviced.
            if (!game.playerInCar || service.IsInside || game.car == null) return;
            Enter(ui, service, parts);
        });
        return station;
    }

    private static void Enter(ServiceUi ui, ServiceController service, CityLevelParts parts)
    {
        // Controls go off before the car is taken over. The page is shown last because ShowPage
        // moves the camera and reads the car through the controller, which must have been entered
        // by then. The controller also holds the tabs, so FirstPage looks at them only after
        // OnServiceEnter.
        parts.Game.SetCarControlsActive(false);
        parts.Gui.exitCarGUI?.SetActive(false);
        service.OnServiceEnter();
        ui.Root.SetActive(true);
        ShowPage(ui, service, FirstPage(ui));
    }

    private static Page FirstPage(ServiceUi ui) =>
        Enum.GetValues<Page>().FirstOrDefault(p => p == Page.Repair || ui.Tabs[p].ActiveSelf);

    /// <summary>Back out through the door, facing the street, with the car as it was unless something was paid for.</summary>
    public static void Leave(ServiceStation station, CityLevelParts parts, Transform front)
    {
        // Does nothing when no car is inside, so a second call cannot move the car or switch the
        // controls again.
        var service = station.Controller;
        if (!service.IsInside) return;
        // Reset takes back the unpaid preview while the visit is still on; only then does the
        // controller exit.
        service.Reset();
        service.OnServiceExit();
        station.Ui.Root.SetActive(false);
        // With no car there is nothing to place, but the controls below are still handed back.
        if (parts.Game.car is { } car)
        {
            // The front's forward axis points into the building, as the entry zone's offset shows.
            // The half turn is applied first and the front's rotation after it, so forward (0, 0,
            // 1) becomes (0, 0, -1) in the front's own space, towards the street.
            var facing = front.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            ServiceController.PutCar(car, front.Position + new Vector3(0f, 0.6f, 0f), facing);
        }
        parts.Game.SetCarControlsActive(true);
    }

    private static void ShowPage(ServiceUi ui, ServiceController service, Page page)
    {
        // An unpaid preview of the page left behind is taken back: the Buy button pays for one page's choice only.
        if (ui.Current != page) service.Reset();
        ui.Current = page;
        foreach (var (p, content) in ui.Pages) content.SetActive(p == page);
        foreach (var (p, tab) in ui.TabImages) tab.Color = p == page ? HudKit.Accent : HudKit.Control;
        service.TranslateCameraTo(PoseOf(page));
        // Pages made of item buttons have no flat price and get 0 here; their buttons hold a
        // reference to this same payment.
        ui.Buy.cost = page switch
        {
            Page.Tint => TintCost,
            Page.Clearance => ClearanceCost,
            Page.Plate => PlateCost,
            Page.Repair => RepairCost,
            _ => 0,
        };
        // Last, because it reads both the page and the price set above.
        RefreshBuy(ui, service);
    }

    private static void RefreshBuy(ServiceUi ui, ServiceController service)
    {
        // Recomputes whether the current page has something to pay for, then the button's state
        // and text. It has to run after whatever changed the car, the page or the price.
        bool repair = ui.Current == Page.Repair;
        // A missing damage or tuning component counts as nothing to buy. On the Repair page a
        // torn-off nozzle is enough by itself, even with an undamaged car.
        bool any = repair
            ? service.carDamage is { Damage: > 0f } || ui.NozzleTornOff()
            : service.tuningController is { } t && t.GetChanges().Length > 0;
        ui.BuyButton.Interactable = any;
        // Whole units with comma grouping whatever the system's culture: 1200 reads as 1,200.
        string price = ui.Buy.cost.ToString("N0", CultureInfo.InvariantCulture);
        // The price appears only when there is something to buy. In English an undamaged car shows
        // "Repair", a damaged one "Repair 200".
        string text = !any ? LangManager.Text(repair ? "service_repair" : "dealer_buy", repair ? "Repair" : "Buy")
            : string.Format(CultureInfo.InvariantCulture, LangManager.Text(repair ? "service_repair_for" : "service_buy_for", repair ? "Repair {0}" : "Buy {0}"), price);
        // Skips the assignment when the text is unchanged, as this runs on every step of a slider.
        if (ui.BuyLabel.Value != text) ui.BuyLabel.Value = text;
    }

    private static void Wire(ServiceUi ui, ServiceController service, CityLevelParts parts, Transform front, ServiceStation station)
    {
        foreach (var (page, tab) in ui.Tabs)
        {
            var p = page;
            tab.GetComponent<Button>()!.OnClick.AddListener(() => ShowPage(ui, service, p));
        }
        // Each line ties a page's buttons to one controller method, which gets the button's
        // position in its container. Reordering the buttons would therefore change what they
        // select.
        Items(ui, Page.Paint, i => service.OnColorChanged(i), service);
        Items(ui, Page.Wheels, i => service.OnWheelChanged(i), service);
        Items(ui, Page.Spoiler, i => service.OnSpoilerChanged(i), service);
        Items(ui, Page.Hood, i => service.OnHoodChanged(i), service);
        Items(ui, Page.Engine, i => service.OnEngineChanged(i), service);
        Items(ui, Page.Suspension, i => service.OnSuspensionChanged(i), service);
        Items(ui, Page.Brakes, i => service.OnBrakesChanged(i), service);
        Items(ui, Page.Tires, i => service.OnTiresChange(i), service);
        // The controller takes the new value first, since RefreshBuy then asks it for the pending
        // changes.
        ui.Tone.OnValueChanged.AddListener(v => { service.OnToneChanged(v); RefreshBuy(ui, service); });
        ui.Clearance.OnValueChanged.AddListener(v => { service.OnClirrensChanged(v); RefreshBuy(ui, service); });
        ui.Plate.OnValueChanged.AddListener(text => { service.OnNumberChanged(text); RefreshBuy(ui, service); });

        // Extras skip the shared Buy button: each has its own payment, so a click tries to buy it
        // at once and success unlocks that index.
        var extras = ui.Containers[Page.Extras];
        for (int i = 0; i < extras.ChildCount; i++)
        {
            // The loop variable is shared by the listeners, so each needs its own copy; without it
            // all of them would pass the final count.
            int index = i;
            var obj = extras.GetChild(i).SceneObject;
            var pay = obj.GetComponent<PaymentButton>()!;
            pay.money = parts.Money;
            pay.success.AddListener(() => service.OnOptionalObjectUnlocked(index));
            pay.fail.AddListener(() => station.NoMoney?.SetActive(true));
            obj.GetComponent<Button>()!.OnClick.AddListener(pay.OnClick);
        }

        ui.Buy.money = parts.Money;
        // Runs after a successful payment. Repair mends, any other page applies the previewed
        // changes, and the refresh then reads what is left to pay for.
        ui.Buy.success.AddListener(() =>
        {
            if (ui.Current == Page.Repair) service.Repair();
            else service.Apply();
            RefreshBuy(ui, service);
        });
        ui.Buy.fail.AddListener(() => station.NoMoney?.SetActive(true));
        ui.BuyButton.OnClick.AddListener(() =>
        {
            // Only what is on the car and not yet owned is for sale.
            if (ui.BuyButton.Interactable) ui.Buy.OnClick();
        });
        ui.LeaveButton.OnClick.AddListener(() => Leave(station, parts, front));
        // Borrows the dealership's no-money notice; without a dealership it stays null and a
        // failed payment shows nothing. The fail listeners read it when they run, so setting it
        // after them is fine.
        station.NoMoney = parts.Dealership?.NoMoney;
    }

    private static void Items(ServiceUi ui, Page page, Action<int> choose, ServiceController service)
    {
        var container = ui.Containers[page];
        for (int i = 0; i < container.ChildCount; i++)
        {
            // A copy per button, as the listener runs long after the loop has ended.
            int index = i;
            container.GetChild(i).SceneObject.GetComponent<Button>()!.OnClick.AddListener(() =>
            {
                // The choice goes first so that RefreshBuy sees the preview it made.
                choose(index);
                RefreshBuy(ui, service);
            });
        }
    }

    // ---- the screen

    private static ServiceUi BuildUi(CityLevelParts parts, ServiceStation station)
    {
        var hud = parts.Hud.Canvas.Transform;
        var ui = new ServiceUi();
        var rootRect = HudKit.Group(hud, "ServiceScreen");
        rootRect.Stretch();
        ui.Root = rootRect.SceneObject;
        var r = rootRect.Transform;

        var title = HudKit.LabelAt(r, "Title", "Service", 34, HudKit.Top, new Vector2(0, -36), new Vector2(500, 50), bold: true);
        var tabs = HudKit.PanelAt(r, "Pages", HudKit.TopLeft, new Vector2(16, -16), new Vector2(200, 688));
        tabs.Color = HudKit.DialogPanel;
        int row = 0;
        foreach (var page in Enum.GetValues<Page>())
        {
            // Rows are 50 apart: Paint sits at -30 and Repair, the thirteenth, at -630. A
            // fourteenth would land at -680, only 8 short of the panel's end and less than a
            // button's height.
            var b = HudKit.BigButton(tabs.Transform, page.ToString(), Label(page), HudKit.Top, new Vector2(0, -30 - row * 50), new Vector2(180, 44), fontSize: 20);
            ui.Tabs[page] = b.SceneObject;
            ui.TabImages[page] = b.GetComponent<Image>()!;
            row++;
        }

        var bar = HudKit.PanelAt(r, "Choices", HudKit.Bottom, new Vector2(100, 16), new Vector2(1040, 150));
        bar.Color = HudKit.DialogPanel;
        ui.Buy = null!;
        var buyButton = HudKit.BigButton(r, "Buy", "Buy", HudKit.BottomRight, new Vector2(-16, 180), new Vector2(220, 64), primary: true);
        ui.BuyButton = buyButton;
        // Added before the pages are built, because their item and tier buttons are given this
        // payment.
        ui.Buy = buyButton.SceneObject.AddComponent<PaymentButton>();
        ui.BuyLabel = buyButton.GetComponentInChildren<Text>(true)!;
        ui.LeaveButton = HudKit.BigButton(r, "Leave", "Leave", HudKit.TopRight, new Vector2(-16, -90), new Vector2(160, 56));

        foreach (var page in Enum.GetValues<Page>())
        {
            var content = HudKit.Group(bar.Transform, page + "Page");
            content.Stretch();
            ui.Pages[page] = content.SceneObject;
            // Made for every page, even those with a slider, a field or plain text, where it stays
            // empty. That way Containers has an entry for each page.
            var items = HudKit.Group(content.Transform, "Items");
            items.Stretch();
            ui.Containers[page] = items.Transform;
            switch (page)
            {
                case Page.Paint: ImageButtons(items.Transform, ItemSlots, ui.Buy, square: true); break;
                case Page.Wheels or Page.Spoiler or Page.Hood: ImageButtons(items.Transform, 5, ui.Buy, square: false); break;
                case Page.Engine or Page.Suspension or Page.Brakes or Page.Tires: TierButtons(items.Transform, ui.Buy); break;
                case Page.Extras: ExtraButtons(items.Transform); break;
                case Page.Tint:
                    ui.Tone = SliderRow(content.Transform, "Darker windows");
                    break;
                case Page.Clearance:
                    ui.Clearance = SliderRow(content.Transform, "Ride height");
                    break;
                case Page.Plate:
                    ui.Plate = UIFactory.CreateInputField(content.Transform, "PlateField", "Plate", 30);
                    ui.Plate.SceneObject.GetOrAddComponent<RectTransform>().Place(HudKit.Center, HudKit.Center, Vector2.Zero, new Vector2(360, 64));
                    // Stops typing at the longest plate CarNumber allows.
                    ui.Plate.CharacterLimit = CarNumber.MaxLength;
                    break;
                case Page.Repair:
                    HudKit.LabelAt(content.Transform, "RepairText", "Dents out, panels straight, and any pump nozzle you tore off goes back.", 22, HudKit.Center, Vector2.Zero, new Vector2(900, 60));
                    break;
            }
            // Pages start hidden, and ShowPage turns on just the one being viewed.
            content.SceneObject.SetActive(false);
        }
        // Runs once the whole tree is built, so the labels of all pages are under the root it is
        // given.
        GameTexts.Apply(r);
        ui.Root.SetActive(false);
        _ = title;
        return ui;
    }

    private static string Label(Page page) => page switch
    {
        Page.Tint => "Window tint",
        Page.Clearance => "Clearance",
        Page.Extras => "Extras",
        _ => page.ToString(),
    };

    private static Slider SliderRow(Transform parent, string label)
    {
        HudKit.LabelAt(parent, "SliderLabel", label, 22, HudKit.Top, new Vector2(0, -30), new Vector2(600, 34), color: HudKit.DimText);
        // No range or starting value is set here; Wire only listens for changes.
        var slider = UIFactory.CreateSlider(parent, "Slider");
        slider.SceneObject.GetOrAddComponent<RectTransform>().Place(HudKit.Center, HudKit.Center, new Vector2(0, -16), new Vector2(600, 36));
        return slider;
    }

    private static void ImageButtons(Transform parent, int count, PaymentButton buy, bool square)
    {
        float w = square ? 84f : 150f, gap = 12f;
        // Centres the row on the parent. Ten swatches of 84 with gaps of 12 run from -432 to 432,
        // and with half a swatch at each end take 948 of the bar's 1040.
        float x0 = -(count - 1) * (w + gap) * 0.5f;
        for (int i = 0; i < count; i++)
        {
            var b = HudKit.BigButton(parent, "Item_" + i, square ? "" : "#" + (i + 1), HudKit.Center, new Vector2(x0 + i * (w + gap), 14), new Vector2(w, 84), fontSize: 22);
            var cost = HudKit.LabelAt(b.Transform, "Cost", "", 18, HudKit.Bottom, new Vector2(0, -22), new Vector2(w + 10, 24), color: HudKit.DimText);
            var image = b.GetComponent<Image>()!;
            b.SceneObject.AddComponent<CostImageButton>(c =>
            {
                c.paymentButton = buy;
                c.costText = cost;
                // Only the square swatches hand over their image. The wider buttons pass null and
                // carry a number such as #1 instead.
                c.image = square ? image : null;
            });
        }
    }

    private static void TierButtons(Transform parent, PaymentButton buy)
    {
        float w = 230f, gap = 14f;
        // Four buttons of 230 with gaps of 14 start at -366 and fill 962 of the bar's 1040.
        float x0 = -(TierSlots - 1) * (w + gap) * 0.5f;
        for (int i = 0; i < TierSlots; i++)
        {
            var b = HudKit.BigButton(parent, "Tier_" + i, "", HudKit.Center, new Vector2(x0 + i * (w + gap), 10), new Vector2(w, 100), fontSize: 20);
            // Fetched before the price and lock texts are added, so the search can only find a
            // text that came with the button.
            var name = b.GetComponentInChildren<Text>(true)!;
            name.RectTransform.Place(HudKit.Top, HudKit.Top, new Vector2(0, -10), new Vector2(w - 10, 40));
            var costObj = HudKit.Group(b.Transform, "Price");
            costObj.Stretch();
            var preview = HudKit.LabelAt(costObj.Transform, "PriceText", "", 22, HudKit.Bottom, new Vector2(0, 24), new Vector2(w - 10, 30), color: HudKit.Gain);
            var lockObj = HudKit.LabelAt(b.Transform, "Lock", "Locked", 16, HudKit.TopRight, new Vector2(-38, -12), new Vector2(70, 20), color: HudKit.Loss);
            // The preview price and the price share one label, so whichever is written last is
            // what shows. The price sits in its own group, apart from the lock label.
            b.SceneObject.AddComponent<NamedCostButton>(c =>
            {
                c.button = b;
                c.nameText = name;
                c.costObject = costObj.SceneObject;
                c.previewCostText = preview;
                c.costText = preview;
                c.lockObject = lockObj.SceneObject;
                c.paymentButton = buy;
            });
        }
    }

    private static void ExtraButtons(Transform parent)
    {
        float w = 220f, gap = 14f;
        float x0 = -(ExtraSlots - 1) * (w + gap) * 0.5f;
        for (int i = 0; i < ExtraSlots; i++)
        {
            var b = HudKit.BigButton(parent, "Extra_" + i, "Extra " + (i + 1), HudKit.Center, new Vector2(x0 + i * (w + gap), 10), new Vector2(w, 90), fontSize: 20);
            // The text is formatted whenever the delegate runs, perhaps after the loop. Reading i
            // there would then give 5 on all four buttons, so the number is fixed here.
            int number = i + 1;
            LocalizedText.Attach(b.GetComponentInChildren<Text>(true)!, "service_extra", t => string.Format(CultureInfo.InvariantCulture, t, number));
            var costObj = HudKit.Group(b.Transform, "Price");
            costObj.Stretch();
            var costText = HudKit.LabelAt(costObj.Transform, "PriceText", "", 20, HudKit.Bottom, new Vector2(0, 18), new Vector2(w - 10, 26), color: HudKit.Gain);
            // This is the payment Wire looks up on each child, fills with the player's money and
            // connects. An extra without it would break that wiring.
            b.SceneObject.AddComponent<PaymentButton>();
            b.SceneObject.AddComponent<CostButton>(c =>
            {
                c.cost = costObj.SceneObject;
                c.costText = costText;
                c.image = b.GetComponent<Image>();
                c.button = b;
            });
        }
    }
}
