using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Vehicles;

/// <summary>
/// Marks ground for the wheels that touch it: its surface type, grip and rolling resistance, or a
/// <see cref="Map"/> of surfaces across it. Put it on a collider's object or a parent. Without one, a collider
/// tagged <see cref="SoftTag"/> counts as soft ground; anything else is hard ground with no material.
/// </summary>
public sealed class GroundMaterial : Component
{
    public const string SoftTag = "SoftGround";

    /// <summary>Grip and rolling resistance of tagged soft ground without a material.</summary>
    public const float DefaultSoftGrip = 0.7f;

    public const float DefaultSoftRollingResistance = 4f;

    private GroundSurface surface = GroundSurface.Hard;

    /// <summary>Setting the surface takes its usual grip and rolling resistance; set those after it to differ.</summary>
    public GroundSurface Surface
    {
        get => surface;
        set
        {
            surface = value;
            Grip = GripOf(value);
            RollingResistance = RollingResistanceOf(value);
        }
    }

    /// <summary>Multiplies the tyres' friction.</summary>
    public float Grip { get; set; } = 1f;

    /// <summary>Multiplies the tyres' rolling resistance.</summary>
    public float RollingResistance { get; set; } = 1f;

    /// <summary>Where the ground's surface changes across one collider (a whole city's ground); overrides <see cref="Surface"/>.</summary>
    public GroundSurfaceMap? Map { get; set; }

    /// <summary>The material of a collider's object or its parents, or null.</summary>
    public static GroundMaterial? Of(Collider collider) => collider.GetComponentInParent<GroundMaterial>(true);

    // Loose ground gives less grip and drags much harder: on grass a car keeps well under two thirds of its
    // road speed and slides early. Kerb stones are a little slippery and bumpy.

    /// <summary>The usual tyre friction multiplier on a surface.</summary>
    public static float GripOf(GroundSurface s) => s switch
    {
        GroundSurface.Kerb => 0.9f,
        GroundSurface.Grass => 0.6f,
        GroundSurface.Gravel => 0.7f,
        GroundSurface.Dirt => 0.75f,
        GroundSurface.Soft => DefaultSoftGrip,
        _ => 1f,
    };

    /// <summary>The usual rolling resistance multiplier on a surface.</summary>
    public static float RollingResistanceOf(GroundSurface s) => s switch
    {
        GroundSurface.Kerb => 1.5f,
        GroundSurface.Grass => 12f,
        GroundSurface.Gravel => 7f,
        GroundSurface.Dirt => 5f,
        GroundSurface.Soft => DefaultSoftRollingResistance,
        _ => 1f,
    };
}
