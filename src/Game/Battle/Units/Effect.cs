using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Units;

/// <summary>Direct effects act once; buffs and debuffs stay on the unit until they run out.</summary>
public enum _EffectType
{
    DirectPositive = 0,
    DirectNegative = 1,
    Buff = 2,
    Debuff = 3,
}

/// <summary>What one effect attribute changes. The numbers are stored in authored data: never renumber.</summary>
public enum _EffectAttrType
{
    HPDamage = 0,
    HPGain = 1,
    APDamage = 2,
    APGain = 3,
    Damage = 4,
    MovementRange = 5,
    AttackRange = 6,
    TurnPriority = 7,
    HitChance = 8,
    DodgeChance = 9,
    CriticalChance = 10,
    CriticalImmunity = 11,
    ExtraAttack = 12,
    ExtraCounterAttack = 13,
    Stun = 14,
    DisableAttack = 15,
    DisableMovement = 16,
    DisableAbility = 17,
    DamageReduction = 18,
    PointGain = 19,
    Teleport = 20,
    SpawnUnit = 21,
    ChangeTargetFaction = 22,
    SpawnCollectible = 23,
    DamageMissile = 24,
    CritChanceMissile = 25,
    Courage = 26,
    FailureRate = 27,
}

/// <summary>One change of one kind, with its amount (or random range), duration and damage type.</summary>
public class EffectAttr
{
    public _EffectAttrType type = _EffectAttrType.HPDamage;
    /// <summary>For the HP/AP kinds: value and valueAlt scale with the owner's level when its abilities are set up.</summary>
    public bool useDefaultDamageValue = true;
    public float value;
    public float valueAlt;
    [BattleState] public int duration;
    public int damageType;
    /// <summary>Authored only; copies leave it at 0.</summary>
    public int cd;
    /// <summary>SpawnUnit: index into the user's summonedUnits.</summary>
    public int unitIndex;
    /// <summary>SpawnCollectible: the pick-up template to place.</summary>
    public CollectibleTB? collectible;

    /// <summary>A copy of every field except cd.</summary>
    public EffectAttr Clone()
    {
        var c = (EffectAttr)MemberwiseClone();
        c.cd = 0;
        return c;
    }
}

/// <summary>A list of attributes applied together; the base of abilities and the payload of pick-ups.</summary>
public class Effect
{
    public int ID = -1;
    public string name = "";
    public string desp = "";
    public Asset? icon;
    public string iconName = "";
    public _EffectType effectType = _EffectType.DirectPositive;
    public List<EffectAttr> effectAttrs = new();
    /// <summary>Next-turn events left until the effect's next step.</summary>
    public int countTillNextTurn = 1;

    /// <summary>
    /// One next-turn event for a list of timed effects, in the order applied: each counter falls by one,
    /// and an effect whose counter runs out (0 or below) starts again from a full round and steps its
    /// attributes. An effect left without attributes leaves the list and <paramref name="expired"/> is
    /// called; empty entries are dropped.
    /// </summary>
    /// <param name="step">Steps one attribute; true when it has run out (its change taken back) and leaves.</param>
    public static void CountDown<T>(List<T> list, Func<EffectAttr, bool> step, Action? expired = null) where T : Effect
    {
        for (int i = 0; i < list.Count;)
        {
            var e = list[i];
            if (e == null)
            {
                list.RemoveAt(i);
                continue;
            }

            e.countTillNextTurn -= 1;
            if (e.countTillNextTurn > 0)
            {
                i++;
                continue;
            }

            e.countTillNextTurn = UnitTB.GetTurnsPerRound();
            if (e.StepAttributes(step))
            {
                i++;
                continue;
            }
            list.RemoveAt(i);
            expired?.Invoke();
        }
    }

    /// <summary>Steps every attribute once; those that run out leave, and so do empty entries. True while attributes remain.</summary>
    public bool StepAttributes(Func<EffectAttr, bool> step)
    {
        for (int k = 0; k < effectAttrs.Count;)
        {
            var attr = effectAttrs[k];
            if (attr == null || step(attr)) effectAttrs.RemoveAt(k);
            else k++;
        }
        return effectAttrs.Count > 0;
    }
}
