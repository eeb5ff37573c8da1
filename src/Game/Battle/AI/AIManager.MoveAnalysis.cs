using System.Collections;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle.AI;

// Where a computer unit goes: stay when it already attacks from cover, else a covered attack tile,
// else any attack tile, else towards an attacker or the nearest hostile it can reach, else wander.
public partial class AIManager
{
    /// <summary>Starting value of the nearest-hostile search.</summary>
    private const int FarAway = 999999999;

    /// <summary>
    /// A field of at least this many tiles has its analysis spread over frames: a frame between the
    /// searches that may sweep the whole field, so no frame holds more than one of them. By the count
    /// of tiles alone, so a seed plays the same battle on every machine.
    /// </summary>
    public const int SpreadFromTiles = 4096;

    /// <summary>What the last analysis found (<see cref="AnalyseOverFrames"/>).</summary>
    [NotCopied] public Tile? analysed;

    /// <summary>
    /// The destination of the unit's turn: its own tile (stay, attacking from there when its hostile
    /// list has someone), another tile, or none (no move). Rewrites the hostile list of the unit's tile
    /// and of every tile it could walk to.
    /// </summary>
    public Tile? Analyse(UnitTB unit)
    {
        var steps = Analysis(unit, spread: false);
        while (steps.MoveNext()) { }
        return analysed;
    }

    /// <summary>
    /// <see cref="Analyse"/> as a routine: on a large field (<see cref="SpreadFromTiles"/>) a frame passes
    /// between its field-wide searches. The destination is in <see cref="analysed"/> at the end.
    /// </summary>
    public IEnumerator AnalyseOverFrames(UnitTB unit) => Analysis(unit, GridManager.GetAllTiles().Count >= SpreadFromTiles);

    private IEnumerator Analysis(UnitTB unit, bool spread)
    {
        analysed = null;
        var here = unit.occupiedTile;
        if (here == null) yield break;
        bool fog = GameControlTB.EnableFogOfWar();
        bool cover = GameControlTB.EnableCover();

        // Lists from earlier analyses (of other units, other sides) must not be attacked from.
        ClearHostileLists();

        var inRange = fog ? UnitControl.GetVisibleHostileInRangeFromTile(here, unit) : UnitControl.GetHostileInRangeFromTile(here, unit);
        here.SetAIHostileList(inRange);
        if (inRange.Count > 0 && (!cover || CoveredAgainstAll(here, inRange)))
        {
            analysed = here;
            yield break;
        }

        var hostiles = fog ? UnitControl.GetAllHostileWithinFactionSight(unit.factionID) : UnitControl.GetAllHostile(unit.factionID);
        hostiles.RemoveAll(h => !InPlay(h) || h.occupiedTile == null);

        if (hostiles.Count == 0)
        {
            var attacker = FirstReachableAttacker(unit);
            if (attacker != null)
            {
                analysed = attacker.occupiedTile;
                yield break;
            }
            if (aIStance == _AIStance.Passive)
            {
                analysed = here;
                yield break;
            }
            if (spread) yield return null;
        }

        var walkable = GridManager.GetWalkableTilesWithinRange(here, unit.GetMoveRange());
        var attackTiles = new List<Tile>();
        FindHostileSpots(unit);
        float reach = Math.Max(1, unit.GetUnitAttackRangeMax()) * StepLength();
        foreach (var t in walkable)
        {
            t.SetAIHostileList(AnyHostileSpotWithin(t, reach) ? UnitControl.GetHostileInRangeFromTile(t, unit, fog) : new List<UnitTB>());
            if (t.AIHostileList.Count > 0) attackTiles.Add(t);
        }

        if (cover && attackTiles.Count > 0)
        {
            var full = new List<Tile>();
            var part = new List<Tile>();
            foreach (var t in attackTiles)
            {
                int covered = 0;
                foreach (var h in t.AIHostileList)
                    if (t.GetCoverType(h.Transform.Position) != _CoverType.None) covered++;
                if (covered == t.AIHostileList.Count) full.Add(t);
                else if (covered > 0) part.Add(t);
            }
            var chosen = full.Count > 0 ? full : part.Count > 0 ? part : attackTiles.FindAll(t => t.GotCover());
            if (chosen.Count > 0)
            {
                analysed = Pick(chosen);
                yield break;
            }
        }

        if (attackTiles.Count > 0)
        {
            analysed = Pick(attackTiles);
            yield break;
        }

        var nearestAttacker = unit.GetNearestAttacker();
        if (InPlay(nearestAttacker))
        {
            bool reachable = IsReachable(here, nearestAttacker!);
            if (spread) yield return null;
            if (reachable && InPlay(nearestAttacker))
            {
                analysed = nearestAttacker!.occupiedTile;
                yield break;
            }
        }

        if (aIStance == _AIStance.Passive) yield break;

        // Everything below sweeps the field; between two sweeps someone may have left the board.
        var sweeps = NearestReachable(here, hostiles, unit, spread);
        while (sweeps.MoveNext()) yield return sweeps.Current;
        var target = _nearest;
        if (target != null)
        {
            analysed = target.occupiedTile;
            yield break;
        }

        // Hostiles in sight, but none a walk can reach (walled in, or boxed in by units): close in on
        // the nearest as far as the ground allows. A wander would seldom bring the unit within reach of
        // the hostile's weapons or its own, and the battle could never end.
        if (hostiles.Count > 0)
        {
            var approach = ClosestApproach(here, hostiles, unit, spread);
            while (approach.MoveNext()) yield return approach.Current;
            yield break;
        }

        analysed = walkable.Count > 0 ? Pick(walkable) : null;
    }

