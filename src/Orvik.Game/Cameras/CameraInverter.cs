using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Cameras;

/// <summary>
/// Mirrors its camera's picture (by default left to right, as a mirror shows the world); the renderer culls the
/// other face side while it draws that camera.
/// </summary>
public sealed class CameraInverter : Behaviour
{
    public Vector3 invertVector = new(-1f, 1f, 1f);

    /// <summary>The camera's projection when it started, before the mirroring.</summary>
    public Matrix4x4 baseMat = Matrix4x4.Identity;

    public Camera? cam;

    protected override void OnStart()
    {
        cam ??= GetComponent<Camera>();
        if (cam == null) return;
        cam.ProjectionScale = Vector3.One;
        baseMat = cam.ProjectionMatrix;
        cam.ProjectionScale = invertVector;
    }

    protected override void OnDisable()
    {
        if (cam != null) cam.ProjectionScale = Vector3.One;
    }

    protected override void OnEnable()
    {
        if (cam != null) cam.ProjectionScale = invertVector;
    }
}
