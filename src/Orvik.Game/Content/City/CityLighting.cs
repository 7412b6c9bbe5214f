using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.City;

/// <summary>
/// The city's night look on one dial: <see cref="Night"/> 0 is full day, 1 full night. It sets the glow of
/// windows and lamp heads, shows the light pools under street lamps and switches the few real lights
/// (gas-station canopies, the garage). Whoever runs the day and night cycle sets the dial.
/// </summary>
public sealed class CityLighting : Behaviour
{
    private float night = -1f;
    private bool? lit;

    public CityMaterials? Materials { get; set; }

    /// <summary>Real lights that shine at night only.</summary>
    public List<Light> NightLights { get; } = new();

    /// <summary>Renderers drawn at night only (the light pools).</summary>
    public List<MeshRenderer> NightRenderers { get; } = new();

    public Color WarmGlow { get; set; } = new(1f, 0.78f, 0.45f);

    public Color CoolGlow { get; set; } = new(0.72f, 0.84f, 1f);

    public Color LampGlow { get; set; } = new(1f, 0.86f, 0.6f);

    public float Night
    {
        get => MathF.Max(0f, night);
        set
        {
            float v = MathUtil.Clamp01(value);
            if (v == night) return;
            night = v;
            Apply();
        }
    }

    protected override void OnCreate()
    {
        if (night < 0f) Night = 0f;
    }

    private void Apply()
    {
        float n = Night;
        if (Materials is { } m)
        {
            m.WindowWarm.SetColor("_EmissionColor", Scale(WarmGlow, 0.85f * n));
            m.WindowCool.SetColor("_EmissionColor", Scale(CoolGlow, 0.55f * n));
            m.Glow.SetColor("_EmissionColor", Scale(LampGlow, 0.15f + 1.1f * n));
        }
        bool dark = n > 0.35f;
        // Hundreds of lamps: walked only when they switch, not on every step of a dusk.
        if (lit == dark) return;
        lit = dark;
        foreach (var l in NightLights)
        {
            if (Alive(l)) l.Enabled = dark;
        }
        foreach (var r in NightRenderers)
        {
            if (Alive(r)) r.Enabled = dark;
        }
    }

    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k);
}
