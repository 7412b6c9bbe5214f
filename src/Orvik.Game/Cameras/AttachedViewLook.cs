using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;

namespace Orvik.Game.Cameras;

/// <summary>
/// Turns the car camera's attached view (driver, interior, hood) by dragging on the screen, through the level's
/// <see cref="GestureDetector"/>; the camera swings the view back by itself once the dragging stops.
/// </summary>
public sealed class AttachedViewLook : Behaviour
{
    private GestureDetector? detector;

    /// <summary>The drags that turned a view so far.</summary>
    public int Turns { get; private set; }

    protected override void OnStart() => Listen();

    protected override void OnEnable()
    {
        if (detector != null) detector.onMove += OnMove;
    }

    protected override void OnDisable()
    {
        if (detector != null) detector.onMove -= OnMove;
    }

    private void Listen()
    {
        if (detector != null) return;
        detector = GestureDetector.Instance;
        if (detector != null) detector.onMove += OnMove;
    }

    private void OnMove(Vector2 delta)
    {
        var game = GameController3.Instance;
        var camera = game?.cameraController;
        if (camera == null || !camera.IsAttached || !game!.playerInCar || delta == Vector2.Zero) return;
        camera.Look(delta);
        Turns++;
    }
}
