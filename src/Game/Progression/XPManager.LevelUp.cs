using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Items;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Progression;

/// <summary>Marks the experience screen's level-up button.</summary>
public class LevelUpButton : Component { }

// The level-up: for each hero that reached a new level, more life and action points by class and three
// stat boosts (an extra attack first at levels 3, 6 and 9), applied to the unit at once and added to the
// hero's boost keys in the save slot.
public partial class XPManager
{
    public const string AttackBoostText = "+1 Attack";
    public const string DamageLevelText = "+1 Damage";

    /// <summary>The level-up panel's texts per slot: life gain, action gain, the per-level damage line, the level, three boosts.</summary>
    [NotCopied] public string[] hpGainText = NewTexts();
    [NotCopied] public string[] apGainText = NewTexts();
    [NotCopied] public string[] apGainPerTurnText = NewTexts();
    [NotCopied] public string[] levelNumText = NewTexts();
    [NotCopied] public string[][] statBoostText = { NewBoosts(), NewBoosts(), NewBoosts(), NewBoosts(), NewBoosts(), NewBoosts() };

    /// <summary>Fades the level-up panel in; may be empty.</summary>
    public WdgTween? boostScreenAlpha;

    private static string[] NewTexts()
    {
        var t = new string[PartySize];
        Array.Fill(t, "");
        return t;
    }

    private static string[] NewBoosts() => new[] { "", "", "" };

    /// <summary>The levels at which the first boost is an extra attack.</summary>
    public static bool IsAttackLevel(int level) => level == 3 || level == 6 || level == 9;

    /// <summary>
    /// The level-up button: stores every hero's experience and level, rolls the gains of those that
    /// levelled, refreshes the inventory's stat labels, and offers the next button. Runs once.
    /// </summary>
    public void LevelUp()
    {
        if (screenState != _XPScreenState.Decided || !levelUpButtonShown)
        {
            Log.Write("Warning: no level-up is waiting");
            return;
        }
        boostScreenAlpha?.PlayForward();
        for (int k = 0; k < PartySize; k++)
        {
            var u = playerUnits[k];
            if (u.IsAlive() && u!.isPartyMember)
            {
                LevelUpUnit(currentXP[k], k, u, levelled[k], currentLvl[k]);
            }
            else
            {
                ClearTexts(k);
            }
        }
        var inv = iManager.IsAlive() ? iManager : SceneServices.Optional<InventoryManager>();
        if (inv.IsAlive()) inv!.UpdateUnitStats();
        nextButtonShown = true;
        levelUpButtonShown = false;
        SetState(_XPScreenState.Boosts);
    }

    private void ClearTexts(int k)
    {
        hpGainText[k] = "";
        apGainText[k] = "";
        apGainPerTurnText[k] = "";
        for (int i = 0; i < 3; i++) statBoostText[k][i] = "";
    }

    /// <summary>
    /// One hero: stores its experience and level under slot <paramref name="unitNum"/>; when it levelled,
    /// rolls its life and action gains by class and its three boosts.
    /// </summary>
    public void LevelUpUnit(int unitXP, int unitNum, UnitTB unit, bool isLevelled, int levelNum)
    {
        if (unitNum < 0 || unitNum >= PartySize || !unit.IsAlive())
        {
            Log.Write("Error - level-up for a unit outside the party's six slots: " + unitNum);
            return;
        }
        int k = unitNum;
        levelNumText[k] = levelNum.ToString();
        HeroKeys.SetInt(k, HeroKeys.CurrentXP, unitXP);
        HeroKeys.SetInt(k, HeroKeys.LevelNum, levelNum);
        if (!isLevelled)
        {
            ClearTexts(k);
            return;
        }

        var (lifeCap, actionCap) = ClassCaps(unit);
        // A hero of no class gains nothing rather than drawing from a reversed range.
        int life = lifeCap > 3 ? Rand.Range(3, lifeCap) : 0;
        int action = actionCap > 3 ? Rand.Range(3, actionCap) : 0;
        unit.fullHP += life;
        unit.fullAP += action;
        HeroKeys.AddInt(k, HeroKeys.FullHP, life);
        HeroKeys.AddInt(k, HeroKeys.FullAP, action);
        apGainText[k] = "+" + action + " Action";
        hpGainText[k] = "+" + life + " Life";
        apGainPerTurnText[k] = DamageLevelText;

        int d1 = Rand.Range(0, 10), d2 = Rand.Range(10, 20), d3 = Rand.Range(20, 30);
        int[] draws = { d1, d2, d3 };
        bool attackGiven = false;
        for (int i = 0; i < 3; i++)
        {
            if (IsAttackLevel(levelNum) && !attackGiven)
            {
                attackGiven = true;
                statBoostText[k][i] = Raise(k, ref unit.attackPerTurn, HeroKeys.AttackPerTurn, AttackBoostText);
                continue;
            }
            statBoostText[k][i] = ApplyBoost(k, unit, draws[i] % 10);
        }
    }

