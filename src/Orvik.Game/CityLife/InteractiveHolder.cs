using Orvik.Platform.Engine;

namespace Orvik.Game.CityLife;

/// <summary>The moving parts of one thing (a car's doors, hood and trunk), forced open or shut together.</summary>
public sealed class InteractiveHolder : Behaviour
{
    public List<InteractiveTransform?> interactiveTransforms = new();
    public List<InteractiveTransform?> interactiveDoors = new();

    public void ForceTranslate(bool toDefault)
    {
        foreach (var t in interactiveTransforms) t?.ForceTranslate(toDefault);
    }

    public void ForceTranslateDoors(bool toDefault)
    {
        foreach (var t in interactiveDoors) t?.ForceTranslate(toDefault);
    }
}
