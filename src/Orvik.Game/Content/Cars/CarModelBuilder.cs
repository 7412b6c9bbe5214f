using System.Collections.Concurrent;
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Cars;

/// <summary>
/// Builds a car's model from its class proportions: body, cabin glass, doors, hood, trunk, wheels with every
/// wheel set, lamps with their glowing lenses and lights, plates, mirrors, interior, the tuning variants and
/// the roof equipment. The result carries a <see cref="CarModelParts"/> index; driving components are added by
/// <see cref="CarTemplates"/>. Meshes are built once per car and shared by all its copies; materials are per copy.
/// </summary>
public sealed class CarModelBuilder
{
    private static readonly ConcurrentDictionary<(int, string), Mesh> meshCache = new();

    private static readonly Color Trim = new(0.06f, 0.06f, 0.065f);
    private static readonly Color Rubber = new(0.07f, 0.07f, 0.075f);
    private static readonly Color Cavity = new(0.025f, 0.025f, 0.03f);
    private static readonly Color Chrome = new(0.78f, 0.8f, 0.83f);
    private static readonly Color Cabin = new(0.13f, 0.12f, 0.12f);
    private static readonly Color Seat = new(0.2f, 0.18f, 0.17f);
    private static readonly Color HeadLens = new(0.86f, 0.89f, 0.92f);
    private static readonly Color TailLens = new(0.5f, 0.04f, 0.05f);
    private static readonly Color AmberLens = new(0.85f, 0.48f, 0.06f);
    private static readonly Color PlateWhite = new(0.93f, 0.93f, 0.9f);
    private static readonly Color Skin = new(0.86f, 0.66f, 0.52f);
    private static readonly Color Cladding = new(0.16f, 0.16f, 0.17f);

    private static readonly Material partsMaterial = new("Car Parts") { Color = Color.White };
    private static readonly Material headGlow = Glow("Head Lamp Glow", new Color(1f, 0.97f, 0.85f));
    private static readonly Material stopGlow = Glow("Brake Lamp Glow", new Color(1f, 0.08f, 0.06f));
    private static readonly Material turnGlow = Glow("Turn Lamp Glow", new Color(1f, 0.6f, 0.05f));
    private static readonly Material sirenBlueGlow = Glow("Siren Blue", new Color(0.15f, 0.35f, 1f));
    private static readonly Material sirenRedGlow = Glow("Siren Red", new Color(1f, 0.1f, 0.1f));
    private static readonly Material signGlow = Glow("Roof Sign", new Color(1f, 0.86f, 0.3f));
    private static readonly Material markerGlow = Glow("Wheel Marker", new Color(0.2f, 1f, 0.4f));

    private readonly CarDefinition def;
    private readonly CarProportions p;
    private readonly CarModelParts parts;
    private readonly Material paint;
    private readonly Material glass;
    private readonly List<MeshRenderer> painted = new();
    private readonly float planRadius;
    private readonly float lipRadius;
    private readonly float bumperHeight;
    private SceneObject root = null!;

    private CarModelBuilder(CarDefinition def)
    {
        this.def = def;
        p = def.Proportions;
        planRadius = MathF.Min(0.32f, p.Width * 0.18f);
        lipRadius = MathF.Min(0.1f, (p.NoseHeight - p.SillHeight) * 0.3f);
        bumperHeight = MathF.Min(0.2f, (p.NoseHeight - p.SillHeight) * 0.42f);
        parts = new CarModelParts { carId = def.Id };
        paint = new Material(def.Name + " Paint") { Color = Color.White };
        paint.SetColor("_MaskColor", def.Palette[0].Color);
        paint.SetFloat("_Glossiness", 0.7f);
        glass = new Material(def.Name + " Glass") { Color = new Color(0.07f, 0.1f, 0.13f, 0.74f), DoubleSided = true };
        glass.RenderQueue = Material.TransparentQueue;
        glass.SetFloat("_Glossiness", 0.95f);
    }

    /// <summary>The car's model as a fresh object tree (visuals and the parts index; no physics).</summary>
    public static SceneObject Build(CarDefinition def) => new CarModelBuilder(def).BuildRoot();

    private SceneObject BuildRoot()
    {
        root = new SceneObject(def.Name);
        root.AddComponent(parts);
        parts.paintMaterial = paint;
        parts.glassMaterial = glass;

        var body = Child(root.Transform, "Body", Vector3.Zero);
        Paint(body, Cached("Body", BodyMesh));
        var glassObj = Child(body.Transform, "Glass", Vector3.Zero);
        parts.glassRenderers = new[] { Render(glassObj, Cached("Glass", GlassMesh), glass) };
        Render(Child(body.Transform, "Lamps", Vector3.Zero), Cached("Lamps", LampsMesh), partsMaterial);
        Render(Child(body.Transform, "Interior", Vector3.Zero), Cached("Interior", InteriorMesh), partsMaterial);
        parts.mirrors = Child(body.Transform, "Mirrors", Vector3.Zero);
        Paint(parts.mirrors, Cached("Mirrors", MirrorsMesh));

        BuildDoors();
        BuildHood();
        BuildTrunk();
        BuildWheels();
        BuildLights();
        BuildPlates();
        BuildRoofEquipment();
        BuildSpoilers();
        BuildExtras();
        BuildCabinRig();
        BuildPlaces();

        parts.paintRenderers = painted.ToArray();
        return root;
    }

    // ---------------------------------------------------------------- profile of the body

    /// <summary>Top of the body at z: the hood slopes to the nose, the deck to the tail, and both ends round off.</summary>
    private float TopAt(float z)
    {
        float top;
        if (z >= p.CabinFrontZ)
        {
            float t = (z - p.CabinFrontZ) / MathF.Max(0.01f, p.FrontZ - p.CabinFrontZ);
            top = Lerp(p.BeltHeight, p.NoseHeight, MathF.Pow(Math.Clamp(t, 0f, 1f), 1.25f));
        }
        else if (z <= p.CabinRearZ)
        {
            float t = (p.CabinRearZ - z) / MathF.Max(0.01f, p.CabinRearZ - p.RearZ);
            top = Lerp(p.BeltHeight, p.TailHeight, Math.Clamp(t, 0f, 1f));
        }
        else top = p.BeltHeight;
        return top - Round(lipRadius, EndDistance(z));
    }

    private float BottomAt(float z)
    {
        float d = EndDistance(z);
        return p.SillHeight + 0.05f * (1f - Math.Clamp(d / 0.45f, 0f, 1f));
    }

    /// <summary>Half width of the body at z: full between the ends, rounded off in plan towards nose and tail.</summary>
    private float HalfWidthAt(float z) => p.Width * 0.5f - Round(planRadius, EndDistance(z));

    private float EndDistance(float z) => MathF.Max(0f, MathF.Min(p.FrontZ - z, z - p.RearZ));

    /// <summary>How far a quarter circle of radius r stands back from its tangent, d from its end.</summary>
    private static float Round(float r, float d)
    {
        if (d >= r) return 0f;
        float k = r - d;
        return r - MathF.Sqrt(MathF.Max(0f, r * r - k * k));
    }

    /// <summary>Distance from the nose (or tail) to the body surface at lateral offset x.</summary>
    private float EndSetback(float x)
    {
        float flat = p.Width * 0.5f - planRadius;
        float over = MathF.Abs(x) - flat;
        if (over <= 0f) return 0f;
        over = MathF.Min(over, planRadius);
        return planRadius - MathF.Sqrt(MathF.Max(0f, planRadius * planRadius - over * over));
    }

    private float GlassTopAt(float z)
    {
        float belt = p.BeltHeight, roof = p.RoofHeight;
        if (z > p.RoofFrontZ) return Lerp(roof, belt, (z - p.RoofFrontZ) / MathF.Max(0.01f, p.CabinFrontZ - p.RoofFrontZ));
        if (z < p.RoofRearZ) return Lerp(roof, belt, (p.RoofRearZ - z) / MathF.Max(0.01f, p.RoofRearZ - p.CabinRearZ));
        return roof;
    }

    /// <summary>Half width of the cabin at a height: it narrows from the belt line to the roof.</summary>
    private float CabinHalfWidth(float z, float y)
    {
        float belt = HalfWidthAt(z) - p.CabinInset;
        float roof = p.Width * 0.5f - p.RoofInset;
        float t = Math.Clamp((y - p.BeltHeight) / MathF.Max(0.01f, p.RoofHeight - p.BeltHeight), 0f, 1f);
        return MathF.Min(belt, Lerp(p.Width * 0.5f - p.CabinInset, roof, t));
    }

    private float FrontSeatZ => MathF.Max(p.CabinRearZ + 0.35f, MathF.Min(p.RoofFrontZ - 0.3f, p.CabinFrontZ - 0.75f));

    private float SeatX => 0.2f * p.Width;

    private float SeatTop => MathF.Max(p.SillHeight + 0.24f, p.BeltHeight - 0.42f);

    private bool HasRearSeats => p.DoorsPerSide > 1 || (p.CargoFrontZ == null && p.BedFrontZ == null && FrontSeatZ - p.RoofRearZ > 0.55f);

    private float ArchRadius => p.WheelRadius + 0.04f;

    private float TyreOuterX => p.Track * 0.5f + p.WheelWidth * 0.5f;

    // ---------------------------------------------------------------- body

