using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.Freeride;

/// <summary>
/// A round zone on the ground where the walking player may take the weapon from the car: entering and leaving
/// it are the level's weapon-zone calls. It follows the walker by distance, which needs no collider on the walker.
/// </summary>
public class WeaponZone : Behaviour
{
    public float radius = 12f;

    /// <summary>-1: any car's weapon; otherwise only that weapon.</summary>
    public int weaponId = -1;

    public bool PlayerInside { get; private set; }

    protected override void OnUpdate()
    {
        var game = GameController3.Instance;
        var walker = game?.fpsPlayer;
        bool inside = game != null && !game.playerInCar && walker != null && walker.SceneObject.ActiveInHierarchy &&
                      Vector2.DistanceSquared(Flat(walker.Transform.Position), Flat(Transform.Position)) <= radius * radius;
        if (inside == PlayerInside) return;
        PlayerInside = inside;
        if (inside)
        {
            if (weaponId < 0) game!.OnPlayerEnterWeaponZone();
            else game!.OnPlayerEnterWeaponZone(weaponId);
        }
        else game?.OnPlayerExitWeaponZone();
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
