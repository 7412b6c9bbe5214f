namespace Orvik.Game.Content.City;

/// <summary>
/// A site inside a block: the block's column (from the west) and row (from the south), the side of the block
/// whose street it faces, and where along that side it stands (0 = west or south end, 1 = east or north end).
/// </summary>
public readonly record struct BlockSpot(int X, int Z, BlockSide Side, float Along);
