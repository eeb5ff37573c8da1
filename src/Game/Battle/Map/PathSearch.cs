using System.Numerics;
using System.Runtime.CompilerServices;
using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Map;

/// <summary>
/// The A* search and step distance of one grid, over its tiles' neighbour links; the grid manager
/// owns one (<see cref="AStar"/> is the way in). A search keeps its marks and scores in flat slot
/// arrays (one slot per tile, stamped per search, so nothing needs clearing afterwards) and leaves
/// every tile's own <see cref="Tile.parent"/> and <see cref="Tile.listState"/> untouched; what it
/// keeps for the next one is each slot's estimate towards the last goal, which the next search
/// towards the same goal reads instead of working it out again. Searches must not be nested.
/// <para>
/// Every step costs 1 and the estimate is the straight-line distance between tile centres in tile
/// sizes. Neighbours sit one tile size apart, so the estimate never exceeds the remaining steps and
/// the search returns a path of the fewest steps, also around walls and obstacles.
/// </para>
/// <para>
/// Among open tiles of equal total score the one opened first is expanded first. The open tiles are
/// kept in a binary heap of (score, opening order) keys packed into one integer; a tile whose score
/// drops is queued again and its older key is skipped when it comes up.
/// </para>
/// <para>
/// What the search reads of a tile (its centre, whether it is walkable, whether it holds a unit, its
/// links) is copied into the slot. The tile tells the search when its centre, walkability or unit
/// changes (<see cref="TileChanged"/>); the links copy is checked against the tile's link edits.
/// Whether a held tile's unit is still alive is asked of the unit at each search.
/// </para>
/// </summary>
public sealed partial class PathSearch
{
    /// <summary>One tile's mark and scores in the running search; the scores are valid only while the mark carries the search's stamp.</summary>
    private struct Node
    {
        /// <summary>Stamp + <see cref="Open"/>, <see cref="Closed"/> or <see cref="Blocked"/>; anything else is untouched in the running search.</summary>
        public int mark;
        public int g;
        public int parent;
        /// <summary>When the slot was opened in the running search: its place in the opening list, and its tie-break in the heap.</summary>
        public int order;
    }

    /// <summary>What the search reads of a tile, copied into its slot.</summary>
    private struct Cell
    {
        public Vector3 pos;
        /// <summary><see cref="Free"/>, <see cref="Unwalkable"/> or <see cref="Held"/>.</summary>
        public int kind;
    }

    /// <summary>A slot's estimate of the remaining steps, good while <see cref="goal"/> is the search's goal stamp (<see cref="_goalStamp"/>).</summary>
    private struct Estimate
    {
        public float steps;
        public int goal;
    }

    /// <summary>
    /// Where a slot's links sit in <see cref="_links"/>, and what they were copied from: what a search
    /// checks of a tile it expands sits together.
    /// </summary>
    private struct LinkRun
    {
        /// <summary>The tile's list the links were copied from; <see cref="NoLinks"/> when never copied.</summary>
        public List<Tile> list;
        public int start, used;
        /// <summary>Count of the list and <see cref="Tile.LinkEdits"/> when copied; a count of -1 when never copied.</summary>
        public int listCount, edits;
    }

    /// <summary>The list of a slot whose links were never copied: its count never matches.</summary>
    private static readonly List<Tile> NoLinks = new();

    private const int Open = 0, Closed = 1, Blocked = 2, StampStep = 4;
    // A cell's kind: walkable and empty; not walkable; walkable with a unit that may still be alive.
    private const int Free = 0, Unwalkable = 1, Held = 2;
    private const int MaxSlots = 1 << 18;

    // Slot of every tile the searches have met; a tile knows its slot and its search (Tile.searchSlot,
    // Tile.searchOwner) and the slot its tile, so a stale number from an earlier grid is told apart at
    // once. A tile another search has marked since is found again by the map. One search holds a tile
    // at a time: the changes of a tile reach only the search that marked it last.
    private Tile[] _slotTile = new Tile[1024];
    private readonly Dictionary<Tile, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    // A guest answers one call for tiles no grid's search holds: it marks no tile, and nothing tells it
    // of changes, so it must not outlive the call.
    private readonly bool _guest;

