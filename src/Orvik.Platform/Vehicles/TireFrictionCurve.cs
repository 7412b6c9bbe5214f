using Orvik.Platform.Engine;

namespace Orvik.Platform.Vehicles;

/// <summary>
/// One direction of a tyre's grip against slip. Force grows in proportion to slip up to
/// <see cref="PeakSlip"/>, where it reaches the full friction; beyond, the tread slides and grip falls
/// to <see cref="SlideGrip"/> of the peak at <see cref="SlideSlip"/> and stays there. Slip is the slip
/// ratio along the tyre, and the slip angle in radians across it.
/// </summary>
public readonly record struct TireFrictionCurve(float PeakSlip, float SlideSlip, float SlideGrip)
{
    /// <summary>Street tyre along the tread: peak at 10 % slip, 85 % of it when spinning or locked.</summary>
    public static TireFrictionCurve StreetLongitudinal => new(0.1f, 0.5f, 0.85f);

    /// <summary>Street tyre across the tread: peak at about 8 degrees, 80 % of it in a slide.</summary>
    public static TireFrictionCurve StreetLateral => new(0.14f, 0.6f, 0.8f);

    /// <summary>Grip fraction (0 to 1) at a slip, the magnitude of the force the tyre can give.</summary>
    public float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float peak = MathF.Max(PeakSlip, 1e-4f);
        if (slip <= peak) return slip / peak;
        float slide = MathF.Max(SlideSlip, peak + 1e-4f);
        return MathUtil.Lerp(1f, MathUtil.Clamp01(SlideGrip), (slip - peak) / (slide - peak));
    }

    /// <summary>Slip in units of the peak slip, and how far past the peak the slide reaches in those units.</summary>
    internal float SlideSpan => MathF.Max(SlideSlip / MathF.Max(PeakSlip, 1e-4f), 1.0001f);
}
