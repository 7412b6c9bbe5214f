using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Garage;

/// <summary>A separately painted part (a rim, a stripe, a decorative car's body panel).</summary>
public class CarColorChanger : Behaviour
{
    public MeshRenderer? meshRenderer;

    protected override void OnCreate() => meshRenderer ??= GetComponent<MeshRenderer>();

    public void SetColor(Color color)
    {
        if (meshRenderer != null) CarPainter.SetRendererTint(meshRenderer, color);
    }
}
