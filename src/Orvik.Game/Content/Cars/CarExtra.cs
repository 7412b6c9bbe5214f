namespace Orvik.Game.Content.Cars;

/// <summary>Optional bolt-on parts; each car offers some of them, all off until fitted.</summary>
public enum CarExtra
{
    RoofRack = 0,
    BullBar = 1,
    LightBar = 2,
    SideSkirts = 3,
}
