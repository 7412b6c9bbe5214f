/*
 * Tries the tuning parts on the real catalogue cars and measures what they do: acceleration, ride
 * height, braking distance, and the state that is saved and loaded again. Most measurements run in
 * a fresh LevelSession, so one tier's result can't leak into the next. Braking uses a handling
 * trial that is given a way to build the tuned car. The restart test writes to a real database in
 * a temporary folder, which is deleted after the test.
 */
using Orvik.Game.Content.Cars;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Game.Tests.Levels;
using Orvik.Platform.Input;
using Orvik.Platform.Storage;

namespace Orvik.Game.Tests.Garage;

/// <summary>The tuning of the real cars in the city level on the test ground.</summary>
public sealed class CarTuningInPlayTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so stored tuning from one test can't be read by another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvik-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { /* best effort */ }
    }

    /// <summary>Seconds from rest to 100 km/h, full throttle up the test ground's main road from the first bay.</summary>
    private static float ZeroTo100(int engineTier)
    {
        using var s = new LevelSession();
        var tuning = s.Game.car!.GetComponent<CarTuningController>()!;
        tuning.SetEngine(engineTier);
        // The car gets a second to come to rest on its wheels before the throttle opens and the
        // time is counted.
        s.Seconds(1f);
        s.Input.KeyDown(Key.W);
        float t = 0f;
        // The speed is in metres per second, hence the 3.6. The limit of 30 seconds ends the loop
        // for a car that never gets there; as a stock time that would then fail the 8 to 14 second
        // range.
        while (s.Game.speed * 3.6f < 100f && t < 30f)
        {
            s.Step();
            t += 1f / 60f;
        }
        s.Input.KeyUp(Key.W);
        return t;
    }

    [Fact]
    public void EngineTierThreeReaches100KmhClearlySoonerThanTierZero()
    {
        float stock = ZeroTo100(0), race = ZeroTo100(3);
        output.WriteLine("0-100 km/h: tier 0 " + stock + " s, tier 3 " + race + " s");
        Assert.InRange(stock, 8f, 14f); // the Kestrel's class band
        // Tier 3 must save at least 15 percent: against a stock time of 10 s it has to stay under
        // 8.5 s.
        Assert.True(race < stock * 0.85f, "tier 3 took " + race + " s against tier 0's " + stock + " s");
    }

    /// <summary>The body's height at rest on the test ground after the clearance was set, metres.</summary>
    private static float RideHeight(float clearance)
    {
        using var s = new LevelSession();
        var car = s.Game.car!;
        car.GetComponent<CarTuningController>()!.SetWheelsClirrens(clearance);
        // The suspension needs time to settle at its new height before the body is measured.
        s.Seconds(3f);
        return car.Position.Y;
    }

    [Fact]
    public void ClearanceRaisesAndLowersTheBodyOnItsWheels()
    {
        // The setting runs from 0 to 1 with 0.5 as stock. Each half of that range must move the
        // body by about one ClearanceTravel, give or take 20 percent, so the springs may take up a
        // little of it.
        float low = RideHeight(0f), stock = RideHeight(0.5f), high = RideHeight(1f);
        Assert.InRange(stock - low, CarTuningFit.ClearanceTravel * 0.8f, CarTuningFit.ClearanceTravel * 1.2f);
        Assert.InRange(high - stock, CarTuningFit.ClearanceTravel * 0.8f, CarTuningFit.ClearanceTravel * 1.2f);
    }

    /// <summary>
    /// Returns a builder instead of a car, because the trial decides where the car stands. Each run
    /// gets a newly built car with just these brake and tyre tiers.
    /// </summary>
    private static Func<System.Numerics.Vector3, Orvik.Platform.Vehicles.VehiclePhysics> Tuned(int id, int brakes, int tires) => at =>
    {
        var car = CarTemplates.Build(CarCatalog.Get(id));
        car.Transform.Position = at;
        var t = car.GetComponent<CarTuningController>()!;
        t.saveInPrefs = false; // the tiers set here, not the stored ones
        t.SetBrakes(brakes);
        t.SetTires(tires);
        return car.GetComponent<Orvik.Platform.Vehicles.VehiclePhysics>()!;
    };

    /// <summary>
    /// Both runs brake from 100 km/h, and the top tiers must cut at least a tenth of the distance:
    /// a stock stop of 50 m has to come down below 45 m.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(7)]
    public void TopBrakesAndTiresStopShorterThanStock(int id)
    {
        float stock = Orvik.Platform.Vehicles.HandlingTrial.BrakingDistance(Tuned(id, 0, 0), 100f);
        float race = Orvik.Platform.Vehicles.HandlingTrial.BrakingDistance(Tuned(id, 3, 3), 100f);
        output.WriteLine(CarCatalog.Get(id).Name + " 100-0 km/h: stock " + stock + " m, tier 3 " + race + " m");
        Assert.True(race < stock * 0.9f, "tier 3 stopped in " + race + " m against stock's " + stock + " m");
    }

    [Fact]
    public void EveryCarCarriesItsTuningContentAndTheTiersRaiseItsPhysics()
    {
        using var s = new LevelSession();
        foreach (var car in s.Parts.Cars)
        {
            var t = car.GetComponent<CarTuningController>()!;
            var def = CarCatalog.Get(car.GetComponent<CarDataHolder>()!.ID);
            Assert.True(t.customWheels.Length >= 3, def.Name);
            Assert.True(t.customSpoilers.Length >= 2, def.Name);
            Assert.Equal(2, t.customHoods.Length);
            Assert.True(t.colors.Length >= 6, def.Name);
            Assert.True(t.optionalObjects.Length >= 3, def.Name);
            Assert.Equal(4, t.engineTears.Length);
            Assert.Equal(4, t.suspensionTears.Length);
            Assert.Equal(4, t.brakeTears.Length);
            Assert.Equal(4, t.tireTears.Length);
            Assert.Equal(CarTuningFit.PrefsTag(def.Id), t.prefsTag);
            // Starts at 1 because each tier is compared with the one below it. The comparison is
            // strict, so two equal tiers fail, and tiers 1 to 3 must also have a name and a price.
            for (int i = 1; i < 4; i++)
            {
                Assert.True(t.engineTears[i].maxSpeed > t.engineTears[i - 1].maxSpeed, def.Name);
                Assert.True(t.brakeTears[i].breakForce > t.brakeTears[i - 1].breakForce, def.Name);
                Assert.True(t.tireTears[i].frictionValue > t.tireTears[i - 1].frictionValue, def.Name);
                Assert.True(t.suspensionTears[i].antirollValue > t.suspensionTears[i - 1].antirollValue, def.Name);
                Assert.False(string.IsNullOrEmpty(t.engineTears[i].name));
                Assert.True(t.engineTears[i].cost > 0);
            }
        }
    }

    [Fact]
    public void TheDrivenCarsTuningSurvivesARestart()
    {
        string text;
        var store = new SqlitePrefsStore(folder);
        using (var s = new LevelSession(store))
        {
            var t = s.Game.car!.GetComponent<CarTuningController>()!;
            // The values differ from stock so that a setting lost on the way shows up in the saved
            // text.
            t.SetWheelIndex(2);
            t.SetSpoiler(1);
            t.SetHood(1);
            t.SetTone(0.3f);
            t.SetWheelsClirrens(0.9f);
            t.SetCarColor(5);
            t.SetNumber("KAR 42");
            t.SetOptionalObjectEnabled(1, true);
            t.SetEngine(3);
            t.SetSuspension(1);
            t.SetBrakes(2);
            t.SetTires(3);
            t.Apply();
            text = t.SerrializeTuningState();
            // Pins the saved format, which existing saves depend on. The clearance of 0.9 is
            // written as 9, the colour as its index 5, and the optional objects as one digit each,
            // so 010 means that only object 1 is on.
            Assert.Equal("3|2|1|3|2|9|3|5|KAR 42|1|1|010", text);
            // The world is taken down while the store is still open. After that the store is
            // closed and opened again on the same folder, so the second session can only get its
            // values from disk.
            s.Host.World.Dispose();
        }
        store.Dispose();
        store = new SqlitePrefsStore(folder);
        using (var s = new LevelSession(store))
        {
            var car = s.Game.car!;
            var t = car.GetComponent<CarTuningController>()!;
            Assert.Equal(text, t.SerrializeTuningState());
            // Loaded tuning must count as already applied, or the player would be shown changes to
            // pay for after each start.
            Assert.Empty(t.GetChanges());
            Assert.Equal("KAR 42", car.GetComponent<CarNumberController>()!.Shown);
            var def = CarCatalog.Get(0);
            // The text alone could match without any effect on the car, so the physics and the
            // paint are compared with the catalogue too.
            Assert.Equal(def.EngineTiers()[3].MaxSpeed, s.Game.vehicleController!.MaxForwardSpeed);
            Assert.Equal(def.TireTiers()[3].Friction, s.Game.vehicleController.TireFriction);
            Assert.Equal(def.Palette[5].Color, car.GetComponent<CarPainter>()!.CurrentColor);
        }
        // Closes the database before Dispose deletes its folder.
        store.Dispose();
    }
}
