/*
 * Gathers vertices and triangles in lists and turns them into a Mesh. The shape methods send each
 * vertex through V, which applies the current transform and colour, and each triangle through T,
 * which drops slivers and orders the corners by the vertex normals. AddMesh writes the lists
 * directly, because it brings its own normals, colours and winding. Transform and Color are read
 * while vertices are added, so they must be set before the shape they are meant for. Methods that
 * change either of them for their own pieces put the old value back before returning.
 */
using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Rendering;

/// <summary>
/// Builds meshes in code: primitives (boxes, rounded boxes, cylinders and cones, spheres, wheels,
/// planes and checker grids, extruded outlines and building footprints) and copies of other meshes,
/// each placed by <see cref="Transform"/> and painted with <see cref="Color"/>. Every face is wound
/// to face outwards. Paint with <see cref="PaintMask"/> where a car's paint colour should go.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>A vertex colour that the lit shader replaces by the material's "_MaskColor".</summary>
    public static readonly Color PaintMask = new(1f, 1f, 1f, 0f);

    /// <summary>
    /// Positions, normals, uvs and colors grow together, one entry per vertex, so one index means
    /// the same vertex in all four. Positions are stored with the transform already applied, so a
    /// later change of Transform does not move them.
    /// </summary>
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    /// <summary>
    /// Three entries per triangle, counted from the start of the whole builder. That is why shapes
    /// note positions.Count before they add vertices and offset their indices by it.
    /// </summary>
    private readonly List<int> indices = new();
    private Matrix4x4 transform = Matrix4x4.Identity;
    /// <summary>
    /// Inverse transpose of transform. Only the Transform setter keeps the two in step, so assign
    /// the property and not the field, or normals will be turned by an old matrix.
    /// </summary>
    private Matrix4x4 normalMatrix = Matrix4x4.Identity;

    public Color Color { get; set; } = Color.White;

    /// <summary>Where the next pieces go: local geometry is multiplied by this matrix.</summary>
    public Matrix4x4 Transform
    {
        get => transform;
        set
        {
            transform = value;
            // The inverse transpose keeps normals at right angles to a surface under uneven scale.
            // With scale (2, 1, 1) the normal (1, 1, 0) becomes (0.5, 1, 0), still perpendicular
            // to the stretched edge (2, -1, 0). A matrix without an inverse, such as one with a
            // zero scale, leaves normals as they were given.
            normalMatrix = Matrix4x4.Invert(value, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// Also counts vertices whose triangles T dropped, since those stay in the lists.
    /// </summary>
    public int VertexCount => positions.Count;

    public int TriangleCount => indices.Count / 3;

    public MeshBuilder WithColor(Color color)
    {
        Color = color;
        return this;
    }

    /// <summary>
    /// Replaces the current transform; it is not combined with the one before.
    /// </summary>
    public MeshBuilder WithTransform(Matrix4x4 m)
    {
        Transform = m;
        return this;
    }

    /// <summary>Places the next pieces at a position, rotation (Euler degrees) and scale.</summary>
    public MeshBuilder At(Vector3 position, Vector3? eulerDegrees = null, Vector3? scale = null)
    {
        // With row vectors the leftmost matrix acts first: scale, then rotation, then translation.
        // In this order the position itself is neither scaled nor rotated.
        Transform = Matrix4x4.CreateScale(scale ?? Vector3.One) *
                    Matrix4x4.CreateFromQuaternion(MathUtil.Euler(eulerDegrees ?? Vector3.Zero)) *
                    Matrix4x4.CreateTranslation(position);
        return this;
    }

    public MeshBuilder ResetTransform()
    {
        Transform = Matrix4x4.Identity;
        return this;
    }

    // ---- low level

    private int V(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(Vector3.Transform(p, transform));
        var tn = Vector3.TransformNormal(n, normalMatrix);
        // A normal that has shrunk to almost nothing cannot be normalised without giving NaN, so
        // it becomes straight up.
        normals.Add(tn.LengthSquared() > 1e-20f ? Vector3.Normalize(tn) : Vector3.UnitY);
        uvs.Add(uv);
        colors.Add(Color);
        // The index of the vertex just added, for use in T.
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle facing the side its vertex normals point to; degenerate ones are dropped.</summary>
    private void T(int a, int b, int c)
    {
        // Measured on the transformed positions, so a shape flattened by its transform loses its
        // triangles here even if it had area before.
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        // The squared length is compared, so the limit is a cross product of 1e-7, or an area of
        // 5e-8. The three vertices remain in the lists.
        if (face.LengthSquared() < 1e-14f) return;
        var n = normals[a] + normals[b] + normals[c];
        // Swapping two corners reverses the facing. This lets callers pass corners in either order
        // and also covers mirroring: a scale of -1 on X reverses the cross product while the
        // normals still point outwards, so the dot turns negative and b and c change places.
        if (Vector3.Dot(face, n) < 0f) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        // Tested before any vertex is added, so a triangle without area leaves nothing behind.
        if (n.LengthSquared() < 1e-14f) return this;
        n = Vector3.Normalize(n);
        // Arguments are evaluated left to right, so the vertices are stored in the order a, b, c.
        // They are not shared with other triangles, which keeps the face flat shaded.
        T(V(a, n, Vector2.Zero), V(b, n, Vector2.UnitX), V(c, n, Vector2.One));
        return this;
    }

    /// <summary>A flat quad with corners in order around it; it faces cross(b − a, c − a).</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
        AddQuad(a, b, c, d, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));

    /// <summary>A flat quad as <see cref="AddQuad(Vector3, Vector3, Vector3, Vector3)"/>, with texture coordinates of the caller's choosing (world-tiled surfaces).</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        var n = Vector3.Cross(b - a, c - a);
        // If a, b and c coincide or lie in a line, the other half (a, c, d) supplies the normal.
        // When both halves are without area nothing is added.
        if (n.LengthSquared() < 1e-14f) n = Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-14f) return this;
        n = Vector3.Normalize(n);
        int ia = V(a, n, uvA), ib = V(b, n, uvB), ic = V(c, n, uvC), id = V(d, n, uvD);
        // The halves share the diagonal from a to c. If only one has area, T drops the other, so a
        // quad with two equal neighbouring corners comes out as a single triangle.
        T(ia, ib, ic);
        T(ia, ic, id);
        return this;
    }

    // ---- primitives

    public MeshBuilder AddBox(Vector3 center, Vector3 size)
    {
        // Each of the six faces gets four vertices of its own, 24 in all, because a shared corner
        // could hold only one normal and the edges would shade as if rounded.
        var h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                // The two other axes in cyclic order span the face: for axis 1 (Y) u is Z and v is
                // X.
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var c = center + n * Component(h, axis);
                var du = u * Component(h, (axis + 1) % 3);
                var dv = v * Component(h, (axis + 2) % 3);
                int a = V(c - du - dv, n, new Vector2(0, 0));
                int b = V(c + du - dv, n, new Vector2(1, 0));
                int cc = V(c + du + dv, n, new Vector2(1, 1));
                int d = V(c - du + dv, n, new Vector2(0, 1));
                // The same corner order serves both signs. It faces the positive axis, and T turns
                // it round for the negative side.
                T(a, b, cc);
                T(a, cc, d);
            }
        }
        return this;
    }

    /// <summary>A box whose edges and corners are rounded with <paramref name="radius"/> (clamped to half the smallest side).</summary>
    public MeshBuilder AddRoundedBox(Vector3 center, Vector3 size, float radius, int segments = 3)
    {
        var h = Vector3.Abs(size) * 0.5f;
        // A radius above half the smallest side would make the inner box negative in size.
        float r = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (r < 1e-5f) return AddBox(center, size);
        segments = Math.Clamp(segments, 1, 16);
        // Half size of the inner box that remains when the radius is taken off every side. The
        // rounded surface is the set of points at distance r from it.
        var inner = h - new Vector3(r);
        // For each axis, the rising coordinates of the grid lines on the faces, dense in the
        // rounded edges and with one wide gap over the flat middle. With half size 1, radius 0.25
        // and one segment they are -1, -0.75, 0.75 and 1.
        var lines = new float[3][];
        for (int a = 0; a < 3; a++)
        {
            float inn = Component(inner, a);
            var list = new List<float>();
            // Cosine falls from 1 to 0, so this runs from the outer side at -inn - r up to the
            // start of the flat part at -inn.
            for (int k = 0; k <= segments; k++) list.Add(-inn - r * MathF.Cos(k * MathF.PI * 0.5f / segments));
            for (int k = 0; k <= segments; k++)
            {
                float x = inn + r * MathF.Sin(k * MathF.PI * 0.5f / segments);
                // When the radius uses up the whole half size, inn is 0 and both runs meet in the
                // middle. The repeated line is left out, since it would make cells without width.
                if (x > list[^1] + 1e-6f) list.Add(x);
            }
            lines[a] = list.ToArray();
        }
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                int au = (axis + 1) % 3, av = (axis + 2) % 3;
                var lu = lines[au];
                var lv = lines[av];
                int first = positions.Count;
                for (int j = 0; j < lv.Length; j++)
                {
                    for (int i = 0; i < lu.Length; i++)
                    {
                        var p = Vector3.Zero;
                        // Starts from a point on the sharp box, with the face's own axis fixed at
                        // the outer side.
                        Set(ref p, axis, sign * Component(h, axis));
                        Set(ref p, au, lu[i]);
                        Set(ref p, av, lv[j]);
                        // The nearest point of the inner box. Over the flat middle it lies
                        // straight below p; in an edge or corner it stays on the inner edge or
                        // corner, so d fans out.
                        var q = Vector3.Clamp(p, -inner, inner);
                        var d = p - q;
                        var n = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Axis(axis) * sign;
                        // For a cube of half size 1 and radius 0.25, the corner (1, 1, 1) has q at
                        // 0.75 on each axis and a normal of about 0.577 each, and so moves in to
                        // about 0.894. Neighbouring faces compute the same position and normal
                        // along their common edge, so the seam does not show in the shading.
                        var pos = q + n * r;
                        // Taken from the grid position before rounding, so each face spans 0..1.
                        var uv = new Vector2((lu[i] + Component(h, au)) / (2 * Component(h, au)), (lv[j] + Component(h, av)) / (2 * Component(h, av)));
                        V(center + pos, n, uv);
                    }
                }
                int w = lu.Length;
                for (int j = 0; j + 1 < lv.Length; j++)
                {
                    for (int i = 0; i + 1 < w; i++)
                    {
                        // Rows are w vertices long, so adding w steps to the next row. With w = 8,
                        // cell i = 1, j = 1 uses first + 9, 10, 18 and 17.
                        int a = first + j * w + i, b = a + 1, c = a + w + 1, d = a + w;
                        T(a, b, c);
                        T(a, c, d);
                    }
                }
            }
        }
        return this;
    }

    /// <summary>An upright cylinder (or cone frustum when <paramref name="topRadius"/> differs) centred at <paramref name="center"/>, axis along Y.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, int segments = 16, bool caps = true, float? topRadius = null)
    {
        segments = Math.Clamp(segments, 3, 256);
        float rb = radius, rt = topRadius ?? radius;
        float y0 = center.Y - height * 0.5f, y1 = center.Y + height * 0.5f;
        // Radius lost per unit of height, which is the upward lean of the side normal. From radius
        // 2 to 1 over height 2 it is 0.5, and (1, 0.5) is perpendicular to the side's direction
        // (-1, 2). A height near zero would divide by almost nothing, so it counts as no lean.
        float slope = height > 1e-6f ? (rb - rt) / height : 0f;
        int first = positions.Count;
        // Runs one step past the last segment: the starting direction is added again with u = 1,
        // otherwise the last strip's texture would run backwards to 0.
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            float c = MathF.Cos(a), sn = MathF.Sin(a);
            var n = Vector3.Normalize(new Vector3(c, slope, sn));
            float u = s / (float)segments;
            V(new Vector3(center.X + c * rb, y0, center.Z + sn * rb), n, new Vector2(u, 0));
            V(new Vector3(center.X + c * rt, y1, center.Z + sn * rt), n, new Vector2(u, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            // Vertices alternate bottom and top, so a and b are one upright edge, d and c the
            // next. On a cone's tip b and c coincide and T drops that half.
            int a = first + s * 2, b = a + 1, c = a + 3, d = a + 2;
            T(a, b, c);
            T(a, c, d);
        }
        if (caps)
        {
            // Caps have vertices of their own, because their normals point along Y and not
            // outwards. An end with practically no radius is a tip and needs none.
            if (rt > 1e-6f) AddDiscAt(new Vector3(center.X, y1, center.Z), rt, segments, 1f);
            if (rb > 1e-6f) AddDiscAt(new Vector3(center.X, y0, center.Z), rb, segments, -1f);
        }
        return this;
    }

    /// <summary>A flat round disc facing +Y.</summary>
    public MeshBuilder AddDisc(Vector3 center, float radius, int segments = 16)
    {
        AddDiscAt(center, radius, Math.Clamp(segments, 3, 256), 1f);
        return this;
    }

    /// <summary>
    /// Facing is 1 for up or -1 for down and sets only the normal; T derives the winding from it.
    /// </summary>
    private void AddDiscAt(Vector3 c, float r, int segments, float facing)
    {
        var n = Vector3.UnitY * facing;
        int mid = V(c, n, new Vector2(0.5f, 0.5f));
        int first = positions.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            V(c + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), n, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        // A fan around the middle vertex. The rim's last vertex repeats the first position, so the
        // final triangle needs no wrap-around.
        for (int s = 0; s < segments; s++) T(mid, first + s, first + s + 1);
    }

    /// <summary>A flat ring between two radii facing +Y (or −Y with <paramref name="facingUp"/> false).</summary>
    public MeshBuilder AddRing(Vector3 center, float innerRadius, float outerRadius, int segments = 16, bool facingUp = true)
    {
        segments = Math.Clamp(segments, 3, 256);
        var n = facingUp ? Vector3.UnitY : -Vector3.UnitY;
        int first = positions.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            V(center + dir * innerRadius, n, new Vector2(s / (float)segments, 0));
            V(center + dir * outerRadius, n, new Vector2(s / (float)segments, 1));
        }
        // Inner and outer vertices alternate, so each segment is a quad between two such pairs.
        // With an inner radius of 0 the inner vertices coincide and one triangle of each quad is
        // dropped.
        for (int s = 0; s < segments; s++)
        {
            int a = first + s * 2;
            T(a, a + 1, a + 3);
            T(a, a + 3, a + 2);
        }
        return this;
    }

    public MeshBuilder AddSphere(Vector3 center, float radius, int segments = 16)
    {
        segments = Math.Clamp(segments, 4, 128);
        // Half as many rings as segments, since rings cover 180 degrees and segments 360. The
        // default 16 segments give 8 rings and 9 rows of 17 vertices, 153 in total.
        int rings = Math.Max(2, segments / 2);
        int first = positions.Count;
        for (int j = 0; j <= rings; j++)
        {
            float theta = j * MathF.PI / rings;
            for (int i = 0; i <= segments; i++)
            {
                float phi = i * MathF.Tau / segments;
                // Theta runs from the pole at +Y down to the one at -Y. A point on the unit sphere
                // is its own normal.
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                V(center + n * radius, n, new Vector2(i / (float)segments, 1f - j / (float)rings));
            }
        }
        int w = segments + 1;
        for (int j = 0; j < rings; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = first + j * w + i;
                // At the poles a whole row falls on one point, so one triangle of each cell there
                // has no area and T drops it.
                T(a, a + 1, a + w + 1);
                T(a, a + w + 1, a + w);
            }
        }
        return this;
    }

    /// <summary>
    /// A car wheel rolling about the X axis: a tyre (tread and sidewalls) in <paramref name="tyreColor"/>
    /// around a dished rim with a hub and spokes in <paramref name="rimColor"/>.
    /// </summary>
    public MeshBuilder AddWheel(Vector3 center, float radius, float width, Color tyreColor, Color rimColor, int segments = 20, int spokes = 5)
    {
        var saved = transform;
        var savedColor = Color;
        // Built about Y, then turned so that Y becomes X.
        Transform = Matrix4x4.CreateRotationZ(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(center) * saved;
        // The rim's face lies the dish depth inside the sidewall. A wheel of radius 0.35 and width
        // 0.2 has a rim of 0.217 and its faces at 0.064 from the middle, while the sidewalls are
        // at 0.1.
        float rim = radius * 0.62f;
        float hw = width * 0.5f;
        float dish = width * 0.18f;
        Color = tyreColor;
        // No caps: the rings below close the sidewalls out to the tread, and the rim discs close
        // the hole in the middle.
        AddCylinder(Vector3.Zero, radius, width, segments, caps: false);
        AddRing(new Vector3(0, hw, 0), rim, radius, segments, facingUp: true);
        AddRing(new Vector3(0, -hw, 0), rim, radius, segments, facingUp: false);
        Color = rimColor;
        foreach (float side in new[] { 1f, -1f })
        {
            float face = side * (hw - dish);
            AddDiscAt(new Vector3(0, face, 0), rim, segments, side);
            // Joins the recessed disc to the inner edge of the sidewall ring, so there is no gap
            // between them.
            AddInwardTube(rim, face, side * hw, segments);
            // The hub's centre is 0.4 of the dish above the face and its height 0.8, so it stands
            // on the face and ends short of the sidewall.
            AddCylinder(new Vector3(0, face + side * dish * 0.4f, 0), rim * 0.22f, dish * 0.8f, 10);
            for (int k = 0; k < spokes; k++)
            {
                float a = k * MathF.Tau / Math.Max(1, spokes);
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                // The spoke is centred at 0.6 of the rim radius and is 0.75 long, so it reaches
                // from 0.225, just outside the hub at 0.22, to 0.975, just inside the rim.
                var mid = dir * rim * 0.6f + new Vector3(0, face + side * dish * 0.25f, 0);
                // Each spoke starts again from the wheel's transform; without the restore below,
                // the turns and shifts would pile up.
                var keep = transform;
                // Turning by -a takes the box's long X axis onto dir, since a positive turn about
                // Y moves X towards -Z.
                Transform = Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(mid) * keep;
                AddBox(Vector3.Zero, new Vector3(rim * 0.75f, dish * 0.5f, rim * 0.16f));
                Transform = keep;
            }
        }
        Color = savedColor;
        Transform = saved;
        return this;
    }

    /// <summary>The inside of a tube (normals towards the axis), between two heights.</summary>
    private void AddInwardTube(float r, float y0, float y1, int segments)
    {
        // Built around the local Y axis, so the transform must already place it. The heights may
        // come in either order, as they do on the wheel's negative side, because T winds by the
        // normals.
        int first = positions.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            V(dir * r + new Vector3(0, y0, 0), -dir, new Vector2(s / (float)segments, 0));
            V(dir * r + new Vector3(0, y1, 0), -dir, new Vector2(s / (float)segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = first + s * 2;
            T(a, a + 1, a + 3);
            T(a, a + 3, a + 2);
        }
    }

    /// <summary>A flat rectangle facing +Y, subdivided into cells; uvs span 0..1.</summary>
    public MeshBuilder AddPlane(Vector3 center, float width, float depth, int divisionsX = 1, int divisionsZ = 1)
    {
        divisionsX = Math.Clamp(divisionsX, 1, 1024);
        divisionsZ = Math.Clamp(divisionsZ, 1, 1024);
        int first = positions.Count;
        for (int z = 0; z <= divisionsZ; z++)
        {
            for (int x = 0; x <= divisionsX; x++)
            {
                float u = x / (float)divisionsX, v = z / (float)divisionsZ;
                // Subtracting 0.5 centres the plane. Cells share their corner vertices, which
                // works because normal and colour are the same throughout.
                V(center + new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        int w = divisionsX + 1;
        for (int z = 0; z < divisionsZ; z++)
        {
            for (int x = 0; x < divisionsX; x++)
            {
                int a = first + z * w + x;
                T(a, a + 1, a + w + 1);
                T(a, a + w + 1, a + w);
            }
        }
        return this;
    }

    /// <summary>A checkerboard of cells in two colours facing +Y (ground, parking lots, debug floors).</summary>
    public MeshBuilder AddGrid(Vector3 center, float width, float depth, int cellsX, int cellsZ, Color colorA, Color colorB)
    {
        cellsX = Math.Clamp(cellsX, 1, 512);
        cellsZ = Math.Clamp(cellsZ, 1, 512);
        // V takes its colour from the Color property, so the cells have to overwrite it for a
        // while.
        var saved = Color;
        float cw = width / cellsX, cd = depth / cellsZ;
        var origin = center - new Vector3(width * 0.5f, 0, depth * 0.5f);
        for (int z = 0; z < cellsZ; z++)
        {
            for (int x = 0; x < cellsX; x++)
            {
                // The lowest bit of x + z alternates along both axes: cell (0, 0) gets colorA, (1,
                // 0) and (0, 1) get colorB, (1, 1) colorA again.
                Color = ((x + z) & 1) == 0 ? colorA : colorB;
                var p = origin + new Vector3(x * cw, 0, z * cd);
                // Four new vertices per cell, because neighbours differ in colour and a shared
                // corner would blend them. The largest grid, 512 by 512, therefore has 1,048,576
                // vertices.
                int a = V(p, Vector3.UnitY, new Vector2(0, 0));
                int b = V(p + new Vector3(cw, 0, 0), Vector3.UnitY, new Vector2(1, 0));
                int c = V(p + new Vector3(cw, 0, cd), Vector3.UnitY, new Vector2(1, 1));
                int d = V(p + new Vector3(0, 0, cd), Vector3.UnitY, new Vector2(0, 1));
                T(a, b, c);
                T(a, c, d);
            }
        }
        Color = saved;
        return this;
    }

    /// <summary>
    /// An outline in the XY plane (a simple polygon, either winding) extruded along Z from −depth/2 to +depth/2,
    /// with flat sides and, if <paramref name="caps"/>, both ends closed. Side profiles of cars, signs, arrows.
    /// </summary>
    public MeshBuilder AddExtrusion(IReadOnlyList<Vector2> outline, float depth, bool caps = true)
    {
        // A cleaned copy, so the reversal below does not touch the caller's list.
        var pts = Clean(outline);
        if (pts.Count < 3)
        {
            Log.Warning("MeshBuilder: an extrusion needs an outline of 3 or more distinct points.");
            return this;
        }
        // The side normals below point to the right of each edge, which is outwards only for a
        // counter-clockwise outline.
        if (Triangulator.SignedArea(pts) < 0f) pts.Reverse();
        float z0 = -depth * 0.5f, z1 = depth * 0.5f;
        float perimeter = 0f;
        // The modulo adds the closing edge from the last point back to the first.
        for (int i = 0; i < pts.Count; i++) perimeter += Vector2.Distance(pts[i], pts[(i + 1) % pts.Count]);
        float run = 0f;
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Count];
            var e = q - p;
            float len = e.Length();
            if (len < 1e-6f) continue;
            // For the edge direction (1, 0), the bottom of a counter-clockwise shape, this gives
            // (0, -1). Each edge has its own four vertices, so corners between sides stay sharp.
            var n = new Vector3(e.Y / len, -e.X / len, 0f);
            // U follows the distance walked along the outline, so texture is spread evenly: a
            // square's sides take 0 to 0.25, 0.25 to 0.5 and so on.
            float u0 = run / perimeter, u1 = (run + len) / perimeter;
            run += len;
            int a = V(new Vector3(p, z0), n, new Vector2(u0, 0));
            int b = V(new Vector3(q, z0), n, new Vector2(u1, 0));
            int c = V(new Vector3(q, z1), n, new Vector2(u1, 1));
            int d = V(new Vector3(p, z1), n, new Vector2(u0, 1));
            T(a, b, c);
            T(a, c, d);
        }
        if (caps)
        {
            var tri = Triangulator.Triangulate(pts);
            var min = pts.Aggregate(Vector2.Min);
            // The small floor prevents a division by zero for an outline with no extent along one
            // axis.
            var size = Vector2.Max(pts.Aggregate(Vector2.Max) - min, new Vector2(1e-6f));
            foreach (float z in new[] { z0, z1 })
            {
                // Decided by the sign of z and not by which end comes first, so the ends still
                // face outwards when depth is negative.
                var n = new Vector3(0, 0, z < 0 ? -1f : 1f);
                int first = positions.Count;
                foreach (var p in pts) V(new Vector3(p, z), n, (p - min) / size);
                // The triangulation indexes pts, so first shifts it to this end's vertices. Both
                // ends use the same list and T reverses it where needed.
                for (int t = 0; t + 2 < tri.Count; t += 3) T(first + tri[t], first + tri[t + 1], first + tri[t + 2]);
            }
        }
        return this;
    }

    /// <summary>A footprint in the ground plane (x, z) raised from <paramref name="bottom"/> to <paramref name="top"/>: buildings, kerbs, walls.</summary>
    public MeshBuilder AddPrism(IReadOnlyList<Vector2> footprint, float bottom, float top, bool caps = true)
    {
        var saved = transform;
        // Rotating +90° about X turns the outline's y into z and the extrusion axis into −y.
        Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, (bottom + top) * 0.5f, 0) * saved;
        // The extrusion is centred on its own origin and the translation lifts it to the middle
        // height. From 0 to 3 it spans -1.5 to 1.5 and is raised by 1.5.
        AddExtrusion(footprint, top - bottom, caps);
        Transform = saved;
        return this;
    }

    /// <summary>Copies a mesh placed by <paramref name="placement"/> (then by <see cref="Transform"/>), its colours tinted.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 placement, Color? tint = null)
    {
        // Placement acts first, then the builder's transform.
        var m = placement * transform;
        var nm = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        var src = mesh.Vertices;
        // Stored normals are used only if there is one per vertex; otherwise smooth ones are
        // computed for the copy and the source mesh stays unchanged.
        var srcN = mesh.Normals.Length == src.Length ? mesh.Normals : SmoothNormals(src, mesh.Triangles);
        var srcUv = mesh.Uv;
        var srcC = mesh.Colors;
        int first = positions.Count;
        for (int i = 0; i < src.Length; i++)
        {
            positions.Add(Vector3.Transform(src[i], m));
            var n = Vector3.TransformNormal(srcN[i], nm);
            normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            uvs.Add(srcUv.Length == src.Length ? srcUv[i] : Vector2.Zero);
            // A mesh without usable vertex colours takes the builder's Color. The tint multiplies
            // alpha too, so a PaintMask vertex with alpha 0 stays masked whatever the tint.
            var c = srcC != null && srcC.Length == src.Length ? srcC[i] : Color;
            if (tint is Color t) c = new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
            colors.Add(c);
        }
        // A negative determinant means the matrix mirrors, which turns triangles inside out.
        // Swapping the last two corners undoes that, as T is not involved here.
        bool flip = m.GetDeterminant() < 0f;
        var tris = mesh.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            // The cast turns a negative index into a huge one (-1 becomes 4294967295), so a single
            // comparison checks both ends of the range. A triangle with a bad index is skipped;
            // its vertices are still copied.
            if ((uint)tris[i] >= src.Length || (uint)tris[i + 1] >= src.Length || (uint)tris[i + 2] >= src.Length) continue;
            indices.Add(first + tris[i]);
            indices.Add(first + (flip ? tris[i + 2] : tris[i + 1]));
            indices.Add(first + (flip ? tris[i + 1] : tris[i + 2]));
        }
        return this;
    }

    /// <summary>
    /// The lists are copied into new arrays and not cleared, so later additions do not alter this
    /// mesh and a second call returns all the geometry again. Colours are left null if every vertex
    /// is white, which Mesh reads the same way.
    /// </summary>
    public Mesh Build(string name = "Mesh")
    {
        var mesh = new Mesh(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Uv = uvs.ToArray(),
            Colors = colors.Exists(c => c != Color.White) ? colors.ToArray() : null,
            Triangles = indices.ToArray(),
        };
        return mesh;
    }

    /// <summary>
    /// Empties the geometry only. Transform and Color keep their values and apply to whatever is
    /// added next.
    /// </summary>
    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
    }

    /// <summary>One mesh made of many placed meshes (static city blocks, parked props).</summary>
    public static Mesh Merge(IEnumerable<(Mesh Mesh, Matrix4x4 Placement)> parts, string name = "Merged")
    {
        // Starts with an identity transform and white, so each part lands exactly at its placement
        // and parts without colours come out white.
        var b = new MeshBuilder();
        foreach (var (mesh, placement) in parts) b.AddMesh(mesh, placement);
        return b.Build(name);
    }

    // ---- one-line shapes centred at the origin

    public static Mesh Box(Vector3 size, Color? color = null) =>
        new MeshBuilder { Color = color ?? Color.White }.AddBox(Vector3.Zero, size).Build("Box");

    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 3, Color? color = null) =>
        new MeshBuilder { Color = color ?? Color.White }.AddRoundedBox(Vector3.Zero, size, radius, segments).Build("RoundedBox");

    public static Mesh Cylinder(float radius, float height, int segments = 16, Color? color = null) =>
        new MeshBuilder { Color = color ?? Color.White }.AddCylinder(Vector3.Zero, radius, height, segments).Build("Cylinder");

    public static Mesh Sphere(float radius, int segments = 16, Color? color = null) =>
        new MeshBuilder { Color = color ?? Color.White }.AddSphere(Vector3.Zero, radius, segments).Build("Sphere");

    public static Mesh Plane(float width, float depth, int divisionsX = 1, int divisionsZ = 1) =>
        new MeshBuilder().AddPlane(Vector3.Zero, width, depth, divisionsX, divisionsZ).Build("Plane");

    public static Mesh Wheel(float radius, float width, Color tyre, Color rim, int segments = 20) =>
        new MeshBuilder().AddWheel(Vector3.Zero, radius, width, tyre, rim, segments).Build("Wheel");

    // ---- helpers

    internal static Vector3[] SmoothNormals(Vector3[] v, int[] t)
    {
        // Starts at zero for each vertex and sums the facing of the triangles that use it.
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            // Left unnormalised on purpose of the weighting: its length is twice the triangle's
            // area, so a triangle of area 3 pulls three times as hard as one of area 1.
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f;
            n[b] += f;
            n[c] += f;
        }
        // A vertex that no triangle uses, or whose facings cancel out, has no direction and gets
        // straight up.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private static List<Vector2> Clean(IReadOnlyList<Vector2> outline)
    {
        var pts = new List<Vector2>();
        foreach (var p in outline)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            // Compares with the last point kept, so a run of points closer than 1e-6 shrinks to
            // its first. Equal points that are not neighbours remain.
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-12f) pts.Add(p);
        }
        // Outlines are closed by wrapping round, so a last point that repeats the first is
        // removed: a square given as five points becomes four.
        if (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) < 1e-12f) pts.RemoveAt(pts.Count - 1);
        return pts;
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>
    /// Takes the vector by reference, because Vector3 is a struct and a change to a copy would be
    /// lost.
    /// </summary>
    private static void Set(ref Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value;
        else if (i == 1) v.Y = value;
        else v.Z = value;
    }
}
