namespace Orvik.Platform.Rendering;

/// <summary>What one quality level allows the renderer.</summary>
public sealed record QualityLevel(string Name, float DrawDistanceScale, int MaxPointLights, bool Shadows);
