/*
 * Shapes a car's outer shell from its measurements, with x across the car, y up and z running
 * forwards to the nose. Small profile functions give the height and half width of the body and
 * cabin at any z, and BodyMesh turns them into cross-section slices that AddLoft joins into
 * solids. BodyMesh then adds pillars, bumpers, grille, wheel wells and fenders to the same
 * MeshBuilder. That builder's Color and Transform are shared state: the colour is set before the
 * shapes that rely on it, and a helper that moves the transform puts the old one back. The seat
 * and arch properties derive further positions from the same measurements.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Cars;

public sealed partial class CarModelBuilder
{
    // ---------------------------------------------------------------- profile of the body

    /// <summary>Top of the body at z: the hood slopes to the nose, the deck to the tail, and both ends round off.</summary>
    private float TopAt(float z)
    {
        float top;
        if (z >= p.CabinFrontZ)
        {
            // The floor of 1 cm keeps the division finite when the cabin's front edge lies at the
            // nose.
            float t = (z - p.CabinFrontZ) / MathF.Max(0.01f, p.FrontZ - p.CabinFrontZ);
            // The exponent holds the hood up near the cabin and steepens it towards the nose:
            // halfway along, 0.5^1.25 is 0.42, so only 42% of the drop has happened.
            top = Lerp(p.BeltHeight, p.NoseHeight, MathF.Pow(Math.Clamp(t, 0f, 1f), 1.25f));
        }
        else if (z <= p.CabinRearZ)
        {
            float t = (p.CabinRearZ - z) / MathF.Max(0.01f, p.CabinRearZ - p.RearZ);
            top = Lerp(p.BeltHeight, p.TailHeight, Math.Clamp(t, 0f, 1f));
        }
        else top = p.BeltHeight;
        // At the very end the distance is 0 and the whole lipRadius comes off; from lipRadius
        // inwards nothing does.
        return top - Round(lipRadius, EndDistance(z));
    }

    private float BottomAt(float z)
    {
        // The underside sweeps up towards both ends: 5 cm above the sill at the nose or tail,
        // falling evenly to sill height 45 cm further in.
        float d = EndDistance(z);
        return p.SillHeight + 0.05f * (1f - Math.Clamp(d / 0.45f, 0f, 1f));
    }

    /// <summary>Half width of the body at z: full between the ends, rounded off in plan towards nose and tail.</summary>
    private float HalfWidthAt(float z) => p.Width * 0.5f - Round(planRadius, EndDistance(z));

    /// <summary>
    /// Distance to the nearer end, held at 0 beyond nose and tail, so a z outside the body is
    /// rounded like the end itself.
    /// </summary>
    private float EndDistance(float z) => MathF.Max(0f, MathF.Min(p.FrontZ - z, z - p.RearZ));

    /// <summary>How far a quarter circle of radius r stands back from its tangent, d from its end.</summary>
    private static float Round(float r, float d)
    {
        if (d >= r) return 0f;
        // With r = 0.1 and d = 0.02, k is 0.08, the root is 0.06 and the surface stands back 0.04.
        // At d = 0 it stands back the full r.
        float k = r - d;
        return r - MathF.Sqrt(MathF.Max(0f, r * r - k * k));
    }

    /// <summary>Distance from the nose (or tail) to the body surface at lateral offset x.</summary>
    private float EndSetback(float x)
    {
        float flat = p.Width * 0.5f - planRadius;
        // This is HalfWidthAt turned round: it solves the same corner circle for z instead of x.
        // The middle of the nose is flat and gives 0; only the outer planRadius on each side
        // curves back.
        float over = MathF.Abs(x) - flat;
        if (over <= 0f) return 0f;
        // Capped so that an x beyond the body's side gives the full planRadius and no negative
        // root.
        over = MathF.Min(over, planRadius);
        return planRadius - MathF.Sqrt(MathF.Max(0f, planRadius * planRadius - over * over));
    }

    private float GlassTopAt(float z)
    {
        float belt = p.BeltHeight, roof = p.RoofHeight;
        // The windscreen is a straight line from the roof's front edge down to the belt at the
        // cabin's front. Lerp does not clamp, so a z ahead of the cabin gives a height that
        // carries on down below the belt.
        if (z > p.RoofFrontZ) return Lerp(roof, belt, (z - p.RoofFrontZ) / MathF.Max(0.01f, p.CabinFrontZ - p.RoofFrontZ));
        if (z < p.RoofRearZ) return Lerp(roof, belt, (p.RoofRearZ - z) / MathF.Max(0.01f, p.RoofRearZ - p.CabinRearZ));
        return roof;
    }

    /// <summary>Half width of the cabin at a height: it narrows from the belt line to the roof.</summary>
    private float CabinHalfWidth(float z, float y)
    {
        // The belt width follows the body's plan rounding, so that the Min below keeps a cabin
        // that reaches near the nose or tail from overhanging the narrowed body.
        float belt = HalfWidthAt(z) - p.CabinInset;
        float roof = p.Width * 0.5f - p.RoofInset;
        // Heights below the belt count as the belt and heights above the roof as the roof, so
        // callers may pass a y slightly outside the cabin.
        float t = Math.Clamp((y - p.BeltHeight) / MathF.Max(0.01f, p.RoofHeight - p.BeltHeight), 0f, 1f);
        return MathF.Min(belt, Lerp(p.Width * 0.5f - p.CabinInset, roof, t));
    }

    /// <summary>
    /// The seat sits behind both the roof's front edge (30 cm) and the windscreen's foot (75 cm),
    /// whichever puts it further back. The outer Max wins on a short cabin and keeps it 35 cm ahead
    /// of the cabin's rear.
    /// </summary>
    private float FrontSeatZ => MathF.Max(p.CabinRearZ + 0.35f, MathF.Min(p.RoofFrontZ - 0.3f, p.CabinFrontZ - 0.75f));

    private float SeatX => 0.2f * p.Width;

    /// <summary>
    /// Normally 42 cm below the belt line, but at least 24 cm above the sill on a shallow body.
    /// </summary>
    private float SeatTop => MathF.Max(p.SillHeight + 0.24f, p.BeltHeight - 0.42f);

    /// <summary>
    /// More than one door per side settles it. Otherwise the car needs neither cargo box nor bed,
    /// and over 55 cm between the front seat and the roof's rear edge.
    /// </summary>
    private bool HasRearSeats => p.DoorsPerSide > 1 || (p.CargoFrontZ == null && p.BedFrontZ == null && FrontSeatZ - p.RoofRearZ > 0.55f);

    private float ArchRadius => p.WheelRadius + 0.04f;

    private float TyreOuterX => p.Track * 0.5f + p.WheelWidth * 0.5f;

    // ---------------------------------------------------------------- body

    private Mesh BodyMesh()
    {
        var b = new MeshBuilder();
        // The profile functions are read only at slice positions, so the places where the shape
        // bends must be among them; otherwise the surface would cut straight across the bend.
        var keyZ = new List<float> { p.FrontAxleZ, p.RearAxleZ, p.CabinFrontZ, p.CabinRearZ, p.RoofFrontZ, p.RoofRearZ };
        for (float z = p.RearZ; z < p.FrontZ; z += 0.35f) keyZ.Add(z);

        // Lower body; a pickup's is full height only in front of its bed.
        float bodyRear = p.BedFrontZ ?? p.RearZ;
        // A pickup's cab ends in a plain joint at the bed, so it gets no extra slices for rounding
        // there.
        AddLoft(b, Samples(bodyRear, p.FrontZ, keyZ, roundRear: p.BedFrontZ == null), z => BottomAt(z), z => TopAt(z),
            z => HalfWidthAt(z), z => HalfWidthAt(z) - 0.015f, 0.09f, MeshBuilder.PaintMask);
        if (p.BedFrontZ is float bed)
        {
            float floor = BedFloor;
            // Runs 2 cm into the cab's body so that no gap opens at the joint.
            AddLoft(b, Samples(p.RearZ, bed + 0.02f, keyZ, roundFront: false), z => BottomAt(z), _ => floor,
                z => HalfWidthAt(z), z => HalfWidthAt(z) - 0.01f, 0.06f, MeshBuilder.PaintMask);
            b.Color = MeshBuilder.PaintMask;
            foreach (float side in new[] { -1f, 1f })
            {
                // The wall's top is level with the belt and its foot sinks 2 cm below the bed
                // floor; its outer face lies on the body's full width.
                b.AddRoundedBox(new Vector3(side * (p.Width * 0.5f - 0.05f), (floor + p.BeltHeight) * 0.5f - 0.01f, (bed + p.RearZ + 0.05f) * 0.5f),
                    new Vector3(0.1f, p.BeltHeight - floor + 0.02f, bed - p.RearZ - 0.05f), 0.035f);
            }
            b.Color = new Color(0.1f, 0.1f, 0.11f);
            // The dark liner is 20 cm narrower than the body, which is just the space between the
            // two 10 cm walls.
            b.AddBox(new Vector3(0, floor + 0.005f, (bed + p.RearZ) * 0.5f), new Vector3(p.Width - 0.2f, 0.01f, bed - p.RearZ - 0.1f));
        }

        // Greenhouse: painted roof and pillars around the glass; a van's cargo box is closed.
        if (p.CargoFrontZ is float cargo)
        {
            // Starts 5 cm below the belt so that the box is sunk into the lower body.
            AddLoft(b, Samples(p.CabinRearZ, cargo, keyZ, roundFront: false, radius: 0.14f), _ => p.BeltHeight - 0.05f, _ => p.RoofHeight,
                z => CabinHalfWidth(z, p.BeltHeight), z => CabinHalfWidth(z, p.RoofHeight), 0.1f, MeshBuilder.PaintMask);
        }
        // With a cargo box the roof skin has to run on over it to the back of the cabin.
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
        // Stays 12 cm inside the flat middle of the nose, where the end does not curve back from
        // the grille; a very round nose still gets a grille 30 cm wide.
        float grilleHalf = MathF.Max(0.15f, p.Width * 0.5f - planRadius - 0.12f);
        b.Color = Trim;
        // The panel covers from 13% to 63% of the height between bumper and nose lip, and its face
        // stands 8 mm ahead of the nose.
        b.AddRoundedBox(new Vector3(0, faceBottom + (faceTop - faceBottom) * 0.38f, p.FrontZ - 0.012f),
            new Vector3(grilleHalf * 2f, (faceTop - faceBottom) * 0.5f, 0.04f), 0.015f);
        // AddWheelWell takes no colour, so the dark one must be set before the loop.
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
        // Both ends stop 1 cm short of their nominal heights, which buries them in the body below
        // and in the roof slab above.
        float belt = p.BeltHeight - 0.01f, roof = p.RoofHeight - 0.01f;
        float glassFront = p.CabinFrontZ, glassRear = p.CargoFrontZ ?? p.CabinRearZ;
        foreach (float side in new[] { -1f, 1f })
        {
            b.Color = MeshBuilder.PaintMask;
            // A pillars along the windscreen, C pillars along the rear glass: strips with level ends.
            SidePanel(b, side, (glassFront - 0.09f, belt), (glassFront + 0.01f, belt), (p.RoofFrontZ + 0.06f, roof), (p.RoofFrontZ - 0.02f, roof));
            if (p.CargoFrontZ == null)
            {
                // Only a car with one door per side and a lid trunk gets the broad rear pillar.
                float wide = p.DoorsPerSide > 1 || Kind != TrunkKind.Lid ? 0.12f : 0.2f;
                SidePanel(b, side, (glassRear - 0.01f, belt), (glassRear + wide + 0.08f, belt), (p.RoofRearZ + wide, roof), (p.RoofRearZ - 0.04f, roof));
            }
            else SidePanel(b, side, (glassRear - 0.02f, belt), (glassRear + 0.1f, belt), (glassRear + 0.1f, roof), (glassRear - 0.02f, roof));
            // B pillar at the front door's rear edge, and a further one on long cabins.
            float bz = FrontDoorRear;
            // Left out where it would crowd the rear pillar or the windscreen pillar.
            if (bz > glassRear + 0.2f && bz < p.RoofFrontZ - 0.1f)
                SidePanel(b, side, (bz - 0.05f, belt), (bz + 0.04f, belt), (bz + 0.04f, roof), (bz - 0.05f, roof));
            float dz = RearDoorRear - 0.04f;
            // Needs a roof that reaches almost to the cabin's rear, as a full-height strip under a
            // long sloping rear window would stand above the glass.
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
        // The outer face stands 12 mm proud of the cabin side and the inner one lies 18 mm within
        // it, so the panel cannot flicker against the surface.
        const float outward = 0.012f, thickness = 0.03f;
        var corners = new[] { rb, fb, ft, rt };
        // Each corner takes the cabin's width at its own height, so the panel leans in with the
        // cabin side.
        Vector3 At((float z, float y) c, float o) => new(side * (CabinHalfWidth(c.z, c.y) + o), c.y, c.z);
        var outer = corners.Select(c => At(c, outward)).ToArray();
        var inner = corners.Select(c => At(c, outward - thickness)).ToArray();
        // The mean of all eight corners lies inside the panel and tells Quad which way is out.
        // Mirroring to the other side reverses the corner order, so a fixed order would turn one
        // side's faces inwards.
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
        // If the normal of a, c1, c2 points towards the inside point, the corners are passed in
        // reverse order.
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
        // A larger corner radius than the body's, as the bumper wraps around it 4 cm further out.
        float r = planRadius + 0.03f;
        var zs = new List<float> { z0, z1 };
        foreach (float d in new[] { 0.015f, 0.05f, 0.1f, 0.17f, 0.25f })
            zs.Add(front ? end - d : end + d);
        float hw = p.Width * 0.5f + 0.015f;
        // The rounding is measured from the bumper's own end. EndDistance would give 0 for the
        // part that sticks out past the body.
        AddLoft(b, zs, _ => bottom, _ => top, z => hw - Round(r, front ? end - z : z - end),
            z => hw - 0.01f - Round(r, front ? end - z : z - end), 0.04f, Trim);
    }

    private void AddWheelWell(MeshBuilder b, float axle, float side)
    {
        float r = p.WheelRadius, R = ArchRadius;
        float cut = p.SillHeight - 0.03f;
        // The angle at which the arch circle, centred on the wheel, meets the cut 3 cm below the
        // sill. With r = 0.32, R = 0.36 and a sill of 0.25 it is asin(-0.10 / 0.36), about -16°,
        // so the arc runs from -16° to 196°. The clamp avoids NaN when the cut misses the circle.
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
        // Half the depth is taken off so that the outer side lands on face and the well reaches 18
        // cm inwards from there.
        SideProfile(b, outline, depth, side * (face - depth * 0.5f));
    }

    /// <summary>
    /// These classes get plastic flares in place of painted fenders.
    /// </summary>
    private bool HasCladding => def.Class is CarClass.Suv or CarClass.Pickup;

    /// <summary>Wheels that would stand above the hood, or flared arches on a road car, get painted fenders.</summary>
    private bool HasFenders => NeedsFender(p.FrontAxleZ) || NeedsFender(p.RearAxleZ) || (p.ArchFlare >= 0.045f && !HasCladding);

    private bool NeedsFender(float axle)
    {
        // The top of the arch plus 3 cm: the wheel's centre stands one wheel radius above the
        // ground. A radius of 0.33 gives 0.73, and one point of the body below that over the arch
        // is enough.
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
                // Each radius needs its own start angle for both edges of the ring to end at the
                // same height, which gives the flare level feet.
                float a0 = MathF.Asin(Math.Clamp((cut - r) / outer, -1f, 1f));
                float a1 = MathF.Asin(Math.Clamp((cut - r) / inner, -1f, 1f));
                var ring = new List<Vector2>();
                const int n = 16;
                for (int i = 0; i <= n; i++)
                {
                    float a = Lerp(a0, MathF.PI - a0, i / (float)n);
                    ring.Add(new Vector2(axle + MathF.Cos(a) * outer, r + MathF.Sin(a) * outer));
                }
                // Back along the inner edge, so that the points go once around the ring without
                // crossing.
                for (int i = n; i >= 0; i--)
                {
                    float a = Lerp(a1, MathF.PI - a1, i / (float)n);
                    ring.Add(new Vector2(axle + MathF.Cos(a) * inner, r + MathF.Sin(a) * inner));
                }
                // The extra 5 cm anchors the flare: its outer face is 8 mm beyond the flare width
                // and its inner face 4.2 cm inside the body's side.
                float depth = flare + 0.05f;
                foreach (float side in new[] { -1f, 1f })
                    SideProfile(b, ring, depth, side * (p.Width * 0.5f + flare + 0.008f - depth * 0.5f));
            }
            // Ends here even when a wheel stands above the hood, so clad cars never get both
            // kinds.
            return;
        }
        // One wheel that needs a fender is enough for both axles to get them.
        if (!HasFenders) return;

        // Painted fenders: a bulge over each wheel, open underneath along the arch.
        float archTop = r + ArchRadius + 0.045f;
        const float half = 0.2f;
        foreach (float axle in new[] { p.FrontAxleZ, p.RearAxleZ })
        {
            float reach = ArchRadius + 0.3f;
            var zs = new List<float>();
            for (int i = -10; i <= 10; i++) zs.Add(axle + reach * i / 10f);
            // Two more slices exactly where the opening meets wheel-centre height; the even steps
            // alone would miss the arch's feet.
            zs.Add(axle - ArchRadius - 0.006f);
            zs.Add(axle + ArchRadius + 0.006f);
            float Top(float z)
            {
                float body = TopAt(z);
                // 0 over the wheel, where the fender keeps its full height, rising to 1 at its
                // ends, where it dips 2 cm under the body and disappears into it.
                float k = Smooth(ArchRadius * 0.45f, reach, MathF.Abs(z - axle));
                return MathF.Max(body - 0.02f, Lerp(archTop, body - 0.02f, k));
            }
            float Bottom(float z)
            {
                float dz = MathF.Abs(z - axle), open = ArchRadius + 0.006f;
                // Follows a circle 6 mm outside the arch over the wheel and is level at the
                // wheel's centre height on either side.
                return dz < open ? r + MathF.Sqrt(open * open - dz * dz) : r;
            }
            // Narrows from 0.2 to 0.14 at the fender's two ends.
            float Hw(float z) => half - Round(0.12f, reach - MathF.Abs(z - axle)) * 0.5f;
            foreach (float side in new[] { -1f, 1f })
            {
                // Puts the outer side 4 mm short of the full flare; the rest of the 40 cm width is
                // buried in the body.
                float cx = side * (p.Width * 0.5f + flare - half - 0.004f);
                var saved = b.Transform;
                b.Transform = Matrix4x4.CreateTranslation(cx, 0, 0) * saved;
                AddLoft(b, zs, Bottom, Top, Hw, z => Hw(z) - 0.02f, 0.05f, MeshBuilder.PaintMask);
                b.Transform = saved;
            }
        }
    }

    private IEnumerable<float> Samples(float rear, float front, IEnumerable<float> keyZ, bool roundRear = true, bool roundFront = true, float? radius = null)
    {
        float r = radius ?? planRadius;
        var zs = new SortedSet<float> { rear, front };
        foreach (float z in keyZ)
        {
            // Key positions within 2 cm of an end are dropped, as they would only make sliver-thin
            // slices.
            if (z > rear + 0.02f && z < front - 0.02f) zs.Add(z);
        }
        foreach (float d in new[] { 0.015f, 0.05f, 0.1f, 0.17f, 0.25f, 0.33f })
        {
            // Slices crowd towards a rounded end and stop once past its curve: a radius of 0.12
            // uses 0.015, 0.05 and 0.1.
            if (d > r + 0.01f) break;
            if (roundFront) zs.Add(front - d);
            if (roundRear) zs.Add(rear + d);
        }
        return zs;
    }

    private static void AddLoft(MeshBuilder b, IEnumerable<float> zs, Func<float, float> bottom, Func<float, float> top,
        Func<float, float> halfWidthBottom, Func<float, float> halfWidthTop, float radius, Color color)
    {
        // Repeated positions are dropped, and each slice keeps at least 2 mm of height and 1 cm of
        // half width, so profiles that cross or shrink to nothing cannot turn it inside out.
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
        // The outline's z is negated to cancel the turn, which would otherwise swap front and
        // rear.
        b.AddExtrusion(zy.Select(v => new Vector2(-v.X, v.Y)).ToList(), width);
        b.Transform = saved;
    }

    /// <summary>A box from a to b, <paramref name="width"/> across and <paramref name="depth"/> deep.</summary>
    private static void Beam(MeshBuilder b, Vector3 a, Vector3 c, float width, float depth)
    {
        var dir = c - a;
        float len = dir.Length();
        // Ends that coincide have no direction to divide out, so nothing is added.
        if (len < 1e-4f) return;
        var zAxis = dir / len;
        // A nearly upright beam is almost parallel to Y and the cross product would vanish, so X
        // serves as the reference.
        var up = MathF.Abs(zAxis.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY;
        var xAxis = Vector3.Normalize(Vector3.Cross(up, zAxis));
        var yAxis = Vector3.Cross(zAxis, xAxis);
        // System.Numerics multiplies row vectors, so the axes are the rows and the midpoint is the
        // last row.
        var m = new Matrix4x4(
            xAxis.X, xAxis.Y, xAxis.Z, 0,
            yAxis.X, yAxis.Y, yAxis.Z, 0,
            zAxis.X, zAxis.Y, zAxis.Z, 0,
            (a.X + c.X) * 0.5f, (a.Y + c.Y) * 0.5f, (a.Z + c.Z) * 0.5f, 1);
        var saved = b.Transform;
        b.Transform = m * saved;
        // For a beam running along the car, depth lies across it and width is its height.
        b.AddBox(Vector3.Zero, new Vector3(depth, width, len));
        b.Transform = saved;
    }

    /// <summary>
    /// Not clamped: a t outside 0 to 1 extrapolates, so callers clamp where that matters.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Smooth(float edge0, float edge1, float x)
    {
        // Eases in and out with no slope at either edge: a quarter of the way gives 0.156. The
        // small floor covers edges that coincide.
        float t = Math.Clamp((x - edge0) / MathF.Max(1e-5f, edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
