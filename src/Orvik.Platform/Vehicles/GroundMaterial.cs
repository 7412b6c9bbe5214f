using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Vehicles;

/// <summary>
/// Marks ground for the wheels that touch it: its surface type, grip and rolling resistance. Put it on a
/// collider's object or a parent. Without one, a collider tagged <see cref="SoftTag"/> counts as soft
/// ground of default soft grip; anything else is hard ground with no material.
/// </summary>
public sealed class GroundMaterial : Component
{
    public const string SoftTag = "SoftGround";

    /// <summary>Grip and rolling resistance of tagged soft ground without a material.</summary>
    public const float DefaultSoftGrip = 0.7f;

    public const float DefaultSoftRollingResistance = 4f;

    public GroundSurface Surface { get; set; } = GroundSurface.Hard;

    /// <summary>Multiplies the tyres' friction.</summary>
    public float Grip { get; set; } = 1f;

    /// <summary>Multiplies the tyres' rolling resistance.</summary>
    public float RollingResistance { get; set; } = 1f;

    /// <summary>The material of a collider's object or its parents, or null.</summary>
    public static GroundMaterial? Of(Collider collider) => collider.GetComponentInParent<GroundMaterial>(true);
}
