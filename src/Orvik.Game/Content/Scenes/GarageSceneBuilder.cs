/*
 * Assembles the garage scene in code: the 3D car models, the canvas with its controls and dialogs,
 * and the two controllers that drive them. Build creates the controllers as plain objects first,
 * so that buttons can bind to their methods and the helpers can fill in their fields, and attaches
 * them to the scene only at the end. Controls are positioned through public pixel constants,
 * measured from the top left with y downwards, which At converts to the canvas's upward y. Colour
 * buttons and saved messages are not created here; the garage controller receives templates for
 * them.
 */
using System.Numerics;
using Orvik.Game.Content.Cars;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Game.Scenes;
using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Scenes;

/// <summary>
/// The garage scene, between the menu and the city: every car model on the lit turntable (one shown at a time),
/// the paint panel on the right with its locks, waiting times and costs, the plate field, and Play.
/// Positions are pixels of the 1280x720 reference canvas from its top-left corner.
/// </summary>
public static class GarageSceneBuilder
{
    public const int SceneIndex = 4;
    public const string SceneName = "Garage";

    /// <summary>Where the colour grid starts and how its cells are spaced: two columns, a row per two colours.</summary>
    public static readonly Vector2 GridOrigin = new(953, 156);
    /// <summary>
    /// Cells are larger than the 140 by 70 buttons, which leaves gaps of 10 across and 8 down.
    /// Button 3 is column 1, row 1, so its centre is 953 + 150 + 70 = 1173 across and 156 + 78 + 35
    /// = 269 down.
    /// </summary>
    public static readonly Vector2 GridCell = new(150, 78);
    public static readonly Vector2 ButtonSize = new(140, 70);

    /// <summary>
    /// These points are button centres rather than corners; At places each button by its middle.
    /// </summary>
    public static readonly Vector2 NextButton = new(860, 380);
    public static readonly Vector2 PreviousButton = new(70, 380);
    public static readonly Vector2 PlateField = new(560, 664);
    public static readonly Vector2 PlayButton = new(1150, 664);
    public static readonly Vector2 BackButton = new(100, 664);
    public static readonly Vector2 SprayButton = new(880, 130);
    public static readonly Vector2 RateButton = new(940, 664);

    /// <summary>The rate dialog's stars, the first at the left, a star every 70 pixels.</summary>
    public static readonly Vector2 FirstStar = new(500, 330);

    /// <summary>Buttons of the dialogs: the left and right of two, or the one in the middle.</summary>
    public static readonly Vector2 DialogLeft = new(530, 454);
    /// <summary>
    /// The dialog points repeat by hand what DialogButtons lays out: 110 either side of the canvas
    /// middle at 640, and 56 above the lower edge of a 300 high dialog, which is 360 + 150 - 56 =
    /// 454. Changing the dialog size or the button offsets means changing these too.
    /// </summary>
    public static readonly Vector2 DialogRight = new(750, 454);
    public static readonly Vector2 DialogMiddle = new(640, 454);

    public static SceneDefinition Definition() => new(SceneIndex, SceneName, Build);

    /// <summary>The centre of colour button <paramref name="i"/> on the reference canvas.</summary>
    public static Vector2 ColorButtonCentre(int i) =>
        GridOrigin + new Vector2(i % 2 * GridCell.X, i / 2 * GridCell.Y) + ButtonSize * 0.5f;

