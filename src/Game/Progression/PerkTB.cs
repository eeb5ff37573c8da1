using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Progression;

/// <summary>The stat kinds a perk changes; the number is the entry's index in <see cref="UnitStatModifier.stats"/>.</summary>
public enum _PerkTypeTB
{
    BonusHP = 0,
    BonusAP = 1,
    BonusHPRegen = 2,
    BonusAPRegen = 3,
    BonusMoveRange = 4,
    BonusAttackRange = 5,
    BonusDamage = 6,
    BonusDamageMin = 7,
    BonusDamageMax = 8,
    BonusRangeDamage = 9,
    BonusRangeDamageMin = 10,
    BonusRangeDamageMax = 11,
    BonusMeleeDamage = 12,
    BonusMeleeDamageMin = 13,
    BonusMeleeDamageMax = 14,
    BonusCounterModifier = 15,
    BonusHitRange = 16,
    BonusHitMelee = 17,
    BonusCritRange = 18,
    BonusCritMelee = 19,
    BonusMove = 20,
    BonusAttack = 21,
    BonusCounter = 22,
    BonusDodge = 23,
    BonusCritImmune = 24,
    BonusDamageReduc = 25,
    APAttackReduc = 26,
    APMoveReduc = 27,
}

/// <summary>How a scene's override entry wants its perk to start.</summary>
public enum _StartingState
{
    Default = 0,
    Locked = 1,
    Unlocked = 2,
}

/// <summary>One change a perk makes: a flat amount, or a fraction of the base stat when <see cref="isModifier"/>.</summary>
public class PerkEffectTB
{
    public _PerkTypeTB type = _PerkTypeTB.BonusHP;
    public float value = 1f;
    public bool isModifier;

    public PerkEffectTB Clone() => new() { type = type, value = value, isModifier = isModifier };
}

/// <summary>One stat's perk bonus: a flat part and a multiplier part (a fraction of the base).</summary>
public class EffectValue
{
    public float value;
    public float mod;
}

/// <summary>The perk bonuses of one unit template (or, without a template, of every unit): one entry per stat kind.</summary>
public class UnitStatModifier
{
    public const int KindCount = 28;

    public UnitTB? unit;
    public List<EffectValue> stats = NewStats();

    public UnitStatModifier() { }

    public UnitStatModifier(UnitTB? unit) => this.unit = unit;

    public EffectValue this[_PerkTypeTB type] => stats[(int)type];

    private static List<EffectValue> NewStats()
    {
        var list = new List<EffectValue>(KindCount);
        for (int i = 0; i < KindCount; i++) list.Add(new EffectValue());
        return list;
    }

    /// <summary>Adds one effect to its entry: to the multiplier part when it is a modifier, else to the flat part.</summary>
    public void Add(PerkEffectTB effect)
    {
        int t = (int)effect.type;
        if (t < 0 || t >= stats.Count) return;
        if (effect.isModifier) stats[t].mod += effect.value;
        else stats[t].value += effect.value;
    }
}

/// <summary>
/// One perk (a favour in the game's texts): its texts and icons, its price and requirements, what it
/// changes and for whom, and whether it is unlocked.
/// </summary>
public class PerkTB
{
    public int ID = -1;
    public string name = "";
    public string desp = "";
    public Asset? icon;
    public Asset? iconUnavailable;
    public Asset? iconUnlocked;
    public GameObject? specialEffect;
    public string iconName = "";
    public string iconUnavailableName = "";
    public string iconUnlockedName = "";
    public int cost;
    public int pointReq;
    public List<PerkEffectTB> effects = new();
    /// <summary>IDs of the perks that must be unlocked first.</summary>
    public List<int> prereq = new();
    /// <summary>IDs of the perks that require this one (authored for reference).</summary>
    public List<int> reqby = new();
    public bool applyToAllUnit = true;
    /// <summary>Target templates when the effects are not for every unit.</summary>
    public List<UnitTB> unitPrefab = new();
    /// <summary>Template IDs the perk was applied to when it was unlocked.</summary>
    public List<int> unitPrefabID = new();
    [BattleState] public bool unlocked;
    public bool evoked;
    /// <summary>On a scene's override entry: false takes the perk out of the scene.</summary>
    public bool availableInScene = true;
    public _StartingState startingState = _StartingState.Default;

    /// <summary>Availability codes of <see cref="IsAvailable"/>.</summary>
    public const int Available = 0, TooFewPoints = 1, TooFewUnlocked = 2, PrerequisiteLocked = 3;

    /// <summary>
    /// A copy with its own effect records and its own lists: a copy never writes through to the
    /// authored perk it came from. The applied-template list starts empty.
    /// </summary>
    public PerkTB Clone()
    {
        var p = new PerkTB
        {
            ID = ID,
            name = name,
            desp = desp,
            icon = icon,
            iconUnavailable = iconUnavailable,
            iconUnlocked = iconUnlocked,
            specialEffect = specialEffect,
            iconName = iconName,
            iconUnavailableName = iconUnavailableName,
            iconUnlockedName = iconUnlockedName,
            cost = cost,
            pointReq = pointReq,
            prereq = new List<int>(prereq ?? new List<int>()),
            reqby = new List<int>(reqby ?? new List<int>()),
            unitPrefab = new List<UnitTB>(unitPrefab ?? new List<UnitTB>()),
            applyToAllUnit = applyToAllUnit,
            unlocked = unlocked,
            evoked = evoked,
            availableInScene = availableInScene,
            startingState = startingState,
        };
        if (effects != null)
        {
            foreach (var e in effects)
            {
                if (e != null) p.effects.Add(e.Clone());
            }
        }
        return p;
    }

    /// <summary>
    /// 0 when the perk can be unlocked now; 1 too few spendable points, 2 too few perks unlocked so far,
    /// 3 a prerequisite still locked (a prerequisite missing from the scene counts as locked). The
    /// perk's own lock state is not looked at.
    /// </summary>
    public int IsAvailable()
    {
        int points = PerkManagerTB.UsePersistentData() ? GlobalStatsTB.GetPlayerPoint() : PerkManagerTB.GetPoint();
        if (points < cost) return TooFewPoints;
        if (PerkManagerTB.GetPerkPoint() < pointReq) return TooFewUnlocked;
        if (prereq != null)
        {
            foreach (int id in prereq)
            {
                var p = PerkManagerTB.FindPerk(id);
                if (p == null || !p.unlocked) return PrerequisiteLocked;
            }
        }
        return Available;
    }
}

/// <summary>The holder of the authored perk list, on the resource object "PrefabList/PerkTBListPrefab".</summary>
public class PerkTBListPrefab : Component
{
    public List<PerkTB> perkTBList = new();
}
