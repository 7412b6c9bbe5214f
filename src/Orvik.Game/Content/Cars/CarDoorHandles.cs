using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Game.Freeride;
using Orvik.Game.Props;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Cars;

/// <summary>
/// A car's door handles for the walker: a press on a door's outside (panel and window) opens or shuts it. The
/// car's lock holds them: a locked car shows no handles, so its doors stay shut; unlocking gives them back.
/// </summary>
public static class CarDoorHandles
{
    /// <summary>How far the handle's zone stands out of the panel, and how far above the panel it reaches.</summary>
    private const float Proud = 0.05f, WindowHeight = 0.45f;

    public static DoorLocker? Fit(SceneObject car)
    {
        var holder = car.GetComponent<InteractiveHolder>();
        var behaviour = car.GetComponent<CarBehaviour>();
        if (holder == null || behaviour == null) return null;
        var locker = car.AddComponent<DoorLocker>();
        foreach (var door in holder.interactiveDoors)
        {
            if (door == null) continue;
            var handle = Handle(door);
            handle.AddComponent<InteractiveObject>().interaction.AddListener(door.Interact);
            locker.interactiveObjects.Add(handle);
        }
        behaviour.carLockEvent.AddListener(unlocked => locker.Enabled = unlocked);
        locker.Enabled = !behaviour.CarDoorsLocked;
        return locker;
    }

    private static SceneObject Handle(InteractiveTransform door)
    {
        var panel = door.GetComponent<MeshFilter>()?.Mesh?.Bounds ?? new Bounds(new Vector3(0f, 0f, -0.6f), new Vector3(0.03f, 0.25f, 0.6f));
        // The pivot sits on the car's side: outwards is the way the panel's middle lies from the car's centre line.
        float outwards = door.Transform.LocalPosition.X < 0f ? -1f : 1f;
        var handle = new SceneObject("Handle", door.Transform) { Layer = GameLayers.Car };
        handle.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Center = new Vector3(panel.Center.X + outwards * (panel.Extents.X + Proud), panel.Center.Y + WindowHeight * 0.5f, panel.Center.Z);
            c.Size = new Vector3(0.08f, panel.Size.Y + WindowHeight, panel.Size.Z);
        });
        return handle;
    }
}
