using Orvik.Platform.Engine;

namespace Orvik.Platform.Rendering;

/// <summary>One world's fog, ambient light and sky; game code reaches it through <see cref="RenderSettings"/>.</summary>
public sealed class RenderEnvironment
{
    public bool Fog { get; set; } = true;

    public Color FogColor { get; set; } = new(0.72f, 0.78f, 0.86f);

    /// <summary>Exponential-squared fog: visibility is exp(−(density × distance)²).</summary>
    public float FogDensity { get; set; } = 0.004f;

    public Color AmbientLight { get; set; } = new(0.55f, 0.6f, 0.7f);

    public float AmbientIntensity { get; set; } = 0.6f;

    /// <summary>The sky's material; its "_AtmosphereThickness" (0..5, default 1) widens the pale band at the horizon.</summary>
    public Material? Skybox { get; set; }

    public Color SkyTopColor { get; set; } = new(0.28f, 0.48f, 0.82f);

    public Color SkyHorizonColor { get; set; } = new(0.75f, 0.83f, 0.92f);

    /// <summary>How strongly surfaces mirror the sky, 0..1 (the day and night cycle dims it at night).</summary>
    public float ReflectionIntensity { get; set; } = 1f;

    /// <summary>The light the sky and shading treat as the sun; null picks the brightest directional light.</summary>
    public Light? Sun { get; set; }
}
