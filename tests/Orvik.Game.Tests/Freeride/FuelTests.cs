/*
 * Checks how Gasoline burns, blocks the throttle, refuels and stores its level. The constructor
 * puts an in-memory store behind the static Prefs, so a test can preset a level before Car wakes
 * the component and read back what was written. Host steps supply the passing time.
 */
using System.Numerics;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Freeride;

public class FuelTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly MemoryPrefsStore store = new();

    public FuelTests()
    {
        Prefs.Store = store;
    }

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>
    /// The level and threshold are set while the car is asleep, because the component takes its
    /// starting level on waking. A level already stored under "gasoline" replaces the one passed
    /// in.
    /// </summary>
    private (Gasoline Fuel, MovementBlocker Blocker, VehicleStandardInput Input) Car(float level, float threshold = 1f)
    {
        var car = new SceneObject("Car");
        car.SetActive(false);
        var input = car.AddComponent<VehicleStandardInput>();
        var blocker = car.AddComponent<MovementBlocker>();
        var fuel = car.AddComponent<Gasoline>(g =>
        {
            g.gasoline = level;
            g.threshold = threshold;
        });
        car.SetActive(true);
        host.Step();
        return (fuel, blocker, input);
    }

    [Fact]
    public void AnAlmostEmptyTankBlocksTheThrottleUntilAVideoRewardRefillsIt()
    {
        // A level of 0.5 lies below the default threshold of 1, so the throttle is blocked
        // although fuel is left.
        var (fuel, blocker, input) = Car(0.5f);
        host.Step(2);
        Assert.True(blocker.throttleBlocked);
        Assert.True(input.ThrottleBlocked);

        FreerideServices.RewardedVideo = reward => reward();
        fuel.OnBtnRefuel();
        // The hook pays at once, so the 20 units are in the tank when the call returns: 0.5 + 20,
        // less the little burned in the steps before.
        Assert.InRange(fuel.gasoline, 20.4f, 20.5f);
        Assert.True(blocker.throttleBlocked); // until the next physics step
        host.Step(2);
        Assert.False(blocker.throttleBlocked);
        Assert.False(input.ThrottleBlocked);
    }

    [Fact]
    public void BurnsFivePercentOfATankPerHundredSecondsAndStoresAsItGoes()
    {
        var (fuel, _, _) = Car(50f);
        host.StepSeconds(100f);
        Assert.Equal(45f, fuel.gasoline, 1);
        // Written once per whole unit: a killed game loses less than one.
        Assert.InRange(store.GetFloat("gasoline", -1f), 45f, 46f);
        // Disabling writes the exact level, not just the last whole unit passed.
        fuel.Enabled = false;
        Assert.Equal(fuel.gasoline, store.GetFloat("gasoline", -1f));
    }

    /// <summary>
    /// The first three rows would leave the range, at 120, -20 and 1000, and are held at 100, 0 and
    /// 100.
    /// </summary>
    public static TheoryData<float, float, float> RefuelCases => new()
    {
        { 90f, 30f, 100f },
        { 10f, -30f, 0f },
        { 0f, 1000f, 100f },
        { 40f, 20f, 60f },
    };

    [Theory]
    [MemberData(nameof(RefuelCases))]
    public void TheLevelStaysBetweenEmptyAndFull(float level, float added, float expected)
    {
        var (fuel, _, _) = Car(level);
        fuel.RefuelBy(added);
        Assert.Equal(expected, fuel.gasoline, 3);
        // A refuel is stored straight away, without waiting for a whole unit to burn.
        Assert.Equal(expected, store.GetFloat("gasoline"), 3);
    }

    [Fact]
    public void ALevelStoredEarlierWinsOverTheTemplatesOne()
    {
        // Must be written before Car is called, since the store is read as the component wakes.
        store.SetFloat("gasoline", 12.5f);
        var (fuel, _, _) = Car(60f);
        Assert.Equal(12.5f, fuel.gasoline, 2);
    }

    [Fact]
    public void WithoutAnAdsManagerAVideoRefuelDoesNothing()
    {
        var (fuel, _, _) = Car(10f);
        fuel.OnBtnRefuel();
        Assert.Equal(10f, fuel.gasoline, 2);
    }
}
