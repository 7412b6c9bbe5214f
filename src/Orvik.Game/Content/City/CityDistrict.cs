namespace Orvik.Game.Content.City;

/// <summary>Karsby's districts; each block belongs to one.</summary>
public enum CityDistrict
{
    Downtown,
    Harbour,
    OldTown,
    Industrial,
    Suburbs,
    Park,
}