    private Mesh BodyMesh()
    {
        var b = new MeshBuilder();
        var keyZ = new List<float> { p.FrontAxleZ, p.RearAxleZ, p.CabinFrontZ, p.CabinRearZ, p.RoofFrontZ, p.RoofRearZ };
        for (float z = p.RearZ; z < p.FrontZ; z += 0.35f) keyZ.Add(z);

        // Lower body; a pickup's is full height only in front of its bed.
        float bodyRear = p.BedFrontZ ?? p.RearZ;
        AddLoft(b, Samples(bodyRear, p.FrontZ, keyZ, roundRear: p.BedFrontZ == null), z => BottomAt(z), z => TopAt(z),
            z => HalfWidthAt(z), z => HalfWidthAt(z) - 0.015f, 0.09f, MeshBuilder.PaintMask);
        if (p.BedFrontZ is float bed)
        {
            float floor = BedFloor;
            AddLoft(b, Samples(p.RearZ, bed + 0.02f, keyZ, roundFront: false), z => BottomAt(z), _ => floor,
                z => HalfWidthAt(z), z => HalfWidthAt(z) - 0.01f, 0.06f, MeshBuilder.PaintMask);
            b.Color = MeshBuilder.PaintMask;
            foreach (float side in new[] { -1f, 1f })
            {
                b.AddRoundedBox(new Vector3(side * (p.Width * 0.5f - 0.05f), (floor + p.BeltHeight) * 0.5f - 0.01f, (bed + p.RearZ + 0.05f) * 0.5f),
                    new Vector3(0.1f, p.BeltHeight - floor + 0.02f, bed - p.RearZ - 0.05f), 0.035f);
            }
            b.Color = new Color(0.1f, 0.1f, 0.11f);
            b.AddBox(new Vector3(0, floor + 0.005f, (bed + p.RearZ) * 0.5f), new Vector3(p.Width - 0.2f, 0.01f, bed - p.RearZ - 0.1f));
        }

        // Greenhouse: painted roof and pillars around the glass; a van's cargo box is closed.
        if (p.CargoFrontZ is float cargo)
        {
            AddLoft(b, Samples(p.CabinRearZ, cargo, keyZ, roundFront: false, radius: 0.14f), _ => p.BeltHeight - 0.05f, _ => p.RoofHeight,
                z => CabinHalfWidth(z, p.BeltHeight), z => CabinHalfWidth(z, p.RoofHeight), 0.1f, MeshBuilder.PaintMask);
        }
        float roofRear = p.CargoFrontZ != null ? p.CabinRearZ : p.RoofRearZ;
        float roofHw = p.Width * 0.5f - p.RoofInset + 0.02f;
        AddLoft(b, Samples(roofRear - 0.04f, p.RoofFrontZ + 0.05f, keyZ, radius: 0.12f), _ => p.RoofHeight - 0.035f, _ => p.RoofHeight + 0.03f,
            z => MathF.Min(roofHw, CabinHalfWidth(z, p.RoofHeight) + 0.02f), z => MathF.Min(roofHw, CabinHalfWidth(z, p.RoofHeight) + 0.02f) - 0.015f,
            0.03f, MeshBuilder.PaintMask);
        AddPillars(b);

        // Bumpers, grille, sills and the wheel wells.
        b.Color = Trim;
        AddBumper(b, front: true);
        AddBumper(b, front: false);
        float faceBottom = p.SillHeight + bumperHeight, faceTop = p.NoseHeight - lipRadius * 0.5f;
        float grilleHalf = MathF.Max(0.15f, p.Width * 0.5f - planRadius - 0.12f);
        b.Color = Trim;
        b.AddRoundedBox(new Vector3(0, faceBottom + (faceTop - faceBottom) * 0.38f, p.FrontZ - 0.012f),
            new Vector3(grilleHalf * 2f, (faceTop - faceBottom) * 0.5f, 0.04f), 0.015f);
        b.Color = Cavity;
        foreach (float axle in new[] { p.FrontAxleZ, p.RearAxleZ })
        {
            foreach (float side in new[] { -1f, 1f }) AddWheelWell(b, axle, side);
        }
        AddFenders(b);
        return b.Build(def.Name + " Body");
    }

    private float BedFloor => p.SillHeight + 0.22f;

    private void AddPillars(MeshBuilder b)
    {
        float belt = p.BeltHeight - 0.01f, roof = p.RoofHeight - 0.01f;
        float glassFront = p.CabinFrontZ, glassRear = p.CargoFrontZ ?? p.CabinRearZ;
        foreach (float side in new[] { -1f, 1f })
        {
            b.Color = MeshBuilder.PaintMask;
            // A pillars along the windscreen, C pillars along the rear glass: strips with level ends.
            SidePanel(b, side, (glassFront - 0.09f, belt), (glassFront + 0.01f, belt), (p.RoofFrontZ + 0.06f, roof), (p.RoofFrontZ - 0.02f, roof));
            if (p.CargoFrontZ == null)
            {
                float wide = p.DoorsPerSide > 1 || Kind != TrunkKind.Lid ? 0.12f : 0.2f;
                SidePanel(b, side, (glassRear - 0.01f, belt), (glassRear + wide + 0.08f, belt), (p.RoofRearZ + wide, roof), (p.RoofRearZ - 0.04f, roof));
            }
            else SidePanel(b, side, (glassRear - 0.02f, belt), (glassRear + 0.1f, belt), (glassRear + 0.1f, roof), (glassRear - 0.02f, roof));
            // B pillar at the front door's rear edge, and a further one on long cabins.
            float bz = FrontDoorRear;
            if (bz > glassRear + 0.2f && bz < p.RoofFrontZ - 0.1f)
                SidePanel(b, side, (bz - 0.05f, belt), (bz + 0.04f, belt), (bz + 0.04f, roof), (bz - 0.05f, roof));
            float dz = RearDoorRear - 0.04f;
            if (p.DoorsPerSide > 1 && p.RoofRearZ - p.CabinRearZ < 0.3f && dz > glassRear + 0.25f)
                SidePanel(b, side, (dz - 0.05f, belt), (dz + 0.04f, belt), (dz + 0.04f, roof), (dz - 0.05f, roof));
            // Window sill trim.
            b.Color = Trim;
            SidePanel(b, side, (glassRear + 0.02f, belt - 0.012f), (glassFront - 0.02f, belt - 0.012f), (glassFront - 0.02f, belt + 0.012f), (glassRear + 0.02f, belt + 0.012f));
        }
    }

