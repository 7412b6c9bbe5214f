/*
 * Checks the day cycle as a whole level sets it up, rather than on a sun built by hand. A
 * LevelSession is opened, stepped twice, and the cycle is then taken from the level's
 * CityLifeParts. One test follows the stored length into the cycle, the other follows a change of
 * hour out to the game controller's events.
 */
using Orvik.Game.CityLife;
using Orvik.Game.Content.Levels;
using Orvik.Game.Settings;
using Orvik.Game.Tests.Levels;
using Orvik.Platform.Storage;

namespace Orvik.Game.Tests.CityLife;

public class CityLifeLevelTests
{
    /// <summary>
    /// The stored minutes are split two to one: 6 minutes is 360 s, so 240 and 120. Nothing stored
    /// or a negative value gives 24 minutes (960 + 480 s), and a huge value is capped at 1440
    /// minutes (57600 + 28800 s).
    /// </summary>
    [Theory]
    // stored minutes (none: nothing stored), day half-turn seconds, night half-turn seconds
    [InlineData(null, 960f, 480f)]
    [InlineData(6f, 240f, 120f)]
    [InlineData(-3f, 960f, 480f)]
    [InlineData(100000f, 57600f, 28800f)]
    public void TheLevelsCycleTakesItsLengthFromTheStoredSetting(float? minutes, float day, float night)
    {
        var store = new MemoryPrefsStore();
        // The setting has to be in the store before the session opens; for null the key is left
        // out altogether.
        if (minutes is float m) store.SetFloat(GameSettings.DAY_CYCLE_MINUTES_PREF, m);
        using var level = new LevelSession(store);
        level.Step(2);
        var cycle = level.Host.World.FindObjectOfType<CityLifeParts>(true)!.Cycle!;
        Assert.Equal(day, cycle.dayDuration, 1);
        Assert.Equal(night, cycle.nightDuration, 1);
        Assert.Same(cycle, level.Game.dayTimeCycle);
    }

    [Fact]
    public void JumpingTheLevelToNightAndBackRaisesTheControllersNightThenDayOnceEach()
    {
        using var level = new LevelSession();
        level.Step(2);
        var cycle = level.Host.World.FindObjectOfType<CityLifeParts>(true)!.Cycle!;
        int nights = 0, days = 0;
        level.Game.onBecameNight.AddListener(() => nights++);
        level.Game.onBecameDay.AddListener(() => days++);
        Assert.Equal(CityLifeBuilder.StartHour, cycle.TimeOfDay, 1);
        cycle.TimeOfDay = 23f;
        // Many more steps than the change needs, so a night raised again on later frames would be
        // counted.
        level.Step(30);
        Assert.Equal((1, 0), (nights, days));
        Assert.Equal(DayTimeCycle.DayState.NIGHT, cycle.currentState);
        cycle.TimeOfDay = 12f;
        level.Step(2);
        Assert.Equal((1, 1), (nights, days));
    }
}
