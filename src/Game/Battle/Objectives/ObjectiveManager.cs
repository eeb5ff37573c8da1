using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Objectives;

/// <summary>The level's win objective besides destroying every hostile.</summary>
public enum _winObjective
{
    none = 0,
    killSpecificEnemy = 1,
    escortToTile = 2,
    getToTile = 3,
    survival = 4,
    pickUpItem = 5,
}

/// <summary>The level's loss condition besides losing every unit.</summary>
public enum _lossCondition
{
    none = 0,
    escortKilled = 1,
    keyUnitKilled = 2,
    winWithinTimeLimit = 3,
}

/// <summary>
/// The level's special objectives: one win objective and one loss condition. At start it writes their
/// texts on the interface's objective panel and marks the units concerned; the end of turn asks the two
/// tests afresh each time (the manager keeps no state between them). Rounds are the battle controller's
/// round counter; the texts call them turns.
/// </summary>
public partial class ObjectiveManager : Component
{
    public bool hasSpecialObjective;
    public bool stunKeyUnit;
    public _winObjective winObj = _winObjective.none;
    public UnitTB? enemyToKill;
    public UnitTB? escort;
    public Tile? exitTile;
    public int roundsToSurvive;
    public CollectibleTB? itemToPickup;
    public _lossCondition lossObj = _lossCondition.none;
    public UnitTB? keyUnit;
    public int timeLimit;

    public const string FailedPrefix = "FAILED - ";

    /// <summary>The name the texts use: the hero's name when it has one, else the unit's.</summary>
    public static string DisplayName(UnitTB unit) => unit.heroName != "" ? unit.heroName : unit.unitName;

    protected override void Awake() => SceneServices.Register(this);

    protected override void Start()
    {
        if (!hasSpecialObjective) return;
        var ui = SceneServices.Require<IBattleInterface>();
        WriteWinObjective(ui);
        WriteLossCondition(ui);
    }

    private void WriteWinObjective(IBattleInterface? ui)
    {
        string text = WinObjectiveText();
        ui?.ShowWinObjective(text);
        if (winObj == _winObjective.killSpecificEnemy && enemyToKill != null) enemyToKill.isEnemyToKill = true;
        if (winObj == _winObjective.escortToTile && escort != null && exitTile != null) escort.isEscort = true;
    }

    private void WriteLossCondition(IBattleInterface? ui)
    {
        string text = LossConditionText();
        ui?.ShowLossCondition(text);
        if (lossObj == _lossCondition.keyUnitKilled && keyUnit != null)
        {
            // The unit is marked (and stunned) whether or not the panel has a label to show it.
            if (stunKeyUnit) keyUnit.stun = 1;
            keyUnit.isKeyUnit = true;
        }
        // No loss condition: its tick box goes away (an escort keeps the scene's own text).
        if (lossObj != _lossCondition.escortKilled && lossObj != _lossCondition.keyUnitKilled
            && lossObj != _lossCondition.winWithinTimeLimit)
            ui?.RemoveLossTick();
    }

    /// <summary>Whether the win objective hangs on the board (a unit's fall, a tile, a pick-up) and is set up to be judged.</summary>
    public bool WinDecidedOnTheBoard => winObj switch
    {
        _winObjective.killSpecificEnemy => enemyToKill != null,
        _winObjective.escortToTile => escort != null && exitTile != null,
        _winObjective.getToTile => exitTile != null,
        _winObjective.pickUpItem => true,
        _ => false,
    };

    /// <summary>Whether the loss condition hangs on a unit's fall and that unit is assigned.</summary>
    public bool LossDecidedOnTheBoard =>
        (lossObj == _lossCondition.keyUnitKilled && keyUnit != null) || (lossObj == _lossCondition.escortKilled && escort != null);

    /// <summary>True when the win objective is met; then both tick boxes are ticked.</summary>
    public bool CheckIfWinConditionMet()
    {
        bool met;
        switch (winObj)
        {
            case _winObjective.killSpecificEnemy:
                if (enemyToKill == null)
                {
                    Log.Write("Error - target enemy to kill not assigned");
                    return false;
                }
                met = enemyToKill.HP <= 0;
                break;
            case _winObjective.escortToTile:
                if (escort == null || exitTile == null)
                {
                    Log.Write("Error - No escort unit or exit tile assigned");
                    return false;
                }
                met = exitTile.unit == escort;
                break;
            case _winObjective.getToTile:
                if (exitTile == null)
                {
                    Log.Write("Error - No Exit Tile Defined");
                    return false;
                }
                met = exitTile.unit.IsAlive() && exitTile.unit!.factionID == GameControlTB.GetPlayerFactionID();
                break;
            case _winObjective.survival:
                met = GameControlTB.roundCounter >= roundsToSurvive;
                break;
            case _winObjective.pickUpItem:
                NoteItemTakenOnTile();
                met = GameControlTB.instance != null && GameControlTB.instance.objectiveItemPickedUp;
                break;
            default:
                met = false;
                break;
        }
        if (!met) return false;

        SceneServices.Require<IBattleInterface>().TickObjectives();
        return true;
    }

    /// <summary>
    /// True when the loss condition holds; then the loss text is prefixed with "FAILED - ". A key unit or
    /// escort that was never assigned is a level error, logged at each test, and not a defeat.
    /// </summary>
    public bool CheckIfLossConditionMet()
    {
        bool lost;
        switch (lossObj)
        {
            case _lossCondition.winWithinTimeLimit:
                lost = GameControlTB.roundCounter >= timeLimit;
                break;
            case _lossCondition.keyUnitKilled:
                if (keyUnit == null)
                {
                    Log.Write("Error - key unit to keep alive not assigned");
                    return false;
                }
                lost = keyUnit.HP <= 0;
                break;
            case _lossCondition.escortKilled:
                if (escort == null)
                {
                    Log.Write("Error - escort unit to keep alive not assigned");
                    return false;
                }
                lost = escort.HP <= 0;
                break;
            default:
                lost = false;
                break;
        }
        if (!lost) return false;

        SceneServices.Require<IBattleInterface>().MarkLossFailed(FailedPrefix);
        return true;
    }

    /// <summary>Opens the objective panel and replays its slide and fade from the start.</summary>
    public void DisplayWinLossObjectives()
    {
        SceneServices.Require<IBattleInterface>().ShowObjectivePanel();
    }
}
