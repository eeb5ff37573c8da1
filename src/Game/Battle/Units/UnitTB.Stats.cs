

/*
 * Works out a battle unit's current figures from its raw fields, its perk bonuses and the tile
 * under it, then sets two units against each other to get hit and critical chances. Nothing is
 * cached and no getter writes a field, so a call reflects the unit's tile, steps taken and bonuses
 * at that moment, and the getters can be called in any order. The target methods at the end start
 * from the attacker's totals and subtract the target's defence or critical immunity. Ranged
 * figures also weigh the cover between the two occupied tiles.
 */
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.Battle.Units;

// Every stat is read in four layers: the unit's own field (clamped), its perk bonus, the modifier of the
// tile it stands on (0 off the board), and the total. Integer totals add each real term truncated toward
// zero; only hit chances (0..2), critical/dodge/critical immunity (0..1) and damage reduction (>= 0) are
// clamped again at the end.
public partial class UnitTB
{
    private static int Trunc(float v) => (int)v; // a cast truncates toward zero

    /// <summary>
    /// Needs min &lt;= max, because the lower bound is tested first. NaN fails both tests and comes
    /// back unchanged.
    /// </summary>
    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    // ---- full HP / AP ----
    public int GetUnitFullHP() => fullHP;
    public float GetPerkHP() => bonusHP;
    /// <summary>
    /// The constant-zero tile getters complete the set of layers but are left out of their totals:
    /// giving this one a value would not change GetFullHP unless the term were added there too.
    /// </summary>
    public float GetTileHP() => 0f;
    /// <summary>
    /// A bonus of 2.9 on 10 gives 12, and -0.9 leaves 10. There is no lower bound, so a large
    /// negative bonus can bring the total to 0 or less.
    /// </summary>
    public int GetFullHP() => fullHP + Trunc(GetPerkHP());

    public int GetUnitFullAP() => fullAP;
    public float GetPerkAP() => bonusAP;
    public float GetTileAP() => 0f;
    public int GetFullAP() => fullAP + Trunc(GetPerkAP());

    // ---- current HP / AP: unit layer only ----
    public int GetUnitHP() => HP;
    /// <summary>
    /// The raw field, not capped here against GetFullAP.
    /// </summary>
    public int GetUnitAP() => AP;

    // ---- per-round gains ----
    public int GetUnitHPGainMin() => HPGainMin;
    public int GetUnitHPGainMax() => HPGainMax;
    public float GetPerkHPGain() => bonusHPGain;
    public float GetTileHPGain() => occupiedTile != null ? occupiedTile.HPGainModifier : 0f;
    /// <summary>
    /// Perk and tile are truncated one by one, not as a sum: 1.6 and 0.7 add 1 + 0 = 1, where
    /// truncating 2.3 would add 2. The same amount goes onto the maximum, so the width of the span
    /// is kept. Negative modifiers can take the gain below 0.
    /// </summary>
    public int GetHPGainMin() => GetUnitHPGainMin() + Trunc(GetPerkHPGain()) + Trunc(GetTileHPGain());
    public int GetHPGainMax() => GetUnitHPGainMax() + Trunc(GetPerkHPGain()) + Trunc(GetTileHPGain());

    public int GetUnitAPGainMin() => APGainMin;
    public int GetUnitAPGainMax() => APGainMax;
    public float GetPerkAPGain() => bonusAPGain;
    public float GetTileAPGain() => occupiedTile != null ? occupiedTile.APGainModifier : 0f;
    public int GetAPGainMin() => GetUnitAPGainMin() + Trunc(GetPerkAPGain()) + Trunc(GetTileAPGain());
    public int GetAPGainMax() => GetUnitAPGainMax() + Trunc(GetPerkAPGain()) + Trunc(GetTileAPGain());

    // ---- turn priority ----
    public int GetUnitTurnPriority() => Math.Max(1, turnPriority);
    public float GetPerkTurnPriority() => bonusTurnPriority;
    public float GetTileTurnPriority() => 0f;
    /// <summary>
    /// The floor of 1 covers the field alone: priority 1 with a perk of -3 gives -2.
    /// </summary>
    public int GetTurnPriority() => GetUnitTurnPriority() + Trunc(GetPerkTurnPriority());

