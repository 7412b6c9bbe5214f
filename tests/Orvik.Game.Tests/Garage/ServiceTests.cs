/*
 * Runs the service station on the car of a live LevelSession. Service builds the station's objects
 * at the car's position and enters it; from then on the change handlers alter the car at once as a
 * preview, Apply keeps the change and Reset takes it back. A repair comes by another way: a
 * PaymentButton takes the money and raises its success event, to which Repair is attached. Results
 * are read from the tuning state, the vehicle, the tier buttons and the balance.
 */
using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Game.Persistence;
using Orvik.Game.Tests.Levels;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Garage;

/// <summary>The service station on the player's real car: previews taken back, tiers in order, a paid repair.</summary>
public class ServiceTests
{
    /// <summary>
    /// Needs a session that already has a car, and leaves the service entered, so callers can use
    /// the change handlers straight away.
    /// </summary>
    private static ServiceController Service(LevelSession s, out NamedCostButton[] engine)
    {
        var root = new SceneObject("Service");
        // Kept inactive until the car place and the tier container are assigned, so the controller
        // becomes active with both in hand.
        root.SetActive(false);
        var place = new SceneObject("CarPlace");
        place.Transform.Position = s.Game.car!.Position;
        var tiers = new SceneObject("EngineTiers");
        engine = new NamedCostButton[4];
        for (int i = 0; i < 4; i++)
        {
            // Array index, name suffix and child order all agree, so engine[i] is the button of
            // tier i.
            var b = new SceneObject("Tier_" + i, tiers.Transform);
            engine[i] = b.AddComponent<NamedCostButton>(n =>
            {
                n.button = b.AddComponent<Button>();
                n.nameText = new SceneObject("Name", b.Transform).AddComponent<Text>();
                n.costObject = new SceneObject("Cost", b.Transform);
                n.lockObject = new SceneObject("Lock", b.Transform);
            });
        }
        var service = root.AddComponent<ServiceController>(c =>
        {
            c.carPlace = place.Transform;
            c.engineTearsContainer = tiers.Transform;
        });
        root.SetActive(true);
        s.Step();
        service.OnServiceEnter();
        return service;
    }

    [Fact]
    public void PreviewsLeftUnpaidAreTakenBackInPlayAndInTheStoredValues()
    {
        var store = new MemoryPrefsStore();
        string before;
        using (var s = new LevelSession(store))
        {
            var service = Service(s, out _);
            var t = service.tuningController!;
            // The whole tuning state as one string, so a single comparison covers wheels, colour,
            // engine and plate.
            before = t.SerrializeTuningState();
            // Read from the vehicle as well, to show that an engine preview reaches the driving
            // and not just the tuning values.
            float force = s.Game.vehicleController!.MaxDriveForce;
            service.OnWheelChanged(2);
            service.OnColorChanged(3);
            service.OnEngineChanged(3);
            service.OnNumberChanged("TRIAL");
            Assert.NotEqual(before, t.SerrializeTuningState());
            Assert.NotEqual(force, s.Game.vehicleController.MaxDriveForce);

            // Apply was never called, so Reset has to undo all four previews before the service is
            // left.
            service.Reset();
            service.OnServiceExit();
            Assert.Equal(before, t.SerrializeTuningState());
            Assert.Equal(force, s.Game.vehicleController.MaxDriveForce);
        }
        // The first session is disposed before this one opens on the same store, so the comparison
        // shows what was really stored.
        using (var again = new LevelSession(store))
            Assert.Equal(before, again.Game.car!.GetComponent<CarTuningController>()!.SerrializeTuningState());
    }

    [Fact]
    public void TiersAreBoughtOneAfterTheOther()
    {
        using var s = new LevelSession();
        var service = Service(s, out var engine);
        // Tier 0 is already the car's own, so only tier 1 can be bought and the two after it must
        // wait.
        Assert.Equal(new[] { false, true, false, false }, engine.Select(b => b.button!.Interactable));

        service.OnEngineChanged(1);
        // Keeps the previewed tier 1, which moves the offer on to tier 2. Tier 3 still shows its
        // price, but together with its lock.
        service.Apply();
        Assert.Equal(1, service.tuningController!.Engine);
        // Owned tiers show no price; the next one is offered; the one beyond it is locked.
        Assert.Equal(new[] { false, false, true, false }, engine.Select(b => b.button!.Interactable));
        Assert.Equal(new[] { false, false, true, true }, engine.Select(b => b.costObject!.ActiveSelf));
        Assert.Equal(new[] { false, false, false, true }, engine.Select(b => b.lockObject!.ActiveSelf));
        Assert.All(engine, b => Assert.False(string.IsNullOrEmpty(b.nameText!.Value)));
    }

    [Fact]
    public void ARepairForMoneyMendsTheCarAndReportsIt()
    {
        using var s = new LevelSession();
        s.Click(s.Hud.GiftAcceptButton);
        var car = s.Game.vehicleController!;
        car.DamageEnabled = true;
        var wall = new SceneObject("Wall");
        // The wall stands 8 units ahead and is 1 thick, so its near face is 7.5 units from the
        // car's origin. At 20 units a second the car gets there in under 0.4 seconds, well within
        // the 1.5 that are run.
        wall.Transform.Position = car.Transform.Position + car.Transform.Forward * 8f + new Vector3(0f, 1f, 0f);
        wall.Transform.Rotation = car.Transform.Rotation;
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(20f, 2f, 1f));
        car.Rigidbody!.Velocity = car.Transform.Forward * 20f;
        s.Seconds(1.5f);
        Assert.True(car.Damage > 0f, "the car hit the wall");

        var service = Service(s, out _);
        var pay = new SceneObject("RepairPay").AddComponent<PaymentButton>(p =>
        {
            p.money = s.Parts.Money;
            p.cost = 200;
        });
        // The button knows nothing of the service; the repair happens only because it listens to a
        // successful payment.
        pay.success.AddListener(service.Repair);
        pay.OnClick();
        Assert.Equal(0f, car.Damage);
        // The price of 200 leaves 300, so the balance was 500 before the click.
        Assert.Equal(300, s.Parts.Money.Money);
        Assert.Contains(s.Log.Entries, e => e.Message == "Analytics : REPAIR_CAR");

        // Not enough money: nothing taken, nothing mended.
        s.Parts.Money.GetMoney(300);
        car.Rigidbody!.Velocity = car.Transform.Forward * 20f;
        s.Seconds(1.5f);
        // Read after the second crash and before the click, so an equal value afterwards means the
        // refused payment mended nothing.
        float dented = car.Damage;
        pay.OnClick();
        Assert.Equal(dented, car.Damage);
        Assert.Equal(0, s.Parts.Money.Money);
    }
}
