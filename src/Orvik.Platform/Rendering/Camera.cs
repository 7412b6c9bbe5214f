using System.Numerics;
using Orvik.Platform.Application;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Rendering;

/// <summary>
/// A view into the world along its transform's forward, +X to the right of the picture. Screen points
/// are pixels from the bottom-left corner, y up, as the input reports them.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private RenderRegistry? registry;
    private float[] layerCullDistances = new float[32];

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Beyond these distances (metres, per layer) objects of that layer are not drawn; 0 means the far plane.</summary>
    public float[] LayerCullDistances
    {
        get => layerCullDistances;
        set
        {
            var copy = new float[32];
            if (value != null) Array.Copy(value, copy, Math.Min(32, value.Length));
            layerCullDistances = copy;
        }
    }

    /// <summary>Cameras of lower depth are drawn first.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Width over height; by default the screen's.</summary>
    public float Aspect => PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f;

    public int PixelWidth => TargetTexture?.Width ?? AppControl.ScreenWidth;

    public int PixelHeight => TargetTexture?.Height ?? AppControl.ScreenHeight;

    /// <summary>When set, the camera draws into this texture instead of the screen, before the screen's camera.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>
    /// Scales the picture along the view's axes after projection: (-1, 1, 1) shows it mirrored left to right.
    /// An odd number of negative factors turns the faces' winding, and the renderer culls the other side.
    /// </summary>
    public System.Numerics.Vector3 ProjectionScale { get; set; } = System.Numerics.Vector3.One;

    public static Camera? Main => RenderRegistry.Of(World.Current)?.MainCamera;

    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Of(World.Current)?.Cameras ?? Array.Empty<Camera>();

    /// <summary>The distance beyond which objects of <paramref name="layer"/> are not drawn.</summary>
    public float CullDistanceFor(int layer)
    {
        float d = layerCullDistances[layer & 31];
        return d > 0f ? MathF.Min(d, FarClipPlane) : FarClipPlane;
    }

    /// <summary>World to view space: x right, y up, z forward (left-handed).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(pose, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>View to clip space, depth 0 at the near plane and 1 at the far one.</summary>
    public Matrix4x4 ProjectionMatrix => Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
        Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad, Aspect,
        MathF.Max(1e-3f, NearClipPlane), MathF.Max(NearClipPlane + 1e-3f, FarClipPlane)) * Matrix4x4.CreateScale(ProjectionScale);

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    public Frustum Frustum => Frustum.FromViewProjection(ViewProjection);

    /// <summary>Screen pixel (x, y from the bottom-left) and, as z, the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        float depth = Vector3.Transform(world, ViewMatrix).Z;
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(float.NaN, float.NaN, depth);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx * 0.5f + 0.5f) * PixelWidth, (ny * 0.5f + 0.5f) * PixelHeight, depth);
    }

    /// <summary>The ray from the near plane through a screen pixel (bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / Math.Max(1, PixelWidth) * 2f - 1f;
        float ny = screen.Y / Math.Max(1, PixelHeight) * 2f - 1f;
        float t = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        var local = new Vector3(nx * t * Aspect, ny * t, 1f);
        var dir = Vector3.Normalize(Transform.TransformDirection(local));
        var origin = Transform.Position + dir * (NearClipPlane / Vector3.Dot(dir, Transform.Forward));
        return new Ray(origin, dir);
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
