using Hexmarch.Platform;

namespace Hexmarch.Game;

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
public partial class EffectAttr
{
    public _EffectAttrType type = _EffectAttrType.HPDamage;
    /// <summary>For the HP/AP kinds: value and valueAlt scale with the owner's level when its abilities are set up.</summary>
    public bool useDefaultDamageValue = true;
    public float value;
    public float valueAlt;
    public int duration;
    public int damageType;
    /// <summary>Authored only; copies leave it at 0.</summary>
    public int cd;
    /// <summary>SpawnUnit: index into the user's summonedUnits.</summary>
    public int unitIndex;
    /// <summary>SpawnCollectible: the pick-up template to place.</summary>
    public CollectibleTB? collectible;

    /// <summary>A copy of every field except cd.</summary>
    public EffectAttr Clone() => new()
    {
        type = type,
        useDefaultDamageValue = useDefaultDamageValue,
        value = value,
        valueAlt = valueAlt,
        duration = duration,
        damageType = damageType,
        unitIndex = unitIndex,
        collectible = collectible,
    };
}

/// <summary>A list of attributes applied together; the base of abilities and the payload of pick-ups.</summary>
public partial class Effect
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
}
