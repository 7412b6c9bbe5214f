/*
 * Keeps two lists of objects in opposite states, driven by a tagged body crossing the volume. It
 * begins in the outside state, flips on entry and flips back on exit or when it is disabled.
 */
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Missions;

/// <summary>Shows some objects and hides others while a tagged body is inside the volume.</summary>
public class TriggeredObject : Behaviour
{
    public List<SceneObject?> triggeredObjects = new();
    public List<SceneObject?> triggeredObjectsToDisable = new();
    public string tagName = Constants.PLAYER_TAG;

    protected override void OnStart() => Switch(false);

    /// <summary>
    /// Restores the outside state, so a zone switched off with a body still in it does not leave
    /// its objects shown.
    /// </summary>
    protected override void OnDisable() => Switch(false);

    public override void OnTriggerEnter(Collider other)
    {
        if (IsTagged(other)) Switch(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (IsTagged(other)) Switch(false);
    }

    /// <summary>
    /// The tag may sit on the collider's own object or on its rigidbody's object; a collider with
    /// no rigidbody is judged by its own object alone.
    /// </summary>
    private bool IsTagged(Collider other) =>
        other.SceneObject.CompareTag(tagName) || (other.AttachedRigidbody?.SceneObject.CompareTag(tagName) ?? false);

    private void Switch(bool inside)
    {
        foreach (var o in triggeredObjects)
        {
            // Empty or destroyed entries are skipped, so the lists may outlive objects they name.
            if (o != null && !o.IsDestroyed) o.SetActive(inside);
        }
        foreach (var o in triggeredObjectsToDisable)
        {
            if (o != null && !o.IsDestroyed) o.SetActive(!inside);
        }
    }
}
