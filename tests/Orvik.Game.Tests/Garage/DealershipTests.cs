/*
 * Follows a car from the sale through its delivery wait into the garage, with the wall clock under
 * the test's control. Sale builds a salon with its panels and car, and Seconds moves the clock and
 * the world forward together. Restart throws the world away but keeps the store and the clock, so
 * whatever a new sale knows must have come from the stored values. A second class uses the built
 * level to check when a delivery also costs a garage place.
 */
using Orvik.Game.Content.Levels;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Garage;

/// <summary>A car on sale: the delivery countdown on the UTC clock, through restarts, a clock set back and the rewarded skip.</summary>
public class DealershipTests : IDisposable
{
    private HeadlessHost host = new();
    private readonly MemoryPrefsStore store = new();
    /// <summary>
    /// The time that the game sees. Tests move it by hand, also without stepping the world, to act
    /// as hours spent with the game closed.
    /// </summary>
    private DateTime now = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
    private readonly List<string> events = new();

    public DealershipTests() => Start();

    public void Dispose() => host.Dispose();

    private void Start()
    {
        Prefs.Store = store;
        // The clock source belongs to the world, so it has to be set again for each new host. It
        // reads the field at every call and so follows later changes to it.
        host.World.GetSystem<WallClockSource>().Source = () => now;
        FreerideServices.AnalyticsSink = events.Add;
    }

    /// <summary>A new launch: a new world on the same stored values and clock.</summary>
    private void Restart()
    {
        host.Dispose();
        host = new HeadlessHost();
        Start();
    }

    /// <summary>
    /// Puts up a complete sale and steps it once. It can be called again after a restart to build
    /// the same sale on the values already stored, which is how a purchase is picked up again.
    /// </summary>
    private (SalonCarController Salon, SalonCarInfoHolder Panel, GarageHolder Car) Sale(int waitSeconds = 600)
    {
        var car = new SceneObject("Marlow");
        var holder = car.AddComponent<GarageHolder>(g => g.PrefsTag = "garage_position_1");
        car.AddComponent<CarDataHolder>(d => d.carName = "Marlow");
        var panelObj = new SceneObject("Panel");
        var panel = panelObj.AddComponent<SalonCarInfoHolder>(p =>
        {
            p.waitTimer = new SceneObject("Timer").AddComponent<Text>();
            p.costUI = new SceneObject("Cost");
            p.waitUI = new SceneObject("Wait");
            p.deliveredUI = new SceneObject("Delivered");
        });
        var pending = new SceneObject("Pending").AddComponent<PendingCarInfoHolder>(p => p.timerText = new SceneObject("PendingTimer").AddComponent<Text>());
        var salonObj = new SceneObject("Salon");
        // Kept inactive until the fields and the delivery listener are in place. A wait that ran
        // out while the game was closed is delivered soon after the salon comes up, and without
        // the listener the car would get no place.
        salonObj.SetActive(false);
        var salon = salonObj.AddComponent<SalonCarController>(s =>
        {
            s.prefsTag = "car_bought_1";
            s.carInfoHolder = panel;
            s.pendingHolder = pending;
            s.garageHolder = holder;
            s.carName = "Marlow";
            s.waitSeconds = waitSeconds;
        });
        // The scene's delivery binding: the car takes its place.
        salon.placedToGarage.AddListener(() => holder.Position = 1);
        salonObj.SetActive(true);
        host.Step();
        return (salon, panel, holder);
    }

    /// <summary>
    /// Moves the clock by 1/60 s before each step, so game time and wall clock agree. Part frames
    /// are rounded up: 0.01 s still gives one step.
    /// </summary>
    private void Seconds(double s)
    {
        int frames = (int)Math.Ceiling(s * 60);
        for (int i = 0; i < frames; i++)
        {
            now = now.AddSeconds(1.0 / 60);
            host.Step();
        }
    }

