using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Map;

// The search loop itself. It makes no calls: what it cannot do alone (copy a tile's links again, make
// room for more keys) it hands back to Run, which does it and lets the loop go on where it stopped.
// Without calls fewer of the loop's counters and arrays are kept on the stack.
public sealed partial class PathSearch
{
    /// <summary>Where a running search stands between two stretches of its loop.</summary>
    private struct Loop
    {
        public int cur, openedCount, heapCount, stamp, goalSlot;
        public bool walkable;
        public float perStep;
        public Vector3 goalPos;
    }

    /// <summary>
    /// Runs one search; answers the goal's slot when reached (its parent chain is the path), else -1.
    /// The walkable search enters only walkable tiles without a unit, and the goal.
    /// </summary>
    private int Run(Tile? origin, Tile? goal, bool walkable)
    {
        if (origin == null || goal == null)
        {
            Log.Write("Error - origin or destination tile are null!");
            return -1;
        }

        // Tiles of fields that went before this search: let go of them once there are very many.
        if (_slotCount > MaxSlots) ForgetTiles();
        int stamp = NextSearchStamp();
        int o = SlotOf(origin), goalSlot = SlotOf(goal);
        _mark[o] = stamp + Closed;
        _nodes[o].g = 0;
        _nodes[o].parent = -1;
        if (o == goalSlot) return o;

        float size = GridManager.GetTileSize();
        var loop = new Loop
        {
            cur = o,
            stamp = stamp,
            goalSlot = goalSlot,
            walkable = walkable,
            perStep = size > 0f && float.IsFinite(size) ? 1f / size : 1f,
            goalPos = goal.pos,
        };
        // A key for every tile is room enough for most searches from the start.
        EnsureOpenRoom(_slotCount + 1);
        while (!Expand(ref loop))
        {
            // The tile about to be expanded has links copied before an edit, or the heap may run out
            // of room on its links.
            int cur = loop.cur;
            FreshLinks(cur);
            EnsureOpenRoom(loop.heapCount + _runs[cur].used);
        }
        return loop.cur;
    }

    /// <summary>
    /// Expands tiles from <see cref="Loop.cur"/> on until the goal comes up or nothing is left open
    /// (true, with the goal's slot or -1 in <see cref="Loop.cur"/>), or until the next tile to expand
    /// needs its links copied again or more room in the heap (false, that tile in <see cref="Loop.cur"/>,
    /// not yet expanded).
    /// </summary>
    private bool Expand(ref Loop loop)
    {
        int cur = loop.cur, openedCount = loop.openedCount, heapCount = loop.heapCount;
        int stamp = loop.stamp, goalSlot = loop.goalSlot;
        bool walkable = loop.walkable;
        float perStep = loop.perStep;
        Vector3 goalPos = loop.goalPos;
        int edits = Tile.LinkEdits;
        // The slot arrays and the links array are indexed here without range checks. In range: they
        // only ever grow, every slot number a run holds was given out below the slot count of its
        // time, every run lies inside the links given out, and none of them is replaced while this
        // loop runs (the opening list and the heap keep their checks).
        ref int mark = ref MemoryMarshal.GetArrayDataReference(_mark);
        ref Node nodes = ref MemoryMarshal.GetArrayDataReference(_nodes);
        ref Cell cells = ref MemoryMarshal.GetArrayDataReference(_cells);
        ref LinkRun runs = ref MemoryMarshal.GetArrayDataReference(_runs);
        ref int links = ref MemoryMarshal.GetArrayDataReference(_links);
        var opened = _opened;
        var heap = _heap;
        var slotTile = _slotTile;
        while (true)
        {
            ref var run = ref Unsafe.Add(ref runs, cur);
            int start = run.start, end = start + run.used;
            // Its links copied since the last edit, and room for a key from each: asked without branches
            // between, as they almost never fail. The opening list has room for every slot.
            if ((run.edits != edits) | (run.list.Count != run.listCount) | (heapCount + (end - start) > heap.Length))
            {
                loop.cur = cur;
                loop.openedCount = openedCount;
                loop.heapCount = heapCount;
                return false;
            }
            int nextG = Unsafe.Add(ref nodes, cur).g + 1;
            for (int k = start; k < end; k++)
            {
                int s = Unsafe.Add(ref links, k);
                int state = Unsafe.Add(ref mark, s) - stamp;
                if ((uint)state >= StampStep)
                {
                    // First met in this search.
                    int kind = Unsafe.Add(ref cells, s).kind;
                    if (kind != Free && walkable && s != goalSlot && (kind == Unwalkable || slotTile[s].unit.IsAlive()))
                    {
                        Unsafe.Add(ref mark, s) = stamp + Blocked;
                        continue;
                    }
                    Unsafe.Add(ref mark, s) = stamp + Open;
                    ref var n = ref Unsafe.Add(ref nodes, s);
                    n.g = nextG;
                    n.parent = cur;
                    float f = nextG + Vector3.Distance(Unsafe.Add(ref cells, s).pos, goalPos) * perStep;
                    long key = Key(f, openedCount);
                    n.key = key;
                    opened[openedCount++] = s;
                    if (!float.IsNaN(f)) heapCount = Push(heap, heapCount, key);
                }
                else if (state == Open && nextG < Unsafe.Add(ref nodes, s).g)
                {
                    // Reached in fewer steps: the same estimate, worked out again, on the lower step count.
                    ref var n = ref Unsafe.Add(ref nodes, s);
                    n.parent = cur;
                    n.g = nextG;
                    float f = nextG + Vector3.Distance(Unsafe.Add(ref cells, s).pos, goalPos) * perStep;
                    long key = Key(f, (int)n.key);
                    n.key = key;
                    if (!float.IsNaN(f)) heapCount = Push(heap, heapCount, key);
                }
            }

            // The open slot of the smallest key; a key left behind by a score that dropped is skipped.
            cur = -1;
            while (heapCount > 0)
            {
                long top = PopTop(heap, --heapCount);
                int s = opened[(int)(uint)top];
                if (Unsafe.Add(ref mark, s) == stamp + Open && Unsafe.Add(ref nodes, s).key == top)
                {
                    cur = s;
                    break;
                }
            }
            if (cur < 0 || cur == goalSlot)
            {
                loop.cur = cur;
                return true;
            }
            Unsafe.Add(ref mark, cur) = stamp + Closed;
        }
    }
}
