using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Garage;

/// <summary>Sets named colours of a renderer's own material copy while on, and others while off.</summary>
public class DynamicShaderColors : Behaviour
{
    public sealed class DynamicColor
    {
        public string colorName = "_ShaderColorName";
        public Color enabled = Color.White;
        public Color disabled = new(0f, 0f, 0f, 1f);
    }

    public MeshRenderer? renderer;
    public DynamicColor[] colors = Array.Empty<DynamicColor>();

    private Material? own;
    private Material? ownFrom;

    protected override void OnEnable()
    {
        var m = Own();
        if (m == null) return;
        foreach (var c in colors) m.SetColor(c.colorName, c.enabled);
    }

    protected override void OnDisable()
    {
        var m = Own();
        if (m == null) return;
        foreach (var c in colors) m.SetColor(c.colorName, c.disabled);
    }

    // Made once, and again when someone gave the renderer another material meanwhile.
    private Material? Own()
    {
        if (renderer == null) return null;
        var shared = renderer.SharedMaterial;
        if (own != null && (shared == own || shared == ownFrom)) return renderer.SharedMaterial = own;
        ownFrom = shared;
        own = new Material(shared);
        renderer.SharedMaterial = own;
        return own;
    }
}
