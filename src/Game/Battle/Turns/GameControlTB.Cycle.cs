using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Turns;

// The round and turn cycle: new rounds, next turns, the end of a turn in every turn mode, and the
// action-in-progress flag's life.
public partial class GameControlTB
{
    /// <summary>Share of newRoundCD waited before a round opens.</summary>
    public const float NewRoundLeadIn = 0.25f;
    /// <summary>Share of newRoundCD, in real time, the round banner stays up.</summary>
    public const float NewRoundHold = 1.85f;
    /// <summary>Pause before the slot is marked and saved after a computer turn.</summary>
    public const float ComputerTurnSaveDelay = 0.1f;
    /// <summary>The longest a computer turn's save waits for its deaths to play out (game seconds).</summary>
    public const float MaxDeathWaitBeforeSave = 8f;
    /// <summary>The longest a computer turn's save waits for the save before it to be written (seconds of the clock: a worker's write does not follow game time).</summary>
    public const double MaxWriteWaitBeforeSave = 10;

    // ---- action flag ----

    /// <summary>
    /// Takes the action flag: true when this call took it; false when it was already held. A unit's
    /// action calls it each frame while it answers true and begins at the first false.
    /// </summary>
    public static bool ActionCommenced()
    {
        LockUnitSwitching();
        if (actionInProgress) return false;
        actionInProgress = true;
        return true;
    }

    public static void LockUnitSwitching()
    {
        var mode = GetTurnMode();
        if (mode == _TurnMode.FactionSingleUnitPerTurnSingle || mode == _TurnMode.FactionSingleUnitPerTurnAll)
            unitSwitchingLocked = true;
    }

    /// <summary>Handler of the unit's action-completed event: frees the action flag; a move onto the exit tile or a pick-up may have met the objective.</summary>
    public static void OnActionCompleted(UnitTB unit)
    {
        actionInProgress = false;
        NoteActivity();
        CheckObjectivesAtOnce();
    }

    // ---- rounds ----

    public static void OnNewRound()
    {
        if (roundCounter == 0) ResetTurnID();

        roundCounter += 1;
        turnHandOutPending = true;
        unitSwitchingLocked = false;
        if (instance != null)
        {
            instance.unitsKilledInTurn = 0;
            instance.favourGrantedThisTurn = false;
        }

        foreach (var unit in UnitControl.GetAllUnit())
        {
            if (!unit.IsAlive()) continue;
            unit.tilesMovedThisTurn = 0;
            unit.lastMoveRange = 0;
        }

        if (!instance.IsAlive())
        {
            Log.Write("Error - no battle controller; the new round cannot run");
            return;
        }
        instance!.StartRoutine(instance._OnNewRound());
    }

    private IEnumerator _OnNewRound()
    {
        yield return null;

        if (battleEnded)
        {
            Log.Debug("Game has Ended - ZOV CODE");
            yield break;
        }
        yield return new WaitSeconds(newRoundCD * NewRoundLeadIn);

        actionInProgress = true;
        var ui = SceneServices.Require<IBattleInterface>();
        var speed = SceneServices.Optional<SpeedUpTimeFrame>();
        // A game paused meanwhile stays paused: the resume goes back to the chosen speed.
        if (!IsPaused()) Time.TimeScale = speed != null && speed.currentSpeed >= 1f ? speed.currentSpeed : 1f;

        bool banner = ui.HasRoundBanner;
        // Every round is announced, the first too: a round always opens on the player's side.
        if (banner && !battleEnded) ui.AnnounceRound(roundCounter, TurnBannerText(roundCounter, true));
        // the screen passes the zoom back on to the camera (a quiet screen too)
        if (roundCounter >= 2) ui.CamearaZoomBack();

        TakeUpSavedStream();
        UnitTB.OpenRoundForAll(roundCounter);
        onNewRoundE?.Invoke(roundCounter);
        if (patrolManager.IsAlive() && enablePatrols) patrolManager!.CastRoundDie();

        // Scaled by the time scale so the banner stays up the same real time at every game speed.
        yield return new WaitSeconds(newRoundCD * NewRoundHold * Time.TimeScale);

        ui = SceneServices.Require<IBattleInterface>();
        if (banner) ui.HideRoundBanner();

        if (patrolManager.IsAlive() && enablePatrols)
        {
            patrolManager!.unitsArrivedThisTurn = false;
            patrolManager.CheckPatrol();
        }

        if (leverManager.IsAlive() && leverManager!.doorAnimation != null && !leverManager.doorOpened)
            leverManager.CheckLeverStatus();

        if (ui != null) ui.EnableStartButton();

        actionInProgress = false;

        OnNextTurn();
        yield return null;
    }