    [Fact]
    public void BuyingCountsDownFromTheStoredMomentAcrossARestartAndDeliversAtTheEnd()
    {
        var (salon, panel, car) = Sale();
        salon.OnEnter();
        panel.OnBuyButtonClick();
        Assert.Contains("CAR_BOUGHT__Marlow", events);
        Assert.False(car.SceneObject.ActiveSelf);
        Seconds(1);
        Assert.Equal("9:59", panel.waitTimer!.Value);

        // The clock jumps 200 seconds with no steps, as if the game were closed. Of the 600
        // seconds, 1 + 200 are gone, which leaves 399 for the new sale, and one second later the
        // label reads 6:38.
        now = now.AddSeconds(200);
        Restart();
        (salon, panel, car) = Sale();
        Assert.True(salon.IsBought);
        Assert.InRange(salon.timer, 398f, 400f);
        Assert.True(salon.pendingHolder!.SceneObject.ActiveSelf);
        Seconds(1);
        Assert.Equal("6:38", salon.pendingHolder.timerText!.Value);
        Assert.Equal(-1, car.Position);

        // More than the 398 seconds left, so the delivery must have happened by the end.
        Seconds(400);
        Assert.Equal(1, car.Position);
        Assert.True(salon.IsDelivered);
        Assert.True(car.SceneObject.ActiveSelf);
        Assert.False(salon.pendingHolder.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The store holds the moment of delivery in ticks, ten million to the second. The label drops
    /// fractions, so 59.9 s reads 0:59. At exactly zero the car is still on its way, because the
    /// clock stands still until Seconds runs; only a time left below zero delivers.
    /// </summary>
    [Theory]
    [InlineData(59.9, "0:59", false)]
    [InlineData(0.4, "0:00", false)]
    [InlineData(0.0, "0:00", false)]
    [InlineData(-30.0, null, true)]
    public void TheLabelTruncatesAndDeliveryComesOnceTheTimeLeftIsNegative(double left, string? label, bool deliveredAtOnce)
    {
        // Bought while the game was closed, with this much of the wait left now.
        ExtendedPrefs.SetLong("car_bought_1", now.Ticks + (long)(left * 10_000_000));
        var (salon, _, car) = Sale();
        host.Step(2);
        Assert.Equal(deliveredAtOnce, car.Position == 1);
        if (label != null) Assert.Equal(label, salon.pendingHolder!.timerText!.Value);
        // One second past the end of the wait; for a wait already over, the maximum keeps the run
        // at one second.
        Seconds(Math.Max(left, 0) + 1);
        Assert.Equal(1, car.Position);
    }

    [Fact]
    public void AClockSetBackNeverStretchesTheWaitPastTheFullDeliveryTime()
    {
        var (salon, panel, car) = Sale();
        salon.OnEnter();
        panel.OnBuyButtonClick();
        Seconds(100);
        // By the stored moment alone the wait would now be 500 + 3600 seconds. It has to be cut
        // back to the full 600, so after one more second the timer stands near 599.
        now = now.AddHours(-1);
        Seconds(1);
        Assert.InRange(salon.timer, 590f, 600f);
        // About nine seconds should remain here, so the car can't have come yet; the next twelve
        // carry it past the end.
        Seconds(590);
        Assert.Equal(-1, car.Position);
        Seconds(12);
        Assert.Equal(1, car.Position);
    }

    [Fact]
    public void TheSkipDeliversOnlyAfterAWatchedVideo()
    {
        Action? reward = null;
        // Holds the reward back instead of paying it at once, so the test can check that pressing
        // skip alone delivers nothing.
        FreerideServices.RewardedVideo = r => reward = r;
        var (salon, panel, car) = Sale();
        salon.OnEnter();
        panel.OnBuyButtonClick();
        panel.OnSkipButtonClick();
        Assert.Equal(-1, car.Position);
        Assert.NotNull(reward);
        reward!();
        Assert.Equal(1, car.Position);
        Assert.Contains("SKIP_DELIVERY_REWARD_WATCHED", events);

        // Without any video the skip changes nothing and says so.
        FreerideServices.RewardedVideo = null;
        // The first car stored its place under this key, and the second sale uses the same one.
        // Without the delete the new car would start out already placed.
        store.DeleteKey("garage_position_1");
        var (other, otherPanel, otherCar) = Sale();
        bool? noVideo = null;
        other.NoVideo = none => noVideo = none;
        other.OnEnter();
        otherPanel.OnSkipButtonClick();
        Assert.True(noVideo);
        Assert.Equal(-1, otherCar.Position);
    }
}

/// <summary>The dealership in the built level: the garage fee is due only when no place of the player's is free.</summary>
public class DealershipPlacesTests
{
    /// <summary>
    /// A place that the player doesn't own yet can still be offered, but its price is added to the
    /// car's. Once the car is delivered there, the place belongs to the player.
    /// </summary>
    [Fact]
    public void AFullGarageCostsAPlaceAndTheDeliveryGrantsIt()
    {
        var store = new MemoryPrefsStore();
        // Kestrel, Marlow and Bison fill the three free places; the Ridge is on its way.
        store.SetInt("garage_position_1", 1);
        store.SetInt("garage_position_2", 2);
        using var s = new Orvik.Game.Tests.Levels.LevelSession(store);
        var garage = s.Parts.Garage;
        Assert.Equal(3, garage.PlacesOwned);
        var dealership = s.Parts.Dealership!;
        var ridgeHolder = s.Parts.Cars[3].GetComponent<GarageHolder>()!;
        var ridge = new SceneObject("RidgeSale").AddComponent<SalonCarController>(c =>
        {
            c.garageController = garage;
            c.garageHolder = ridgeHolder;
            c.cost = 18_000;
        });
        dealership.Cars.Add(ridge);
        // The fee is a function, so the total follows the state of the garage at the moment it is
        // asked for.
        ridge.placeFeeDue = () => DealershipBuilder.PlaceFee(garage, dealership, 3);
        // Places 0 to 2 are taken, so the car is given index 3. That is beyond the three places
        // owned, which is what makes the fee due.
        Assert.Equal(3, DealershipBuilder.FreePlace(garage, dealership, 3));
        Assert.Equal(18_000 + garage.placeCost, ridge.TotalCost);

        // Delivered into the fourth place, which the fee bought.
        DealershipBuilder.Deliver(ridge, 3, s.Parts, dealership);
        Assert.Equal(3, ridgeHolder.Position);
        Assert.Equal(4, garage.PlacesOwned);
        Assert.Same(ridgeHolder, garage.GetCarInPlace(3));

        // With one of the player's places free again, no fee for the next car.
        s.Parts.Cars[2].GetComponent<GarageHolder>()!.Position = -1;
        // Place 2 is empty again and lies within the four places now owned.
        Assert.Equal(0, DealershipBuilder.PlaceFee(garage, dealership, 4));
    }
}
