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
        public int cur, openedCount, heapCount, stamp, goalSlot, goalStamp;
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
        _nodes[o].mark = stamp + Closed;
        _nodes[o].g = 0;
        _nodes[o].parent = -1;
        if (o == goalSlot) return o;

        float size = GridManager.GetTileSize();
        float perStep = size > 0f && float.IsFinite(size) ? 1f / size : 1f;
        Vector3 goalPos = goal.pos;
        if (goalSlot != _goalSlot || goalPos != _goalPos || perStep != _goalPerStep) NextGoalStamp(goalSlot, goalPos, perStep);
        var loop = new Loop
        {
            cur = o,
            stamp = stamp,
            goalSlot = goalSlot,
            goalStamp = _goalStamp,
            walkable = walkable,
            perStep = perStep,
            goalPos = goalPos,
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

    /// <summary>A goal stamp no slot's estimate carries yet; once in a long while every estimate is dropped.</summary>
    private void NextGoalStamp(int goalSlot, Vector3 goalPos, float perStep)
    {
        _goalSlot = goalSlot;
        _goalPos = goalPos;
        _goalPerStep = perStep;
        if (++_goalStamp <= 0)
        {
            Array.Clear(_estimates);
            _goalStamp = 1;
        }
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
        int stamp = loop.stamp, goalSlot = loop.goalSlot, goalStamp = loop.goalStamp;
        bool walkable = loop.walkable;
        float perStep = loop.perStep;
        Vector3 goalPos = loop.goalPos;
        int edits = Tile.LinkEdits;
        // The slot arrays, the links array, the opening list and the heap are indexed here without
        // range checks. In range: they only ever grow, every slot number a run holds was given out
        // below the slot count of its time, every run lies inside the links given out, none of them is
        // replaced while this loop runs, the opening list has room for every slot (each is opened once)
        // and the heap for a key from each link of the tile expanded (asked below).
        ref Node nodes = ref MemoryMarshal.GetArrayDataReference(_nodes);
        ref Cell cells = ref MemoryMarshal.GetArrayDataReference(_cells);
        ref Estimate estimates = ref MemoryMarshal.GetArrayDataReference(_estimates);
        ref LinkRun runs = ref MemoryMarshal.GetArrayDataReference(_runs);
        ref int links = ref MemoryMarshal.GetArrayDataReference(_links);
        ref int opened = ref MemoryMarshal.GetArrayDataReference(_opened);
        var heap = _heap;
        int heapRoom = heap.Length;
        ref long heapData = ref MemoryMarshal.GetArrayDataReference(heap);
        while (true)
        {
            ref var run = ref Unsafe.Add(ref runs, cur);
            int start = run.start, end = start + run.used;
            // Its links copied since the last edit, and room for a key from each: asked without branches
            // between, as they almost never fail.
            if ((run.edits != edits) | (run.list.Count != run.listCount) | (heapCount + (end - start) > heapRoom))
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
                ref var n = ref Unsafe.Add(ref nodes, s);
                int state = n.mark - stamp;
                if ((uint)state >= StampStep)
                {
                    // First met in this search.
                    ref var cell = ref Unsafe.Add(ref cells, s);
                    if (cell.kind != Free && walkable && s != goalSlot && (cell.kind == Unwalkable || _slotTile[s].unit.IsAlive()))
                    {
                        n.mark = stamp + Blocked;
                        continue;
                    }
                    n.mark = stamp + Open;
                    n.g = nextG;
                    n.parent = cur;
                    n.order = openedCount;
                    Unsafe.Add(ref opened, openedCount) = s;
                    ref var estimate = ref Unsafe.Add(ref estimates, s);
                    if (estimate.goal != goalStamp)
                    {
                        estimate.steps = Vector3.Distance(cell.pos, goalPos) * perStep;
                        estimate.goal = goalStamp;
                    }
                    float f = nextG + estimate.steps;
                    if (!float.IsNaN(f)) heapCount = Push(ref heapData, heapCount, Key(f, openedCount));
                    openedCount++;
                }
                else if (state == Open && nextG < n.g)
                {
                    // Reached in fewer steps: the same estimate (kept since the slot was opened) on the lower step count.
                    n.parent = cur;
                    n.g = nextG;
                    float f = nextG + Unsafe.Add(ref estimates, s).steps;
                    if (!float.IsNaN(f)) heapCount = Push(ref heapData, heapCount, Key(f, n.order));
                }
            }

            // The open slot of the smallest key. A key left behind by a score that dropped comes up
            // after the lower one, which closed its slot, and is skipped. (A score that is not a
            // number is never queued, and a slot's estimate is the same at every step count.)
            cur = -1;
            while (heapCount > 0)
            {
                long top = PopTop(ref heapData, --heapCount);
                int s = Unsafe.Add(ref opened, (int)(uint)top);
                if (Unsafe.Add(ref nodes, s).mark == stamp + Open)
                {
                    cur = s;
                    break;
                }
            }
            if (cur < 0 || cur == goalSlot)
            {
                loop.cur = cur;
                loop.heapCount = heapCount;
                return true;
            }
            Unsafe.Add(ref nodes, cur).mark = stamp + Closed;
        }
    }
}
