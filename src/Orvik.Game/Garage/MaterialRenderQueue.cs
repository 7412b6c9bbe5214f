using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Garage;

/// <summary>Puts its renderer's material into a chosen draw queue (glass drawn after the body, for example).</summary>
public class MaterialRenderQueue : Behaviour
{
    public int renderQueue = 3000;

    protected override void OnEnable()
    {
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.SharedMaterial.RenderQueue = renderQueue;
    }
}
