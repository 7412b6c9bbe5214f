using Orvik.Platform.Engine;

namespace Orvik.Game.UI;

/// <summary>
/// Waits for the panels' animations. Their fades count physics steps, but physics stands still while the
/// game is paused, and the pause screen must still fade: then a step is taken each frame instead.
/// </summary>
internal static class UiClock
{
    public static object? NextStep() => Time.TimeScale > 0f ? WaitPhysicsStep.Instance : null;

    /// <summary>Runs a delayed panel action on the panel itself, or on a routine host while the panel is hidden.</summary>
    public static Routine? Run(Behaviour owner, System.Collections.IEnumerator body)
    {
        if (owner.IsActiveAndEnabled) return owner.StartRoutine(body);
        var world = World.Current;
        if (world == null) return null;
        var host = world.FindObjectOfType<Orvik.Game.Scenes.CoroutineHost>();
        if (host == null)
        {
            var obj = new SceneObject("CoroutineHost");
            host = obj.AddComponent<Orvik.Game.Scenes.CoroutineHost>();
        }
        return host.IsActiveAndEnabled ? host.StartRoutine(body) : null;
    }
}