    public static void Build()
    {
        var turntable = Showroom.Build(new Vector3(-0.9f, 0f, 0f));
        var container = new SceneObject("Cars", turntable);
        // The lift and the 215 degree turn sit on the container, so every car inherits the same
        // pose and none needs its own.
        container.Transform.LocalPosition = new Vector3(0f, 0.16f, 0f);
        container.Transform.LocalRotation = MathUtil.Euler(0f, 215f, 0f);
        foreach (var def in CarCatalog.All) Model(def, container.Transform);

        // The object is created early but stays without controllers until the end of Build, when
        // all their fields are filled.
        var main = new SceneObject("GarageController") { Tag = Constants.MAIN_TAG };
        var canvas = SceneKit.Canvas("GarageCanvas").Transform;
        // Built before any control, because the buttons below take its methods as click handlers
        // and the helpers write their results into its fields.
        var garage = new GarageController2 { carContainer = container.Transform, colorButtonTemplate = ColorButtonTemplate };
        var gui = new GarageGUIController();

        var title = SceneKit.Label(canvas, "Title", "GARAGE", 22, TextAnchor.MiddleLeft, UIFactory.DimTextColor, bold: true);
        // Place is given anchor, pivot, offset and size. Anchored at the top left with y pointing
        // up, an offset of -24 means 24 pixels down from the top edge.
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(48, -24), new Vector2(400, 30));
        garage.carNameText = SceneKit.Label(canvas, "CarName", "", 44, TextAnchor.MiddleLeft, UIFactory.TextColor, bold: true);
        garage.carNameText.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(48, -54), new Vector2(500, 56));
        var price = SceneKit.Label(canvas, "Price", "", 20, TextAnchor.MiddleLeft, UIFactory.AccentColor);
        price.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(48, -112), new Vector2(500, 28));
        var notOwned = SceneKit.Label(canvas, "NotOwned", "Not in your garage yet: you start in your first car", 18, TextAnchor.MiddleLeft, UIFactory.DimTextColor);
        notOwned.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(48, -140), new Vector2(600, 26));
        // The gui controller holds the whole objects rather than the text components, so it can
        // switch the price and the not-owned line on and off.
        gui.priceLbl = price.SceneObject;
        gui.lockIcon = notOwned.SceneObject;

        // The position handed to SceneKit.Button is a throwaway; At replaces it at once with the
        // constant and keeps the size.
        garage.btnPrevious = At(SceneKit.Button(canvas, "Previous", "<", TopLeft, Vector2.Zero, new Vector2(80, 80), garage.Previous, fontSize: 40), PreviousButton).SceneObject;
        garage.btnNext = At(SceneKit.Button(canvas, "Next", ">", TopLeft, Vector2.Zero, new Vector2(80, 80), garage.Next, fontSize: 40), NextButton).SceneObject;

        BuildPaintPanel(canvas, garage);

        var plateLabel = SceneKit.Label(canvas, "PlateLabel", "Plate", 20, TextAnchor.MiddleRight, UIFactory.DimTextColor);
        // The pivot is the label's right edge, put at 560 - 140 = 420. The 260 wide field starts
        // at 560 - 130 = 430, so 10 pixels stay between them whatever the label's text length.
        plateLabel.RectTransform.Place(new Vector2(0, 1), new Vector2(1, 0.5f), new Vector2(PlateField.X - 140, -PlateField.Y), new Vector2(100, 40));
        garage.numberField = UIFactory.CreateInputField(canvas, "PlateField", "PLAYER", 24);
        garage.numberField.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(PlateField.X, -PlateField.Y), new Vector2(260, 50));

        At(SceneKit.Button(canvas, "Play", "Play", TopLeft, Vector2.Zero, new Vector2(200, 64), garage.OnPlayButtonClick, primary: true, fontSize: 30), PlayButton);
        At(SceneKit.Button(canvas, "Back", "Back", TopLeft, Vector2.Zero, new Vector2(160, 56), garage.OnBtnExit, fontSize: 24), BackButton);
        var messages = UIFactory.CreateRect(canvas, "Messages", new Vector2(300, 40));
        // Saved messages appear around a point 60 pixels above the plate field, at y = 604 counted
        // from the top.
        messages.Place(TopLeft, new Vector2(0.5f, 0.5f), new Vector2(PlateField.X, -(PlateField.Y - 60)), new Vector2(300, 40));
        garage.messageParent = messages.Transform;
        garage.messageTemplate = SavedMessageTemplate;

        garage.dialogShowVideo = BuildShowVideoDialog(canvas, garage);
        garage.dialogNoVideo = MessageDialog(canvas, "NoVideoDialog", "No video", "There is no video to watch right now. Try again later.", garage.OnCloseDialog);
        garage.dialogNoConnection = MessageDialog(canvas, "NoConnectionDialog", "No connection", "Videos need a connection to the internet.", garage.OnCloseDialog);
        garage.dialogTimeRemain = BuildTimeDialog(canvas, garage);
        // Both controllers refer to the same four dialogs. Two are kept by the garage as holder
        // components, so their scene objects are passed on here, while the message dialogs are
        // scene objects already.
        gui.dialogShowVideo = garage.dialogShowVideo.SceneObject;
        gui.dialogNoVideo = garage.dialogNoVideo;
        gui.dialogNoConnection = garage.dialogNoConnection;
        gui.dialogTimeRemain = garage.dialogTimeRemain.SceneObject;
        garage.gui = gui;
        // The back key on a dialog closes it as its buttons do, taking the colour preview away.
        foreach (var d in new[] { garage.dialogShowVideo.SceneObject, garage.dialogNoVideo, garage.dialogNoConnection, garage.dialogTimeRemain.SceneObject })
            d.GetComponent<ModalDialog>()!.onBack = garage.OnCloseDialog;
        // Has to exist before the next line, which binds the Rate button to its Show method.
        var rater = BuildRateDialog(canvas);
        At(SceneKit.Button(canvas, "Rate", "Rate us", TopLeft, Vector2.Zero, new Vector2(150, 56), rater.Show, fontSize: 22), RateButton);

        // Runs once the labels, buttons and dialogs are under the canvas, so a control added to
        // the canvas below this call would not be covered by it.
        Lang.GameTexts.Apply(canvas);
        // The price label gets its own localized text, whose formatter appends garage.ShownPrice
        // to the translated words. The number is read when the formatter runs, not now, so it
        // follows the car being shown.
        garage.priceText = Orvik.Locale.LocalizedText.Attach(price, "garage_dealer_price", s => s + garage.ShownPrice).GetComponent<Orvik.Locale.LocalizedText>();

        // Added last, so that the garage wakes with every reference in place.
        main.AddComponent(gui);
        // The gui goes on before the garage, so it is already attached to the object when the
        // garage controller arrives.
        main.AddComponent(garage);
    }

    private static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>
    /// Turns a centre in reference pixels, y down, into an offset from the top-left anchor, y up:
    /// (860, 380) becomes (860, -380). The button's existing size is read back and kept, and the
    /// same button is returned so that calls can be nested.
    /// </summary>
    private static Button At(Button button, Vector2 centre)
    {
        var rect = button.GetComponent<RectTransform>()!;
        rect.Place(TopLeft, new Vector2(0.5f, 0.5f), new Vector2(centre.X, -centre.Y), rect.SizeDelta);
        return button;
    }

    /// <summary>A car model as the garage shows it: looks, paint, plates and its colour list; no physics.</summary>
    private static void Model(CarDefinition def, Transform container)
    {
        // The model must come back with a CarModelParts component on its root, because FitColors
        // is given the one found there without a null check.
        var root = CarTuningFit.Model(def, container);
        CarTuningFit.FitColors(root, def, root.GetComponent<CarModelParts>()!);
        CarTemplates.AddOwnership(root, def);
        // The lock starts from the price alone: a car priced 0 begins unlocked and any price above
        // that begins locked.
        root.AddComponent<CarLocked>(l =>
        {
            l.carIndex = def.Id;
            l.carPrice = def.Price;
            l.carLocked = def.Price > 0;
        });
        // Every model is left switched off, since they all stand on the same spot. Nothing in this
        // builder turns one on; that is up to the controller holding carContainer.
        root.SetActive(false);
    }

    private static void BuildPaintPanel(Transform canvas, GarageController2 garage)
    {
        var panel = UIFactory.CreatePanel(canvas, "PaintPanel", new Vector2(320, 470));
        // The panel starts at 953 - 17 = 936 across and 96 down. The grid inside it is offset by
        // 17 and 60, which lands exactly on GridOrigin at 953, 156. The two pairs of offsets must
        // change together, or ColorButtonCentre no longer matches the buttons on screen.
        panel.RectTransform.Place(TopLeft, TopLeft, new Vector2(GridOrigin.X - 17, -96), new Vector2(320, 470));
        var heading = SceneKit.Label(panel.Transform, "Heading", "Paint", 26, TextAnchor.MiddleLeft, UIFactory.TextColor, bold: true);
        heading.RectTransform.Place(TopLeft, TopLeft, new Vector2(18, -12), new Vector2(200, 36));
        var grid = UIFactory.CreateRect(panel.Transform, "ColorButtons", new Vector2(300, 400));
        grid.Place(TopLeft, TopLeft, new Vector2(17, -60), new Vector2(300, 400));
        // The grid rect stays empty here. At 300 by 400 it has room for five rows, 4 * 78 + 70 =
        // 382 high, which is ten colours; a sixth row would end at 460.
        garage.colorButtons = grid.Transform;
        garage.gridCell = GridCell;

        // Parented to the canvas rather than the panel. Centred on 880 and 90 wide, it ends at
        // 925, 11 pixels short of the panel's left edge.
        var spray = At(SceneKit.Button(canvas, "Spray", "Spray", TopLeft, Vector2.Zero, new Vector2(90, 56), garage.OnSprayButtonPressed, fontSize: 20), SprayButton);
        garage.sprayButton = spray.SceneObject.GetComponent<Image>();
        garage.defaultSprayColor = UIFactory.ControlColor;
        garage.pressedSprayColor = UIFactory.AccentColor;
    }

    /// <summary>
    /// Holds the builder method, not a finished button, so declaring the field creates no scene
    /// object.
    /// </summary>
    private static readonly Template ColorButtonTemplate = new("ColorButton", BuildColorButton);

    private static readonly Template SavedMessageTemplate = new("SavedMessage", () =>
    {
        // The message has no parent of its own and matches the 300 by 40 rect stored in
        // garage.messageParent.
        var obj = new SceneObject("SavedMessage");
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 40);
        obj.AddComponent<Text>(t =>
        {
            t.FontSize = 24;
            t.Bold = true;
            t.Alignment = TextAnchor.MiddleCenter;
        });
        obj.AddComponent<FloatingMessages>(f =>
        {
            f.speed = 40f;
            f.lifeTime = 1.5f;
        });
        return obj;
    });

    private static AppRater BuildRateDialog(Transform canvas)
    {
        var dialog = SceneKit.Dialog(canvas, "RateDialog", new Vector2(560, 300), "How do you like Orvik?", out var panel);
        var stars = UIFactory.CreateRect(panel, "Stars", new Vector2(400, 44));
        stars.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(400, 44));
        // Each star is 64 wide and starts 70 after the one before, from 25 to 305, so the fifth
        // ends at 369 inside the 400 wide row. Names count from 1, Star1 to Star5, and so do the
        // labels.
        for (int i = 0; i < 5; i++)
        {
            var star = UIFactory.CreateToggle(stars.Transform, "Star" + (i + 1), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            star.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * 70 + 25, 0), new Vector2(64, 40));
        }
        // Added after the loop, so the five toggles are already below it.
        var bar = stars.SceneObject.AddComponent<RatingBar>();
        var bottom = new Vector2(0.5f, 0f);
        // This button and the next occupy the same place, so they are alternatives and must not be
        // visible together. Their click actions are empty because the rater they call does not
        // exist yet; it needs both buttons first.
        var email = SceneKit.Button(panel, "WriteToUs", "Write to us", bottom, new Vector2(-110, 56), new Vector2(200, 60), () => { }, fontSize: 22);
        var store = SceneKit.Button(panel, "RateInStore", "Rate it", bottom, new Vector2(-110, 56), new Vector2(200, 60), () => { }, primary: true, fontSize: 22);
        var group = dialog.AddComponent<GUIGroup>(g => g.fade = false);
        dialog.GetComponent<ModalDialog>()!.onBack = () => group.Hide();
        var rater = dialog.AddComponent<AppRater>(a =>
        {
            a.mainUI = group;
            a.emailButton = email.SceneObject;
            a.rateButton = store.SceneObject;
        });
        // With the rater built, the empty actions are removed and the real handlers take their
        // place.
        email.OnClick.RemoveAllListeners();
        email.OnClick.AddListener(rater.SendEmail);
        store.OnClick.RemoveAllListeners();
        store.OnClick.AddListener(rater.OpenMarketPage);
        SceneKit.Button(panel, "CloseRate", "Close", bottom, new Vector2(110, 56), new Vector2(200, 60), rater.Hide, fontSize: 22);
        bar.onRatingChanged.AddListener(rater.OnRatingChanged);
        // Both alternatives start hidden, so until a rating is given the dialog offers only Close.
        email.SceneObject.SetActive(false);
        store.SceneObject.SetActive(false);
        return rater;
    }

    /// <summary>
    /// Stacks the button's layers in creation order, later ones on top: frame, swatch, cost, lock
    /// shade, time. The shade therefore dims the cost but leaves the remaining time bright.
    /// </summary>
    private static SceneObject BuildColorButton()
    {
        var obj = new SceneObject("ColorButton");
        obj.AddComponent<RectTransform>().SizeDelta = ButtonSize;
        // Behind the swatch, a little larger: an accent frame round the colour the car wears.
        var mark = UIFactory.CreateImage(obj.Transform, "Selected", UIFactory.AccentColor, Sprite.Rounded(0.22f));
        // Ten pixels larger in each direction gives a frame 5 wide on every side. That fills the
        // gap of 10 between columns only halfway.
        mark.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, ButtonSize + new Vector2(10, 10));
        // The decorations take no pointer hits, so a click anywhere on them still reaches the
        // swatch button.
        mark.RaycastTarget = false;
        mark.SceneObject.SetActive(false);
        var button = UIFactory.CreateButton(obj.Transform, "Swatch", "", Color.White);
        button.GetComponent<RectTransform>()!.Stretch();
        var swatch = button.GetComponent<Image>()!;
        swatch.Sprite = Sprite.Rounded(0.2f);
        var cost = UIFactory.CreateText(obj.Transform, "Cost", "", 16, TextAnchor.UpperRight, Color.White);
        cost.RectTransform.Stretch(6);
        cost.Bold = true;

        var shade = UIFactory.CreateImage(obj.Transform, "Lock", new Color(0f, 0f, 0f, 0.55f), Sprite.Rounded(0.2f));
        shade.RectTransform.Stretch();
        shade.RaycastTarget = false;
        var ring = UIFactory.CreateImage(shade.Transform, "Shackle", UIFactory.TextColor, Sprite.Ring(0.3f));
        // The ring spans 9 to 27 pixels below the top and the body 22 to 38, so they overlap by 5
        // and read as one padlock.
        ring.RectTransform.Place(new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(22, -18), new Vector2(18, 18));
        ring.RaycastTarget = false;
        var body = UIFactory.CreateImage(shade.Transform, "Body", UIFactory.TextColor, Sprite.Rounded(0.2f));
        body.RectTransform.Place(new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(22, -30), new Vector2(24, 16));
        body.RaycastTarget = false;

        var time = UIFactory.CreateText(obj.Transform, "Time", "", 17, TextAnchor.LowerCenter, Color.White);
        time.RectTransform.Stretch(6);
        time.Bold = true;
        // The swatch shows only its colour, so the label that comes with the button is hidden; a
        // button without one is accepted.
        var label = button.Transform.Find("Text")?.SceneObject;
        if (label != null) label.SetActive(false);

        // The component gets direct references, so it need not search children by name. The frame
        // starts hidden but the lock shade starts visible.
        obj.AddComponent<ColorButton>(c =>
        {
            c.button = button;
            c.selectedMark = mark.SceneObject;
            c.image = swatch;
            c.lockObject = shade.SceneObject;
            c.timeText = time;
            c.costText = cost;
        });
        return obj;
    }

    private static DialogHolder BuildShowVideoDialog(Transform canvas, GarageController2 garage)
    {
        var dialog = SceneKit.Dialog(canvas, "ShowVideoDialog", new Vector2(560, 300), "Unlock this colour", out var panel);
        var swatch = UIFactory.CreateImage(panel, "Colour", Color.White, Sprite.Rounded(0.25f));
        swatch.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(120, 50));
        swatch.RaycastTarget = false;
        var text = SceneKit.Label(panel, "Text", "Watch a short video to unlock it.", 20, TextAnchor.MiddleCenter, UIFactory.DimTextColor);
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -154), new Vector2(500, 30));
        DialogButtons(panel, ("Watch", garage.OnApplyWatchingRewardVideo, true), ("Cancel", garage.OnCloseDialog, false));
        // The holder keeps the swatch so that the colour on offer can be painted into the dialog
        // each time it opens.
        return dialog.AddComponent<DialogHolder>(d => d.image = swatch);
    }

    private static TimeDialogHolder BuildTimeDialog(Transform canvas, GarageController2 garage)
    {
        var dialog = SceneKit.Dialog(canvas, "TimeRemainDialog", new Vector2(560, 300), "Keep playing to unlock", out var panel);
        var swatch = UIFactory.CreateImage(panel, "Colour", Color.White, Sprite.Rounded(0.25f));
        swatch.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-110, -118), new Vector2(100, 50));
        swatch.RaycastTarget = false;
        // Left blank here; the TimeDialogHolder returned below carries the label so it can be
        // filled in later.
        var time = SceneKit.Label(panel, "Time", "", 36, TextAnchor.MiddleLeft, UIFactory.TextColor, bold: true);
        time.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(60, -118), new Vector2(220, 50));
        var text = SceneKit.Label(panel, "Text", "This colour opens after that much more play.", 18, TextAnchor.MiddleCenter, UIFactory.DimTextColor);
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(500, 28));
        DialogButtons(panel, ("OK", garage.OnCloseDialog, true));
        return dialog.AddComponent<TimeDialogHolder>(d =>
        {
            d.image = swatch;
            d.timeRemainingText = time;
        });
    }

    /// <summary>
    /// The caller supplies the close action, so the OK button goes through the garage controller
    /// rather than just hiding the panel.
    /// </summary>
    private static SceneObject MessageDialog(Transform canvas, string name, string title, string message, Action close)
    {
        var dialog = SceneKit.Dialog(canvas, name, new Vector2(560, 300), title, out var panel);
        var text = SceneKit.Label(panel, "Text", message, 20, TextAnchor.MiddleCenter, UIFactory.DimTextColor);
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(500, 60));
        DialogButtons(panel, ("OK", close, true));
        return dialog;
    }

    /// <summary>
    /// Meant for one or two buttons: a single one is centred, a pair goes to -110 and 110, which
    /// leaves 40 pixels between buttons 180 wide. Any further button would land on the second. The
    /// label also serves as the object's name.
    /// </summary>
    private static void DialogButtons(Transform panel, params (string Label, Action Click, bool Primary)[] buttons)
    {
        var bottom = new Vector2(0.5f, 0f);
        for (int i = 0; i < buttons.Length; i++)
        {
            float x = buttons.Length == 1 ? 0f : i == 0 ? -110f : 110f;
            var (label, click, primary) = buttons[i];
            SceneKit.Button(panel, label, label, bottom, new Vector2(x, 56), new Vector2(180, 60), click, primary);
        }
    }
}
