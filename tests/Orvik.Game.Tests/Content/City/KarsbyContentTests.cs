/*
 * Checks the finished Karsby city against what the game needs of it: garage, petrol stations,
 * landmarks, roads, traffic routes, meshes and night lighting. The tests share one city from the
 * class fixture and read it through its map, its renderer list and rays cast down onto the road
 * layer. Positions that follow from the street grid are worked out from a fresh layout object and
 * compared with the ground found there. The tests that raise the garage doors or switch the
 * lighting put the city back in a finally block, since other tests read the same instance.
 */
using System.Numerics;
using Orvik.Game.Content;
using Orvik.Game.Content.City;
using Orvik.Platform.AI;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Tests.Content.City;

/// <summary>Content lint for the city of Karsby: the contract with the level is filled and everything stands on the ground.</summary>
public class KarsbyContentTests : IClassFixture<KarsbyCity>
{
    /// <summary>Renderers the whole city may bring; each is at least one draw call when in view.</summary>
    public const int RendererBudget = 500;

    private static readonly string[] RequiredLandmarks =
    {
        "Dealership", "Showroom_1", "Showroom_2", "Showroom_3", "Showroom_4", "ServiceStation", "ServiceStation_Platform",
        "ServiceStation_Door", "ServiceStation_Camera_1", "FreightDepot", "Delivery_OldTown", "Delivery_Downtown", "Delivery_Suburbs",
        "ConvoyStart", "ConvoyEnd", "Passenger_Downtown", "Passenger_Park", "Passenger_OldTown", "Beggar", "ATM", "IntruderStart",
        "RaceEntry_AI", "RaceEntry_Online", "RaceEntry_TimeTrial", "RaceEntry_FreeRide", "SpeedTrap_1", "SpeedTrap_2",
        "SirenSphere_1", "SirenSphere_5", "Pickup_1", "Pickup_6", "WeaponZone", "StreetDancers", "Crane", "Lighthouse", "HillTop",
        "GpsRef_1", "GpsRef_2", "GpsRef_3", "TrafficRoute_1", "TrafficRoute_4", "Ring_West", "Ring_North", "Ring_East", "Ring_South",
        "RingCorner_NW", "RingCorner_NE", "RingCorner_SE", "RingCorner_SW",
    };

    /// <summary>Markers meant to float: icons, camera poses, the rolled-up workshop door, the harbour's water surface.</summary>
    private static readonly string[] AerialMarkers = { "Dealership_Pending", "ServiceStation_Door", "ServiceStation_Camera_1", "ServiceStation_Camera_2", "ServiceStation_Camera_3", "Harbour_Water" };

    private readonly KarsbyCity city;

    public KarsbyContentTests(KarsbyCity city) => this.city = city;

    [Fact]
    public void BuildsQuicklyAndQuietly()
    {
        // BuildTime covers the city builder's call alone, not the host's setup or the first step
        // after it.
        Assert.True(city.BuildTime < TimeSpan.FromSeconds(20), "built in " + city.BuildTime);
        // Selecting the messages makes a failure print the offending texts instead of bare
        // entries.
        Assert.Empty(city.Log.Where(e => e.Level is LogLevel.Warning or LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void GarageHasSixBaysWithDoorsInPlaceOrder()
    {
        var garage = city.Map.Garage;
        Assert.NotNull(garage);
        // Places and doors are matched by index, so equal counts come first and the loop then
        // checks that door i belongs to place i.
        Assert.True(garage.Places.Count >= 6);
        Assert.Equal(garage.Places.Count, garage.Doors.Count);
        Assert.NotNull(garage.BuyArea);
        for (int i = 0; i < garage.Places.Count; i++)
        {
            var place = garage.Places[i].Position;
            // Distance is measured on the ground plane, so the height of a door's origin cannot
            // change which one is nearest.
            var nearest = garage.Doors.OrderBy(d => Vector2.Distance(Flat(d.Transform.Position), Flat(place))).First();
            Assert.Same(garage.Doors[i], nearest);
            Assert.NotNull(garage.Doors[i].GetComponent<BoxCollider>());
            Assert.NotNull(garage.Doors[i].GetComponent<MeshRenderer>());
            // The door stands between the car and the way out, ahead of its nose.
            var toDoor = garage.Doors[i].Transform.Position - place;
            // Both directions count as aligned above a cosine of 0.9, which allows the door to lie
            // about 25 degrees off the car's heading.
            Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(toDoor.X, 0f, toDoor.Z)), garage.Places[i].Forward) > 0.9f);
        }
        Assert.NotNull(city.Map.PlayerStart);
        Assert.True(Vector3.Distance(city.Map.PlayerStart.Position, garage.Places[0].Position) < 60f);
    }

