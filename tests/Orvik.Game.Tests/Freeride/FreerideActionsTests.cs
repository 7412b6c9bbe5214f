/*
 * Drives the free ride's player actions through a full LevelSession, from reward videos and speed
 * traps to pickups, weapon zones, help panels and the siren. Session points the static analytics
 * and video hooks at lists, so a test can read what was sent and play a video's reward by calling
 * its stored callback. The helpers ending in Ahead put trigger zones on the car's path, and the
 * tests then hold keys so that the moving car sets them off. Results are read from the purse, the
 * HUD objects and the event list.
 */
using System.Numerics;
using Orvik.Game.Content.Levels;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Game.Tests.Levels;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Physics;
using Orvik.Platform.Storage;

namespace Orvik.Game.Tests.Freeride;

/// <summary>The free ride's actions in the real level on the test ground.</summary>
public sealed class FreerideActionsTests
{
    /// <summary>
    /// Counts the callbacks instead of setting a flag, so a delivery paid twice would show up as 2.
    /// </summary>
    private sealed class Delivery : IDeliveredCar
    {
        public int Delivered;
        public void OnCarDelivered() => Delivered++;
    }

    /// <summary>
    /// The hooks are static, so each call redirects them to its own new lists. The gift offer is
    /// put off through its button before the test acts, which leaves the purse at zero for the
    /// tests that check exact sums. The caller has to dispose S.
    /// </summary>
    private static (LevelSession S, List<string> Events, List<Action> Videos) Session(IPrefsStore? store = null)
    {
        var s = new LevelSession(store);
        var events = new List<string>();
        var videos = new List<Action>();
        // Assigned after the level is built, so events sent during its construction are not in the
        // list.
        FreerideServices.AnalyticsSink = events.Add;
        FreerideServices.RewardedVideo = videos.Add;
        s.Click(s.Hud.GiftLaterButton);
        return (s, events, videos);
    }

    /// <summary>
    /// In the second row 90 + 30 is capped at a full tank of 100. The fourth arms three requests
    /// before a single reward, which must pay 50 coins, 90 + 5 fuel and one delivery together. In
    /// the last the player is on foot, so the fuel request pays nothing and sends no event.
    /// </summary>
    [Theory]
    // what is asked before one reward -> coins, fuel, deliveries, events; fuel starts at 90
    [InlineData("coins 100", 100, 90f, 0, "COIN_REWARD_WATCHED")]
    [InlineData("fuel 30", 0, 100f, 0, "REFILL_REWARD_WATCHED")]
    [InlineData("delivery", 0, 90f, 1, "SKIP_DELIVERY_REWARD_WATCHED")]
    [InlineData("coins 50,fuel 5,delivery", 50, 95f, 1, "COIN_REWARD_WATCHED REFILL_REWARD_WATCHED SKIP_DELIVERY_REWARD_WATCHED")]
    [InlineData("walking fuel 30", 0, 90f, 0, "")]
    public void OneRewardPaysEverythingAskedForOnceAndThenNothing(string asked, int coins, float fuel, int delivered, string events)
    {
        var (s, sent, videos) = Session();
        using var _ = s;
        var g = s.Game;
        g.gasoline!.gasoline = 90f;
        int before = s.Parts.Money.Money;
        var car = new Delivery();
        // The prefix applies to the whole row and is cut off below, so "walking fuel 30" is then
        // parsed as "fuel 30".
        if (asked.StartsWith("walking", StringComparison.Ordinal)) g.SetPlayerInCar(false);
        foreach (var a in asked.Replace("walking ", "").Split(','))
        {
            var w = a.Split(' ');
            if (w[0] == "coins") g.WatchRewardVideo(int.Parse(w[1]));
            else if (w[0] == "fuel") g.WatchVideoAndRefuel(int.Parse(w[1]));
            else g.WatchRewardVideo(car);
        }
        Assert.NotEmpty(videos);
        // Events sent while asking are dropped, so the list compared below holds just what the
        // reward itself sends.
        sent.Clear();
        // Only the newest callback is played, even after several requests, because one reward has
        // to pay everything that is armed.
        videos[^1]();
        Assert.Equal(before + coins, s.Parts.Money.Money);
        Assert.Equal(fuel, g.gasoline!.gasoline, 0.01f);
        Assert.Equal(delivered, car.Delivered);
        Assert.Equal(events, string.Join(' ', sent));

        // Nothing armed any more: a second reward pays nothing and says nothing.
        sent.Clear();
        videos[^1]();
        Assert.Equal(before + coins, s.Parts.Money.Money);
        Assert.Equal(delivered, car.Delivered);
        Assert.Empty(sent);
        // An amount that is not armed reads -1 and a car that is not armed reads null. If the
        // payout left one of them set, the next video would pay it again.
        Assert.Equal((-1, -1), (g.tempCost, g.tempRefuelValue));
        Assert.Null(g.tempSalonCar);
    }

