using Orvik.Game.Controls;
using Orvik.Platform.Engine;

namespace Orvik.Game.Freeride;

/// <summary>
/// A weapon lying in a car: pickable only inside a weapon zone, and shown exactly while the walking player does
/// not carry this weapon.
/// </summary>
public class PickupHolder : Behaviour
{
    public int weaponId = 1;
    public SceneObject? pickupObject;
    public readonly BoundEvent<bool> onWeaponActiveStateChanged = new();

    public bool Pickable { get; private set; }

    private int playerWeapon = FPSController.WEAPON_NONE;

    protected override void OnEnable()
    {
        FPSController.onWeaponChanged += OnWeaponChanged;
        Refresh();
    }

    protected override void OnDisable() => FPSController.onWeaponChanged -= OnWeaponChanged;

    private void OnWeaponChanged(int weapon)
    {
        playerWeapon = weapon;
        Refresh();
    }

    private void Refresh() => pickupObject?.SetActive(playerWeapon != weaponId);

    public void SetWeaponsPickable(bool value)
    {
        Pickable = value;
        onWeaponActiveStateChanged.Invoke(value);
    }

    /// <summary>The model was clicked: the walking player takes this weapon.</summary>
    public void OnWeaponPickedUp()
    {
        if (!Pickable) return;
        FPSController.ChangeWeapon(weaponId);
    }
}
