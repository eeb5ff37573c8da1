/*
 * Checks how a UnitTB stat is built from three layers, the unit's own field, the perk bonus and
 * the tile modifier, and how they add up to the total. A table of rows arranges a unit on a tile
 * and gives the expected value of all four getters; one theory runs it. The facts cover what the
 * table leaves out: plain readings of current values, a unit with no tile, tile getters that
 * ignore the tile, and the round refresh that turns totals into remaining counts. Two of them find
 * the tile getters by reflection, so a new getter falls under their rules as soon as it exists.
 */
using System.Reflection;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Units;

public class UnitTBStatLayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static UnitTB NewUnit() => new GameObject("u").AddComponent<UnitTB>();

    private static Tile NewTile() => new GameObject("t").AddComponent<Tile>();

    /// <summary>One row: how to set up the unit and its tile, then the four layers' expected values.</summary>
    public sealed record Row(
        string Label,
        Action<UnitTB, Tile> Arrange,
        Func<UnitTB, float> Unit,
        Func<UnitTB, float>? Perk,
        Func<UnitTB, float>? Tile,
        Func<UnitTB, float> Total,
        float ExpUnit,
        float ExpPerk,
        float ExpTile,
        float ExpTotal)
    {
        /// <summary>
        /// Gives the test runner the label as the case name; the text a record generates would list
        /// the delegates instead.
        /// </summary>
        public override string ToString() => Label;
    }

    /// <summary>
    /// Getters and expected numbers both run in the order unit, perk, tile, total. Where a getter
    /// is null its expected number is ignored, and the rows pass 0 there.
    /// </summary>
    private static Row R(string label, Action<UnitTB, Tile> arrange, Func<UnitTB, float> unit, Func<UnitTB, float>? perk,
        Func<UnitTB, float>? tile, Func<UnitTB, float> total, float eUnit, float ePerk, float eTile, float eTotal) =>
        new(label, arrange, unit, perk, tile, total, eUnit, ePerk, eTile, eTotal);

    /// <summary>
    /// Numbers are picked so that a wrong order of steps gives a different total. AP gain max is 2
    /// - 1.7 + 4: truncating term by term gives 2 - 1 + 4 = 5, truncating the sum would give 4. A
    /// perk of -0.9 on 5 AP leaves 5, where rounding down would leave 4. Move range 3 after 5 tiles
    /// walked is clamped to 0 before the perk's 2 is added, so the total is 2; clamping last would
    /// give 0. A ranged band of 5 to 3 with a bonus of 1 reports the larger of 5 and 4.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        // integer stats: each real term truncated toward zero, no final clamp
        R("full HP + 2.9 perk", (u, t) => u.bonusHP = 2.9f,
            u => u.GetUnitFullHP(), u => u.GetPerkHP(), u => u.GetTileHP(), u => u.GetFullHP(), 10, 2.9f, 0, 12),
        R("full AP - 0.9 perk subtracts nothing", (u, t) => u.bonusAP = -0.9f,
            u => u.GetUnitFullAP(), u => u.GetPerkAP(), u => u.GetTileAP(), u => u.GetFullAP(), 5, -0.9f, 0, 5),
        R("HP gain min with perk and tile", (u, t) => { u.HPGainMin = 1; u.bonusHPGain = 1.5f; t.HPGainModifier = -3; },
            u => u.GetUnitHPGainMin(), u => u.GetPerkHPGain(), u => u.GetTileHPGain(), u => u.GetHPGainMin(), 1, 1.5f, -3, -1),
        R("HP gain max unclamped below 0", (u, t) => { u.HPGainMax = -2; u.bonusHPGain = -0.5f; },
            u => u.GetUnitHPGainMax(), u => u.GetPerkHPGain(), u => u.GetTileHPGain(), u => u.GetHPGainMax(), -2, -0.5f, 0, -2),
        R("AP gain max with perk and tile", (u, t) => { u.APGainMax = 2; u.bonusAPGain = -1.7f; t.APGainModifier = 4; },
            u => u.GetUnitAPGainMax(), u => u.GetPerkAPGain(), u => u.GetTileAPGain(), u => u.GetAPGainMax(), 2, -1.7f, 4, 5),
        R("turn priority 0 reads 1", (u, t) => { u.turnPriority = 0; u.bonusTurnPriority = 1.9f; },
            u => u.GetUnitTurnPriority(), u => u.GetPerkTurnPriority(), u => u.GetTileTurnPriority(), u => u.GetTurnPriority(), 1, 1.9f, 0, 2),
        R("turn priority negative reads 1", (u, t) => u.turnPriority = -4,
            u => u.GetUnitTurnPriority(), u => u.GetPerkTurnPriority(), u => u.GetTileTurnPriority(), u => u.GetTurnPriority(), 1, 0, 0, 1),
        R("move range after walking too far, bonus added after the clamp", (u, t) => { u.movementRange = 3; u.tilesMovedThisTurn = 5; u.bonusMoveRange = 2f; },
            u => u.GetUnitMoveRange(), u => u.GetPerkMoveRange(), u => u.GetTileMoveRange(), u => u.GetMoveRange(), 0, 2, 0, 2),
        R("move range partly walked", (u, t) => { u.movementRange = 4; u.tilesMovedThisTurn = 1; },
            u => u.GetUnitMoveRange(), u => u.GetPerkMoveRange(), u => u.GetTileMoveRange(), u => u.GetMoveRange(), 3, 0, 0, 3),
        R("negative sight reads 0, then perk and tile", (u, t) => { u.sight = -3; u.bonusSight = 2.7f; t.sightModifier = 1; },
            u => u.GetUnitSight(), u => u.GetPerkSight(), u => u.GetTileSight(), u => u.GetSight(), 0, 2.7f, 1, 3),
        R("sight may total below 0 through the tile", (u, t) => { u.sight = 1; t.sightModifier = -4; },
            u => u.GetUnitSight(), u => u.GetPerkSight(), u => u.GetTileSight(), u => u.GetSight(), 1, 0, -4, -3),
        R("moves per round clamp at 0", (u, t) => { u.movePerTurn = -2; u.bonusMovePerTurn = 1f; },
            u => u.GetUnitMovePerTurn(), u => u.GetPerkMovePerTurn(), u => u.GetTileMovePerTurn(), u => u.GetMovePerTurn(), 0, 1, 0, 1),
        R("attacks per round, negative perk not clamped after", (u, t) => { u.attackPerTurn = 1; u.bonusAttackPerTurn = -2.2f; },
            u => u.GetUnitAttackPerTurn(), u => u.GetPerkAttackPerTurn(), u => u.GetTileAttackPerTurn(), u => u.GetAttackPerTurn(), 1, -2.2f, 0, -1),
        R("counters per round are never clamped", (u, t) => { u.counterPerTurn = -2; u.bonusCounterPerTurn = 0.9f; },
            u => u.GetUnitCounterPerTurn(), u => u.GetPerkCounterPerTurn(), u => u.GetTileCounterPerTurn(), u => u.GetCounterPerTurn(), -2, 0.9f, 0, -2),

        // attack range
        R("melee ignores the ranged band and range bonuses", (u, t) => { u.attackMode = _AttackMode.Melee; u.attackRangeMelee = 1; u.attackRangeMin = 2; u.attackRangeMax = 9; u.bonusAttackRange = 3; t.attRangeModifier = 2; },
            u => u.GetUnitAttackRangeMax(), u => u.GetPerkAttackRange(), u => u.GetTileAttackRange(), u => u.GetAttackRangeMax(), 1, 3, 2, 1),
        R("melee minimum range is 0", (u, t) => { u.attackMode = _AttackMode.Melee; u.attackRangeMin = 2; },
            u => u.GetUnitAttackRangeMin(), null, null, u => u.GetAttackRangeMin(), 0, 0, 0, 0),
        R("ranged minimum clamps at 0", (u, t) => { u.attackMode = _AttackMode.Range; u.attackRangeMin = -2; },
            u => u.GetUnitAttackRangeMin(), null, null, u => u.GetAttackRangeMin(), 0, 0, 0, 0),
        R("hybrid uses the ranged band", (u, t) => { u.attackMode = _AttackMode.Hybrid; u.attackRangeMin = 1; u.attackRangeMax = 3; u.bonusAttackRange = 1.5f; t.attRangeModifier = 1; },
            u => u.GetUnitAttackRangeMax(), u => u.GetPerkAttackRange(), u => u.GetTileAttackRange(), u => u.GetAttackRangeMax(), 3, 1.5f, 1, 5),
        R("ranged min above max plus bonuses reports min", (u, t) => { u.attackMode = _AttackMode.Range; u.attackRangeMin = 5; u.attackRangeMax = 3; u.bonusAttackRange = 1; },
            u => u.GetUnitAttackRangeMax(), u => u.GetPerkAttackRange(), u => u.GetTileAttackRange(), u => u.GetAttackRangeMax(), 5, 1, 0, 5),
        R("GetAttackRange is the unit layer", (u, t) => { u.attackMode = _AttackMode.Range; u.attackRangeMax = 6; u.bonusAttackRange = 2; },
            u => u.GetAttackRange(), null, null, u => u.GetAttackRangeMax(), 6, 0, 0, 8),

        // damage
        R("negative melee min reads 0, tile may take the total below 0", (u, t) => { u.meleeDamageMin = -3; t.damageModifier = -2; },
            u => u.GetUnitMeleeDamageMin(), u => u.GetPerkDmgMMin(), u => u.GetTileDmgMMin(), u => u.GetMeleeDamageMin(), 0, 0, -2, -2),
        R("melee max with -2.5 perk truncates to -2", (u, t) => { u.meleeDamageMax = 6; u.bonusDmgMMax = -2.5f; t.damageModifier = 1; },
            u => u.GetUnitMeleeDamageMax(), u => u.GetPerkDmgMMax(), u => u.GetTileDmgMMax(), u => u.GetMeleeDamageMax(), 6, -2.5f, 1, 5),
        R("ranged min with perk and tile", (u, t) => { u.rangeDamageMin = 2; u.bonusDmgRMin = 1.99f; t.damageModifier = 3; },
            u => u.GetUnitRangeDamageMin(), u => u.GetPerkDmgRMin(), u => u.GetTileDmgRMin(), u => u.GetRangeDamageMin(), 2, 1.99f, 3, 6),
        R("ranged max negative field", (u, t) => { u.rangeDamageMax = -1; u.bonusDmgRMax = 0.5f; },
            u => u.GetUnitRangeDamageMax(), u => u.GetPerkDmgRMax(), u => u.GetTileDmgRMax(), u => u.GetRangeDamageMax(), 0, 0.5f, 0, 0),
        R("counter multiplier clamps its field, total is real and unclamped", (u, t) => { u.counterDmgModifier = -0.5f; u.bonusDmgCounter = -0.3f; },
            u => u.GetUnitCounterDmgModifier(), u => u.GetPerkDmgCounter(), u => u.GetTileDmgCounter(), u => u.GetCounterDmgModifier(), 0, -0.3f, 0, -0.3f),
        R("counter multiplier keeps fractions", (u, t) => { u.counterDmgModifier = 1.25f; u.bonusDmgCounter = 0.5f; },
            u => u.GetUnitCounterDmgModifier(), u => u.GetPerkDmgCounter(), u => u.GetTileDmgCounter(), u => u.GetCounterDmgModifier(), 1.25f, 0.5f, 0, 1.75f),

        // hit chances: 0..2 at both ends
        R("melee hit 1.5 + 0.8 clamps at 2, not 1", (u, t) => { u.attMelee = 1.5f; u.bonusAttM = 0.8f; },
            u => u.GetUnitMeleeAttack(), u => u.GetPerkMeleeAttack(), u => u.GetTileMeleeAttack(), u => u.GetMeleeAttack(), 1.5f, 0.8f, 0, 2),
        R("melee hit field above 2", (u, t) => { u.attMelee = 2.5f; t.attackModifier = -0.25f; },
            u => u.GetUnitMeleeAttack(), u => u.GetPerkMeleeAttack(), u => u.GetTileMeleeAttack(), u => u.GetMeleeAttack(), 2, 0, -0.25f, 1.75f),
        R("ranged hit negative field then positive perk", (u, t) => { u.attRange = -0.3f; u.bonusAttR = 0.2f; },
            u => u.GetUnitRangeAttack(), u => u.GetPerkRangeAttack(), u => u.GetTileRangeAttack(), u => u.GetRangeAttack(), 0, 0.2f, 0, 0.2f),
        R("ranged hit total below 0", (u, t) => { u.attRange = 0.3f; t.attackModifier = -0.5f; },
            u => u.GetUnitRangeAttack(), u => u.GetPerkRangeAttack(), u => u.GetTileRangeAttack(), u => u.GetRangeAttack(), 0.3f, 0, -0.5f, 0),

        // critical, dodge, critical immunity: 0..1
        R("melee critical field above 1", (u, t) => { u.criticalMelee = 1.4f; u.bonusCritM = -0.5f; },
            u => u.GetUnitMeleeCritical(), u => u.GetPerkMeleeCritical(), u => u.GetTileMeleeCritical(), u => u.GetMeleeCritical(), 1, -0.5f, 0, 0.5f),
        R("ranged critical total above 1", (u, t) => { u.criticalRange = 0.6f; u.bonusCritR = 0.3f; t.criticalModifier = 0.3f; },
            u => u.GetUnitRangeCritical(), u => u.GetPerkRangeCritical(), u => u.GetTileRangeCritical(), u => u.GetRangeCritical(), 0.6f, 0.3f, 0.3f, 1),
        R("dodge negative field plus tile", (u, t) => { u.defend = -0.2f; t.defendModifier = 0.1f; },
            u => u.GetUnitDefend(), u => u.GetPerkDefend(), u => u.GetTileDefend(), u => u.GetDefend(), 0, 0, 0.1f, 0.1f),
        R("dodge total below 0", (u, t) => { u.defend = 0.1f; u.bonusDefend = -0.4f; },
            u => u.GetUnitDefend(), u => u.GetPerkDefend(), u => u.GetTileDefend(), u => u.GetDefend(), 0.1f, -0.4f, 0, 0),
        R("critical immunity over range", (u, t) => { u.critDef = 3f; u.bonusCritDef = 0.1f; t.critDefModifier = 0.2f; },
            u => u.GetUnitCritDef(), u => u.GetPerkCritDef(), u => u.GetTileCritDef(), u => u.GetCritDef(), 1, 0.1f, 0.2f, 1),

        // damage reduction: >= 0 at both ends, perk layer already an integer, no tile term
        R("damage reduction negative field and perk", (u, t) => { u.damageReduc = -3; u.bonusDmgReduc = -2.5f; },
            u => u.GetUnitDmgReduc(), u => u.GetPerkDmgReduc(), u => u.GetTileDmgReduc(), u => u.GetDmgReduc(), 0, -2, 0, 0),
        R("damage reduction perk truncates", (u, t) => { u.damageReduc = 3; u.bonusDmgReduc = -1.9f; },
            u => u.GetUnitDmgReduc(), u => u.GetPerkDmgReduc(), u => u.GetTileDmgReduc(), u => u.GetDmgReduc(), 3, -1, 0, 2),

        // AP costs: field clamped, total not
        R("attack AP cost below 0 with a large reduction", (u, t) => { u.APCostAttack = 1; u.bonusAPCostAttack = -2.5f; },
            u => u.GetUnitAPCostAttack(), u => u.GetPerkAPCostAttack(), u => u.GetTileAPCostAttack(), u => u.GetAPCostAttack(), 1, -2.5f, 0, -1),
        R("move AP cost negative field", (u, t) => { u.APCostMove = -1; u.bonusAPCostMove = 0.5f; },
            u => u.GetUnitAPCostMove(), u => u.GetPerkAPCostMove(), u => u.GetTileAPCostMove(), u => u.GetAPCostMove(), 0, 0.5f, 0, 0),
    };

    /// <summary>
    /// For the chances, clamping happens twice, on the field and again on the total, and the rows
    /// need both. A melee hit field of 2.5 reads 2, and a tile modifier of -0.25 brings it to 1.75;
    /// clamping the sum alone would give 2. Dodge of 0.1 with a perk of -0.4 sums to -0.3 and ends
    /// at 0. Integer stats other than damage reduction have no second clamp: attack AP cost 1 with
    /// a perk of -2.5 totals 1 - 2 = -1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Stat_layers_on_a_tile(Row row)
    {
        var u = NewUnit();
        var tile = NewTile();
        // The tile is assigned before the row fills in its modifiers, so the getters have to read
        // them when called; values copied at the moment of assignment would miss them.
        u.occupiedTile = tile;
        row.Arrange(u, tile);

        // Compared to four decimals, because float sums such as 0.3f + 0.2f need not equal the
        // literal exactly.
        Assert.Equal(row.ExpUnit, row.Unit(u), 4);
        // Some rows have no perk or tile getter to check: the minimum attack range, for instance,
        // is tested as unit layer and total alone.
        if (row.Perk != null) Assert.Equal(row.ExpPerk, row.Perk(u), 4);
        // The tile layer is checked apart from the total because the two can disagree: a melee
        // unit's tile getter still reports the modifier 2, while its total range stays 1.
        if (row.Tile != null) Assert.Equal(row.ExpTile, row.Tile(u), 4);
        Assert.Equal(row.ExpTotal, row.Total(u), 4);
    }

    /// <summary>
    /// Current HP and AP come back exactly as stored: -4 is not raised to 0, and 7 is not cut to
    /// the default full AP of 5. The four counters read 0 when their field is negative, so -1 stun
    /// means not stunned.
    /// </summary>
    [Fact]
    public void Current_HP_AP_and_status_counters_read_their_fields_with_counters_not_below_0()
    {
        var u = NewUnit();
        u.HP = -4;
        u.AP = 7;
        u.stun = -1;
        u.attackDisabled = 2;
        u.movementDisabled = -3;
        u.abilityDisabled = 1;

        Assert.Equal(-4, u.GetUnitHP());
        Assert.Equal(7, u.GetUnitAP());
        Assert.Equal(0, u.GetStun());
        Assert.Equal(2, u.GetAttackDisabled());
        Assert.Equal(0, u.GetMovementDisabled());
        Assert.Equal(1, u.GetAbilityDisabled());
    }

    /// <summary>
    /// Matches public instance methods by the GetTile prefix and an empty parameter list. The
    /// callers convert the results to float, so a method that fits this pattern but returns
    /// something other than a number would make them throw.
    /// </summary>
    private static IEnumerable<MethodInfo> TileLayerGetters() =>
        typeof(UnitTB).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name.StartsWith("GetTile", StringComparison.Ordinal) && m.GetParameters().Length == 0);

    /// <summary>
    /// The unit's tile is left null here, so the getters must handle that case themselves and
    /// return 0. The bonuses are whole numbers or fractions of real-valued stats, so truncation
    /// plays no part in these totals.
    /// </summary>
    [Fact]
    public void Without_a_tile_every_tile_layer_is_0_and_totals_are_unit_plus_perk()
    {
        var u = NewUnit();
        u.sight = 4; u.bonusSight = 1;
        u.meleeDamageMin = 2; u.bonusDmgMMin = 1;
        u.rangeDamageMax = 5; u.bonusDmgRMax = 2;
        u.attMelee = 0.5f; u.bonusAttM = 0.25f;
        u.attRange = 0.5f; u.bonusAttR = 0.1f;
        u.defend = 0.2f; u.bonusDefend = 0.1f;
        u.critDef = 0.2f; u.bonusCritDef = 0.3f;
        u.HPGainMin = 1; u.bonusHPGain = 1;

        var getters = TileLayerGetters().ToList();
        // Keeps the loop below from passing on an empty or shortened list. The rows above use 25
        // different tile getters, which is the lower bound here; more are accepted.
        Assert.True(getters.Count >= 25, "tile layer getters found: " + getters.Count);
        // Invoke returns a boxed int or a boxed float depending on the getter. Convert accepts
        // both, while a plain cast to float would throw on an int.
        foreach (var m in getters) Assert.Equal(0f, Convert.ToSingle(m.Invoke(u, null)));

        // Plain sums of field and bonus: 4 + 1 here, then 2 + 1 for melee minimum and 5 + 2 for
        // ranged maximum.
        Assert.Equal(5, u.GetSight());
        Assert.Equal(3, u.GetMeleeDamageMin());
        Assert.Equal(7, u.GetRangeDamageMax());
        Assert.Equal(0.75f, u.GetMeleeAttack(), 4);
        Assert.Equal(0.6f, u.GetRangeAttack(), 4);
        Assert.Equal(0.3f, u.GetDefend(), 4);
        Assert.Equal(0.5f, u.GetCritDef(), 4);
        Assert.Equal(2, u.GetHPGainMin());
    }

    [Fact]
    public void Tile_layers_without_a_tile_term_stay_0_on_a_tile_full_of_modifiers()
    {
        var u = NewUnit();
        var t = NewTile();
        // The modifiers set on this tile are all non-zero, so a getter that reads one of them
        // can't return 0 by chance. That is what lets the loop below tell a getter that uses the
        // tile from one that doesn't.
        t.HPGainModifier = 3; t.APGainModifier = 3; t.damageModifier = 3; t.attRangeModifier = 3; t.sightModifier = 3;
        t.attackModifier = 0.3f; t.defendModifier = 0.3f; t.criticalModifier = 0.3f; t.critDefModifier = 0.3f;
        u.occupiedTile = t;

        // Splits the tile getters in two: those listed must return 0, the rest must not. A new
        // tile getter with no tile term has to be added here, and one that gains a term has to be
        // taken out, or the test fails.
        string[] alwaysZero =
        [
            "GetTileHP", "GetTileAP", "GetTileTurnPriority", "GetTileMoveRange", "GetTileMovePerTurn", "GetTileAttackPerTurn",
            "GetTileCounterPerTurn", "GetTileDmgCounter", "GetTileDmgReduc", "GetTileAPCostAttack", "GetTileAPCostMove",
        ];
        foreach (var m in TileLayerGetters())
        {
            // The unit keeps its default melee mode, and the attack range getter must still return
            // the tile's modifier; the mode matters for the total, not for this layer.
            float v = Convert.ToSingle(m.Invoke(u, null));
            // Assert.True with a message is used because the getters run in a loop; a bare
            // comparison of numbers would not say which one failed.
            if (alwaysZero.Contains(m.Name)) Assert.True(v == 0f, m.Name + " = " + v);
            else Assert.True(v != 0f, m.Name + " ignores the tile");
        }
        // The totals fall back to the unit's defaults, which shows that the tile's values don't
        // leak in by another way than the tile layer.
        Assert.Equal(10, u.GetFullHP());
        Assert.Equal(5, u.GetTurnPriority());
        Assert.Equal(0, u.GetDmgReduc());
    }

    /// <summary>
    /// The remaining counts are filled from the total getters, so the layer rules apply. Moves: the
    /// field -1 clamps to 0 and the perk 2.5 adds 2, giving 2. Attacks: 2 plus -0.5 truncated to 0
    /// gives 2. Counters aren't clamped, so -1 stays -1.
    /// </summary>
    [Fact]
    public void The_round_refresh_fills_counts_from_the_totals_and_keeps_triggered()
    {
        var u = NewUnit();
        u.movePerTurn = -1; u.bonusMovePerTurn = 2.5f;
        u.attackPerTurn = 2; u.bonusAttackPerTurn = -0.5f;
        u.counterPerTurn = -1;
        // All four flags start true, so a flag that reads false afterwards was cleared by the
        // call, and triggered must be the one that survives it.
        u.moved = u.attacked = u.abilityTriggered = u.triggered = true;
        u.actionQueued = 3;

        u.ClearAllFlag();

        Assert.Equal((2, 2, -1), (u.moveRemain, u.attackRemain, u.counterAttackRemain));
        Assert.False(u.moved || u.attacked || u.abilityTriggered);
        Assert.Equal(0, u.actionQueued);
        Assert.True(u.triggered);
    }
}
