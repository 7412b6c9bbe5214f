/*
 * Dresses a built car model with components for painting, plates and tuning, and fills their
 * option lists from the car's definition and its parts index. Model builds a car without physics
 * and passes it to Fit with no vehicle, while CarTemplates passes one whose wheels are already in
 * place. Fit shares one number controller between the plates and the tuning controller, and has
 * ClearanceWheels work out the ride height limits. FitColors is a separate step that turns the
 * same palette into a colour list with locks.
 */
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Content.Cars;

/// <summary>
/// Fits a car model with its painter, plates and tuning: the wheel sets, spoilers, hoods, tint, clearance,
/// colours, extras and the four tier tables from its <see cref="CarDefinition"/>. The driven cars and the garage
/// scene's models share one preference prefix per car, so what the garage chooses is what the city shows.
/// </summary>
public static class CarTuningFit
{
    /// <summary>How far the clearance moves each wheel, metres either side of the modelled height.</summary>
    public const float ClearanceTravel = 0.05f;

    /// <summary>The window tint of a delivered car (the glass's alpha).</summary>
    public const float DeliveredTone = 0.74f;

    /// <summary>
    /// The ID alone tells cars apart here, so two definitions with the same ID would share stored
    /// tuning, and changing an ID or the prefix cuts a car off from what was stored.
    /// </summary>
    public static string PrefsTag(int carId) => "car_" + carId;

    /// <summary>A car as the showrooms show it: the model with its paint, plates and stored tuning, no physics.</summary>
    public static SceneObject Model(CarDefinition def, Transform? parent = null)
    {
        var root = CarModelBuilder.Build(def);
        if (parent != null) root.Transform.SetParent(parent, false);
        // With no vehicle, the clearance entries are made from the visual wheels instead of
        // physics wheels.
        Fit(root, def, root.GetComponent<CarModelParts>()!, vehicle: null);
        return root;
    }

    /// <summary>
    /// Call it once per car, as each call adds another set of components. A vehicle passed in must
    /// already have its wheels, or the clearance list comes out empty.
    /// </summary>
    public static CarTuningController Fit(SceneObject root, CarDefinition def, CarModelParts parts, VehiclePhysics? vehicle)
    {
        var painter = root.AddComponent<CarPainter>(p => p.renderers = parts.paintRenderers);
        var numbers = root.AddComponent<CarNumberController>();
        foreach (var text in parts.plates)
        {
            // The plate is the text's parent object, which carries the background renderer, so a
            // text without a parent fails here.
            var plate = text.Transform.Parent!.SceneObject;
            numbers.carNumbers.Add(plate.AddComponent<CarNumber>(n =>
            {
                n.numberText = text;
                n.numberBackground = plate.GetComponent<MeshRenderer>();
            }));
        }
        for (int s = 0; s < parts.wheelSets.Length; s++)
        {
            foreach (var wheel in parts.wheelSets[s])
            {
                // A for loop has a single s, so a lambda run after the loop would see its final
                // value; the copy keeps each wheel's own set number.
                int id = s;
                wheel.AddComponent<Orvik.Game.Garage.CustomWheel>(w => w.ID = id);
            }
        }

        return root.AddComponent<CarTuningController>(t =>
        {
            t.prefsTag = PrefsTag(def.Id);
            t.vehicleController = vehicle;

            t.customizeWheels = true;
            // The id is the index in the definition's list and must match the set numbers given to
            // the wheels above, so both lists need the same order. The first set is free whatever
            // its style; a later Turbine set costs 400 + 150 * 5 = 1150.
            t.customWheels = def.WheelSets.Select((style, i) => new CarTuningController.CustomWheel
            {
                id = i,
                cost = i == 0 ? 0 : 400 + 150 * (int)style,
            }).ToArray();

            t.customizeSpoiler = true;
            // No spoiler has index -1, which matches a model delivered with all of them hidden.
            t.defaultSpoiler = -1;
            // Styles are read by the spoiler's index, so the two arrays must run in parallel. Lip
            // costs 500 and HighWing 500 + 300 * 3 = 1400.
            t.customSpoilers = parts.spoilers.Select((obj, i) => new CarTuningController.CustomSpoiler
            {
                spoiler = obj,
                cost = 500 + 300 * (int)parts.spoilerStyles[i],
            }).ToArray();

            t.customizeHood = true;
            t.customHoods = parts.hoods.Select((obj, i) => new CarTuningController.CustomHood
            {
                hood = obj,
                cost = i == 0 ? 0 : 900,
            }).ToArray();

            t.customizeTone = true;
            t.defaultTone = DeliveredTone;
            t.toner = new CarTuningController.GlassTone { material = parts.glassMaterial, renderers = parts.glassRenderers };

            t.customizeClirrens = true;
            t.wheels = ClearanceWheels(parts, vehicle);

            t.customizeColor = true;
            // Every entry points at the one shared paint material, so the colours differ by value,
            // not by material.
            t.colors = def.Palette.Select(paint => new CarTuningController.ColorState
            {
                material = parts.paintMaterial,
                color = paint.Color,
                cost = paint.Cost,
            }).ToArray();

            t.customizeNumber = true;
            t.defaultNumber = def.DefaultPlate;
            t.numberController = numbers;

            t.hasOptionalObjects = parts.extras.Length > 0;
            // Unlike the wheel sets, the id here is the number of the extra's kind, not its place
            // in the list.
            t.optionalObjects = parts.extras.Select((obj, i) => new CarTuningController.OptionalObject
            {
                id = (int)parts.extraKinds[i],
                optionalObject = obj,
                cost = ExtraCost(parts.extraKinds[i]),
            }).ToArray();

            t.customizeEngine = t.customizeSuspension = t.customizeBrakess = t.customizeTires = true;
            // Tier order matters: CarTemplates sets up a new vehicle from entry 0 of the engine,
            // suspension and brake tables.
            t.engineTears = def.EngineTiers().Select(e => new CarTuningController.EngineTear
            {
                name = e.Name, cost = e.Cost, driverForce = e.DriveForce, maxSpeed = e.MaxSpeed, drivePower = e.Power,
            }).ToArray();
            t.suspensionTears = def.SuspensionTiers().Select(s => new CarTuningController.SuspensionTears
            {
                name = s.Name, cost = s.Cost, antirollValue = s.AntiRoll, driveBalance = s.DriveBalance, breakBalance = s.BrakeBalance,
            }).ToArray();
            t.brakeTears = def.BrakeTiers().Select(b => new CarTuningController.BrakeTear
            {
                name = b.Name, cost = b.Cost, breakForce = b.BrakeForce, brakeBalance = b.BrakeBalance,
            }).ToArray();
            t.tireTears = def.TireTiers().Select(x => new CarTuningController.TireTear
            {
                name = x.Name, cost = x.Cost, frictionValue = x.Friction,
            }).ToArray();
        });
    }

