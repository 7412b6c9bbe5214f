using System.Numerics;

namespace Orvik.Game.Content.City;

/// <summary>
/// The designers' values of Karsby in one place: the street grid, the ring road, the river and harbour,
/// the hill, the district map and where the landmarks stand. Metres, X east, Z north, Y up.
/// Sites inside blocks are given by block (column from the west, row from the south) and the side of the
/// block they face, so they follow the grid when its sizes change; free markers are world positions.
/// </summary>
public sealed class KarsbyLayout
{
    public int Seed = 1971;

    // ---- street grid: blocks between streets, streets between kerbs
    public int BlocksX = 8;
    public int BlocksZ = 8;

    /// <summary>Kerb to kerb, sidewalks included.</summary>
    public float BlockSize = 120f;

    /// <summary>Kerb to kerb: two driving lanes and a parking strip on each side.</summary>
    public float StreetWidth = 14f;

    public float LaneWidth = 4f;
    public float SidewalkWidth = 4f;
    public float KerbHeight = 0.15f;

    /// <summary>Kerbs are sloped over this run, so a car can mount them without snagging.</summary>
    public float KerbRun = 0.3f;

    public float BlockCornerRadius = 5f;

    /// <summary>Distance from a junction's edge to the near side of its zebra crossings.</summary>
    public float CrossingOffset = 6.5f;

    public float CrossingWidth = 3.2f;
    public float DashLength = 3f;
    public float DashGap = 6f;

    // ---- ring road (centre line of a rounded rectangle around the grid)
    public float RingWest = -612f;
    public float RingEast = 612f;
    public float RingNorth = 612f;
    public float RingSouth = -672f;
    public float RingWidth = 16f;
    public float RingLaneWidth = 3.75f;
    public float RingCornerRadius = 60f;

    /// <summary>Grid streets (0 = westmost / southmost) that run on to the ring road, per side.</summary>
    public int[] RingLinksNorth = { 2, 6 };
    public int[] RingLinksSouth = { 4 };
    public int[] RingLinksWest = { 2, 4, 6 };
    public int[] RingLinksEast = { 2, 4, 6 };

    // ---- river, harbour and sea
    public bool BuildWater = true;
    public float RiverNorth = -575f;
    public float RiverSouth = -625f;
    public float WaterLevel = -1.8f;
    public float ChannelFloor = -5f;
    public float BasinWest = 300f;
    public float BasinEast = 565f;

    /// <summary>The harbour basin's south quay, a verge's width north of the ring road.</summary>
    public float BasinSouth = -658f;

    /// <summary>The harbour's opening to the sea, under the ring road.</summary>
    public float MouthWest = 404f;
    public float MouthEast = 516f;

    /// <summary>The sea wall: open water south of it.</summary>
    public float SeaNorth = -688f;

    /// <summary>The one street bridge over the river (grid street index, on the south side).</summary>
    public int BridgeStreet = 4;

    public Vector3 Lighthouse = new(640f, 0f, -678f);

    // ---- hill north of the ring road
    public bool BuildHill = true;
    public float HillFoot = 628f;
    public float HillHeight = 34f;
    public Vector2 HillPeak = new(10f, 748f);
    public float HillRoadWidth = 10f;

    /// <summary>The hill road's centre line (x, z) from its west end on the ring road to its east end.</summary>
    public Vector2[] HillRoad =
    {
        new(-250f, 620f), new(-250f, 640f), new(-232f, 672f), new(-180f, 694f), new(-112f, 690f),
        new(-80f, 664f), new(-30f, 652f), new(22f, 672f), new(34f, 706f), new(0f, 728f),
        new(-40f, 742f), new(-8f, 760f), new(70f, 752f), new(140f, 728f), new(196f, 700f),
        new(236f, 668f), new(250f, 640f), new(250f, 620f),
    };

    /// <summary>Half-size of the playable world around the origin.</summary>
    public Vector2 HalfExtent = new(700f, 780f);

    /// <summary>
    /// One letter per block, the northmost row first, west to east: D Downtown, H Harbour, O Old Town,
    /// I Industrial, S Suburbs, P Park.
    /// </summary>
    public string[] DistrictRows =
    {
        "SSSPPPII",
        "SSSPPPII",
        "SSSDDDII",
        "OOODDDII",
        "OOODDDII",
        "OOODDDHH",
        "SSSSDHHH",
        "SSSSDHHH",
    };

