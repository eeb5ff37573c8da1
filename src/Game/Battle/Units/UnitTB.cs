using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Units;

/// <summary>A unit's weapon kind. A hybrid strikes in melee when the target is within melee reach.</summary>
public enum _AttackMode
{
    Melee = 0,
    Range = 1,
    Hybrid = 2,
}

/// <summary>
/// The battle unit: template stats, per-round state, status counters, morale, perk bonuses, abilities and
/// active effects, and the links to its tile and sibling components. Units are told apart by reference:
/// their slot fields hold 100 until the party is numbered, so they cannot identify a unit.
/// </summary>
public partial class UnitTB : Component
{
    // Identity and presentation
    [BattleState] public string unitName = "unit";
    public string desp = "Description for unit....";
    public Asset? icon;
    public string iconName = "";
    /// <summary>Template ID; keys the per-template perk modifiers.</summary>
    public int prefabID;
    [BattleState] public int factionID;
    /// <summary>Faction to return to after a temporary side change.</summary>
    public int defaultFactionID = -1;
    public int pointCost = 5;
    public int pointReward;
    public bool isLeader;
    public bool isBleeder;
    public bool isContainer;
    public bool isPureMelee;
    public bool isFighter;
    public bool isWizard;
    public bool isShooter;
    public bool TwoHandedItemUser;
    public bool isNonEssential;
    public bool isFearless;
    public bool dontRotate;
    public bool alwaysHideCorpse;
    public bool hasBuff;
    public int abilityPrefMod;
    public Component? weaponTrail1;
    public Component? weaponTrail2;

    // Combat stats
    public int fullHP = 10;
    public int fullAP = 5;
    public int HPGainMin;
    public int HPGainMax;
    public int APGainMin;
    public int APGainMax;
    public int turnPriority = 5;
    public int movementRange = 3;
    public int sight = 5;
    public int movePerTurn = 1;
    public int attackPerTurn = 1;
    public int counterPerTurn = 1;
    public _AttackMode attackMode = _AttackMode.Melee;
    public int damageType;
    public int damageTypeMelee;
    public int damageTypeRange;
    public int attackRangeMelee = 1;
    public int attackRangeMin;
    public int attackRangeMax = 4;
    public int rangeDamageMin = 2;
    public int rangeDamageMax = 6;
    public int meleeDamageMin = 2;
    public int meleeDamageMax = 6;
    public float counterDmgModifier = 1f;
    public float attRange = 0.7f;
    public float attMelee = 0.9f;
    public float criticalRange = 0.1f;
    public float criticalMelee = 0.1f;
    public float defend = 0.1f;
    public float critDef;
    public int damageReduc;
    public int armorType;
    public int APCostAttack = 1;
    public int APCostMove = 1;
    [BattleState] public float courage;
    public float intimidation;
    public float berserkChance;
    public bool explodeOnDeath;
    public int explodeOnDeathMinDamage = 1;
    public int explodeOnDeathMaxDamage = 2;
    public int explodeRadius;
    public float slideDownValueOnDeath = 0.35f;
    public GameObject? destroyedEffect;
    public float destroyEffectDuration = 2f;
    public bool spawnCollectibleUponDestroyed;
    public float rotateSpeed = 20f;
    public float moveSpeed = 14f;
    public Transform? turretObject;
    public GameObject? shootObject;
    public List<Transform> shootPoints = new();
    public float shootPointDelay = 0.05f;
    public Transform? targetPointT;
    public List<int> abilityIDList = new();
    /// <summary>Templates of the units its summoning abilities create.</summary>
    public List<UnitTB> summonedUnits = new();

    // Party and progression
    public string heroName = "";
    public int levelNum;
    public int currentXP;
    public bool isPartyMember;
    /// <summary>100 = not a party member.</summary>
    public int partyMemberIndex = 100;
    /// <summary>Set by the battle restore on the player's units it re-created: their numbers come from the save and are never handed out again.</summary>
    [NotCopied] public bool numberedBySave;
    /// <summary>Party slot 0 to 5; 100 = none (set again on waking).</summary>
    [BattleState] public int unitNum = 100;
    [BattleState] public bool isKeyUnit;
    [BattleState] public bool isEnemyToKill;
    [BattleState] public bool isEscort;
    [BattleState] public bool factionSwitched;

    // Per-round state
    [BattleState] public int HP = 10;
    [BattleState] public int AP;
    public int moveRemain = 1;
    public int attackRemain = 1;
    public int counterAttackRemain = 1;
    public bool moved;
    public bool attacked;
    public bool abilityTriggered;
    public bool triggered;
    /// <summary>Actions under way; the unit is in action while above 0.</summary>
    public int actionQueued;
    public int tilesMovedThisTurn;
    public Tile? lastMoveOriginTile;
    public int lastMoveRange;
    public int cooldownTimer;
    /// <summary>The tile the unit stands on; null while off the board.</summary>
    public Tile? occupiedTile;
    public float waitingTime;
    public float waitedTime;
    [BattleState] public bool spawnedInGame;
    /// <summary>Rounds a spawned unit lasts; -1 = for ever.</summary>
    public int spawnedLastDuration = -1;
    public UnitAbility? activeAbilityPendingTarget;
    public Tile? abilityTargetTile;

    // Status counters: a status is on while its counter is above 0
    public int stun;
    public int attackDisabled;
    public int movementDisabled;
    public int abilityDisabled;