    // ---- movement ----
    /// <summary>What is left of the move range this round; the bonus is added after the clamp.</summary>
    public int GetUnitMoveRange() => Math.Max(0, movementRange - tilesMovedThisTurn);
    public float GetPerkMoveRange() => bonusMoveRange;
    public float GetTileMoveRange() => 0f;
    /// <summary>
    /// With 5 tiles walked against a range of 3 the unit layer is 0, not -2, so a perk of 1 still
    /// yields 1.
    /// </summary>
    public int GetMoveRange() => GetUnitMoveRange() + Trunc(GetPerkMoveRange());

    // ---- sight ----
    public int GetUnitSight() => Math.Max(0, sight);
    public float GetPerkSight() => bonusSight;
    public float GetTileSight() => occupiedTile != null ? occupiedTile.sightModifier : 0f;
    /// <summary>
    /// The fog check in AIUnitCheckFogOfWar compares distances with the sight field itself, so perk
    /// and tile changes made here do not alter which units it reveals.
    /// </summary>
    public int GetSight() => GetUnitSight() + Trunc(GetPerkSight()) + Trunc(GetTileSight());

    // ---- counts per round ----
    public int GetUnitMovePerTurn() => Math.Max(0, movePerTurn);
    public float GetPerkMovePerTurn() => bonusMovePerTurn;
    public float GetTileMovePerTurn() => 0f;
    public int GetMovePerTurn() => GetUnitMovePerTurn() + Trunc(GetPerkMovePerTurn());

    public int GetUnitAttackPerTurn() => Math.Max(0, attackPerTurn);
    public float GetPerkAttackPerTurn() => bonusAttackPerTurn;
    public float GetTileAttackPerTurn() => 0f;
    public int GetAttackPerTurn() => GetUnitAttackPerTurn() + Trunc(GetPerkAttackPerTurn());

    /// <summary>Counter-attacks per round are not clamped at any layer.</summary>
    public int GetUnitCounterPerTurn() => counterPerTurn;
    public float GetPerkCounterPerTurn() => bonusCounterPerTurn;
    public float GetTileCounterPerTurn() => 0f;
    public int GetCounterPerTurn() => counterPerTurn + Trunc(GetPerkCounterPerTurn());

    // ---- attack range ----
    /// <summary>Melee units have no minimum; others use the ranged band (hybrids included).</summary>
    public int GetUnitAttackRangeMin() => attackMode == _AttackMode.Melee ? 0 : Math.Max(0, attackRangeMin);
    public int GetAttackRangeMin() => GetUnitAttackRangeMin();

    /// <summary>
    /// Taking the larger of the two fields keeps the band from inverting: a minimum of 3 with a
    /// maximum of 2 gives 3.
    /// </summary>
    public int GetUnitAttackRangeMax() =>
        attackMode == _AttackMode.Melee ? attackRangeMelee : Math.Max(attackRangeMin, attackRangeMax);
    /// <summary>
    /// This is the unit layer without perk or tile; GetAttackRangeMax is the one that includes
    /// them.
    /// </summary>
    public int GetAttackRange() => GetUnitAttackRangeMax();
    public float GetPerkAttackRange() => bonusAttackRange;
    /// <summary>
    /// GetAttackRangeMax adds this for ranged and hybrid units alone. With a band of 2 to 4, a perk
    /// of 1.5 and a tile of -4, the sum is 4 + 1 - 4 = 1, which is raised to 2.
    /// </summary>
    public float GetTileAttackRange() => occupiedTile != null ? occupiedTile.attRangeModifier : 0f;

    /// <summary>Melee reach ignores range bonuses; a ranged maximum never drops below the minimum.</summary>
    public int GetAttackRangeMax() =>
        attackMode == _AttackMode.Melee
            ? attackRangeMelee
            : Math.Max(GetAttackRangeMin(), attackRangeMax + Trunc(GetPerkAttackRange()) + Trunc(GetTileAttackRange()));

    // ---- damage ----
    private float TileDamage() => occupiedTile != null ? occupiedTile.damageModifier : 0f;

    public int GetUnitRangeDamageMin() => Math.Max(0, rangeDamageMin);
    public int GetUnitRangeDamageMax() => Math.Max(0, rangeDamageMax);
    public float GetPerkDmgRMin() => bonusDmgRMin;
    public float GetPerkDmgRMax() => bonusDmgRMax;
    /// <summary>
    /// One tile modifier feeds the minimum and maximum of both ranged and melee damage, so a tile
    /// shifts a whole band without changing its width.
    /// </summary>
    public float GetTileDmgRMin() => TileDamage();
    public float GetTileDmgRMax() => TileDamage();
    public int GetRangeDamageMin() => GetUnitRangeDamageMin() + Trunc(GetPerkDmgRMin()) + Trunc(GetTileDmgRMin());
    /// <summary>
    /// Each bound has its own perk bonus, so perks can widen or narrow the band: 2 to 6 with perks
    /// of 1.5 and 2.5 becomes 3 to 8.
    /// </summary>
    public int GetRangeDamageMax() => GetUnitRangeDamageMax() + Trunc(GetPerkDmgRMax()) + Trunc(GetTileDmgRMax());

