using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Map;

/// <summary>
/// A* search and step distance over the tiles' neighbour links. Stateless: every mark and score of a
/// search lives on the tiles (<see cref="Tile.parent"/>, <see cref="Tile.listState"/>, the scores) and
/// is reset when the search ends. Searches must not be nested: each assumes every tile starts
/// unassigned with no parent.
/// <para>
/// Every step costs 1 and the estimate is the straight-line distance between tile centres in tile
/// sizes. Neighbours sit one tile size apart, so the estimate never exceeds the remaining steps and
/// the search returns a path of the fewest steps, also around walls and obstacles.
/// </para>
/// <para>
/// Among open tiles of equal total score the one opened first is expanded first. The open tiles are
/// kept in a binary heap of (score, opening order) keys; a tile whose score drops is queued again
/// and its older key is skipped when it comes up.
/// </para>
/// </summary>
public static class AStar
{
    private struct OpenKey
    {
        public float f;
        /// <summary>When the tile was opened: its place in <see cref="OpenList"/>.</summary>
        public int order;
    }

    // Scratch of the one search that runs at a time, kept to avoid allocating per search.
    // OpenList holds every tile the search opened, in opening order (closed ones stay in it).
    private static readonly List<Tile> OpenList = new();
    private static readonly List<Tile> ClosedList = new();
    private static OpenKey[] _heap = new OpenKey[256];
    private static int _heapCount;

    /// <summary>The path from <paramref name="originTile"/> to <paramref name="destTile"/>, both included, through walkable tiles without a unit (the destination may hold one). Empty when there is none.</summary>
    public static List<Tile> SearchWalkableTile(Tile? originTile, Tile? destTile)
    {
        var last = Run(originTile, destTile, walkable: true);
        var path = new List<Tile>(ChainLength(last));
        for (var t = last; t != null; t = t.parent) path.Add(t);
        path.Reverse();
        Finish(destTile);
        return path;
    }

    /// <summary>The same search as <see cref="SearchWalkableTile"/>; called when the destination holds a unit.</summary>
    public static List<Tile> SearchToOccupiedTile(Tile? originTile, Tile? destTile) => SearchWalkableTile(originTile, destTile);

    /// <summary>The centres of the walkable path's tiles in path order, the origin left out. Empty when there is no path.</summary>
    public static List<Vector3> SearchWalkablePos(Tile? originTile, Tile? destTile)
    {
        var last = Run(originTile, destTile, walkable: true);
        int n = ChainLength(last);
        var result = new List<Vector3>(n > 0 ? n - 1 : 0);
        if (n > 1)
        {
            // Filled from the destination back; the origin (end of the chain) is left out.
            for (int i = 0; i < n - 1; i++) result.Add(default);
            int k = n - 2;
            for (var t = last; t != null && k >= 0; t = t.parent, k--) result[k] = t.pos;
        }
        Finish(destTile);
        return result;
    }

    /// <summary>
    /// Steps between the tiles over every link, whatever the tiles hold: 0 for the same tile, -1 when
    /// no chain of links joins them, 0 (with a log line) when a tile is missing.
    /// </summary>
    public static int Distance(Tile? srcTile, Tile? targetTile)
    {
        if (srcTile == null || targetTile == null)
        {
            Log.Write("Error - source or target tile are null!");
            return 0;
        }
        var last = Run(srcTile, targetTile, walkable: false);
        int steps = ChainLength(last) - 1;
        Finish(targetTile);
        return steps;
    }

    private static readonly Queue<Tile> Frontier = new();
    private static int _stamp;

