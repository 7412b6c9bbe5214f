using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Cameras;

/// <summary>
/// The rear-view mirror: a mirrored camera over the back of the driven car looking behind, drawn into a small
/// texture that the HUD shows at the top of the screen while the player drives.
/// </summary>
public sealed class RearViewMirror : Behaviour
{
    public Camera? mirrorCamera;

    /// <summary>The HUD's mirror (frame and picture), shown while the mirror is.</summary>
    public SceneObject? frame;

    /// <summary>The player's setting (read about once a second); off hides the mirror and stops drawing it.</summary>
    public bool mirrorOn = true;

    private int sinceRead = 60;

    private Transform? car;
    private float height = 1.8f;

    public bool IsShown => frame != null && frame.ActiveSelf;

    protected override void OnAfterUpdate()
    {
        if (++sinceRead >= 60)
        {
            sinceRead = 0;
            mirrorOn = Settings.GameSettings.Mirror(World);
        }
        var game = GameController3.Instance;
        bool driving = mirrorOn && game != null && game.playerInCar && game.car != null;
        if (mirrorCamera != null && mirrorCamera.Enabled != driving) mirrorCamera.Enabled = driving;
        if (frame != null && frame.ActiveSelf != driving) frame.SetActive(driving);
        if (!driving || mirrorCamera == null) return;
        if (game!.car != car)
        {
            car = game.car;
            var config = car!.SceneObject.GetComponent<VehicleViewConfig>();
            height = config is { ChaseHeight: > 0f } c ? c.ChaseHeight - 0.35f : 1.8f;
        }
        var t = mirrorCamera.Transform;
        t.Position = car!.TransformPoint(new Vector3(0f, height, 0f));
        t.Rotation = car.Rotation * MathUtil.Euler(6f, 180f, 0f);
    }
}
