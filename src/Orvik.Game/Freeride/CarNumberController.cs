using Orvik.Platform.Engine;

namespace Orvik.Game.Freeride;

/// <summary>All plates of a car; the garage and the tuning write the plate text through it.</summary>
public class CarNumberController : Behaviour
{
    public List<CarNumber> carNumbers = new();

    /// <summary>The text the plates show now.</summary>
    public string Shown { get; private set; } = "";

    public void SetNumber(string number)
    {
        Shown = number ?? "";
        foreach (var plate in carNumbers) plate?.SetText(Shown);
    }
}
