using Orvik.Game.CityLife;
using Orvik.Game.Content.Sounds;
using Orvik.Game.Props;
using Orvik.Platform.Engine;

namespace Orvik.Game.Content.Cars;

/// <summary>
/// A car's doors, hood and trunk as moving parts that sound as they open and shut; the car's holder of them takes
/// "ForceTranslateDoors" (locking the car shuts every open door).
/// </summary>
public static class CarDoors
{
    public static InteractiveHolder Fit(SceneObject root, CarModelParts parts)
    {
        var holder = root.AddComponent<InteractiveHolder>();
        foreach (var door in parts.doors)
        {
            var part = Part(door, 0.45f);
            var sound = door.pivot.AddComponent<DoorSound>(s =>
            {
                s.openClip = SoundLibrary.Get(SoundLibrary.DOOR_OPEN);
                s.closeClip = SoundLibrary.Get(SoundLibrary.DOOR_CLOSE);
            });
            part.interactInDefault.AddListener(sound.OnDoorOpen);
            part.interactInTarget.AddListener(sound.OnDoorClose);
            part.forceInTarget.AddListener(() =>
            {
                if (!part.IsInDefaultPosition) sound.OnDoorClose();
            });
            holder.interactiveDoors.Add(part);
            holder.interactiveTransforms.Add(part);
        }
        if (parts.hood != null) holder.interactiveTransforms.Add(Part(parts.hood, 0.8f));
        if (parts.trunk != null) holder.interactiveTransforms.Add(Part(parts.trunk, 0.7f));
        return holder;
    }

    private static InteractiveTransform Part(CarModelParts.HingedPart hinged, float seconds) =>
        hinged.pivot.AddComponent<InteractiveTransform>(t =>
        {
            t.targetRotation = hinged.openEulerAngles;
            t.transactionDuration = seconds;
        });
}
