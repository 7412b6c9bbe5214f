/*
 * Maps profile values to preference keys: single values have a key each, while paint, colour
 * indexes and plates are arrays indexed by car. The methods that change one car's entry read the
 * array, replace one element and assign the array back through its property. They never grow an
 * array, so NormalizeProfile has to size the arrays to the car count before such writes can take
 * effect. Reward flags and times stay outside the arrays, under one key per car and colour pair.
 */
using System.Globalization;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Persistence;

/// <summary>
/// The player's profile: nickname, current car, per-car paint and plates, first launch and colour rewards.
/// Holds nothing itself; every property reads and writes the preference store, so all scenes agree.
/// </summary>
public static class PlayerInfo
{
    public const string NICKNAME_TAG = "nickname";
    public const string CURRENT_CAR_INDEX_TAG = "current_car_index";
    public const string CAR_COLORS_TAG = "car_colors";
    public const string CAR_COLOR_INDEXES_TAG = "car_color_indexes";
    public const string CAR_NUMBERS_TAG = "car_numbers";
    public const string FIRST_LAUNCH_DATE_TAG = "first_launch";
    /// <summary>
    /// These texts are part of the stored keys, spelling included; changing one makes existing
    /// rewards read as not recorded.
    /// </summary>
    public const string REWARD_TAG_FORMAT = "reward_recieved_{0}_{1}";
    public const string TIMED_REWARD_TAG_FORMAT = "timed_reward_recieved_{0}_{1}";

    public const string DefaultCarNumber = "PLAYER";

    public static string Nickname
    {
        get
        {
            string stored = Prefs.GetString(NICKNAME_TAG, ChatSanitizer.DefaultNickname);
            string clean = ChatSanitizer.SanitizeNickname(stored);
            // Reading can write: a stored name that the sanitizer alters is replaced by its clean
            // form, so later reads return the same text without another write.
            if (clean != stored) Prefs.SetString(NICKNAME_TAG, clean);
            return clean;
        }
        set => Prefs.SetString(NICKNAME_TAG, ChatSanitizer.SanitizeNickname(value));
    }

    public static int CurrentCarID
    {
        get => Prefs.GetInt(CURRENT_CAR_INDEX_TAG, 0);
        // Stored without a range check, which is why the CurrentCar getters test the index before
        // using it.
        set => Prefs.SetInt(CURRENT_CAR_INDEX_TAG, value);
    }

    public static Color[] CarColors
    {
        get => ExtendedPrefs.GetColorArray(CAR_COLORS_TAG);
        set => ExtendedPrefs.SetColorArray(CAR_COLORS_TAG, value);
    }

    public static void SetCarColor(int index, Color color)
    {
        var colors = CarColors;
        if (index >= 0 && index < colors.Length) colors[index] = color;
        else Log.Error("Index is out of range! Cannot remember car color (" + index + " - " + color + ")");
        // Assigning through the property is what stores the change; after an out-of-range index it
        // writes the array back as it was read.
        CarColors = colors;
    }

    public static int[] CarColorIndexes
    {
        get => ExtendedPrefs.GetIntArray(CAR_COLOR_INDEXES_TAG);
        set => ExtendedPrefs.SetIntArray(CAR_COLOR_INDEXES_TAG, value);
    }

    public static int CurrentCarColorIndex
    {
        get
        {
            var indexes = CarColorIndexes;
            int id = CurrentCarID;
            // Falls back to index 0 when the current car has no entry, for example car 3 with an
            // array of length 3.
            return id >= 0 && id < indexes.Length ? indexes[id] : 0;
        }
    }

    public static void SetCarColorIndex(int index, int colorIndex)
    {
        var indexes = CarColorIndexes;
        if (index >= 0 && index < indexes.Length) indexes[index] = colorIndex;
        else Log.Error("Index is out of range! Cannot remember car color (" + index + " - " + colorIndex + ")");
        CarColorIndexes = indexes;
    }

    public static string[] CarNumbers
    {
        get => ExtendedPrefs.GetStringArray(CAR_NUMBERS_TAG);
        set => ExtendedPrefs.SetStringArray(CAR_NUMBERS_TAG, value);
    }

    public static string CurrentCarNumber
    {
        get
        {
            var numbers = CarNumbers;
            int id = CurrentCarID;
            return id >= 0 && id < numbers.Length ? numbers[id] : DefaultCarNumber;
        }
    }

    public static void SetCarNumber(int carIndex, string number)
    {
        var numbers = CarNumbers;
        // An out-of-range car is skipped without a log entry, unlike in the two colour setters.
        if (carIndex >= 0 && carIndex < numbers.Length) numbers[carIndex] = number;
        CarNumbers = numbers;
    }

    /// <summary>Tick count (100 ns since year 1) of the first launch, local time; 0 before it is set.</summary>
    public static long FirstLaunchDate
    {
        get => ExtendedPrefs.GetLong(FIRST_LAUNCH_DATE_TAG);
        set => ExtendedPrefs.SetLong(FIRST_LAUNCH_DATE_TAG, value);
    }

    public static bool IsRewardRecieved(int carNumber, int colorNumber) =>
        ExtendedPrefs.GetBool(Key(REWARD_TAG_FORMAT, carNumber, colorNumber));

    public static void SetRewardRecieved(int carNumber, int colorNumber, bool value) =>
        ExtendedPrefs.SetBool(Key(REWARD_TAG_FORMAT, carNumber, colorNumber), value);

    public static long GetLastTimedRewardTime(int carNumber, int colorNumber) =>
        ExtendedPrefs.GetLong(Key(TIMED_REWARD_TAG_FORMAT, carNumber, colorNumber));

    public static void SetLastRewardTime(int carNumber, int colorNumber, long value) =>
        ExtendedPrefs.SetLong(Key(TIMED_REWARD_TAG_FORMAT, carNumber, colorNumber), value);

    /// <summary>
    /// Brings the per-car arrays in line with the number of car templates: an array of the wrong length is
    /// replaced whole (choices are not carried over), and the first launch is dated once.
    /// </summary>
    public static void NormalizeProfile(int carCount)
    {
        // Going from 3 cars to 4 gives four default Color values here and four zeros in the index
        // array below, whatever was chosen before.
        if (CarColors.Length != carCount) CarColors = new Color[carCount];
        if (CarColorIndexes.Length != carCount) CarColorIndexes = new int[carCount];
        // Zero stands for "not yet dated", so later calls keep the first date.
        if (FirstLaunchDate == 0) FirstLaunchDate = WallClock.Now.Ticks;
        if (CarNumbers.Length != carCount) CarNumbers = Enumerable.Repeat(DefaultCarNumber, carCount).ToArray();
    }

    /// <summary>
    /// Car 2 and colour 5 give "reward_recieved_2_5" with the reward format. The invariant culture
    /// keeps the key the same whatever the system language.
    /// </summary>
    private static string Key(string format, int car, int color) =>
        string.Format(CultureInfo.InvariantCulture, format, car, color);
}