    public int GetUnitMeleeDamageMin() => Math.Max(0, meleeDamageMin);
    public int GetUnitMeleeDamageMax() => Math.Max(0, meleeDamageMax);
    public float GetPerkDmgMMin() => bonusDmgMMin;
    public float GetPerkDmgMMax() => bonusDmgMMax;
    public float GetTileDmgMMin() => TileDamage();
    public float GetTileDmgMMax() => TileDamage();
    /// <summary>
    /// Only the field is floored at 0: a field of 2 on a tile of -3 gives -1.
    /// </summary>
    public int GetMeleeDamageMin() => GetUnitMeleeDamageMin() + Trunc(GetPerkDmgMMin()) + Trunc(GetTileDmgMMin());
    public int GetMeleeDamageMax() => GetUnitMeleeDamageMax() + Trunc(GetPerkDmgMMax()) + Trunc(GetTileDmgMMax());

    public float GetUnitCounterDmgModifier() => Math.Max(0f, counterDmgModifier);
    public float GetPerkDmgCounter() => bonusDmgCounter;
    public float GetTileDmgCounter() => 0f;
    /// <summary>
    /// Stays a fraction, with no truncation: 1 with a perk of -0.25 gives 0.75.
    /// </summary>
    public float GetCounterDmgModifier() => GetUnitCounterDmgModifier() + GetPerkDmgCounter();

    // ---- hit chances: 0..2 ----
    private float TileAttack() => occupiedTile != null ? occupiedTile.attackModifier : 0f;

    public float GetUnitRangeAttack() => Clamp(attRange, 0f, 2f);
    public float GetPerkRangeAttack() => bonusAttR;
    public float GetTileRangeAttack() => TileAttack();
    /// <summary>
    /// Clamping the field first matters: 2.5 counts as 2, so a tile of -0.5 gives 1.5, while a
    /// single clamp at the end would give 2. Values above 1 still count, because the target's
    /// defence is subtracted from them later.
    /// </summary>
    public float GetRangeAttack() => Clamp(GetUnitRangeAttack() + GetPerkRangeAttack() + GetTileRangeAttack(), 0f, 2f);

    public float GetUnitMeleeAttack() => Clamp(attMelee, 0f, 2f);
    public float GetPerkMeleeAttack() => bonusAttM;
    public float GetTileMeleeAttack() => TileAttack();
    public float GetMeleeAttack() => Clamp(GetUnitMeleeAttack() + GetPerkMeleeAttack() + GetTileMeleeAttack(), 0f, 2f);

    // ---- critical, dodge, critical immunity: 0..1 ----
    private float TileCritical() => occupiedTile != null ? occupiedTile.criticalModifier : 0f;

    public float GetUnitRangeCritical() => Clamp(criticalRange, 0f, 1f);
    public float GetPerkRangeCritical() => bonusCritR;
    public float GetTileRangeCritical() => TileCritical();
    public float GetRangeCritical() => Clamp(GetUnitRangeCritical() + GetPerkRangeCritical() + GetTileRangeCritical(), 0f, 1f);

    public float GetUnitMeleeCritical() => Clamp(criticalMelee, 0f, 1f);
    public float GetPerkMeleeCritical() => bonusCritM;
    public float GetTileMeleeCritical() => TileCritical();
    public float GetMeleeCritical() => Clamp(GetUnitMeleeCritical() + GetPerkMeleeCritical() + GetTileMeleeCritical(), 0f, 1f);

    public float GetUnitDefend() => Clamp(defend, 0f, 1f);
    public float GetPerkDefend() => bonusDefend;
    public float GetTileDefend() => occupiedTile != null ? occupiedTile.defendModifier : 0f;
    /// <summary>
    /// Acts as a straight deduction from an attacker's hit chance, in melee and at range.
    /// </summary>
    public float GetDefend() => Clamp(GetUnitDefend() + GetPerkDefend() + GetTileDefend(), 0f, 1f);

