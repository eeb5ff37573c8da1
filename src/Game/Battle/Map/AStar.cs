using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Map;

/// <summary>
/// The path searches and step distance, answered by the scene's grid manager's own
/// <see cref="PathSearch"/>. With no grid manager in the scene a guest search answers the one call.
/// </summary>
public static class AStar
{
    private static PathSearch Search => GridManager.instance?.Paths ?? new PathSearch(guest: true);

    /// <summary>Lets go of every tile the grid's searches have met.</summary>
    public static void ForgetTiles() => GridManager.instance?.Paths.ForgetTiles();

    /// <summary>Renews the copy of the tile's centre, walkability and unit in the search that holds it (the tile calls it when one changes).</summary>
    internal static void TileChanged(Tile t) => t.searchOwner?.TileChanged(t);

    /// <inheritdoc cref="PathSearch.SearchWalkableTile"/>
    public static List<Tile> SearchWalkableTile(Tile? originTile, Tile? destTile) => Search.SearchWalkableTile(originTile, destTile);

    /// <inheritdoc cref="PathSearch.SearchToOccupiedTile"/>
    public static List<Tile> SearchToOccupiedTile(Tile? originTile, Tile? destTile) => Search.SearchWalkableTile(originTile, destTile);

    /// <inheritdoc cref="PathSearch.SearchWalkablePos"/>
    public static List<Vector3> SearchWalkablePos(Tile? originTile, Tile? destTile) => Search.SearchWalkablePos(originTile, destTile);

    /// <inheritdoc cref="PathSearch.Distance"/>
    public static int Distance(Tile? srcTile, Tile? targetTile) => Search.Distance(srcTile, targetTile);

    /// <inheritdoc cref="PathSearch.StepsToEach"/>
    public static void StepsToEach(Tile origin, IReadOnlyList<Tile?> targets, bool freeOnly, int[] steps) => Search.StepsToEach(origin, targets, freeOnly, steps);

    /// <summary>A new list with the tiles in reverse order.</summary>
    public static List<Tile> InvertTileArray(List<Tile>? p)
    {
        if (p == null) return new List<Tile>();
        var r = new List<Tile>(p);
        r.Reverse();
        return r;
    }

    /// <summary>A new list with the points in reverse order.</summary>
    public static List<Vector3> InvertArray(List<Vector3>? p)
    {
        if (p == null) return new List<Vector3>();
        var r = new List<Vector3>(p);
        r.Reverse();
        return r;
    }

    /// <summary>Clears the parent link and list mark of the tile and of every tile of both lists.</summary>
    public static void ResetGraph(Tile? hTile, List<Tile>? oList, List<Tile>? cList)
    {
        if (hTile != null) Unmark(hTile);
        if (oList != null)
            for (int i = 0; i < oList.Count; i++) Unmark(oList[i]);
        if (cList != null)
            for (int i = 0; i < cList.Count; i++) Unmark(cList[i]);
    }

    private static void Unmark(Tile? t)
    {
        if (t == null) return;
        t.parent = null;
        t.listState = _ListState.Unassigned;
    }
}

// Tile side of the path search: its slot in the search arrays, and scoring a tile's neighbours
// towards a goal on the tiles' own fields (the search itself keeps its scores in the slots).
public partial class Tile
{
    /// <summary>The tile's slot in the arrays of the search that last met it; checked against the slot's tile before use.</summary>
    internal int searchSlot = -1;
    internal PathSearch? searchOwner;

    /// <summary>A tile the walkable search may pass through: walkable and without a unit.</summary>
    internal static bool IsFreeToEnter(Tile t) => t.walkable && !t.unit.IsAlive();

    /// <summary>
    /// Scores the neighbours of this tile towards <paramref name="tile"/> on their own fields, as one
    /// step of the walkable search: walkable neighbours without a unit, and the goal itself even when
    /// occupied or unwalkable. New ones are marked open; open ones take this tile as parent when that
    /// is shorter.
    /// </summary>
    public void ProcessWalkableNeighbour(Tile tile)
    {
        float perStep = EstimateScale();
        var nbs = neighbours;
        for (int i = 0; i < nbs.Count; i++)
        {
            var n = nbs[i];
            if (n == null) continue;
            if (n != tile && !IsFreeToEnter(n)) continue;
            Score(n, tile, perStep);
        }
    }

    /// <summary>Scores every neighbour of this tile for the step distance towards <paramref name="tile"/>, as above.</summary>
    public void ProcessAllNeighbours(Tile tile)
    {
        float perStep = EstimateScale();
        var nbs = neighbours;
        for (int i = 0; i < nbs.Count; i++)
        {
            var n = nbs[i];
            if (n != null) Score(n, tile, perStep);
        }
    }

    public void UpdateScoreF() => scoreF = scoreG + scoreH;

    /// <summary>Estimate per world unit: one step per tile size (a degenerate size counts as 1).</summary>
    private static float EstimateScale()
    {
        float size = GridManager.GetTileSize();
        return size > 0f && float.IsFinite(size) ? 1f / size : 1f;
    }

    private void Score(Tile n, Tile goal, float perStep)
    {
        if (n.listState == _ListState.Unassigned)
        {
            n.scoreG = scoreG + 1f;
            n.scoreH = Vector3.Distance(n.pos, goal.pos) * perStep;
            n.UpdateScoreF();
            n.parent = this;
            n.listState = _ListState.Open;
        }
        else if (n.listState == _ListState.Open)
        {
            tempScoreG = scoreG + 1f;
            if (tempScoreG < n.scoreG)
            {
                n.parent = this;
                n.scoreG = tempScoreG;
                n.UpdateScoreF();
            }
        }
    }
}
