using Orvik.Game.Content.Cars;
using Orvik.Platform.Engine;

namespace Orvik.Game.Races;

/// <summary>
/// Gives a computer car its random looks and handling for one race, never stored. For now a random paint of
/// the car's palette and a small random spread of its engine; the garage's own tuning takes this place.
/// </summary>
public static class OpponentTuning
{
    public static void Randomize(SceneObject car, Random random)
    {
        var parts = car.GetComponent<CarModelParts>();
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