    /// <summary>A thin panel lying on the cabin side, given by four (z, y) corners: rear bottom, front bottom, front top, rear top.</summary>
    private void SidePanel(MeshBuilder b, float side, (float z, float y) rb, (float z, float y) fb, (float z, float y) ft, (float z, float y) rt)
    {
        const float outward = 0.012f, thickness = 0.03f;
        var corners = new[] { rb, fb, ft, rt };
        Vector3 At((float z, float y) c, float o) => new(side * (CabinHalfWidth(c.z, c.y) + o), c.y, c.z);
        var outer = corners.Select(c => At(c, outward)).ToArray();
        var inner = corners.Select(c => At(c, outward - thickness)).ToArray();
        var centre = (outer.Aggregate(Vector3.Add) + inner.Aggregate(Vector3.Add)) / 8f;
        Quad(b, centre, outer[0], outer[1], outer[2], outer[3]);
        Quad(b, centre, inner[0], inner[1], inner[2], inner[3]);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            Quad(b, centre, outer[i], outer[j], inner[j], inner[i]);
        }
    }

    /// <summary>A quad facing away from <paramref name="inside"/>.</summary>
    private static void Quad(MeshBuilder b, Vector3 inside, Vector3 a, Vector3 c1, Vector3 c2, Vector3 d)
    {
        var n = Vector3.Cross(c1 - a, c2 - a);
        var mid = (a + c1 + c2 + d) * 0.25f;
        if (Vector3.Dot(n, mid - inside) < 0f) b.AddQuad(a, d, c2, c1);
        else b.AddQuad(a, c1, c2, d);
    }

    private void AddBumper(MeshBuilder b, bool front)
    {
        float end = front ? p.FrontZ + 0.04f : p.RearZ - 0.04f;
        float depth = 0.32f;
        float z0 = front ? end - depth : end, z1 = front ? end : end + depth;
        float bottom = p.SillHeight - 0.01f, top = p.SillHeight + bumperHeight;
        float r = planRadius + 0.03f;
        var zs = new List<float> { z0, z1 };
        foreach (float d in new[] { 0.015f, 0.05f, 0.1f, 0.17f, 0.25f })
            zs.Add(front ? end - d : end + d);
        float hw = p.Width * 0.5f + 0.015f;
        AddLoft(b, zs, _ => bottom, _ => top, z => hw - Round(r, front ? end - z : z - end),
            z => hw - 0.01f - Round(r, front ? end - z : z - end), 0.04f, Trim);
    }

    private void AddWheelWell(MeshBuilder b, float axle, float side)
    {
        float r = p.WheelRadius, R = ArchRadius;
        float cut = p.SillHeight - 0.03f;
        float a0 = MathF.Asin(Math.Clamp((cut - r) / R, -1f, 1f));
        var outline = new List<Vector2>();
        const int n = 14;
        for (int i = 0; i <= n; i++)
        {
            float a = Lerp(a0, MathF.PI - a0, i / (float)n);
            outline.Add(new Vector2(axle + MathF.Cos(a) * R, r + MathF.Sin(a) * R));
        }
        // Just behind the rim's face, so the dark well shows around the tyre but never in front of the wheel.
        float face = p.Width * 0.5f + MathF.Max(0.004f, p.ArchFlare - 0.016f);
        const float depth = 0.18f;
        SideProfile(b, outline, depth, side * (face - depth * 0.5f));
    }

    private bool HasCladding => def.Class is CarClass.Suv or CarClass.Pickup;

    /// <summary>Wheels that would stand above the hood, or flared arches on a road car, get painted fenders.</summary>
    private bool HasFenders => NeedsFender(p.FrontAxleZ) || NeedsFender(p.RearAxleZ) || (p.ArchFlare >= 0.045f && !HasCladding);

    private bool NeedsFender(float axle)
    {
        float top = p.WheelRadius + ArchRadius + 0.03f;
        for (float z = axle - ArchRadius; z <= axle + ArchRadius; z += 0.05f)
        {
            if (TopAt(z) < top) return true;
        }
        return false;
    }

    private void AddFenders(MeshBuilder b)
    {
        float r = p.WheelRadius;
        float flare = MathF.Max(p.ArchFlare, 0.03f);
        if (HasCladding)
        {
            // Plastic arch flares standing proud of the tyres.
            b.Color = Cladding;
            foreach (float axle in new[] { p.FrontAxleZ, p.RearAxleZ })
            {
                float inner = ArchRadius + 0.004f, outer = ArchRadius + 0.085f;
                float cut = p.SillHeight + 0.02f;
                float a0 = MathF.Asin(Math.Clamp((cut - r) / outer, -1f, 1f));
                float a1 = MathF.Asin(Math.Clamp((cut - r) / inner, -1f, 1f));
                var ring = new List<Vector2>();
                const int n = 16;
                for (int i = 0; i <= n; i++)
                {
                    float a = Lerp(a0, MathF.PI - a0, i / (float)n);
                    ring.Add(new Vector2(axle + MathF.Cos(a) * outer, r + MathF.Sin(a) * outer));
                }
                for (int i = n; i >= 0; i--)
                {
                    float a = Lerp(a1, MathF.PI - a1, i / (float)n);
                    ring.Add(new Vector2(axle + MathF.Cos(a) * inner, r + MathF.Sin(a) * inner));
                }
                float depth = flare + 0.05f;
                foreach (float side in new[] { -1f, 1f })
                    SideProfile(b, ring, depth, side * (p.Width * 0.5f + flare + 0.008f - depth * 0.5f));
            }
            return;
        }
        if (!HasFenders) return;

        // Painted fenders: a bulge over each wheel, open underneath along the arch.
        float archTop = r + ArchRadius + 0.045f;
        const float half = 0.2f;
        foreach (float axle in new[] { p.FrontAxleZ, p.RearAxleZ })
        {
            float reach = ArchRadius + 0.3f;
            var zs = new List<float>();
            for (int i = -10; i <= 10; i++) zs.Add(axle + reach * i / 10f);
            zs.Add(axle - ArchRadius - 0.006f);
            zs.Add(axle + ArchRadius + 0.006f);
            float Top(float z)
            {
                float body = TopAt(z);
                float k = Smooth(ArchRadius * 0.45f, reach, MathF.Abs(z - axle));
                return MathF.Max(body - 0.02f, Lerp(archTop, body - 0.02f, k));
            }
            float Bottom(float z)
            {
                float dz = MathF.Abs(z - axle), open = ArchRadius + 0.006f;
                return dz < open ? r + MathF.Sqrt(open * open - dz * dz) : r;
            }
            float Hw(float z) => half - Round(0.12f, reach - MathF.Abs(z - axle)) * 0.5f;
            foreach (float side in new[] { -1f, 1f })
            {
                float cx = side * (p.Width * 0.5f + flare - half - 0.004f);
                var saved = b.Transform;
                b.Transform = Matrix4x4.CreateTranslation(cx, 0, 0) * saved;
                AddLoft(b, zs, Bottom, Top, Hw, z => Hw(z) - 0.02f, 0.05f, MeshBuilder.PaintMask);
                b.Transform = saved;
            }
        }
    }

    private Mesh GlassMesh()
    {
        var b = new MeshBuilder();
        // Clear of the cargo box's front wall, which would otherwise fight with the glass for the same plane.
        float rear = p.CargoFrontZ is float cargo ? cargo + 0.02f : p.CabinRearZ;
        var zs = new List<float> { rear, p.CabinFrontZ, p.RoofFrontZ, p.RoofRearZ };
        for (float z = rear; z < p.CabinFrontZ; z += 0.3f) zs.Add(z);
        zs = zs.Where(z => z >= rear && z <= p.CabinFrontZ).Distinct().ToList();
        AddLoft(b, zs, _ => p.BeltHeight - 0.04f, z => GlassTopAt(z) - 0.005f,
            z => CabinHalfWidth(z, p.BeltHeight), z => CabinHalfWidth(z, GlassTopAt(z)), 0.04f, new Color(0.55f, 0.62f, 0.68f));
        return b.Build(def.Name + " Glass");
    }

    private Mesh LampsMesh()
    {
        var b = new MeshBuilder();
        foreach (var lamp in Lamps())
        {
            b.Color = lamp.Lens;
            b.AddRoundedBox(lamp.Center, lamp.Size, 0.02f);
        }
        return b.Build(def.Name + " Lamps");
    }

    private readonly record struct Lamp(string Kind, float Side, Vector3 Center, Vector3 Size, Color Lens);

    /// <summary>Where the lamps sit: head and turn lamps on the nose, brake and turn lamps on the tail.</summary>
    private IEnumerable<Lamp> Lamps()
    {
        float faceBottom = p.SillHeight + bumperHeight;
        float noseTop = p.NoseHeight - lipRadius * 0.5f;
        float tailTop = p.TailHeight - lipRadius * 0.5f;
        float headH = MathF.Min(0.13f, (noseTop - faceBottom) * 0.5f);
        float headY = faceBottom + (noseTop - faceBottom) * 0.62f;
        float tailH = MathF.Min(0.15f, (tailTop - faceBottom) * 0.5f);
        float tailY = faceBottom + (tailTop - faceBottom) * 0.62f;
        if (p.BedFrontZ != null) tailY = MathF.Max(tailY, BedFloor + 0.2f);
        bool tall = def.Class is CarClass.Van or CarClass.Suv or CarClass.Pickup;
        foreach (float side in new[] { -1f, 1f })
        {
            float hx = p.Width * 0.5f - 0.3f;
            yield return OnFace("head", side, hx, 0.34f, headY, headH, front: true, HeadLens);
            yield return OnFace("turn", side, p.Width * 0.5f - 0.085f, 0.08f, headY - headH * 0.15f, headH * 0.7f, front: true, AmberLens);
            if (tall)
            {
                float bx = p.Width * 0.5f - 0.1f;
                float h = MathF.Min(0.34f, (tailTop - faceBottom) * 0.7f);
                float cy = faceBottom + (tailTop - faceBottom) * 0.55f;
                yield return OnFace("brake", side, bx, 0.13f, cy, h, front: false, TailLens);
                yield return OnFace("rearturn", side, bx, 0.13f, cy + h * 0.5f + 0.05f, 0.08f, front: false, AmberLens);
            }
            else
            {
                yield return OnFace("brake", side, p.Width * 0.5f - 0.22f, 0.36f, tailY, tailH, front: false, TailLens);
                yield return OnFace("rearturn", side, p.Width * 0.5f - 0.47f, 0.13f, tailY, tailH, front: false, AmberLens);
            }
        }
    }

    /// <summary>A lens set into the nose or tail, deep enough to follow the body's rounded corners.</summary>
    private Lamp OnFace(string kind, float side, float x, float width, float y, float height, bool front, Color lens)
    {
        float inner = EndSetback(x - width * 0.5f), outer = EndSetback(x + width * 0.5f);
        float depth = outer - inner + 0.05f;
        float faceZ = front ? p.FrontZ - inner + 0.012f : p.RearZ + inner - 0.012f;
        float z = front ? faceZ - depth * 0.5f : faceZ + depth * 0.5f;
        return new Lamp(kind, side, new Vector3(side * x, y, z), new Vector3(width, height, depth), lens);
    }

    private Mesh MirrorsMesh()
    {
        var b = new MeshBuilder();
        float z = p.CabinFrontZ - 0.16f;
        float y = p.BeltHeight + 0.08f;
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (HalfWidthAt(z) + 0.09f);
            b.Color = Trim;
            b.AddBox(new Vector3(x - side * 0.06f, y - 0.03f, z), new Vector3(0.1f, 0.03f, 0.05f));
            b.Color = MeshBuilder.PaintMask;
            b.AddRoundedBox(new Vector3(x, y, z), new Vector3(0.16f, 0.1f, 0.07f), 0.03f);
            b.Color = new Color(0.55f, 0.6f, 0.65f);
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
        b.AddRoundedBox(new Vector3(0, dashTop - 0.1f, (dashRear + dashFront) * 0.5f),
            new Vector3(CabinHalfWidth(dashRear, p.BeltHeight) * 2f - 0.04f, 0.2f, dashFront - dashRear), 0.04f);
        b.AddBox(new Vector3(0, floor + (top - floor) * 0.5f, seatZ + 0.15f), new Vector3(0.18f, top - floor, 0.5f));
        // The body is solid below the belt line: a trim cover at the belt is what the driver sees of the cabin floor.
        float coverRear = (p.CargoFrontZ ?? p.CabinRearZ) + 0.04f;
        b.Color = new Color(0.09f, 0.085f, 0.085f);
        b.AddBox(new Vector3(0, p.BeltHeight + 0.004f, (coverRear + dashRear) * 0.5f),
            new Vector3(MathF.Min(CabinHalfWidth(coverRear, p.BeltHeight), CabinHalfWidth(dashRear, p.BeltHeight)) * 2f - 0.02f, 0.008f, dashRear - coverRear));
        b.Color = Seat;
        foreach (float side in new[] { -1f, 1f }) AddSeat(b, new Vector3(side * x, top, seatZ), 0.48f);
        if (HasRearSeats)
        {
            float rearZ = MathF.Max(p.CabinRearZ + 0.3f, seatZ - 0.85f);
            AddBench(b, new Vector3(0, top, rearZ), x * 2f + 0.5f);
        }
        return b.Build(def.Name + " Interior");
    }

    /// <summary>Height of a seat back with its head rest, kept under the roof.</summary>
    private float SeatBackHeight => MathF.Min(0.62f, (p.RoofHeight - SeatTop - 0.12f) * 0.72f);

    private void AddSeat(MeshBuilder b, Vector3 cushionTop, float width)
    {
        float h = SeatBackHeight;
        b.AddRoundedBox(cushionTop + new Vector3(0, -0.06f, 0), new Vector3(width, 0.12f, 0.5f), 0.04f);
        var saved = b.Transform;
        b.Transform = Matrix4x4.CreateRotationX(-0.2f) * Matrix4x4.CreateTranslation(cushionTop + new Vector3(0, h * 0.5f, -0.24f)) * saved;
        b.AddRoundedBox(Vector3.Zero, new Vector3(width, h, 0.12f), 0.05f);
        b.AddRoundedBox(new Vector3(0, h * 0.5f + 0.08f, 0), new Vector3(width * 0.55f, 0.16f, 0.1f), 0.04f);
        b.Transform = saved;
    }

    private void AddBench(MeshBuilder b, Vector3 cushionTop, float width)
    {
        float h = SeatBackHeight * 0.9f;
        b.AddRoundedBox(cushionTop + new Vector3(0, -0.06f, 0), new Vector3(width, 0.12f, 0.48f), 0.04f);
        b.AddRoundedBox(cushionTop + new Vector3(0, h * 0.5f, -0.24f), new Vector3(width, h, 0.12f), 0.05f);
    }

    // ---------------------------------------------------------------- doors, hood, trunk

    private float FrontDoorFront => MathF.Min(p.CabinFrontZ + 0.02f, p.FrontAxleZ - ArchRadius - 0.06f);

    /// <summary>Rear doors reach past the rear arch's front edge; their panels are notched around it.</summary>
    private float RearDoorRear => MathF.Max(p.CabinRearZ + 0.2f, p.RearAxleZ + 0.05f);

    private float FrontDoorRear => p.DoorsPerSide > 1
        ? Lerp(FrontDoorFront, RearDoorRear, 0.52f)
        : MathF.Max(FrontDoorFront - 1.3f, MathF.Max(p.RearAxleZ + 0.05f, p.CargoFrontZ ?? float.MinValue));

    private void BuildDoors()
    {
        var doors = Child(root.Transform, "Doors", Vector3.Zero);
        var list = new List<CarModelParts.HingedPart>();
        var spans = new List<(char name, float front, float rear)> { ('F', FrontDoorFront, FrontDoorRear) };
        if (p.DoorsPerSide > 1) spans.Add(('R', FrontDoorRear - 0.012f, RearDoorRear));
        foreach (var (name, front, rear) in spans)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                string id = "Door" + name + (side < 0 ? "L" : "R");
                float bottom = p.SillHeight + 0.07f, top = p.BeltHeight - 0.025f;
                var pivotPos = new Vector3(side * (p.Width * 0.5f + 0.012f), (bottom + top) * 0.5f, front);
                var pivot = Child(doors.Transform, id, pivotPos);
                Paint(pivot, Cached(id, () => DoorMesh(id, side, front, rear, bottom, top, pivotPos)));
                AddLivery(pivot, id, side, front - rear, name == 'F');
                list.Add(new CarModelParts.HingedPart(pivot, new Vector3(0, side < 0 ? 65f : -65f, 0)));
            }
        }
        parts.doors = list.ToArray();
    }

    /// <summary>The police car's stripe and lettering and the taxi's checker band, carried on the doors.</summary>
    private void AddLivery(SceneObject door, string id, float side, float length, bool frontDoor)
    {
        if (!def.HasSirenBar && !def.HasTaxiSign) return;
        float y = p.BeltHeight - 0.2f - door.Transform.LocalPosition.Y;
        var livery = Child(door.Transform, "Livery", Vector3.Zero);
        Render(livery, Cached("Livery" + id, () =>
        {
            var b = new MeshBuilder();
            float x = side * 0.0135f;
            if (def.HasSirenBar)
            {
                b.Color = new Color(0.08f, 0.16f, 0.42f);
                b.AddBox(new Vector3(x, y, -length * 0.5f), new Vector3(0.004f, 0.09f, length - 0.02f));
            }
            else
            {
                const float cell = 0.06f;
                int cells = (int)((length - 0.02f) / cell);
                for (int row = 0; row < 2; row++)
                {
                    for (int k = 0; k < cells; k++)
                    {
                        b.Color = (row + k) % 2 == 0 ? new Color(0.05f, 0.05f, 0.05f) : new Color(0.95f, 0.95f, 0.92f);
                        b.AddBox(new Vector3(x, y + (row - 0.5f) * cell, -0.01f - (k + 0.5f) * cell), new Vector3(0.004f, cell, cell));
                    }
                }
            }
            return b.Build(def.Name + " Livery");
        }), partsMaterial);
        if (def.HasSirenBar && frontDoor)
        {
            // Text is seen from its local −Z side: turn that side outwards.
            Child(door.Transform, "Lettering", new Vector3(side * 0.018f, y + 0.11f, -length * 0.5f), new Vector3(0, side < 0 ? 90f : -90f, 0))
                .AddComponent<WorldText>(t =>
                {
                    t.Text = "POLICE";
                    t.CharacterSize = 0.1f;
                    t.Color = new Color(0.08f, 0.16f, 0.42f);
                });
        }
    }

    private Mesh DoorMesh(string id, float side, float front, float rear, float bottom, float top, Vector3 pivot)
    {
        // The panel's lower edge follows the top of any wheel arch it overlaps.
        float clear = ArchRadius + 0.015f;
        float Lower(float z)
        {
            float y = bottom;
            foreach (float axle in new[] { p.FrontAxleZ, p.RearAxleZ })
            {
                float dz = z - axle;
                if (MathF.Abs(dz) < clear) y = MathF.Max(y, p.WheelRadius + MathF.Sqrt(clear * clear - dz * dz));
            }
            return MathF.Min(y, top - 0.12f);
        }
        var outline = new List<Vector2> { new(front - 0.006f, top), new(rear + 0.006f, top) };
        const int steps = 24;
        for (int i = 0; i <= steps; i++)
        {
            float z = Lerp(rear + 0.006f, front - 0.006f, i / (float)steps);
            outline.Add(new Vector2(z, Lower(z)));
        }
        var b = new MeshBuilder { Color = MeshBuilder.PaintMask, Transform = Matrix4x4.CreateTranslation(-pivot) };
        SideProfile(b, outline, 0.024f, pivot.X);
        b.Color = Trim;
        b.AddRoundedBox(new Vector3(pivot.X + side * 0.015f, top - 0.11f, rear + 0.16f), new Vector3(0.02f, 0.03f, 0.13f), 0.01f);
        return b.Build(def.Name + " " + id);
    }

    private float HoodRear => p.CabinFrontZ - 0.03f;

    private float HoodFront => p.FrontZ - 0.1f;

    private void BuildHood()
    {
        float rear = HoodRear, front = HoodFront;
        var pivot = Child(root.Transform, "Hood", new Vector3(0, TopAt(rear) + 0.005f, rear));
        parts.hood = new CarModelParts.HingedPart(pivot, new Vector3(-50f, 0, 0));
        var hoods = new List<SceneObject>();
        for (int i = 0; i < def.Hoods.Length; i++)
        {
            var style = def.Hoods[i];
            var obj = Child(pivot.Transform, "Hood_" + i, Vector3.Zero);
            Paint(obj, Cached("Hood_" + i, () => HoodMesh(style, rear, front, pivot.Transform.LocalPosition)));
            obj.SetActive(i == 0);
            hoods.Add(obj);
        }
        parts.hoods = hoods.ToArray();
        parts.hoodStyles = def.Hoods;
    }

    private Mesh HoodMesh(CarHoodStyle style, float rear, float front, Vector3 pivot)
    {
        var b = new MeshBuilder { Transform = Matrix4x4.CreateTranslation(-pivot) };
        var zs = new List<float>();
        for (int i = 0; i <= 8; i++) zs.Add(Lerp(rear, front, i / 8f));
        float hw = p.Width * 0.5f - 0.11f;
        AddLoft(b, zs, z => TopAt(z) - 0.012f, z => TopAt(z) + 0.01f, z => MathF.Min(hw, HalfWidthAt(z) - 0.1f),
            z => MathF.Min(hw, HalfWidthAt(z) - 0.1f) - 0.01f, 0.01f, MeshBuilder.PaintMask);
        float mid = Lerp(rear, front, 0.45f);
        float len = (front - rear) * 0.45f;
        float slope = MathF.Atan2(TopAt(mid - len * 0.5f) - TopAt(mid + len * 0.5f), len);
        var saved = b.Transform;
        b.Transform = Matrix4x4.CreateRotationX(slope) * Matrix4x4.CreateTranslation(0, TopAt(mid) + 0.01f, mid) * saved;
        if (style == CarHoodStyle.Scoop)
        {
            b.Color = MeshBuilder.PaintMask;
            b.AddRoundedBox(new Vector3(0, 0.04f, 0), new Vector3(0.52f, 0.1f, len), 0.04f);
            b.Color = Cavity;
            b.AddBox(new Vector3(0, 0.045f, len * 0.5f + 0.001f), new Vector3(0.4f, 0.06f, 0.004f));
        }
        else if (style == CarHoodStyle.Vented)
        {
            b.Color = Cavity;
            foreach (float side in new[] { -1f, 1f })
            {
                for (int k = 0; k < 4; k++)
                    b.AddBox(new Vector3(side * (0.22f + 0.09f * k), 0.008f, 0), new Vector3(0.05f, 0.01f, len * 0.8f));
            }
        }
        b.Transform = saved;
        return b.Build(def.Name + " Hood " + style);
    }

    private enum TrunkKind { Lid, Tailgate, DropGate }

    private TrunkKind Kind => p.BedFrontZ != null ? TrunkKind.DropGate
        : p.CabinRearZ - p.RearZ < 0.3f ? TrunkKind.Tailgate : TrunkKind.Lid;

    private void BuildTrunk()
    {
        Vector3 pivotPos;
        Vector3 open;
        Func<Mesh> make;
        switch (Kind)
        {
            case TrunkKind.Lid:
            {
                float front = p.CabinRearZ - 0.03f, rear = p.RearZ + 0.08f;
                pivotPos = new Vector3(0, TopAt(front) + 0.005f, front);
                open = new Vector3(60f, 0, 0);
                make = () =>
                {
                    var b = new MeshBuilder { Transform = Matrix4x4.CreateTranslation(-pivotPos) };
                    var zs = new List<float>();
                    for (int i = 0; i <= 6; i++) zs.Add(Lerp(rear, front, i / 6f));
                    AddLoft(b, zs, z => TopAt(z) - 0.012f, z => TopAt(z) + 0.01f, z => HalfWidthAt(z) - 0.11f,
                        z => HalfWidthAt(z) - 0.12f, 0.01f, MeshBuilder.PaintMask);
                    return b.Build(def.Name + " Trunk");
                };
                break;
            }
            case TrunkKind.Tailgate:
            {
                float top = TopAt(p.RearZ + 0.02f) - 0.01f, bottom = p.SillHeight + bumperHeight + 0.03f;
                float hw = p.Width * 0.5f - planRadius - 0.02f;
                pivotPos = new Vector3(0, top, p.RearZ - 0.006f);
                open = new Vector3(75f, 0, 0);
                make = () =>
                {
                    var b = new MeshBuilder { Color = MeshBuilder.PaintMask };
                    b.AddRoundedBox(new Vector3(0, -(top - bottom) * 0.5f, 0), new Vector3(hw * 2f, top - bottom, 0.02f), 0.008f);
                    b.Color = Chrome;
                    b.AddBox(new Vector3(0, -(top - bottom) * 0.3f, -0.012f), new Vector3(0.25f, 0.03f, 0.006f));
                    return b.Build(def.Name + " Tailgate");
                };
                break;
            }
            default:
            {
                float floor = BedFloor;
                float hw = p.Width * 0.5f - 0.1f;
                pivotPos = new Vector3(0, floor, p.RearZ + 0.06f);
                open = new Vector3(-88f, 0, 0);
                make = () =>
                {
                    var b = new MeshBuilder { Color = MeshBuilder.PaintMask };
                    b.AddRoundedBox(new Vector3(0, (p.BeltHeight - floor) * 0.5f, 0), new Vector3(hw * 2f, p.BeltHeight - floor - 0.01f, 0.07f), 0.02f);
                    b.Color = Trim;
                    b.AddBox(new Vector3(0, (p.BeltHeight - floor) * 0.7f, -0.037f), new Vector3(0.25f, 0.04f, 0.006f));
                    return b.Build(def.Name + " Tailgate");
                };
                break;
            }
        }
        var pivot = Child(root.Transform, "Trunk", pivotPos);
        Paint(pivot, Cached("Trunk", make));
        parts.trunk = new CarModelParts.HingedPart(pivot, open);
    }

    // ---------------------------------------------------------------- wheels

    private static readonly string[] WheelNames = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };

    private void BuildWheels()
    {
        var container = Child(root.Transform, "Wheels", Vector3.Zero);
        var wheels = new Transform[4];
        var sets = new SceneObject[def.WheelSets.Length][];
        for (int s = 0; s < sets.Length; s++) sets[s] = new SceneObject[4];
        for (int w = 0; w < 4; w++)
        {
            float x = (w % 2 == 0 ? -1f : 1f) * p.Track * 0.5f;
            float z = w < 2 ? p.FrontAxleZ : p.RearAxleZ;
            var wheel = Child(container.Transform, WheelNames[w], new Vector3(x, p.WheelRadius, z));
            wheels[w] = wheel.Transform;
            for (int s = 0; s < sets.Length; s++)
            {
                var style = def.WheelSets[s];
                var set = Child(wheel.Transform, "WheelSet_" + s, Vector3.Zero);
                Render(set, Cached("Wheel_" + style, () => WheelMesh(style)), partsMaterial);
                set.SetActive(s == 0);
                sets[s][w] = set;
            }
        }
        parts.wheels = wheels;
        parts.wheelSets = sets;
        parts.wheelStyles = def.WheelSets;
    }

    private Mesh WheelMesh(CarWheelStyle style)
    {
        float r = p.WheelRadius, w = p.WheelWidth;
        var b = new MeshBuilder();
        AddWheelModel(b, style, r, w);
        return b.Build(def.Name + " Wheel " + style);
    }

    /// <summary>
    /// A wheel rolling about X: tyre, and on both sides a nearly flush rim face (so it shows in front of the
    /// body side) with dark openings between the spokes.
    /// </summary>
    private static void AddWheelModel(MeshBuilder b, CarWheelStyle style, float r, float w)
    {
        var (rimShare, rim, spokes, spokeWidth) = style switch
        {
            CarWheelStyle.Steel => (0.6f, new Color(0.24f, 0.24f, 0.26f), 0, 0f),
            CarWheelStyle.FiveSpoke => (0.66f, new Color(0.76f, 0.78f, 0.8f), 5, 0.24f),
            CarWheelStyle.MultiSpoke => (0.68f, new Color(0.36f, 0.37f, 0.4f), 10, 0.1f),
            CarWheelStyle.DeepDish => (0.66f, Chrome, 8, 0.12f),
            CarWheelStyle.Offroad => (0.56f, new Color(0.18f, 0.18f, 0.19f), 6, 0.28f),
            _ => (0.7f, new Color(0.92f, 0.92f, 0.94f), 14, 0.07f),
        };
        float rimR = r * rimShare;
        const float dish = 0.012f;
        var axis = Matrix4x4.CreateRotationZ(-MathF.PI / 2f);
        b.Transform = axis;
        b.Color = Rubber;
        b.AddCylinder(Vector3.Zero, r, w - 0.048f, 24, caps: false);
        // Rounded shoulders between tread and sidewalls.
        b.AddCylinder(new Vector3(0, w * 0.5f - 0.012f, 0), r - 0.006f, 0.024f, 24, caps: false, topRadius: r - 0.03f);
        b.AddCylinder(new Vector3(0, -w * 0.5f + 0.012f, 0), r - 0.03f, 0.024f, 24, caps: false, topRadius: r - 0.006f);
        foreach (float side in new[] { -1f, 1f })
        {
            float outer = side * (w * 0.5f);
            b.Color = Rubber;
            b.AddRing(new Vector3(0, outer, 0), rimR, r - 0.03f, 24, facingUp: side > 0);
            float face = side * (w * 0.5f - dish);
            bool spoked = spokes > 0;
            b.Color = spoked ? new Color(0.07f, 0.07f, 0.08f) : rim;
            b.AddRing(new Vector3(0, face, 0), 0f, rimR, 24, facingUp: side > 0);
            b.Color = rim;
            float lipInner = style == CarWheelStyle.DeepDish ? rimR * 0.74f : rimR * 0.88f;
            b.AddRing(new Vector3(0, face + side * 0.006f, 0), lipInner, rimR, 24, facingUp: side > 0);
            b.AddCylinder(new Vector3(0, face + side * 0.008f, 0), rimR * (spoked ? 0.22f : 0.36f), 0.016f, 14);
            if (style == CarWheelStyle.Steel)
            {
                b.Color = Chrome;
                b.AddCylinder(new Vector3(0, face + side * 0.014f, 0), rimR * 0.3f, 0.012f, 14);
                b.Color = new Color(0.08f, 0.08f, 0.09f);
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.Tau / 8f;
                    b.AddCylinder(new Vector3(MathF.Cos(a) * rimR * 0.62f, face + side * 0.001f, MathF.Sin(a) * rimR * 0.62f), rimR * 0.09f, 0.004f, 8);
                }
            }
            b.Transform = Matrix4x4.Identity;
            b.Color = rim;
            for (int k = 0; k < spokes; k++)
            {
                float a = k * MathF.Tau / spokes;
                // Turbine blades lean, the others run straight out.
                float lean = style == CarWheelStyle.Turbine ? 0.35f : 0f;
                Spoke(b, side * (w * 0.5f - dish) + side * 0.006f, a, a + lean, rimR * 0.2f, rimR * 0.92f, rimR * spokeWidth, 0.012f);
            }
            b.Transform = axis;
        }
        if (style == CarWheelStyle.Offroad)
        {
            b.Color = Rubber;
            const int blocks = 20;
            for (int k = 0; k < blocks; k++)
            {
                b.Transform = Matrix4x4.CreateRotationX(k * MathF.Tau / blocks);
                b.AddBox(new Vector3((k % 2 == 0 ? 0.22f : -0.22f) * w, r + 0.006f, 0), new Vector3(w * 0.5f, 0.024f, r * 0.2f));
            }
        }
        b.ResetTransform();
    }

    private static void Spoke(MeshBuilder b, float x, float angleIn, float angleOut, float from, float to, float width, float thickness)
    {
        var a = new Vector3(x, MathF.Cos(angleIn) * from, MathF.Sin(angleIn) * from);
        var c = new Vector3(x, MathF.Cos(angleOut) * to, MathF.Sin(angleOut) * to);
        var radial = c - a;
        float len = radial.Length();
        var zAxis = radial / len;
        var xAxis = Vector3.UnitX;
        var yAxis = Vector3.Normalize(Vector3.Cross(zAxis, xAxis));
        var mid = (a + c) * 0.5f;
        var m = new Matrix4x4(
            xAxis.X, xAxis.Y, xAxis.Z, 0,
            yAxis.X, yAxis.Y, yAxis.Z, 0,
            zAxis.X, zAxis.Y, zAxis.Z, 0,
            mid.X, mid.Y, mid.Z, 1);
        var saved = b.Transform;
        b.Transform = m;
        b.AddBox(Vector3.Zero, new Vector3(thickness, width, len));
        b.Transform = saved;
    }

    // ---------------------------------------------------------------- lights

    private void BuildLights()
    {
        var lights = Child(root.Transform, "Lights", Vector3.Zero);
        var lamps = Lamps().ToList();

        var front = Child(lights.Transform, "FrontLights", Vector3.Zero);
        Render(front, Cached("HeadGlow", () => GlowMesh(lamps.Where(l => l.Kind == "head"), 0.012f)), headGlow);
        foreach (var lamp in lamps.Where(l => l.Kind == "head"))
        {
            var beam = Child(front.Transform, lamp.Side < 0 ? "BeamL" : "BeamR", lamp.Center + new Vector3(0, 0, 0.05f), new Vector3(6f, 0, 0));
            beam.AddComponent<Light>(l =>
            {
                l.Type = LightType.Spot;
                l.Color = new Color(1f, 0.95f, 0.82f);
                l.Intensity = 2f;
                l.Range = 40f;
                l.SpotAngle = 55f;
            });
        }
        front.SetActive(false);
        parts.frontLights = front;

        var stop = Child(lights.Transform, "StopLight", Vector3.Zero);
        Render(stop, Cached("StopGlow", () => GlowMesh(lamps.Where(l => l.Kind == "brake"), 0.01f)), stopGlow);
        Child(stop.Transform, "Light", new Vector3(0, p.TailHeight - 0.2f, p.RearZ - 0.3f)).AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.1f, 0.05f);
            l.Intensity = 1f;
            l.Range = 4f;
        });
        stop.SetActive(false);
        parts.stopLight = stop;

        parts.leftLight = TurnSignal(lights.Transform, "LeftLight", -1f, lamps);
        parts.rightLight = TurnSignal(lights.Transform, "RightLight", 1f, lamps);
    }

    private SceneObject TurnSignal(Transform parent, string name, float side, List<Lamp> lamps)
    {
        var obj = Child(parent, name, Vector3.Zero);
        var light = obj.AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.55f, 0.05f);
            l.Intensity = 1f;
            l.Range = 3.5f;
        });
        var glowObj = Child(obj.Transform, "Lenses", Vector3.Zero);
        var lens = Render(glowObj, Cached(name + "Glow",
            () => GlowMesh(lamps.Where(l => l.Side == side && (l.Kind == "turn" || l.Kind == "rearturn")), 0.01f)), turnGlow);
        obj.AddComponent<LampGlow>(g =>
        {
            g.lamp = light;
            g.lenses = new[] { lens };
        });
        obj.SetActive(false);
        return obj;
    }

    private static Mesh GlowMesh(IEnumerable<Lamp> lamps, float grow)
    {
        var b = new MeshBuilder();
        foreach (var lamp in lamps) b.AddRoundedBox(lamp.Center, lamp.Size + new Vector3(grow, grow, grow), 0.02f);
        return b.Build("Lamp Glow");
    }

    // ---------------------------------------------------------------- plates

    private void BuildPlates()
    {
        var plates = Child(root.Transform, "Plates", Vector3.Zero);
        float y = p.SillHeight + bumperHeight * 0.5f;
        var list = new List<WorldText>();
        foreach (bool front in new[] { true, false })
        {
            float z = front ? p.FrontZ + 0.04f + 0.006f : p.RearZ - 0.04f - 0.006f;
            var plate = Child(plates.Transform, front ? "PlateFront" : "PlateBack", new Vector3(0, y, z), front ? new Vector3(0, 180f, 0) : (Vector3?)null);
            Render(plate, Cached("Plate", () =>
            {
                var b = new MeshBuilder { Color = Trim };
                b.AddBox(new Vector3(0, 0, 0.004f), new Vector3(0.54f, MathF.Min(0.13f, bumperHeight * 0.85f), 0.008f));
                b.Color = PlateWhite;
                b.AddBox(new Vector3(0, 0, -0.001f), new Vector3(0.52f, MathF.Min(0.115f, bumperHeight * 0.75f), 0.004f));
                return b.Build("Plate");
            }), partsMaterial);
            var text = Child(plate.Transform, "Number", new Vector3(0, 0, -0.005f)).AddComponent<WorldText>(t =>
            {
                t.Text = def.DefaultPlate;
                t.CharacterSize = MathF.Min(0.085f, bumperHeight * 0.55f);
                t.Color = new Color(0.08f, 0.1f, 0.22f);
            });
            list.Add(text);
        }
        parts.plates = list.ToArray();
    }

    // ---------------------------------------------------------------- roof: siren, taxi sign

    private float RoofMidZ => (p.RoofFrontZ + (p.CargoFrontZ != null ? p.CabinRearZ : p.RoofRearZ)) * 0.5f;

    private float RoofSignZ => p.CargoFrontZ != null ? p.RoofFrontZ - 0.4f : (p.RoofFrontZ + p.RoofRearZ) * 0.5f;

    private void BuildRoofEquipment()
    {
        var roof = Child(root.Transform, "Roof", new Vector3(0, p.RoofHeight + 0.03f, RoofSignZ));
        if (def.HasSirenBar)
        {
            var bar = Child(roof.Transform, "SirenBar", Vector3.Zero);
            float len = MathF.Min(1.25f, p.Width - 2f * p.RoofInset - 0.05f);
            Render(bar, Cached("SirenBar", () =>
            {
                var b = new MeshBuilder { Color = Trim };
                b.AddRoundedBox(new Vector3(0, 0.03f, 0), new Vector3(len, 0.06f, 0.26f), 0.02f);
                b.Color = new Color(0.45f, 0.05f, 0.06f);
                b.AddRoundedBox(new Vector3(-len * 0.26f, 0.095f, 0), new Vector3(len * 0.46f, 0.08f, 0.22f), 0.035f);
                b.Color = new Color(0.06f, 0.12f, 0.45f);
                b.AddRoundedBox(new Vector3(len * 0.26f, 0.095f, 0), new Vector3(len * 0.46f, 0.08f, 0.22f), 0.035f);
                b.Color = Chrome;
                b.AddBox(new Vector3(0, 0.095f, 0), new Vector3(0.06f, 0.07f, 0.2f));
                return b.Build("Siren Bar");
            }), partsMaterial);
            parts.sirenBar = bar;
            // The flashing lens over the whole bar (the Blinker swaps its material), and two halves that can alternate.
            var siren = Child(bar.Transform, "Siren", Vector3.Zero);
            Render(siren, Cached("SirenFlash", () =>
            {
                var b = new MeshBuilder { Color = new Color(1f, 0.15f, 0.12f) };
                b.AddRoundedBox(new Vector3(-len * 0.26f, 0.095f, 0), new Vector3(len * 0.47f, 0.09f, 0.23f), 0.035f);
                b.Color = new Color(0.15f, 0.3f, 1f);
                b.AddRoundedBox(new Vector3(len * 0.26f, 0.095f, 0), new Vector3(len * 0.47f, 0.09f, 0.23f), 0.035f);
                return b.Build("Siren Flash");
            }), partsMaterial);
            Child(siren.Transform, "Light", new Vector3(0, 0.2f, 0)).AddComponent<Light>(l =>
            {
                l.Color = new Color(0.6f, 0.5f, 1f);
                l.Intensity = 0f;
                l.Range = 12f;
            });
            parts.sirenLeft = SirenHalf(siren.Transform, "SirenLeft", -1f, len, sirenRedGlow);
            parts.sirenRight = SirenHalf(siren.Transform, "SirenRight", 1f, len, sirenBlueGlow);
            parts.sirenPlaces = new[]
            {
                Child(bar.Transform, "SirenPlace1", Vector3.Zero).Transform,
                Child(bar.Transform, "SirenPlace2", Vector3.Zero).Transform,
            };
            siren.SetActive(false);
            parts.siren = siren;
        }
        else
        {
            // A magnetic beacon, shown when the car picks up a siren; its own renderer is the flashing dome.
            float x = -SeatX;
            var siren = Child(roof.Transform, "Siren", new Vector3(x, 0, 0));
            Render(siren, Cached("BeaconDome", () => new MeshBuilder()
                .AddCylinder(new Vector3(0, 0.09f, 0), 0.07f, 0.12f, 16, topRadius: 0.05f).Build("Beacon Dome")), partsMaterial);
            Render(Child(siren.Transform, "Base", Vector3.Zero), Cached("BeaconBase", () => new MeshBuilder { Color = Trim }
                .AddCylinder(new Vector3(0, 0.015f, 0), 0.085f, 0.03f, 16).Build("Beacon Base")), partsMaterial);
            Child(siren.Transform, "Light", new Vector3(0, 0.1f, 0)).AddComponent<Light>(l =>
            {
                l.Color = new Color(0.2f, 0.35f, 1f);
                l.Intensity = 0f;
                l.Range = 8f;
            });
            parts.sirenPlaces = new[]
            {
                Child(roof.Transform, "SirenPlace1", new Vector3(x, 0, 0)).Transform,
                Child(roof.Transform, "SirenPlace2", new Vector3(-x, 0, 0)).Transform,
            };
            siren.SetActive(false);
            parts.siren = siren;
        }

        if (def.HasTaxiSign)
        {
            var sign = Child(roof.Transform, "TaxiSign", Vector3.Zero);
            Render(sign, Cached("TaxiSign", () =>
            {
                var b = new MeshBuilder { Color = Trim };
                b.AddBox(new Vector3(0, 0.015f, 0), new Vector3(0.5f, 0.03f, 0.18f));
                b.Color = new Color(1f, 0.95f, 0.75f);
                b.AddRoundedBox(new Vector3(0, 0.12f, 0), new Vector3(0.58f, 0.18f, 0.16f), 0.05f);
                return b.Build("Taxi Sign");
            }), signGlow);
            foreach (bool front in new[] { true, false })
            {
                Child(sign.Transform, front ? "TextFront" : "TextBack", new Vector3(0, 0.12f, front ? 0.085f : -0.085f), front ? new Vector3(0, 180f, 0) : (Vector3?)null)
                    .AddComponent<WorldText>(t =>
                    {
                        t.Text = "TAXI";
                        t.CharacterSize = 0.12f;
                        t.Color = new Color(0.08f, 0.08f, 0.08f);
                    });
            }
            parts.taxiSign = sign;
        }
    }

    private SceneObject SirenHalf(Transform parent, string name, float side, float len, Material glow)
    {
        var half = Child(parent, name, new Vector3(side * len * 0.26f, 0.095f, 0));
        Render(half, Cached(name, () => new MeshBuilder().AddRoundedBox(Vector3.Zero, new Vector3(len * 0.47f, 0.09f, 0.23f), 0.035f).Build(name)), glow);
        Child(half.Transform, "Light", new Vector3(0, 0.05f, 0)).AddComponent<Light>(l =>
        {
            l.Color = glow.Color;
            l.Intensity = 3f;
            l.Range = 12f;
        });
        half.SetActive(false);
        return half;
    }

    // ---------------------------------------------------------------- tuning variants

    private void BuildSpoilers()
    {
        bool onLid = Kind == TrunkKind.Lid;
        Transform parent;
        Vector3 mount;
        if (onLid)
        {
            float z = p.RearZ + 0.16f;
            parent = parts.trunk!.pivot.Transform;
            mount = new Vector3(0, TopAt(z) + 0.005f, z) - parent.LocalPosition;
        }
        else if (p.BedFrontZ != null)
        {
            parent = root.Transform;
            mount = new Vector3(0, p.BeltHeight, p.RearZ + 0.12f);
        }
        else
        {
            parent = root.Transform;
            float rear = p.CargoFrontZ != null ? p.CabinRearZ : p.RoofRearZ;
            mount = new Vector3(0, p.RoofHeight + 0.02f, rear + 0.02f);
        }
        var container = Child(parent, "Spoilers", mount);
        var list = new List<SceneObject>();
        for (int i = 0; i < def.Spoilers.Length; i++)
        {
            var style = def.Spoilers[i];
            var obj = Child(container.Transform, "Spoiler_" + i, Vector3.Zero);
            Paint(obj, Cached("Spoiler_" + style, () => SpoilerMesh(style, onLid || p.BedFrontZ != null)));
            obj.SetActive(false);
            list.Add(obj);
        }
        parts.spoilers = list.ToArray();
        parts.spoilerStyles = def.Spoilers;
    }

    private Mesh SpoilerMesh(CarSpoilerStyle style, bool onDeck)
    {
        var b = new MeshBuilder { Color = MeshBuilder.PaintMask };
        float width = onDeck ? p.Width - 0.3f : p.Width - 2f * p.RoofInset;
        switch (style)
        {
            case CarSpoilerStyle.Lip when onDeck:
                SideProfile(b, new[] { new Vector2(0.08f, 0), new Vector2(-0.1f, 0), new Vector2(-0.12f, 0.05f) }, width, 0);
                break;
            case CarSpoilerStyle.Lip:
                SideProfile(b, new[] { new Vector2(0.05f, -0.02f), new Vector2(0.05f, 0.025f), new Vector2(-0.22f, -0.02f), new Vector2(-0.22f, -0.05f) }, width, 0);
                break;
            case CarSpoilerStyle.Ducktail:
                SideProfile(b, new[] { new Vector2(0.28f, 0), new Vector2(-0.1f, 0), new Vector2(-0.13f, onDeck ? 0.12f : 0.06f), new Vector2(-0.06f, 0.1f) }, width, 0);
                break;
            default:
            {
                bool high = style == CarSpoilerStyle.HighWing;
                float strut = onDeck ? (high ? 0.36f : 0.18f) : (high ? 0.14f : 0.07f);
                float board = high ? 0.34f : 0.27f;
                float span = onDeck ? p.Width - 0.16f : width + 0.08f;
                b.Color = Trim;
                foreach (float side in new[] { -1f, 1f })
                {
                    b.AddBox(new Vector3(side * span * 0.3f, strut * 0.5f, -0.02f), new Vector3(0.035f, strut, 0.12f));
                }
                b.Color = MeshBuilder.PaintMask;
                var saved = b.Transform;
                b.Transform = Matrix4x4.CreateRotationX(0.12f) * Matrix4x4.CreateTranslation(0, strut + 0.02f, -0.04f);
                b.AddRoundedBox(Vector3.Zero, new Vector3(span, 0.035f, board), 0.016f);
                b.Transform = saved;
                foreach (float side in new[] { -1f, 1f })
                    b.AddRoundedBox(new Vector3(side * span * 0.5f, strut + 0.03f, -0.04f), new Vector3(0.02f, 0.14f, board + 0.04f), 0.008f);
                break;
            }
        }
        return b.Build(def.Name + " Spoiler " + style);
    }

    private void BuildExtras()
    {
        var container = Child(root.Transform, "Extras", Vector3.Zero);
        var list = new List<SceneObject>();
        foreach (var extra in def.Extras)
        {
            var obj = Child(container.Transform, extra.ToString(), Vector3.Zero);
            var mesh = Cached("Extra_" + extra, () => ExtraMesh(extra));
            if (extra == CarExtra.SideSkirts) Paint(obj, mesh);
            else Render(obj, mesh, partsMaterial);
            obj.SetActive(false);
            list.Add(obj);
        }
        parts.extras = list.ToArray();
        parts.extraKinds = def.Extras;
    }

    private Mesh ExtraMesh(CarExtra extra)
    {
        var b = new MeshBuilder { Color = new Color(0.15f, 0.15f, 0.16f) };
        float roofRear = (p.CargoFrontZ != null ? p.CabinRearZ : p.RoofRearZ) + 0.1f, roofFront = p.RoofFrontZ - 0.05f;
        float roofHw = p.Width * 0.5f - p.RoofInset - 0.04f;
        float roofY = p.RoofHeight + 0.03f;
        switch (extra)
        {
            case CarExtra.RoofRack:
                foreach (float side in new[] { -1f, 1f })
                {
                    b.AddBox(new Vector3(side * roofHw, roofY + 0.07f, (roofRear + roofFront) * 0.5f), new Vector3(0.04f, 0.04f, roofFront - roofRear));
                    foreach (float z in new[] { roofRear + 0.05f, roofFront - 0.05f })
                        b.AddBox(new Vector3(side * roofHw, roofY + 0.03f, z), new Vector3(0.05f, 0.06f, 0.08f));
                }
                for (int k = 0; k < 3; k++)
                    b.AddBox(new Vector3(0, roofY + 0.095f, Lerp(roofRear + 0.1f, roofFront - 0.1f, k / 2f)), new Vector3(roofHw * 2f, 0.025f, 0.04f));
                break;
            case CarExtra.BullBar:
            {
                float z = p.FrontZ + 0.14f, top = p.NoseHeight + 0.02f, bottom = p.SillHeight + 0.02f;
                b.Color = Chrome;
                foreach (float side in new[] { -1f, 1f })
                {
                    Beam(b, new Vector3(side * 0.32f, bottom, z), new Vector3(side * 0.32f, top, z - 0.05f), 0.06f, 0.06f);
                    Beam(b, new Vector3(side * 0.32f, top, z - 0.05f), new Vector3(side * 0.1f, top + 0.03f, z - 0.07f), 0.05f, 0.05f);
                    Beam(b, new Vector3(side * 0.32f, bottom + 0.08f, z), new Vector3(side * 0.32f, bottom + 0.08f, z - 0.2f), 0.05f, 0.05f);
                }
                Beam(b, new Vector3(-0.1f, top + 0.03f, z - 0.07f), new Vector3(0.1f, top + 0.03f, z - 0.07f), 0.05f, 0.05f);
                Beam(b, new Vector3(-0.6f, bottom + 0.1f, z - 0.02f), new Vector3(0.6f, bottom + 0.1f, z - 0.02f), 0.06f, 0.06f);
                break;
            }
            case CarExtra.LightBar:
            {
                bool onRoof = p.RoofHeight > 1.4f;
                float y = onRoof ? roofY + 0.12f : p.SillHeight + bumperHeight * 0.5f;
                float z = onRoof ? roofFront - 0.05f : p.FrontZ + 0.07f;
                float span = onRoof ? roofHw * 2f - 0.1f : p.Width * 0.5f;
                b.AddRoundedBox(new Vector3(0, y, z), new Vector3(span, 0.08f, 0.08f), 0.02f);
                if (onRoof)
                {
                    foreach (float side in new[] { -1f, 1f })
                        b.AddBox(new Vector3(side * span * 0.4f, (y + roofY) * 0.5f, z), new Vector3(0.03f, y - roofY, 0.05f));
                }
                b.Color = new Color(0.95f, 0.95f, 0.85f);
                int lamps = onRoof ? 4 : 3;
                for (int k = 0; k < lamps; k++)
                {
                    float x = Lerp(-span * 0.38f, span * 0.38f, k / (float)(lamps - 1));
                    b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
                    b.AddCylinder(new Vector3(x, z + 0.035f, -y), 0.045f, 0.02f, 14);
                    b.ResetTransform();
                }
                break;
            }
            case CarExtra.SideSkirts:
            {
                b.Color = MeshBuilder.PaintMask;
                float z0 = p.RearAxleZ + ArchRadius + 0.03f, z1 = p.FrontAxleZ - ArchRadius - 0.03f;
                foreach (float side in new[] { -1f, 1f })
                {
                    b.AddRoundedBox(new Vector3(side * (p.Width * 0.5f + 0.005f), p.SillHeight + 0.02f, (z0 + z1) * 0.5f),
                        new Vector3(0.07f, 0.13f, z1 - z0), 0.025f);
                }
                break;
            }
        }
        return b.Build(def.Name + " " + extra);
    }

    // ---------------------------------------------------------------- steering wheel, hands, camera anchors, places

    private void BuildCabinRig()
    {
        var column = new Vector3(-SeatX, p.BeltHeight + 0.02f, FrontSeatZ + 0.42f);
        var wheel = Child(root.Transform, "SteeringWheel", column, new Vector3(22f, 0, 0));
        Render(wheel, Cached("SteeringWheel", () =>
        {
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
        parts.steeringWheel = wheel;

        var hands = Child(wheel.Transform, "Hands", Vector3.Zero);
        Render(hands, Cached("Hands", () =>
        {
            var b = new MeshBuilder { Color = Skin };
            foreach (float side in new[] { -1f, 1f })
            {
                b.AddRoundedBox(new Vector3(side * 0.165f, 0.02f, -0.02f), new Vector3(0.06f, 0.1f, 0.06f), 0.025f);
                b.Color = new Color(0.2f, 0.25f, 0.35f);
                b.AddRoundedBox(new Vector3(side * 0.19f, -0.05f, -0.14f), new Vector3(0.065f, 0.065f, 0.18f), 0.03f);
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
            b.AddRing(new Vector3(0, -0.03f, 0), 0.19f, 0.22f, 24, facingUp: false);
            b.AddRing(new Vector3(0, -0.03f, 0), 0.19f, 0.22f, 24, facingUp: true);
            return b.Build("Wheel Marker");
        }), markerGlow);
        marker.SetActive(false);
        parts.steeringWheelIndicator = marker;

        var anchors = Child(root.Transform, "CameraAnchors", Vector3.Zero);
        float eyes = MathF.Min(SeatTop + 0.6f, p.RoofHeight - 0.12f);
        parts.driverView = Child(anchors.Transform, "DriverView", new Vector3(-SeatX, eyes, FrontSeatZ - 0.08f)).Transform;
        float backZ = HasRearSeats ? MathF.Max(p.CabinRearZ + 0.2f, FrontSeatZ - 1.1f) : FrontSeatZ - 0.35f;
        parts.interiorView = Child(anchors.Transform, "InteriorView", new Vector3(0, MathF.Min(eyes + 0.05f, p.RoofHeight - 0.1f), backZ)).Transform;
        float hz = Lerp(HoodRear, HoodFront, 0.2f);
        parts.hoodView = Child(anchors.Transform, "HoodView", new Vector3(0, TopAt(hz) + 0.28f, hz)).Transform;

        // Fuel cap behind the driver's side rear wheel; the nozzle point just outside it.
        float capZ = MathF.Max(p.RearZ + 0.3f, p.RearAxleZ - ArchRadius - 0.16f);
        float capY = MathF.Min(p.BeltHeight, TopAt(capZ)) - 0.16f;
        float capX = -(HalfWidthAt(capZ) + (HasFenders ? p.ArchFlare : 0f) + 0.006f);
        var cap = Child(root.Transform, "GasTank", new Vector3(capX, capY, capZ + 0.08f));
        Paint(cap, Cached("GasCap", () => new MeshBuilder { Color = MeshBuilder.PaintMask }
            .AddRoundedBox(new Vector3(0, 0, -0.08f), new Vector3(0.012f, 0.15f, 0.15f), 0.005f).Build("Gas Cap")));
        parts.gasTank = cap;
        parts.gasolinePoint = Child(root.Transform, "GasolinePoint", new Vector3(capX - 0.12f, capY, capZ), new Vector3(0, 90f, 0)).Transform;
    }

    private void BuildPlaces()
    {
        var places = Child(root.Transform, "Places", Vector3.Zero);
        parts.girlSitPlace = Child(places.Transform, "GirlSitPlace", new Vector3(SeatX, SeatTop, FrontSeatZ)).Transform;
        parts.playerFPSPlace = Child(places.Transform, "PlayerFPSPlace",
            new Vector3(-(p.Width * 0.5f + 0.9f), 0f, (FrontDoorFront + FrontDoorRear) * 0.5f)).Transform;
    }

    // ---------------------------------------------------------------- helpers

    private Mesh Cached(string key, Func<Mesh> make) => meshCache.GetOrAdd((def.Id, key), _ => make());

    private static SceneObject Child(Transform parent, string name, Vector3 localPosition, Vector3? localEuler = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        if (localEuler is Vector3 e) obj.Transform.LocalEulerAngles = e;
        return obj;
    }

    private static MeshRenderer Render(SceneObject obj, Mesh mesh, Material material) =>
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });

    private void Paint(SceneObject obj, Mesh mesh) => painted.Add(Render(obj, mesh, paint));

    private static Material Glow(string name, Color color)
    {
        var m = new Material(name, Material.UnlitShader) { Color = color };
        m.SetColor("_EmissionColor", new Color(color.R * 0.5f, color.G * 0.5f, color.B * 0.5f));
        return m;
    }

    private IEnumerable<float> Samples(float rear, float front, IEnumerable<float> keyZ, bool roundRear = true, bool roundFront = true, float? radius = null)
    {
        float r = radius ?? planRadius;
        var zs = new SortedSet<float> { rear, front };
        foreach (float z in keyZ)
        {
            if (z > rear + 0.02f && z < front - 0.02f) zs.Add(z);
        }
        foreach (float d in new[] { 0.015f, 0.05f, 0.1f, 0.17f, 0.25f, 0.33f })
        {
            if (d > r + 0.01f) break;
            if (roundFront) zs.Add(front - d);
            if (roundRear) zs.Add(rear + d);
        }
        return zs;
    }

    private static void AddLoft(MeshBuilder b, IEnumerable<float> zs, Func<float, float> bottom, Func<float, float> top,
        Func<float, float> halfWidthBottom, Func<float, float> halfWidthTop, float radius, Color color)
    {
        var slices = zs.Distinct().Select(z => new LoftSlice(z, bottom(z), MathF.Max(top(z), bottom(z) + 0.002f),
            MathF.Max(0.01f, halfWidthBottom(z)), MathF.Max(0.01f, halfWidthTop(z)), radius));
        b.AddMesh(Loft.Build(slices, color), Matrix4x4.Identity);
    }

    /// <summary>An outline in the car's side plane (z, y) extruded across the car, centred at x.</summary>
    private static void SideProfile(MeshBuilder b, IReadOnlyList<Vector2> zy, float width, float x)
    {
        var saved = b.Transform;
        // Turning +90° about Y makes the outline's x run along −Z and the extrusion along +X.
        b.Transform = Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0, 90f, 0)) * Matrix4x4.CreateTranslation(x, 0, 0) * saved;
        b.AddExtrusion(zy.Select(v => new Vector2(-v.X, v.Y)).ToList(), width);
        b.Transform = saved;
    }

    /// <summary>A box from a to b, <paramref name="width"/> across and <paramref name="depth"/> deep.</summary>
    private static void Beam(MeshBuilder b, Vector3 a, Vector3 c, float width, float depth)
    {
        var dir = c - a;
        float len = dir.Length();
        if (len < 1e-4f) return;
        var zAxis = dir / len;
        var up = MathF.Abs(zAxis.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY;
        var xAxis = Vector3.Normalize(Vector3.Cross(up, zAxis));
        var yAxis = Vector3.Cross(zAxis, xAxis);
        var m = new Matrix4x4(
            xAxis.X, xAxis.Y, xAxis.Z, 0,
            yAxis.X, yAxis.Y, yAxis.Z, 0,
            zAxis.X, zAxis.Y, zAxis.Z, 0,
            (a.X + c.X) * 0.5f, (a.Y + c.Y) * 0.5f, (a.Z + c.Z) * 0.5f, 1);
        var saved = b.Transform;
        b.Transform = m * saved;
        b.AddBox(Vector3.Zero, new Vector3(depth, width, len));
        b.Transform = saved;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / MathF.Max(1e-5f, edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
