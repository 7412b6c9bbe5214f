using Orvik.Platform.Engine;

namespace Orvik.Game.Missions;

/// <summary>Raises bound events whenever its object is switched on or off.</summary>
public class ObjectEvents : Behaviour
{
    public readonly BoundEvent onEnabled = new();
    public readonly BoundEvent onDisabled = new();

    protected override void OnEnable() => onEnabled.Invoke();

    protected override void OnDisable() => onDisabled.Invoke();
}
