/*
 * Changes an optional part on the current car through its CarTuningController and calls Apply
 * straight after each change; with no car or no controller it does nothing.
 */
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;

namespace Orvik.Game.Garage;

/// <summary>Fits or removes an extra, by its id, on the car the player drives now.</summary>
public class OptionalObjectUnlocker : Behaviour
{
    public void Unlock(int id)
    {
        var car = GameController3.Instance?.car;
        if (car == null) return;
        Log.Info("Unlock object " + id + " car " + car.Name);
        var tuning = car.SceneObject.GetComponent<CarTuningController>();
        if (tuning == null) return;
        tuning.UnlockOptionalObject(id);
        tuning.Apply();
    }

    public void Lock(int id)
    {
        var car = GameController3.Instance?.car;
        // A missing car leaves tuning null through the ?. chain, so one check covers both cases.
        var tuning = car?.SceneObject.GetComponent<CarTuningController>();
        if (tuning == null) return;
        tuning.LockOptionalObject(id);
        tuning.Apply();
    }
}
