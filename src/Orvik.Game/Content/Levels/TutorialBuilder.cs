/*
 * Builds the tutorial's hint panels on the existing HUD and connects them to the running game.
 * Welcome, garage and exit hints go to a TutorialSequence, together with the control highlighter,
 * the exit button's pointer and small functions through which it reads the game's state. The
 * refuel hint stays outside the sequence and is switched by events of the station zones and
 * stations. Build therefore needs a CityLevelParts whose game, HUD, zones and stations are already
 * in place.
 */
using System.Numerics;
using Orvik.Game.Persistence;
using Orvik.Game.Tutorial;
using Orvik.Game.UI;
using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Levels;

/// <summary>
/// The first visit's hints on the level's HUD: a panel on the right, clear of the start dialogs and of every
/// button, that shows the welcome, the way out of the garage, the guided exit and the first refuel, each once.
/// </summary>
public static class TutorialBuilder
{
    /// <summary>
    /// These become the prefs_tag of the four showers and are separate from the text ids in Texts,
    /// even where the two are spelled alike: the refuel hint has tutorial_first_refuel here and
    /// tutorial_refuel there.
    /// </summary>
    public const string WelcomePref = "tutorial_welcome";
    public const string GaragePref = "tutorial_garage";
    public const string ExitPref = "tutorial_exit_car";
    public const string RefuelPref = "tutorial_first_refuel";

    public static TutorialSequence Build(CityLevelParts parts)
    {
        var game = parts.Game;
        var hud = parts.Hud;
        var canvas = hud.Canvas.Transform;
        var obj = new SceneObject("Tutorial", parts.Transform);

        var welcome = Hint(canvas, "TutorialWelcome", Texts.Welcome, WelcomePref);
        var garage = Hint(canvas, "TutorialGarage", Texts.Garage, GaragePref);
        var exit = Hint(canvas, "TutorialExitCar", Texts.ExitCar, ExitPref);
        var refuel = Hint(canvas, "TutorialRefuel", Texts.Refuel, RefuelPref);

        var controls = new List<Image>();
        if (hud.Driving is { } driving)
        {
            foreach (var c in new Component?[] { driving.GasPedal, driving.BrakePedal, driving.LeftArrow, driving.RightArrow })
            {
                // A control that is missing or has no Image is passed over, and without a driving
                // HUD the list stays empty but is still handed on.
                if (c?.GetComponent<Image>() is { } image) controls.Add(image);
            }
        }
        var logic = obj.AddComponent<TutorialLogic>(l =>
        {
            l.controlsGui = controls;
            l.highlightColor = new Color(1f, 0.85f, 0.3f, 179f / 255f);
            // A function and not a value, so the pref is read anew on each call and a change
            // during play is seen.
            l.garageFound = () => ExtendedPrefs.GetBool(TutorialSequence.GARAGE_LEFT_PREF);
        });

        // A glow over the exit button stands for the pointing hand; it takes no clicks.
        var thumb = HudKit.PanelAt(hud.ExitButton.Transform, "TutorialExitPointer", HudKit.Center, Vector2.Zero, new Vector2(186, 72));
        thumb.Color = new Color(1f, 0.85f, 0.3f, 0.35f);
        thumb.RaycastTarget = false;
        thumb.SceneObject.SetActive(false);
        var guide = obj.AddComponent<TutorialExitCar>(t =>
        {
            t.helpThumb = thumb.SceneObject;
            t.buttonExitCar = hud.ExitButton.SceneObject;
        });

        var dialogs = hud.StartDialogs;
        var sequence = obj.AddComponent<TutorialSequence>(s =>
        {
            s.welcome = welcome;
            s.garage = garage;
            s.exitCar = exit;
            s.logic = logic;
            s.exitGuide = guide;
            // StartDialogs is read once, when Build runs, and if it is null then this answers true
            // on each call. The chooser and gift dialog are looked up on the HUD each time, and
            // either counts as open only while active in the scene.
            s.dialogsOpen = () => dialogs == null || dialogs.ChooserPending || dialogs.GiftWaiting
                || (hud.ControlChooser != null && hud.ControlChooser.ActiveInHierarchy)
                || (hud.GiftDialog != null && hud.GiftDialog.ActiveInHierarchy);
            // Null stands for no position: on foot, or with no car at all.
            s.carPosition = () => game.playerInCar && game.car != null ? game.car.Position : null;
            s.playerInCar = () => game.playerInCar;
        });

        // The first refuel: shown at the first gas station lane the car drives into, gone on leaving it or paying.
        foreach (var zone in parts.StationZones)
        {
            zone.onEnter.AddListener(() =>
            {
                // All zones share the one refuel panel. It stays hidden for a player on foot and
                // while the sequence is still at its Waiting step.
                if (game.playerInCar && sequence.Current != TutorialSequence.Step.Waiting) refuel.SceneObject.SetActive(true);
            });
            zone.onExit.AddListener(() => refuel.SceneObject.SetActive(false));
        }
        foreach (var station in parts.Stations) station.onGasolineBought.AddListener(() => refuel.SceneObject.SetActive(false));
        return sequence;
    }

    private static TutorialShower Hint(Transform canvas, string name, string textId, string pref)
    {
        // All four hints take this same place, so two shown together would cover each other.
        var panel = HudKit.PanelAt(canvas, name, HudKit.TopRight, new Vector2(-20, -330), new Vector2(380, 120));
        panel.RaycastTarget = false;
        var text = HudKit.Label(panel.Transform, "Text", "", 19, TextAnchor.MiddleLeft, HudKit.TextColor, bold: true);
        text.RectTransform.Stretch(14);
        text.RaycastTarget = false;
        text.Value = LangManager.Text(textId);
        LocalizedText.Attach(text, textId);
        var shower = panel.SceneObject.AddComponent<TutorialShower>(s => s.prefs_tag = pref);
        // Switched off last, once text and shower are in place; the sequence or the zone events
        // turn it on.
        panel.SceneObject.SetActive(false);
        return shower;
    }

    private static class Texts
    {
        public const string Welcome = "tutorial_welcome";
        public const string Garage = "tutorial_garage";
        public const string ExitCar = "tutorial_exit_car";
        public const string Refuel = "tutorial_refuel";
    }
}
