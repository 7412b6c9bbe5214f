using Orvik.Platform.Engine;

namespace Orvik.Game.Content.City;

/// <summary>The player's garage building: one bay per place, each with a sliding door.</summary>
public sealed class GarageSite
{
    public GarageSite(SceneObject root) => Root = root;

    public SceneObject Root { get; }

    /// <summary>Where a parked car stands in each bay, nose facing out.</summary>
    public List<Transform> Places { get; } = new();

    /// <summary>The sliding door of each bay, in the same order; moved up when opened.</summary>
    public List<SceneObject> Doors { get; } = new();

    /// <summary>The zone in front of the building where a car can be bought a place.</summary>
    public Transform? BuyArea { get; set; }
}