    public float GetUnitCritDef() => Clamp(critDef, 0f, 1f);
    public float GetPerkCritDef() => bonusCritDef;
    public float GetTileCritDef() => occupiedTile != null ? occupiedTile.critDefModifier : 0f;
    public float GetCritDef() => Clamp(GetUnitCritDef() + GetPerkCritDef() + GetTileCritDef(), 0f, 1f);

    // ---- damage reduction: >= 0 ----
    public int GetUnitDmgReduc() => Math.Max(0, damageReduc);
    /// <summary>
    /// Already truncated to an integer here, unlike the other perk getters, which return the raw
    /// float.
    /// </summary>
    public int GetPerkDmgReduc() => Trunc(bonusDmgReduc);
    public float GetTileDmgReduc() => 0f;
    /// <summary>
    /// A reduction of 2 with a perk of -3.5 makes -1 and is returned as 0.
    /// </summary>
    public int GetDmgReduc() => Math.Max(0, GetUnitDmgReduc() + GetPerkDmgReduc());

    // ---- AP costs: the total may go below 0 with a large negative bonus ----
    public int GetUnitAPCostAttack() => Math.Max(0, APCostAttack);
    public float GetPerkAPCostAttack() => bonusAPCostAttack;
    public float GetTileAPCostAttack() => 0f;
    /// <summary>
    /// Fractions of a point have no effect: a perk of -0.5 leaves a cost of 1 unchanged.
    /// </summary>
    public int GetAPCostAttack() => GetUnitAPCostAttack() + Trunc(GetPerkAPCostAttack());

    public int GetUnitAPCostMove() => Math.Max(0, APCostMove);
    public float GetPerkAPCostMove() => bonusAPCostMove;
    public float GetTileAPCostMove() => 0f;
    public int GetAPCostMove() => GetUnitAPCostMove() + Trunc(GetPerkAPCostMove());

    // ---- status counters ----
    public int GetStun() => Math.Max(0, stun);
    /// <summary>
    /// Returns the count, not a flag: above 0 the status is on, and a field below 0 reads as 0.
    /// </summary>
    public int GetAttackDisabled() => Math.Max(0, attackDisabled);
    public int GetMovementDisabled() => Math.Max(0, movementDisabled);
    public int GetAbilityDisabled() => Math.Max(0, abilityDisabled);

    // ---- figures against a target, for the interface's previews ----
    public float GetTotalHitChanceMelee(UnitTB target)
    {
        // The 0 for a missing target lies below the 0.15 floor, so it cannot be mistaken for a
        // real chance.
        if (target == null) return 0f;
        // An attack of 0.9 against a defence of 0.1 gives 0.8. An attack of 2 against 0.3 makes
        // 1.7 and is cut to 0.85, so no strike is shown as certain or hopeless.
        return Clamp(GetMeleeAttack() - target.GetDefend(), 0.15f, 0.85f);
    }

    public float GetTotalHitChanceRange(UnitTB target)
    {
        if (target == null) return 0f;
        // Cover adds to defence without a cap on their sum: 0.7 against cover 0.25 and defence 0.1
        // gives 0.35.
        return Clamp(GetRangeAttack() - (CoverAgainst(target) + target.GetDefend()), 0.15f, 0.85f);
    }

    public float GetTotalCritChanceMelee(UnitTB target)
    {
        if (target == null) return 0f;
        // Unlike hit chance, this can reach 0 or 1.
        return Clamp(GetMeleeCritical() - target.GetCritDef(), 0f, 1f);
    }

    public float GetTotalCritChanceRange(UnitTB target)
    {
        if (target == null) return 0f;
        // EnableCover is tested separately because CoverAgainst also returns 0 when cover is off,
        // which would otherwise read as exposed. With cover on, a unit off the board gives 0 too
        // and so earns the bonus.
        float exposed = GameControlTB.EnableCover() && CoverAgainst(target) <= 0f ? GameControlTB.GetExposedCritBonus() : 0f;
        // The bonus joins before the clamp, so it can offset immunity: 0.3 + 1 - 0.5 gives 0.8.
        return Clamp(exposed + GetRangeCritical() - target.GetCritDef(), 0f, 1f);
    }

    /// <summary>The cover bonus of the target's tile against this unit's tile, 0 when cover is off or either is off the board.</summary>
    private float CoverAgainst(UnitTB target)
    {
        // The target must not be null; both callers return early in that case.
        if (!GameControlTB.EnableCover() || target.occupiedTile == null || occupiedTile == null) return 0f;
        // Direction matters: the target's tile is asked, and this unit's position is the side the
        // attack comes from.
        return target.occupiedTile.GetCoverDefendBonus(occupiedTile.pos);
    }
}
