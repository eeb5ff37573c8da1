using System.Drawing;
using System.Text.Json.Nodes;
using Hexmarch.Game.Tests.Harness;
using Hexmarch.Platform;
using Xunit.Abstractions;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Content;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Soak;

/// <summary>
/// Many seeded computer-against-computer battles on generated maps: every turn mode and move order,
/// hex and square grids, holes, obstacles, pick-ups, two or three sides, with cover and fog of war
/// on in half of them. Each must come to one end within the caps with the board consistent throughout.
/// </summary>
public sealed class SoakBattleTests(ITestOutputHelper output)
{
    public const int RoundCap = 60;
    public const int FrameCap = 60_000; // 3000 s of game time at 20 frames a second

    /// <summary>How many seeds run: HEXMARCH_SOAK_SEEDS (for a long run by hand), 50 when it is not set.</summary>
    public static int SeedCount =>
        int.TryParse(Environment.GetEnvironmentVariable("HEXMARCH_SOAK_SEEDS"), out int n) && n > 0 ? n : 50;

    /// <summary>
    /// The first seed: HEXMARCH_SOAK_FIRST, 1 when it is not set. A long run by hand splits its seeds
    /// over several test processes this way (the battles share the game's statics, so one process
    /// plays one battle at a time).
    /// </summary>
    public static int FirstSeed =>
        int.TryParse(Environment.GetEnvironmentVariable("HEXMARCH_SOAK_FIRST"), out int n) && n > 0 ? n : 1;

    /// <summary>Seeds past the usual count that once never ended: their last two units stood side by side, both panicked at courage 0.</summary>
    private static readonly int[] OnceStalled = [617, 800];

    public static IEnumerable<object[]> Seeds => Enumerable.Range(FirstSeed, SeedCount)
        .Concat(OnceStalled.Where(s => s < FirstSeed || s >= FirstSeed + SeedCount)).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_generated_battle_ends_once_with_the_board_consistent_throughout(int seed) => PlayToTheEnd(seed);

    // Seeds that once ran into the round cap: a unit set down in a walled-off pocket that nobody could
    // reach (3117, 3888); a ranged unit standing too near its only foe to shoot, boxed in by walls and
    // panicked units (3302); a healthy ranged unit boxed in beside a foe panicked at courage 0 (3063).
    [Theory]
    [InlineData(3063)]
    [InlineData(3117)]
    [InlineData(3302)]
    [InlineData(3888)]
    public void A_battle_that_once_stalled_ends(int seed) => PlayToTheEnd(seed);

    private void PlayToTheEnd(int seed)
    {
        var plan = SoakPlan.For(seed);
        using var battle = new HeadlessBattle(seed, plan.ApplyTo, afterBuild: plan.SetUpGrid);
        string setup = "seed " + seed + " (" + plan + ")";

        var sides = battle.Units.Select(u => u.factionID).Distinct().Count();
        Assert.True(sides == plan.Factions, setup + ": " + sides + " sides took the field");

        battle.Run(roundCap: RoundCap, frameCap: FrameCap);
        output.WriteLine(setup + ": " + battle.Summary() + "; ended at " + battle.EndedAt.ToString("F0") + " s in round " + battle.Round + ", " + battle.Frames + " frames");

        Assert.True(battle.CapHit == null, setup + ": " + battle.CapHit + " in round " + battle.Round + "; " + battle.Summary());
        Assert.True(battle.Violations.Count == 0, setup + ": " + battle.Summary());
        Assert.True(GameControlTB.battleEnded, setup);
        Assert.True(battle.BattleEnds.Count == 1, setup + ": " + battle.BattleEnds.Count + " battle ends");

        // The end agrees with the board: a player win leaves only the player's side standing; a
        // defeat leaves none of it.
        var standing = battle.Units.Where(u => u.HP > 0 && !u.isNonEssential).Select(u => u.factionID).Distinct().ToList();
        if (GameControlTB.IsPlayerFaction(battle.BattleEnds[0]))
            Assert.True(standing.SequenceEqual(new[] { battle.BattleEnds[0] }), setup + ": won, but standing " + string.Join(",", standing));
        else
            Assert.True(!standing.Contains(0), setup + ": lost, but the player's side stands");
    }

