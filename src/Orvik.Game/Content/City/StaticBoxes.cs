using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Content.City;

/// <summary>
/// Static box colliders (buildings, walls, rails, posts), gathered on one object per layer, tag and tile so
/// thousands of boxes do not mean thousands of scene objects. Turned boxes get an object each.
/// </summary>
internal sealed class StaticBoxes
{
    /// <summary>Brick, concrete and steel against a car body: low enough that a car glancing off one slides along.</summary>
    public const float Friction = 0.3f;

    private readonly Transform parent;
    private readonly float tileSize;
    private readonly Vector2 origin;
    private readonly Dictionary<(int Layer, string Tag, int X, int Z), SceneObject> holders = new();

    public StaticBoxes(Transform parent, float tileSize, Vector2 halfExtent)
    {
        this.parent = parent;
        this.tileSize = MathF.Max(20f, tileSize);
        origin = -halfExtent;
    }

    public int Count { get; private set; }

    /// <summary>An axis-aligned box; <paramref name="tag"/> marks what it is to the cars (soft hedges).</summary>
    public BoxCollider? Add(int layer, Vector3 min, Vector3 max, string? tag = null)
    {
        var size = Vector3.Abs(max - min);
        if (size.X < 0.02f || size.Y < 0.02f || size.Z < 0.02f) return null;
        var center = (min + max) * 0.5f;
        Count++;
        return Holder(layer, tag, center).AddComponent<BoxCollider>(c =>
        {
            c.Center = center;
            c.Size = size;
            c.Friction = Friction;
        });
    }

    public BoxCollider? AddCentered(int layer, Vector3 center, Vector3 size, string? tag = null) => Add(layer, center - size * 0.5f, center + size * 0.5f, tag);

    /// <summary>A box of <paramref name="size"/> turned by <paramref name="rotation"/> about its centre (rails along a curving road).</summary>
    public void AddTurned(int layer, Vector3 center, Vector3 size, Quaternion rotation, string name, string? tag = null)
    {
        if (size.X < 0.02f || size.Y < 0.02f || size.Z < 0.02f) return;
        var obj = new SceneObject(name, Holder(layer, null, center).Transform) { Layer = layer };
        if (tag != null) obj.Tag = tag;
        obj.Transform.SetPositionAndRotation(center, rotation);
        obj.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.Friction = Friction;
        });
        Count++;
    }

    private SceneObject Holder(int layer, string? tag, Vector3 center)
    {
        var key = (layer, tag ?? "", (int)MathF.Floor((center.X - origin.X) / tileSize), (int)MathF.Floor((center.Z - origin.Y) / tileSize));
        if (holders.TryGetValue(key, out var holder)) return holder;
        string kind = layer == GameLayers.Building ? "Buildings" : layer == GameLayers.Prop ? "Props" : "Walls";
        holder = new SceneObject("Colliders " + kind + (tag != null ? " " + tag : "") + " " + key.Item3 + "," + key.Item4, parent) { Layer = layer };
        if (tag != null) holder.Tag = tag;
        holders[key] = holder;
        return holder;
    }
}
