using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Freeride;

/// <summary>
/// Something lying in the world that the player collects once for good: its flag is stored when it is taken,
/// and in every later visit it stays away (unless <see cref="showImmediately"/> brings it back each time).
/// </summary>
public class PickupObject : Behaviour
{
    public string PrefsTag = "pickup_object";
    public bool showImmediately;
    public readonly BoundEvent onPickup = new();
    public string objectName = "name";

    /// <summary>The object hidden or shown; itself when not set (a collider on a child then keeps its trigger).</summary>
    public SceneObject? visual;

    public bool Collected => ExtendedPrefs.GetBool(PrefsTag, false);

    protected override void OnCreate() => Show(!Collected || showImmediately);

    private void Show(bool value)
    {
        if (visual != null) visual.SetActive(value);
        else SceneObject.SetActive(value);
    }

    public bool IsShown => visual != null ? visual.ActiveSelf : SceneObject.ActiveSelf;

    public void OnPickup()
    {
        if (!IsShown) return;
        ExtendedPrefs.SetBool(PrefsTag, true);
        Show(false);
        onPickup.Invoke();
        FreerideServices.SendEvent("ITEM_PICKED_UP__" + objectName);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (GasStationTrigger.IsPlayer(other)) OnPickup();
    }
}