    /// <summary>The round banner's line: the round's number and whose turn it is.</summary>
    public static string TurnBannerText(int round, bool playerTurn) =>
        "Turn " + Math.Max(1, round) + " - " + (playerTurn ? "Your turn" : "Enemy turn");

    // ---- turns ----

    /// <summary>Raises the next-turn event one frame from now.</summary>
    public static void OnNextTurn()
    {
        if (!instance.IsAlive())
        {
            Log.Write("Error - no battle controller; the next turn cannot run");
            return;
        }
        turnHandOutPending = true;
        instance!.StartRoutine(instance._OnNextTurn());
    }

    private IEnumerator _OnNextTurn()
    {
        yield return null;
        turnSerial++;
        turnHandOutPending = false;
        if (EndedAsIdle()) yield break;
        EndTouchPreview();
        if (onNextTurnE != null) onNextTurnE();
        else Log.Debug("Error - ZOV - OnNextTurnE is NULL!");
    }

    /// <summary>
    /// A tile previewed by a first tap stops being previewed when the turn is handed on: its ring left on
    /// the board read as a second selected hero through the computer's turn.
    /// </summary>
    private static void EndTouchPreview()
    {
        if (!instance.IsAlive()) return;
        var last = instance!.lastTileTouched;
        instance.lastTileTouched = null;
        if (last.IsAlive()) last!.OnTouchMouseExit();
    }

    /// <summary>True from a round's or turn's start until the next turn is handed out (nobody holds the turn).</summary>
    private static bool turnHandOutPending;

    public const string TurnStartingMessage = "Your turn is starting - a moment";

    /// <summary>
    /// The opening of a player's turn: the round's lead-in and banner, until the turn is handed out. The
    /// action flag is held meanwhile (this answers while it is), so what it refuses says so instead of doing nothing.
    /// </summary>
    public static bool IsPlayerTurnOpening() =>
        turnHandOutPending && actionInProgress && !battleEnded && !IsUnitPlacementState() && IsPlayerTurn();

    /// <summary>Whether a turn has been handed out and is neither ending nor over.</summary>
    public static bool IsTurnUnderWay() => !turnHandOutPending && !IsTurnOver(turnSerial);

    /// <summary>Counts the turns handed out; an end of turn belongs to the turn it was asked for in.</summary>
    public static int turnSerial;

    /// <summary>The turn whose end is under way or done.</summary>
    private static int endingTurnSerial = -1;

    /// <summary>Whether the turn with this serial has been asked to end, or a later turn handed out.</summary>
    public static bool IsTurnOver(int serial) => endingTurnSerial == serial || turnSerial != serial;

    /// <summary>
    /// Ends the turn in progress: save after a computer turn, battle checks, then the advance. Each
    /// turn ends once: a second call before the next turn is handed out (End Turn pressed twice, or
    /// a depleted unit and the computer both ending it) is ignored, and so is one that reaches a
    /// computer turn before the computer has begun it (the second click of a double click), so an end
    /// never lands on the turn after the one it was meant for.
    /// </summary>
    public static void OnEndTurn()
    {
        if (!instance.IsAlive())
        {
            Log.Write("Error - no battle controller; the turn cannot end");
            return;
        }
        if (AIManager.IsStartingTurn(turnSerial))
        {
            Log.Write("Warning: the computer has not begun its turn yet; end of turn ignored");
            return;
        }
        if (endingTurnSerial == turnSerial)
        {
            Log.Write("Warning: the turn is already ending; a second end of turn is ignored");
            return;
        }
        endingTurnSerial = turnSerial;
        instance!.StartRoutine(instance._OnEndTurn());
    }

