/*
 * Adds the equipment that varies between cars: number plates, a siren bar or beacon, a taxi sign,
 * spoilers and other extras. The Build methods hang objects under root, or under the trunk's pivot
 * for a lid spoiler, and record them in parts for other code. Sirens, spoilers and extras are
 * built in advance and left inactive, so showing one later means activating its object.
 * SpoilerMesh and ExtraMesh supply the shapes of the tuning variants through Cached. root must
 * exist first, and a car with a trunk lid needs parts.trunk filled before BuildSpoilers runs.
 */
using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Cars;

public sealed partial class CarModelBuilder
{
    // ---------------------------------------------------------------- plates

    private void BuildPlates()
    {
        var plates = Child(root.Transform, "Plates", Vector3.Zero);
        float y = p.SillHeight + bumperHeight * 0.5f;
        var list = new List<WorldText>();
        foreach (bool front in new[] { true, false })
        {
            float z = front ? p.FrontZ + 0.04f + 0.006f : p.RearZ - 0.04f - 0.006f;
            // The plate is modelled facing rearward, toward negative Z, so the front one is turned
            // by 180 degrees. The front is built first, which sets the order of parts.plates.
            var plate = Child(plates.Transform, front ? "PlateFront" : "PlateBack", new Vector3(0, y, z), front ? new Vector3(0, 180f, 0) : (Vector3?)null);
            var look = Render(plate, Cached("Plate", () =>
            {
                var b = new MeshBuilder { Color = Trim };
                // Frame, white face and text each shrink with the bumper: a bumperHeight of 0.2
                // meets the limits 0.13, 0.115 and 0.085, while 0.12 gives 0.102, 0.09 and 0.066.
                // The white face therefore stays inside its frame, and the frame inside the
                // bumper's height.
                b.AddBox(new Vector3(0, 0, 0.004f), new Vector3(0.54f, MathF.Min(0.13f, bumperHeight * 0.85f), 0.008f));
                b.Color = PlateWhite;
                b.AddBox(new Vector3(0, 0, -0.001f), new Vector3(0.52f, MathF.Min(0.115f, bumperHeight * 0.75f), 0.004f));
                return b.Build("Plate");
            }), partsMaterial);
            Far(look, FarTrimDistance);
            // The white face ends at z = -0.003, so the text floats 0.002 outside it and does not
            // share its plane.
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

    /// <summary>
    /// With a cargo box the sign stays over the cab, 0.4 behind the roof's front edge; otherwise it
    /// sits mid-roof, so edges at 0.5 and -0.7 give -0.1.
    /// </summary>
    private float RoofSignZ => p.CargoFrontZ != null ? p.RoofFrontZ - 0.4f : (p.RoofFrontZ + p.RoofRearZ) * 0.5f;

    private void BuildRoofEquipment()
    {
        // The siren and the taxi sign both hang from this node, so their heights count from 0.03
        // above RoofHeight.
        var roof = Child(root.Transform, "Roof", new Vector3(0, p.RoofHeight + 0.03f, RoofSignZ));
        if (def.HasSirenBar)
        {
            var bar = Child(roof.Transform, "SirenBar", Vector3.Zero);
            // The bar must fit between the roof's inset sides: a Width of 1.7 with a RoofInset of
            // 0.25 gives 1.15 rather than the full 1.25.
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
                // Same centres as the dark lenses but slightly larger (0.47 against 0.46 of len,
                // 0.09 against 0.08 high), so the active flash encloses them instead of sharing
                // their surfaces.
                b.AddRoundedBox(new Vector3(-len * 0.26f, 0.095f, 0), new Vector3(len * 0.47f, 0.09f, 0.23f), 0.035f);
                b.Color = new Color(0.15f, 0.3f, 1f);
                b.AddRoundedBox(new Vector3(len * 0.26f, 0.095f, 0), new Vector3(len * 0.47f, 0.09f, 0.23f), 0.035f);
                return b.Build("Siren Flash");
            }), partsMaterial);
            Child(siren.Transform, "Light", new Vector3(0, 0.2f, 0)).AddComponent<Light>(l =>
            {
                l.Color = new Color(0.6f, 0.5f, 1f);
                // Activating the siren object does not light this lamp by itself; the intensity
                // has to be raised as well.
                l.Intensity = 0f;
                l.Range = 12f;
            });
            // Both halves must be built before the blinker below, whose setup reads them from
            // parts.
            parts.sirenLeft = SirenHalf(siren.Transform, "SirenLeft", -1f, len, sirenRedGlow);
            parts.sirenRight = SirenHalf(siren.Transform, "SirenRight", 1f, len, sirenBlueGlow);
            // Red and blue in turn while the siren runs; the siren's flasher switches it.
            var bars = siren.AddComponent<PoliceBlinker>(b =>
            {
                b.left = parts.sirenLeft;
                b.right = parts.sirenRight;
                b.interval = 0.25f;
            });
            // Disabled separately from the object, so the alternation needs both an active siren
            // and Enabled set to true.
            bars.Enabled = false;
            // The bar is fixed, so both places share its origin, yet the array has two entries
            // just as on a car with a beacon.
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
            // The beacon starts at the position of SirenPlace1, over the driver's side, and
            // SirenPlace2 mirrors it. This branch does not fill sirenBar, sirenLeft or sirenRight.
            var siren = Child(roof.Transform, "Siren", new Vector3(x, 0, 0));
            Render(siren, Cached("BeaconDome", () => new MeshBuilder()
                .AddCylinder(new Vector3(0, 0.09f, 0), 0.07f, 0.12f, 16, topRadius: 0.05f).Build("Beacon Dome")), partsMaterial);
            // The base is 0.03 high, which is exactly where the dome's lower edge lies (0.09 -
            // 0.06).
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
                // The sign is 0.16 deep, so text at 0.085 clears its face by 0.005. As with the
                // plates, the front text is turned to be read from ahead.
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

    /// <summary>
    /// Builds one lit half of the bar, with side as -1 or 1 choosing its end and glow giving both
    /// the surface and the lamp colour. This lamp has its working intensity from the start, so
    /// activating the object is enough to light it. The name doubles as the cache key.
    /// </summary>
    private SceneObject SirenHalf(Transform parent, string name, float side, float len, Material glow)
    {
        var half = Child(parent, name, new Vector3(side * len * 0.26f, 0.095f, 0));
        // A hair over the lens beneath, so the lit half shows through it.
        Render(half, Cached(name, () => new MeshBuilder().AddRoundedBox(Vector3.Zero, new Vector3(len * 0.47f + 0.012f, 0.1f, 0.242f), 0.035f).Build(name)), glow);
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
            // The mount is worked out in car coordinates, and subtracting LocalPosition makes it
            // relative to the pivot, so the spoiler moves with the lid: z = -2.04 with the pivot
            // at -1.4 becomes -0.64. This holds only while the pivot sits directly under root with
            // no rotation or scale of its own.
            mount = new Vector3(0, TopAt(z) + 0.005f, z) - parent.LocalPosition;
        }
        else if (p.BedFrontZ != null)
        {
            parent = root.Transform;
            // A car with a bed carries the spoiler at belt height near the tail, and it gets the
            // same deck shapes as one on a lid.
            mount = new Vector3(0, p.BeltHeight, p.RearZ + 0.12f);
        }
        else
        {
            parent = root.Transform;
            // In front of a cargo box the usable roof ends at the back of the cab, not at
            // RoofRearZ.
            float rear = p.CargoFrontZ != null ? p.CabinRearZ : p.RoofRearZ;
            mount = new Vector3(0, p.RoofHeight + 0.02f, rear + 0.02f);
        }
        var container = Child(parent, "Spoilers", mount);
        var list = new List<SceneObject>();
        for (int i = 0; i < def.Spoilers.Length; i++)
        {
            var style = def.Spoilers[i];
            var obj = Child(container.Transform, "Spoiler_" + i, Vector3.Zero);
            // The key uses the style, not the index, because the shape depends only on the style
            // within one car.
            Paint(obj, Cached("Spoiler_" + style, () => SpoilerMesh(style, onLid || p.BedFrontZ != null)));
            obj.SetActive(false);
            list.Add(obj);
        }
        // Both arrays follow the order of def.Spoilers, so one index picks an object and its
        // style.
        parts.spoilers = list.ToArray();
        parts.spoilerStyles = def.Spoilers;
    }

