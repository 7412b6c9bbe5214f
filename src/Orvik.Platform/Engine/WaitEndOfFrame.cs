namespace Orvik.Platform.Engine;

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitEndOfFrame : YieldInstruction
{
    public static readonly WaitEndOfFrame Instance = new();
}
