/*
 * Assembles a drivable level in code as one scene tree under a single root, which Build hands to a
 * new CityMap and then fills the map from the pieces it makes. Ground lays the collider and the
 * surface map that tells hard ground from grass, and Roads only draws on top of it, both from the
 * same static rectangles so that looks and driving agree. Visible shapes go through Solid, Wall
 * adds a world position and an optional collider, and Marker makes empty objects that carry just a
 * pose. Nothing is cached: a second Build gives a separate tree.
 */
using System.Numerics;
using Orvik.Game.Content.City;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Content.Levels;

/// <summary>
/// A small flat test ground for tests and tools where Karsby is too slow to build: a long straight road north from the
/// player's garage (6 bays facing the road), a cross street, and two gas stations, one on each road; off the asphalt
/// the ground drives as grass.
/// Every place the level needs is reported in the returned <see cref="CityMap"/>.
/// </summary>
public static class TestGroundBuilder
{
    public const float BaySpacing = 5f;
    /// <summary>
    /// Bays times BaySpacing gives a garage 30 wide, from x -2.5 to 27.5. Forecourt and GarageFloor
    /// hold those edges as plain numbers (the forecourt with 2 more on each side), so a change here
    /// has to be carried over to them by hand.
    /// </summary>
    public const int Bays = 6;

    /// <summary>The first bay stands on the main road's centre line, nose north (+Z).</summary>
    public static readonly Vector3 FirstBay = new(0f, 0f, 0f);

    /// <summary>Centre of the main-road station's approach zone: straight ahead of the first bay.</summary>
    public static readonly Vector3 StationAZone = new(0f, 1.5f, 270f);

    /// <summary>
    /// On the cross street, 120 east of the main road and 2 north of the street's centre line at
    /// CrossStreetZ. Y is half the zone height of 3 set in Station, so the zone's floor is at y 0.
    /// The 452 does not follow CrossStreetZ.
    /// </summary>
    public static readonly Vector3 StationBZone = new(120f, 1.5f, 452f);

    public const float CrossStreetZ = 450f;

    // The paved ground (x, z): the main road, the cross street, the garage's forecourt and its floor; the rest is grass.
    private static readonly (Vector2 Min, Vector2 Max) MainRoad = (new(-7f, -30f), new(7f, 530f));
    private static readonly (Vector2 Min, Vector2 Max) CrossStreetRect = (new(-40f, CrossStreetZ - 7f), new(260f, CrossStreetZ + 7f));
    private static readonly (Vector2 Min, Vector2 Max) Forecourt = (new(-4.5f, -3f), new(29.5f, 11f));
    private static readonly (Vector2 Min, Vector2 Max) GarageFloor = (new(-2.5f, -4f), new(27.5f, 4f));

    private static readonly Color Grass = new(0.28f, 0.42f, 0.24f);
    private static readonly Color Asphalt = new(0.2f, 0.21f, 0.23f);
    private static readonly Color Marking = new(0.92f, 0.92f, 0.86f);
    private static readonly Color Brick = new(0.62f, 0.36f, 0.28f);
    private static readonly Color DoorPaint = new(0.78f, 0.8f, 0.84f);

    public static CityMap Build()
    {
        var root = new SceneObject("TestGround");
        var map = new CityMap(root) { HalfExtent = new Vector2(300f, 520f) };

        Ground(root);
        Roads(root);
        map.Garage = Garage(root);
        // Eight ahead of the first bay, so clear of the doors at z 3.7 and still on the forecourt,
        // which ends at z 11.
        map.PlayerStart = Marker(root, "PlayerStart", FirstBay + new Vector3(0, 0, 8), 0f);
        map.GasStations.Add(Station(root, "GasStationMain", StationAZone, 0f, "Suburbs"));
        map.GasStations.Add(Station(root, "GasStationCross", StationBZone, 90f, "Industrial"));
        // Four spots at z 40, 47, 54 and 61, on the grass 5 beyond the main road's west edge at x
        // -7.
        for (int i = 0; i < 4; i++) map.ParkingSpots.Add(Marker(root, "Parking" + i, new Vector3(-12f, 0f, 40f + i * 7f), 0f));
        map.Landmarks["CrossStreet"] = Marker(root, "CrossStreet", new Vector3(0, 0, CrossStreetZ), 90f);
        return map;
    }

