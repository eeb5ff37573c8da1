using System.Globalization;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Items;

/// <summary>The 22 stat labels of a hero's page, in declaration order.</summary>
public enum StatLabel
{
    numAttack, attackRangeMelee, attackRangeMissile, critChanceMelee, critChanceMissile, critResist, dmgAbsorb, dodgeChance,
    hitChanceMelee, hitChanceMissile, maxAP, maxDmgMelee, maxDmgMissile, maxLife, minDmgMelee, minDmgMissile, move, pinResist,
    regenAPMax, regenLifeMax, regenAPMin, regenLifeMin,
}

// The stat panel: 22 values per hero, read from the hero's unit.
public partial class InventoryManager
{
    public const int StatLabelCount = 22;

    /// <summary>Hero k's label of a stat, or null.</summary>
    public WdgLabel? StatLabelOf(int hero, StatLabel stat) =>
        hero >= 0 && hero < HeroCount ? statLabels[hero * StatLabelCount + (int)stat] : null;

    /// <summary>A real field as a whole percent (halves to even), clamped.</summary>
    public static int Percent(float value, int max) => Math.Clamp((int)MathF.Round(value * 100f, MidpointRounding.ToEven), 0, max);

    /// <summary>The panel's 22 texts for a unit, in label order.</summary>
    public static string[] StatTexts(UnitTB u)
    {
        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        var t = new string[StatLabelCount];
        t[(int)StatLabel.numAttack] = N(u.attackPerTurn);
        t[(int)StatLabel.attackRangeMelee] = N(u.attackRangeMelee);
        t[(int)StatLabel.attackRangeMissile] = N(u.attackRangeMax);
        t[(int)StatLabel.critChanceMelee] = N(Percent(u.criticalMelee, 100));
        t[(int)StatLabel.critChanceMissile] = N(Percent(u.criticalRange, 100));
        t[(int)StatLabel.critResist] = N(Percent(u.critDef, 100)) + "%";
        t[(int)StatLabel.dmgAbsorb] = N(u.damageReduc);
        t[(int)StatLabel.dodgeChance] = N(Percent(u.defend, 100)) + "%";
        t[(int)StatLabel.hitChanceMelee] = N(Percent(u.attMelee, 200));
        t[(int)StatLabel.hitChanceMissile] = N(Percent(u.attRange, 200));
        t[(int)StatLabel.maxAP] = N(u.fullAP);
        t[(int)StatLabel.maxDmgMelee] = N(u.GetMeleeDamageMax());
        t[(int)StatLabel.maxDmgMissile] = N(u.GetRangeDamageMax());
        t[(int)StatLabel.maxLife] = N(u.fullHP);
        t[(int)StatLabel.minDmgMelee] = N(u.meleeDamageMin);
        t[(int)StatLabel.minDmgMissile] = N(u.rangeDamageMin);
        t[(int)StatLabel.move] = N(u.movementRange);
        t[(int)StatLabel.pinResist] = N(Percent(u.courage, 100));
        t[(int)StatLabel.regenAPMax] = N(u.APGainMax);
        t[(int)StatLabel.regenLifeMax] = N(u.HPGainMax);
        t[(int)StatLabel.regenAPMin] = N(u.APGainMin);
        t[(int)StatLabel.regenLifeMin] = N(u.HPGainMin);
        return t;
    }

    /// <summary>Shows each present hero's stats; changes no unit.</summary>
    public void UpdateUnitStats() => UpdateUnitStats(quiet: false);

    public void UpdateUnitStats(bool quiet)
    {
        for (int k = 0; k < HeroCount && k < p1Units.Count; k++)
        {
            var u = p1Units[k];
            if (!u.IsAlive()) continue;
            var texts = StatTexts(u);
            for (int s = 0; s < StatLabelCount; s++)
            {
                var label = statLabels[k * StatLabelCount + s];
                if (label != null) label.text = texts[s];
            }
        }
        if (p1Units.Count < HeroCount && !quiet) Log.Debug("Error - P1Unit Count is less than 6 - ZOV");
        StatsShown?.Invoke();
    }

    /// <summary>Raised after every panel refresh (the screen redraws its hero page).</summary>
    [NotCopied] public Action? StatsShown;
}