    private IEnumerator _OnEndTurn()
    {
        yield return null;

        // A finished battle is not marked as resumable and not checked again.
        bool endedBefore = battleEnded;

        if (!endedBefore && !IsPlayerTurn())
        {
            yield return new WaitSeconds(ComputerTurnSaveDelay);
            // The turn's deaths play out first: the loot they leave and the favour they count are the
            // board's, so the save holds them (a resumed battle has no dying units to finish them).
            for (float waited = 0f; UnitTB.AnyDeathUnderWay() && waited < MaxDeathWaitBeforeSave; waited += Time.DeltaTime)
                yield return null;
            // A short turn on a large field can end while the last turn's board is still being written:
            // waiting for it here keeps the frame from standing still on it (a save waits for the one before).
            var saver = SceneServices.Require<IBattleSaver>();
            long since = System.Diagnostics.Stopwatch.GetTimestamp();
            while (saver.IsWriting && System.Diagnostics.Stopwatch.GetElapsedTime(since).TotalSeconds < MaxWriteWaitBeforeSave)
                yield return null;
            if (!battleEnded && RoundEndsWithThisTurn()) SaveComputerTurn();
        }

        // A battle resumed from a save is checked like any other: it must be able to end.
        if (!battleEnded)
        {
            var check = BattleChecks();
            while (check.MoveNext()) yield return check.Current;
        }

        // A decided battle hands no further turn out: nobody acts after the victory or the defeat.
        if (IsBattleDecided()) yield break;
        Advance();
    }

