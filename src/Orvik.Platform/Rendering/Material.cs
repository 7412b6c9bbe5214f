using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Rendering;

/// <summary>
/// How a surface looks: a shader name and named properties. The lit shader reads "_Color" (base colour,
/// its alpha is the opacity of transparent materials), "_EmissionColor" (added light: windows at night,
/// lamps), "_MaskColor" (the paint put where the mesh's vertex colour alpha is 0), "_Glossiness" (0..1
/// highlight), "_MainTex" (texture, with a scrolling offset). Renderers share one material unless a renderer
/// asks for its own copy (<see cref="MeshRenderer.Material"/>).
/// </summary>
public sealed class Material
{
    public const string StandardShader = "Standard";
    public const string UnlitShader = "Unlit";
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> scales = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private int renderQueue = GeometryQueue;

    public Material(string name = "Material", string shader = StandardShader)
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>A copy with its own properties.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        renderQueue = source.renderQueue;
        DoubleSided = source.DoubleSided;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.offsets) offsets[kv.Key] = kv.Value;
        foreach (var kv in source.scales) scales[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    public string Name { get; set; }

    /// <summary><see cref="StandardShader"/> (lit) or <see cref="UnlitShader"/>; unknown names draw as Standard.</summary>
    public string Shader { get; set; }

    /// <summary>Changes with every edit, for renderers that cache what they upload.</summary>
    public int Version { get; private set; }

    /// <summary>Draw order: below 2500 opaque (front to back), from 2500 transparent (back to front, blended).</summary>
    public int RenderQueue
    {
        get => renderQueue;
        set { renderQueue = value; Version++; }
    }

    public bool IsTransparent
    {
        get => renderQueue >= 2500;
        set => RenderQueue = value ? TransparentQueue : GeometryQueue;
    }

    /// <summary>Both faces drawn (signs, leaves, glass panes).</summary>
    public bool DoubleSided { get; set; }

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset("_MainTex");
        set => SetTextureOffset("_MainTex", value);
    }

    public bool HasProperty(string name) =>
        colors.ContainsKey(name) || floats.ContainsKey(name) || offsets.ContainsKey(name) || textures.ContainsKey(name);

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    /// <summary>The colour, or its default: white for "_Color" and "_MaskColor", black for "_EmissionColor", clear otherwise.</summary>
    public Color GetColor(string name) =>
        colors.TryGetValue(name, out var c) ? c : name switch
        {
            "_Color" or "_MaskColor" => Color.White,
            "_EmissionColor" => Color.Black,
            _ => Color.Clear,
        };

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) =>
        floats.TryGetValue(name, out var f) ? f : name switch
        {
            "_Glossiness" => 0.2f,
            "_AtmosphereThickness" => 1f,
            _ => 0f,
        };

    public void SetTextureOffset(string name, Vector2 offset)
    {
        offsets[name] = offset;
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => offsets.TryGetValue(name, out var o) ? o : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale)
    {
        scales[name] = scale;
        Version++;
    }

    public Vector2 GetTextureScale(string name) => scales.TryGetValue(name, out var s) ? s : Vector2.One;

    public void SetTexture(string name, Texture? texture)
    {
        textures[name] = texture;
        Version++;
    }

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public override string ToString() => Name + " (" + Shader + ")";
}
