using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>Stat modifiers a set of perks grants: per unit template, or to every unit.</summary>
public partial class PerkUnitModifier
{
    public int HP, AP, HPRegen, APRegen, moveRange, attackRange, moveCount, attackCount, counterCount;
    public int minRangeDamage, maxRangeDamage, minMeleeDamage, maxMeleeDamage;
    public int attackAPReduction, moveAPReduction;
    public float counterModifier, rangeAttack, meleeAttack, rangeCritical, meleeCritical, defend, critImmune, damageReduction;
    /// <summary>Damage modifiers: multiplier of the average damage plus a flat value.</summary>
    public float damageMul, rangeDamageMul, meleeDamageMul;
    public int damageFlat, rangeDamageFlat, meleeDamageFlat;
}

/// <summary>
/// The perk registry of the scene. May be absent: then every bonus getter answers 0.
/// </summary>
public partial class PerkManagerTB : Component
{
    public delegate void PerkUnlockHandler(PerkTB perk);
    public static event PerkUnlockHandler? onPerkUnlockE;

    public static PerkManagerTB? instance;

    static PerkManagerTB() => World.Resetting += () =>
    {
        instance = null;
        onPerkUnlockE = null;
    };

    public List<PerkTB> perkList = new();
    /// <summary>Modifiers of each unit template, by prefabID.</summary>
    [NotCopied] public Dictionary<int, PerkUnitModifier> unitModifiers = new();
    [NotCopied] public PerkUnitModifier globalModifier = new();


    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public const int FavourKillsMin = 6;
    public const int FavourKillsMax = 17;

    /// <summary>Favour points of the active slot.</summary>
    public static int GetFavourPoints() => SlotKeys.GetInt(SlotKeys.FavourPoints);

    /// <summary>
    /// At most once per round: when the kills of this round reach a roll from 6 to 17, the slot
    /// gains a favour point and the player is told.
    /// </summary>
    public static void CheckForFavour()
    {
        var gc = GameControlTB.instance;
        if (gc == null || gc.favourGrantedThisTurn) return;
        if (gc.unitsKilledInTurn < Rand.Range(FavourKillsMin, FavourKillsMax + 1)) return;
        SlotKeys.SetInt(SlotKeys.FavourPoints, GetFavourPoints() + 1);
        GameControlTB.DisplayMessage("Favour Granted");
        gc.favourGrantedThisTurn = true;
    }

    internal static void RaisePerkUnlocked(PerkTB perk) => onPerkUnlockE?.Invoke(perk);

    private static int SumI(int prefabID, Func<PerkUnitModifier, int> f)
    {
        var pm = instance;
        if (pm == null) return 0;
        int v = f(pm.globalModifier);
        if (pm.unitModifiers.TryGetValue(prefabID, out var m)) v += f(m);
        return v;
    }

    private static float SumF(int prefabID, Func<PerkUnitModifier, float> f)
    {
        var pm = instance;
        if (pm == null) return 0f;
        float v = f(pm.globalModifier);
        if (pm.unitModifiers.TryGetValue(prefabID, out var m)) v += f(m);
        return v;
    }

    public static int GetPerkHPBonus(int prefabID) => SumI(prefabID, m => m.HP);
    public static int GetPerkAPBonus(int prefabID) => SumI(prefabID, m => m.AP);
    public static int GetPerkHPRegenBonus(int prefabID) => SumI(prefabID, m => m.HPRegen);
    public static int GetPerkAPRegenBonus(int prefabID) => SumI(prefabID, m => m.APRegen);
    public static int GetPerkMoveRangeBonus(int prefabID) => SumI(prefabID, m => m.moveRange);
    public static int GetPerkAttackRangeBonus(int prefabID) => SumI(prefabID, m => m.attackRange);
    public static int GetPerkMoveCountBonus(int prefabID) => SumI(prefabID, m => m.moveCount);
    public static int GetPerkAttackCountBonus(int prefabID) => SumI(prefabID, m => m.attackCount);
    public static int GetPerkCounterCountBonus(int prefabID) => SumI(prefabID, m => m.counterCount);
    public static int GetPerkMinRangeDamageBonus(int prefabID) => SumI(prefabID, m => m.minRangeDamage);
    public static int GetPerkMaxRangeDamageBonus(int prefabID) => SumI(prefabID, m => m.maxRangeDamage);
    public static int GetPerkMinMeleeDamageBonus(int prefabID) => SumI(prefabID, m => m.minMeleeDamage);
    public static int GetPerkMaxMeleeDamageBonus(int prefabID) => SumI(prefabID, m => m.maxMeleeDamage);
    /// <summary>Negative for a reduction.</summary>
    public static int GetPerkAttackAPReductionBonus(int prefabID) => SumI(prefabID, m => m.attackAPReduction);
    /// <summary>Negative for a reduction.</summary>
    public static int GetPerkMoveAPReductionBonus(int prefabID) => SumI(prefabID, m => m.moveAPReduction);

    public static float GetPerkCounterModifierBonus(int prefabID) => SumF(prefabID, m => m.counterModifier);
    public static float GetPerkRangeAttackBonus(int prefabID) => SumF(prefabID, m => m.rangeAttack);
    public static float GetPerkMeleeAttackBonus(int prefabID) => SumF(prefabID, m => m.meleeAttack);
    public static float GetPerkRangeCriticalBonus(int prefabID) => SumF(prefabID, m => m.rangeCritical);
    public static float GetPerkMeleeCriticalBonus(int prefabID) => SumF(prefabID, m => m.meleeCritical);
    public static float GetPerkDefendBonus(int prefabID) => SumF(prefabID, m => m.defend);
    public static float GetPerkCritImmuneBonus(int prefabID) => SumF(prefabID, m => m.critImmune);
    public static float GetPerkDamageReductionBonus(int prefabID) => SumF(prefabID, m => m.damageReduction);

    /// <summary>General plus ranged damage modifiers, scaled by the given average damage.</summary>
    public static int GetPerkRangeDamageBonus(int prefabID, int dmg) =>
        (int)SumF(prefabID, m => dmg * m.damageMul + m.damageFlat + dmg * m.rangeDamageMul + m.rangeDamageFlat);

    /// <summary>General plus melee damage modifiers, scaled by the given average damage.</summary>
    public static int GetPerkMeleeDamageBonus(int prefabID, int dmg) =>
        (int)SumF(prefabID, m => dmg * m.damageMul + m.damageFlat + dmg * m.meleeDamageMul + m.meleeDamageFlat);
}