    /// <summary>
    /// Writes the board and marks the slot's battle as in progress in this scene, only once the file
    /// holds the board: a failed write never leaves a mark that a resume would trust.
    /// </summary>
    private static void SaveComputerTurn()
    {
        SceneServices.Require<IBattleSaver>().SaveAndMark(SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Defeat, victory and the level objectives. Each outcome is reported once: nothing is checked
    /// once the battle has ended or victory has been declared, and a defeat found here skips the
    /// objectives.
    /// </summary>
    private IEnumerator BattleChecks()
    {
        if (allHostilesDestroyed || defeatPending) yield break;

        int playerFaction = GetPlayerFactionID();
        int playerCount = 0, enemyCount = 0;
        foreach (var unit in World.FindObjectsOfType<UnitTB>())
        {
            if (unit.isNonEssential || unit.HP < 1) continue;
            if (unit.factionID == playerFaction) playerCount++;
            else enemyCount++;
        }

        if (playerCount == 0)
        {
            BattleEnded(1);
            yield break;
        }
        if (enemyCount == 0)
        {
            DeclareVictory();
            yield break;
        }

        var objectives = SceneServices.Optional<ObjectiveManager>();
        if (objectives == null || !objectives.hasSpecialObjective) yield break;

        if (objectives.CheckIfLossConditionMet())
        {
            objectives.DisplayWinLossObjectives();
            yield return new WaitSeconds(2.5f);
            BattleEnded(1);
        }
        else if (objectives.CheckIfWinConditionMet())
        {
            yield return new WaitSeconds(1f);
            if (!battleEnded && !allHostilesDestroyed) DeclareVictory();
        }
    }

    /// <summary>Whether the battle is over or won: the victory only waits for the player to leave.</summary>
    public static bool IsBattleDecided() =>
        battleEnded || (instance != null && (instance.allHostilesDestroyed || instance.defeatPending));

    /// <summary>A defeat found between turns, waiting out its display before the battle ends.</summary>
    private bool defeatPending;

    /// <summary>
    /// The objectives a unit's fall or a move decides, asked as soon as it happens: killing the enemy
    /// to kill wins at once, not after the computer has had another turn. Objectives counted in rounds
    /// (survival, the time limit) are still judged at the end of a turn.
    /// </summary>
    public static void CheckObjectivesAtOnce()
    {
        var gc = instance;
        if (gc == null || IsBattleDecided() || gc.battleLoadedFromSave || IsUnitPlacementState()) return;
        var objectives = SceneServices.Optional<ObjectiveManager>();
        if (objectives == null || !objectives.hasSpecialObjective) return;

        if (objectives.LossDecidedOnTheBoard && objectives.CheckIfLossConditionMet())
        {
            gc.defeatPending = true;
            objectives.DisplayWinLossObjectives();
            gc.StartRoutine(gc.DefeatAfterDisplay());
        }
        else if (objectives.WinDecidedOnTheBoard && objectives.CheckIfWinConditionMet())
        {
            gc.DeclareVictory();
        }
    }

    private IEnumerator DefeatAfterDisplay()
    {
        yield return new WaitSeconds(2.5f);
        BattleEnded(1);
    }

    private void DeclareVictory()
    {
        allHostilesDestroyed = true;
        SceneServices.Require<IBattleInterface>().ShowLeaveLevelButton();
    }

    private void Advance()
    {
        if (moveOrder == _MoveOrder.Free) unitSwitchingLocked = false;

        switch (turnMode)
        {
            case _TurnMode.FactionAllUnitPerTurn:
                if (moveOrder != _MoveOrder.Free && !UnitControl.AllUnitInFactionMoved(turnID))
                {
                    turnSerial++; // the faction's next unit: a turn of its own
                    UnitControl.OnNextUnit();
                }
                else MoveToNextTurn();
                break;

            case _TurnMode.FactionSingleUnitPerTurnSingle:
                MoveToNextTurn();
                break;

            case _TurnMode.FactionSingleUnitPerTurnAll:
                if (UnitControl.AllUnitInAllFactionMoved())
                {
                    GridManager.Deselect();
                    ResetTurnID();
                    OnNewRound();
                    break;
                }
                NextTurnID();
                int extra = 0;
                while (UnitControl.AllUnitInFactionMoved(turnID))
                {
                    NextTurnID();
                    extra++;
                    if (extra > totalFactionInGame)
                    {
                        Log.Write("error, no available faction");
                        return;
                    }
                }
                OnNextTurn();
                break;

            default: // single-unit modes: the roster picks the unit and decides the round end
                OnNextTurn();
                break;
        }
    }

    /// <summary>
    /// Whether the turn that ends hands over to a new round, as <see cref="Advance"/> will. The battle
    /// save keeps a board as a round ends (a resume opens the round after it), so a computer turn
    /// that another side's turn follows in the same round writes none: resumed, that side would lose
    /// its turn and the round its count. Turn modes that hand turns out unit by unit save each turn.
    /// </summary>
    private bool RoundEndsWithThisTurn()
    {
        if (turnMode != _TurnMode.FactionAllUnitPerTurn) return true;
        if (moveOrder != _MoveOrder.Free && !UnitControl.AllUnitInFactionMoved(turnID)) return false;
        int id = turnID, loop = turnIDLoop;
        for (int guard = 0; guard <= totalFactionInGame; guard++)
        {
            id += 1;
            loop += 1;
            if (id >= totalFactionInGame) id = 0;
            if (loop > totalFactionInGame) return true;
            if (UnitControl.IsFactionStillActive(id)) return false;
        }
        return true;
    }

    /// <summary>The next faction still in play, or a new round once every faction has had its turn.</summary>
    public static void MoveToNextTurn()
    {
        GridManager.Deselect();
        do
        {
            NextTurnID();
            if (turnIDLoop > totalFactionInGame)
            {
                turnIDLoop = 1;
                OnNewRound();
                return;
            }
        } while (!UnitControl.IsFactionStillActive(turnID));
        OnNextTurn();
    }

    public static void NextTurnID()
    {
        turnID += 1;
        turnIDLoop += 1;
        if (turnID >= totalFactionInGame) turnID = 0;
    }

    /// <summary>Puts the turn on the first player faction in turn order (0 when none).</summary>
    public static void ResetTurnID()
    {
        int id = UnitControl.GetPlayerFactionTurnID();
        turnID = id < 0 ? 0 : id;
        turnIDLoop = 1;
    }

    /// <summary>Handler of the unit's turn-depleted event.</summary>
    public static void UnitActionDepleted()
    {
        if (GetTurnMode() != _TurnMode.FactionAllUnitPerTurn)
        {
            OnEndTurn();
            return;
        }
        if (playerFactionTurnID.Contains(turnID) && !UnitControl.AllUnitInFactionMoved(turnID))
            UnitControl.SwitchToNextUnit();
    }
}
