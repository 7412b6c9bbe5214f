namespace Orvik.Platform.Input;

/// <summary>Carries out the non-input lines of an <see cref="InputScript"/> as they come due.</summary>
public interface IScriptCommandRunner
{
    /// <summary>
    /// Runs an action or evaluates a check. For <c>until</c>, <paramref name="lastTry"/> tells whether this is the
    /// last frame of its wait; a check that fails before then is tried again next frame and not reported.
    /// Returns whether the check held (actions: whether they worked).
    /// </summary>
    bool Run(ScriptCommand command, bool lastTry);
}
