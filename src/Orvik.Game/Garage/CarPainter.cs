using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Garage;

/// <summary>
/// Paints a car's body renderers, through the tint slot its material's shader offers: the mask colour of the
/// car paint shader, the four channel tints of the colour-mask shader, or the main colour.
/// </summary>
public class CarPainter : Behaviour
{
    public const string MASK_COLOR = "_MaskColor";
    public const string RED_COLOR = "_RedColor";
    public const string BLUE_COLOR = "_BlueColor";
    public const string GREEN_COLOR = "_GreenColor";
    public const string ALPHA_COLOR = "_AlphaColor";
    public const string MAIN_COLOR = "_Color";

    /// <summary>Shader of the car paint: the paint goes where the mesh's vertex colour leaves room for it.</summary>
    public const string CustomStandardShader = "Custom/CustomStandard";
    public const string ColorMaskShader = "ColorMask/Standard";

    public bool useClone;
    public MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    public Material? tuningClone;

    /// <summary>The colour last painted, for probes and displays.</summary>
    public Color CurrentColor { get; private set; } = Color.White;

    /// <summary>Paints the colour's own material (shared by every car that uses it) and gives it to every renderer.</summary>
    public void SetColor(AvailableColors.ColorState c)
    {
        CurrentColor = c.color;
        if (c.material == null)
        {
            SetColor(c.color);
            return;
        }
        SetMaterialTint(c.material, c.color);
        foreach (var r in renderers)
        {
            if (r != null) r.SharedMaterial = c.material;
        }
    }

    public void SetColor(CarTuningController.ColorState c)
    {
        CurrentColor = c.color;
        if (c.material == null)
        {
            SetColor(c.color);
            return;
        }
        var m = useClone ? new Material(c.material) : c.material;
        SetMaterialTint(m, c.color);
        foreach (var r in renderers)
        {
            if (r != null) r.SharedMaterial = m;
        }
        if (useClone) tuningClone = m;
    }

    /// <summary>Tints this car's renderers only; the shared material stays as it is.</summary>
    public void SetColor(Color color)
    {
        CurrentColor = color;
        foreach (var r in renderers) SetRendererTint(r, color);
    }

    public static int GetTintMode(string? shader)
    {
        if (shader == null) return 0;
        if (shader.Contains(CustomStandardShader, StringComparison.Ordinal)) return 1;
        if (shader.Contains(ColorMaskShader, StringComparison.Ordinal)) return 2;
        return 0;
    }

    public static void SetMaterialTint(Material? m, Color color)
    {
        if (m == null) return;
        switch (GetTintMode(m.Shader))
        {
            case 2:
                m.SetColor(RED_COLOR, color);
                m.SetColor(BLUE_COLOR, color);
                m.SetColor(GREEN_COLOR, color);
                m.SetColor(ALPHA_COLOR, color);
                break;
            case 1:
                m.SetColor(MASK_COLOR, color);
                break;
            default:
                m.Color = color;
                break;
        }
    }

    /// <summary>
    /// Tints one renderer without touching the material asset: the renderer gets a copy of its own (our renderers
    /// carry no per-renderer property block), made once and tinted again on later calls.
    /// </summary>
    public static void SetRendererTint(MeshRenderer? r, Color color)
    {
        if (r == null || r.IsDestroyed) return;
        SetMaterialTint(r.Material, color);
    }

    protected override void OnDestroy() => tuningClone = null;
}
