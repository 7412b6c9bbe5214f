/*
 * Runs a filling station through its nozzle cycle: into the tank, pay, back to the pump, or torn
 * off by a car driving away. The constructor builds the station and a car with 30 in its tank,
 * starts the scene and lets the car drive in, so a test begins with the car at the pump and the
 * cap closed. Station events and analytics names go into one list, which lets a test check their
 * order against each other. Refuel amounts are kept in a second list.
 */
using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Tests.Freeride;

public class GasStationTests : IDisposable
{
    private readonly FreerideScene scene = new(new Vector3(0, 0, 0));
    private readonly List<string> events = new();
    private readonly List<(float Old, float New)> refuels = new();
    private readonly GasStation station;
    private readonly SceneObject pumpNozzle;
    private readonly SceneObject interactive;
    /// <summary>
    /// One template makes both the pump's nozzle and the loose one.
    /// </summary>
    private readonly Template nozzle = new("Nozzle", () => new SceneObject("Nozzle"));
    private CarBehaviour car = null!;
    private Gasoline fuel = null!;

    public GasStationTests()
    {
        var obj = new SceneObject("Station");
        // The station stays inactive while its fields, its listeners and the car are set up, and
        // comes up only after the scene has started.
        obj.SetActive(false);
        var place = new SceneObject("Holder", obj.Transform).Transform;
        pumpNozzle = nozzle.Instantiate(new Vector3(3, 1, 3), Quaternion.Identity);
        var loose = nozzle.Instantiate(new Vector3(3, 1, 3), Quaternion.Identity);
        interactive = new SceneObject("Clickable", obj.Transform);
        station = obj.AddComponent<GasStation>(s =>
        {
            s.pistolPlace = place;
            s.staticPistol = pumpNozzle;
            s.thrownPistol = loose;
            s.pistolInteractive = interactive;
        });
        station.onPistolInCar.AddListener(() => events.Add("in"));
        station.onGasolineBought.AddListener(() => events.Add("bought"));
        station.onPistolReturned.AddListener(() => events.Add("returned"));
        station.onPistolThrown.AddListener(() => events.Add("thrown"));
        station.onThrownPistolReturned.AddListener(() => events.Add("repaired"));
        // This event is static and outlives the test, so Dispose has to take the handler off
        // again. xUnit makes a new instance of the class for each test, and handlers left behind
        // would pile up.
        GasStation.onRefuel += OnRefuel;
        FreerideServices.AnalyticsSink = name => events.Add(name);
        var popup = new SceneObject("Popup");
        popup.SetActive(false);
        scene.Gui.popupObject = popup;

        var c = scene.AddCar(0, 0);
        var point = new SceneObject("GasolinePoint", c.Transform).Transform;
        var cap = new SceneObject("Cap", c.Transform);
        car = c.GetComponent<CarBehaviour>()!;
        car.gasolinePoint = point;
        car.gasTankInteractive = cap;
        fuel = c.GetComponent<Gasoline>()!;
        // A known part-filled tank, so the first refuel must report 30 as its old value.
        fuel.gasoline = 30f;
        scene.Game.enableGasoline = true;
        scene.Start();
        obj.SetActive(true);
        scene.Step(2);
        station.OnCarEnter();
    }

    public void Dispose()
    {
        GasStation.onRefuel -= OnRefuel;
        scene.Dispose();
    }

    private void OnRefuel(GasStation s, float oldValue, float newValue) => refuels.Add((oldValue, newValue));

    /// <summary>
    /// Opens the tank cap through the car's shared behaviour event. Without this call the station
    /// refuses the nozzle, as the first test shows.
    /// </summary>
    private void OpenCap() => car.ShareBehaviourEvent(BehaviourEvent.GAS_TANK);

    [Fact]
    public void WithTheCapClosedTheNozzleStaysAndTheHelpPictureShows()
    {
        // The cap was never opened, so the nozzle keeps its place at the pump and the popup comes
        // up instead.
        station.PlacePistolToGasTank();
        Assert.False(station.pistolInCar);
        Assert.Equal(station.pistolPlace, pumpNozzle.Transform.Parent);
        Assert.True(scene.Gui.popupObject!.ActiveSelf);
        Assert.True(scene.Log.Contains(LogLevel.Info, "Gas opened False"));
    }

