using Orvik.Game.Garage;
using Orvik.Platform.Engine;

namespace Orvik.Game.Content.Levels;

/// <summary>The dealership's parts in a built level: every car on sale or on its way, and its dialogs.</summary>
public sealed class Dealership
{
    public List<SalonCarController> Cars { get; } = new();

    /// <summary>The cars standing in the showroom (the rest are on their way).</summary>
    public List<SalonCarController> Showroom { get; } = new();

    public SalonCarInfoHolder Panel { get; internal set; } = null!;

    public SceneObject? GarageFull { get; internal set; }

    public SceneObject? NoMoney { get; internal set; }

    public SceneObject? NoVideo { get; internal set; }

    /// <summary>The car whose panel is open, if any.</summary>
    public SalonCarController? OpenCar => Cars.FirstOrDefault(c => c.IsPanelOpen);
}
