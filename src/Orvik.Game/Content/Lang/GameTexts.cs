/*
 * Connects the labels of built screens to the ids of the translated strings. Register hands the
 * resource system the embedded string document and the language settings. Apply then walks a
 * finished screen, asks IdOf for each label's id and attaches a LocalizedText where one is found.
 * IdOf looks up object paths in ByPath, a table built once by BuildTable from written entries, the
 * effects panel and the input actions. Because the link is by object name, renaming an object in a
 * builder silently leaves its label in the builder's own text.
 */
using Orvik.Game.Controls;
using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Lang;

/// <summary>
/// The game's built-in string document and which label shows which text. Builders keep writing their English
/// texts; one call of <see cref="Apply"/> on a built screen gives each known label its id, found by the names of
/// the objects from the label upwards ("ExitDialog/Panel/Title"), the longest match first.
/// </summary>
public static class GameTexts
{
    /// <summary>
    /// Must equal the embedded resource's full name, which is case-sensitive; on a mismatch
    /// ReadDocument throws.
    /// </summary>
    private const string DocumentResource = "Orvik.Game.Content.Lang.LangData.xml";

    /// <summary>The languages offered, in the order of the language list.</summary>
    public static readonly DeviceLanguage[] Offered = { DeviceLanguage.English, DeviceLanguage.Russian };

    /// <summary>
    /// Filled when the class is first used and not changed by any method here afterwards. Keys are
    /// paths of object names ending at the label, values are text ids.
    /// </summary>
    private static readonly Dictionary<string, string> ByPath = BuildTable();

    /// <summary>Registers the document and the settings as built-in resources.</summary>
    public static void Register()
    {
        // The document is read inside the lambda, so a missing resource shows up when the lambda
        // runs and not at this call.
        Resources.Register(LangManager.DEFAULT_LANG_FILE_NAME, () => new TextAsset(LangManager.DEFAULT_LANG_FILE_NAME, ReadDocument()));
        // Each run of the lambda makes a new settings object with its own copy of the list, so a
        // change to that list cannot reach Offered.
        Resources.Register(LocalizationSettings.RESOURCE_NAME, () => new LocalizationSettings
        {
            defaultLanguage = DeviceLanguage.English,
            languages = Offered.ToList(),
        });
    }

