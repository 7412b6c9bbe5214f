using System.Numerics;
using Orvik.Game.Content.City;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Content.City;

/// <summary>What the wheels read across Karsby's ground: read through a ray cast onto the real collider, as a wheel does.</summary>
public class KarsbySurfaceTests : IClassFixture<KarsbyCity>
{
    private static readonly KarsbyLayout Layout = new();

    private readonly KarsbyCity city;

    public KarsbySurfaceTests(KarsbyCity city) => this.city = city;

    public static TheoryData<string, float, float, GroundSurface> Places => new()
    {
        // Street 3 (x = -134) half way between two junctions, a junction, and a lane of an east-west street.
        { "street centre", -134f, -201f, GroundSurface.Hard },
        { "junction", 0f, 0f, GroundSurface.Hard },
        { "east-west lane", 240f, 134f + 2f, GroundSurface.Hard },
        // The east kerb of street 1 (x = -402): the road, the middle of the slope, the sidewalk, the Old Town plot.
        { "road by the kerb", -397f, -201f, GroundSurface.Hard },
        { "kerb slope", -402f + 7f + 0.15f, -201f, GroundSurface.Kerb },
        { "sidewalk", -392.5f, -201f, GroundSurface.Hard },
        { "old town plot", -360f, -201f, GroundSurface.Hard },
        { "downtown plot", -67f, -67f, GroundSurface.Hard },
        // Park block (4, 6), centred at (67, 335): lawns between the two crossing paths.
        { "park lawn", 37f, 305f, GroundSurface.Grass },
        { "park path north-south", 67f, 375f, GroundSurface.Gravel },
        { "park path east-west", 107f, 335f, GroundSurface.Gravel },
        { "park plaza", 67f, 469f, GroundSurface.Hard },
        { "park pond", -45f, 357f, GroundSurface.Soft },
        { "suburb green", -469f, -469f, GroundSurface.Grass },
        // The ring road: a straight on each side, a corner, a link; the verge and the land outside it.
        { "ring west", -612f + 3f, 100f, GroundSurface.Hard },
        { "ring east", 612f - 5.6f, -300f, GroundSurface.Hard },
        { "ring corner", 552f + 42.4f, 552f + 42.4f, GroundSurface.Hard },
        { "ring south bridge", 460f, -672f, GroundSurface.Hard },
        { "ring link", -580f, 0f, GroundSurface.Hard },
        { "inner verge", -580f, 70f, GroundSurface.Grass },
        { "outside the ring", -650f, 70f, GroundSurface.Grass },
        { "race plaza", -612f + 8f + 17f, 150f, GroundSurface.Hard },
        { "river promenade", 100f, -560f, GroundSurface.Hard },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void KnownPlacesHaveTheirSurface(string place, float x, float z, GroundSurface expected)
    {
        Assert.True(city.SurfaceAt(x, z) == expected, $"{place} at ({x}, {z}) is {city.SurfaceAt(x, z)?.ToString() ?? "untagged"}, expected {expected}");
    }

    [Fact]
    public void SitesInTheSuburbsArePavedAndItsHousesHaveGravelDriveways()
    {
        foreach (var at in new[] { city.Map.PlayerStart!.Position, city.Map.Garage!.BuyArea!.Position })
            Assert.Equal(GroundSurface.Hard, city.SurfaceAt(at.X, at.Z));
        foreach (var station in city.Map.GasStations)
            Assert.Equal(GroundSurface.Hard, city.SurfaceAt(station.ZoneCenter.X, station.ZoneCenter.Z));

        // Along the south row of lots of suburb block (0, 0), 3 m in from the sidewalk: lawn broken by driveways.
        int driveways = 0;
        var last = GroundSurface.Grass;
        for (float x = -525f; x < -413f; x += 0.5f)
        {
            var s = city.SurfaceAt(x, -522f) ?? GroundSurface.Hard;
            Assert.True(s is GroundSurface.Grass or GroundSurface.Gravel, "at x " + x + ": " + s);
            if (s == GroundSurface.Gravel && last != GroundSurface.Gravel) driveways++;
            last = s;
        }
        Assert.InRange(driveways, 3, 5);
    }

    [Fact]
    public void TheHillIsGrassWithBareEarthWhereSteepAndItsRoadIsPaved()
    {
        var top = city.Map.Landmarks["HillTop"].Position;
        Assert.Equal(GroundSurface.Hard, city.SurfaceAt(top.X, top.Z));
        int steep = 0, gentle = 0, wrong = 0;
        var wrongAt = new List<string>();
        for (float x = -690f; x < 690f; x += 7.3f)
        {
            for (float z = Layout.HillFoot + 4f; z < Layout.HalfExtent.Y - 4f; z += 7.3f)
            {
                float gx = (city.GroundAt(x + 1f, z)!.Value - city.GroundAt(x - 1f, z)!.Value) / 2f;
                float gz = (city.GroundAt(x, z + 1f)!.Value - city.GroundAt(x, z - 1f)!.Value) / 2f;
                float slope = MathF.Sqrt(gx * gx + gz * gz);
                var s = city.SurfaceAt(x, z);
                bool bad;
                if (slope > 0.5f)
                {
                    steep++;
                    bad = s == GroundSurface.Grass;
                }
                else if (slope < 0.2f)
                {
                    gentle++;
                    bad = s == GroundSurface.Dirt;
                }
                else continue;
                if (!bad) continue;
                wrong++;
                if (wrongAt.Count < 5) wrongAt.Add($"({x}, {z}) slope {slope:0.00} {s}");
            }
        }
        Assert.True(steep > 10 && gentle > 1000, $"{steep} steep and {gentle} gentle samples");
        // A sample near the edge of a 5 m terrain cell can read its neighbour's slope.
        Assert.True(wrong <= (steep + gentle) / 50, wrong + " wrong, first: " + string.Join("; ", wrongAt));
    }

    [Fact]
    public void EveryPointOfTheGroundCarriesASurface()
    {
        var half = city.Map.HalfExtent;
        var bare = new List<Vector2>();
        for (float x = -half.X + 1.3f; x < half.X; x += 23.9f)
        {
            for (float z = -half.Y + 1.1f; z < half.Y; z += 23.9f)
            {
                if (city.SurfaceAt(x, z) == null) bare.Add(new Vector2(x, z));
            }
        }
        Assert.True(bare.Count == 0, bare.Count + " points without a surface, first at " + string.Join(", ", bare.Take(5)));
    }
}
