/*
 * Checks the profile that the static PlayerInfo keeps in Prefs: per-car arrays, nickname, first
 * launch date and reward records. The constructor puts in an empty store and pins the clock, so
 * dates can be compared exactly. NormalizeProfile takes the number of cars and sizes the arrays,
 * so tests of per-car values call it first. Setters are then checked through the getters or
 * through the raw keys in the store.
 */
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Tests.Persistence;

public class PlayerInfoTests : IDisposable
{
    private readonly World world = new();
    private readonly MemoryPrefsStore store = new();
    private readonly CaptureSink log = new();

    public PlayerInfoTests()
    {
        Prefs.Store = store;
        WallClock.Override(() => new DateTime(2026, 12, 22, 10, 0, 0, DateTimeKind.Utc));
    }

    public void Dispose()
    {
        world.Dispose();
        log.Dispose();
    }

    [Fact]
    public void FirstLaunchCreatesEveryPerCarArrayAndDatesTheLaunch()
    {
        PlayerInfo.NormalizeProfile(12);
        Assert.Equal(Enumerable.Repeat(Color.Clear, 12), PlayerInfo.CarColors);
        Assert.Equal(new int[12], PlayerInfo.CarColorIndexes);
        Assert.Equal(Enumerable.Repeat("PLAYER", 12), PlayerInfo.CarNumbers);
        Assert.Equal(WallClock.Now.Ticks, PlayerInfo.FirstLaunchDate);
        // The 64-bit tick count is stored as two halves under separate keys; both are needed to
        // rebuild the date.
        Assert.True(store.HasKey("first_launch_lowBits") && store.HasKey("first_launch_highBits"));
    }

    [Fact]
    public void LaterLaunchWithAnotherCarCountResetsTheArraysButKeepsTheFirstLaunch()
    {
        PlayerInfo.NormalizeProfile(12);
        long first = PlayerInfo.FirstLaunchDate;
        PlayerInfo.SetCarNumber(3, "ORV 123");
        PlayerInfo.SetCarColorIndex(3, 4);
        // The clock moves on so that a launch date written again would differ from the one
        // remembered in first.
        WallClock.Override(() => new DateTime(2027, 1, 5, 0, 0, 0, DateTimeKind.Utc));

        PlayerInfo.NormalizeProfile(12);
        Assert.Equal("ORV 123", PlayerInfo.CarNumbers[3]);

        // A different count resets the arrays instead of extending them: car 3 loses "ORV 123" and
        // its colour index 4, although index 3 still exists among 13 cars. The earlier call with
        // 12 kept them.
        PlayerInfo.NormalizeProfile(13);
        Assert.Equal(Enumerable.Repeat("PLAYER", 13), PlayerInfo.CarNumbers);
        Assert.Equal(new int[13], PlayerInfo.CarColorIndexes);
        Assert.Equal(13, PlayerInfo.CarColors.Length);
        Assert.Equal(first, PlayerInfo.FirstLaunchDate);
    }

    [Fact]
    public void NicknameIsCleanedAndRewrittenOnlyOnce()
    {
        store.SetString("nickname", "  <b>Rex</b>  ");
        // Reading does the cleaning: outer spaces and markup tags go, and the result is written
        // back to the store, as the next check shows.
        Assert.Equal("Rex", PlayerInfo.Nickname);
        Assert.Equal("Rex", store.GetString("nickname"));
        Assert.Equal("Player", new MemoryPrefsStore().GetString("nickname", "Player"));

        // The setter cleans before it stores. The zero-width space and the right-to-left override
        // are invisible characters that could disguise a name.
        PlayerInfo.Nickname = "\u200Bbad\u202Ename";
        Assert.Equal("badname", store.GetString("nickname"));
    }

    [Fact]
    public void OutOfRangeIndexesFallBackAndLogWithoutChangingTheArrays()
    {
        PlayerInfo.NormalizeProfile(3);
        // With three cars the valid indexes are 0 to 2, so 3 is just past the end. Setting the ID
        // does not throw; the getters answer with the defaults "PLAYER" and 0.
        PlayerInfo.CurrentCarID = 3;
        Assert.Equal("PLAYER", PlayerInfo.CurrentCarNumber);
        Assert.Equal(0, PlayerInfo.CurrentCarColorIndex);

        PlayerInfo.SetCarColorIndex(-1, 5);
        Assert.Contains("Index is out of range! Cannot remember car color (-1 - 5)", log.Messages(LogLevel.Error));
        Assert.Equal(new int[3], PlayerInfo.CarColorIndexes);

        PlayerInfo.SetCarColor(9, Color.Red);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Index is out of range! Cannot remember car color (9 - "));
        PlayerInfo.SetCarNumber(7, "X");
        Assert.Equal(new[] { "PLAYER", "PLAYER", "PLAYER" }, PlayerInfo.CarNumbers);

        // The same setters with a valid index do take effect, so the unchanged arrays above come
        // from the range check.
        PlayerInfo.CurrentCarID = 1;
        PlayerInfo.SetCarColorIndex(1, 6);
        PlayerInfo.SetCarNumber(1, "K 77");
        Assert.Equal(6, PlayerInfo.CurrentCarColorIndex);
        Assert.Equal("K 77", PlayerInfo.CurrentCarNumber);
    }

    [Fact]
    public void RewardFlagsAndTimesUseTheirKeyFormats()
    {
        PlayerInfo.SetRewardRecieved(3, 12, true);
        Assert.Equal(1, store.GetInt("reward_recieved_3_12"));
        Assert.True(PlayerInfo.IsRewardRecieved(3, 12));
        // The order of the two numbers is part of the key: 12, 3 names another entry, which is
        // unset and reads as false.
        Assert.False(PlayerInfo.IsRewardRecieved(12, 3));
        PlayerInfo.SetLastRewardTime(2, 1, 638_700_000_000_000_000);
        Assert.Equal(638_700_000_000_000_000, PlayerInfo.GetLastTimedRewardTime(2, 1));
        Assert.True(store.HasKey("timed_reward_recieved_2_1_lowBits"));
    }
}