    // ---- a cheap first look at each walkable tile's hostile list ----

    /// <summary>Where the tiles holding a unit of another side than the analysed unit's stand.</summary>
    private static readonly List<Vector3> HostileSpots = new();

    private static void FindHostileSpots(UnitTB unit)
    {
        HostileSpots.Clear();
        foreach (var t in GridManager.GetAllTiles())
        {
            var u = t.unit;
            if (u.IsAlive() && u!.factionID != unit.factionID) HostileSpots.Add(t.pos);
        }
    }

    /// <summary>
    /// Whether some hostile stands within <paramref name="reach"/> of the tile as the crow flies. No step
    /// from a tile to a neighbour is longer than <see cref="StepLength"/>, so a hostile farther off than
    /// the attack range's steps of it cannot be in range: the tile's list would come out empty, and the
    /// ring search that finds it (hundreds of tiles for a long reach) is skipped.
    /// </summary>
    private static bool AnyHostileSpotWithin(Tile t, float reach)
    {
        // A hair over, so that a rounding in the step's own length never drops a hostile at the edge.
        float r = reach * 1.0001f + 1e-3f, r2 = r * r;
        var at = t.pos;
        foreach (var p in HostileSpots)
            if (!(Vector3.DistanceSquared(at, p) > r2)) return true; // a bad position counts as near
        return false;
    }

    // The longest step between neighbours, and what it was measured on.
    private static readonly WeakReference<List<Tile>?> _stepsOf = new(null);
    private static int _stepsTiles = -1, _stepsLinks = -1;
    private static float _stepLength;

    /// <summary>The longest link between a tile and one of its neighbours on the board (measured again when the links change).</summary>
    private static float StepLength()
    {
        var tiles = GridManager.GetAllTiles();
        if (_stepsOf.TryGetTarget(out var of) && ReferenceEquals(of, tiles) && _stepsTiles == tiles.Count && _stepsLinks == Tile.LinkEdits)
            return _stepLength;
        float longest = 0f;
        foreach (var t in tiles)
            foreach (var n in t.neighbours)
                if (n != null) longest = MathF.Max(longest, Vector3.Distance(t.pos, n.pos));
        _stepsOf.SetTarget(tiles);
        (_stepsTiles, _stepsLinks, _stepLength) = (tiles.Count, Tile.LinkEdits, longest);
        return longest;
    }

