/*
 * Fires projectile-launching unit abilities on a headless host and checks who ends up holding the
 * effect, how many projectiles carried it and where they were aimed. The constructor lays out the
 * field and replaces the static ability list with one chained buff, which every shot names by ID.
 * Most tests build a shot, pass it to a helper that steps the host until the use has finished,
 * then count effects by ability ID on the units. The test that kills the target in flight drives
 * the host itself, because it has to act between launch and landing.
 */
using System.Numerics;
using Hexmarch.Game.Tests.Combat;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Abilities.AbilityScene;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Shots;

/// <summary>
/// Ability shots on a 5 x 3 square field (index = row * 5 + col): the player's A on 5 and B on 6, the
/// computer's C on 8 and D on 9; tile 7 is empty.
/// </summary>
public sealed class AbilityShotTests : IDisposable
{
    /// <summary>
    /// Must differ from the shot's own ID, 7, so that the two effects can be counted apart on a
    /// unit.
    /// </summary>
    private const int ChainedID = 50;
    private readonly HeadlessHost _host = new();

    public AbilityShotTests()
    {
        Load(_host, Level(5, 3,
            "{\"tile\":5,\"factionID\":0,\"unitName\":\"A\",\"fullHP\":50}," +
            "{\"tile\":6,\"factionID\":0,\"unitName\":\"B\",\"fullHP\":50}," +
            "{\"tile\":8,\"factionID\":1,\"unitName\":\"C\",\"fullHP\":50}," +
            "{\"tile\":9,\"factionID\":1,\"unitName\":\"D\",\"fullHP\":50}"));
        EffectTemplates.RegisterAll();
        // The chain: a buff the user gives itself at once, so each run of the chain shows on the user.
        AbilityManagerTB.unitAbilityList = new List<UnitAbility>
        {
            Ability(ChainedID, a => a.effectType = _EffectType.Buff, Attr(_EffectAttrType.DodgeChance, 0.01f, duration: 3)),
        };
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A shooting debuff from A, aimed at the tiles, with its chain.</summary>
    private UnitAbility Shot(_AbilityShootMode mode, _AbilityTargetType target) => Ability(7, a =>
    {
        a.requireTargetSelection = true;
        a.targetType = target;
        // A on tile 5 and C on tile 8 are three columns apart in the same row, so 5 covers the
        // targets used here.
        a.range = 5;
        a.effectType = _EffectType.Debuff;
        a.shootMode = mode;
        a.shootObject = ShotScene.Template(EffectTemplates.ArrowPath);
        a.factionID = 0;
        a.chainedAbilityIDList = new List<int> { ChainedID };
    }, Attr(_EffectAttrType.HitChance, -0.1f, duration: 3));

    /// <summary>
    /// Returns a count, not a yes or no, so an effect applied twice shows up as 2.
    /// </summary>
    private static int Held(UnitTB u, int id) => u.activeUnitAbilityEffectList.Count(e => e.ID == id);

    /// <summary>Fires the shot at the tiles and notes each carrying projectile once, with where it flies.</summary>
    private List<(Tile? tile, Vector3 aim)> Fire(UnitTB user, UnitAbility ab, params int[] tiles)
    {
        // Keyed by projectile because the same one is seen on many steps; TryAdd keeps its first
        // reading, which outlives the projectile.
        var seen = new Dictionary<ShootObjectTB, (Tile?, Vector3)>();
        user.SetActiveAbilityPendingTarget(ab);
        user.UnitAbilityTargetSelected(tiles.Select(T).ToList());
        Assert.True(_host.RunUntil(() =>
        {
            foreach (var c in ShotScene.Carriers()) seen.TryAdd(c, (c.targetTile, c.targetPos));
            // Without the seen.Count check the wait could end before anything was launched.
            return !GameControlTB.actionInProgress && user.actionQueued == 0 && seen.Count > 0
                   && World.FindObjectsOfType<ShootObjectTB>().Length == 0;
        }, 3000), "the shot never finished");
        _host.Step(5);
        return seen.Values.ToList();
    }

    public static TheoryData<_AbilityShootMode, int> Modes => new()
    {
        { _AbilityShootMode.ShootToAll, 3 },    // a carrying projectile per tile
        { _AbilityShootMode.ShootToCenter, 1 }, // one for the whole group
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_hostile_shot_reaches_only_hostiles_and_its_chain_runs_once_per_use(_AbilityShootMode mode, int carriers)
    {
        var (a, b, c) = (U("A"), U("B"), U("C"));
        using var completed = new CompletedLog();

        // Tile 6 holds friendly B, 7 is empty and 8 holds hostile C: ShootToAll sends three
        // projectiles, yet only C may take the debuff and A's chain must run once, not three
        // times.
        var flights = Fire(a, Shot(mode, _AbilityTargetType.Hostile), 6, 7, 8);

        Assert.Equal(carriers, flights.Count);
        Assert.Equal(1, Held(c, 7));
        Assert.Equal(0, Held(b, 7));
        Assert.Equal(1, Held(a, ChainedID));
        Assert.Equal(new[] { "A" }, completed.Units);
        Assert.False(GameControlTB.actionInProgress);
    }

    [Fact]
    public void A_shot_at_every_tile_flies_to_an_empty_tile_itself_and_to_an_occupant_s_aim_point()
    {
        var c = U("C");
        float size = GridManager.GetTileSize();

        var flights = Fire(U("A"), Shot(_AbilityShootMode.ShootToAll, _AbilityTargetType.Hostile), 7, 8);

        Assert.Equal(2, flights.Count);
        var empty = flights.Single(f => f.tile == T(7));
        var occupied = flights.Single(f => f.tile == T(8));
        // An empty tile allows scatter based on a quarter of the tile size, an occupied one an
        // eighth; 1e-3 absorbs float rounding.
        Assert.True(Vector3.Distance(empty.aim, T(7).Transform.Position) <= ShotScene.MaxOffset(size * 0.25f) + 1e-3f);
        Assert.True(Vector3.Distance(occupied.aim, c.GetTargetT().Position) <= ShotScene.MaxOffset(size / 8f) + 1e-3f);
        Assert.Equal(1, Held(c, 7));
    }

    [Theory]
    [InlineData(_AbilityTargetType.AllUnits, 1, 1)]
    [InlineData(_AbilityTargetType.Friendly, 1, 0)]
    [InlineData(_AbilityTargetType.EmptyTile, 0, 0)]
    public void The_target_type_decides_who_on_the_tiles_takes_the_shot(_AbilityTargetType kind, int onB, int onC)
    {
        // Both tiles are occupied, so EmptyTile leaves B and C untouched, though Fire still
        // requires a projectile to have flown.
        Fire(U("A"), Shot(_AbilityShootMode.ShootToAll, kind), 6, 8);

        Assert.Equal(onB, Held(U("B"), 7));
        Assert.Equal(onC, Held(U("C"), 7));
    }

    [Fact]
    public void A_shot_whose_target_dies_in_flight_still_ends_the_use_once()
    {
        var (a, c) = (U("A"), U("C"));
        using var completed = new CompletedLog();
        var ab = Shot(_AbilityShootMode.ShootToAll, _AbilityTargetType.Hostile);
        ab.shootObject = GameObject.CreateTemplate("SlowBolt");
        var slow = ab.shootObject.AddComponent<ShootObjectTB>();
        // Slow enough to leave time to kill C while the projectile is still under way.
        slow.speed = 1f;

        a.SetActiveAbilityPendingTarget(ab);
        a.UnitAbilityTargetSelected(new List<Tile> { T(8) });
        Assert.True(_host.RunUntil(() => ShotScene.Carriers().Count == 1, 600));
        // Far above C's 50 HP, so the target is dead before the hit.
        c.ApplyDamage(1000);
        CombatScene.SettleActions(_host);

        Assert.Equal(0, Held(c, 7));
        // The chain belongs to the use, not to a hit: A gets it although C took nothing.
        Assert.Equal(1, Held(a, ChainedID));
        Assert.Equal(new[] { "A" }, completed.Units);
    }
}
