/*
 * Assembles the main menu scene in code. Build sets up the showroom first, then the canvas, then
 * passes the menu and level-selection controllers to helpers that bind buttons to their methods
 * and return the dialogs they need. The controllers are plain objects while this goes on and join
 * the scene only after their fields are filled and the texts have been localized. Most actions are
 * handled by the controllers; only opening the settings and closing the more-games notice are done
 * by small lambdas here.
 */
using System.Numerics;
using Orvik.Game.Content.Lang;
using Orvik.Game.Content.Levels;
using Orvik.Game.Persistence;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Scenes;

/// <summary>
/// The main menu: a dark showroom with the player's car on a turntable, the menu column on the left, the
/// social links and exit at the bottom right, and the exit, more-games and level-selection dialogs.
/// </summary>
public static class MenuSceneBuilder
{
    public const string SceneName = "Menu";

    public static SceneDefinition Definition() => new((int)OrvikScene.MENU, SceneName, Build);

    public static void Build()
    {
        // Comes before the corner controls, because the shadow toggle reads the scene's sun while
        // it is being set up.
        BuildShowroom();

        var main = new SceneObject("MenuController") { Tag = Constants.MAIN_TAG };
        var canvas = SceneKit.Canvas("MenuCanvas").Transform;

        // Play and Free ride are separate fields that currently hold the same level, so either can
        // be redirected without touching the other.
        var menu = new MainMenuController
        {
            playLevel = (int)OrvikScene.LEVEL_1,
            freeRideLevel = (int)OrvikScene.LEVEL_1,
        };
        var select = new SelectLevelController { levels = new List<OrvikScene> { OrvikScene.LEVEL_1 } };

        // Built before the menu column, whose Settings button opens this screen's dialog.
        var settings = SettingsScreenBuilder.Build(canvas);
        BuildMenuColumn(canvas, menu, select, settings);
        BuildCorner(canvas, menu);
        // The helper yields two things: the dialog itself and, through the out parameter, its Our
        // games button, which the menu keeps separately.
        menu.exitDialog = BuildExitDialog(canvas, menu, out var tryOurGames);
        menu.btnTryOurGames = tryOurGames;
        menu.moreGamesPanel = BuildMoreGamesNotice(canvas);
        BuildLevelSelection(canvas, select);
        // Last, so that it covers everything else.
        var notice = BuildUnsavedPrefsNotice(canvas);
        // Must follow the last helper that adds labels, the unsaved-progress notice included, for
        // the whole canvas to be covered.
        GameTexts.Apply(canvas);

        // Added last, so that the menu wakes with every reference in place.
        main.AddComponent(select);
        main.AddComponent(menu);
        main.AddComponent(notice);
        // Takes the exit dialog from the menu's field, so it depends on that having been assigned
        // above. The back key then asks for confirmation with the same dialog as the Exit button.
        main.AddComponent<QuitOnEscapeOrBack>(q => q.confirm = menu.exitDialog);
    }

    private static void BuildShowroom()
    {
        var turntable = Showroom.Build(new Vector3(1.9f, 0f, 0f));
        var car = DisplayCar.Build(turntable);
        // The height and angle equal those of the garage's car container, so a car stands the same
        // way in both scenes; change them together.
        car.Transform.LocalPosition = new Vector3(0f, 0.16f, 0f);
        // Front three-quarter view towards the camera to begin with.
        car.Transform.LocalRotation = MathUtil.Euler(0f, 215f, 0f);
    }

    private static void BuildMenuColumn(Transform canvas, MainMenuController menu, SelectLevelController select, SettingsScreen settings)
    {
        var panel = UIFactory.CreatePanel(canvas, "MenuPanel", new Vector2(380, 640));
        // Anchored and pivoted at the middle of the left edge, the panel stays 48 pixels in and
        // vertically centred on any canvas height.
        panel.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(48, 0), new Vector2(380, 640));
        var column = panel.Transform;