    /// <summary>
    /// Fewest steps from <paramref name="origin"/> to each target in one breadth-first sweep (what
    /// <see cref="Distance"/> answers for each, as the search finds the fewest steps): into
    /// <paramref name="steps"/>, -1 for a target no chain of links reaches. With
    /// <paramref name="freeOnly"/> the sweep enters only walkable tiles without a unit, and the targets,
    /// as the walkable search does. The sweep stops once every target is found.
    /// </summary>
    public static void StepsToEach(Tile origin, IReadOnlyList<Tile?> targets, bool freeOnly, int[] steps)
    {
        int stamp = NextStamp();
        int left = 0;
        for (int i = 0; i < targets.Count; i++)
        {
            steps[i] = -1;
            var t = targets[i];
            if (t == null) continue;
            if (t == origin) steps[i] = 0;
            else if (t.sweepTarget != stamp)
            {
                t.sweepTarget = stamp;
                left++;
            }
        }
        Frontier.Clear();
        origin.sweepSeen = stamp;
        origin.sweepSteps = 0;
        Frontier.Enqueue(origin);
        while (left > 0 && Frontier.TryDequeue(out var cur))
        {
            var nbs = cur.neighbours;
            for (int k = 0; k < nbs.Count; k++)
            {
                var n = nbs[k];
                if (n == null || n.sweepSeen == stamp) continue;
                bool target = n.sweepTarget == stamp;
                if (freeOnly && !target && !Tile.IsFreeToEnter(n)) continue;
                n.sweepSeen = stamp;
                n.sweepSteps = cur.sweepSteps + 1;
                if (target) left--;
                // A target held by a unit ends the walkable way there.
                if (!freeOnly || Tile.IsFreeToEnter(n)) Frontier.Enqueue(n);
            }
        }
        Frontier.Clear();
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t != null && t != origin && t.sweepSeen == stamp) steps[i] = t.sweepSteps;
        }
    }

    private static int NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            // Once in a long while: every tile's marks start over.
            foreach (var t in GridManager.GetAllTiles()) t.sweepSeen = t.sweepTarget = 0;
            _stamp = 1;
        }
        return _stamp;
    }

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

    /// <summary>
    /// Runs one search; answers the goal when reached (its parent chain is the path), else none.
    /// The walkable search enters only walkable tiles without a unit, and the goal.
    /// </summary>
    private static Tile? Run(Tile? origin, Tile? goal, bool walkable)
    {
        OpenList.Clear();
        ClosedList.Clear();
        _heapCount = 0;
        if (origin == null || goal == null)
        {
            Log.Write("Error - origin or destination tile are null!");
            return null;
        }

        origin.scoreG = 0f;
        origin.parent = null;
        Tile? current = origin;
        while (current != goal)
        {
            ClosedList.Add(current);
            current.listState = _ListState.Close;
            if (walkable) current.ProcessWalkableNeighbour(goal);
            else current.ProcessAllNeighbours(goal);

            current = PopBest();
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>Clears the marks of the search and lets go of its tiles.</summary>
    private static void Finish(Tile? goal)
    {
        ResetGraph(goal, OpenList, ClosedList);
        OpenList.Clear();
        ClosedList.Clear();
        _heapCount = 0;
    }

    private static int ChainLength(Tile? last)
    {
        int n = 0;
        for (var t = last; t != null; t = t.parent) n++;
        return n;
    }

    // ---------------------------------------------------------------- open list

    /// <summary>Marks a scored tile open and queues it.</summary>
    internal static void Open(Tile t)
    {
        t.listState = _ListState.Open;
        t.openOrder = OpenList.Count;
        OpenList.Add(t);
        Queue(t.scoreF, t.openOrder);
    }

    /// <summary>Queues an open tile again after its score dropped.</summary>
    internal static void Requeue(Tile t)
    {
        // Only tiles of the running search (a stray call outside one is ignored).
        int i = t.openOrder;
        if (i >= 0 && i < OpenList.Count && OpenList[i] == t) Queue(t.scoreF, i);
    }

    private static void Queue(float f, int order)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        var heap = _heap;
        var key = new OpenKey { f = f, order = order };
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Before(key, heap[p])) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = key;
    }

    /// <summary>Removes and answers the open tile with the smallest total score; ties go to the one opened first.</summary>
    private static Tile? PopBest()
    {
        var heap = _heap;
        while (_heapCount > 0)
        {
            var top = heap[0];
            int n = --_heapCount;
            if (n > 0)
            {
                // Sift the last key down from the root.
                var key = heap[n];
                int i = 0;
                while (true)
                {
                    int c = 2 * i + 1;
                    if (c >= n) break;
                    if (c + 1 < n && Before(heap[c + 1], heap[c])) c++;
                    if (!Before(heap[c], key)) break;
                    heap[i] = heap[c];
                    i = c;
                }
                heap[i] = key;
            }
            var t = OpenList[top.order];
            // A key left behind by a score that dropped, or by a tile already expanded: skip it.
            if (t.listState == _ListState.Open && t.scoreF == top.f) return t;
        }
        return null;
    }

    private static bool Before(in OpenKey a, in OpenKey b) => a.f < b.f || (a.f == b.f && a.order < b.order);
}

// Tile side of the path search: scoring a tile's neighbours towards a goal and opening them.
public partial class Tile
{
    /// <summary>When the running search opened this tile.</summary>
    internal int openOrder = -1;

    /// <summary>Marks of the latest breadth-first sweep: reached, a target of it, and its steps.</summary>
    internal int sweepSeen, sweepTarget, sweepSteps;

    /// <summary>A tile the walkable search may pass through: walkable and without a unit.</summary>
    internal static bool IsFreeToEnter(Tile t) => t.walkable && !t.unit.IsAlive();

    /// <summary>
    /// Scores the neighbours of this tile for the walkable search towards <paramref name="tile"/>:
    /// walkable neighbours without a unit, and the goal itself even when occupied or unwalkable.
    /// New ones are opened; open ones take this tile as parent when that is shorter.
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
            AStar.Open(n);
        }
        else if (n.listState == _ListState.Open)
        {
            tempScoreG = scoreG + 1f;
            if (tempScoreG < n.scoreG)
            {
                n.parent = this;
                n.scoreG = tempScoreG;
                n.UpdateScoreF();
                AStar.Requeue(n);
            }
        }
    }
}