    private static Tile Pick(List<Tile> tiles) => tiles[Rand.Range(0, tiles.Count)];

    private static void ClearHostileLists() => Tile.ClearAIHostileLists();

    private static bool CoveredAgainstAll(Tile tile, List<UnitTB> hostiles)
    {
        foreach (var h in hostiles)
            if (tile.GetCoverType(h.Transform.Position) == _CoverType.None) return false;
        return true;
    }

    /// <summary>
    /// Whether a walk from <paramref name="from"/> could ever end next to the unit: some chain of free
    /// tiles leads to its tile. A hostile walled in or boxed in by other units is not worth chasing;
    /// heading for it would keep the computer unit standing still turn after turn.
    /// </summary>
    private static bool IsReachable(Tile from, UnitTB target)
    {
        var to = target.occupiedTile;
        if (to == null) return false;
        return AStar.SearchWalkableTile(from, to).Count > 1;
    }

    /// <summary>The first entry of the unit's attacker memory that is still in play and can be reached.</summary>
    private static UnitTB? FirstReachableAttacker(UnitTB unit)
    {
        if (unit.attackerList.Count == 0) return null;
        var first = unit.attackerList[0]?.unit;
        return InPlay(first) && unit.occupiedTile != null && IsReachable(unit.occupiedTile, first!) ? first : null;
    }

    /// <summary>
    /// The hostile fewest steps away (the first of equally near ones) that a walk can reach. Hostiles
    /// that no chain of links or of free tiles reaches are passed over, and so is one standing next to
    /// the unit that it cannot strike from here (inside a ranged unit's least range): a walk to it
    /// would end where the unit already stands.
    /// </summary>
    private IEnumerator NearestReachable(Tile here, List<UnitTB> hostiles, UnitTB unit, bool spread)
    {
        _nearest = null;
        // Two sweeps from here answer for every hostile at once: steps over every link, and whether
        // a walk over free tiles gets there.
        var tiles = new Tile?[hostiles.Count];
        for (int i = 0; i < hostiles.Count; i++) tiles[i] = hostiles[i].occupiedTile;
        var steps = new int[tiles.Length];
        var walk = new int[tiles.Length];
        AStar.StepsToEach(here, tiles, freeOnly: false, steps);
        if (spread) yield return null;
        AStar.StepsToEach(here, tiles, freeOnly: true, walk);
        if (spread) yield return null;

        UnitTB? best = null;
        int bestSteps = FarAway;
        for (int i = 0; i < hostiles.Count; i++)
        {
            int d = steps[i];
            // Equally near ones go to the first; one standing on this very tile is no walk.
            if (d >= 0 && d < bestSteps && walk[i] > 0 && (walk[i] > 1 || InBand(unit, 1)) && (!spread || hostiles[i].occupiedTile == tiles[i]))
            {
                best = hostiles[i];
                bestSteps = d;
            }
        }
        _nearest = best;
    }

    /// <summary>What <see cref="NearestReachable"/> found.</summary>
    private UnitTB? _nearest;

    /// <summary>Whether a hostile this many steps away is within the unit's attack range, as the hostile queries count it.</summary>
    private static bool InBand(UnitTB unit, int steps)
    {
        int min = unit.GetUnitAttackRangeMin(), max = unit.GetUnitAttackRangeMax();
        return max == 1 ? steps == 1 : steps > min && steps <= max;
    }

