using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle.Map;

// Generated content of a fresh grid: unwalkable tiles and obstacles, scattered pick-ups, and the
// units of each listed faction in its spawn areas.
public partial class GridManager
{
    /// <summary>Name of the scene object (a sibling of the grid manager) that holds generated units.</summary>
    public const string UnitContainerName = "Units";

    /// <summary>
    /// Turns trunc(tiles × unwalkableRate) tiles into unwalkable ground or obstacles. Tiles are drawn
    /// from the walkable, unit-free ones, so a rate of 1 or more is clamped to the tiles there are.
    /// </summary>
    private void PlaceUnwalkableTiles()
    {
        int n = (int)MathF.Truncate(allTiles.Count * unwalkableRate);
        if (n < 1) return;

        var free = new List<Tile>();
        foreach (var t in allTiles)
            if (t.IsAlive() && t.walkable && !t.unit.IsAlive()) free.Add(t);
        if (unwalkableRate >= 1f || n > free.Count)
        {
            n = Math.Min(n, free.Count);
            Log.Write("Error - unwalkableRate " + unwalkableRate + " should stay below 1; " + n + " of " + allTiles.Count + " tiles made unwalkable");
        }

        var templates = new List<Obstacle>();
        foreach (var o in obstaclePrefabList)
            if (o.IsAlive()) templates.Add(o);
        int b = (enableInvUnwalkable ? 1 : 0) + (enableVUnwalkable ? 1 : 0);
        bool withObstacle = useObstacle;
        if (withObstacle && b + templates.Count == 0)
        {
            Log.Write("Error - useObstacle is on without obstacle templates or unwalkable switches; plain unwalkable tiles are used");
            withObstacle = false;
        }

        for (int i = 0; i < n; i++)
        {
            int idx = Rand.Range(0, free.Count);
            var tile = free[idx];
            free.RemoveAt(idx);

            if (!withObstacle)
            {
                // As the tile's own start-up does for an unwalkable tile: unwalkable material, hidden while Default.
                tile.walkable = false;
                tile.SetToUnwalkable(tile.state != _TileState.Default);
                continue;
            }

            int c = Rand.Range(0, b + templates.Count);
            if (c < b)
            {
                bool hidden = enableInvUnwalkable && c == 0;
                tile.SetToUnwalkable(!hidden);
                continue;
            }
            PlaceGeneratedObstacle(templates[c - b], tile);
        }
    }

    private void PlaceGeneratedObstacle(Obstacle template, Tile tile)
    {
        var obj = Instantiate(template.GameObject);
        var obs = obj?.GetComponent<Obstacle>();
        if (obj == null || obs == null)
        {
            Log.Write("Error - obstacle template \"" + template.Name + "\" could not be copied; the tile stays walkable");
            return;
        }
        obj.Transform.LocalScale *= gridSize;
        obj.Transform.SetParent(tile.Transform, false);
        obj.Transform.LocalPosition = Vector3.Zero;
        // The obstacle's own start-up switches it on again.
        foreach (var col in obj.GetComponents<Collider>()) col.Enabled = false;
        tile.obstacle = obs;
        obs.occupiedTile = tile;
        tile.SetToUnwalkable(false);
    }

    /// <summary>Scatters random [minCollectibleCount, maxCollectibleCount) pick-ups over distinct walkable tiles.</summary>
    private void PlaceCollectibles()
    {
        if (!addColletible) return;
        var templates = new List<CollectibleTB>();
        foreach (var c in collectiblePrefabList)
            if (c.IsAlive()) templates.Add(c);
        if (templates.Count == 0) return;

        int n = Rand.Range(minCollectibleCount, maxCollectibleCount);
        if (n < 1) return;

        var candidates = new List<Tile>();
        foreach (var t in allTiles)
            if (t.IsAlive() && t.walkable) candidates.Add(t);

        for (int i = 0; i < n && candidates.Count > 0; i++)
        {
            int idx = Rand.Range(0, candidates.Count);
            var template = templates[Rand.Range(0, templates.Count)];
            InsertCollectible(template, candidates[idx]);
            candidates.RemoveAt(idx);
        }
    }

