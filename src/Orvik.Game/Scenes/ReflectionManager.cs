using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.Scenes;

/// <summary>Gives spawned objects (race cars) a copy of the scene's reflection set-up.</summary>
public class ReflectionManager : Behaviour
{
    public Template? sceneReflectionPrefab;

    /// <summary>The copy, a child of <paramref name="obj"/> at its origin; null when there is nothing to copy.</summary>
    public SceneObject? ApplyReflection(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return null;
        if (sceneReflectionPrefab == null)
        {
            Log.Warning(Name + " : no reflection template set.");
            return null;
        }
        var copy = sceneReflectionPrefab.Instantiate(obj.Transform.Position, obj.Transform.Rotation, obj.Transform);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        return copy;
    }
}
