/*
 * Builds a city's ambient traffic in two stages. Build sets up one manager with the map's lanes,
 * junctions and optional signals, and gives it a factory that picks a model and paint from a car
 * number. Each factory call goes through BuildCar, which assembles the model, body, mover, wheels
 * and sensor and links them. The finished car has no lane until TrafficCar.PlaceOn gives it one.
 */
using System.Numerics;
using Orvik.Game.Content;
using Orvik.Game.Content.Cars;
using Orvik.Game.Content.City;
using Orvik.Platform.AI;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Traffic;

/// <summary>Puts ambient traffic on a city's lanes: the manager, its lanes and crossings, and its cars.</summary>
public static class TrafficBuilder
{
    /// <summary>Length of the front sensor ahead of the bumper, m.</summary>
    public const float SensorLength = 4.5f;

    /// <summary>The traffic of a map, or none when the map has no lanes.</summary>
    public static TrafficManager? Build(CityMap map, Func<Transform?> player, int cars = 30)
    {
        if (map.TrafficLanes.Count == 0) return null;
        var obj = new SceneObject("Traffic");
        var manager = obj.AddComponent<TrafficManager>(m =>
        {
            m.carCount = cars;
            m.player = player;
        });
        foreach (var lane in map.TrafficLanes) manager.AddLane(lane.Points, lane.Route, lane.Speed);
        manager.Connect(map.Junctions);
        // Without signals the manager keeps its own signals and stopLine values.
        if (map.Signals != null)
        {
            var signals = new CitySignals(map.Signals);
            manager.signals = signals;
            manager.stopLine = signals.StopBack;
        }
        var models = CarCatalog.All.Where(d => d.Id != 8).ToArray();
        manager.carFactory = i =>
        {
            var def = models[i % models.Length];
            // Adding i / models.Length shifts the paint on each round through the models. With 4
            // models and 4 colours, cars 0, 4 and 8 share a model but get colours 0, 1 and 2; i
            // alone would give colour 0 each time. Every palette needs at least one entry.
            return BuildCar(def, def.Palette[(i / models.Length + i) % def.Palette.Length].Color);
        };
        return manager;
    }

    /// <summary>A traffic car of a model: its looks, a kinematic body, the path mover, the wheels and the front sensor.</summary>
    public static TrafficCar BuildCar(CarDefinition def, Color paint)
    {
        var root = CarModelBuilder.Build(def);
        root.Name = "Traffic " + def.Name;
        var parts = root.GetComponent<CarModelParts>()!;
        parts.paintMaterial?.SetColor("_MaskColor", paint);
        if (parts.hands != null) parts.hands.SetActive(false);
        var p = def.Proportions;
        root.AddComponent<Rigidbody>(rb =>
        {
            // Kinematic, so the path mover sets the position and forces don't push the car.
            rb.IsKinematic = true;
            rb.Mass = def.MassKg;
        });
        var body = new SceneObject("Body Collider", root.Transform);
        body.AddComponent<BoxCollider>(c =>
        {
            // The box runs from sill to roof, leaving the space under the sill open: sill 0.3 and
            // roof 1.5 give centre 0.9 and height 1.2.
            c.Center = new Vector3(0f, (p.SillHeight + p.RoofHeight) * 0.5f, 0f);
            c.Size = new Vector3(p.Width, p.RoofHeight - p.SillHeight, p.Length);
        });
        var mover = root.AddComponent<PathMover>(m => m.OrientToPath = true);
        var wheels = new List<TrafficWheel>();
        foreach (var w in parts.wheels) wheels.Add(w.SceneObject.AddComponent<TrafficWheel>());
        var sensor = new SceneObject("Front Sensor", root.Transform);
        // The box is placed by its centre. For a 4.4 m car that is 2.2 + 0.3 + 2.25 = 4.75 m,
        // covering 2.5 to 7.0 m ahead of the origin. The 0.3 m gap keeps it clear of the car's own
        // body box, whose layer is in the sensor's mask.
        sensor.Transform.LocalPosition = new Vector3(0f, 0.8f, p.Length * 0.5f + 0.3f + SensorLength * 0.5f);
        sensor.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(1.3f, 1.2f, SensorLength);
        });
        var collision = sensor.AddComponent<TrafficCollision>(t =>
        {
            t.collisionMask = LayerMask.Of(GameLayers.Car, GameLayers.Walker, GameLayers.Traffic);
            t.pathMover = mover;
            t.trafficWheels = wheels.ToArray();
        });
        var car = root.AddComponent<TrafficCar>(c =>
        {
            c.mover = mover;
            c.collision = collision;
            c.wheels = wheels.ToArray();
            c.halfLength = p.Length * 0.5f;
            c.halfWidth = p.Width * 0.5f;
        });
        // Comes last so that the body and sensor objects added above get the layer as well.
        root.SetLayerRecursively(GameLayers.Traffic);
        return car;
    }
}
