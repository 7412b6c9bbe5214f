using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Content.City;

/// <summary>
/// Axis-aligned static box colliders (buildings, walls, posts), gathered on one object per layer and tile
/// so thousands of boxes do not mean thousands of scene objects.
/// </summary>
internal sealed class StaticBoxes
{
    private readonly Transform parent;
    private readonly float tileSize;
    private readonly Vector2 origin;
    private readonly Dictionary<(int Layer, int X, int Z), SceneObject> holders = new();

    public StaticBoxes(Transform parent, float tileSize, Vector2 halfExtent)
    {
        this.parent = parent;
        this.tileSize = MathF.Max(20f, tileSize);
        origin = -halfExtent;
    }

    public int Count { get; private set; }

    public void Add(int layer, Vector3 min, Vector3 max)
    {
        var size = Vector3.Abs(max - min);
        if (size.X < 0.02f || size.Y < 0.02f || size.Z < 0.02f) return;
        var center = (min + max) * 0.5f;
        var key = (layer, (int)MathF.Floor((center.X - origin.X) / tileSize), (int)MathF.Floor((center.Z - origin.Y) / tileSize));
        if (!holders.TryGetValue(key, out var holder))
        {
            string kind = layer == GameLayers.Building ? "Buildings" : layer == GameLayers.Prop ? "Props" : "Walls";
            holder = new SceneObject("Colliders " + kind + " " + key.Item2 + "," + key.Item3, parent) { Layer = layer };
            holders[key] = holder;
        }
        holder.AddComponent<BoxCollider>(c =>
        {
            c.Center = center;
            c.Size = size;
        });
        Count++;
    }

    public void AddCentered(int layer, Vector3 center, Vector3 size) => Add(layer, center - size * 0.5f, center + size * 0.5f);
}
