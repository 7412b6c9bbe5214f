/*
 * Street routes are searched on the real city layout and checked against block outlines worked out
 * separately in a small probe class. The probe turns the layout's public numbers into block
 * rectangles and into the front point of a site, and the tests use those as route ends and as
 * ground to keep out of. Positions are Vector2 values whose Y is the world's z. Further tests
 * cover the ring road and a repeated search that must not allocate.
 */
using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Game.Content.City;

namespace Orvik.Game.Tests.CityLife;

public class StreetRouteTests
{
    /// <summary>
    /// Static because the static theory data needs it as well as the tests.
    /// </summary>
    private static readonly KarsbyLayout Layout = new();

    public static TheoryData<string, Vector2> Stations()
    {
        var grid = new CityGridProbe(Layout);
        return new TheoryData<string, Vector2>
        {
            { "Suburbs", grid.Front(Layout.SuburbsGasStation) },
            { "Industrial", grid.Front(Layout.IndustrialGasStation) },
        };
    }

    [Theory]
    [MemberData(nameof(Stations))]
    public void TheRouteFromTheGarageToEachGasStationRunsOnStreetsAndNeverThroughABlock(string station, Vector2 at)
    {
        var graph = StreetGraph.FromLayout(Layout);
        var garage = new CityGridProbe(Layout).Front(Layout.Garage);
        var route = new List<Vector2>();
        Assert.True(graph.FindRoute(garage, at, route), station);
        // The route must begin and end at the exact points asked for, not at the nearest point on
        // a street.
        Assert.Equal(garage, route[0]);
        Assert.Equal(at, route[^1]);
        // Only the first and last legs leave the street network: across the sidewalk to the kerb.
        Assert.True(Vector2.Distance(route[0], route[1]) < 20f);
        Assert.True(Vector2.Distance(route[^2], route[^1]) < 20f);
        var blocks = new CityGridProbe(Layout).Blocks();
        // Starts at 2 and stops one short to leave out the first and last legs. With five points
        // it checks legs 1-2 and 2-3 and skips 0-1 and 3-4.
        for (int i = 2; i < route.Count - 1; i++)
        {
            var a = route[i - 1];
            var b = route[i];
            Assert.True(MathF.Abs(a.X - b.X) < 0.01f || MathF.Abs(a.Y - b.Y) < 0.01f, $"{station}: leg {a} -> {b} is not along a street");
            // Samples the leg at steps of a fiftieth, so a 100 m leg is looked at every 2 m.
            for (float t = 0f; t <= 1f; t += 0.02f)
            {
                var p = Vector2.Lerp(a, b, t);
                foreach (var (min, max) in blocks)
                    Assert.False(p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y, $"{station}: {p} is inside a block");
            }
        }
        // Along the grid a route is at most a little longer than the city-block distance between its ends.
        float manhattan = MathF.Abs(garage.X - at.X) + MathF.Abs(garage.Y - at.Y);
        // Legs along the grid cannot total less than the city-block distance, and the 1 m below it
        // allows for rounding. Above it, two block-and-street pitches allow for small detours.
        Assert.InRange(StreetGraph.Length(route), manhattan - 1f, manhattan + 2f * (Layout.BlockSize + Layout.StreetWidth));
    }

    [Fact]
    public void ARouteOffTheGridTakesTheRingRoadThroughItsLinks()
    {
        var graph = StreetGraph.FromLayout(Layout);
        var route = new List<Vector2>();
        // From the west straight of the ring to the east straight: out along a link, round or across.
        Assert.True(graph.FindRoute(new Vector2(Layout.RingWest, -300f), new Vector2(Layout.RingEast, 300f), route));
        // Excluding the start makes sure the route really travels along the west straight to a
        // link instead of leaving the ring at once.
        Assert.Contains(route, p => MathF.Abs(p.X - Layout.RingWest) < 0.5f && MathF.Abs(p.Y) < 600f && p != route[0]);
        Assert.True(StreetGraph.Length(route) < 2.2f * (Layout.RingEast - Layout.RingWest));
    }

    [Fact]
    public void SearchingAgainAllocatesNothing()
    {
        var graph = StreetGraph.FromLayout(Layout);
        // Room for 64 points keeps the list itself from growing during the measured searches.
        var route = new List<Vector2>(64);
        // This search runs before the first reading, so buffers set up on first use are not
        // counted.
        graph.FindRoute(new Vector2(-300f, -200f), new Vector2(300f, 250f), route);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The ends shift by a metre each time, so the searches are not one repeated question.
        for (int i = 0; i < 20; i++) graph.FindRoute(new Vector2(-300f + i, -200f), new Vector2(300f, 250f - i), route);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>The grid as the city builder sees it, through the same public layout numbers.</summary>
    private sealed class CityGridProbe
    {
        private readonly KarsbyLayout l;
        private readonly float pitch;

        public CityGridProbe(KarsbyLayout layout)
        {
            l = layout;
            pitch = layout.BlockSize + layout.StreetWidth;
        }

        /// <summary>
        /// Centre line of street k, with the grid centred on zero. With 4 blocks and a pitch of
        /// 100, streets 0 to 4 lie at -200, -100, 0, 100 and 200.
        /// </summary>
        private float StreetX(int k) => (k - l.BlocksX * 0.5f) * pitch;

        private float StreetZ(int k) => (k - l.BlocksZ * 0.5f) * pitch;

        /// <summary>
        /// A block fills the space between two neighbouring street centre lines, less half a street
        /// width on each side.
        /// </summary>
        public List<(Vector2 Min, Vector2 Max)> Blocks()
        {
            var list = new List<(Vector2, Vector2)>();
            float h = l.StreetWidth * 0.5f;
            for (int x = 0; x < l.BlocksX; x++)
            {
                for (int z = 0; z < l.BlocksZ; z++)
                    list.Add((new Vector2(StreetX(x) + h, StreetZ(z) + h), new Vector2(StreetX(x + 1) - h, StreetZ(z + 1) - h)));
            }
            return list;
        }

        /// <summary>The site's front on its plot, a sidewalk's width inside the kerb.</summary>
        public Vector2 Front(BlockSpot s)
        {
            float h = l.StreetWidth * 0.5f, inset = l.SidewalkWidth;
            var min = new Vector2(StreetX(s.X) + h, StreetZ(s.Z) + h);
            var max = new Vector2(StreetX(s.X + 1) - h, StreetZ(s.Z + 1) - h);
            // Along is the fraction of the way along the chosen side, held to 0..1 so the point
            // cannot leave the plot.
            float t = Math.Clamp(s.Along, 0f, 1f);
            // North and east take the high z and high x edges. The last arm catches a remaining
            // side and uses the low x edge.
            return s.Side switch
            {
                BlockSide.North => new Vector2(min.X + (max.X - min.X) * t, max.Y - inset),
                BlockSide.South => new Vector2(min.X + (max.X - min.X) * t, min.Y + inset),
                BlockSide.East => new Vector2(max.X - inset, min.Y + (max.Y - min.Y) * t),
                _ => new Vector2(min.X + inset, min.Y + (max.Y - min.Y) * t),
            };
        }
    }
}
