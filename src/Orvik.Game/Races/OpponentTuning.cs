using Orvik.Game.Content.Cars;
using Orvik.Platform.Engine;

namespace Orvik.Game.Races;

/// <summary>
/// Gives a computer car its random looks and handling for one race, never stored: the garage's tuning picks
/// wheels, paint, spoiler, hood and extras at random, and the engine's pull varies a little from car to car.
/// A car without the garage's tuning gets a random paint of its palette.
/// </summary>
public static class OpponentTuning
{
    public static void Randomize(SceneObject car, Random random)
    {
        var tuning = car.GetComponent<Orvik.Game.Garage.CarTuningController>();
        if (tuning != null)
        {
            tuning.saveInPrefs = false;
            tuning.Randomize();
        }
        var parts = tuning == null ? car.GetComponent<CarModelParts>() : null;
        var id = parts?.carId ?? -1;
        if (parts?.paintMaterial != null && id >= 0 && id < CarCatalog.All.Count)
        {
            var palette = CarCatalog.Get(id).Palette;
            parts.paintMaterial.SetColor("_MaskColor", palette[random.Next(palette.Length)].Color);
        }
        var vehicle = car.GetComponent<Orvik.Platform.Vehicles.VehiclePhysics>();
        if (vehicle != null) vehicle.MaxDriveForce *= 0.92f + (float)random.NextDouble() * 0.16f;
    }
}
