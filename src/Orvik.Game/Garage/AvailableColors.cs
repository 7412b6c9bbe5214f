using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Garage;

/// <summary>
/// The colour list of a car model in the garage: each colour free, unlocked for good by an advert, unlocked after
/// hours of play since the first launch, or open for some minutes after each advert. Times are local-clock ticks.
/// </summary>
public class AvailableColors : Behaviour
{
    public const long TicksPerHour = 36_000_000_000L;
    public const long TicksPerMinute = 600_000_000L;

    public enum LockType
    {
        None = 0,
        ByAd = 1,
        ByTime = 2,
        Timed = 4,
    }

    public sealed class ColorState
    {
        public Material? material;
        public Color color = Color.White;
        public Sprite? sprite;
        public LockType lockType = LockType.None;
        public float lockHours;
        public float unlockedMinutes = 1f;
        public long lastRewardTime;
        public bool isRewardRecieved;
        public int colorNumber = -1;

        /// <summary>Shown on the colour's button.</summary>
        public int cost = 300;
        public string name = "";

        /// <summary>The car whose profile entries this colour reads and writes.</summary>
        public int carIndex = -1;

        public void Init(int number)
        {
            colorNumber = number;
            int car = carIndex >= 0 ? carIndex : PlayerInfo.CurrentCarID;
            lastRewardTime = PlayerInfo.GetLastTimedRewardTime(car, number);
            isRewardRecieved = PlayerInfo.IsRewardRecieved(car, number);
        }

        public bool IsAvailable() => IsAvailable(WallClock.Now.Ticks);

        public bool IsAvailable(long now) => lockType switch
        {
            LockType.None => true,
            LockType.ByAd => isRewardRecieved,
            LockType.ByTime => HoursTicks(lockHours) + FirstLaunchTime < now,
            LockType.Timed => MinutesTicks(unlockedMinutes) + lastRewardTime > now,
            _ => true,
        };

        public void MakeAvailable()
        {
            int car = carIndex >= 0 ? carIndex : PlayerInfo.CurrentCarID;
            switch (lockType)
            {
                case LockType.Timed:
                    long now = WallClock.Now.Ticks;
                    lastRewardTime = now;
                    PlayerInfo.SetLastRewardTime(car, colorNumber, now);
                    break;
                case LockType.ByAd:
                    PlayerInfo.SetRewardRecieved(car, colorNumber, true);
                    isRewardRecieved = true;
                    break;
            }
        }
    }

    /// <summary>The first launch, read when a colour list wakes; a forward to the current game's profile.</summary>
    public static long FirstLaunchTime => PlayerInfo.FirstLaunchDate;

    public ColorState[] colors = Array.Empty<ColorState>();

    /// <summary>The car index these colours belong to; −1 reads the current car, as the garage scene does.</summary>
    public int carIndex = -1;

    protected override void OnEnable() => InitColors();

    public void InitColors()
    {
        for (int i = 0; i < colors.Length; i++)
        {
            colors[i].carIndex = carIndex;
            colors[i].Init(i);
        }
    }

    /// <summary>Hours in ticks, formed in single precision and cut to whole ticks.</summary>
    public static long HoursTicks(float hours) => (long)(hours * (float)TicksPerHour);

    public static long MinutesTicks(float minutes) => (long)(minutes * (float)TicksPerMinute);
}