    /// <summary>Life and action caps of the class: shooter 7 and 7, else wizard 5 and 9, else fighter 9 and 5, else none.</summary>
    public static (int life, int action) ClassCaps(UnitTB unit)
    {
        if (unit.isShooter) return (7, 7);
        if (unit.isWizard) return (5, 9);
        if (unit.isFighter) return (9, 5);
        return (0, 0);
    }

    /// <summary>One boost of the table by kind 0 to 9, applied to the unit and its keys; answers its text ("" for none).</summary>
    public static string ApplyBoost(int k, UnitTB unit, int kind)
    {
        switch (kind)
        {
            case 0:
                if (unit.isFighter)
                {
                    unit.counterPerTurn += 1;
                    unit.counterAttackRemain += 1;
                    HeroKeys.AddInt(k, HeroKeys.CounterAttack, 1);
                    return "+1 Counter Attack";
                }
                if (unit.isWizard) return ApBoost(k, unit);
                if (unit.isShooter) return Raise(k, ref unit.attRange, HeroKeys.AttRange, "+10% Range Hit");
                return "";
            case 1:
                return Raise(k, ref unit.critDef, HeroKeys.CritDef, "+10% Crit Resist");
            case 2:
                unit.criticalMelee += 0.1f;
                unit.criticalRange += 0.1f;
                HeroKeys.AddFloat(k, HeroKeys.CriticalMelee, 0.1f);
                HeroKeys.AddFloat(k, HeroKeys.CriticalRange, 0.1f);
                return "+10% Crit Odds";
            case 3:
                return Raise(k, ref unit.damageReduc, HeroKeys.DamageReduc, "+1 Armour");
            case 4:
                return ApBoost(k, unit);
            case 5:
                return Raise(k, ref unit.defend, HeroKeys.Defend, "+10% Dodge");
            case 6:
                unit.rangeDamageMin += 1;
                unit.rangeDamageMax += 1;
                unit.meleeDamageMin += 1;
                unit.meleeDamageMax += 1;
                HeroKeys.AddInt(k, HeroKeys.MeleeDamageMax, 1);
                HeroKeys.AddInt(k, HeroKeys.MeleeDamageMin, 1);
                if (unit.rangeDamageMin != 0 && unit.attackRangeMax != 0)
                {
                    HeroKeys.AddInt(k, HeroKeys.RangeDamageMax, 1);
                    HeroKeys.AddInt(k, HeroKeys.RangeDamageMin, 1);
                }
                return "+1 Damage";
            case 7:
                return Raise(k, ref unit.courage, HeroKeys.Courage, "+10% Courage");
            case 8:
                unit.attMelee += 0.1f;
                unit.attRange += 0.1f;
                HeroKeys.AddFloat(k, HeroKeys.AttMelee, 0.1f);
                if (unit.attRange > 0f) HeroKeys.AddFloat(k, HeroKeys.AttRange, 0.1f);
                return "+10% Hit Odds";
            case 9:
                return Raise(k, ref unit.movementRange, HeroKeys.MovementRange, "+1 Move");
            default:
                return "";
        }
    }

    // One step of a stat on the unit and in the hero's boost key: a tenth for odds, one for counts.
    private static string Raise(int k, ref float stat, string key, string text)
    {
        stat += 0.1f;
        HeroKeys.AddFloat(k, key, 0.1f);
        return text;
    }

    private static string Raise(int k, ref int stat, string key, string text)
    {
        stat += 1;
        HeroKeys.AddInt(k, key, 1);
        return text;
    }

    private static string ApBoost(int k, UnitTB unit)
    {
        unit.APGainMin += 3;
        unit.APGainMax += 3;
        HeroKeys.AddInt(k, HeroKeys.APGainMin, 3);
        HeroKeys.AddInt(k, HeroKeys.APGainMax, 3);
        return "+3 AP Per Turn";
    }

    /// <summary>Kept for the scene's bindings; the level-up stores its keys as it goes.</summary>
    public void SaveStats() { }
}