    [Fact]
    public void Seeds_cover_every_turn_mode_move_order_grid_type_and_side_count()
    {
        var plans = Enumerable.Range(1, 50).Select(SoakPlan.For).ToList();
        Assert.Equal(Enum.GetValues<_TurnMode>().Length, plans.Select(p => p.TurnMode).Distinct().Count());
        Assert.Equal(Enum.GetValues<_MoveOrder>().Length, plans.Select(p => p.MoveOrder).Distinct().Count());
        Assert.Equal(2, plans.Select(p => p.GridType).Distinct().Count());
        Assert.Equal(new[] { 2, 3 }, plans.Select(p => p.Factions).Distinct().Order());
        Assert.Contains(plans, p => p.UseObstacle);
        Assert.Contains(plans, p => p.Budget);
        Assert.Contains(plans, p => !p.Budget);
        // Each turn mode meets each move order somewhere.
        Assert.Equal(18, plans.Select(p => (p.TurnMode, p.MoveOrder)).Distinct().Count());
        Assert.Equal(12, plans.Select(p => (p.TurnMode, p.CoverAndFog)).Distinct().Count());
    }
}

/// <summary>What one seed's battle looks like; drawn from the seed alone, before the battle's own stream starts.</summary>
internal sealed record SoakPlan(
    int Seed,
    _TurnMode TurnMode,
    _MoveOrder MoveOrder,
    _TileType GridType,
    int Width,
    int Rows,
    float UnwalkableRate,
    bool UseObstacle,
    bool HiddenUnwalkable,
    int MinPickups,
    int MaxPickups,
    int Factions,
    bool Budget,
    int UnitsPerSide,
    bool CoverAndFog)
{
    private static readonly string[] PlayerSide = { "Units/Knight", "Units/Archer", "Units/Ranger", "Units/Dwarf Iron Guard", "Units/Pyromancer", "Units/Stone Priest" };
    private static readonly string[] RaiderSide = { "Units/Raider", "Units/Raider Archer", "Units/Raider Chief", "Units/Raider Shaman" };
    private static readonly string[] Pickups =
    {
        EffectTemplates.GoldPath, EffectTemplates.LifePotionPath, EffectTemplates.APPotionPath, EffectTemplates.AmuletPath,
        EffectTemplates.PoisonSporesPath, EffectTemplates.WarBannerPath, EffectTemplates.TomePath,
    };

    public static SoakPlan For(int seed)
    {
        var modes = Enum.GetValues<_TurnMode>();
        var orders = Enum.GetValues<_MoveOrder>();
        // Every six seeds run the six turn modes, odd and even seeds (fog off and on) in turn, and the
        // move orders step once per six, so every mode meets every order and both fog settings.
        int k = seed - 1;
        var mode = modes[(k / 2 + 3 * (k % 2)) % modes.Length];
        var order = orders[((seed - 1) / modes.Length + seed - 1) % orders.Length];

        Rand.Seed(seed * 7919 + 101);
        var grid = Rand.Range(0, 2) == 0 ? _TileType.Hex : _TileType.Square;
        int width = Rand.Range(6, 10), rows = Rand.Range(6, 10);
        float rate = Rand.Range(0, 4) * 0.04f; // 0 to 12 % of the tiles
        bool obstacles = Rand.Range(0, 2) == 0;
        bool hidden = Rand.Range(0, 2) == 0;
        int min = Rand.Range(0, 3);
        int max = min + Rand.Range(0, 3);
        int factions = Rand.Range(0, 3) == 0 ? 3 : 2;
        bool budget = Rand.Range(0, 2) == 0;
        int units = Rand.Range(2, 5);
        return new SoakPlan(seed, mode, order, grid, width, rows, rate, obstacles, hidden, min, max, factions, budget, units, seed % 2 == 0);
    }

    public override string ToString() =>
        TurnMode + ", " + MoveOrder + ", " + GridType + " " + Width + "x" + Rows + ", unwalkable " + UnwalkableRate.ToString("F2")
        + (UseObstacle ? " with obstacles" : "") + (HiddenUnwalkable ? " (hidden allowed)" : "")
        + ", pick-ups [" + MinPickups + "," + MaxPickups + "), " + Factions + " sides of " + (Budget ? "budget " + UnitsPerSide * 6 : UnitsPerSide + " units")
        + (CoverAndFog ? ", cover and fog" : "");

    /// <summary>The level file's rules and computer settings with this plan's switches; its hand-placed map is dropped.</summary>
    public void ApplyTo(JsonObject level)
    {
        var grid = (JsonObject)level["grid"]!;
        grid["type"] = GridType.ToString();
        grid["width"] = Width;
        // A hex column holds half its length in tiles.
        grid["length"] = GridType == _TileType.Hex ? Rows * 2 : Rows;
        grid.Remove("unwalkable");
        level["units"] = new JsonArray();

        var rules = (JsonObject)level["rules"]!;
        rules["turnMode"] = TurnMode.ToString();
        rules["moveOrder"] = MoveOrder.ToString();
        rules["enableCover"] = CoverAndFog;
        rules["enableFogOfWar"] = CoverAndFog;
        ((JsonObject)level["ai"]!)["aIStance"] = _AIStance.Active.ToString();
    }

    /// <summary>The grid's generation settings, set on the built manager before it wakes and generates.</summary>
    public void SetUpGrid()
    {
        var grid = GameObject.Find("GridManager")?.GetComponent<GridManager>();
        Assert.NotNull(grid);

        // Generated units go into the "Units" object beside the grid.
        var field = new GameObject("Battlefield");
        grid!.Transform.SetParent(field.Transform, false);
        new GameObject(GridManager.UnitContainerName, field.Transform);

        grid.unwalkableRate = UnwalkableRate;
        grid.useObstacle = UseObstacle;
        grid.enableInvUnwalkable = HiddenUnwalkable;
        grid.enableVUnwalkable = true;
        grid.obstaclePrefabList.Add(Template<Obstacle>(ObstacleTemplates.HalfCoverPath));
        grid.obstaclePrefabList.Add(Template<Obstacle>(ObstacleTemplates.FullCoverPath));

        grid.addColletible = true;
        grid.minCollectibleCount = MinPickups;
        grid.maxCollectibleCount = MaxPickups;
        foreach (var path in Pickups) grid.collectiblePrefabList.Add(Template<CollectibleTB>(path));

        // Side 0 on the two left columns, side 1 on the two right ones, a third side in the upper
        // middle. Column x centres as the generator lays them out around the manager.
        float step = grid.gridSize * grid.gridToTileSizeRatio;
        float colStep = GridType == _TileType.Hex ? step * GridManager.HexColumnSpacing : step;
        float X(int col) => (col - (Width - 1) / 2f) * colStep;
        const float Far = 1000f;
        float leftEdge = X(1) + colStep / 2f, rightEdge = X(Width - 2) - colStep / 2f;
        var areas = new[]
        {
            new RectangleF(-Far, -Far, leftEdge + Far, 2 * Far),
            new RectangleF(rightEdge, -Far, 2 * Far, 2 * Far),
            new RectangleF(leftEdge, 0f, rightEdge - leftEdge, Far),
        };
        for (int f = 0; f < Factions; f++)
        {
            var templates = (f == 0 ? PlayerSide : RaiderSide).Select(Template<UnitTB>).ToArray();
            var faction = new Faction { factionID = f };
            faction.spawnInfo.Add(new FactionSpawnInfo
            {
                area = areas[f],
                spawnQuota = Budget ? _SpawnQuota.BudgetBased : _SpawnQuota.UnitBased,
                budget = UnitsPerSide * 6,
                unitCount = UnitsPerSide,
                unitPrefabs = templates,
            });
            grid.factionList.Add(faction);
        }
    }

    private static T Template<T>(string path) where T : Component
    {
        var t = Resources.Load<GameObject>(path)?.GetComponent<T>();
        Assert.True(t != null, "no " + typeof(T).Name + " template at " + path);
        return t!;
    }
}