    private Mesh SpoilerMesh(CarSpoilerStyle style, bool onDeck)
    {
        var b = new MeshBuilder { Color = MeshBuilder.PaintMask };
        // A roof is narrower than the body by RoofInset on both sides, so a roof spoiler has to
        // give up that much.
        float width = onDeck ? p.Width - 0.3f : p.Width - 2f * p.RoofInset;
        switch (style)
        {
            // This guarded case must stand before the plain one: a Lip on a deck is taken here,
            // and only a roof Lip reaches the next.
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
                // HighWing and any style without a case of its own end up here. Struts are 0.36 or
                // 0.18 tall on a deck but only 0.14 or 0.07 on a roof, the larger figure being for
                // HighWing.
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
                // Tilt first, about the board's own centre, then lift it onto the struts; the
                // other order would swing it around the mount. The positive angle raises the rear
                // edge, by about 0.02 on the 0.34 board. Restoring the transform afterwards keeps
                // the end plates upright.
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
            // The skirts are modelled in PaintMask and so take the body paint; the other extras
            // keep their own colours through partsMaterial.
            if (extra == CarExtra.SideSkirts) Paint(obj, mesh);
            else Render(obj, mesh, partsMaterial);
            obj.SetActive(false);
            list.Add(obj);
        }
        // Objects and kinds share the order of def.Extras, so they can be matched by index.
        parts.extras = list.ToArray();
        parts.extraKinds = def.Extras;
    }

