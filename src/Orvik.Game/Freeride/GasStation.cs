using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Freeride;

/// <summary>
/// A pump and its nozzle. The player opens the car's cap, puts the nozzle in, pays, and returns the nozzle; a car
/// that drives off with the nozzle in its tank tears it off and carries a loose copy until it is repaired.
/// </summary>
public class GasStation : Behaviour
{
    public delegate void RefuelHandler(GasStation station, float oldValue, float newValue);

    /// <summary>Every paid refill, with the level before it; the counted quests listen.</summary>
    public static event RefuelHandler? onRefuel
    {
        add => GameContext.Current.Refuel += value;
        remove => GameContext.Current.Refuel -= value;
    }

    /// <summary>The nozzle hanging on the pump.</summary>
    public SceneObject? staticPistol;

    /// <summary>A loose copy of the nozzle, shown on a car that drove off with it; copied from its template when returned.</summary>
    public SceneObject? thrownPistol;

    public Transform? pistolPlace;

    /// <summary>What the player clicks to take the nozzle off the pump.</summary>
    public SceneObject? pistolInteractive;

    /// <summary>Help picture asking the player to open the gas cap.</summary>
    public Sprite? imgOpenGasolineDoor;

    public readonly BoundEvent onPistolInCar = new();
    public readonly BoundEvent onGasolineBought = new();
    public readonly BoundEvent onPistolReturned = new();
    public readonly BoundEvent onPistolThrown = new();
    public readonly BoundEvent onThrownPistolReturned = new();

    public bool pistolInCar;
    public bool gasolineBought;
    public bool tearOffGasStationPistol;

    public CarBehaviour? carBehaviour;
    public Gasoline? gasoline;

    /// <summary>True while a paid refill would go into a car.</summary>
    public bool CanBuy => pistolInCar && Alive(gasoline);

    /// <summary>True while a car carries this pump's loose nozzle.</summary>
    public bool IsPistolThrown => thrownPistol != null && !thrownPistol.IsDestroyed && thrownPistol.ActiveSelf;

    protected override void OnStart()
    {
        Hang(staticPistol);
        if (thrownPistol != null)
        {
            thrownPistol.SetActive(false);
            Hang(thrownPistol);
        }
    }

    public void OnCarEnter()
    {
        var gc = GameController3.Instance;
        carBehaviour = gc?.carBehaviour;
        gasoline = gc?.gasoline;
    }

    /// <summary>The nozzle's click: into the car when it hangs on the pump, back to the pump when it is in the car.</summary>
    public void OnPistolClicked()
    {
        if (pistolInCar) ReturnPistol();
        else PlacePistolToGasTank();
    }

    public void PlacePistolToGasTank()
    {
        bool opened = carBehaviour != null && carBehaviour.GasTankOpened;
        Log.Info("Gas opened " + (opened ? "True" : "False"));
        if (gasolineBought) return;
        if (!Alive(carBehaviour))
        {
            Log.Warning(Name + " : no car at the pump.");
            return;
        }
        if (opened)
        {
            Attach(staticPistol, carBehaviour!);
            onPistolInCar.Invoke();
            pistolInCar = true;
            carBehaviour!.gasTankInteractive?.SetActive(false);
        }
        else
        {
            GameController3.Instance?.guiCtrl?.ShowHelpImage(imgOpenGasolineDoor);
        }
    }

    public void BuyGasoline()
    {
        if (!pistolInCar) return;
        float before = Alive(gasoline) ? gasoline!.gasoline : 0f;
        RaiseRefuel(before);
        onGasolineBought.Invoke();
        if (Alive(gasoline)) gasoline!.RefuelBy(Gasoline.MAX);
        else Log.Warning(Name + " : the car at the pump has no fuel tank.");
        gasolineBought = true;
        FreerideServices.SendEvent("CAR_REFILL_BY_MONEY");
    }

    public void ReturnPistol()
    {
        if (!pistolInCar) return;
        Hang(staticPistol);
        onPistolReturned.Invoke();
        pistolInCar = false;
        carBehaviour?.gasTankInteractive?.SetActive(true);
        pistolInteractive?.SetActive(!gasolineBought);
    }

    public void OnCarExit()
    {
        if (pistolInCar) ThrowOutPistol();
        pistolInCar = false;
        gasolineBought = false;
        // The pump nozzle is clickable again for the next visit, unless a car carries it away.
        if (!IsPistolThrown) pistolInteractive?.SetActive(true);
    }

    public void ThrowOutPistol()
    {
        if (staticPistol != null)
        {
            Hang(staticPistol);
            staticPistol.SetActive(false);
        }
        pistolInteractive?.SetActive(false);
        if (thrownPistol != null && Alive(carBehaviour))
        {
            thrownPistol.SetActive(true);
            Attach(thrownPistol, carBehaviour!);
        }
        onPistolThrown.Invoke();
        FreerideServices.SendEvent("GAS_PISTOL_BROKEN");
    }

    public void ReturnThrownPistol()
    {
        if (!IsPistolThrown) return;
        onThrownPistolReturned.Invoke();
        carBehaviour?.gasTankInteractive?.SetActive(true);
        if (staticPistol != null)
        {
            staticPistol.SetActive(true);
            Hang(staticPistol);
        }
        pistolInteractive?.SetActive(true);
        var old = thrownPistol!;
        old.Transform.SetParent(null, true);
        var place = pistolPlace ?? Transform;
        var fresh = old.World.Instantiate(old, place.Position, place.Rotation, place);
        if (fresh == null)
        {
            Log.Warning(Name + " : the loose nozzle cannot be copied; the pump has none now.");
            thrownPistol = null;
            return;
        }
        fresh.SetActive(false);
        Hang(fresh);
        thrownPistol = fresh;
    }

    public void TearOffGasStationPistol()
    {
        if (tearOffGasStationPistol) return;
        tearOffGasStationPistol = true;
        Hang(staticPistol);
    }

    private void RaiseRefuel(float before)
    {
        var listeners = World.GetSystem<GameContext>().Refuel;
        if (listeners == null) return;
        foreach (RefuelHandler l in listeners.GetInvocationList())
        {
            try { l(this, before, 1f); }
            catch (Exception e) { Log.Error(Name + " : refuel listener failed: " + e); }
        }
    }

    private void Hang(SceneObject? nozzle)
    {
        if (nozzle == null || nozzle.IsDestroyed) return;
        PutAt(nozzle, pistolPlace ?? Transform);
    }

    private static void Attach(SceneObject? nozzle, CarBehaviour car)
    {
        if (nozzle == null || nozzle.IsDestroyed) return;
        PutAt(nozzle, car.gasolinePoint ?? car.Transform);
    }

    private static void PutAt(SceneObject nozzle, Transform place)
    {
        nozzle.Transform.SetParent(place, false);
        nozzle.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        nozzle.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }
}
