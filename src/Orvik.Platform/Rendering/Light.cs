using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Rendering;

/// <summary>
/// A light. Directional lights shine along their transform's forward; point lights reach <see cref="Range"/>
/// metres; spot lights also narrow to <see cref="SpotAngle"/> degrees around their forward.
/// </summary>
public sealed class Light : Behaviour
{
    private RenderRegistry? registry;

    public LightType Type { get; set; } = LightType.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    public LightShadows Shadows { get; set; } = LightShadows.None;

    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable()
    {
        registry = RenderRegistry.Of(SceneObject.World);
        registry?.Add(this);
    }

    protected internal override void OnDisable()
    {
        registry?.Remove(this);
        registry = null;
    }
}