    [Fact]
    public void ClosedDoorsBlockTheBaysAndOpenOnesLeaveTheWayOutClear()
    {
        var garage = city.Map.Garage!;
        var world = city.Host.World;
        var buildings = LayerMask.Of(GameLayers.Building);
        for (int i = 0; i < garage.Places.Count; i++)
        {
            // The ray starts 0.8 m up, so it runs above the floor and meets the door's face.
            var from = garage.Places[i].Position + new Vector3(0f, 0.8f, 0f);
            var forward = garage.Places[i].Forward;
            Assert.True(Physics.Raycast(from, forward, out var hit, 30f, buildings, QueryTriggers.Ignore));
            // The ray reaches 30 m, but only a hit within 6 m counts as the door; a farther one
            // would be some building beyond an open bay.
            Assert.True(hit.Distance < 6f, "bay " + i + " door at " + hit.Distance);
        }
        // ToList copies the positions now; a lazy query would be read after the doors had moved
        // and would restore nothing.
        var closed = garage.Doors.Select(d => d.Transform.LocalPosition).ToList();
        try
        {
            foreach (var d in garage.Doors) d.Transform.LocalPosition += new Vector3(0f, 3.7f, 0f);
            // The world is stepped after the move so that the rays below are tested against the
            // raised doors.
            city.Host.Step(2, 0.02f);
            world.MakeCurrent();
            for (int i = 0; i < garage.Places.Count; i++)
            {
                var from = garage.Places[i].Position + new Vector3(0f, 0.8f, 0f);
                // Props count as well this time, because a lamp or tree in front of the bay would
                // stop a car as surely as a wall.
                bool blocked = Physics.Raycast(from, garage.Places[i].Forward, out var hit, 25f, buildings | LayerMask.Of(GameLayers.Prop), QueryTriggers.Ignore);
                Assert.False(blocked, "bay " + i + " is blocked at " + hit.Distance + " m by " + hit.Collider?.Name);
                // A clear ray alone could lead out over nothing, so there must also be road-layer
                // ground 12 m ahead of the bay.
                var out3 = garage.Places[i].Position + garage.Places[i].Forward * 12f;
                Assert.NotNull(city.GroundAt(out3.X, out3.Z));
            }
        }
        finally
        {
            // Writing back the saved positions returns each door exactly, with no rounding left
            // over from adding and subtracting the lift.
            for (int i = 0; i < closed.Count; i++) garage.Doors[i].Transform.LocalPosition = closed[i];
            city.Host.Step(2, 0.02f);
        }
    }

