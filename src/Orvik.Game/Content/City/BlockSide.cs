namespace Orvik.Game.Content.City;

/// <summary>A side of a city block, named by the compass direction it faces.</summary>
public enum BlockSide
{
    North,
    East,
    South,
    West,
}
