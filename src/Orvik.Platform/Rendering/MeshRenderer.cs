using Orvik.Platform.Engine;

namespace Orvik.Platform.Rendering;

/// <summary>
/// Draws a mesh (its own, else the one of a <see cref="MeshFilter"/> on the same object) with a material.
/// <see cref="SharedMaterial"/> may be shared by many renderers; reading <see cref="Material"/> gives this
/// renderer its own copy first, so colour changes stay on it. Only the first material is drawn; further
/// ones are kept for code that reads them.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>What renderers without a material draw with.</summary>
    public static readonly Material DefaultMaterial = new("Default-Material");

    private RenderRegistry? registry;
    private Mesh? mesh;
    private Material[] materials = { DefaultMaterial };
    private bool[] owned = { false };

    public Mesh? Mesh
    {
        get => mesh ?? SceneObject.GetComponent<MeshFilter>()?.Mesh;
        set => mesh = value;
    }

    public Material SharedMaterial
    {
        get => materials[0];
        set
        {
            materials[0] = value ?? DefaultMaterial;
            owned[0] = false;
        }
    }

    public Material[] SharedMaterials
    {
        get => (Material[])materials.Clone();
        set
        {
            materials = value is { Length: > 0 } ? value.Select(m => m ?? DefaultMaterial).ToArray() : new[] { DefaultMaterial };
            owned = new bool[materials.Length];
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first use.</summary>
    public Material Material
    {
        get => Own(0);
        set => SharedMaterial = value;
    }

    public Material[] Materials
    {
        get
        {
            for (int i = 0; i < materials.Length; i++) Own(i);
            return (Material[])materials.Clone();
        }
        set => SharedMaterials = value;
    }

    /// <summary>
    /// Beyond this distance from the camera (scaled like every draw distance by the quality setting) the renderer
    /// draws <see cref="FarMesh"/> instead of its mesh, or nothing without one. 0 draws the mesh at every distance.
    /// </summary>
    public float FarDistance { get; set; }

    /// <summary>The coarser mesh drawn beyond <see cref="FarDistance"/>.</summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>What to draw at a distance from the camera, with the quality's draw distance scale; null for nothing.</summary>
    public Mesh? MeshAt(float distance, float distanceScale = 1f) =>
        FarDistance > 0f && distance > FarDistance * distanceScale ? FarMesh is { VertexCount: > 0 } coarse ? coarse : null : Mesh;

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The world-space box around the drawn mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var m = Mesh;
            return m == null ? new Bounds(Transform.Position, default) : m.Bounds.Transform(Transform.LocalToWorld);
        }
    }

    public int Layer => SceneObject.Layer;

    private Material Own(int i)
    {
        if (!owned[i])
        {
            materials[i] = new Material(materials[i]) { Name = materials[i].Name + " (Instance)" };
            owned[i] = true;
        }
        return materials[i];
    }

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
