using Hexmarch.Platform;

namespace Hexmarch.Game;

public enum _ObsType
{
    Obstacle = 0,
    Wall = 1,
}

public enum _ObsTileType
{
    Hex = 0,
    Square = 1,
    Universal = 2,
}

/// <summary>
/// Something standing on a tile: the tile is unwalkable and its neighbours get cover from it.
/// Walls are obstacle objects on the border between two tiles.
/// </summary>
public partial class Obstacle : Component
{
    public string obsName = "obstacle";
    public int prefabID = -1;
    public _CoverType coverType = _CoverType.BlockHalf;
    public _ObsType obsType = _ObsType.Obstacle;
    public _ObsTileType tileType = _ObsTileType.Universal;
    public Tile? occupiedTile;
    public List<Obstacle> adjacentObs = new();
}
