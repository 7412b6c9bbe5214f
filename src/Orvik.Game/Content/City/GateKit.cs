using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.City;

/// <summary>Moving gates of the sites: a lifting barrier arm and a swing door, each opened by a trigger zone.</summary>
internal static class GateKit
{
    /// <summary>
    /// A striped arm pivoting on a post at <paramref name="post"/> (site frame), lying along +X over
    /// <paramref name="length"/> metres; it lifts nearly upright while the player is in the zone. The arm has no
    /// collider, so a barrier that is slow to rise never stops a car; the post is solid.
    /// </summary>
    public static InteractiveTransform Barrier(CityContext ctx, SceneObject root, string name, Vector3 post, float length, Vector3 zoneCentre, Vector3 zoneSize)
    {
        var postObj = new SceneObject(name + "Post", root.Transform) { Layer = GameLayers.Prop };
        postObj.Transform.LocalPosition = post;
        var pm = new MeshBuilder();
        CityShapes.BoxAt(pm, new Vector3(0f, 0.6f, 0f), new Vector3(0.35f, 1.2f, 0.35f), new Color(0.85f, 0.75f, 0.1f), bottom: true);
        Render(postObj, pm.Build(name + "Post"), ctx.Materials.Prop);
        postObj.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0f, 0.6f, 0f);
            c.Size = new Vector3(0.35f, 1.2f, 0.35f);
        });

        var arm = new SceneObject(name, root.Transform) { Layer = GameLayers.Prop };
        arm.Transform.LocalPosition = post + new Vector3(0f, 1.05f, 0f);
        var am = new MeshBuilder();
        const float stripe = 1f;
        for (int k = 0; k * stripe < length; k++)
        {
            float a = k * stripe, b = MathF.Min(length, a + stripe);
            var colour = k % 2 == 0 ? new Color(0.85f, 0.12f, 0.1f) : new Color(0.95f, 0.95f, 0.95f);
            CityShapes.Box(am, new Vector3(a, -0.06f, -0.06f), new Vector3(b, 0.06f, 0.06f), colour);
        }
        Render(arm, am.Build(name), ctx.Materials.Prop);
        var part = arm.AddComponent<InteractiveTransform>(t =>
        {
            t.transactionDuration = 1.2f;
            t.targetPosition = arm.Transform.LocalPosition;
            // Rolled about the street's axis: the far end rises.
            t.targetRotation = new Vector3(0f, 0f, 80f);
        });
        Zone(root, name + "Zone", zoneCentre, zoneSize, part);
        return part;
    }

    /// <summary>
    /// A door hinged at <paramref name="hinge"/> (site frame) on a wall facing +X, <paramref name="width"/> wide
    /// along +Z; it swings a quarter turn out while the player is in the zone. Drawn only: the wall behind is solid.
    /// </summary>
    public static InteractiveTransform SwingDoor(CityContext ctx, SceneObject root, string name, Vector3 hinge, float width, float height, Vector3 zoneCentre, Vector3 zoneSize)
    {
        var door = new SceneObject(name, root.Transform) { Layer = GameLayers.Building };
        door.Transform.LocalPosition = hinge;
        var dm = new MeshBuilder();
        CityShapes.Box(dm, new Vector3(0f, 0f, 0f), new Vector3(0.08f, height, width), new Color(0.55f, 0.32f, 0.16f));
        CityShapes.Box(dm, new Vector3(0.08f, height * 0.45f, width - 0.2f), new Vector3(0.14f, height * 0.45f + 0.06f, width - 0.08f), new Color(0.8f, 0.8f, 0.8f));
        Render(door, dm.Build(name), ctx.Materials.Prop);
        var part = door.AddComponent<InteractiveTransform>(t =>
        {
            t.transactionDuration = 0.8f;
            t.targetPosition = hinge;
            t.targetRotation = new Vector3(0f, 90f, 0f);
        });
        Zone(root, name + "Zone", zoneCentre, zoneSize, part);
        return part;
    }

    private static void Render(SceneObject obj, Mesh mesh, Material material) =>
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });

    private static void Zone(SceneObject root, string name, Vector3 centre, Vector3 size, InteractiveTransform part)
    {
        var zone = new SceneObject(name, root.Transform) { Layer = GameLayers.Zone };
        zone.Transform.LocalPosition = centre;
        zone.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = true;
        });
        zone.AddComponent<InteractiveZone>(z => z.parts.Add(part));
    }
}
