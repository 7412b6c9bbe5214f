using System.Numerics;
using Orvik.Game.Audio;
using Orvik.Game.Content.Sounds;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Content.Cars;

/// <summary>
/// The drivable car templates: each car's model with its body, physics, vehicle and camera set-up, behaviour
/// and data holders. Registered in car-index order under "Cars", so a car's position there is its ID.
/// </summary>
public static class CarTemplates
{
    public const string Folder = "Cars";

    /// <summary>How far the springs sink under the car's weight, as a share of their travel.</summary>
    public const float RestSag = 0.45f;

    /// <summary>Share of critical damping of each corner.</summary>
    public const float DampingRatio = 0.38f;

    public static void RegisterAll()
    {
        foreach (var def in CarCatalog.All) Resources.RegisterTemplate(Folder, Create(def));
    }

    public static Template Create(CarDefinition def) => new(def.Name, () => Build(def));

    public static SceneObject Build(CarDefinition def)
    {
        var root = CarModelBuilder.Build(def);
        var parts = root.GetComponent<CarModelParts>()!;
        var p = def.Proportions;

        AddBody(root, def);
        var vehicle = AddVehicle(root, def, parts);
        // Tyres roll on the ground, never up a rail, a hedge or a lamp post (the body hits those).
        vehicle.GroundMask = Physics.AllLayersExcept(GameLayers.Prop);
        // Only the car the player drives listens to the controls; the free-ride controller switches it on.
        var input = root.AddComponent<VehicleStandardInput>(i => i.target = vehicle);
        input.Enabled = false;

        root.AddComponent<VehicleViewConfig>(v =>
        {
            v.DriverView = parts.driverView;
            v.InteriorView = parts.interiorView;
            v.HoodView = parts.hoodView;
            v.ChaseDistance = p.Length + 1.6f;
            v.ChaseHeight = p.RoofHeight + 0.55f;
        });

        AddSirenBlinker(def, parts);
        var reverseLight = ReverseLamps.Fit(parts);
        CarDash.Fit(root, def, parts, vehicle);
        root.AddComponent<CarBehaviour>(b =>
        {
            b.leftLight = parts.leftLight;
            b.rightLight = parts.rightLight;
            b.stopLight = parts.stopLight;
            b.reverseLight = reverseLight;
            b.frontLights = parts.frontLights;
            b.sirenGO = parts.siren;
            b.hands = parts.hands;
            b.steeringWheelIndicator = parts.steeringWheelIndicator;
            b.gasolinePoint = parts.gasolinePoint;
            b.gasTankInteractive = parts.gasTank;
            b.regularHornClip = SoundLibrary.Get(SoundLibrary.HORN);
            b.policeHornClip = new List<AudioClip>();
            foreach (var name in new[] { SoundLibrary.POLICE_HORN_1, SoundLibrary.POLICE_HORN_2, SoundLibrary.POLICE_HORN_3 })
            {
                if (SoundLibrary.Get(name) is { } clip) b.policeHornClip.Add(clip);
            }
            b.sirenClip = SoundLibrary.Get(SoundLibrary.SIREN);
        });

        root.AddComponent<EngineHum>();
        root.AddComponent<CrashSounds>();
        root.AddComponent<BodyDents>();
        root.AddComponent<MovementBlocker>();
        var fuel = root.AddComponent<Gasoline>(g => g.prefsTag = "gasoline_" + def.Id);
        fuel.Enabled = false;

        AddOwnership(root, def);
        root.AddComponent<SpawnPlacesHolder>(s =>
        {
            s.girlSitPlace = parts.girlSitPlace;
            s.playerFPSPlace = parts.playerFPSPlace;
        });

        CarTuningFit.Fit(root, def, parts, vehicle);

        root.SetLayerRecursively(GameLayers.Car);
        return root;
    }

    /// <summary>Who the car is and where the player keeps it: shared by the driven cars and the garage's models.</summary>
    public static void AddOwnership(SceneObject root, CarDefinition def)
    {
        root.AddComponent<CarDataHolder>(d =>
        {
            d.carName = def.Name;
            d.ID = def.Id;
            d.avatar = def.Avatar;
        });
        root.AddComponent<GarageHolder>(g =>
        {
            g.PrefsTag = "garage_position_" + def.Id;
            // The first car is the player's from the start, in the first place.
            g.position = def.Price == 0 ? 0 : -1;
        });
    }

