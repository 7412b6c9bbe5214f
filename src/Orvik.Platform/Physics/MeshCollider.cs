using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Physics;

/// <summary>
/// Static triangle geometry (roads, ground, buildings) from a vertex list and a triangle index list in the
/// object's frame. Triangles face the side from which their corners run counter-clockwise, as the renderer
/// draws them; bodies pass through the back. Always static, even below a rigid body.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] indices = Array.Empty<int>();

    public IReadOnlyList<Vector3> Vertices => vertices;

    public IReadOnlyList<int> Indices => indices;

    /// <summary>Treat triangles as facing the clockwise side (meshes authored the other way round).</summary>
    public bool FlipWinding { get; set; }

    public int TriangleCount => indices.Length / 3;

    public override Rigidbody? AttachedRigidbody => null;

    /// <summary>Sets the geometry; three indices per triangle. Takes copies.</summary>
    public void SetMesh(IReadOnlyList<Vector3> meshVertices, IReadOnlyList<int> triangleIndices)
    {
        if (triangleIndices.Count % 3 != 0)
            Log.Warning(Name + " : mesh collider index count " + triangleIndices.Count + " is not a multiple of 3; the rest is ignored.");
        vertices = meshVertices.ToArray();
        indices = triangleIndices.Take(triangleIndices.Count / 3 * 3).ToArray();
        Refresh();
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 center)
    {
        center = Vector3.Zero;
        return null;
    }

    /// <summary>The triangle mesh scaled into the object's frame, or null when there is nothing valid.</summary>
    internal TriangleMesh? BuildMesh(Vector3 scale)
    {
        if (indices.Length == 0) return null;
        bool flip = FlipWinding ^ (scale.X * scale.Y * scale.Z < 0f);
        var v = new JVector[vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = vertices[i] * scale;
        var idx = new int[indices.Length];
        for (int t = 0; t < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length)
            {
                Log.Error(Name + " : mesh collider index out of range at triangle " + t / 3 + "; the collider is ignored.");
                return null;
            }
            idx[t] = a;
            idx[t + 1] = flip ? c : b;
            idx[t + 2] = flip ? b : c;
        }
        try
        {
            return new TriangleMesh(v, idx, true);
        }
        catch (Exception e)
        {
            Log.Error(Name + " : mesh collider could not be built: " + e.Message);
            return null;
        }
    }
}
