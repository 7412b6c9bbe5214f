namespace Orvik.Platform.Engine;

/// <summary>Something a timed routine can yield to wait on. Yielding null waits one frame.</summary>
public abstract class YieldInstruction
{
}