    [Fact]
    public void WithoutAnAdsManagerTheRequestStaysArmed()
    {
        var (s, _, _) = Session();
        using var _s = s;
        // Has to come after Session, which installs a hook of its own. With no video to play, no
        // reward arrives to clear the 70 from tempCost.
        FreerideServices.RewardedVideo = null;
        s.Game.WatchRewardVideo(70);
        Assert.Equal(70, s.Game.tempCost);
    }

    /// <summary>
    /// The box is turned with the car, so its 20 m length lies along the road: a trap 45 m ahead
    /// reaches from 35 to 55 m. Raising the centre by half the 3 m height puts its floor level with
    /// the car's position. The limit is in metres per second.
    /// </summary>
    private static SpeedLimitZone TrapAhead(LevelSession s, float metres, float limit)
    {
        var car = s.Game.car!;
        var obj = new SceneObject("SpeedTrap") { Layer = Orvik.Game.Content.GameLayers.Zone };
        obj.Transform.SetPositionAndRotation(car.Position + car.Forward * metres + new Vector3(0f, 1.5f, 0f), car.Rotation);
        obj.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(14f, 3f, 20f);
            c.IsTrigger = true;
        });
        var zone = obj.AddComponent<SpeedLimitZone>(z => z.speedLimit = limit);
        // The zone itself only raises the event; the stop checked by the test comes through this
        // listener.
        zone.onSpeedLimitReached.AddListener(s.Game.OnPlayerStopped);
        return zone;
    }

    /// <summary>
    /// Limits are converted from km/h: 40 is about 11.1 m/s, which the car passes under full
    /// throttle before the trap, and 200 is about 55.6 m/s, which it does not reach in the seven
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(40f / 3.6f, true)]
    [InlineData(200f / 3.6f, false)]
    public void ASpeedTrapStopsACarOverItsLimitOnceAndTheFineReleasesIt(float limit, bool stopped)
    {
        var (s, sent, _) = Session();
        using var _s = s;
        var actions = s.Parts.GetComponent<FreerideActionParts>()!;
        // Paid in up front so the fine can be read from the purse: 500 less a fine of 200 leaves
        // the 300 expected below.
        s.Parts.Money.AddMoney(500, false);
        TrapAhead(s, 45f, limit);
        s.Input.KeyDown(Key.W);
        s.Seconds(7f);
        Assert.Equal(stopped, s.Game.IsStoppedByPolice);
        // The stopped car may stay inside the long zone for many frames, so the count also shows
        // that the stop is not reported again.
        Assert.Equal(stopped ? 1 : 0, sent.Count(e => e == "STOPPED_BY_POLICE"));
        if (!stopped)
        {
            s.Input.KeyUp(Key.W);
            return;
        }
        // Held where it was caught, whatever the throttle says.
        Assert.True(actions.PoliceDialog.ActiveSelf);
        Assert.True(s.Game.speed < 0.5f, "still moving at " + s.Game.speed + " m/s");
        Assert.False(s.Game.currentVehicleInput!.Enabled);
        // Released before paying, so the speed measured at the end comes from the new two-second
        // press alone.
        s.Input.KeyUp(Key.W);

        s.Click(actions.PayFineButton);
        Assert.False(s.Game.IsStoppedByPolice);
        Assert.False(actions.PoliceDialog.ActiveSelf);
        Assert.Equal(300, s.Parts.Money.Money);
        Assert.True(s.Game.currentVehicleInput!.Enabled);
        s.Hold(Key.W, 2f);
        Assert.True(s.Game.speed > 3f);
    }

    /// <summary>A round trigger on the car's way, <paramref name="metres"/> ahead.</summary>
    private static SceneObject TriggerAhead(LevelSession s, string name, float metres, float radius)
    {
        var car = s.Game.car!;
        var obj = new SceneObject(name) { Layer = Orvik.Game.Content.GameLayers.Zone };
        // A sphere has no facing, so unlike the speed trap it takes just a position and no
        // rotation.
        obj.Transform.Position = car.Position + car.Forward * metres + new Vector3(0f, 1f, 0f);
        obj.AddComponent<SphereCollider>(c =>
        {
            c.Radius = radius;
            c.IsTrigger = true;
        });
        return obj;
    }

    /// <summary>
    /// The storage tag is built from the name, so "Crate" is kept under "pickup_object_Crate" and a
    /// pickup made with the same name in a later session finds the same record. With everyTime set,
    /// the pickup shows again even though it was collected before. Collecting either kind pays 100.
    /// </summary>
    private static PickupObject PickupAhead(LevelSession s, string name, float metres, bool everyTime = false)
    {
        var p = TriggerAhead(s, name, metres, 2.5f).AddComponent<PickupObject>(p =>
        {
            p.PrefsTag = "pickup_object_" + name;
            p.objectName = name;
            p.showImmediately = everyTime;
        });
        p.onPickup.AddListener(() => s.Parts.Money.AddMoney(100, false));
        return p;
    }

    [Fact]
    public void APickupIsCollectedOnceAndStaysGoneAfterARestart()
    {
        // A folder of its own for each run keeps records of earlier or parallel runs from hiding
        // the crate.
        string folder = Path.Combine(Path.GetTempPath(), "orvik-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The session is disposed before the store and both before the second block opens the
            // same folder, so the second session can know of the crate only from disk.
            using (var store = new SqlitePrefsStore(folder))
            {
                var (s, sent, _) = Session(store);
                using var _s = s;
                var crate = PickupAhead(s, "Crate", 12f);
                var flag = PickupAhead(s, "Flag", 12f, everyTime: true);
                s.Step();
                Assert.True(crate.IsShown);
                s.Hold(Key.W, 3f);
                s.Hold(Key.S, 2f);
                Assert.False(crate.IsShown);
                // Crate and flag lie on the same spot, so one pass collects both, 100 each.
                Assert.Equal(200, s.Parts.Money.Money);
                Assert.Equal(1, sent.Count(e => e == "ITEM_PICKED_UP__Crate"));

                // Back through the spot: nothing more to take.
                s.Hold(Key.S, 3f);
                s.Hold(Key.W, 3f);
                Assert.Equal(1, sent.Count(e => e == "ITEM_PICKED_UP__Crate"));
            }
            using (var store = new SqlitePrefsStore(folder))
            {
                var (s, _, _) = Session(store);
                using var _s = s;
                var crate = PickupAhead(s, "Crate", 12f);
                var flag = PickupAhead(s, "Flag", 12f, everyTime: true);
                s.Step();
                Assert.False(crate.IsShown);
                Assert.True(flag.IsShown);
            }
        }
        finally
        {
            // A file still in use must not turn a cleanup problem into a test failure.
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The value -1 lets the boot's weapon through without naming it; otherwise the zone's id has
    /// to equal the weapon's, so one higher is refused.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(FreerideActionsBuilder.BootWeaponId, true)]
    [InlineData(FreerideActionsBuilder.BootWeaponId + 1, false)]
    public void AWeaponZoneMakesTheBootWeaponPickableOnlyForItsWeapon(int zoneWeapon, bool pickable)
    {
        var (s, _, _) = Session();
        using var _s = s;
        var actions = s.Parts.GetComponent<FreerideActionParts>()!;
        var holder = s.Game.car!.SceneObject.GetComponentInChildren<PickupHolder>(true)!;
        s.Game.SetPlayerInCar(false);
        var zone = new SceneObject("Zone");
        // Placed on the walker after the player has left the car, so the zone surrounds the player
        // without any walking.
        zone.Transform.Position = s.Parts.Walker.Transform.Position;
        zone.AddComponent<WeaponZone>(z => z.weaponId = zoneWeapon);
        s.Step(2);
        Assert.Equal(pickable, holder.Pickable);
        Assert.Equal(pickable, actions.TakeWeaponButton.SceneObject.ActiveSelf);
        if (!pickable) return;

        int carried = FPSController.WEAPON_NONE;
        // Subscribed before the click, because the test learns what is carried only from this
        // event.
        FPSController.onWeaponChanged += w => carried = w;
        s.Click(actions.TakeWeaponButton);
        Assert.Equal(holder.weaponId, carried);
        Assert.False(holder.pickupObject!.ActiveSelf);

        // Leaving the zone drops it; the bat lies in the boot again.
        zone.Transform.Position += new Vector3(100f, 0f, 0f);
        s.Step(2);
        Assert.False(holder.Pickable);
        Assert.Equal(FPSController.WEAPON_NONE, carried);
        Assert.True(holder.pickupObject!.ActiveSelf);
    }

    [Fact]
    public void HelpShowsForItsTimeAndTheFuelHelpFollowsAnEmptyTank()
    {
        // The two checks bracket the end of the help: still open 0.2 s before helpDuration and
        // closed 0.2 s after it.
        var (s, _, _) = Session();
        using var _s = s;
        var actions = s.Parts.GetComponent<FreerideActionParts>()!;
        s.Click(actions.HelpButton);
        Assert.True(actions.HelpPanel.ActiveSelf);
        Assert.False(actions.HelpButton.SceneObject.ActiveSelf);
        s.Seconds(s.Game.helpDuration - 0.2f);
        Assert.True(actions.HelpPanel.ActiveSelf);
        s.Seconds(0.4f);
        Assert.False(actions.HelpPanel.ActiveSelf);
        Assert.True(actions.HelpButton.SceneObject.ActiveSelf);

        Assert.False(actions.FuelEndedHelp.ActiveSelf);
        // Half a unit already counts as empty, so the fuel help appears before the tank reaches
        // zero.
        s.Game.gasoline!.gasoline = 0.5f;
        s.Step(2);
        Assert.True(actions.FuelEndedHelp.ActiveSelf);
        s.Click(actions.CansButton);
        Assert.True(actions.CansDialog.ActiveSelf);
        // Exactly the price is paid in, so a purse of zero afterwards shows that the cans were
        // charged once and in full.
        s.Parts.Money.AddMoney(FreerideActionsBuilder.CansCost, false);
        s.Click(actions.CansPayButton);
        Assert.Equal(100f, s.Game.gasoline!.gasoline, 0.1f);
        Assert.Equal(0, s.Parts.Money.Money);
        s.Step(2);
        Assert.False(actions.FuelEndedHelp.ActiveSelf);
        Assert.False(actions.CansDialog.ActiveSelf);
    }

    [Fact]
    public void TheSirenPickupFitsThePoliceHornToThePlayerCar()
    {
        var (s, _, _) = Session();
        using var _s = s;
        var car = s.Game.carBehaviour!;
        var sphere = TriggerAhead(s, "Siren", 12f, 2.2f);
        sphere.AddComponent<SirenSphere>();
        s.Step();
        s.Hold(Key.W, 3f);
        Assert.False(sphere.ActiveSelf);
        Assert.True(car.sirenTaked);
        // The drive goes on after the sphere is taken, so the timer may already have moved from
        // its full value; the tolerance of 2 covers that.
        Assert.Equal(car.sirenTime, car.sirenTimer, 2f);
        Assert.True(s.Hud.SirenButton.SceneObject.ActiveSelf);
    }
}
