using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Units;

/// <summary>The kind of an attack. Misc is rolled with hit chance 0 and no damage.</summary>
public enum _AttackType
{
    Range_Normal = 0,
    Range_Counter = 1,
    Melee_Normal = 2,
    Melee_Counter = 3,
    Misc = 4,
}

/// <summary>
/// One attack or counter-attack, from the attacker's routine to the target's hit handling.
/// <see cref="Process"/> is the only place a weapon attack's hit, critical and damage are rolled,
/// and a record is rolled once: the flags are only ever set, never cleared.
/// </summary>
public class AttackInstance
{
    public _AttackType type;
    public bool isCounterAttack;
    public UnitAbility? unitAbility;
    public UnitTB? srcUnit;
    public UnitTB? targetUnit;
    public bool destroyed;
    public bool missed;
    public bool critical;
    /// <summary>Set by the target when it answers: the counter-attack then ends the attacker's action.</summary>
    public bool counterAttacking;
    public int damageDone;
    /// <summary>How long the attacker waits before its action ends when the target was destroyed.</summary>
    public float destroyEffectDuration = 2f;

    private bool rolled;

    public const float MissChanceMin = 0.15f;
    public const float MissChanceMax = 0.85f;
    public const float CriticalRollMin = 1.15f;
    public const float CriticalRollMax = 1.5f;

    public AttackInstance()
    {
        isCounterAttack = false;
        destroyed = false;
        missed = false;
        critical = false;
        counterAttacking = false;
        damageDone = 0;
        destroyEffectDuration = 2f;
    }

    /// <summary>Whether the record has been rolled (a copy counts as rolled).</summary>
    public bool IsRolled() => rolled;

    /// <summary>A copy of every field but isCounterAttack, sharing the unit and ability references; never rolled again.</summary>
    public AttackInstance Clone()
    {
        var c = (AttackInstance)MemberwiseClone();
        c.isCounterAttack = false;
        c.rolled = true;
        return c;
    }

    /// <summary>Rolls hit, critical and damage against the unit and fills the record; the target's HP is not touched.</summary>
    public void Process(UnitTB unit)
    {
        if (rolled)
        {
            Log.Write("Error - attack on " + (unit != null ? unit.unitName : "nothing") + " was already rolled; the roll is kept");
            return;
        }
        rolled = true;
        targetUnit = unit;

        var src = srcUnit;
        if (src == null || unit == null)
        {
            Log.Write("Error - attack rolled without " + (src == null ? "an attacker" : "a target") + "; counted as a miss");
            missed = true;
            return;
        }

        // Cover of the target's side facing the attacker; a target in the open is exposed to criticals.
        float coverBonus = 0f, exposedBonus = 0f;
        if (GameControlTB.EnableCover())
        {
            if (unit.occupiedTile != null && src.occupiedTile != null)
                coverBonus = unit.occupiedTile.GetCoverDefendBonus(src.occupiedTile.pos);
            exposedBonus = coverBonus <= 0f ? GameControlTB.GetExposedCritBonus() : 0f;
        }

        float hitChance, critChance;
        int dmgType, dmgMin, dmgMax;
        switch (type)
        {
            case _AttackType.Range_Normal:
                hitChance = src.GetRangeAttack();
                dmgType = src.damageTypeRange;
                dmgMin = src.GetRangeDamageMin();
                dmgMax = src.GetRangeDamageMax();
                critChance = src.GetRangeCritical();
                break;
            case _AttackType.Range_Counter:
                hitChance = src.GetRangeAttack();
                dmgType = src.damageTypeRange;
                dmgMin = (int)(src.GetRangeDamageMin() * src.GetCounterDmgModifier());
                dmgMax = (int)(src.GetRangeDamageMax() * src.GetCounterDmgModifier());
                critChance = src.GetRangeCritical();
                break;
            case _AttackType.Melee_Normal:
                hitChance = src.GetMeleeAttack();
                dmgType = src.damageTypeMelee;
                dmgMin = src.GetMeleeDamageMin();
                dmgMax = src.GetMeleeDamageMax();
                critChance = src.GetMeleeCritical();
                break;
            case _AttackType.Melee_Counter:
                hitChance = src.GetMeleeAttack();
                dmgType = src.damageTypeMelee;
                dmgMin = (int)(src.GetMeleeDamageMin() * src.GetCounterDmgModifier());
                dmgMax = (int)(src.GetMeleeDamageMax() * src.GetCounterDmgModifier());
                critChance = src.GetMeleeCritical();
                break;
            default:
                hitChance = 0f;
                dmgType = 0;
                dmgMin = 0;
                dmgMax = 0;
                critChance = 0f;
                break;
        }

        if (type == _AttackType.Range_Counter || type == _AttackType.Melee_Counter) isCounterAttack = true;

        string verb = isCounterAttack ? " counter-attack " : " attacked ";
        bool byPlayer = src.factionID == GameControlTB.GetPlayerFactionID();

        float missChance = Math.Clamp(coverBonus + (1f - hitChance + unit.GetDefend()), MissChanceMin, MissChanceMax);
        if (Rand.Range(0f, 1f) < missChance)
        {
            AddLog(src.unitName + verb + unit.unitName + (isCounterAttack ? " and missed" : " and missed."));
            missed = true;
            if (byPlayer) XPKeeper(src)?.AwardXPForMiss(src);
            return;
        }

        float modifier = DamageTable.GetModifier(unit.armorType, dmgType);

        int damage;
        string line;
        float totalCrit = Math.Clamp(critChance - unit.GetCritDef(), 0f, 1f);
        if (Rand.Range(0f, 1f) <= exposedBonus + totalCrit)
        {
            critical = true;
            damage = (int)(modifier * (int)(dmgMax * Rand.Range(CriticalRollMin, CriticalRollMax)));
            line = src.unitName + verb + unit.unitName + " for " + damage + " (critical).";
        }
        else
        {
            int t = (int)(modifier * Rand.Range((float)dmgMin, dmgMax + 1f));
            damage = t - unit.GetDmgReduc();
            if (damage < dmgMin) damage = dmgMin;
            else if (damage > t) damage = t;
            line = src.unitName + verb + unit.unitName + " for " + damage + ".";
        }

        AddLog(line);
        if (byPlayer) XPKeeper(src)?.AwardXPForHit(src, unit);

        damageDone = damage;
        // A unit already brought to 0 (another hit of the same frame) is not killed a second time.
        if (unit.HP > 0 && damage >= unit.HP)
        {
            destroyed = true;
            if (byPlayer) XPKeeper(src)?.XPGainForKill(src, unit);
            AddLog(src.unitName + " killed " + unit.unitName + ".");
        }

        destroyEffectDuration = unit.destroyEffectDuration;
    }

    /// <summary>The attacker's experience keeper, looked up again when the unit woke before the keeper existed.</summary>
    private static IExperienceKeeper? XPKeeper(UnitTB unit)
    {
        if (Ports.Alive(unit.xpMgr)) return unit.xpMgr;
        unit.xpMgr = SceneServices.Optional<IExperienceKeeper>() ?? UnitTB.TaggedExperienceKeeper();
        return unit.xpMgr;
    }

    /// <summary>A line of the battle's activity log; dropped when the scene has no interface.</summary>
    internal static void AddLog(string msg)
    {
        SceneServices.Require<IBattleInterface>().AddLogMessage(msg);
    }
}
