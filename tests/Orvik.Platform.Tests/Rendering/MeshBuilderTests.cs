/*
 * Checks the geometry that MeshBuilder produces and the splitting and validation that Mesh offers.
 * Make turns a shape name into a mesh, so the winding theories can run the same loop over many
 * shapes and name the failing one. These loops read Triangles three indices at a time and take the
 * cross product of two edges, whose direction shows the facing and whose length is twice the area.
 * The remaining tests compare sizes, counts, areas and positions with values worked out by hand.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Each name needs an arm in Make, which throws for an unknown one.
    /// </summary>
    public static TheoryData<string> Shapes => new()
    {
        "box", "rounded box", "cylinder", "cone", "sphere", "wheel", "plane", "grid", "extrusion", "prism", "mirrored copy",
    };

    /// <summary>
    /// The inner corner at (1, 1) makes the outline concave, so a plain fan of triangles from an
    /// arbitrary corner could spill over the notch.
    /// </summary>
    private static readonly Vector2[] LShape =
    {
        new(0, 0), new(0, 3), new(1, 3), new(1, 1), new(2, 1), new(2, 0), // clockwise on purpose
    };

    /// <summary>
    /// The mirrored copy scales X by -1, which reverses the winding of each triangle; AddMesh has
    /// to turn them back for the facing tests to pass. The cone keeps a top radius of 0.2, so it
    /// has a small cap and no single tip.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 1, 3)),
        "rounded box" => MeshBuilder.RoundedBox(new Vector3(1.9f, 0.7f, 4.3f), 0.25f, 3),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 12),
        "cone" => new MeshBuilder().AddCylinder(Vector3.Zero, 1f, 2f, 10, topRadius: 0.2f).Build(),
        "sphere" => MeshBuilder.Sphere(1f, 12),
        "wheel" => MeshBuilder.Wheel(0.35f, 0.25f, Color.Black, Color.White),
        "plane" => MeshBuilder.Plane(4, 4, 3, 2),
        "grid" => new MeshBuilder().AddGrid(Vector3.Zero, 4, 4, 4, 4, Color.White, Color.Gray).Build(),
        "extrusion" => new MeshBuilder().AddExtrusion(LShape, 0.5f).Build(),
        "prism" => new MeshBuilder().AddPrism(LShape, 0f, 10f).Build(),
        "mirrored copy" => new MeshBuilder().AddMesh(MeshBuilder.RoundedBox(Vector3.One, 0.2f), Matrix4x4.CreateScale(-1, 1, 2)).Build(),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangleFacesTheWayItsNormalsPoint(string shape)
    {
        var m = Make(shape);
        // Validate gives null for a sound mesh. It comes first because the loop below trusts the
        // indices and the multiple of three.
        Assert.Null(m.Validate());
        Assert.True(m.TriangleCount > 0);
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            int a = m.Triangles[t], b = m.Triangles[t + 1], c = m.Triangles[t + 2];
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // The sum is left unnormalized because only the sign of the dot product counts. A
            // triangle without area gives 0 and fails too.
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, n) > 0f, shape + ": triangle " + t / 3 + " faces away from its normals");
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("rounded box")]
    [InlineData("cylinder")]
    [InlineData("cone")]
    [InlineData("sphere")]
    [InlineData("mirrored copy")]
    public void ClosedConvexShapesFaceOutwards(string shape)
    {
        var m = Make(shape);
        // In a closed convex shape the centre of the bounds lies inside, so an outward face points
        // away from it. This would not hold for a flat plane, where the dot product is 0, or for a
        // concave outline.
        var centre = m.Bounds.Center;
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            var p0 = m.Vertices[m.Triangles[t]];
            var p1 = m.Vertices[m.Triangles[t + 1]];
            var p2 = m.Vertices[m.Triangles[t + 2]];
            var face = Vector3.Cross(p1 - p0, p2 - p0);
            Assert.True(Vector3.Dot(face, (p0 + p1 + p2) / 3f - centre) > 0f, shape + ": triangle " + t / 3 + " faces inwards");
        }
    }

    [Fact]
    public void TheRoundedBoxKeepsItsSize()
    {
        // The rounding is cut out of the box and not added around it: the radius of 0.25 leaves
        // the height at 0.7.
        var b = MeshBuilder.RoundedBox(new Vector3(1.9f, 0.7f, 4.3f), 0.25f).Bounds;
        Assert.Equal(new Vector3(1.9f, 0.7f, 4.3f).X, b.Size.X, 3);
        Assert.Equal(0.7f, b.Size.Y, 3);
        Assert.Equal(4.3f, b.Size.Z, 3);
    }

    [Fact]
    public void AnExtrudedConcaveOutlineIsCappedWithExactlyItsArea()
    {
        var m = new MeshBuilder().AddExtrusion(LShape, 0.5f).Build();
        float front = 0f, back = 0f;
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            var p0 = m.Vertices[m.Triangles[t]];
            var p1 = m.Vertices[m.Triangles[t + 1]];
            var p2 = m.Vertices[m.Triangles[t + 2]];
            var face = Vector3.Cross(p1 - p0, p2 - p0);
            // Keeps the caps only: their normals run along Z, while a side wall's normal has an X
            // or Y part.
            if (MathF.Abs(face.X) + MathF.Abs(face.Y) > 1e-6f) continue;
            // Halved because the cross product is as long as twice the triangle's area. Caps
            // facing +Z count as back and those facing -Z as front, where subtracting the negative
            // value gives a positive area.
            if (face.Z > 0) back += face.Z / 2; else front -= face.Z / 2;
        }
        // The L is a 2x1 bar plus a 1x2 bar: area 4.
        Assert.Equal(4f, front, 4);
        Assert.Equal(4f, back, 4);
    }

    [Fact]
    public void MergingPlacesEachCopyAndKeepsItsColours()
    {
        var red = MeshBuilder.Box(Vector3.One, Color.Red);
        var merged = MeshBuilder.Merge(new[]
        {
            (red, Matrix4x4.CreateTranslation(10, 0, 0)),
            (red, Matrix4x4.CreateTranslation(-10, 0, 0)),
        });
        // Copies are appended whole; no vertices are shared between them.
        Assert.Equal(2 * red.VertexCount, merged.VertexCount);
        Assert.Equal(2 * red.TriangleCount, merged.TriangleCount);
        Assert.Equal(new Vector3(0, 0, 0), merged.Bounds.Center);
        // The unit boxes reach from -10.5 to 10.5, which makes 21.
        Assert.Equal(21f, merged.Bounds.Size.X, 4);
        Assert.All(merged.Colors!, c => Assert.Equal(Color.Red, c));
    }

    [Fact]
    public void ABigMeshSplitsIntoPartsThatFitShortIndices()
    {
        // 300 x 300 cells = 90,601 vertices, 180,000 triangles.
        var big = MeshBuilder.Plane(100, 100, 300, 300);
        Assert.True(big.VertexCount > Mesh.MaxVerticesPerPart);

        var parts = big.SplitForShortIndices();

        Assert.True(parts.Length >= 2);
        // The triangle counts must add up exactly, so none is lost or doubled. Vertices may
        // repeat, since parts can need the same corner.
        Assert.Equal(big.TriangleCount, parts.Sum(p => p.TriangleCount));
        foreach (var p in parts)
        {
            Assert.True(p.VertexCount <= Mesh.MaxVerticesPerPart);
            Assert.Null(p.Validate());
        }
        // Every triangle survives with its corners in place.
        var firstPartFirst = new[] { 0, 1, 2 }.Select(i => parts[0].Vertices[parts[0].Triangles[i]]);
        // Positions are compared and not indices, because each part numbers its own vertices. Only
        // the first triangle is checked this way.
        var original = new[] { 0, 1, 2 }.Select(i => big.Vertices[big.Triangles[i]]);
        Assert.Equal(original, firstPartFirst);
        var small = MeshBuilder.Box(Vector3.One);
        // A mesh that already fits comes back as the same instance, not as a copy.
        Assert.Same(small, Assert.Single(small.SplitForShortIndices()));
    }

    [Fact]
    public void ValidationNamesWhatIsWrong()
    {
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range.
        var m = new Mesh("Broken") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, Triangles = new[] { 0, 1, 3 } };
        Assert.Contains("index 3", m.Validate());
        // Validate looks at the current arrays on each call, so the new fault is reported in place
        // of the old one.
        m.Triangles = new[] { 0, 1 };
        Assert.Contains("multiple of 3", m.Validate());
    }
}
