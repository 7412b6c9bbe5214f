using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;

namespace Orvik.Game.Missions.Convoy;

/// <summary>Hangs over the player's car (or the walker), so a marker under it is seen wherever the player is.</summary>
public sealed class PlayerMarkerFollower : Behaviour
{
    public float height = 3.2f;

    protected override void OnAfterUpdate()
    {
        var game = GameController3.Instance;
        var player = game == null ? null : game.playerInCar ? game.car : game.fpsPlayer?.Transform;
        if (player == null || player.IsDestroyed) return;
        Transform.Position = player.Position + new Vector3(0f, height, 0f);
    }
}