    /// <summary>A grid's own search; with <paramref name="guest"/>, one for a single call that leaves the tiles' marks to their own search.</summary>
    internal PathSearch(bool guest = false) => _guest = guest;
    private int _slotCount;
    // The stamp of the sweep that looks for this slot's tile.
    private int[] _target = new int[1024];
    private Node[] _nodes = new Node[1024];
    private Cell[] _cells = new Cell[1024];
    private Estimate[] _estimates = new Estimate[1024];
    // Each slot's links as slots, copied from the tile's list and copied again once that list changes.
    private LinkRun[] _runs = new LinkRun[1024];
    // Room reserved for each slot's run in _links, and the tile's own link version when copied.
    private int[] _runCapacity = new int[1024];
    private int[] _runVersion = new int[1024];
    private int[] _links = new int[4096];
    private int _linksUsed;
    private int _searchStamp;
    // Searches towards the same goal (the same tile at the same centre, the same tile size) share one
    // goal stamp and so each slot's estimate; a new copy of a slot's tile drops its estimate.
    private int _goalStamp, _goalSlot = -1;
    private Vector3 _goalPos;
    private float _goalPerStep;
    // Slots in opening order, and the heap of (score bits << 32 | opening order) keys.
    private int[] _opened = new int[256];
    private long[] _heap = new long[256];

    /// <summary>Lets go of every tile the searches have met.</summary>
    public void ForgetTiles()
    {
        Array.Clear(_slotTile, 0, _slotCount);
        Array.Clear(_runs, 0, _slotCount);
        _slotOf.Clear();
        _slotCount = 0;
        _linksUsed = 0;
    }

    /// <summary>Renews the slot's copy of the tile's centre, walkability and unit (the tile calls it when one changes).</summary>
    internal void TileChanged(Tile t)
    {
        int s = t.searchSlot;
        if ((uint)s < (uint)_slotCount && ReferenceEquals(_slotTile[s], t)) NewCopy(s, t);
    }

    /// <summary>A new copy of the tile in its slot; the estimate worked out from the old one is dropped.</summary>
    private void NewCopy(int s, Tile t)
    {
        _cells[s] = CellOf(t);
        _estimates[s].goal = 0;
    }

    private static Cell CellOf(Tile t) => new() { pos = t.pos, kind = !t.walkable ? Unwalkable : t.unit is null ? Free : Held };

    /// <summary>Whether the walkable search may enter the slot's tile: walkable and without a living unit.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool FreeToEnter(int kind, int slot) => kind == Free || (kind == Held && !_slotTile[slot].unit.IsAlive());

    /// <summary>The path from <paramref name="originTile"/> to <paramref name="destTile"/>, both included, through walkable tiles without a unit (the destination may hold one). Empty when there is none.</summary>
    public List<Tile> SearchWalkableTile(Tile? originTile, Tile? destTile)
    {
        int last = Run(originTile, destTile, walkable: true);
        int n = ChainLength(last);
        var path = new List<Tile>(n);
        if (n > 0)
        {
            var span = FillFromEnd(path, n);
            int k = n - 1;
            for (int s = last; s >= 0; s = _nodes[s].parent) span[k--] = _slotTile[s];
        }
        return path;
    }

    private static Span<Tile> FillFromEnd(List<Tile> list, int n)
    {
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(list, n);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
    }

    /// <summary>The same search as <see cref="SearchWalkableTile"/>; called when the destination holds a unit.</summary>
    public List<Tile> SearchToOccupiedTile(Tile? originTile, Tile? destTile) => SearchWalkableTile(originTile, destTile);

