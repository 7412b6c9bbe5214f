using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls.Ui;

/// <summary>
/// An on-screen button that is "held" while at least one finger pressed on it is down: pedals, arrows, handbrake.
/// Hiding or disabling it lets go, so a pedal never stays pressed behind a closed panel.
/// </summary>
public sealed class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private readonly HashSet<int> fingers = new();

    /// <summary>Raised with true when the first finger presses and with false when the last one lifts.</summary>
    public BoundEvent<bool> onHeldChanged = new();

    public bool IsHeld => fingers.Count > 0;

    public void OnPointerDown(PointerEventData eventData)
    {
        eventData.Use();
        bool was = IsHeld;
        fingers.Add(eventData.PointerId);
        if (!was) onHeldChanged.Invoke(true);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!fingers.Remove(eventData.PointerId) || IsHeld) return;
        onHeldChanged.Invoke(false);
    }

    protected override void OnDisable()
    {
        if (!IsHeld) return;
        fingers.Clear();
        onHeldChanged.Invoke(false);
    }
}