    private static void Ground(SceneObject root)
    {
        var ground = Solid(root, "Ground", new MeshBuilder().AddGrid(new Vector3(0, 0, 220), 640, 1100, 16, 28, Grass, new Color(0.26f, 0.39f, 0.22f)).Build("Ground"),
            Lit("Grass", Color.White, 0.05f), Vector3.Zero, GameLayers.Road);
        ground.AddComponent<BoxCollider>(c =>
        {
            // Centre y -0.5 with height 1 puts the top face at exactly y 0, level with the drawn
            // grid. X and Z match the grid too: z 220 plus or minus 550 runs from -330 to 770.
            c.Center = new Vector3(0, -0.5f, 220);
            c.Size = new Vector3(640, 1f, 1100);
        });
        // The corner (-320, -330) is the grid's centre (0, 220) less half its size, so the surface
        // map covers the same area as the mesh and the collider. It must move with them.
        var surfaces = new GroundSurfaceMap(new Vector2(-320f, -330f), 640, 1100, 1f, GroundSurface.Grass);
        // The map starts out as grass throughout and the rectangles are then filled in. Their
        // overlaps, such as forecourt and garage floor, do no harm because each fill writes the
        // same value.
        foreach (var (min, max) in new[] { MainRoad, CrossStreetRect, Forecourt, GarageFloor }) surfaces.FillRect(min, max, GroundSurface.Hard);
        ground.AddComponent<GroundMaterial>(m => m.Map = surfaces);
    }

    private static void Roads(SceneObject root)
    {
        var asphalt = Lit("Asphalt", Asphalt, 0.15f);
        var paint = Lit("Marking", Marking, 0.2f, new Color(0.18f, 0.18f, 0.17f));
        // The roads lie a hair above the grass so both can be drawn without flicker; the ground box carries the cars.
        Paved(root, "MainRoad", MainRoad, 0.01f, asphalt);
        // Each paved piece has its own height (0.01, 0.011, 0.012), since the three overlap: the
        // cross street meets the main road at z 443 to 457, and the forecourt covers part of the
        // road. Equal heights would flicker there.
        Paved(root, "CrossStreet", CrossStreetRect, 0.012f, asphalt);
        Paved(root, "Forecourt", Forecourt, 0.011f, asphalt);
        var dash = new MeshBuilder();
        // Dashes 5 long every 12 leave gaps of 7. The last one is at z 512, as the next, 524,
        // fails the test. All 42 go into one mesh and so need one scene object.
        for (float z = 20f; z < 520f; z += 12f) dash.AddPlane(new Vector3(0, 0, z), 0.2f, 5f);
        Solid(root, "CentreLine", dash.Build("CentreLine"), paint, new Vector3(0, 0.02f, 0), GameLayers.Road);
    }

    private static void Paved(SceneObject root, string name, (Vector2 Min, Vector2 Max) rect, float y, Material material)
    {
        var size = rect.Max - rect.Min;
        // The rectangles keep world Z in Vector2.Y, so centre.Y becomes the Z position. The main
        // road comes out as 14 by 560 around (0, 250).
        var centre = (rect.Min + rect.Max) * 0.5f;
        Solid(root, name, MeshBuilder.Plane(size.X, size.Y), material, new Vector3(centre.X, y, centre.Y), GameLayers.Road);
    }

    private static GarageSite Garage(SceneObject root)
    {
        var building = new SceneObject("Garage", root.Transform);
        var site = new GarageSite(building);
        var brick = Lit("Brick", Brick, 0.1f);
        float width = Bays * BaySpacing;
        // Bay i is centred at FirstBay.X + i * BaySpacing, so the garage's left edge lies half a
        // bay before the first centre, at -2.5, and its middle at 12.5.
        float left = FirstBay.X - BaySpacing * 0.5f;
        float centreX = left + width * 0.5f;
        Wall(building, "Back", new Vector3(centreX, 2f, -3.6f), new Vector3(width + 0.4f, 4f, 0.4f), brick);
        Wall(building, "Roof", new Vector3(centreX, 4.1f, 0f), new Vector3(width + 0.4f, 0.3f, 7.6f), brick);
        // One pillar more than bays, as they stand on the bay edges: seven, from x -2.5 to 27.5.
        // At 0.3 thick they leave 4.7 clear, just more than the door's 4.6.
        for (int i = 0; i <= Bays; i++)
            Wall(building, "Pillar" + i, new Vector3(left + i * BaySpacing, 2f, 0f), new Vector3(0.3f, 4f, 7.2f), brick);

        var doorMaterial = Lit("GarageDoor", DoorPaint, 0.4f);
        var doorMesh = MeshBuilder.Box(new Vector3(BaySpacing - 0.4f, 3.6f, 0.12f));
        // Places and Doors are filled in the same pass, so index i means the same bay in both
        // lists. The doors share one mesh and one material, and get no collider here.
        for (int i = 0; i < Bays; i++)
        {
            var place = new SceneObject("Place" + i, building.Transform);
            place.Transform.Position = FirstBay + new Vector3(i * BaySpacing, 0f, 0f);
            site.Places.Add(place.Transform);
            var door = Solid(building, "Door" + i, doorMesh, doorMaterial, new Vector3(FirstBay.X + i * BaySpacing, 1.85f, 3.7f), GameLayers.Building);
            site.Doors.Add(door);
        }
        site.BuyArea = Marker(building, "BuyArea", new Vector3(centreX, 0f, 12f), 0f);
        return site;
    }