    /// <summary>
    /// Draws one extra in car coordinates, which works because its object and the container both
    /// sit at root's origin. A kind without a case adds no geometry.
    /// </summary>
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
                // k / 2f gives 0, 0.5 and 1, so the cross bars lie at both ends and the middle;
                // integer division would put two of them at the same end.
                for (int k = 0; k < 3; k++)
                    b.AddBox(new Vector3(0, roofY + 0.095f, Lerp(roofRear + 0.1f, roofFront - 0.1f, k / 2f)), new Vector3(roofHw * 2f, 0.025f, 0.04f));
                break;
            case CarExtra.BullBar:
            {
                float z = p.FrontZ + 0.14f, top = p.NoseHeight + 0.02f, bottom = p.SillHeight + 0.02f;
                b.Color = Chrome;
                foreach (float side in new[] { -1f, 1f })
                {
                    // On each side an upright leans back by 0.05, a shorter piece bends inward
                    // from 0.32 to 0.1, and a stay runs 0.2 rearward, ending 0.06 behind FrontZ.
                    // The first beam after the loop joins the two bends into one hoop, so its ends
                    // must match theirs.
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
                // Only a roof above 1.4 carries the bar; at exactly 1.4 or lower it goes in front
                // of the bumper, with three lamps instead of four and no legs.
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
                    // Dividing by lamps - 1 puts the first and last lamp at the ends: a span of 1
                    // gives -0.38, 0 and 0.38 for three. The count must therefore stay above one.
                    float x = Lerp(-span * 0.38f, span * 0.38f, k / (float)(lamps - 1));
                    b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
                    // The quarter turn that points the lamp forward maps (x, y, z) to (x, -z, y),
                    // so the centre is given as (x, z + 0.035, -y) to land at (x, y, z + 0.035).
                    // The lamp's face then stands 0.005 ahead of the bar.
                    b.AddCylinder(new Vector3(x, z + 0.035f, -y), 0.045f, 0.02f, 14);
                    b.ResetTransform();
                }
                break;
            }
            case CarExtra.SideSkirts:
            {
                b.Color = MeshBuilder.PaintMask;
                // Skirts fill the space between the wheel arches with 0.03 spare at both ends:
                // axles at -1.3 and 1.3 with an ArchRadius of 0.36 give -0.91 to 0.91. The axles
                // must be far enough apart for z1 to exceed z0.
                float z0 = p.RearAxleZ + ArchRadius + 0.03f, z1 = p.FrontAxleZ - ArchRadius - 0.03f;
                foreach (float side in new[] { -1f, 1f })
                {
                    // Centred 0.005 outside the body and 0.07 wide, a skirt stands out by 0.04 and
                    // keeps 0.03 of its width inside.
                    b.AddRoundedBox(new Vector3(side * (p.Width * 0.5f + 0.005f), p.SillHeight + 0.02f, (z0 + z1) * 0.5f),
                        new Vector3(0.07f, 0.13f, z1 - z0), 0.025f);
                }
                break;
            }
        }
        return b.Build(def.Name + " " + extra);
    }
}
