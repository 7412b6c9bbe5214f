using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Cars;

public sealed partial class CarModelBuilder
{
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
}
