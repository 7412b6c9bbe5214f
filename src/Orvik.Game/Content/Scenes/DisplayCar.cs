/*
 * Builds the car that stands on the menu's turntable and returns its root object, already parented
 * to the transform the caller passes in. Build tries three sources in turn: the tuned catalog
 * model, a plain copy of the registered template, and the coupe made from primitives. CopyVisible
 * makes the second by walking the template's hierarchy recursively. Coupe needs no car data, so it
 * still works when no template is registered or when building one throws.
 */
using System.Numerics;
using Orvik.Game.Content.Cars;
using Orvik.Game.Freeride;
using Orvik.Game.Persistence;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Scenes;

/// <summary>
/// The car shown on the menu's turntable. With car templates registered it is the player's current car as they
/// tuned and painted it (its model, paint, plates and tuning, no physics); a template of no known car is copied
/// mesh by mesh; without any, a generic coupe.
/// </summary>
public static class DisplayCar
{
    public static SceneObject Build(Transform parent)
    {
        var cars = OrvikResources.Cars.GetAll();
        if (cars.Length > 0)
        {
            // A saved index outside the list is pulled to the nearest end: with 3 templates, 7
            // becomes 2 and -1 becomes 0. The length check has to come first, because Math.Clamp
            // throws when its upper bound, here -1 for an empty list, is below the lower one.
            int id = Math.Clamp(PlayerInfo.CurrentCarID, 0, cars.Length - 1);
            try
            {
                // The player's car as they tuned and painted it in the garage.
                if (cars[id].Prototype.GetComponent<CarDataHolder>() is { } data && data.ID >= 0 && data.ID < CarCatalog.All.Count)
                {
                    // Two numbers are in play: id is a position in the template list, while
                    // data.ID picks the catalog definition. The range check on data.ID guards this
                    // lookup, and a template that fails it goes on to the mesh copy.
                    var tuned = CarTuningFit.Model(CarCatalog.Get(data.ID), parent);
                    tuned.Name = "DisplayCar";
                    return tuned;
                }
                var still = new SceneObject("DisplayCar", parent);
                CopyVisible(cars[id].Prototype.Transform, still.Transform, isRoot: true);
                return still;
            }
            catch (Exception e)
            {
                // The failure is only logged; control then leaves the if block and reaches the
                // coupe, so one bad car cannot stop the menu from being built.
                Log.Error("Menu : car " + cars[id].Name + " could not be shown: " + e.Message);
            }
        }
        return Coupe(parent);
    }

    private static void CopyVisible(Transform source, Transform target, bool isRoot)
    {
        var renderer = source.SceneObject.GetComponent<MeshRenderer>();
        // An object without a renderer or mesh still gets its node in the copy, because its
        // children are placed relative to it.
        if (renderer?.Mesh is Mesh mesh)
        {
            target.SceneObject.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.SharedMaterials = renderer.SharedMaterials;
            });
        }
        // The root keeps its own pose, so wherever the template stands is not carried into the
        // showroom.
        if (!isRoot)
        {
            target.LocalPosition = source.LocalPosition;
            target.LocalRotation = source.LocalRotation;
            target.LocalScale = source.LocalScale;
        }
        foreach (var child in source.Children)
        {
            // Hidden parts (brake lamps, siren, hands) stay out of the showroom.
            if (!child.SceneObject.ActiveSelf) continue;
            // Skipping a hidden child drops its whole subtree, since the recursion never enters
            // it.
            var copy = new SceneObject(child.SceneObject.Name, target);
            CopyVisible(child, copy.Transform, isRoot: false);
        }
    }

    /// <summary>A generic two-door coupe from rounded boxes, about 4.3 m long, facing +Z.</summary>
    public static SceneObject Coupe(Transform parent)
    {
        var root = new SceneObject("DisplayCar", parent);
        var paint = SceneKit.Lit("Paint", new Color(0.16f, 0.3f, 0.56f), 0.85f);
        var glass = SceneKit.Lit("Glass", new Color(0.12f, 0.16f, 0.22f), 0.95f);
        var trim = SceneKit.Lit("Trim", new Color(0.05f, 0.05f, 0.06f), 0.4f);
        var head = SceneKit.Lit("HeadLamp", Color.White, 0.9f, new Color(1f, 0.96f, 0.88f));
        var tail = SceneKit.Lit("TailLamp", new Color(0.6f, 0.05f, 0.05f), 0.9f, new Color(0.9f, 0.08f, 0.06f));

        var body = new MeshBuilder()
            .AddRoundedBox(new Vector3(0, 0.6f, 0), new Vector3(1.9f, 0.58f, 4.3f), 0.22f, 4)
            .AddRoundedBox(new Vector3(0, 0.88f, 1.35f), new Vector3(1.8f, 0.16f, 1.4f), 0.08f, 3)
            .Build("CoupeBody");
        SceneKit.Solid("Body", body, paint, Vector3.Zero, root.Transform);

        var cabin = new MeshBuilder().AddRoundedBox(new Vector3(0, 1.12f, -0.25f), new Vector3(1.58f, 0.52f, 2.05f), 0.24f, 4).Build("CoupeCabin");
        SceneKit.Solid("Cabin", cabin, glass, Vector3.Zero, root.Transform);

        var skirt = new MeshBuilder().AddBox(new Vector3(0, 0.34f, 0), new Vector3(1.94f, 0.12f, 4.1f)).Build("CoupeSkirt");
        SceneKit.Solid("Skirt", skirt, trim, Vector3.Zero, root.Transform);

        // All four wheels share one mesh. Their centres sit 0.36 up, equal to the wheel radius, so
        // the tyres touch y = 0.
        var wheels = new MeshBuilder();
        foreach (var x in new[] { -0.86f, 0.86f })
        {
            foreach (var z in new[] { -1.38f, 1.38f })
            {
                wheels.AddWheel(new Vector3(x, 0.36f, z), 0.36f, 0.26f, new Color(0.06f, 0.06f, 0.07f), new Color(0.75f, 0.77f, 0.8f));
            }
        }
        SceneKit.Solid("Wheels", wheels.Build("CoupeWheels"), SceneKit.Lit("Wheel", Color.White, 0.5f), Vector3.Zero, root.Transform);

        var lamps = new MeshBuilder();
        // The lamps reach z = 2.13 + 0.03 = 2.16, just proud of the body's front at 2.15; flush
        // faces would flicker.
        foreach (var x in new[] { -0.62f, 0.62f }) lamps.AddRoundedBox(new Vector3(x, 0.72f, 2.13f), new Vector3(0.42f, 0.1f, 0.06f), 0.03f, 2);
        SceneKit.Solid("HeadLamps", lamps.Build("CoupeHeadLamps"), head, Vector3.Zero, root.Transform);
        var rear = new MeshBuilder().AddRoundedBox(new Vector3(0, 0.76f, -2.13f), new Vector3(1.6f, 0.08f, 0.06f), 0.03f, 2).Build("CoupeTail");
        SceneKit.Solid("TailLamps", rear, tail, Vector3.Zero, root.Transform);
        return root;
    }
}
