/*
 * Holds the fixed event names as constants and builds the others by joining a prefix with a race,
 * car, object, quest or amount. The strings from OneShot and OneShotTrigger do double duty:
 * AnalyticsUtils and AnalyticsTrigger send them and also store their done mark under them.
 * Changing how those two are built would therefore make installations report their one-time events
 * again.
 */
using System.Globalization;

namespace Orvik.Game.Analytics;

/// <summary>
/// Every event name the game sends, spelled as the analytics side knows them (odd spellings included: they are
/// names, not words). Send them with <see cref="Freeride.FreerideServices.SendEvent"/>.
/// </summary>
public static class AnalyticsEvents
{
    public const string COIN_REWARD_WATCHED = "COIN_REWARD_WATCHED";
    public const string REFILL_REWARD_WATCHED = "REFILL_REWARD_WATCHED";
    public const string SKIP_DELIVERY_REWARD_WATCHED = "SKIP_DELIVERY_REWARD_WATCHED";
    public const string CAR_REFILL_BY_MONEY = "CAR_REFILL_BY_MONEY";
    public const string GAS_PISTOL_BROKEN = "GAS_PISTOL_BROKEN";
    public const string STOPPED_BY_POLICE = "STOPPED_BY_POLICE";
    public const string BRAKERS_HELP = "BRAKERS_HELP";
    public const string CAR_SERVICE_IN = "CAR_SERVICE_IN";
    /// <summary>
    /// The value has two underscores before EXIT where the constant's name has one; the value is
    /// what gets sent.
    /// </summary>
    public const string CAR_SERVICE_EXIT = "CAR_SERVICE__EXIT";
    public const string REPAIR_CAR = "REPAIR_CAR";
    public const string MULTIPLAYER_FREE_RIDE_ENTER = "MULTIPLAYER_FREE_RIDE_ENTER";
    public const string FREIGHT_MISSION_START = "FREIGHT_MISSION_START";
    public const string FREIGHT_MISSION_END = "FREIGHT_MISSION_END";
    public const string GIRL_PICK_UP_SIT = "GIRL_PICK_UP__SIT";
    public const string GIRL_PICK_UP_OUT = "GIRL_PICK_UP__OUT";
    public const string HOMELESS_GUY_HELP = "HOMELESS_GUY_HELP";
    public const string HOMELESS_GUY_GANGED = "HOMELESS_GUY_GANGED";

    /// <summary>
    /// With VISIT_North and the tag Player this gives ANALYTICS_VISIT_North_Player.
    /// </summary>
    public static string OneShotTrigger(string eventName, string tag) => "ANALYTICS_" + eventName + "_" + tag;

    public static string OneShot(string eventName) => "ANALYTICS_" + eventName;

    public static string ControlTypeSelected(int type) => "CONTROL_TYPE_SELECTED__" + Number(type);

    public static string ItemPickedUp(string objectName) => "ITEM_PICKED_UP__" + objectName;

    public static string CarBought(string carName) => "CAR_BOUGHT__" + carName;

    public static string MultiplayerRaceEnter(string race) => "MULTIPLAYER_RACE_ENTER__" + race;

    public static string MultiplayerRaceStart(string race) => "MULTIPLAYER_RACE_START__" + race;

    public static string MultiplayerRaceFinish(string race) => "MULTIPLAYER_RACE_FINISH__" + race;

    public static string SingleplayerRaceEnter(string race) => "SINGPLEPLAYER_RACE_ENTER__" + race;

    public static string SingleplayerRaceFinish(string race) => "SINGPLEPLAYER_RACE_FINISH__" + race;

    /// <summary>
    /// One underscore before the number, unlike the two in the other numbered names: quest 3 gives
    /// COMPLETE_QUEST_3.
    /// </summary>
    public static string CompleteQuest(int quest) => "COMPLETE_QUEST_" + Number(quest);

    public static string BankomatUsed(int coins) => "BANKOMAT_USED__" + Number(coins);

    /// <summary>
    /// The invariant culture keeps a minus sign the same under every device language, so one value
    /// cannot split into several names.
    /// </summary>
    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