    // Morale and death
    public bool isPanicked;
    public bool isBerserk;
    public float baseCourage;
    public float baseIntimidation;
    public int baseMovementRange;
    public int baseAttackRangeMax;
    public bool beenKilled;
    public float killedTime;
    public bool destroyMusicPlayed;
    /// <summary>The death sequence has finished; damage no longer kills the unit again.</summary>
    public bool zovBeenKilled;

    // Abilities and effects
    public List<UnitAbility> unitAbilityList = new();
    public bool abilityInitialized;
    public List<UnitAbility> activeUnitAbilityEffectList = new();
    public List<Effect> activeCollectibleAbilityEffectList = new();
    public List<Attacker> attackerList = new();

    // References
    public Transform? thisT;
    public GameObject? thisObj;
    public UnitTBAnimation? animationTB;
    public UnitTBAudio? audioTB;
    /// <summary>Navigation agent and obstacle, set up by movement.</summary>
    public Component? agent;
    public Component? obs;
    /// <summary>The coloured ring under the unit: the first particle effect among its children.</summary>
    public ParticleSystem? unitIndicator;
    public bool playSelectSounds = true;
    public bool statsAdjustedForDifficulty;

    // Perk bonuses, loaded from the perk registry for player units
    public float bonusHP;
    public float bonusAP;
    public float bonusHPGain;
    public float bonusAPGain;
    public float bonusTurnPriority;
    public float bonusMoveRange;
    public float bonusSight;
    public float bonusMovePerTurn;
    public float bonusAttackPerTurn;
    public float bonusCounterPerTurn;
    public float bonusAttackRange;
    public float bonusDmgRMin;
    public float bonusDmgRMax;
    public float bonusDmgMMin;
    public float bonusDmgMMax;
    public float bonusDmgCounter;
    public float bonusAttR;
    public float bonusAttM;
    public float bonusCritR;
    public float bonusCritM;
    public float bonusDefend;
    public float bonusCritDef;
    public float bonusDmgReduc;
    public float bonusAPCostAttack;
    public float bonusAPCostMove;

    /// <summary>The scene's experience keeper (object tagged "XPManager"), found on waking; null when absent.</summary>
    public IExperienceKeeper? xpMgr { get; set; }

    /// <summary>The experience keeper on the object tagged "XPManager", if any.</summary>
    internal static IExperienceKeeper? TaggedExperienceKeeper() =>
        GameObject.FindWithTag(IExperienceKeeper.Tag)?.GetComponent<IExperienceKeeper>();

    // The eight unit events. Raisers skip the call when nobody listens.
    public delegate void UnitSelectedHandler(UnitTB unit);
    public delegate void UnitDeselectedHandler();
    public delegate void ActionCompletedHandler(UnitTB unit);
    public delegate void NewPositionHandler(UnitTB unit);
    public delegate void TurnDepletedHandler();
    public delegate void UnitDestroyedHandler(UnitTB unit);
    public delegate void EffectAppliedHandler(UnitTB unit);
    public delegate void EffectExpiredHandler(UnitTB unit);

    public static event UnitSelectedHandler? onUnitSelectedE;
    public static event UnitDeselectedHandler? onUnitDeselectedE;
    public static event ActionCompletedHandler? onActionCompletedE;
    public static event NewPositionHandler? onNewPositionE;
    public static event TurnDepletedHandler? onTurnDepletedE;
    public static event UnitDestroyedHandler? onUnitDestroyedE;
    public static event EffectAppliedHandler? onEffectAppliedE;
    public static event EffectExpiredHandler? onEffectExpiredE;

    internal static void RaiseUnitSelected(UnitTB unit) => onUnitSelectedE?.Invoke(unit);
    internal static void RaiseUnitDeselected() => onUnitDeselectedE?.Invoke();
    internal static void RaiseActionCompleted(UnitTB unit) => onActionCompletedE?.Invoke(unit);
    internal static void RaiseNewPosition(UnitTB unit) => onNewPositionE?.Invoke(unit);
    internal static void RaiseTurnDepleted() => onTurnDepletedE?.Invoke();
    internal static void RaiseUnitDestroyed(UnitTB unit) => onUnitDestroyedE?.Invoke(unit);
    internal static void RaiseEffectApplied(UnitTB unit) => onEffectAppliedE?.Invoke(unit);
    internal static void RaiseEffectExpired(UnitTB unit) => onEffectExpiredE?.Invoke(unit);

    protected override void Awake()
    {
        thisT = Transform;
        thisObj = GameObject;
        unitNum = 100;
        playSelectSounds = true;
        baseMovementRange = movementRange;
        baseAttackRangeMax = attackRangeMax;
        baseCourage = courage;
        baseIntimidation = intimidation;
        unitIndicator = GetComponentInChildren<ParticleSystem>(true);
        xpMgr = TaggedExperienceKeeper();
        animationTB = GetComponent<UnitTBAnimation>();
        audioTB = GetComponent<UnitTBAudio>();
    }

    public UnitTBAnimation? GetAnimationTB() => animationTB;

    public void SetAnimation(UnitTBAnimation? animation) => animationTB = animation;

    public void SetSpawnInGameFlag(bool flag) => spawnedInGame = flag;

    public bool GetSpawnInGameFlag() => spawnedInGame;

    public void SetSpawnDuration(int duration) => spawnedLastDuration = duration;
}
