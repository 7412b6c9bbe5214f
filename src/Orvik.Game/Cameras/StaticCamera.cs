using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Cameras;

/// <summary>
/// A cached handle on the running world's main camera (or the first camera when none is tagged main), kept
/// while its object stays active and looked up again otherwise.
/// </summary>
public static class StaticCamera
{
    private sealed class Cache : WorldSystem
    {
        public Cache(World world) : base(world) { }

        public Camera? cam;
        public SceneObject? camObject;
        public Transform? camTransform;
    }

    private static Cache? Refreshed()
    {
        var cache = World.Current?.GetSystem<Cache>();
        if (cache == null) return null;
        if (cache.cam is { IsDestroyed: false } kept && kept.SceneObject.ActiveInHierarchy)
        {
            cache.camObject = kept.SceneObject;
            cache.camTransform = kept.Transform;
            return cache;
        }
        var found = Camera.Main ?? (Camera.AllCameras.Count > 0 ? Camera.AllCameras[0] : null);
        cache.cam = found;
        cache.camObject = found?.SceneObject;
        cache.camTransform = found?.Transform;
        return cache;
    }

    public static SceneObject? Object => Refreshed()?.camObject;

    public static Camera? Camera => Refreshed()?.cam;

    public static Transform? Transform => Refreshed()?.camTransform;

    public static Vector3 Position => Transform?.Position ?? Vector3.Zero;

    public static Quaternion Rotation => Transform?.Rotation ?? Quaternion.Identity;
}
