/*
 * Keeps references to the objects and widgets that FreerideActionsBuilder.Build creates, so other
 * code can reach them without searching the scene. Build adds the component first and fills it
 * step by step, so read it only after Build has returned.
 */
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Levels;

/// <summary>The free ride's action pieces in the level: speed traps, pickups, the siren, the weapon zone and their screens.</summary>
public sealed class FreerideActionParts : Component
{
    public List<SpeedLimitZone> SpeedTraps { get; } = new();
    public List<PickupObject> Pickups { get; } = new();
    /// <summary>
    /// Null when the map has no marker for it; the siren and its places are set together or not at
    /// all.
    /// </summary>
    public SirenSphere? Siren { get; internal set; }
    public SirenSpherePlace? SirenPlaces { get; internal set; }
    public WeaponZone? WeaponZone { get; internal set; }

    /// <summary>
    /// Set on every map, whatever its markers, but null until the builder has made the screens.
    /// </summary>
    public SceneObject PoliceDialog { get; internal set; } = null!;
    public Button PayFineButton { get; internal set; } = null!;
    public Button WatchToGoButton { get; internal set; } = null!;

    public SceneObject FuelEndedHelp { get; internal set; } = null!;
    public Button CansButton { get; internal set; } = null!;
    public SceneObject CansDialog { get; internal set; } = null!;
    public Button CansVideoButton { get; internal set; } = null!;
    public Button CansPayButton { get; internal set; } = null!;

    public Button HelpButton { get; internal set; } = null!;
    public SceneObject HelpPanel { get; internal set; } = null!;
    public Button TakeWeaponButton { get; internal set; } = null!;
}