    private static void AddBody(SceneObject root, CarDefinition def)
    {
        var p = def.Proportions;
        root.AddComponent<Rigidbody>(rb =>
        {
            rb.Mass = def.MassKg;
            rb.CanSleep = false;
            rb.ContinuousCollision = true;
            // Steel on brick or concrete: a car glancing off a wall slides along it instead of sticking.
            rb.Friction = 0.3f;
            // Frames and physics steps differ in rate; the chase camera would show the car judder otherwise.
            rb.Interpolate = true;
            // Low and between the axles: the engine, floor and tank carry most of the weight.
            rb.CenterOfMass = new Vector3(0f, p.SillHeight + (p.BeltHeight - p.SillHeight) * 0.3f, (p.FrontAxleZ + p.RearAxleZ) * 0.5f);
        });
        var colliders = new SceneObject("Colliders", root.Transform);
        float lowerBottom = p.SillHeight + 0.04f;
        float lowerTop = MathF.Min(p.BeltHeight, (p.NoseHeight + p.TailHeight) * 0.5f + 0.05f);
        Box(colliders, "Lower", new Vector3(0, (lowerBottom + lowerTop) * 0.5f, 0), new Vector3(p.Width, lowerTop - lowerBottom, p.Length));
        float rear = p.CargoFrontZ != null ? p.CabinRearZ : (p.RoofRearZ + p.CabinRearZ) * 0.5f;
        float front = (p.RoofFrontZ + p.CabinFrontZ) * 0.5f;
        float roofWidth = p.Width - p.CabinInset - p.RoofInset;
        Box(colliders, "Cabin", new Vector3(0, (lowerTop + p.RoofHeight) * 0.5f, (front + rear) * 0.5f),
            new Vector3(roofWidth, p.RoofHeight - lowerTop + 0.03f, front - rear));
    }

    private static void Box(SceneObject parent, string name, Vector3 center, Vector3 size)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.AddComponent<BoxCollider>(c =>
        {
            c.Center = center;
            c.Size = size;
        });
    }

    private static VehiclePhysics AddVehicle(SceneObject root, CarDefinition def, CarModelParts parts)
    {
        var p = def.Proportions;
        float cornerMass = def.MassKg * 0.25f;
        float spring = cornerMass * 9.81f / (RestSag * def.SuspensionTravel);
        float damper = DampingRatio * 2f * MathF.Sqrt(spring * cornerMass);
        float sag = cornerMass * 9.81f / spring;
        bool frontDriven = def.Drive != CarDriveLayout.Rear, rearDriven = def.Drive != CarDriveLayout.Front;
        return root.AddComponent<VehiclePhysics>(v =>
        {
            for (int i = 0; i < 4; i++)
            {
                bool isFront = i < 2;
                var visual = parts.wheels[i];
                // The model stands at rest: the fully extended wheel hangs lower by the sag.
                var at = visual.LocalPosition - new Vector3(0, sag, 0);
                v.Wheels.Add(new VehicleWheel(visual.SceneObject.Name, at, isFront ? VehicleAxle.Front : VehicleAxle.Rear)
                {
                    Radius = p.WheelRadius,
                    SuspensionSpring = spring,
                    SuspensionDamper = damper,
                    SuspensionTravel = def.SuspensionTravel,
                    Driven = isFront ? frontDriven : rearDriven,
                    Steered = isFront,
                    Visual = visual,
                });
            }
            var engine = def.EngineTiers()[0];
            var suspension = def.SuspensionTiers()[0];
            var brakes = def.BrakeTiers()[0];
            v.MaxForwardSpeed = engine.MaxSpeed;
            v.MaxDriveForce = engine.DriveForce;
            v.MaxDrivePower = engine.Power;
            v.MaxBrakeForce = brakes.BrakeForce;
            v.BrakeBalance = MathF.Max(suspension.BrakeBalance, brakes.BrakeBalance);
            v.DriveBalance = suspension.DriveBalance;
            v.AntiRoll = suspension.AntiRoll;
            v.TireFriction = def.TireFriction;
            v.HandbrakeForce = def.MassKg * 14f;
            v.MaxSteerAngle = def.Class is CarClass.Van or CarClass.Pickup ? 32f : 36f;
        });
    }

    private static readonly Material beaconOff = Lens("Beacon Off", new Color(0.12f, 0.2f, 0.55f));
    private static readonly Material beaconOn = Flash("Beacon On", new Color(0.3f, 0.5f, 1f), new Color(0.2f, 0.3f, 0.6f));
    private static readonly Material barOff = Lens("Siren Bar Off", new Color(0.75f, 0.75f, 0.78f));
    private static readonly Material barOn = Flash("Siren Bar On", Color.White, new Color(0.35f, 0.35f, 0.35f));

    private static void AddSirenBlinker(CarDefinition def, CarModelParts parts)
    {
        var siren = parts.siren;
        if (siren == null) return;
        siren.AddComponent<Blinker>(b =>
        {
            b.blinkOn = def.HasSirenBar ? barOn : beaconOn;
            b.blinkOff = def.HasSirenBar ? barOff : beaconOff;
            b.light = siren.GetComponentInChildren<Light>(true);
            b.interval = def.HasSirenBar ? 0.2f : 0.3f;
            b.lightIntensity = 3f;
            b.sirenClip = SoundLibrary.Get(SoundLibrary.SIREN);
            b.flasherPlace1 = parts.sirenPlaces.Length > 0 ? parts.sirenPlaces[0] : null;
            b.flasherPlace2 = parts.sirenPlaces.Length > 1 ? parts.sirenPlaces[1] : null;
        });
    }

    private static Material Lens(string name, Color color)
    {
        var m = new Material(name) { Color = color };
        m.SetFloat("_Glossiness", 0.8f);
        return m;
    }

    private static Material Flash(string name, Color color, Color emission)
    {
        var m = new Material(name, Material.UnlitShader) { Color = color };
        m.SetColor("_EmissionColor", emission);
        return m;
    }
}
