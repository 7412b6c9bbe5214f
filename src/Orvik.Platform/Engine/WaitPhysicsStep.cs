namespace Orvik.Platform.Engine;

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitPhysicsStep : YieldInstruction
{
    public static readonly WaitPhysicsStep Instance = new();
}
