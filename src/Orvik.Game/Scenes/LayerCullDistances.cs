/*
 * On creation, copies the camera's per-layer distances, overwrites the layers in each entry's mask
 * and assigns the array back, so later edits to the list change nothing.
 */
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Scenes;

/// <summary>Per-layer draw distances of the camera on this object; later entries win where masks overlap.</summary>
public class LayerCullDistances : Behaviour
{
    public sealed class LayerDistance
    {
        public LayerMask layerMask;
        public float distance = 1000f;
    }

    public List<LayerDistance> layerDistances = new();

    protected override void OnCreate()
    {
        var camera = GetComponent<Camera>();
        if (camera == null)
        {
            Log.Warning(Name + " : no camera for the layer cull distances.");
            return;
        }
        // Starting from the camera's values leaves layers in no mask as they were.
        var distances = camera.LayerCullDistances.ToArray();
        foreach (var entry in layerDistances)
        {
            for (int layer = 0; layer < 32; layer++)
            {
                // With entries of 100 then 300 both covering layer 8, it ends at 300.
                if (entry.layerMask.Contains(layer)) distances[layer] = entry.distance;
            }
        }
        camera.LayerCullDistances = distances;
    }
}
