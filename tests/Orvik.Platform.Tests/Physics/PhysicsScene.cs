using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Tests.Physics;

/// <summary>Small builders for physics test scenes.</summary>
internal static class PhysicsScene
{
    /// <summary>A flat triangle-mesh ground at height 0, <paramref name="cells"/> squares of <paramref name="cell"/> metres a side, centred.</summary>
    public static MeshCollider MeshGround(int cells = 20, float cell = 10f, string name = "Ground")
    {
        var obj = new SceneObject(name);
        var mesh = obj.AddComponent<MeshCollider>();
        var (v, i) = Grid(cells, cell);
        mesh.SetMesh(v, i);
        return mesh;
    }

    /// <summary>Grid vertices and counter-clockwise (seen from above) triangles; offset so that rays at whole metres miss the edges.</summary>
    public static (Vector3[] Vertices, int[] Indices) Grid(int cells, float cell, float height = 0f)
    {
        float half = cells * cell * 0.5f;
        var v = new List<Vector3>();
        for (int z = 0; z <= cells; z++)
        for (int x = 0; x <= cells; x++)
            v.Add(new Vector3(x * cell - half + 0.37f, height, z * cell - half + 0.29f));
        var idx = new List<int>();
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
        for (int x = 0; x < cells; x++)
        {
            int a = z * row + x, b = a + 1, c = a + row, d = c + 1;
            // Seen from +Y with +X right and +Z up the page, a->c->b runs counter-clockwise.
            idx.AddRange(new[] { a, c, b, b, c, d });
        }
        return (v.ToArray(), idx.ToArray());
    }

    public static BoxCollider StaticBox(Vector3 position, Vector3 size, string name = "Wall", int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public static Rigidbody DynamicBox(Vector3 position, Vector3 size, float mass, string name = "Crate")
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static BoxCollider TriggerBox(Vector3 position, Vector3 size, string name = "Zone")
    {
        var box = StaticBox(position, size, name);
        box.IsTrigger = true;
        return box;
    }
}
