using System.Numerics;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.City;

/// <summary>
/// A light piece of street furniture that a car can knock over: its home pose, its body's box and mass, the
/// static collider it has while no one is near, and where its drawing lies in the city's merged meshes.
/// </summary>
internal sealed class LooseProp
{
    /// <summary>A run of a merged mesh's vertices and triangle indices that draws this prop.</summary>
    internal sealed class Piece
    {
        public required CitySurface Surface;
        public required MeshBuilder Builder;
        public required int FirstVertex;
        public required int VertexCount;
        public required int FirstIndex;
        public required int IndexCount;
        public Mesh? Merged;
        public Vector3[]? Saved;
        public Mesh? Local;
        /// <summary>False for what only belongs where the prop stands (a lamp's pool on the road): cut out, not carried.</summary>
        public bool DrawnWhenKnocked = true;
    }

    public required string Kind;
    public required Vector3 Position;
    public required Quaternion Rotation;
    public required Vector3 BoxCenter;
    public required Vector3 BoxSize;
    public required float Mass;
    public BoxCollider? Static;
    /// <summary>A lamp's light and where it hangs on the standing lamp: carried by the body while the prop is knocked, put back with it.</summary>
    public Orvik.Platform.Engine.Transform? Light;
    public Orvik.Platform.Engine.Transform? LightParent;
    public Vector3 LightHome;
    public Quaternion LightHomeRotation;
    public readonly List<Piece> Pieces = new();

    /// <summary>Starts recording what the next shapes add to <paramref name="builder"/>.</summary>
    public Piece Begin(CitySurface surface, MeshBuilder builder)
    {
        var p = new Piece
        {
            Surface = surface,
            Builder = builder,
            FirstVertex = builder.VertexCount,
            VertexCount = 0,
            FirstIndex = builder.TriangleCount * 3,
            IndexCount = 0,
        };
        Pieces.Add(p);
        return p;
    }

    public static void End(Piece p)
    {
        p.VertexCount = p.Builder.VertexCount - p.FirstVertex;
        p.IndexCount = p.Builder.TriangleCount * 3 - p.FirstIndex;
    }
}