    // ---- sites inside blocks
    public BlockSpot Garage = new(1, 6, BlockSide.South, 0.45f);
    public BlockSpot SuburbsGasStation = new(2, 5, BlockSide.North, 0.72f);
    public BlockSpot IndustrialGasStation = new(7, 4, BlockSide.West, 0.45f);
    public BlockSpot Dealership = new(4, 4, BlockSide.South, 0.5f);
    public BlockSpot ServiceStation = new(6, 5, BlockSide.West, 0.5f);
    public BlockSpot FreightDepot = new(6, 0, BlockSide.South, 0.5f);
    public BlockSpot OldTownSquare = new(1, 3, BlockSide.East, 0.5f);

    /// <summary>The Old Town block cut by an alley (where the beggar waits).</summary>
    public BlockSpot AlleyBlock = new(0, 4, BlockSide.East, 0.5f);

    /// <summary>Race entry plazas on the inner side of the ring road: name, point on the ring's centre line.</summary>
    public (string Name, Vector2 At)[] RacePlazas =
    {
        ("RaceEntry_AI", new Vector2(-612f, 150f)),
        ("RaceEntry_TimeTrial", new Vector2(-612f, -260f)),
        ("RaceEntry_Online", new Vector2(612f, 150f)),
        ("RaceEntry_FreeRide", new Vector2(612f, -260f)),
    };

    /// <summary>Free markers: name, position on the ground, heading in degrees (0 = north, 90 = east).</summary>
    public (string Name, Vector3 Position, float Yaw)[] Markers =
    {
        ("SpeedTrap_1", new Vector3(-612f, 0f, -40f), 0f),
        ("SpeedTrap_2", new Vector3(612f, 0f, 40f), 180f),
        ("IntruderStart", new Vector3(100f, 0f, 608f), 90f),
        ("Delivery_OldTown", new Vector3(-396.5f, 0f, -201f), 0f),
        ("Delivery_Downtown", new Vector3(128.5f, 0f, 201f), 180f),
        ("Delivery_Suburbs", new Vector3(-201f, 0f, -396.5f), 270f),
        ("ConvoyStart", new Vector3(404f, 0f, 335f), 180f),
        ("ConvoyEnd", new Vector3(450f, 0.15f, -560f), 90f),
        ("Passenger_Downtown", new Vector3(-67f, 0.15f, 125f), 0f),
        ("Passenger_Park", new Vector3(67f, 0.15f, 277f), 180f),
        ("Passenger_OldTown", new Vector3(-277f, 0.15f, -201f), 90f),
        ("StreetDancers", new Vector3(67f, 0.15f, 469f), 0f),
        ("WeaponZone", new Vector3(469f, 0.15f, 469f), 0f),
        ("Pickup_1", new Vector3(-402f, 0f, 67f), 0f),
        ("Pickup_2", new Vector3(134f, 0f, -335f), 0f),
        ("Pickup_3", new Vector3(536f, 0f, 201f), 0f),
        ("Pickup_4", new Vector3(-67f, 0f, 536f), 0f),
        ("Pickup_5", new Vector3(0f, 0f, -600f), 0f),
        ("Pickup_6", new Vector3(268f, 0f, 469f), 0f),
        ("SirenSphere_1", new Vector3(-268f, 0f, -268f), 0f),
        ("SirenSphere_2", new Vector3(268f, 0f, 268f), 0f),
        ("SirenSphere_3", new Vector3(-402f, 0f, 402f), 0f),
        ("SirenSphere_4", new Vector3(402f, 0f, -134f), 0f),
        ("SirenSphere_5", new Vector3(0f, 0f, 0f), 0f),
        ("GpsRef_1", new Vector3(-536f, 0f, 536f), 0f),
        ("GpsRef_2", new Vector3(536f, 0f, 536f), 0f),
        ("GpsRef_3", new Vector3(-536f, 0f, -536f), 0f),
        ("GpsRef_4", new Vector3(536f, 0f, -536f), 0f),
    };

    /// <summary>
    /// Ambient traffic loops on the grid, as the streets they run round (west, south, east, north indices). No two
    /// share a piece of street, and none turns where another goes straight on: they only cross at junctions.
    /// </summary>
    public (int West, int South, int East, int North)[] GridRoutes =
    {
        (3, 2, 6, 7),
        (1, 1, 4, 5),
        (0, 6, 2, 8),
        (5, 0, 8, 3),
        (0, 0, 2, 3),
        (7, 4, 8, 8),
    };

    // ---- dressing
    public float LampSpacing = 34f;
    public float RingLampSpacing = 45f;

    /// <summary>Side of the square tiles the static geometry is merged by (one mesh per tile and material).</summary>
    public float TileSize = 175f;
}
