namespace Orvik.Platform.Input;

/// <summary>
/// A script line that is not input: a check (<c>expect</c>, <c>until</c>) or a game action (<c>teleport</c>,
/// <c>clock</c>, <c>money</c>). <see cref="Args"/> are the words after the verb.
/// </summary>
public sealed record ScriptCommand(long Frame, int Line, string Verb, IReadOnlyList<string> Args, string Text)
{
    /// <summary>Frames an <c>until</c> may wait; 0 for every other verb.</summary>
    public int Within { get; init; }

    public override string ToString() => "line " + Line + ": " + Text;
}