        var title = SceneKit.Label(column, "Title", "ORVIK", 64, TextAnchor.MiddleCenter, UIFactory.TextColor, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -64), new Vector2(340, 80));
        var subtitle = SceneKit.Label(column, "Subtitle", "City driving", 20, TextAnchor.MiddleCenter, UIFactory.DimTextColor);
        subtitle.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(340, 28));
        SceneKit.AccentBar(column, new Vector2(0.5f, 1f), new Vector2(0, -134), new Vector2(72, 4));

        var top = new Vector2(0.5f, 1f);
        var size = new Vector2(320, 60);
        // Centre of the first button, measured from the panel's top. Each later call lowers y by
        // 66 inside its argument, so the order of the calls is the order on screen, and 60 high
        // buttons keep 6 between them. The seventh is at -590 and ends at 620, within the 640 high
        // panel; an eighth would not fit.
        float y = -194;
        SceneKit.Button(column, "Play", "Play", top, new Vector2(0, y), size, menu.OnBtnPlay, primary: true, fontSize: 30);
        SceneKit.Button(column, "FreeRide", "Free ride", top, new Vector2(0, y -= 66), size, menu.OnBtnFreeRide);
        SceneKit.Button(column, "Levels", "Levels", top, new Vector2(0, y -= 66), size, select.OnBtnShow);
        // The dialog is looked up at the click, not while the menu is being built.
        SceneKit.Button(column, "Settings", "Settings", top, new Vector2(0, y -= 66), size, () => settings.Dialog.SetActive(true));
        var garage = SceneKit.Button(column, "Garage", "Garage", top, new Vector2(0, y -= 66), size, menu.OnBtnGarage);
        // The garage scene is not in every build; a button that cannot go anywhere is shown greyed, label included.
        garage.Interactable = SceneManager.Catalog.Get(menu.garageLevel) != null;
        if (!garage.Interactable)
        {
            // The group fades the whole button, background and label together, and the label is
            // also given the dim colour. A button that can be used gets no CanvasGroup.
            garage.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.45f);
            garage.GetComponentInChildren<Text>(true)!.Color = UIFactory.DimTextColor;
        }
        SceneKit.Button(column, "MoreGames", "More games", top, new Vector2(0, y -= 66), size, menu.OnBtnMore);
        SceneKit.Button(column, "Rate", "Rate", top, new Vector2(0, y -= 66), size, menu.OnBtnRate);
    }

    private static void BuildCorner(Transform canvas, MainMenuController menu)
    {
        // Offsets are from the bottom-right corner, so x is negative. Exit covers -184 to -24, FB
        // -282 to -198 and VK -378 to -294, which leaves gaps of 14 and 12; a wider button needs
        // its neighbours moved.
        var corner = new Vector2(1f, 0f);
        SceneKit.Button(canvas, "VK", "VK", corner, new Vector2(-336, 52), new Vector2(84, 56), menu.OnBtnVk, fontSize: 22);
        SceneKit.Button(canvas, "FB", "FB", corner, new Vector2(-240, 52), new Vector2(84, 56), menu.OnBtnFb, fontSize: 22);
        SceneKit.Button(canvas, "Exit", "Exit", corner, new Vector2(-104, 52), new Vector2(160, 56), menu.OnBtnExitAsk, fontSize: 24);

        var shadows = UIFactory.CreateToggle(canvas, "Shadows", "Shadows", isOn: true);
        shadows.GetComponent<RectTransform>()!.Place(corner, new Vector2(0.5f, 0.5f), new Vector2(-520, 52), new Vector2(180, 40));
        shadows.SceneObject.AddComponent<ToggleShadows>(t =>
        {
            t.toggle = shadows;
            // Read once during setup: the toggle keeps the light that is the sun at this moment.
            t.sun = RenderSettings.Sun;
        });

        var version = SceneKit.Label(canvas, "Version", "v" + Orvik.Game.Scenes.Build.Version, 16, TextAnchor.LowerLeft, UIFactory.DimTextColor);
        version.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(16, 10), new Vector2(200, 24));
    }

    private static SceneObject BuildExitDialog(Transform canvas, MainMenuController menu, out SceneObject tryOurGames)
    {
        var dialog = SceneKit.Dialog(canvas, "ExitDialog", new Vector2(560, 270), "Leave Orvik?", out var panel);
        var hint = SceneKit.Label(panel, "Hint", "Your garage and money are saved.", 20, TextAnchor.MiddleCenter, UIFactory.DimTextColor);
        hint.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(500, 30));
        var bottom = new Vector2(0.5f, 0f);
        // Three buttons of 160 at -176, 0 and 176 leave 16 between them and take 512 of the
        // panel's 560.
        SceneKit.Button(panel, "ExitOk", "Yes", bottom, new Vector2(-176, 56), new Vector2(160, 60), menu.OnBtnExitOk, primary: true);
        SceneKit.Button(panel, "ExitCancel", "No", bottom, new Vector2(0, 56), new Vector2(160, 60), menu.OnBtnExitCancel);
        tryOurGames = SceneKit.Button(panel, "TryOurGames", "Our games", bottom, new Vector2(176, 56), new Vector2(160, 60),
            menu.OnBtnExitTryOurGames, fontSize: 22).SceneObject;
        return dialog;
    }

    private static SceneObject BuildMoreGamesNotice(Transform canvas)
    {
        var dialog = SceneKit.Dialog(canvas, "MoreGamesPanel", new Vector2(520, 240), "More games", out var panel);
        var text = SceneKit.Label(panel, "Text", "More games from us are on their way.", 20, TextAnchor.MiddleCenter, UIFactory.DimTextColor);
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(480, 30));
        // The lambda captures the dialog made above and hides it directly, so no controller method
        // is involved.
        SceneKit.Button(panel, "Close", "OK", new Vector2(0.5f, 0f), new Vector2(0, 52), new Vector2(160, 60), () => dialog.SetActive(false), primary: true);
        return dialog;
    }

    private static UnsavedPrefsNotice BuildUnsavedPrefsNotice(Transform canvas)
    {
        // Created before its dialog because the OK button binds to its OnBtnOk. It is not in the
        // scene yet; Build attaches it to the controller object.
        var notice = new UnsavedPrefsNotice();
        var dialog = SceneKit.Dialog(canvas, "UnsavedPrefsDialog", new Vector2(640, 330), "Progress will not be saved", out var panel);
        // Opaque: the menu column behind it would make the text hard to read.
        var backing = panel.SceneObject.GetComponent<Image>()!;
        // Keeps the panel's own red, green and blue and raises only alpha to 1.
        backing.Color = new Color(backing.Color.R, backing.Color.G, backing.Color.B, 1f);
        var text = SceneKit.Label(panel, "Text", "Orvik cannot write its save file. You can play, but money, cars and settings from now on are lost when you quit.",
            20, TextAnchor.MiddleCenter, UIFactory.TextColor);
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -118), new Vector2(580, 60));
        // Starts empty and is handed to the notice below, which can then fill in the particulars.
        var detail = SceneKit.Label(panel, "Detail", "", 15, TextAnchor.MiddleCenter, UIFactory.DimTextColor);
        detail.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -186), new Vector2(580, 60));
        SceneKit.Button(panel, "UnsavedPrefsOk", "OK", new Vector2(0.5f, 0f), new Vector2(0, 52), new Vector2(160, 60), notice.OnBtnOk, primary: true);
        notice.dialog = dialog;
        notice.detail = detail;
        return notice;
    }

    private static void BuildLevelSelection(Transform canvas, SelectLevelController select)
    {
        var dialog = SceneKit.Dialog(canvas, "SelectLevelPanel", new Vector2(720, 400), "", out var panel);
        select.selectPanel = dialog;
        // The title is passed as an empty string, yet its label must exist: the controller takes
        // the child named Title and writes to it later.
        select.label = panel.Find("Title")!.SceneObject.GetComponent<Text>();

        // Cards 300 wide at -170 and 170 span -320 to -20 and 20 to 320, so both fit the 720 wide
        // panel with 40 between them.
        LevelCard(panel, "Level_Karsby", "Karsby", "The open city", new Vector2(-170, 10), select, locked: false, opening: "");
        // A locked card also names the level that opens it, here by the city scene's name. An open
        // card passes an empty string.
        LevelCard(panel, "Level_Harbour", "Harbour nights", "Finish Karsby first", new Vector2(170, 10), select, locked: true, opening: CityLevelBuilder.SceneName);

        SceneKit.Button(panel, "Close", "Close", new Vector2(0.5f, 0f), new Vector2(0, 48), new Vector2(180, 56), select.OnBtnHide);
    }

    /// <summary>
    /// Builds one card as a single large button, placed relative to the panel's centre, with its
    /// texts and lock drawn on top as children.
    /// </summary>
    private static void LevelCard(Transform panel, string name, string title, string subtitle, Vector2 position,
        SelectLevelController select, bool locked, string opening)
    {
        var button = UIFactory.CreateButton(panel, name, "", UIFactory.ControlColor);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(300, 180));
        var card = button.Transform;
        // Relies on CreateButton adding a child named Text even for an empty label; a missing one
        // would throw here.
        card.Find("Text")!.SceneObject.GetComponent<Text>()!.Value = title;
        card.Find("Text")!.SceneObject.GetComponent<Text>()!.FontSize = 30;
        var sub = SceneKit.Label(card, "Subtitle", subtitle, 18, TextAnchor.LowerCenter, UIFactory.DimTextColor);
        sub.RectTransform.Stretch(16);
        SceneKit.AccentBar(card, new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(48, 4));

        // Every card gets the shade, locked or not. The locked flag is not applied here but passed
        // to the Level component below.
        var lockShade = UIFactory.CreateImage(card, "Lock", new Color(0f, 0f, 0f, 0.62f), Sprite.Rounded(0.25f));
        lockShade.RectTransform.Stretch();
        // Lets clicks through to the button, so a locked card still reacts, and OnBtnLevel has to
        // deal with both cases.
        lockShade.RaycastTarget = false;
        // A padlock in the card's corner, clear of the title.
        var corner = new Vector2(1f, 1f);
        var ring = UIFactory.CreateImage(lockShade.Transform, "Shackle", UIFactory.TextColor, Sprite.Ring(0.3f));
        ring.RectTransform.Place(corner, new Vector2(0.5f, 0.5f), new Vector2(-36, -30), new Vector2(24, 24));
        ring.RaycastTarget = false;
        var body = UIFactory.CreateImage(lockShade.Transform, "Body", UIFactory.TextColor, Sprite.Rounded(0.2f));
        body.RectTransform.Place(corner, new Vector2(0.5f, 0.5f), new Vector2(-36, -46), new Vector2(32, 24));
        body.RaycastTarget = false;

        // The component receives the visible title, such as Karsby, as its level name, not the
        // object name Level_Karsby.
        var level = button.SceneObject.AddComponent<Level>(l =>
        {
            l.levelName = title;
            l.isLocked = locked;
            l.openingLevelName = opening;
        });
        button.OnClick.AddListener(level.OnBtnLevel);
    }
}