    /// <summary>
    /// Where to head for the hostile fewest steps away when no walk reaches it to any purpose: the
    /// nearest free tile a walk from here reaches from which the unit's range (walls and sight aside)
    /// takes in that hostile; failing that the reachable free tile fewest steps (over every link) from
    /// the hostile, the nearer walk of equally close ones. Null (no move: the unit gives up its turn,
    /// as a unit with nowhere to go does) when no tile does better than where it stands, or when no
    /// chain of links joins it to any hostile.
    /// </summary>
    private IEnumerator ClosestApproach(Tile here, List<UnitTB> hostiles, UnitTB unit, bool spread)
    {
        analysed = null;
        var at = new Tile?[hostiles.Count];
        for (int i = 0; i < hostiles.Count; i++) at[i] = hostiles[i].occupiedTile;
        var steps = new int[at.Length];
        AStar.StepsToEach(here, at, freeOnly: false, steps);
        if (spread) yield return null;
        Tile? goal = null;
        int goalSteps = FarAway;
        for (int i = 0; i < at.Length; i++)
        {
            if (steps[i] > 0 && steps[i] < goalSteps)
            {
                goal = at[i];
                goalSteps = steps[i];
            }
        }
        if (goal == null) yield break;

        var tiles = GridManager.GetAllTiles();
        var toGoal = new int[tiles.Count];
        var walk = new int[tiles.Count];
        AStar.StepsToEach(goal, tiles, freeOnly: false, toGoal);
        if (spread) yield return null;
        AStar.StepsToEach(here, tiles, freeOnly: true, walk);
        if (spread) yield return null;
        Tile? inRange = null, best = null;
        int inRangeWalk = FarAway, bestToGoal = goalSteps, bestWalk = 0;
        for (int i = 0; i < tiles.Count; i++)
        {
            if (walk[i] <= 0 || toGoal[i] < 0 || !Tile.IsFreeToEnter(tiles[i])) continue;
            if (InBand(unit, toGoal[i]) && walk[i] < inRangeWalk)
            {
                inRange = tiles[i];
                inRangeWalk = walk[i];
            }
            if (toGoal[i] < bestToGoal || (toGoal[i] == bestToGoal && best != null && walk[i] < bestWalk))
            {
                best = tiles[i];
                bestToGoal = toGoal[i];
                bestWalk = walk[i];
            }
        }
        analysed = inRange ?? best;
    }

    /// <summary>Whether a unit of faction 0 would see any tile of the walk from one tile to the other.</summary>
    public bool CheckEncounterOnPath(Tile srcTile, Tile targetTile)
    {
        var path = AStar.SearchWalkableTile(srcTile, targetTile);
        var watchers = UnitControl.GetAllUnitsOfFaction(0);
        foreach (var tile in path)
        {
            foreach (var w in watchers)
            {
                var at = w.occupiedTile;
                if (!InPlay(w) || at == null) continue;
                if (w.GetSight() < GridManager.Distance(tile, at)) continue;
                if (GridManager.IsInLOS(tile, at)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// An unseen move: the unit is put at once on the farthest free tile of the path that its remaining
    /// move range reaches (the chosen tile itself when it is free and in reach). No walk, no events,
    /// no cost; a pick-up lying there is not taken.
    /// </summary>
    public void MoveUnitToTileInstant(UnitTB unit, Tile tile)
    {
        var origin = unit.occupiedTile;
        if (origin != null && tile != null)
        {
            var path = new List<Tile>(AStar.SearchToOccupiedTile(origin, tile));
            if (path.Count > 0 && path[0] != origin) path.Insert(0, origin);
            if (path.Count > 0 && path[^1].unit.IsAlive() && path[^1].unit != unit) path.RemoveAt(path.Count - 1);
            int keep = Math.Max(1, unit.GetMoveRange() + 1);
            while (path.Count > keep) path.RemoveAt(path.Count - 1);
            // Never onto someone else's tile, whatever the search let through.
            while (path.Count > 0 && path[^1].unit.IsAlive() && path[^1].unit != unit) path.RemoveAt(path.Count - 1);

            if (path.Count > 0 && path[^1] != origin)
            {
                var last = path[^1];
                if (origin.unit == unit) origin.unit = null;
                unit.occupiedTile = last;
                last.unit = unit;
                unit.Transform.Position = last.pos;
            }
        }
        unitInAction = false;
    }
}
