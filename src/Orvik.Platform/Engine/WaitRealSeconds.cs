namespace Orvik.Platform.Engine;

/// <summary>Waits for unscaled time, so it runs on while the game is paused.</summary>
public sealed class WaitRealSeconds : YieldInstruction
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
