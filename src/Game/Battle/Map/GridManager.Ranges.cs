using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Map;

// Range queries: distances and rings of tiles counted in steps along the neighbour links (walls cut
// links), never in world length. A tile is within (min, max) when it is more than min and at most
// max steps away, except that a max of 1 yields all neighbours whatever min is.
public partial class GridManager
{
    // Tiles already met by the ring walk in progress; one walk runs at a time.
    private static readonly HashSet<Tile> RangeSeen = new(ReferenceEqualityComparer.Instance);

    /// <summary>Steps between the tiles over every link: -1 when no chain of links joins them, 0 with a missing tile.</summary>
    public static int Distance(Tile? srcTile, Tile? targetTile)
    {
        if (srcTile == null || targetTile == null)
        {
            Log.Write("Error - incorrect usage of Distance function");
            return 0;
        }
        return AStar.Distance(srcTile, targetTile);
    }

    public static List<Tile> GetTilesWithinRange(Tile? rootHT, int range) => GetTilesWithinRange(rootHT, 0, range);

    /// <summary>
    /// A new list of the tiles more than <paramref name="rangeMin"/> and at most <paramref name="rangeMax"/>
    /// steps away, ring by ring, walkability, units and obstacles ignored. A max of 1 gives a copy of the
    /// neighbour list whatever the min.
    /// </summary>
    public static List<Tile> GetTilesWithinRange(Tile? rootHT, int rangeMin, int rangeMax)
    {
        var result = new List<Tile>();
        TilesWithinRange(rootHT, rangeMin, rangeMax, result);
        return result;
    }

    /// <summary>
    /// <see cref="GetTilesWithinRange(Tile?, int, int)"/> into <paramref name="into"/> (emptied first), for
    /// callers that ask for many tiles' ranges in a row and keep none of the lists.
    /// </summary>
    public static void TilesWithinRange(Tile? rootHT, int rangeMin, int rangeMax, List<Tile> into)
    {
        into.Clear();
        if (rangeMin == 0 && rangeMax == 0) return;
        if (rootHT == null)
        {
            Log.Write("Error - GetTilesWithinRange called without a tile");
            return;
        }
        if (rangeMax == 1)
        {
            into.AddRange(rootHT.neighbours);
            return;
        }
        if (rangeMax <= 0 || rangeMin >= rangeMax) return;
        Rings(rootHT, rangeMax, Math.Max(rangeMin, 0), freeOnly: false, into);
    }

    /// <summary>The area of effect around a tile: every tile within <paramref name="range"/> steps, the tile itself left out.</summary>
    public static List<Tile> GetAOETile(Tile? tile, int range) => GetTilesWithinRange(tile, range);

    /// <summary>
    /// A new list of the tiles a chain of 1 to <paramref name="range"/> steps through walkable tiles
    /// without a unit reaches, in the order they are first reached. Pick-ups do not block; obstacles do
    /// (their tiles are unwalkable). Action points are not counted here: the mover checks its costs.
    /// </summary>
    public static List<Tile> GetWalkableTilesWithinRange(Tile? rootHT, int range)
    {
        if (range == 0) return new List<Tile>();
        if (rootHT == null)
        {
            Log.Write("Error - GetWalkableTilesWithinRange called without a tile");
            return new List<Tile>();
        }
        if (range == 1)
        {
            var list = new List<Tile>();
            foreach (var n in rootHT.neighbours)
                if (n != null && Tile.IsFreeToEnter(n)) list.Add(n);
            return list;
        }
        if (range < 0) return new List<Tile>();
        var result = new List<Tile>();
        Rings(rootHT, range, 0, freeOnly: true, result);
        return result;
    }

    /// <summary>A new list: the tile itself followed by its neighbours in order.</summary>
    public static List<Tile> GetAllNeighbouringTile(Tile? tile)
    {
        if (tile == null)
        {
            Log.Write("Error - GetAllNeighbouringTile called without a tile");
            return new List<Tile>();
        }
        var list = new List<Tile>(tile.neighbours.Count + 1) { tile };
        list.AddRange(tile.neighbours);
        return list;
    }

    /// <summary>
    /// Breadth-first rings 1..<paramref name="rangeMax"/> around the root (the root left out), each ring
    /// in the order its tiles are met, with the rings up to <paramref name="rangeMin"/> dropped.
    /// A ring's index is the tile's step distance from the root.
    /// </summary>
    private static void Rings(Tile root, int rangeMax, int rangeMin, bool freeOnly, List<Tile> result)
    {
        RangeSeen.Clear();
        RangeSeen.Add(root);

        int ringStart = 0;
        Expand(root, result, freeOnly);
        int ringEnd = result.Count;
        int cut = rangeMin >= 1 ? ringEnd : 0;

        for (int ring = 2; ring <= rangeMax && ringStart < ringEnd; ring++)
        {
            for (int i = ringStart; i < ringEnd; i++) Expand(result[i], result, freeOnly);
            ringStart = ringEnd;
            ringEnd = result.Count;
            if (ring <= rangeMin) cut = ringEnd;
        }
        RangeSeen.Clear();

        if (cut > 0) result.RemoveRange(0, cut);
    }

    private static void Expand(Tile t, List<Tile> into, bool freeOnly)
    {
        var nbs = t.neighbours;
        for (int i = 0; i < nbs.Count; i++)
        {
            var n = nbs[i];
            if (n == null || (freeOnly && !Tile.IsFreeToEnter(n))) continue;
            if (RangeSeen.Add(n)) into.Add(n);
        }
    }
}
