using BenchmarkDotNet.Attributes;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Content;

namespace Hexmarch.Bench;

/// <summary>
/// Step distance, walkable path search and range queries on the default 7 x 11 hex grid and on a
/// 40 x 40 hex grid with holes in 15% of its tiles (fixed seed), and on the same grid whole (the harder
/// layout for a guided search: nothing steers it off the straight line, so it has less to gain). A hole has no links, so the step
/// distance (which crosses any linked tile, walkable or not) goes around it as the path search does.
/// Searches run between the grid's far corners; ranges around its middle tile. Beside them, a
/// breadth-first search over flat index arrays built once from the same links (the floor a search
/// over tiles can come near; the walkable search should stay within about twice its time).
/// </summary>
[MemoryDiagnoser]
public class PathBench
{
    private HeadlessHost? _host;
    private Tile _from = null!, _to = null!, _toAside = null!, _middle = null!;
    private bool _aside;
    // The same grid as flat arrays: each tile's links as a run of indices, whether it is free to enter.
    private int[] _linkStart = [], _links = [], _seen = [], _queue = [];
    private bool[] _free = [];
    private int _fromIndex, _toIndex, _stamp;

    [Params("Hex7x11", "Hex40x40", "Hex40x40Open")]
    public string Grid { get; set; } = "Hex7x11";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(rethrow: false);
        BattleTemplates.RegisterAll();
        bool large = Grid != "Hex7x11", holes = Grid == "Hex40x40";

        World.BeginBatch();
        var gm = new GameObject("GridManager").AddComponent<GridManager>();
        gm.randomizeGridUponStart = true;
        gm.type = _TileType.Hex;
        gm.width = large ? 40 : 7;
        gm.length = large ? 80 : 11; // hex length counts half rows: 40 rows per column
        World.EndBatch();
        _host.Step(2);

        var tiles = GridManager.GetAllTiles();
        if (holes)
        {
            Rand.Seed(20240611);
            // The corners, the middle and their neighbours stay whole, so no hole walls an end in.
            var kept = new HashSet<Tile>();
            foreach (var end in new[] { tiles[0], tiles[^1], GridManager.GetNearestTile(gm.Transform.Position)! })
            {
                kept.Add(end);
                kept.UnionWith(end.GetNeighbours());
            }
            foreach (var t in tiles)
                if (Rand.Value < 0.15f && !kept.Contains(t)) MakeHole(t);
        }
        _from = tiles[0];
        _to = tiles[^1];
        _toAside = _to.GetNeighbours()[0];
        _middle = GridManager.GetNearestTile(gm.Transform.Position)!;

        BuildFlat(tiles);

        int path = AStar.SearchWalkableTile(_from, _to).Count;
        if (FlatBreadthFirst() != path - 1) throw new InvalidOperationException("the flat search disagrees with the walkable search");
        int distance = AStar.Distance(_from, _to);
        if (path == 0 || distance < 0) throw new InvalidOperationException("the corners are not joined on this seed");
        int holeCount = tiles.Count(t => t.GetNeighbours().Count == 0);
        Console.WriteLine($"// {Grid}: {tiles.Count} tiles, {holeCount} holes, distance {distance}, walkable path {path - 1} steps");
    }

    /// <summary>Unwalkable and unlinked: nothing crosses it.</summary>
    private static void MakeHole(Tile t)
    {
        t.walkable = false;
        foreach (var n in t.GetNeighbours()) n.GetNeighbours().Remove(t);
        t.GetNeighbours().Clear();
    }

    private void BuildFlat(List<Tile> tiles)
    {
        var index = new Dictionary<Tile, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < tiles.Count; i++) index[tiles[i]] = i;
        _linkStart = new int[tiles.Count + 1];
        var links = new List<int>();
        _free = new bool[tiles.Count];
        for (int i = 0; i < tiles.Count; i++)
        {
            _linkStart[i] = links.Count;
            foreach (var n in tiles[i].GetNeighbours()) links.Add(index[n]);
            _free[i] = tiles[i].walkable && tiles[i].unit == null;
        }
        _linkStart[tiles.Count] = links.Count;
        _links = links.ToArray();
        _seen = new int[tiles.Count];
        _queue = new int[tiles.Count];
        _fromIndex = index[_from];
        _toIndex = index[_to];
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public int Distance() => AStar.Distance(_from, _to);

    [Benchmark]
    public int SearchWalkableTile() => AStar.SearchWalkableTile(_from, _to).Count;

    /// <summary>
    /// The same search towards the far corner and its neighbour in turn: a search towards a new goal
    /// works out every estimate afresh, where one towards the last goal reads them again.
    /// </summary>
    [Benchmark]
    public int SearchWalkableTileNewGoal() => AStar.SearchWalkableTile(_from, (_aside = !_aside) ? _toAside : _to).Count;

    /// <summary>Steps of the fewest-step walk between the corners over the flat arrays; -1 when there is none.</summary>
    [Benchmark]
    public int FlatBreadthFirst()
    {
        int stamp = ++_stamp;
        var steps = _queue; // the queue holds indices; steps ride along in a second pass of the same slots
        int head = 0, tail = 0;
        _queue[tail++] = _fromIndex;
        _seen[_fromIndex] = stamp;
        int ring = 0, ringEnd = tail;
        while (head < tail)
        {
            if (head == ringEnd)
            {
                ring++;
                ringEnd = tail;
            }
            int t = steps[head++];
            if (t == _toIndex) return ring;
            for (int k = _linkStart[t]; k < _linkStart[t + 1]; k++)
            {
                int n = _links[k];
                if (_seen[n] == stamp || (n != _toIndex && !_free[n])) continue;
                _seen[n] = stamp;
                _queue[tail++] = n;
            }
        }
        return -1;
    }

    [Benchmark]
    public int TilesWithinRange4() => GridManager.GetTilesWithinRange(_middle, 4).Count;

    [Benchmark]
    public int WalkableTilesWithinRange4() => GridManager.GetWalkableTilesWithinRange(_middle, 4).Count;
}
