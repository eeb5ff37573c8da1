/*
 * Exercises what the grid manager generates: unwalkable tiles, obstacles, pick-ups and faction
 * units. A test seeds Rand where the draw matters, builds a grid through MapScene.Grid with a
 * callback that sets the generation fields, and reads the result back from GridManager's static
 * tile list. The default grid has 39 tiles, on which the expected counts rest. Tests that try
 * several seeds remove the previous grid, or reset the world, before building the next one.
 */
using System.Drawing;
using Hexmarch.Game.Tests.Map;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.Generation;

public class GeneratedContentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Runs from -100 to 100 on both axes, so that a group's area does not restrict where its units
    /// may stand.
    /// </summary>
    private static readonly RectangleF Everywhere = new(-100f, -100f, 200f, 200f);

    /// <summary>
    /// Builds a template to copy from, not a unit on the field. The name reappears in the names of
    /// generated units, and the cost is what a budget-based group pays.
    /// </summary>
    private static UnitTB UnitTemplate(string name, int cost)
    {
        var u = GameObject.CreateTemplate(name).AddComponent<UnitTB>();
        u.unitName = name;
        u.pointCost = cost;
        return u;
    }

    private static Faction FactionWith(int id, params FactionSpawnInfo[] groups)
    {
        var f = new Faction { factionID = id };
        f.spawnInfo.AddRange(groups);
        return f;
    }

    /// <summary>
    /// Goes by the tiles, so a unit counts when its tile refers to it; one that was created but
    /// never entered on a tile would be missing here.
    /// </summary>
    private static List<UnitTB> Generated() =>
        GridManager.GetAllTiles().Where(t => t.unit.IsAlive()).Select(t => t.unit!).ToList();

    // ---------------------------------------------------------------- unwalkable tiles

    [Theory]
    [InlineData(0.1f, 3, false)]   // trunc(39 × 0.1)
    [InlineData(0.0f, 0, false)]
    [InlineData(1.0f, 39, true)]   // clamped to the tiles there are, not an endless draw
    [InlineData(2.5f, 39, true)]
    public void Unwalkable_share_is_the_truncated_rate_of_the_tiles(float rate, int expected, bool logged)
    {
        Rand.Seed(7);
        MapScene.Grid(g => g.unwalkableRate = rate);
        var tiles = GridManager.GetAllTiles();
        Assert.Equal(39, tiles.Count);
        Assert.Equal(expected, tiles.Count(t => !t.walkable));
        // With obstacle mode off, a blocked tile is marked by its renderer being switched off.
        Assert.All(tiles.Where(t => !t.walkable), t => Assert.False(t.rend!.Enabled));
        // The log entry is expected from a rate of 1 upward. 39 × 2.5 would ask for 97 tiles, more
        // than exist, so the count stops at 39.
        Assert.Equal(logged, _host.Log.Contains("unwalkableRate"));
    }

    [Fact]
    public void Obstacles_hidden_and_visible_tiles_all_occur_with_both_switches_and_one_template()
    {
        ObstacleTemplates.RegisterAll();
        var template = Resources.Load<GameObject>(ObstacleTemplates.HalfCoverPath)!.GetComponent<Obstacle>()!;
        int hidden = 0, shown = 0, obstacles = 0;
        for (int seed = 0; seed < 12; seed++)
        {
            Rand.Seed(seed);
            MapScene.Grid(g =>
            {
                g.unwalkableRate = 0.5f;
                g.useObstacle = true;
                g.enableInvUnwalkable = true;
                g.enableVUnwalkable = true;
                g.obstaclePrefabList.Add(template);
            });
            var blocked = GridManager.GetAllTiles().Where(t => !t.walkable).ToList();
            // 39 × 0.5 is 19.5, truncated to 19 whatever the seed; the seed decides which tiles
            // are blocked and how.
            Assert.Equal(19, blocked.Count);
            foreach (var t in blocked)
            {
                // A blocked tile takes one of three forms: it carries an obstacle and hides its
                // own face, it stays visible without one, or it is hidden without one. An obstacle
                // and its tile must refer to each other, and the obstacle sits at the tile's
                // origin.
                if (t.obstacle.IsAlive())
                {
                    obstacles++;
                    Assert.Same(t, t.obstacle!.occupiedTile);
                    Assert.Same(t.Transform, t.obstacle.Transform.Parent);
                    Assert.Equal(System.Numerics.Vector3.Zero, t.obstacle.Transform.LocalPosition);
                    Assert.False(t.rend!.Enabled);
                }
                else if (t.rend!.Enabled) shown++;
                else hidden++;
            }
            World.DestroyImmediate(GridManager.instance!.GameObject);
        }
        // The tallies run over all 12 seeds because a single map need not contain all three forms.
        Assert.True(hidden > 0 && shown > 0 && obstacles > 0, $"hidden {hidden}, shown {shown}, obstacles {obstacles}");
    }

    [Fact]
    public void Obstacle_mode_with_nothing_to_draw_from_logs_and_falls_back_to_plain_tiles()
    {
        Rand.Seed(3);
        MapScene.Grid(g =>
        {
            g.unwalkableRate = 0.1f;
            g.useObstacle = true;
            g.enableInvUnwalkable = false;
            g.enableVUnwalkable = false;
            // The null entry makes the list non-empty while still offering no template, and both
            // plain variants are off. The 3 tiles due from 39 × 0.1 must be blocked all the same,
            // without obstacles.
            g.obstaclePrefabList.Add(null!);
        });
        Assert.Equal(3, GridManager.GetAllTiles().Count(t => !t.walkable));
        Assert.DoesNotContain(GridManager.GetAllTiles(), t => t.obstacle.IsAlive());
        Assert.True(_host.Log.Contains("without obstacle templates"));
    }

    // ---------------------------------------------------------------- pick-ups

    [Theory]
    [InlineData(2, 2, 2, 2)]
    [InlineData(1, 3, 1, 2)]      // max exclusive
    [InlineData(0, 1, 0, 0)]
    [InlineData(50, 50, 39, 39)]  // stops when no tile is left
    public void Pick_up_count_is_drawn_from_min_inclusive_to_max_exclusive(int min, int max, int low, int high)
    {
        var template = MapScene.Inert<CollectibleTB>("potion");
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 8; seed++)
        {
            Rand.Seed(seed);
            MapScene.Grid(g =>
            {
                g.addColletible = true;
                g.minCollectibleCount = min;
                g.maxCollectibleCount = max;
                g.collectiblePrefabList.Add(template);
            });
            var holders = GridManager.GetAllTiles().Where(t => t.collectible.IsAlive()).ToList();
            // In the 1 to 3 case a map may hold 1 or 2 pick-ups. In the 50 to 50 case the field
            // runs out first, leaving one on each of the 39 tiles.
            Assert.InRange(holders.Count, low, high);
            Assert.All(holders, t => Assert.Same(t, t.collectible!.occupiedTile));
            seen.Add(holders.Count);
            World.DestroyImmediate(GridManager.instance!.GameObject);
        }
        // A range check alone would accept a draw that always gives the same number. For 1 to 3
        // both 1 and 2 must turn up within the eight seeds, so two distinct counts are expected.
        if (high > low) Assert.Equal(high - low + 1, seen.Count);
    }

    [Fact]
    public void No_pick_ups_without_the_switch_or_without_templates()
    {
        // The switch is on and the count is fixed at 2, so the empty template list is what keeps
        // the tiles bare.
        MapScene.Grid(g => { g.addColletible = true; g.minCollectibleCount = 2; g.maxCollectibleCount = 2; });
        Assert.DoesNotContain(GridManager.GetAllTiles(), t => t.collectible.IsAlive());
    }

    // ---------------------------------------------------------------- units

    [Fact]
    public void Budget_of_10_with_costs_3_and_5_buys_only_the_listed_outcomes()
    {
        var cheap = UnitTemplate("Cheap", 3);
        var dear = UnitTemplate("Dear", 5);
        // The outcomes fit buying for as long as the remainder covers the cheapest cost, 3,
        // without checking the price of the unit drawn. After 3+3 there are 4 points left, so
        // another unit is bought: a 3 leaves 1, and a 5 overspends to -1. After 5+3 only 2 are
        // left and buying stops.
        var allowed = new HashSet<string> { "5+5", "5+3", "3+5", "3+3+3", "3+3+5" };
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 30; seed++)
        {
            Rand.Seed(seed);
            var info = new FactionSpawnInfo { area = Everywhere, spawnQuota = _SpawnQuota.BudgetBased, budget = 10, unitCount = 1, unitPrefabs = new[] { cheap, dear } };
            MapScene.Grid(g => g.factionList.Add(FactionWith(1, info)));
            // Sorting by name makes the key independent of where the units stand. Cheap sorts
            // before Dear, so a 5 and a 3 read as 3+5 in whichever order they were bought.
            var units = Generated().OrderBy(u => u.GameObject.Name).ToList();
            string key = string.Join("+", units.Select(u => u.pointCost));
            Assert.Contains(key, allowed);
            seen.Add(key);
            Assert.All(units, u => Assert.Equal(1, u.factionID));
            Assert.All(units, u => Assert.Same(u, u.occupiedTile!.unit));
            // Units of a manager without a parent are not children of the grid, so destroying the
            // grid alone would leave them in the world for the next seed.
            foreach (var u in units) World.DestroyImmediate(u.GameObject);
            World.DestroyImmediate(GridManager.instance!.GameObject);
        }
        Assert.True(seen.Count >= 3, string.Join(",", seen));
    }

    [Fact]
    public void A_free_template_still_costs_one_point()
    {
        // The price of 0 is charged as 1; without that minimum the budget would never go down.
        var free = UnitTemplate("Free", 0);
        var info = new FactionSpawnInfo { area = Everywhere, spawnQuota = _SpawnQuota.BudgetBased, budget = 4, unitCount = 1, unitPrefabs = new[] { free } };
        MapScene.Grid(g => g.factionList.Add(FactionWith(1, info)));
        Assert.Equal(5, Generated().Count); // 4, 3, 2, 1, 0 remaining all still ≥ 0
    }

    [Fact]
    public void Unit_based_groups_name_their_units_per_group_and_fill_the_units_container()
    {
        var grunt = UnitTemplate("Grunt", 5);
        Transform? container = null;
        MapScene.Grid(g =>
        {
            var scene = new GameObject("Scene");
            g.Transform.SetParent(scene.Transform, false);
            // The container is a sibling of the manager under a common parent and is found by its
            // name, so both must hang there when generation runs.
            container = new GameObject(GridManager.UnitContainerName, scene.Transform).Transform;
            g.factionList.Add(FactionWith(2,
                new FactionSpawnInfo { area = Everywhere, unitCount = 3, unitPrefabs = new[] { grunt }, unitRotation = 2 },
                new FactionSpawnInfo { area = Everywhere, unitCount = 3, unitPrefabs = new[] { grunt }, unitRotation = 2 }));
        });
        var names = Generated().Select(u => u.GameObject.Name).OrderBy(n => n).ToList();
        // Numbering restarts at 0 for each group, so two groups of the same faction and template
        // give each name twice. A name therefore does not identify a generated unit.
        Assert.Equal(new[] { "Gen2_Grunt_0", "Gen2_Grunt_0", "Gen2_Grunt_1", "Gen2_Grunt_1", "Gen2_Grunt_2", "Gen2_Grunt_2" }, names);
        Assert.All(Generated(), u => Assert.Same(container, u.Transform.Parent));
        // A unitRotation of 2 comes out as a turn of 60 degrees about the vertical axis.
        Assert.All(Generated(), u => Assert.Equal(60f, MathX.ToEuler(u.Transform.Rotation).Y, 2));
    }

    [Fact]
    public void Broken_groups_are_logged_or_skipped_and_a_parentless_manager_still_places_units()
    {
        var grunt = UnitTemplate("Grunt", 5);
        MapScene.Grid(g =>
        {
            // The groups are, in order: no templates, a null among the templates, a budget with a
            // unitCount of 0, an area far off the field, and a sound one asking for 100 units. The
            // sound group stands last to show that the earlier ones do not end generation.
            g.factionList.Add(FactionWith(4,
                new FactionSpawnInfo { area = Everywhere, unitCount = 2, unitPrefabs = Array.Empty<UnitTB>() },
                new FactionSpawnInfo { area = Everywhere, unitCount = 2, unitPrefabs = new UnitTB[] { grunt, null! } },
                new FactionSpawnInfo { area = Everywhere, unitCount = 0, spawnQuota = _SpawnQuota.BudgetBased, budget = 50, unitPrefabs = new[] { grunt } },
                new FactionSpawnInfo { area = new RectangleF(500f, 500f, 1f, 1f), unitCount = 2, unitPrefabs = new[] { grunt } },
                new FactionSpawnInfo { area = Everywhere, unitCount = 100, unitPrefabs = new[] { grunt } }));
        });
        Assert.Equal(2, _host.Log.Lines.Count(l => l == "unit assignment error for faction: 4"));
        Assert.True(_host.Log.Contains("has no parent"));
        Assert.Equal(39, Generated().Count); // the last group fills every tile and stops
        Assert.All(Generated(), u => Assert.Null(u.Transform.Parent));
    }

    // A unit set down in a pocket walled off from the rest of the field could never meet a hostile.
    [Fact]
    public void Generated_units_stand_on_the_main_ground_not_in_walled_off_pockets()
    {
        int pockets = 0;
        for (int seed = 1; seed <= 40; seed++)
        {
            // The reset clears the previous seed's grid and units together, so the template has to
            // be made anew after it.
            World.Reset();
            var grunt = UnitTemplate("Grunt", 5);
            Rand.Seed(seed);
            MapScene.Grid(g =>
            {
                g.unwalkableRate = 0.35f;
                g.factionList.Add(FactionWith(1, new FactionSpawnInfo { area = Everywhere, unitCount = 6, unitPrefabs = new[] { grunt } }));
            });
            var regions = Regions(GridManager.GetAllTiles());
            // The largest connected region counts as the main ground. On equal sizes MaxBy keeps
            // the region found first, in tile order.
            var main = regions.MaxBy(r => r.Count)!;
            // Maps in one piece prove nothing, so the test counts those with more than one region
            // and fails at the end if there were none.
            if (regions.Count > 1) pockets++;
            Assert.All(Generated(), u => Assert.Contains(u.occupiedTile!, main));
        }
        Assert.True(pockets > 0, "no map of the sample had a pocket");
    }

    /// <summary>
    /// Splits the walkable tiles into connected regions by flood fill. A tile not seen before
    /// starts a region, which grows over walkable neighbours until the queue is empty. Two walkable
    /// areas with only blocked tiles between them come back as two sets, and a grid with nothing
    /// walkable gives an empty list.
    /// </summary>
    private static List<HashSet<Tile>> Regions(List<Tile> tiles)
    {
        var seen = new HashSet<Tile>();
        var regions = new List<HashSet<Tile>>();
        foreach (var start in tiles.Where(t => t.walkable))
        {
            if (!seen.Add(start)) continue;
            var region = new HashSet<Tile> { start };
            var queue = new Queue<Tile>(region);
            // seen.Add both tests and marks a neighbour, so a tile reached from two sides is
            // queued once and the loop ends.
            while (queue.Count > 0)
                foreach (var n in queue.Dequeue().neighbours.Where(n => n.walkable && seen.Add(n)))
                {
                    region.Add(n);
                    queue.Enqueue(n);
                }
            regions.Add(region);
        }
        return regions;
    }
}
