using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Progression;

// A unit template's perk bonus for each stat: from the template's own vector and the vector shared by
// all units, each entry a flat part plus a multiplier of the template's authored base value.
public partial class PerkManagerTB
{
    /// <summary>
    /// The first vector of the template with this ID. An unknown template (a unit that is not of the
    /// party's templates) is logged once per template and answers null.
    /// </summary>
    public static UnitStatModifier? GetSpecificUnitStat(int prefabID)
    {
        foreach (var v in unitStats)
        {
            if (v.unit != null && v.unit.prefabID == prefabID) return v;
        }
        if (_missingTemplatesLogged.Add(prefabID)) Log.Write("error, no unit prefab found");
        return null;
    }

    /// <summary>Bonus of one kind on base b: (b × u.mod + u.value) + (b × g.mod + g.value); 0 for an unknown template.</summary>
    private static float Sum(UnitStatModifier u, float b, _PerkTypeTB t)
    {
        var ut = u[t];
        var gt = globalUnitStats[t];
        return (b * ut.mod + ut.value) + (b * gt.mod + gt.value);
    }

    private static float Bonus(int prefabID, Func<UnitTB, float> baseOf, _PerkTypeTB t)
    {
        if (!instance.IsAlive()) return 0f;
        var u = GetSpecificUnitStat(prefabID);
        if (u == null || u.unit == null) return 0f;
        return Sum(u, baseOf(u.unit), t);
    }

    private static float Bonus(int prefabID, Func<UnitTB, float> baseOf, _PerkTypeTB t1, _PerkTypeTB t2)
    {
        if (!instance.IsAlive()) return 0f;
        var u = GetSpecificUnitStat(prefabID);
        if (u == null || u.unit == null) return 0f;
        float b = baseOf(u.unit);
        return Sum(u, b, t1) + Sum(u, b, t2);
    }

    private static int Whole(float v) => (int)v;

    public static int GetPerkHPBonus(int prefabID) => Whole(Bonus(prefabID, u => u.fullHP, _PerkTypeTB.BonusHP));
    public static int GetPerkAPBonus(int prefabID) => Whole(Bonus(prefabID, u => u.fullAP, _PerkTypeTB.BonusAP));
    public static int GetPerkHPRegenBonus(int prefabID) => Whole(Bonus(prefabID, u => (u.HPGainMin + u.HPGainMax) * 0.5f, _PerkTypeTB.BonusHPRegen));
    public static int GetPerkAPRegenBonus(int prefabID) => Whole(Bonus(prefabID, u => (u.APGainMin + u.APGainMax) * 0.5f, _PerkTypeTB.BonusAPRegen));
    public static int GetPerkMoveRangeBonus(int prefabID) => Whole(Bonus(prefabID, u => u.movementRange, _PerkTypeTB.BonusMoveRange));
    public static int GetPerkAttackRangeBonus(int prefabID) => Whole(Bonus(prefabID, u => u.attackRangeMax, _PerkTypeTB.BonusAttackRange));

    /// <summary>General and ranged damage bonus on the given (average) damage.</summary>
    public static int GetPerkRangeDamageBonus(int prefabID, int dmg) =>
        Whole(Bonus(prefabID, _ => dmg, _PerkTypeTB.BonusDamage, _PerkTypeTB.BonusRangeDamage));

    /// <summary>General and melee damage bonus on the given (average) damage.</summary>
    public static int GetPerkMeleeDamageBonus(int prefabID, int dmg) =>
        Whole(Bonus(prefabID, _ => dmg, _PerkTypeTB.BonusDamage, _PerkTypeTB.BonusMeleeDamage));

    public static int GetPerkMinRangeDamageBonus(int prefabID) => Whole(Bonus(prefabID, u => u.rangeDamageMin, _PerkTypeTB.BonusDamageMin, _PerkTypeTB.BonusRangeDamageMin));
    public static int GetPerkMaxRangeDamageBonus(int prefabID) => Whole(Bonus(prefabID, u => u.rangeDamageMax, _PerkTypeTB.BonusDamageMax, _PerkTypeTB.BonusRangeDamageMax));
    public static int GetPerkMinMeleeDamageBonus(int prefabID) => Whole(Bonus(prefabID, u => u.meleeDamageMin, _PerkTypeTB.BonusDamageMin, _PerkTypeTB.BonusMeleeDamageMin));
    public static int GetPerkMaxMeleeDamageBonus(int prefabID) => Whole(Bonus(prefabID, u => u.meleeDamageMax, _PerkTypeTB.BonusDamageMax, _PerkTypeTB.BonusMeleeDamageMax));

    public static float GetPerkCounterModifierBonus(int prefabID) => Bonus(prefabID, u => u.counterDmgModifier, _PerkTypeTB.BonusCounterModifier);
    public static float GetPerkRangeAttackBonus(int prefabID) => Bonus(prefabID, u => u.attRange, _PerkTypeTB.BonusHitRange);
    public static float GetPerkMeleeAttackBonus(int prefabID) => Bonus(prefabID, u => u.attMelee, _PerkTypeTB.BonusHitMelee);
    public static float GetPerkRangeCriticalBonus(int prefabID) => Bonus(prefabID, u => u.criticalRange, _PerkTypeTB.BonusCritRange);
    public static float GetPerkMeleeCriticalBonus(int prefabID) => Bonus(prefabID, u => u.criticalMelee, _PerkTypeTB.BonusCritMelee);

    public static int GetPerkMoveCountBonus(int prefabID) => Whole(Bonus(prefabID, u => u.movePerTurn, _PerkTypeTB.BonusMove));
    public static int GetPerkAttackCountBonus(int prefabID) => Whole(Bonus(prefabID, u => u.attackPerTurn, _PerkTypeTB.BonusAttack));
    public static int GetPerkCounterCountBonus(int prefabID) => Whole(Bonus(prefabID, u => u.counterPerTurn, _PerkTypeTB.BonusCounter));

    public static float GetPerkDefendBonus(int prefabID) => Bonus(prefabID, u => u.defend, _PerkTypeTB.BonusDodge);
    public static float GetPerkCritImmuneBonus(int prefabID) => Bonus(prefabID, u => u.critDef, _PerkTypeTB.BonusCritImmune);
    public static float GetPerkDamageReductionBonus(int prefabID) => Bonus(prefabID, u => u.damageReduc, _PerkTypeTB.BonusDamageReduc);

    /// <summary>The attack's AP cost change: a positive effect lowers the cost, so the result is negated.</summary>
    public static int GetPerkAttackAPReductionBonus(int prefabID) => Whole(0f - Bonus(prefabID, u => u.APCostAttack, _PerkTypeTB.APAttackReduc));

    /// <summary>The move's AP cost change: a positive effect lowers the cost, so the result is negated.</summary>
    public static int GetPerkMoveAPReductionBonus(int prefabID) => Whole(0f - Bonus(prefabID, u => u.APCostMove, _PerkTypeTB.APMoveReduc));
}
