using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Garage;

/// <summary>Lights materials up while on: each gets its emission colour, and its own one back when off.</summary>
public class DynamicMaterials : Behaviour
{
    public const string EMISSION_COLOR = "_EmissionColor";

    public sealed class DynamicColor
    {
        public Color color = Color.White;
        public Color defaultColor = Color.Black;
    }

    public sealed class DynamicMaterial
    {
        public Material? material;
        public DynamicColor emissionColor = new();
    }

    public DynamicMaterial[] dynamicMaterials = Array.Empty<DynamicMaterial>();

    private bool remembered;

    protected override void OnEnable()
    {
        Remember();
        foreach (var d in dynamicMaterials) d.material?.SetColor(EMISSION_COLOR, d.emissionColor.color);
    }

    protected override void OnStart() => Remember();

    protected override void OnDisable()
    {
        foreach (var d in dynamicMaterials) d.material?.SetColor(EMISSION_COLOR, d.emissionColor.defaultColor);
    }

    // Before the first lighting up, or the lit colour would be remembered as the material's own.
    private void Remember()
    {
        if (remembered) return;
        remembered = true;
        foreach (var d in dynamicMaterials)
        {
            if (d.material != null) d.emissionColor.defaultColor = d.material.GetColor(EMISSION_COLOR);
        }
    }
}