    [Fact]
    public void NozzleInPayTwiceReturnThenTheNozzleWaitsUntilTheCarLeaves()
    {
        OpenCap();
        station.BuyGasoline(); // no nozzle in the tank yet: nothing bought
        Assert.Empty(refuels);

        station.PlacePistolToGasTank();
        Assert.True(station.pistolInCar);
        Assert.Equal(car.gasolinePoint, pumpNozzle.Transform.Parent);
        Assert.Equal(Vector3.Zero, pumpNozzle.Transform.LocalPosition);
        Assert.False(car.gasTankInteractive!.ActiveSelf);

        // Paying fills the tank from 30 to 100 and stores the new amount at once. The level is
        // then lowered to 70 by hand, so a second payment with the nozzle still in the tank has
        // something to fill.
        station.BuyGasoline();
        Assert.Equal(100f, fuel.gasoline);
        Assert.Equal(100f, Prefs.GetFloat(fuel.prefsTag));
        fuel.gasoline = 70f;
        station.BuyGasoline();
        Assert.Equal(2, refuels.Count);
        Assert.Equal(30f, refuels[0].Old, 1);
        Assert.Equal(70f, refuels[1].Old, 1);
        // The event passes the old amount as the tank holds it, 30 or 70, but the new one as 1,
        // while the tank itself reads 100.
        Assert.All(refuels, r => Assert.Equal(1f, r.New));

        station.ReturnPistol();
        Assert.Equal(station.pistolPlace, pumpNozzle.Transform.Parent);
        Assert.True(car.gasTankInteractive.ActiveSelf);
        // After a paid fill the returned nozzle can't be picked up again. The next attempt to
        // place it does nothing until the car has left.
        Assert.False(interactive.ActiveSelf);
        station.PlacePistolToGasTank();
        Assert.False(station.pistolInCar);

        station.OnCarExit();
        Assert.False(station.gasolineBought);
        Assert.True(interactive.ActiveSelf);
        // The full order matters: one "in" shows that the second attempt was refused, and with no
        // "thrown" the exit after a proper return counts as a normal one.
        Assert.Equal(new[] { "in", "bought", "CAR_REFILL_BY_MONEY", "bought", "CAR_REFILL_BY_MONEY", "returned" }, events);
    }

    [Fact]
    public void DrivingOffWithTheNozzleTearsItOffUntilRepaired()
    {
        OpenCap();
        station.PlacePistolToGasTank();
        station.BuyGasoline();
        var loose = station.thrownPistol!;

        // Leaving with the nozzle in the tank swaps two objects: the pump's own nozzle is hidden,
        // and the loose one appears on the car's filling point.
        station.OnCarExit();
        Assert.False(station.pistolInCar);
        Assert.False(pumpNozzle.ActiveSelf);
        Assert.True(loose.ActiveSelf);
        Assert.Equal(car.gasolinePoint, loose.Transform.Parent);
        Assert.Single(events, "GAS_PISTOL_BROKEN");
        Assert.False(interactive.ActiveSelf);

        station.ReturnThrownPistol();
        Assert.True(pumpNozzle.ActiveSelf);
        Assert.Equal(station.pistolPlace, pumpNozzle.Transform.Parent);
        // The repaired station lets go of the torn nozzle, which stays active in the scene without
        // a parent. A new hidden one takes its place as the spare, ready for the next car that
        // drives off.
        Assert.Null(loose.Transform.Parent);
        Assert.True(loose.ActiveSelf);
        var fresh = station.thrownPistol!;
        Assert.NotSame(loose, fresh);
        Assert.False(fresh.ActiveSelf);
        Assert.Equal(station.pistolPlace, fresh.Transform.Parent);
        Assert.True(car.gasTankInteractive!.ActiveSelf);

        station.ReturnThrownPistol(); // nothing loose any more
        // Exactly one "repaired" proves that the second call raised nothing.
        Assert.Single(events, "repaired");
    }
}