    private static GasStationSite Station(SceneObject root, string name, Vector3 zone, float yaw, string district)
    {
        var obj = new SceneObject(name, root.Transform);
        // The zone's height is dropped so that the station stands on the ground, while ZoneCenter
        // keeps it.
        obj.Transform.Position = new Vector3(zone.X, 0f, zone.Z);
        obj.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        var site = new GasStationSite(obj) { District = district, ZoneCenter = zone, ZoneSize = new Vector3(9f, 3f, 18f) };
        var steel = Lit("PumpSteel", new Color(0.75f, 0.77f, 0.8f), 0.5f);
        var accent = Lit("PumpAccent", new Color(1f, 0.62f, 0.12f), 0.3f, new Color(0.3f, 0.18f, 0.03f));
        // The pump stands on the car's right-hand side, beside the lane.
        var pump = Solid(obj, "Pump", MeshBuilder.Box(new Vector3(0.8f, 1.9f, 1.2f)), steel, new Vector3(4.6f, 0.95f, 0f), GameLayers.Prop);
        pump.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.8f, 1.9f, 1.2f));
        // Larger than the pump by 0.02 in width and depth, so the stripe stands 0.01 proud of each
        // side and does not flicker against it.
        Solid(pump, "Stripe", MeshBuilder.Box(new Vector3(0.82f, 0.3f, 1.22f)), accent, new Vector3(0, 0.5f, 0), GameLayers.Prop);
        site.Pump = pump.Transform;
        Wall(obj, "Canopy", new Vector3(3f, 5.2f, 0f), new Vector3(11f, 0.35f, 14f), accent, collider: false);
        Wall(obj, "CanopyPost", new Vector3(7.5f, 2.6f, 0f), new Vector3(0.4f, 5.2f, 0.4f), steel);
        var holder = new SceneObject("NozzleHolder", pump.Transform);
        // The pump's half width is 0.4, so -0.45 hangs the nozzle 0.05 outside the face turned to
        // the lane.
        holder.Transform.LocalPosition = new Vector3(-0.45f, 0.2f, 0f);
        site.Nozzle = holder;
        return site;
    }

    private static void Wall(SceneObject parent, string name, Vector3 position, Vector3 size, Material material, bool collider = true)
    {
        var wall = Solid(parent, name, MeshBuilder.Box(size), material, Vector3.Zero, GameLayers.Building);
        // This position is in world space, whatever the parent's pose, and replaces the local zero
        // given to Solid, whose own parameter is relative to the parent.
        wall.Transform.Position = position;
        if (collider) wall.AddComponent<BoxCollider>(c => c.Size = size);
    }

    private static Transform Marker(SceneObject parent, string name, Vector3 position, float yaw)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.Transform.Position = position;
        obj.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        return obj.Transform;
    }

    private static SceneObject Solid(SceneObject parent, string name, Mesh mesh, Material material, Vector3 localPosition, int layer)
    {
        var obj = new SceneObject(name, parent.Transform) { Layer = layer };
        obj.Transform.LocalPosition = localPosition;
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });
        return obj;
    }

    private static Material Lit(string name, Color color, float gloss, Color? emission = null)
    {
        var m = new Material(name) { Color = color };
        m.SetFloat("_Glossiness", gloss);
        // Without an emission argument the material's emission colour is left untouched.
        if (emission is Color e) m.SetColor("_EmissionColor", e);
        return m;
    }
}
