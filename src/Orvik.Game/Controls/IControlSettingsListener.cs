namespace Orvik.Game.Controls;

/// <summary>
/// Receives the settings dialog's confirmed values. The city level's controller implements it and applies them to
/// its <see cref="InputManager3"/> and player car; the settings components find the first active one in the scene.
/// </summary>
public interface IControlSettingsListener
{
    void SetControlType(int controlType);

    void SetManualTransmission(bool manual);

    void SetLookInversion(bool inversion);

    void SetCarDamage(bool damage);
}
