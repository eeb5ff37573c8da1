/*
 * Answers for other battle code whose turn it is, which rules apply and whether an action is
 * running, and raises the event that starts the battle. The rule switches are instance fields,
 * several of which Awake overwrites, while turn, round and action state is static and survives a
 * scene change. The static queries read the switches through instance, which Awake sets and
 * OnDestroy clears, and give a fallback while it is null. Awake also puts turnID at -1, which
 * counts as deployment until a turn index of 0 or more is set.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Turns;

/// <summary>
/// The battle controller: rule switches of the scene, the turn and round state, the battle's
/// tallies and the six battle events. Other battle code reaches it through the statics.
/// </summary>
public partial class GameControlTB : Component
{
    public delegate void BattleStartHandler();
    public delegate void BattleEndHandler(int vicFactionID);
    public delegate void NextTurnHandler();
    public delegate void NewRoundHandler(int round);
    public delegate void GameMessageHandler(string msg);
    public delegate void UnitInfoHandler(Tile? tile);

    /// <summary>
    /// Static events keep their handlers across scene changes, so a subscriber with a shorter life
    /// has to unsubscribe itself or it will still be called in the next battle.
    /// </summary>
    public static event BattleStartHandler? onBattleStartE;
    public static event BattleEndHandler? onBattleEndE;
    public static event NextTurnHandler? onNextTurnE;
    public static event NewRoundHandler? onNewRoundE;
    public static event GameMessageHandler? onGameMessageE;
    public static event UnitInfoHandler? onUnitInfoE;

    // ---- instance fields, in the order the scene shows them ----
    public float playerSpeakFrequency = 1f;
    public bool allHostilesDestroyed;
    public LeverManager? leverManager;
    public IEquipmentRoad? equipMgr;
    public bool dynamicCamEnabled;
    public bool hasPlayedIntroVoiceClip;
    public bool objectiveItemPickedUp;
    public _TurnMode turnMode = _TurnMode.FactionAllUnitPerTurn;
    public _MoveOrder moveOrder = _MoveOrder.Free;
    public bool hotseat;
    public List<int> playerFactionID = new();
    public float newRoundCD = 1f;
    /// <summary>
    /// Awake replaces this with UsePersistantData, so a value set in the scene does not last past
    /// creation.
    /// </summary>
    public _LoadMode loadMode = _LoadMode.UseCurrentData;
    /// <summary>
    /// Awake doubles this when the stored difficulty is 0.75 or more, so 20 becomes 40; a value
    /// read after that already includes the difficulty.
    /// </summary>
    public int winPointReward = 20;
    public int pointGain;
    public string nextScene = "";
    public string mainMenu = "";
    public PatrolManager? patrolManager;
    public bool enablePatrols;
    public int goldCollectedInPlay;
    public bool battleLoadedFromSave;
    public int AICastFrequency = 1;
    public int unitsKilledInTurn;
    public bool favourGrantedThisTurn;
    public bool enablePerkMenu = true;
    public bool enableUnitPlacement;
    public bool enableCounterAttack;
    public bool allowRangedCounterAttacks;
    public bool fullAPOnStart = true;
    public bool fullAPOnNewRound;
    public _MovementAPCostRule movementAPCostRule = _MovementAPCostRule.None;
    public _AttackAPCostRule attackAPCostRule = _AttackAPCostRule.None;
    public bool enableCover;
    public float coverBonusHalf = 0.25f;
    public float coverBonusFull = 0.5f;
    /// <summary>
    /// Awake sets this to 0, so the 0.3 here is not what a running battle uses.
    /// </summary>
    public float exposedCritBonus = 0.3f;
    public bool enableFogOfWar;
    public bool allowMovementAfterAttack;
    public bool allowAbilityAfterAttack;
    public float actionCamFrequency = 0.5f;
    [NotCopied] public Camera? uiCam;
    [NotCopied] public Tile? lastTileTouched;

    /// <summary>Editor view of the static player turn IDs; points at the same list.</summary>
    [NotCopied] public List<int> _playerFactionTurnID = new();

    // ---- statics: outlive the scene ----
    public static GameControlTB? instance;
    public static bool battleEnded;
    public static bool actionInProgress;
    /// <summary>
    /// Runs parallel to the instance's playerFactionID: entry i is the turn index of the player
    /// faction at entry i there. Reordering one list alone makes GetCurrentPlayerFactionID name the
    /// wrong faction.
    /// </summary>
    public static List<int> playerFactionTurnID = new();
    public static bool playerFactionExisted;
    public static int turnID = -1;
    public static int turnIDLoop;
    public static int totalFactionInGame = 2;
    [BattleState] public static int roundCounter;
    public static bool unitSwitchingLocked;

    // An engine reset (tests) starts the statics afresh, as a new process would.
    static GameControlTB() => World.Resetting += ResetStatics;

    private static void ResetStatics()
    {
        instance = null;
        battleEnded = false;
        battleStartRaised = false;
        actionInProgress = false;
        // A new list rather than a cleared one, so whoever still holds the old list does not see
        // it emptied.
        playerFactionTurnID = new List<int>();
        playerFactionExisted = false;
        turnID = -1;
        turnIDLoop = 0;
        totalFactionInGame = 2;
        roundCounter = 0;
        idleHandOuts = 0;
        openingStream = null;
        unitSwitchingLocked = false;
        onBattleStartE = null;
        onBattleEndE = null;
        onNextTurnE = null;
        onNewRoundE = null;
        onGameMessageE = null;
        onUnitInfoE = null;
    }

    // ---- static queries ----

    public static bool IsPlayerTurn()
    {
        // Until the faction set-up has found a player faction, the turn IDs mean nothing, so the
        // answer is a logged false.
        if (!playerFactionExisted)
        {
            Log.Write("ZOV ERROR - Player Faction Does not Exist!");
            return false;
        }
        // When units take turns singly, the selected unit's faction decides and turnID is not
        // consulted.
        if (instance != null && instance.turnMode == _TurnMode.SingleUnitPerTurn)
        {
            // No unit selected yet: nobody's turn can be the player's.
            var sel = UnitControl.selectedUnit;
            return sel.IsAlive() && IsPlayerFaction(sel!.factionID);
        }
        return playerFactionTurnID.Contains(turnID);
    }

    /// <summary>
    /// Without a controller no ID is the player's, not even 0, although the two getters below fall
    /// back to faction 0.
    /// </summary>
    public static bool IsPlayerFaction(int ID) => instance != null && instance.playerFactionID.Contains(ID);

    public static bool IsHotSeatMode() => instance != null && instance.hotseat;

    /// <summary>
    /// Hands out the controller's own list, not a copy: a caller that changes it changes who counts
    /// as a player.
    /// </summary>
    public static List<int> GetPlayerFactionIDS() => instance != null ? instance.playerFactionID : new List<int> { 0 };

    public static int GetPlayerFactionID() =>
        instance != null && instance.playerFactionID.Count > 0 ? instance.playerFactionID[0] : 0;

    /// <summary>
    /// Finds the player faction whose turn it is by matching turnID to a position. With
    /// playerFactionID {0, 3}, playerFactionTurnID {0, 2} and turnID 2, the match is at position 1,
    /// so the answer is 3. On another faction's turn, during deployment or without a controller it
    /// is -1.
    /// </summary>
    public static int GetCurrentPlayerFactionID()
    {
        if (instance == null) return -1;
        for (int i = 0; i < playerFactionTurnID.Count; i++)
        {
            // The bound check covers a turn ID list longer than the faction list, where indexing
            // would throw.
            if (playerFactionTurnID[i] == turnID && i < instance.playerFactionID.Count) return instance.playerFactionID[i];
        }
        return -1;
    }

    public static _TurnMode GetTurnMode() => instance != null ? instance.turnMode : _TurnMode.FactionAllUnitPerTurn;
    public static _MoveOrder GetMoveOrder() => instance != null ? instance.moveOrder : _MoveOrder.Free;
    /// <summary>
    /// The fallback matches what Awake sets, not the field's initial UseCurrentData.
    /// </summary>
    public static _LoadMode LoadMode() => instance != null ? instance.loadMode : _LoadMode.UsePersistantData;

    public static bool EnableUnitPlacement() => instance != null && instance.enableUnitPlacement;
    public static bool EnableCover() => instance != null && instance.enableCover;
    public static bool EnableFogOfWar() => instance != null && instance.enableFogOfWar;
    public static bool IsCounterAttackEnabled() => instance != null && instance.enableCounterAttack;
    /// <summary>
    /// False without a controller, though the field itself starts as true.
    /// </summary>
    public static bool FullAPOnStart() => instance != null && instance.fullAPOnStart;
    public static bool FullAPOnNewRound() => instance != null && instance.fullAPOnNewRound;
    public static bool AllowMovementAfterAttack() => instance != null && instance.allowMovementAfterAttack;
    public static bool AllowAbilityAfterAttack() => instance != null && instance.allowAbilityAfterAttack;

    public static float GetCoverHalf() => instance != null ? instance.coverBonusHalf : 0.25f;
    public static float GetCoverFull() => instance != null ? instance.coverBonusFull : 0.5f;
    public static float GetExposedCritBonus() => instance != null ? instance.exposedCritBonus : 0f;
    public static float GetActionCamFrequency() => instance != null ? instance.actionCamFrequency : 0.5f;

    public static _MovementAPCostRule MovementAPCostRule() => instance != null ? instance.movementAPCostRule : _MovementAPCostRule.None;
    public static _AttackAPCostRule AttackAPCostRule() => instance != null ? instance.attackAPCostRule : _AttackAPCostRule.None;

    public static bool EnablePerkMenu() => instance != null && instance.enablePerkMenu;

    /// <summary>
    /// The action camera counts as an action even after the flag has dropped, which also holds back
    /// PlayerEndTurn; a scene without a battle camera goes by the flag alone.
    /// </summary>
    public static bool IsActionInProgress() => actionInProgress || (SceneServices.Optional<IBattleCamera>()?.ActionCamInAction() ?? false);

    public static bool IsUnitPlacementState() => turnID < 0;

    public static bool AllowUnitSwitching() => !unitSwitchingLocked;

    /// <summary>Set once the battle-start event has been raised for this battle.</summary>
    internal static bool battleStartRaised;

    /// <summary>Ends deployment: raises the battle-start event, once per battle.</summary>
    public static void UnitPlacementCompleted()
    {
        if (battleStartRaised)
        {
            Log.Write("Warning: the battle has already started");
            return;
        }
        // With no listener the flag stays unset, so a later call can still start the battle once
        // something has subscribed.
        if (onBattleStartE == null) return;
        // Set before the event is raised, so a handler that calls back into this method gets the
        // warning instead of starting the battle twice.
        battleStartRaised = true;
        onBattleStartE.Invoke();
    }
}
