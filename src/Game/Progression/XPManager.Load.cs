using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Progression;

// The heroes' saved levels and boosts put onto their battle units at the start of every battle, and the
// slots' experience and levels loaded for the experience screen.
public partial class XPManager
{
    /// <summary>Each slot's portrait sprite: the class name stored for the hero.</summary>
    [NotCopied] public string[] portraitName = NewTexts();
    /// <summary>The boosts have been put onto this battle's units (they go on once).</summary>
    [NotCopied] public bool statBoostsLoaded;
    /// <summary>The slots have been filled from the party and the save slot.</summary>
    [NotCopied] public bool slotsLoaded;

    /// <summary>
    /// Once per battle, before the items are equipped: numbers the party, fills the six slots, adds
    /// each hero's saved boosts and level bonus to its unit (on the field or still to be placed) and
    /// refills its points (unless a saved
    /// battle is being resumed, whose restore rebuilds the heroes itself), and loads the slots'
    /// experience, levels and thresholds.
    /// </summary>
    public void LoadStatBoosts()
    {
        if (statBoostsLoaded)
        {
            Log.Write("Warning: the heroes' saved stats are already on their units this battle");
            return;
        }
        statBoostsLoaded = true;
        LoadSlots();

        if (SlotKeys.IsBattleMarkedInProgress()) return;
        foreach (var u in UnitControl.GetAllUnitsOfFactionWithWaiting(0))
        {
            int h = SlotOf(u);
            if (h >= 0)
            {
                ApplySavedHero(u, h);
                // Full values with the perk bonus the unit took when it started.
                u.HP = u.GetFullHP();
                if (GameControlTB.FullAPOnStart()) u.AP = u.GetFullAP();
                u.attackRemain = u.attackPerTurn;
                u.counterAttackRemain = u.counterPerTurn;
            }
            u.InitAbility();
        }
    }

    /// <summary>
    /// Numbers the party and fills the six slots, their portraits and level labels, and each slot's
    /// experience, level (at least 1) and threshold from the save slot.
    /// </summary>
    public void LoadSlots()
    {
        NumberParty();
        p1Units = UnitControl.GetAllNonFactionSwitchedNonSpawnedPlayerUnitsOfFaction(0);

        Array.Clear(playerUnits);
        foreach (var u in p1Units)
        {
            if (u.unitNum >= 0 && u.unitNum < PartySize) playerUnits[u.unitNum] = u;
        }

        for (int k = 0; k < PartySize; k++)
        {
            portraitName[k] = HeroKeys.GetClass(k);
            currentLvl[k] = EffectiveLevel(HeroKeys.GetInt(k, HeroKeys.LevelNum));
            // A hero of the company has at least what its level took; an empty slot keeps what it holds.
            int saved = HeroKeys.GetInt(k, HeroKeys.CurrentXP);
            bool hero = portraitName[k].Length > 0 && portraitName[k] != "None";
            currentXP[k] = hero ? Math.Max(saved, XpReached(currentLvl[k])) : saved;
            levelNumText[k] = currentLvl[k].ToString();
            xpNeededForNextLvl[k] = XpForNextLevel(currentLvl[k]);
        }
        slotsLoaded = true;
    }

    /// <summary>
    /// A hero restored from the battle save: its saved boosts by its own slot number; HP and AP stay as
    /// the restore set them.
    /// </summary>
    public void LoadSavedStatsOnUnit(UnitTB unit)
    {
        if (!unit.IsAlive()) return;
        if (unit.unitNum < 0 || unit.unitNum >= PartySize)
        {
            Log.Write("Error - a restored hero has no slot number (" + unit.unitNum + "); its saved stats are not loaded");
            return;
        }
        ApplySavedHero(unit, unit.unitNum);
        unit.attackRemain = unit.attackPerTurn;
        unit.counterAttackRemain = unit.counterPerTurn;
        unit.InitAbility();
    }

    /// <summary>
    /// Adds hero h's saved boosts and its level bonus to a unit fresh from its template. The "+3 AP Per
    /// Turn" boosts raise the least AP regained per turn, never above the most (which becomes the full AP).
    /// </summary>
    public static void ApplySavedHero(UnitTB unit, int h)
    {
        unit.heroName = HeroKeys.GetHeroName(h);
        int level = HeroKeys.GetInt(h, HeroKeys.LevelNum);
        unit.levelNum = level;

        unit.fullHP += HeroKeys.GetInt(h, HeroKeys.FullHP);
        unit.fullAP += HeroKeys.GetInt(h, HeroKeys.FullAP);
        unit.APGainMax = unit.fullAP;
        unit.APGainMin = Math.Min(unit.APGainMin + HeroKeys.GetInt(h, HeroKeys.APGainMin), unit.APGainMax);

        unit.attackPerTurn += HeroKeys.GetInt(h, HeroKeys.AttackPerTurn);
        unit.counterPerTurn += HeroKeys.GetInt(h, HeroKeys.CounterAttack);

        unit.attMelee += HeroKeys.GetFloat(h, HeroKeys.AttMelee);
        unit.attRange += HeroKeys.GetFloat(h, HeroKeys.AttRange);
        unit.critDef += HeroKeys.GetFloat(h, HeroKeys.CritDef);
        unit.criticalMelee += HeroKeys.GetFloat(h, HeroKeys.CriticalMelee);
        unit.criticalRange += HeroKeys.GetFloat(h, HeroKeys.CriticalRange);

        unit.currentXP = HeroKeys.GetInt(h, HeroKeys.CurrentXP);

        unit.damageReduc += HeroKeys.GetInt(h, HeroKeys.DamageReduc);
        unit.defend += HeroKeys.GetFloat(h, HeroKeys.Defend);

        unit.meleeDamageMax += HeroKeys.GetInt(h, HeroKeys.MeleeDamageMax);
        unit.meleeDamageMin += HeroKeys.GetInt(h, HeroKeys.MeleeDamageMin);
        if (unit.rangeDamageMin >= 1)
        {
            unit.rangeDamageMax += HeroKeys.GetInt(h, HeroKeys.RangeDamageMax);
            unit.rangeDamageMin += HeroKeys.GetInt(h, HeroKeys.RangeDamageMin);
        }

        unit.rangeDamageMax += level;
        unit.rangeDamageMin += level;
        unit.meleeDamageMax += level;
        unit.meleeDamageMin += level;

        unit.movementRange += HeroKeys.GetInt(h, HeroKeys.MovementRange);
        float courage = HeroKeys.GetFloat(h, HeroKeys.Courage);
        unit.courage += courage;
        unit.baseCourage += courage;
    }
}
