using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Garage;

/// <summary>Swaps a renderer's material when switched on and off (a lit sign, a screen).</summary>
public class DynamicMaterial : Behaviour
{
    public MeshRenderer? meshRenderer;
    public Material? activeMaterial;
    public Material? defaultMaterial;

    protected override void OnEnable()
    {
        if (meshRenderer != null && activeMaterial != null) meshRenderer.SharedMaterial = activeMaterial;
    }

    protected override void OnDisable()
    {
        if (meshRenderer != null && defaultMaterial != null) meshRenderer.SharedMaterial = defaultMaterial;
    }

    public void SwitchEnableState() => Enabled = !Enabled;
}
