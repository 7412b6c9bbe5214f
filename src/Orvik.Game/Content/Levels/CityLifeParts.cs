using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Platform.Engine;

namespace Orvik.Game.Content.Levels;

/// <summary>What the living city was assembled from, on the level's main object: for the HUD, tools and tests.</summary>
public sealed class CityLifeParts : Component
{
    public DayTimeCycle? Cycle { get; internal set; }
    public StreetGraph? Streets { get; internal set; }
    public CityMapPicture? Picture { get; internal set; }
    public NavigationTransform Arrow { get; internal set; } = null!;
    public GPSNavigator? Map { get; internal set; }
    public MinimapController? Minimap { get; internal set; }
    public MinimapPathGraphic? Path { get; internal set; }
    public MapToggle? MapToggle { get; internal set; }
    public TVImageChanger? Screens { get; internal set; }
    public SignController? SpeedSign { get; internal set; }
    public BrokenLamp? BrokenLamp { get; internal set; }
    public SceneObject? Sun { get; internal set; }
    public MovingTexture? River { get; internal set; }

    /// <summary>The point a player-picked destination stands on.</summary>
    public Transform Destination { get; internal set; } = null!;

    /// <summary>Sends the arrow (and the route) to a point the player picked; it clears on arrival.</summary>
    public void SetDestination(Vector3 point)
    {
        Destination.Position = point;
        Arrow.SetDestination(Destination);
        Path?.Refresh();
    }

    public void ClearDestination()
    {
        if (Arrow.Target == Destination) Arrow.ClearTarget();
    }
}
