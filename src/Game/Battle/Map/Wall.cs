using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Map;

/// <summary>
/// A wall between two tiles. Each wall is recorded in both tiles' wall lists; the two records share
/// the object and the tiles, and the far tile's record faces the other way.
/// </summary>
public class Wall
{
    public Transform? wallObj;
    /// <summary>The tile on the far side.</summary>
    public Tile? tile1;
    /// <summary>The tile the wall was added from.</summary>
    public Tile? tile2;
    /// <summary>Direction of the wall seen from the owning tile, in degrees.</summary>
    public float angle;

    public Wall() { }

    public Wall(Transform? obj, Tile? t1, Tile? t2, float ang)
    {
        wallObj = obj;
        tile1 = t1;
        tile2 = t2;
        // One correction only: callers pass angles at most one turn out of range.
        angle = ang > 360f ? ang - 360f : ang < 0f ? ang + 360f : ang;
    }

    /// <summary>True when the wall separates exactly these two tiles, in either order.</summary>
    public bool Contains(Tile? t1, Tile? t2) =>
        (t1 == tile1 || t1 == tile2) && (t2 == tile1 || t2 == tile2);
}
