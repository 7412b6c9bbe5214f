using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.CityLife;

/// <summary>
/// On a camera: a tap on the screen, as the level's <see cref="GestureDetector"/> reports it, casts a ray through
/// that point, and an <see cref="InteractiveObject"/> it hits interacts. A press that turns into a drag (looking
/// round, panning) is no tap; neither is one on the interface or on the lowest part of the screen, where the
/// driving controls sit.
/// </summary>
public sealed class InteractiveObjectsActivator : Behaviour
{
    public LayerMask mask = LayerMask.Everything;

    /// <summary>How far the ray reaches, in metres.</summary>
    public float rayWidth = 2f;

    public float screenHeightBottomOffset = 0.3f;

    /// <summary>How far the pointer may wander between press and release and still count as a tap, in pixels.</summary>
    public float tapPixels = 12f;

    private Camera? cam;
    private GestureDetector? detector;
    private bool pressed;
    private bool dragged;
    private Vector2 travelled;

    /// <summary>Taps that reached an interactive object.</summary>
    public int Interactions { get; private set; }

    protected override void OnEnable()
    {
        cam = GetComponent<Camera>();
        Listen();
    }

    protected override void OnDisable()
    {
        Unlisten();
        pressed = false;
    }

    // The detector is the one enabled last in the world; it may come after this camera or be replaced.
    protected override void OnUpdate()
    {
        if (detector != GestureDetector.Instance) Listen();
    }

    private void Listen()
    {
        Unlisten();
        detector = GestureDetector.Instance;
        if (detector == null) return;
        detector.onMouseEvent += OnPointer;
        detector.onMove += OnMove;
    }

    private void Unlisten()
    {
        if (detector == null) return;
        detector.onMouseEvent -= OnPointer;
        detector.onMove -= OnMove;
        detector = null;
    }

    private void OnPointer(GestureDetector.MouseEvent e, Vector2 position)
    {
        if (e == GestureDetector.MouseEvent.DOWN)
        {
            // A press that starts on the interface belongs to it, even when the button is gone by the release.
            pressed = SceneObject.World.FindSystem<UISystem>()?.Raycast(position) == null;
            dragged = false;
            travelled = Vector2.Zero;
            return;
        }
        bool tap = pressed && !dragged;
        pressed = false;
        if (tap) Tap(position);
    }

    private void OnMove(Vector2 delta)
    {
        if (!pressed) return;
        travelled += delta;
        if (travelled.LengthSquared() > tapPixels * tapPixels) dragged = true;
    }

    private void Tap(Vector2 screen)
    {
        if (screen.Y <= screenHeightBottomOffset * Input.State.ScreenSize.Y) return;
        Press(screen);
    }

    /// <summary>
    /// A press at a screen point: interacts with the first thing along the ray that is solid or is itself
    /// interactive (a door handle may be a trigger). Other trigger volumes are invisible to the player, so the ray
    /// passes through them.
    /// </summary>
    public bool Press(Vector2 screen)
    {
        if (cam == null || !cam.IsActiveAndEnabled) return false;
        var ray = cam.ScreenPointToRay(screen);
        foreach (var hit in Physics.RaycastAll(ray.Origin, ray.Direction, rayWidth, mask, QueryTriggers.Include))
        {
            var target = hit.Collider.SceneObject.GetComponent<InteractiveObject>();
            if (target == null)
            {
                if (hit.Collider.IsTrigger) continue;
                return false;
            }
            Interactions++;
            target.OnInteraction();
            return true;
        }
        return false;
    }
}
