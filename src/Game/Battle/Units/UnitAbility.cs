using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Units;

/// <summary>What an ability affects on each tile of its area.</summary>
public enum _AbilityTargetType
{
    AllUnits = 0,
    Friendly = 1,
    Hostile = 2,
    AllTile = 3,
    EmptyTile = 4,
}

/// <summary>Shape of an ability's target group.</summary>
public enum _TargetArea
{
    Default = 0,
    Line = 1,
    Cone = 2,
}

/// <summary>Whether an ability is carried by a projectile, and to where.</summary>
public enum _AbilityShootMode
{
    None = 0,
    ShootToCenter = 1,
    ShootToAll = 2,
}

/// <summary>A unit's special action: an effect plus targeting, cost, cooldown and presentation.</summary>
public class UnitAbility : Effect
{
    public Asset? iconUnavailable;
    public string iconUnavailableName = "";
    public _AbilityTargetType targetType = _AbilityTargetType.AllUnits;
    public bool requireTargetSelection = true;
    public bool enableMovementAfter = true;
    public bool enableAttackAfter = true;
    /// <summary>The owner's faction, set when the owner's abilities are built.</summary>
    public int factionID;
    public bool canMiss;
    public float missChance = 0.15f;
    public bool stackMissWithDodge = true;
    public bool canFail;
    public float failChance = 0.15f;
    public List<int> chainedAbilityIDList = new();
    public _TargetArea targetArea = _TargetArea.Default;
    public bool enableAOE;
    public int aoeRange = 1;
    public int range = 3;
    /// <summary>AP spent on use.</summary>
    public int cost = 2;
    /// <summary>AP the unit must hold for the ability to be available.</summary>
    public int totalCost;
    public int cdDuration = 2;
    [BattleState] public int cooldown;
    /// <summary>Uses per battle; 0 or less is unlimited.</summary>
    [BattleState] public int useLimit = -1;
    [BattleState] public int useCount;
    public float delay;
    public GameObject? effectUse;
    public GameObject? effectTarget;
    public float effectUseDelay;
    public float effectTargetDelay;
    public AudioClip? soundUse;
    public AudioClip? soundHit;
    public _AbilityShootMode shootMode = _AbilityShootMode.None;
    public GameObject? shootObject;

    /// <summary>
    /// A working copy: its own attribute copies in the same order, countTillNextTurn back at 1, and the
    /// chained-ID list shared with the source (nothing ever edits it).
    /// </summary>
    public UnitAbility Clone()
    {
        var c = (UnitAbility)MemberwiseClone();
        c.countTillNextTurn = 1;
        c.effectAttrs = new List<EffectAttr>(effectAttrs.Count);
        foreach (var attr in effectAttrs)
            if (attr != null) c.effectAttrs.Add(attr.Clone());
        return c;
    }
}