    /// <summary>The shipped document's text.</summary>
    public static string ReadDocument()
    {
        // GetManifestResourceStream returns null for an unknown name; the exception turns that
        // into a message naming the assembly to look at.
        using var stream = typeof(GameTexts).Assembly.GetManifestResourceStream(DocumentResource)
            ?? throw new InvalidOperationException("The string document is not built into " + typeof(GameTexts).Assembly.GetName().Name);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Gives every label under <paramref name="root"/> that the table knows its text id.</summary>
    public static void Apply(Transform root)
    {
        foreach (var label in root.GetComponentsInChildren<Text>(true))
        {
            // A label that already has a LocalizedText keeps it, so an id a builder attached
            // itself wins over the table.
            if (label.GetComponent<LocalizedText>() != null) continue;
            // No id means the table does not know the label, for example because its text is set
            // at run time or its object was renamed; it then keeps the text it has.
            if (IdOf(label.Transform, root) is { } id) LocalizedText.Attach(label, id);
        }
    }

    /// <summary>The id the table gives the label at <paramref name="label"/>, searched up to <paramref name="root"/>.</summary>
    public static string? IdOf(Transform label, Transform? root = null)
    {
        // Collects names from the label upwards, inserting at the front, so the list reads from
        // the top down: a title may give Canvas, ExitDialog, Panel, Title.
        var names = new List<string>();
        for (var t = label; t != null; t = t.Parent)
        {
            names.Insert(0, t.SceneObject.Name);
            // Tested after the name is added, so the root's own name is part of the path. Without
            // that, "GarageCanvas/Title" would not match when the canvas itself is the root. If
            // root is null or not above the label, the climb goes on to the top of the hierarchy.
            if (t == root) break;
        }
        // Drops one name from the front per round, so the longest path is tried first. This order
        // decides between keys that share an ending: under GarageCanvas, "GarageCanvas/Rate/Text"
        // gives garage_rate before the menu's "Rate/Text" can give menu_rate. In the example
        // above, "Canvas/ExitDialog/Panel/Title" fails and "ExitDialog/Panel/Title" gives
        // exit_title.
        for (int start = 0; start < names.Count; start++)
        {
            // The rest of the path must match whole and with the same capitals. A key of a single
            // name, such as "KeysHint", matches that label under any parent.
            if (ByPath.TryGetValue(string.Join('/', names.Skip(start)), out var id)) return id;
        }
        return null;
    }

    /// <summary>The sound-effects test panel: each box's title, switch and slider names, keyed by the box.</summary>
    private static void AddEffectsPanel(Dictionary<string, string> t)
    {
        // Box and row names are parts of object names, so spaces and full stops in them count:
        // "Delay vol" in the Delay box makes the key "DelayBox/Delay volLabel". Changing a name
        // here without changing the panel's object breaks the match.
        var boxes = new (string Box, string Id, string[] Rows)[]
        {
            ("Equalizer", "effects_equalizer", new[] { "Low", "Mid", "High" }),
            ("Reverb", "effects_reverb", new[] { "Delay", "Decay" }),
            ("Delay", "effects_delay", new[] { "Samples", "Blend", "Delay vol", "Feedback" }),
            ("Tremolo", "effects_tremolo", new[] { "Depth", "Rate" }),
            ("BiQuad", "effects_biquad", new[] { "Cutoff", "Reson." }),
            ("HighPass", "effects_high_pass", new[] { "Cutoff", "Reson." }),
            ("LowPass", "effects_low_pass", new[] { "Cutoff", "Reson." }),
        };
        foreach (var (box, id, rows) in boxes)
        {
            // Every key starts with its box, because the same row names return in several boxes;
            // Cutoff and Reson. each appear in three.
            t[box + "Box/Title"] = id;
            t[box + "Box/OnOff/Label"] = "effects_on_off";
            // The id depends on the row name alone, so equal rows share one translation: the three
            // Cutoff rows all get effects_cutoff. A row that needs its own wording has to be
            // overwritten after this loop, as the reverb's delay is below; placed before it, the
            // entry would be lost.
            foreach (var row in rows) t[box + "Box/" + row + "Label"] = RowId(row);
        }
        // The reverb's delay is its echo time, a shorter word than the delay box's title in some languages.
        t["ReverbBox/DelayLabel"] = "effects_reverb_delay";
        // Adds three entries, from "ReverbBox/Stage1/Label" with effects_stage_1 to Stage3 with
        // effects_stage_3.
        for (int stage = 1; stage <= 3; stage++) t["ReverbBox/Stage" + stage + "/Label"] = "effects_stage_" + stage;
    }

    /// <summary>
    /// Makes the text id for a slider row. Plain words are lowercased behind the prefix, so "Low"
    /// gives effects_low; the two special cases exist because their names would leave a space or a
    /// full stop in the id. Lowercasing ignores the machine's culture, so the ids come out the same
    /// everywhere.
    /// </summary>
    private static string RowId(string row) => row switch
    {
        "Delay vol" => "effects_delay_volume",
        "Reson." => "effects_resonance",
        _ => "effects_" + row.ToLowerInvariant(),
    };

    /// <summary>The label's path keys, for tests that list what is covered.</summary>
    internal static IReadOnlyDictionary<string, string> Table => ByPath;

    /// <summary>
    /// Runs once, as the initializer of ByPath, so an exception in here would surface as a type
    /// initialization error at the first use of the class. When adding entries, use a short key if
    /// the name is unique among the screens, and put more parents in front if another screen has
    /// the same ending, as "FinishedUI/Restart/Text" does beside "Restart/Text".
    /// </summary>
    private static Dictionary<string, string> BuildTable()
    {
        // Ordinal comparison makes capitals matter: "Panel/OK/Text" does not cover an object named
        // Ok. The entries are set through the indexer, so repeating a key raises no error and the
        // later value wins; look for an existing key before adding one.
        var t = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            // main menu
            ["MenuPanel/Subtitle"] = "menu_subtitle",
            ["Play/Text"] = "menu_play",
            ["FreeRide/Text"] = "menu_free_ride",
            ["Levels/Text"] = "menu_levels",
            ["Settings/Text"] = "menu_settings",
            ["Garage/Text"] = "menu_garage",
            ["MoreGames/Text"] = "menu_more_games",
            ["Rate/Text"] = "menu_rate",
            ["Exit/Text"] = "menu_exit",
            ["Shadows/Label"] = "menu_shadows",
            ["ExitDialog/Panel/Title"] = "exit_title",
            ["ExitDialog/Panel/Hint"] = "exit_hint",
            ["ExitOk/Text"] = "common_yes",
            ["ExitCancel/Text"] = "common_no",
            ["TryOurGames/Text"] = "exit_our_games",
            ["MoreGamesPanel/Panel/Title"] = "more_games_title",
            ["MoreGamesPanel/Panel/Text"] = "more_games_text",
            ["MoreGamesPanel/Panel/Close/Text"] = "common_ok",
            ["UnsavedPrefsDialog/Panel/Title"] = "unsaved_title",
            ["UnsavedPrefsDialog/Panel/Text"] = "unsaved_text",
            ["UnsavedPrefsOk/Text"] = "common_ok",
            ["Level_Karsby/Text"] = "level_karsby",
            ["Level_Karsby/Subtitle"] = "level_karsby_subtitle",
            ["Level_Harbour/Text"] = "level_harbour",
            ["Level_Harbour/Subtitle"] = "level_harbour_subtitle",
            ["Level_RaceTrack/Text"] = "level_race_track",
            ["Level_RaceTrack/Subtitle"] = "level_race_track_subtitle",
            ["SelectLevelPanel/Panel/Close/Text"] = "common_close",
            ["LoadingCanvas/Caption"] = "loading",

            // races: the city race's screens and the race track's
            ["RaceEntryPanel/RewardLabel"] = "race_win_reward",
            ["RaceEntryPanel/LapsLabel"] = "race_laps",
            ["RaceStart/Text"] = "race_start",
            ["RaceEntryPanel/RaceLocked"] = "race_locked",
            ["RacePreloader/Loading"] = "race_loading",
            ["RaceBox/PositionLabel"] = "race_place",
            ["RaceHUD/WrongWay"] = "race_wrong_way",
            ["Disconnected/Offline"] = "race_offline",
            ["Success/Won"] = "race_won",
            ["Fail/Lost"] = "race_over",
            ["RaceContinue/Text"] = "race_continue",
            ["GameUI/WrongWay"] = "race_wrong_way",
            ["FinishedUI/WinUI"] = "race_won",
            ["FinishedUI/LooseUI"] = "race_lose",
            ["FinishedUI/Restart/Text"] = "race_again",
            ["FinishedUI/Menu/Text"] = "race_menu",

            // settings
            ["SettingsDialog/Panel/Title"] = "settings_title",
            ["GraphicsTab/Text"] = "settings_graphics",
            ["AudioTab/Text"] = "settings_audio",
            ["ControlsTab/Text"] = "settings_controls",
            ["LanguageTab/Text"] = "settings_language",
            ["LanguageSection/LanguageLabel"] = "settings_language",
            ["LanguageSection/LanguageHint"] = "settings_language_hint",
            ["SettingsDialog/Panel/Ok/Text"] = "common_ok",
            ["ResolutionLabel"] = "settings_resolution",
            ["Fullscreen/Label"] = "settings_fullscreen",
            ["VSync/Label"] = "settings_vsync",
            ["QualityLabel"] = "settings_quality",
            ["DayLengthLabel"] = "settings_day_length",
            ["MasterLabel"] = "settings_master_volume",
            ["MusicLabel"] = "settings_music",
            ["EffectsLabel"] = "settings_effects",
            ["SteeringLabel"] = "settings_steering",
            ["ControlsSection/Keyboard/Label"] = "control_keyboard",
            ["ControlsSection/Tilt/Label"] = "control_tilt",
            ["ControlsSection/Arrows/Label"] = "control_arrows",
            ["ControlsSection/Wheel/Label"] = "control_wheel",
            ["Manual/Label"] = "settings_manual",
            ["LookInversion/Label"] = "settings_invert_look",
            ["Damage/Label"] = "settings_damage",
            ["Hands/Label"] = "settings_hands",
            ["ResetKeys/Text"] = "settings_reset_keys",
            ["KeysHint"] = "settings_keys_hint",

            // the city's HUD
            ["EnterCar/Text"] = "hud_get_in",
            ["ExitCar/Text"] = "hud_get_out",
            ["EnterService/Text"] = "hud_service",
            ["OnFootHint"] = "hud_on_foot",
            ["CameraButton/Label"] = "hud_camera",
            ["FrontLightButton/Label"] = "hud_light",
            ["LockButton/Label"] = "hud_lock",
            ["ResetButton/Label"] = "hud_reset",
            ["SirenButton/Label"] = "hud_siren",
            ["HornButton/Label"] = "hud_horn",
            ["Speedometer/Unit"] = "hud_kmh",
            ["SpeedDial/Unit"] = "hud_kmh",
            ["RevDial/Unit"] = "hud_rpm",
            ["EffectsPanel/Text"] = "settings_test_effects",
            ["Level_RaceTrack/Text"] = "level_race_track",
            ["Level_RaceTrack/Subtitle"] = "level_race_track_subtitle",
            ["GasPedal/Label"] = "hud_gas",
            ["BrakePedal/Label"] = "hud_brake",
            ["TiltControls/Hint"] = "hud_tilt_hint",
            ["FuelGauge/Icon/Glyph"] = "hud_fuel_glyph",
            ["HelpPopup/Hint"] = "hud_fuel_cap_first",
            ["NoVideoDialog/Panel/Title"] = "no_video_title",
            ["NoVideoDialog/Panel/Message"] = "no_video_text",
            ["NoVideoDialog/Panel/Ok/Text"] = "common_ok",
            ["PauseScreen/Panel/Title"] = "pause_title",
            ["Continue/Text"] = "pause_continue",
            ["Restart/Text"] = "pause_restart",
            ["PauseScreen/Panel/Menu/Text"] = "pause_main_menu",
            ["ControlChooser/Panel/Title"] = "chooser_title",
            ["ControlChooser/Panel/Message"] = "chooser_text",
            ["ControlChooser/Panel/Keyboard/Text"] = "control_keyboard",
            ["ControlChooser/Panel/Tilt/Text"] = "control_tilt",
            ["ControlChooser/Panel/Arrows/Text"] = "control_arrows",
            ["ControlChooser/Panel/Wheel/Text"] = "control_wheel",
            ["DailyGiftDialog/Panel/Title"] = "gift_title",
            ["Later/Text"] = "gift_later",
            ["FuelCap/Text"] = "station_fuel_cap",
            // the garage scene and the city garage's place dialog
            ["GarageCanvas/Title"] = "garage_title",
            ["GarageCanvas/NotOwned"] = "garage_not_owned",
            ["GarageCanvas/Price"] = "garage_dealer_price",
            ["PaintPanel/Heading"] = "garage_paint",
            ["GarageCanvas/Spray/Text"] = "garage_spray",
            ["GarageCanvas/PlateLabel"] = "garage_plate",
            ["GarageCanvas/Back/Text"] = "garage_back",
            ["GarageCanvas/Rate/Text"] = "garage_rate",
            ["ShowVideoDialog/Panel/Title"] = "garage_unlock_title",
            ["ShowVideoDialog/Panel/Text"] = "garage_unlock_text",
            ["ShowVideoDialog/Panel/Watch/Text"] = "garage_watch",
            ["ShowVideoDialog/Panel/Cancel/Text"] = "garage_cancel",
            ["GarageCanvas/NoVideoDialog/Panel/Text"] = "garage_no_video_text",
            ["NoConnectionDialog/Panel/Title"] = "garage_no_connection_title",
            ["NoConnectionDialog/Panel/Text"] = "garage_no_connection_text",
            ["TimeRemainDialog/Panel/Title"] = "garage_time_title",
            ["TimeRemainDialog/Panel/Text"] = "garage_time_text",
            ["Panel/OK/Text"] = "common_ok",
            ["RateDialog/Panel/Title"] = "rate_title",
            ["WriteToUs/Text"] = "rate_write",
            ["RateInStore/Text"] = "rate_store",
            ["CloseRate/Text"] = "common_close",
            ["GaragePlaceDialog/Title"] = "place_title",
            ["GaragePlaceDialog/Free"] = "place_free",
            ["GaragePlaceDialog/Taken"] = "place_taken",
            ["GaragePlaceDialog/Available/Question"] = "place_question",
            ["KeepHere/Text"] = "place_keep",
            ["ClearPlace/Text"] = "place_clear",
            ["BuyPlace/Text"] = "place_buy",
            // dealership
            ["DealershipPanel/Cost/PriceLabel"] = "dealer_price",
            ["DealershipPanel/Cost/PlaceLabel"] = "dealer_garage_place",
            ["DealershipPanel/Cost/TotalLabel"] = "dealer_total",
            ["DealershipPanel/Cost/Buy/Text"] = "dealer_buy",
            ["DealershipPanel/Wait/WaitTitle"] = "dealer_delivery_in",
            ["DealershipPanel/Wait/Skip/Text"] = "dealer_skip",
            ["DealershipPanel/Delivered/DeliveredText"] = "dealer_delivered",
            ["DealershipPanel/Close/Text"] = "common_close",
            ["GarageFullDialog/Panel/Title"] = "dealer_garage_full_title",
            ["GarageFullDialog/Panel/Message"] = "dealer_garage_full_text",
            ["GarageFullDialog/Panel/Ok/Text"] = "common_ok",
            ["NoMoneyDialog/Panel/Title"] = "no_money_title",
            ["NoMoneyDialog/Panel/Message"] = "no_money_text",
            ["NoMoneyDialog/Panel/Ok/Text"] = "common_ok",
            // service station
            ["ServiceScreen/Title"] = "service_title",
            ["ServiceScreen/Leave/Text"] = "service_leave",
            ["TintPage/SliderLabel"] = "service_tint_hint",
            ["ClearancePage/SliderLabel"] = "service_clearance_hint",
            ["RepairPage/RepairText"] = "service_repair_text",
            ["PlateField/Placeholder"] = "service_plate",
            ["ServiceScreen/Pages/Paint/Text"] = "service_page_paint",
            ["ServiceScreen/Pages/Wheels/Text"] = "service_page_wheels",
            ["ServiceScreen/Pages/Spoiler/Text"] = "service_page_spoiler",
            ["ServiceScreen/Pages/Hood/Text"] = "service_page_hood",
            ["ServiceScreen/Pages/Tint/Text"] = "service_page_tint",
            ["ServiceScreen/Pages/Clearance/Text"] = "service_page_clearance",
            ["ServiceScreen/Pages/Plate/Text"] = "service_page_plate",
            ["ServiceScreen/Pages/Extras/Text"] = "service_page_extras",
            ["ServiceScreen/Pages/Engine/Text"] = "service_page_engine",
            ["ServiceScreen/Pages/Suspension/Text"] = "service_page_suspension",
            ["ServiceScreen/Pages/Brakes/Text"] = "service_page_brakes",
            ["ServiceScreen/Pages/Tires/Text"] = "service_page_tires",
            ["ServiceScreen/Pages/Repair/Text"] = "service_page_repair",
            ["Tier_0/Lock"] = "service_locked",
            ["Tier_1/Lock"] = "service_locked",
            ["Tier_2/Lock"] = "service_locked",
            ["Tier_3/Lock"] = "service_locked",
        };
        // Comes after the written entries, so a generated key that equals one of them replaces it.
        AddEffectsPanel(t);
        // Each input action gets an entry from its enum name with the capitals kept: an action
        // called Jump would give the key "JumpName" and the id "action_Jump". Renaming an enum
        // member therefore changes both, and the settings label's object and the string document
        // have to follow.
        foreach (var action in Enum.GetValues<InputAction>()) t[action + "Name"] = "action_" + action;
        return t;
    }
}
