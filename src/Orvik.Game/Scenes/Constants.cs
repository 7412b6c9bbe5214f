/*
 * Fixed strings that must match stored or tagged data: Patches keeps the last run build code under
 * VERSION_CODE_PREF, and Level finds its message receiver by MAIN_TAG.
 */
namespace Orvik.Game.Scenes;

/// <summary>Preference keys and tags shared by several screens.</summary>
public static class Constants
{
    public const string MENU_SCENE = "Menu";
    /// <summary>
    /// Under a changed key Patches would read 0 and patch again.
    /// </summary>
    public const string VERSION_CODE_PREF = "VersionCode";
    public const string CAR_DAMAGE_PREF = "CarDamage";
    public const string TRANSMISSION_PREF = "Transmission";
    public const string CONTROL_TYPE_PREF = "ControlType";
    public const string LOOK_INVERSION_PREF = "LookInversion";
    public const string TUTORIAL_COIN_PREF = "Coin";
    public const string SHADOWS_PREF = "Shadows";
    public const string HANDS_PREF = "HandsVisible";
    public const string PLAYER_TAG = "Player";
    public const string MAIN_TAG = "MAIN";
}
