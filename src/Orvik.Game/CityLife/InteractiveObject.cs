using Orvik.Platform.Engine;

namespace Orvik.Game.CityLife;

/// <summary>Something the player can tap or click in the world; the activator on the camera finds it.</summary>
public sealed class InteractiveObject : Behaviour
{
    public readonly BoundEvent interaction = new();

    public void OnInteraction()
    {
        interaction.Invoke();
        Log.Info(Name + ": interacted");
    }
}
