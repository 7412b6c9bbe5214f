using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Cars;

/// <summary>
/// Keeps a lamp's glowing lenses in step with its light: a blinking turn signal switches only the light,
/// and the lenses follow it here. Lenses that show even when dark (a clear reversing lens) keep their
/// renderers and glow through <see cref="glowMaterial"/>'s "_EmissionColor" instead.
/// </summary>
public class LampGlow : Behaviour
{
    public Light? lamp;
    public MeshRenderer[] lenses = Array.Empty<MeshRenderer>();

    /// <summary>When set, the lenses stay visible and this material's emission follows the light.</summary>
    public Material? glowMaterial;
    public Color glowEmission = Color.White;

    private bool? shown;

    /// <summary>True while the lenses glow.</summary>
    public bool IsGlowing => shown ?? false;

    protected override void OnEnable() => Sync();

    protected override void OnAfterUpdate() => Sync();

    private void Sync()
    {
        bool on = lamp == null || lamp.Enabled;
        if (on == shown) return;
        shown = on;
        if (glowMaterial != null)
        {
            glowMaterial.SetColor("_EmissionColor", on ? glowEmission : Color.Black);
            return;
        }
        foreach (var lens in lenses)
        {
            if (lens != null) lens.Enabled = on;
        }
    }
}