    [Fact]
    public void GasStationsInIndustrialAndSuburbsHavePumpNozzleAndAReachableZone()
    {
        var stations = city.Map.GasStations;
        Assert.True(stations.Count >= 2);
        Assert.Contains(stations, s => s.District == nameof(CityDistrict.Industrial));
        Assert.Contains(stations, s => s.District == nameof(CityDistrict.Suburbs));
        foreach (var s in stations)
        {
            Assert.NotNull(s.Pump);
            Assert.NotNull(s.Nozzle);
            // The nozzle has to hang under the pump in the hierarchy, so that it follows when the
            // pump's transform moves.
            Assert.True(s.Nozzle.Transform.IsChildOf(s.Pump));
            Assert.True(s.ZoneSize.X > 2f && s.ZoneSize.Y > 1f && s.ZoneSize.Z > 4f);
            float pumpToZone = Vector2.Distance(Flat(s.Pump.Position), Flat(s.ZoneCenter));
            Assert.InRange(pumpToZone, 1.5f, 6f);
            float? ground = city.GroundAt(s.ZoneCenter.X, s.ZoneCenter.Z);
            Assert.NotNull(ground);
            // The zone's centre must sit half its height above the ground, give or take 0.2 m: a
            // zone 3 m high needs its centre between 1.3 and 1.7 m up, so its floor meets the
            // road.
            Assert.InRange(s.ZoneCenter.Y - ground.Value, 0.5f * s.ZoneSize.Y - 0.2f, 0.5f * s.ZoneSize.Y + 0.2f);
            // A car drives into the zone straight from the street: nothing stands in the lane behind it.
            var back = -s.Root.Transform.Forward;
            // At 0.7 m above the ground the ray passes over kerbs but meets anything a car's body
            // would.
            var from = new Vector3(s.ZoneCenter.X, ground.Value + 0.7f, s.ZoneCenter.Z);
            bool blocked = Physics.Raycast(from, back, out var hit, 18f, LayerMask.Of(GameLayers.Building, GameLayers.Prop), QueryTriggers.Ignore);
            Assert.False(blocked, s.Root.Name + " lane blocked at " + hit.Distance + " m by " + hit.Collider?.Name);
        }
    }

    [Fact]
    public void NamedLandmarksExistAndStandOnTheGround()
    {
        // The required names are checked first; the loop after it covers every landmark on the
        // map, required or not.
        foreach (var name in RequiredLandmarks) Assert.True(city.Map.Landmarks.ContainsKey(name), "missing landmark " + name);
        foreach (var (name, t) in city.Map.Landmarks)
        {
            if (AerialMarkers.Contains(name)) continue;
            var p = t.Position;
            // HalfExtent is a two-dimensional size, so its Y is the limit along world Z.
            Assert.True(MathF.Abs(p.X) < city.Map.HalfExtent.X && MathF.Abs(p.Z) < city.Map.HalfExtent.Y, name + " outside the map at " + p);
            // Casting from just 3 m above the marker finds the surface it stands on, not a road
            // deck passing higher overhead.
            float? ground = city.GroundAt(p.X, p.Z, p.Y + 3f);
            Assert.True(ground != null, name + " has no ground under it at " + p);
            Assert.True(MathF.Abs(p.Y - ground.Value) < 0.35f, name + " at " + p.Y + " but the ground is at " + ground);
        }
    }

    [Fact]
    public void RayCastsDownHitTheRoadAlongEveryStreetAndTheRing()
    {
        var l = new KarsbyLayout();
        // Pitch is the distance between neighbouring street centre lines: one block plus one
        // street.
        float pitch = l.BlockSize + l.StreetWidth;
        var misses = new List<string>();
        void Expect(float x, float z, float height)
        {
            // Misses are gathered instead of asserted one by one, so a failure shows how many
            // points are wrong and the first five of them.
            float? y = city.GroundAt(x, z);
            if (y == null || MathF.Abs(y.Value - height) > 0.03f) misses.Add($"({x}, {z}) expected {height}, got {y?.ToString() ?? "nothing"}");
        }
        // The bound is inclusive because a row of blocks has one more street than it has blocks.
        for (int k = 0; k <= l.BlocksX; k++)
        {
            // Centres the grid on the origin: with four blocks, k = 0 gives minus two pitches and
            // k = 2 gives 0.
            float sx = (k - l.BlocksX * 0.5f) * pitch;
            for (float z = -540f; z <= 540f; z += 7.3f)
            {
                // Lane centres, the centre line and exact whole-metre points, which meet triangle edges.
                foreach (float u in new[] { -2f, 0f, 2f, -5.5f, 5.5f }) Expect(sx + u, z, 0f);
                Expect(sx, MathF.Round(z), 0f);
            }
        }
        for (int k = 0; k <= l.BlocksZ; k++)
        {
            float sz = (k - l.BlocksZ * 0.5f) * pitch;
            for (float x = -540f; x <= 540f; x += 7.3f)
            {
                foreach (float u in new[] { -2f, 2f }) Expect(x, sz + u, 0f);
            }
        }
        // The ring road's west and east straights, and its south side over the harbour mouth.
        for (float z = -600f; z < 550f; z += 11f)
        {
            Expect(l.RingWest + 1.9f, z, 0f);
            Expect(l.RingEast - 5.6f, z, 0f);
        }
        for (float x = l.MouthWest; x <= l.MouthEast; x += 4f) Expect(x, l.RingSouth + 2f, 0f);
        // The street bridge over the river.
        for (float z = l.RiverSouth; z <= l.RiverNorth; z += 2.5f) Expect(2f, z, 0f);
        Assert.True(misses.Count == 0, misses.Count + " misses, first: " + string.Join("; ", misses.Take(5)));
    }

