using Orvik.Platform.Engine;

namespace Orvik.Platform.Tests.Physics;

/// <summary>Runs an action in every physics step, as game code driving a body would.</summary>
public sealed class StepAction : Behaviour
{
    public Action? Action { get; set; }

    protected internal override void OnPhysicsStep() => Action?.Invoke();
}