    /// <summary>The centres of the walkable path's tiles in path order, the origin left out. Empty when there is no path.</summary>
    public List<Vector3> SearchWalkablePos(Tile? originTile, Tile? destTile)
    {
        int last = Run(originTile, destTile, walkable: true);
        int n = ChainLength(last);
        var result = new List<Vector3>(n > 0 ? n - 1 : 0);
        if (n > 1)
        {
            // Filled from the destination back; the origin (end of the chain) is left out.
            System.Runtime.InteropServices.CollectionsMarshal.SetCount(result, n - 1);
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(result);
            int k = n - 2;
            for (int s = last; k >= 0; s = _nodes[s].parent, k--) span[k] = _slotTile[s].pos;
        }
        return result;
    }

    /// <summary>
    /// Steps between the tiles over every link, whatever the tiles hold: 0 for the same tile, -1 when
    /// no chain of links joins them, 0 (with a log line) when a tile is missing.
    /// </summary>
    public int Distance(Tile? srcTile, Tile? targetTile)
    {
        if (srcTile == null || targetTile == null)
        {
            Log.Write("Error - source or target tile are null!");
            return 0;
        }
        return ChainLength(Run(srcTile, targetTile, walkable: false)) - 1;
    }

    /// <summary>
    /// Fewest steps from <paramref name="origin"/> to each target in one breadth-first sweep (what
    /// <see cref="Distance"/> answers for each, as the search finds the fewest steps): into
    /// <paramref name="steps"/>, -1 for a target no chain of links reaches. With
    /// <paramref name="freeOnly"/> the sweep enters only walkable tiles without a unit, and the targets,
    /// as the walkable search does. The sweep stops once every target is found. It runs over the same
    /// slots and copied links as the search.
    /// </summary>
    public void StepsToEach(Tile origin, IReadOnlyList<Tile?> targets, bool freeOnly, int[] steps)
    {
        if (_slotCount > MaxSlots) ForgetTiles();
        int stamp = NextSearchStamp();
        int o = SlotOf(origin);
        int left = 0;
        for (int i = 0; i < targets.Count; i++)
        {
            steps[i] = -1;
            var t = targets[i];
            if (t == null) continue;
            if (t == origin)
            {
                steps[i] = 0;
                continue;
            }
            int ts = SlotOf(t);
            if (_target[ts] != stamp)
            {
                _target[ts] = stamp;
                left++;
            }
        }
        // Every slot is queued at most once: the queue has room for all from the start.
        EnsureOpenRoom(0);
        int edits = Tile.LinkEdits;
        var nodes = _nodes;
        var links = _links;
        var cells = _cells;
        var target = _target;
        var runs = _runs;
        var queue = _opened;
        nodes[o].mark = stamp + Open;
        nodes[o].g = 0;
        int head = 0, tail = 0;
        queue[tail++] = o;
        while (left > 0 && head < tail)
        {
            int cur = queue[head++];
            ref var run = ref runs[cur];
            if ((run.edits != edits) | (run.list.Count != run.listCount))
            {
                RenewLinks(cur);
                // Copying links may have given new tiles slots: more room, and every array again.
                EnsureOpenRoom(0);
                nodes = _nodes;
                links = _links;
                cells = _cells;
                target = _target;
                runs = _runs;
                queue = _opened;
            }
            int nextG = nodes[cur].g + 1;
            for (int k = runs[cur].start, end = k + runs[cur].used; k < end; k++)
            {
                int s = links[k];
                if ((uint)(nodes[s].mark - stamp) < StampStep) continue;
                bool isTarget = target[s] == stamp;
                // Free is asked once per tile and sweep: a tile held or unwalkable stays out unless it is a target.
                bool free = !freeOnly || FreeToEnter(cells[s].kind, s);
                if (!free && !isTarget)
                {
                    nodes[s].mark = stamp + Blocked;
                    continue;
                }
                nodes[s].mark = stamp + Open;
                nodes[s].g = nextG;
                if (isTarget) left--;
                // A target held by a unit ends the walkable way there.
                if (free) queue[tail++] = s;
            }
        }
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t == null || t == origin) continue;
            int ts = SlotOf(t);
            if (_nodes[ts].mark == stamp + Open) steps[i] = _nodes[ts].g;
        }
    }

    /// <summary>Room in the opening list for every slot (each is opened at most once a search), and in the heap for this many keys; what they hold is kept.</summary>
    private void EnsureOpenRoom(int heapKeys)
    {
        if (_opened.Length < _slotCount) Array.Resize(ref _opened, Math.Max(_slotCount, 2 * _opened.Length));
        if (_heap.Length < heapKeys) Array.Resize(ref _heap, Math.Max(heapKeys, 2 * _heap.Length));
    }

    /// <summary>
    /// Renews a slot's copy of its tile's links unless it is good: no link edited through the tile's
    /// methods since, and the list of the same count (edits made on the list itself change it).
    /// </summary>
    private void FreshLinks(int slot)
    {
        if (_runs[slot].edits != Tile.LinkEdits || !LinksCurrent(slot)) RenewLinks(slot);
    }

    /// <summary>
    /// Some link somewhere was edited since the slot's copy, or its list changed count: copies the
    /// tile's links again only when they are this tile's own that changed.
    /// </summary>
    private void RenewLinks(int slot)
    {
        var tile = _slotTile[slot];
        ref var run = ref _runs[slot];
        if (LinksCurrent(slot) && ReferenceEquals(run.list, tile.neighbours) && _runVersion[slot] == tile.linkVersion)
        {
            run.edits = Tile.LinkEdits;
            return;
        }
        CopyLinks(slot, tile.neighbours);
    }

    /// <summary>
    /// Gives every tile of a new grid its slot and copies its links, so the first searches over a large
    /// field do not pay for that in the middle of a turn. Reports its progress to a loading screen.
    /// </summary>
    public void Prepare(IReadOnlyList<Tile> tiles)
    {
        if (_guest || tiles.Count > MaxSlots) return;
        EnsureSlots(_slotCount + tiles.Count);
        _slotOf.EnsureCapacity(_slotOf.Count + tiles.Count);
        // Two passes (slots, then links), each with loading frames between.
        for (int i = 0; i < tiles.Count; i++)
        {
            if ((i & 255) == 255) SceneManager.ReportBuild(0.5f * i / tiles.Count);
            if (tiles[i] != null) SlotOf(tiles[i]);
        }
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            if (t == null) continue;
            if ((i & 255) == 255) SceneManager.ReportBuild(0.5f + 0.5f * i / tiles.Count);
            int s = SlotOf(t);
            if (_runs[s].edits != Tile.LinkEdits || !LinksCurrent(s)) RenewLinks(s);
        }
    }

    /// <summary>Whether the slot's links were copied from the tile's list as it is now counted.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool LinksCurrent(int slot)
    {
        ref var run = ref _runs[slot];
        return run.list.Count == run.listCount;
    }

    /// <summary>Copies the tile's links into its run of slots (missing entries left out), in list order.</summary>
    private void CopyLinks(int slot, List<Tile> list)
    {
        // Slots of the neighbours first: giving them may grow the slot arrays.
        int count = list.Count;
        if (_scratch.Length < count) _scratch = new int[Math.Max(count, 2 * _scratch.Length)];
        int used = 0;
        for (int i = 0; i < count; i++)
        {
            var t = list[i];
            if (t != null) _scratch[used++] = SlotOf(t);
        }
        ref var run = ref _runs[slot];
        if (used > _runCapacity[slot])
        {
            int capacity = Math.Max(used, 6);
            if (_linksUsed + capacity > _links.Length) Array.Resize(ref _links, Math.Max(_links.Length * 2, _linksUsed + capacity));
            run.start = _linksUsed;
            _runCapacity[slot] = capacity;
            _linksUsed += capacity;
        }
        Array.Copy(_scratch, 0, _links, run.start, used);
        run.used = used;
        run.listCount = count;
        run.edits = Tile.LinkEdits;
        _runVersion[slot] = _slotTile[slot].linkVersion;
        run.list = list;
    }

    private int[] _scratch = new int[16];

    /// <summary>The tile's slot, given one the first time a search meets it.</summary>
    private int SlotOf(Tile t)
    {
        int s = t.searchSlot;
        if (ReferenceEquals(t.searchOwner, this) && (uint)s < (uint)_slotCount && ReferenceEquals(_slotTile[s], t)) return s;
        return TakeSlot(t);
    }

    /// <summary>
    /// The tile's slot when it carries another search's mark or none: the slot it had here before
    /// (its copy renewed, as changes went to the other search meanwhile), else a new one. A guest
    /// search leaves the tile's mark alone.
    /// </summary>
    private int TakeSlot(Tile t)
    {
        if (!_guest) t.searchOwner = this;
        if (_slotOf.TryGetValue(t, out int s))
        {
            NewCopy(s, t);
            if (!_guest) t.searchSlot = s;
            return s;
        }
        if (_slotCount == _slotTile.Length) EnsureSlots(_slotTile.Length * 2);
        s = _slotCount++;
        _slotTile[s] = t;
        _nodes[s].mark = 0;
        _target[s] = 0;
        NewCopy(s, t);
        _runs[s] = new LinkRun { list = NoLinks, listCount = -1 };
        _runCapacity[s] = 0;
        _slotOf[t] = s;
        if (!_guest) t.searchSlot = s;
        return s;
    }

    /// <summary>Room for at least this many slots in every slot array.</summary>
    private void EnsureSlots(int count)
    {
        if (count <= _slotTile.Length) return;
        int grown = Math.Max(count, _slotTile.Length * 2);
        Array.Resize(ref _slotTile, grown);
        Array.Resize(ref _target, grown);
        Array.Resize(ref _nodes, grown);
        Array.Resize(ref _cells, grown);
        Array.Resize(ref _estimates, grown);
        Array.Resize(ref _runs, grown);
        Array.Resize(ref _runCapacity, grown);
        Array.Resize(ref _runVersion, grown);
    }

    /// <summary>A stamp no slot carries yet; once in a long while every slot's mark starts over.</summary>
    private int NextSearchStamp()
    {
        _searchStamp += StampStep;
        if (_searchStamp > int.MaxValue - 2 * StampStep)
        {
            for (int i = 0; i < _nodes.Length; i++) _nodes[i].mark = 0;
            Array.Clear(_target);
            _searchStamp = StampStep;
        }
        return _searchStamp;
    }

    private int ChainLength(int last)
    {
        int n = 0;
        for (int s = last; s >= 0; s = _nodes[s].parent) n++;
        return n;
    }

    // ---------------------------------------------------------------- open list

    /// <summary>The heap key of a score and opening order: scores are never negative, so their bits order as the numbers do; ties go to the earlier order.</summary>
    private static long Key(float f, int order) => ((long)BitConverter.SingleToInt32Bits(f) << 32) | (uint)order;

    /// <summary>Adds a key to the heap of <paramref name="count"/> keys (it has room) and answers the new count.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int Push(ref long heap, int count, long key)
    {
        int i = count;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            long parent = Unsafe.Add(ref heap, p);
            if (parent <= key) break;
            Unsafe.Add(ref heap, i) = parent;
            i = p;
        }
        Unsafe.Add(ref heap, i) = key;
        return count + 1;
    }

    /// <summary>Removes and answers the smallest key of a heap that held <paramref name="n"/> + 1 keys and now holds <paramref name="n"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static long PopTop(ref long heap, int n)
    {
        long top = heap;
        if (n > 0)
        {
            // Sift the last key down from the root. Its old place takes a key above every other, so a
            // last lone child needs no test of its own (the next push writes over it).
            long key = Unsafe.Add(ref heap, n);
            Unsafe.Add(ref heap, n) = long.MaxValue;
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= n) break;
                long child = Unsafe.Add(ref heap, c), right = Unsafe.Add(ref heap, c + 1);
                if (right < child)
                {
                    c++;
                    child = right;
                }
                if (child >= key) break;
                Unsafe.Add(ref heap, i) = child;
                i = c;
            }
            Unsafe.Add(ref heap, i) = key;
        }
        return top;
    }
}
