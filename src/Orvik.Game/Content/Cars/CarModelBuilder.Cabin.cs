/*
 * Generates a car's cabin from the dimensions in p: meshes for the glass, mirrors and seats, and
 * scene objects for the steering wheel, camera positions, fuel cap and standing places. The mesh
 * methods only return geometry, while BuildCabinRig and BuildPlaces hang objects under root, which
 * must exist by then, and store them in parts. Both groups read the same FrontSeatZ, SeatTop and
 * SeatX, so moving the seats also moves the wheel, the driver's view and the passenger's place.
 * Larger Z is toward the front of the car, and the driver sits at negative X.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Cars;

public sealed partial class CarModelBuilder
{
    // ---------------------------------------------------------------- glass, mirrors, interior

    private Mesh GlassMesh()
    {
        var b = new MeshBuilder();
        // Clear of the cargo box's front wall, which would otherwise fight with the glass for the same plane.
        float rear = p.CargoFrontZ is float cargo ? cargo + 0.02f : p.CabinRearZ;
        // Sections go at the corners of the cabin and roof, with more every 0.3 between. Roof
        // points outside the glazed length, such as a RoofRearZ behind the cargo wall, are
        // filtered out below, and Distinct removes the second copy of rear that the loop adds on
        // its first step.
        var zs = new List<float> { rear, p.CabinFrontZ, p.RoofFrontZ, p.RoofRearZ };
        for (float z = rear; z < p.CabinFrontZ; z += 0.3f) zs.Add(z);
        zs = zs.Where(z => z >= rear && z <= p.CabinFrontZ).Distinct().ToList();
        AddLoft(b, zs, _ => p.BeltHeight - 0.04f, z => GlassTopAt(z) - 0.005f,
            z => CabinHalfWidth(z, p.BeltHeight), z => CabinHalfWidth(z, GlassTopAt(z)), 0.04f, new Color(0.55f, 0.62f, 0.68f));
        return b.Build(def.Name + " Glass");
    }

    private Mesh MirrorsMesh()
    {
        var b = new MeshBuilder();
        float z = p.CabinFrontZ - 0.16f;
        float y = p.BeltHeight + 0.08f;
        foreach (float side in new[] { -1f, 1f })
        {
            // The housing is 0.16 wide, so a centre 0.09 out leaves 0.01 between it and the body.
            // The arm bridges that gap, from 0.02 inside the body to 0.08 outside.
            float x = side * (HalfWidthAt(z) + 0.09f);
            b.Color = Trim;
            b.AddBox(new Vector3(x - side * 0.06f, y - 0.03f, z), new Vector3(0.1f, 0.03f, 0.05f));
            b.Color = MeshBuilder.PaintMask;
            b.AddRoundedBox(new Vector3(x, y, z), new Vector3(0.16f, 0.1f, 0.07f), 0.03f);
            b.Color = new Color(0.55f, 0.6f, 0.65f);
            // The housing's rear face is at z - 0.035 and the glass reaches z - 0.038, so it
            // stands 0.003 proud of it.
            b.AddBox(new Vector3(x, y, z - 0.036f), new Vector3(0.13f, 0.075f, 0.004f));
        }
        return b.Build(def.Name + " Mirrors");
    }

    private Mesh InteriorMesh()
    {
        var b = new MeshBuilder();
        float seatZ = FrontSeatZ, top = SeatTop, x = SeatX;
        float floor = p.SillHeight + 0.06f;
        b.Color = Cabin;
        b.AddBox(new Vector3(0, floor, (p.CabinFrontZ + p.CabinRearZ) * 0.5f),
            new Vector3(p.Width - 0.2f, 0.02f, p.CabinFrontZ - p.CabinRearZ));
        // Dashboard under the windscreen, clear of the glass, and a console between the seats.
        float dashRear = seatZ + 0.5f, dashFront = MathF.Min(p.CabinFrontZ - 0.12f, dashRear + 0.6f);
        float dashTop = p.BeltHeight + 0.05f;
        // The dashboard is at most 0.6 deep and shorter when the windscreen is near: with the seat
        // at 0 and CabinFrontZ at 1.0 it runs from 0.5 to 0.88. CabinFrontZ must be more than 0.62
        // ahead of the seat for the depth to stay positive.
        b.AddRoundedBox(new Vector3(0, dashTop - 0.1f, (dashRear + dashFront) * 0.5f),
            new Vector3(CabinHalfWidth(dashRear, p.BeltHeight) * 2f - 0.04f, 0.2f, dashFront - dashRear), 0.04f);
        b.AddBox(new Vector3(0, floor + (top - floor) * 0.5f, seatZ + 0.15f), new Vector3(0.18f, top - floor, 0.5f));
        // The body is solid below the belt line: a trim cover at the belt is what the driver sees of the cabin floor.
        float coverRear = (p.CargoFrontZ ?? p.CabinRearZ) + 0.04f;
        b.Color = new Color(0.09f, 0.085f, 0.085f);
        // The narrower end sets the width, so the flat sheet does not poke through a tapering
        // side.
        b.AddBox(new Vector3(0, p.BeltHeight + 0.004f, (coverRear + dashRear) * 0.5f),
            new Vector3(MathF.Min(CabinHalfWidth(coverRear, p.BeltHeight), CabinHalfWidth(dashRear, p.BeltHeight)) * 2f - 0.02f, 0.008f, dashRear - coverRear));
        b.Color = Seat;
        foreach (float side in new[] { -1f, 1f }) AddSeat(b, new Vector3(side * x, top, seatZ), 0.48f);
        if (HasRearSeats)
        {
            // The bench's back reaches 0.3 behind rearZ (0.24 plus half of 0.12), so in a short
            // cabin this lower limit puts it exactly against CabinRearZ.
            float rearZ = MathF.Max(p.CabinRearZ + 0.3f, seatZ - 0.85f);
            AddBench(b, new Vector3(0, top, rearZ), x * 2f + 0.5f);
        }
        return b.Build(def.Name + " Interior");
    }

    /// <summary>The cabin as seen from afar: a block the colour of the seats from the floor to the seat backs.</summary>
    private Mesh FarInteriorMesh()
    {
        float floor = p.SillHeight + 0.06f, top = SeatTop + SeatBackHeight;
        float z = (p.CabinFrontZ + p.CabinRearZ) * 0.5f;
        var b = new MeshBuilder { Color = Seat };
        b.AddBox(new Vector3(0, (floor + top) * 0.5f, z), new Vector3(CabinHalfWidth(z, p.BeltHeight) * 2f - 0.1f, top - floor, (p.CabinFrontZ - p.CabinRearZ) * 0.8f));
        return b.Build(def.Name + " Far Interior");
    }

    /// <summary>Height of a seat back with its head rest, kept under the roof.</summary>
    private float SeatBackHeight => MathF.Min(0.62f, (p.RoofHeight - SeatTop - 0.12f) * 0.72f);

    /// <summary>
    /// cushionTop is the middle of the cushion's upper face: the cushion hangs below it and the
    /// back rises from it.
    /// </summary>
    private void AddSeat(MeshBuilder b, Vector3 cushionTop, float width)
    {
        // With a roof at 1.4 and SeatTop at 0.6 this is (1.4 - 0.6 - 0.12) * 0.72, about 0.49,
        // which leaves room for the 0.16 head rest.
        float h = SeatBackHeight;
        b.AddRoundedBox(cushionTop + new Vector3(0, -0.06f, 0), new Vector3(width, 0.12f, 0.5f), 0.04f);
        var saved = b.Transform;
        // Order matters here: tilt about the back's own centre, move it behind the cushion, then
        // apply the caller's transform. The negative angle leans the top rearward, and the head
        // rest leans with it because it is placed in the same space.
        b.Transform = Matrix4x4.CreateRotationX(-0.2f) * Matrix4x4.CreateTranslation(cushionTop + new Vector3(0, h * 0.5f, -0.24f)) * saved;
        b.AddRoundedBox(Vector3.Zero, new Vector3(width, h, 0.12f), 0.05f);
        b.AddRoundedBox(new Vector3(0, h * 0.5f + 0.08f, 0), new Vector3(width * 0.55f, 0.16f, 0.1f), 0.04f);
        b.Transform = saved;
    }

    /// <summary>
    /// Upright and without head rests, unlike AddSeat, so it leaves the builder's transform alone.
    /// </summary>
    private void AddBench(MeshBuilder b, Vector3 cushionTop, float width)
    {
        float h = SeatBackHeight * 0.9f;
        b.AddRoundedBox(cushionTop + new Vector3(0, -0.06f, 0), new Vector3(width, 0.12f, 0.48f), 0.04f);
        b.AddRoundedBox(cushionTop + new Vector3(0, h * 0.5f, -0.24f), new Vector3(width, h, 0.12f), 0.05f);
    }

    // ---------------------------------------------------------------- steering wheel, hands, camera anchors, places

    private void BuildCabinRig()
    {
        var column = new Vector3(-SeatX, p.BeltHeight + 0.02f, FrontSeatZ + 0.42f);
        var wheel = Child(root.Transform, "SteeringWheel", column, new Vector3(22f, 0, 0));
        var steering = Render(wheel, Cached("SteeringWheel", () =>
        {
            // The quarter turn brings the cylinders' axis from Y to Z, so the rim faces the
            // driver. Two open tubes and two rings close into a rim between radius 0.15 and 0.18;
            // the spoke and column follow the reset because they are given in the wheel's own
            // axes.
            var b = new MeshBuilder { Color = new Color(0.08f, 0.08f, 0.09f), Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) };
            b.AddCylinder(Vector3.Zero, 0.18f, 0.035f, 20, caps: false);
            b.AddCylinder(Vector3.Zero, 0.15f, 0.035f, 20, caps: false);
            b.AddRing(new Vector3(0, 0.0175f, 0), 0.15f, 0.18f, 20, facingUp: true);
            b.AddRing(new Vector3(0, -0.0175f, 0), 0.15f, 0.18f, 20, facingUp: false);
            b.AddCylinder(Vector3.Zero, 0.05f, 0.05f, 12);
            b.ResetTransform();
            b.AddBox(new Vector3(0, -0.08f, 0), new Vector3(0.04f, 0.14f, 0.02f));
            b.AddBox(new Vector3(0, 0, 0.15f), new Vector3(0.05f, 0.05f, 0.3f));
            return b.Build("Steering Wheel");
        }), partsMaterial);
        Far(steering, FarCabinDistance);
        parts.steeringWheel = wheel;

        // The hands and the marker are children of the wheel, so they turn with it.
        var hands = Child(wheel.Transform, "Hands", Vector3.Zero);
        Render(hands, Cached("Hands", () =>
        {
            var b = new MeshBuilder { Color = Skin };
            foreach (float side in new[] { -1f, 1f })
            {
                b.AddRoundedBox(new Vector3(side * 0.165f, 0.02f, -0.02f), new Vector3(0.06f, 0.1f, 0.06f), 0.025f);
                b.Color = new Color(0.2f, 0.25f, 0.35f);
                b.AddRoundedBox(new Vector3(side * 0.19f, -0.05f, -0.14f), new Vector3(0.065f, 0.065f, 0.18f), 0.03f);
                // Without this the second hand would take the forearm's colour.
                b.Color = Skin;
            }
            return b.Build("Hands");
        }), partsMaterial);
        hands.SetActive(false);
        parts.hands = hands;

        var marker = Child(wheel.Transform, "SteeringWheelIndicator", Vector3.Zero);
        Render(marker, Cached("WheelMarker", () =>
        {
            var b = new MeshBuilder { Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) };
            // The ring is added once facing each way, so it shows from both sides. The turn makes
            // y = -0.03 into z = -0.03, nearer the driver than the rim's face at -0.0175.
            b.AddRing(new Vector3(0, -0.03f, 0), 0.19f, 0.22f, 24, facingUp: false);
            b.AddRing(new Vector3(0, -0.03f, 0), 0.19f, 0.22f, 24, facingUp: true);
            return b.Build("Wheel Marker");
        }), markerGlow);
        marker.SetActive(false);
        parts.steeringWheelIndicator = marker;

        var anchors = Child(root.Transform, "CameraAnchors", Vector3.Zero);
        // A low roof pulls the eyes down: SeatTop 0.6 under a roof of 1.25 gives 1.13 instead of
        // 1.2.
        float eyes = MathF.Min(SeatTop + 0.6f, p.RoofHeight - 0.12f);
        parts.driverView = Child(anchors.Transform, "DriverView", new Vector3(-SeatX, eyes, FrontSeatZ - 0.08f)).Transform;
        float backZ = HasRearSeats ? MathF.Max(p.CabinRearZ + 0.2f, FrontSeatZ - 1.1f) : FrontSeatZ - 0.35f;
        parts.interiorView = Child(anchors.Transform, "InteriorView", new Vector3(0, MathF.Min(eyes + 0.05f, p.RoofHeight - 0.1f), backZ)).Transform;
        float hz = Lerp(HoodRear, HoodFront, 0.2f);
        parts.hoodView = Child(anchors.Transform, "HoodView", new Vector3(0, TopAt(hz) + 0.28f, hz)).Transform;

        // Fuel cap behind the driver's side rear wheel; the nozzle point just outside it.
        float capZ = MathF.Max(p.RearZ + 0.3f, p.RearAxleZ - ArchRadius - 0.16f);
        float capY = MathF.Min(p.BeltHeight, TopAt(capZ)) - 0.16f;
        // The last term is half the flap's thickness, so its inner face lies on the body or the
        // flare.
        float capX = -(HalfWidthAt(capZ) + (HasFenders ? p.ArchFlare : 0f) + 0.006f);
        // The origin is just ahead of the flap's front edge, so turning the object about Y swings
        // the flap like a door.
        var cap = Child(root.Transform, "GasTank", new Vector3(capX, capY, capZ + 0.08f));
        Far(Paint(cap, Cached("GasCap", () => new MeshBuilder { Color = MeshBuilder.PaintMask }
            .AddRoundedBox(new Vector3(0, 0, -0.08f), new Vector3(0.012f, 0.15f, 0.15f), 0.005f).Build("Gas Cap"))), FarCabinDistance);
        parts.gasTank = cap;
        parts.gasolinePoint = Child(root.Transform, "GasolinePoint", new Vector3(capX - 0.12f, capY, capZ), new Vector3(0, 90f, 0)).Transform;
    }

    /// <summary>
    /// The passenger's place is on the cushion; the player's is at Y 0, 0.9 outside the driver's
    /// side and level with the middle of the front door.
    /// </summary>
    private void BuildPlaces()
    {
        var places = Child(root.Transform, "Places", Vector3.Zero);
        parts.girlSitPlace = Child(places.Transform, "GirlSitPlace", new Vector3(SeatX, SeatTop, FrontSeatZ)).Transform;
        parts.playerFPSPlace = Child(places.Transform, "PlayerFPSPlace",
            new Vector3(-(p.Width * 0.5f + 0.9f), 0f, (FrontDoorFront + FrontDoorRear) * 0.5f)).Transform;
    }
}
