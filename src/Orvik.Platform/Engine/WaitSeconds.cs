namespace Orvik.Platform.Engine;

/// <summary>Waits for game time (scaled); never ends while the time scale is zero.</summary>
public sealed class WaitSeconds : YieldInstruction
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