    [Fact]
    public void TheWholeWorldHasGroundUnderIt()
    {
        var half = city.Map.HalfExtent;
        var holes = new List<Vector2>();
        // The start lies a little inside the border and the step is not a whole number, so samples
        // avoid the map's edge and fall at varying places within the mesh.
        for (float x = -half.X + 1.3f; x < half.X; x += 9.7f)
        {
            for (float z = -half.Y + 1.1f; z < half.Y; z += 9.7f)
            {
                // The ray starts at 80 m instead of the default 60 m, so high ground is not missed
                // by starting beneath it.
                if (city.GroundAt(x, z, 80f) == null) holes.Add(new Vector2(x, z));
            }
        }
        Assert.True(holes.Count == 0, holes.Count + " holes, first at " + string.Join(", ", holes.Take(5)));
    }

    [Fact]
    public void KerbsAreLowEnoughToMountAndBlocksStandAtKerbHeight()
    {
        var l = new KarsbyLayout();
        // With a street centred on x = 0, half its width is where the road ends and the kerb
        // begins.
        float edge = l.StreetWidth * 0.5f;
        // Across a kerb from the road onto the sidewalk the surface rises smoothly, never by a step.
        float? last = null;
        for (float x = edge - 1f; x < edge + 2f; x += 0.05f)
        {
            float? y = city.GroundAt(x, 67f);
            Assert.NotNull(y);
            // Samples are 0.05 m apart, so a rise under 0.04 m keeps the slope below 0.8; a
            // vertical kerb would put its whole height between two samples. Only rises are
            // limited, not drops.
            if (last is float prev) Assert.True(y.Value - prev < 0.04f, "step of " + (y.Value - prev) + " at x=" + x);
            last = y;
        }
        // By now last holds the final sample, nearly 2 m past the road's edge and so on the
        // sidewalk.
        Assert.Equal(l.KerbHeight, last!.Value, 2);
        Assert.Equal(l.KerbHeight, city.GroundAt(67f + 30f, 67f + 50f)!.Value, 2);
    }

    [Fact]
    public void ParkingSpotsAndTrafficRoutesLieOnTheRoad()
    {
        Assert.True(city.Map.ParkingSpots.Count >= 10);
        // A spot with no ground under it fails as well, since reading Value from null throws.
        foreach (var p in city.Map.ParkingSpots) Assert.Equal(0f, city.GroundAt(p.Position.X, p.Position.Z)!.Value, 2);
        // GetComponent gives null for a marker without a waypoint container; the null stays in the
        // list so that the loop below reports it.
        var routes = city.Map.Landmarks.Where(kv => kv.Key.StartsWith("TrafficRoute_", StringComparison.Ordinal)).Select(kv => kv.Value.SceneObject.GetComponent<WaypointContainer>()).ToList();
        // Two lanes each way round the ring, and both directions of every grid loop.
        Assert.Equal(4 + 2 * new KarsbyLayout().GridRoutes.Length, routes.Count);
        foreach (var route in routes)
        {
            Assert.NotNull(route);
            Assert.True(route.Count >= 8);
            for (int i = 0; i < route.Count; i++)
            {
                var a = route.GetPosition(i);
                // The last pass asks for index Count, one past the final waypoint, so GetPosition
                // has to accept that index.
                var b = route.GetPosition(i + 1);
                Assert.True(Vector3.Distance(a, b) < 60f, "waypoints " + i + " and " + (i + 1) + " are " + Vector3.Distance(a, b) + " m apart");
                // Between waypoints the route keeps to road level: no building, kerb or water on the way.
                for (float t = 0f; t < 1f; t += 0.25f)
                {
                    var p = Vector3.Lerp(a, b, t);
                    float? y = city.GroundAt(p.X, p.Z);
                    Assert.True(y != null && MathF.Abs(y.Value) < 0.03f, "route leaves the road at " + p + " (ground " + y + ")");
                    // The ray starts 60 m above the route and stops 1 m short of it, so it finds
                    // roofs and overhangs but nothing lower than a metre.
                    Assert.False(Physics.Raycast(p + new Vector3(0f, 60f, 0f), -Vector3.UnitY, out var hit, 59f, LayerMask.Of(GameLayers.Building), QueryTriggers.Ignore),
                        "route runs under a building at " + p);
                }
            }
        }
    }

