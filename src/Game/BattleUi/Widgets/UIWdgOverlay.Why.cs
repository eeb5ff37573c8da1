using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.BattleUi.Widgets;

// The attack preview's small print: where its chance to hit comes from, and what the attack leaves the
// hero to do. The numbers are the rules' own getters, read apart.
public partial class UIWdgOverlay
{
    /// <summary>Beside the chance to hit: the sum that makes it.</summary>
    public WdgLabel? lbHitWhy;
    /// <summary>Under it: where the hero's own hit value comes from, when the battle changed it.</summary>
    public WdgLabel? lbHitSource;
    /// <summary>What the attack ends: the turn, the abilities or the move.</summary>
    public WdgLabel? lbAfterAttack;

    private static string Signed(float share)
    {
        int n = WholePercent(share);
        return n < 0 ? " - " + -n : " + " + n;
    }

    /// <summary>
    /// The chance to hit as its parts: the attacker's hit value, its perks and its ground, less the
    /// target's dodge (and cover for a shot), kept within the bounds every attack is held to.
    /// </summary>
    public static string HitBreakdown(UnitTB s, UnitTB t, int d)
    {
        bool range = d > s.attackRangeMelee || s.attackMode == _AttackMode.Range;
        float own = range ? s.GetUnitRangeAttack() : s.GetUnitMeleeAttack();
        float perk = range ? s.GetPerkRangeAttack() : s.GetPerkMeleeAttack();
        float tile = range ? s.GetTileRangeAttack() : s.GetTileMeleeAttack();
        float cover = range && GameControlTB.EnableCover() && t.occupiedTile != null && s.occupiedTile != null
            ? t.occupiedTile.GetCoverDefendBonus(s.occupiedTile.pos) : 0f;
        // in plain words: the hero's hit value, then what adds to it and what the target takes away
        string text = (range ? "Missile hit " : "Melee hit ") + WholePercent(own) + "%";
        if (WholePercent(perk) != 0) text += Signed(perk) + "% perks";
        if (WholePercent(tile) != 0) text += Signed(tile) + "% ground";
        // Dodge and cover only ever take away.
        text += " - " + WholePercent(t.GetDefend()) + "% dodge";
        if (WholePercent(cover) != 0) text += " - " + WholePercent(cover) + "% cover";
        float hit = range ? s.GetTotalHitChanceRange(t) : s.GetTotalHitChanceMelee(t);
        float sum = (range ? s.GetRangeAttack() : s.GetMeleeAttack()) - t.GetDefend() - cover;
        if (WholePercent(sum) != WholePercent(hit)) text += sum > hit ? ", at most " + WholePercent(hit) + "%" : ", at least " + WholePercent(hit) + "%";
        return text;
    }

    /// <summary>
    /// The hero's hit value as the battle holds it: the value it came with (the camp's) and each effect on
    /// it now. Empty while no effect changes it.
    /// </summary>
    public static string HitSource(UnitTB s, bool range)
    {
        float own = range ? s.GetUnitRangeAttack() : s.GetUnitMeleeAttack();
        string parts = "";
        float changed = 0f;
        foreach (var e in s.GetAllActiveEffect())
        {
            float v = 0f;
            foreach (var a in e.effectAttrs)
                if (a != null && a.type == _EffectAttrType.HitChance) v += a.value; // a spent attribute has left the list, reverted
            if (WholePercent(v) == 0) continue;
            changed += v;
            parts += ", " + e.name + Signed(v).Replace(" + ", " +").Replace(" - ", " -");
        }
        if (parts.Length == 0) return "";
        return (range ? "Missile " : "Melee ") + WholePercent(own) + " = " + WholePercent(own - changed) + " at camp" + parts;
    }

    /// <summary>What this attack leaves the hero: said only when it takes something away.</summary>
    public static string AfterAttack(UnitTB s)
    {
        bool last = s.attackRemain <= 1;
        bool noAbility = last && !GameControlTB.AllowAbilityAfterAttack();
        bool noMove = last && (s.moved || !GameControlTB.AllowMovementAfterAttack());
        if (noAbility && noMove) return "Ends this hero's turn, AP left or not";
        if (noAbility) return "No abilities after this attack, AP left or not";
        if (noMove && !s.moved) return "No moving after this attack";
        return "";
    }

    private void ShowHitWhy(UnitTB s, UnitTB t, int d)
    {
        bool range = d > s.attackRangeMelee || s.attackMode == _AttackMode.Range;
        if (lbHitWhy != null) lbHitWhy.text = HitBreakdown(s, t, d);
        if (lbHitSource != null) lbHitSource.text = HitSource(s, range);
        if (lbAfterAttack != null) lbAfterAttack.text = s.IsControllable() ? AfterAttack(s) : "";
    }
}
