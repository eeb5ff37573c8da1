namespace Hexmarch.Game.Battle.Map;

/// <summary>Shape of the cells of a grid.</summary>
public enum _TileType
{
    Hex = 0,
    Square = 1,
}

/// <summary>Highlight state of a tile.</summary>
public enum _TileState
{
    Default = 0,
    Selected = 1,
    Walkable = 2,
    Hostile = 3,
    AbilityRange = 4,
}

/// <summary>Cover given by an obstacle or found on a tile side. Ordered: a larger value is stronger cover.</summary>
public enum _CoverType
{
    None = 0,
    BlockHalf = 1,
    BlockFull = 2,
}

/// <summary>List membership of a tile during a path search.</summary>
public enum _ListState
{
    Unassigned = 0,
    Open = 1,
    Close = 2,
}
