using Orvik.Platform.Engine;

namespace Orvik.Game.Garage;

/// <summary>Gives every painted part of a decorative car its own colour, picked from a list when it wakes.</summary>
public class CarColorRandomizer : Behaviour
{
    public Color[] randomColors = Array.Empty<Color>();

    protected override void OnEnable()
    {
        if (randomColors.Length == 0) return;
        var random = World.GetSystem<WorldRandom>();
        foreach (var part in SceneObject.GetComponentsInChildren<CarColorChanger>(true))
            part.SetColor(randomColors[random.Next(randomColors.Length)]);
    }
}
