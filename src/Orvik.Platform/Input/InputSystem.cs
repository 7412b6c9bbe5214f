using Orvik.Platform.Engine;

namespace Orvik.Platform.Input;

/// <summary>
/// Owns a world's <see cref="InputState"/> and latches it first thing every frame, after applying the
/// frame's scripted actions if a script is playing.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    public InputSystem(World world) : base(world)
    {
    }

    public override int Order => -1000;

    public InputState State { get; } = new();

    /// <summary>A recorded or written input sequence replayed by frame number; while set, it is the only source.</summary>
    public InputScript? Script { get; set; }

    public override void FrameStart()
    {
        Script?.Apply(World.Time.FrameCount, State);
        State.Latch(World.Time.UnscaledDeltaTime);
    }
}