    /// <summary>The garage's colour list of a car, from its palette: locks, times and costs.</summary>
    public static AvailableColors FitColors(SceneObject root, CarDefinition def, CarModelParts parts) =>
        root.AddComponent<AvailableColors>(a =>
        {
            a.carIndex = def.Id;
            // Same order as the tuning controller's colours, so an index means the same paint in
            // both. The lock is cast by number, so the two enums must keep equal values, such as 4
            // for Timed.
            a.colors = def.Palette.Select(paint => new AvailableColors.ColorState
            {
                material = parts.paintMaterial,
                color = paint.Color,
                name = paint.Name,
                cost = paint.Cost,
                lockType = (AvailableColors.LockType)(int)paint.Lock,
                lockHours = paint.LockHours,
                unlockedMinutes = paint.UnlockedMinutes,
            }).ToArray();
        });

    /// <summary>
    /// A kind not named here costs 150 without any error.
    /// </summary>
    private static int ExtraCost(CarExtra extra) => extra switch
    {
        CarExtra.RoofRack => 250,
        CarExtra.BullBar => 450,
        CarExtra.LightBar => 800,
        _ => 150,
    };

    private static CarTuningController.WheelTransform[] ClearanceWheels(CarModelParts parts, VehiclePhysics? vehicle)
    {
        var list = new List<CarTuningController.WheelTransform>();
        if (vehicle != null)
        {
            foreach (var w in vehicle.Wheels)
            {
                // CarTemplates places this wheel below its visual by the spring sag, so the range
                // centres on the extended position. With y at 0.25, the minimum is 0.30 and the
                // maximum 0.20.
                float y = w.Position.Y;
                // Clearance 1 hangs the wheel lower under the body: the body stands higher.
                list.Add(new CarTuningController.WheelTransform { wheel = w, transform = w.Visual, minPosition = y + ClearanceTravel, maxPosition = y - ClearanceTravel });
            }
            return list.ToArray();
        }
        foreach (var t in parts.wheels)
        {
            float y = t.LocalPosition.Y;
            list.Add(new CarTuningController.WheelTransform { transform = t, minPosition = y + ClearanceTravel, maxPosition = y - ClearanceTravel });
        }
        return list.ToArray();
    }
}