    /// <summary>
    /// Clears the units standing on the registered tiles, then places each faction's spawn groups:
    /// a fixed number of units, or as many as the group's budget buys.
    /// </summary>
    public void GenerateUnit()
    {
        foreach (var t in allTiles)
        {
            if (!t.IsAlive() || !t.unit.IsAlive()) continue;
            DestroyImmediate(t.unit!.GameObject);
            t.unit = null;
        }

        Transform? container = null;
        var parent = Transform.Parent;
        if (parent != null)
        {
            foreach (var child in parent.Children)
            {
                if (child != null && child.GameObject.Name == UnitContainerName)
                {
                    container = child;
                    break;
                }
            }
        }

        var mainGround = LargestWalkableRegion();
        bool warnedNoParent = false;
        foreach (var faction in factionList)
        {
            if (faction == null) continue;
            foreach (var info in faction.spawnInfo)
            {
                if (info == null) continue;
                if (info.unitPrefabs == null || info.unitPrefabs.Length == 0 || info.unitPrefabs.Any(u => !u.IsAlive()))
                {
                    Log.Write("unit assignment error for faction: " + faction.factionID);
                    continue;
                }
                if (info.unitCount < 1) continue;

                var candidates = new List<Tile>();
                foreach (var t in GetTileWithinRect(info.area))
                    if (!t.unit.IsAlive() && t.walkable && !t.collectible.IsAlive()) candidates.Add(t);
                // A unit set down in a pocket walled off from the rest of the field might never meet a
                // hostile, and the battle could not end: the area's tiles on the main ground go first.
                if (candidates.Exists(mainGround.Contains)) candidates.RemoveAll(t => !mainGround.Contains(t));
                if (parent == null && candidates.Count > 0 && !warnedNoParent)
                {
                    // Said once, and only when a unit is placed: a bare test grid has no scene around it.
                    Log.Write("Error - the grid manager has no parent object; generated units are left without a \"" + UnitContainerName + "\" container");
                    warnedNoParent = true;
                }

                if (info.spawnQuota == _SpawnQuota.BudgetBased)
                {
                    int lowest = info.unitPrefabs.Min(u => u.pointCost);
                    int remaining = info.budget;
                    int i = 0;
                    while (remaining >= lowest)
                    {
                        var placed = PlaceGeneratedUnit(faction, info, candidates, container, i++);
                        if (placed == null) break;
                        remaining -= Math.Max(1, placed.pointCost);
                    }
                }
                else
                {
                    int count = Math.Min(info.unitCount, candidates.Count);
                    for (int i = 0; i < count; i++)
                        if (PlaceGeneratedUnit(faction, info, candidates, container, i) == null) break;
                }
            }
        }
    }

    /// <summary>The largest set of walkable tiles joined by links between walkable tiles (units and pick-ups do not count).</summary>
    private HashSet<Tile> LargestWalkableRegion()
    {
        var best = new HashSet<Tile>(ReferenceEqualityComparer.Instance);
        var seen = new HashSet<Tile>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<Tile>();
        foreach (var start in allTiles)
        {
            if (!start.IsAlive() || !start.walkable || !seen.Add(start)) continue;
            var region = new HashSet<Tile>(ReferenceEqualityComparer.Instance) { start };
            queue.Enqueue(start);
            while (queue.Count > 0)
            {
                foreach (var n in queue.Dequeue().neighbours)
                {
                    if (n == null || !n.IsAlive() || !n.walkable || !seen.Add(n)) continue;
                    region.Add(n);
                    queue.Enqueue(n);
                }
            }
            if (region.Count > best.Count) best = region;
        }
        return best;
    }

    /// <summary>One unit of the group on a random free candidate (removed from the list); null when none is left.</summary>
    private static UnitTB? PlaceGeneratedUnit(Faction faction, FactionSpawnInfo info, List<Tile> candidates, Transform? container, int index)
    {
        if (candidates.Count == 0) return null;
        int idx = Rand.Range(0, candidates.Count);
        var tile = candidates[idx];
        var template = info.unitPrefabs[Rand.Range(0, info.unitPrefabs.Length)];
        candidates.RemoveAt(idx);

        var obj = Instantiate(template.GameObject);
        var unit = obj?.GetComponent<UnitTB>();
        if (obj == null || unit == null)
        {
            Log.Write("Error - unit template \"" + template.Name + "\" could not be copied");
            return null;
        }
        obj.Transform.Position = tile.Transform.Position;
        if (container != null) obj.Transform.SetParent(container, true);
        obj.Transform.Rotation = info.unitRotation != 0
            ? MathX.Euler(0f, 60f * info.unitRotation - 60f, 0f)
            : MathX.Euler(0f, 60f * Rand.Range(0, 6), 0f);
        unit.factionID = faction.factionID;
        unit.occupiedTile = tile;
        tile.unit = unit;
        obj.Name = "Gen" + faction.factionID + "_" + unit.unitName + "_" + index;
        return unit;
    }
}