    [Fact]
    public void MeshesFitSixteenBitIndicesAndTheRendererBudget()
    {
        var renderers = city.Renderers;
        // The lower bound of 1 matters too: with no renderers the loop below would pass without
        // checking anything.
        Assert.InRange(renderers.Count, 1, RendererBudget);
        foreach (var r in renderers)
        {
            Assert.NotNull(r.Mesh);
            // Validate returns null for a sound mesh, so anything else it returns fails the test
            // and is printed.
            Assert.Null(r.Mesh.Validate());
            Assert.True(r.Mesh.VertexCount <= Mesh.MaxVerticesPerPart, r.Mesh.Name + " has " + r.Mesh.VertexCount + " vertices");
        }
        // Streets on the road layer, buildings on theirs, lamps and trees on the prop layer.
        Assert.Contains(renderers, r => r.Layer == GameLayers.Road);
        Assert.Contains(renderers, r => r.Layer == GameLayers.Building);
        Assert.Contains(renderers, r => r.Layer == GameLayers.Prop);
        var ground = city.Host.World.FindObjectsOfType<MeshCollider>();
        // Exactly one mesh collider may exist in the world, and it must be on the road layer, the
        // one the ground rays are masked to.
        Assert.Single(ground);
        Assert.Equal(GameLayers.Road, ground[0].SceneObject.Layer);
    }

    [Fact]
    public void NightLightsTheWindowsAndLampsAndDayPutsThemOut()
    {
        var lighting = city.Map.Root.GetComponent<CityLighting>();
        Assert.NotNull(lighting);
        Assert.NotNull(lighting.Materials);
        // Assert.All passes on an empty list, so the lists must be shown to hold something before
        // their states are tested.
        Assert.True(lighting.NightLights.Count >= 3);
        Assert.NotEmpty(lighting.NightRenderers);
        try
        {
            // Nothing is stepped between setting Night and reading the results, so the setter
            // itself has to update materials, lights and renderers.
            lighting.Night = 1f;
            Assert.True(lighting.Materials.WindowWarm.GetColor("_EmissionColor").R > 0.5f);
            Assert.True(lighting.Materials.WindowCool.GetColor("_EmissionColor").B > 0.5f);
            // Some windows stay unlit: their material must remain black even at full night.
            Assert.Equal(Color.Black, lighting.Materials.WindowDark.GetColor("_EmissionColor"));
            Assert.All(lighting.NightLights, l => Assert.True(l.Enabled));
            Assert.All(lighting.NightRenderers, r => Assert.True(r.Enabled));
            lighting.Night = 0f;
            Assert.Equal(0f, lighting.Materials.WindowWarm.GetColor("_EmissionColor").R);
            Assert.All(lighting.NightLights, l => Assert.False(l.Enabled));
            Assert.All(lighting.NightRenderers, r => Assert.False(r.Enabled));
        }
        finally
        {
            // Leaves the city in daylight even when a check fails while Night is 1.
            lighting.Night = 0f;
        }
    }

    /// <summary>
    /// Drops the height and keeps world Z as the result's Y: (3, 9, 5) becomes (3, 5).
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
