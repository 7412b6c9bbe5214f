using Orvik.Game.Content.Levels;
using Orvik.Platform.Engine;

namespace Orvik.Game.Freeride;

/// <summary>
/// The player's key on foot: by a car's driver door its button is shown, and a press locks or unlocks that car.
/// Locked, the car's doors stay shut to the walker (no handle, no way in); unlocked, they open again.
/// </summary>
public sealed class CarKeyFob : Behaviour
{
    public GameController3? game;
    public List<SceneObject> cars = new();
    public SceneObject? button;

    private readonly List<CarEntryZone> zones = new();

    /// <summary>The car whose driver door the walker stands at, or null.</summary>
    public CarBehaviour? AtDoor { get; private set; }

    protected override void OnStart()
    {
        foreach (var car in cars)
        {
            if (car.GetComponentInChildren<CarEntryZone>(true) is { } zone) zones.Add(zone);
        }
        button?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        CarBehaviour? found = null;
        if (game is { playerInCar: false })
        {
            foreach (var zone in zones)
            {
                if (zone.WalkerInside && zone.IsActiveAndEnabled)
                {
                    found = zone.car;
                    break;
                }
            }
        }
        if (found == AtDoor) return;
        AtDoor = found;
        button?.SetActive(found != null);
    }

    public void Press() => AtDoor?.CarDoorsLock();
}
