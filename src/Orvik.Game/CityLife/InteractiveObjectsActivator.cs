using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.CityLife;

/// <summary>
/// On the camera: a press on the screen casts a short ray through that point, and an <see cref="InteractiveObject"/>
/// it hits interacts. Releases on the lowest part of the screen, where the driving controls sit, are ignored.
/// </summary>
public sealed class InteractiveObjectsActivator : Behaviour
{
    public LayerMask mask = LayerMask.Everything;
    public float rayWidth = 2f;
    public float screenHeightBottomOffset = 0.3f;

    private Camera? cam;
    private bool pressedOnUi;

    protected override void OnEnable() => cam = GetComponent<Camera>();

    /// <summary>A press at a screen point (a gesture's down): interacts wherever it is.</summary>
    public bool Press(Vector2 screen)
    {
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(screen);
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, rayWidth, mask, QueryTriggers.Include)) return false;
        var target = hit.Collider.SceneObject.GetComponent<InteractiveObject>();
        if (target == null) return false;
        target.OnInteraction();
        return true;
    }

    protected override void OnUpdate()
    {
        // A press that began on a HUD button belongs to the button, not to whatever lies behind it.
        if (Input.GetMouseButtonDown(0)) pressedOnUi = World.FindSystem<UISystem>()?.IsPointerOverUI() == true;
        if (!Input.GetMouseButtonUp(0) || pressedOnUi) return;
        var p = Input.MousePosition;
        if (p.Y <= screenHeightBottomOffset * Input.State.ScreenSize.Y) return;
        Press(p);
    }
}
