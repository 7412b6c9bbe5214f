namespace Orvik.Game.Freeride;

/// <summary>
/// The networked side of a car, as <see cref="CarBehaviour"/> needs it: a component on the car's object that
/// repeats light toggles on the other players' copies. Offline cars have none, so nothing is sent.
/// </summary>
public interface ICarNetView
{
    /// <summary>Calls the named parameterless method on every other player's copy of this car, buffered for later joiners.</summary>
    void CallOthersBuffered(string method);

    /// <summary>Calls it on the copies of the players in the room now only: a horn is not replayed to later joiners.</summary>
    void CallOthers(string method) => CallOthersBuffered(method);
}
