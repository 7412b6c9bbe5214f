using System.Collections;

namespace Orvik.Platform.Engine;

/// <summary>A running timed routine. Yield another routine to wait for it to finish.</summary>
public sealed class Routine : YieldInstruction
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal double resumeAt;
    internal long filedFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    internal void Finish()
    {
        IsDone = true;
        stack.Clear();
        waitingOn = null;
    }
}
