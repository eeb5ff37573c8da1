using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle.AI;

/// <summary>How eagerly computer units head for hostiles.</summary>
public enum _AIStance
{
    /// <summary>Holds its ground: heads only for what it can attack, or for whoever attacked it.</summary>
    Passive = 0,
    /// <summary>Does nothing on the map until triggered (attacked, or seen by the player), then as Active.</summary>
    Trigger = 1,
    /// <summary>Seeks out the nearest hostile.</summary>
    Active = 2,
}

/// <summary>
/// The computer player. The roster hands it a whole faction's turn (<see cref="AIRoutine"/>) or one
/// unit's turn (<see cref="MoveUnit"/>); each unit may try an ability, then goes where the move
/// analysis sends it and attacks from there. The turn ends through the battle controller.
/// </summary>
public partial class AIManager : Component
{
    /// <summary>Pause before a computer turn begins.</summary>
    public const float TurnLeadIn = 1f;
    /// <summary>Pause between the last unit of a faction turn and the end of the turn.</summary>
    public const float TurnLeadOut = 0.5f;

    public static AIManager? instance;

    static AIManager() => World.Resetting += () =>
    {
        // A world thrown away in the middle of a computer turn gives the speed back as well.
        if (instance != null && instance._paced && Time.TimeScale > 0f) Time.TimeScale = 1f;
        instance = null;
    };

    public float delayBetweenUnit = 1f;
    /// <summary>
    /// How much brisker than the chosen game speed a computer faction's turn plays: the player watches
    /// it, and at the plain speed of the player's own turn several units' walks and blows dragged on.
    /// </summary>
    public float turnPace = 1.5f;
    public _AIStance aIStance = _AIStance.Passive;
    /// <summary>A unit routine, or the unit's move-attack that it ordered, is still running.</summary>
    [NotCopied] public bool unitInAction;

    /// <summary>The turn (its serial) whose lead-in the computer is waiting out; -1 when none.</summary>
    [NotCopied] public int startingTurn = -1;

    protected override void Awake()
    {
        instance = this;
        SceneServices.Register(this);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        EndPace();
    }

    protected override void OnDisable() => EndPace();

    /// <summary>The computer's turn has sped the game up: a routine cut off (the scene left mid-turn) gives the speed back too.</summary>
    [NotCopied] private bool _paced;

    private void EndPace()
    {
        if (!_paced) return;
        _paced = false;
        if (Time.TimeScale > 0f) Time.TimeScale = ChosenSpeed();
    }

    // ---- entry points ----

    /// <summary>Plays the faction at this turn position (its index in the roster's faction list, not a faction ID).</summary>
    public static void AIRoutine(int factionID)
    {
        if (NoComputerPlayer()) return;
        instance!.StartRoutine(instance._AIRoutine(factionID));
    }

    /// <summary>Plays one computer unit's turn (every turn mode but FactionAllUnitPerTurn).</summary>
    public static void MoveUnit(UnitTB unit)
    {
        if (NoComputerPlayer()) return;
        instance!.StartRoutine(instance._AIRoutineSingleUnit(unit));
    }

    /// <summary>Without a computer player in the scene its turn ends at once, with one log line.</summary>
    private static bool NoComputerPlayer()
    {
        if (instance.IsAlive()) return false;
        Log.Write("Error - no AIManager in the scene; the computer turn is ended");
        GameControlTB.OnEndTurn();
        return true;
    }

    public static _AIStance GetAIStance() => instance != null ? instance.aIStance : _AIStance.Passive;

    /// <summary>Called when a move-attack ordered by the computer has played out.</summary>
    public static void ClearUnitInActionFlag()
    {
        if (instance != null) instance.unitInAction = false;
    }

    /// <summary>
    /// Whether the computer has been handed the turn with this serial and not begun it yet. An End Turn
    /// arriving then is the tail of the player's double click on the turn just ended: it must not cut
    /// the computer's turn off before its first unit has moved.
    /// </summary>
    public static bool IsStartingTurn(int serial) => serial >= 0 && instance.IsAlive() && instance!.startingTurn == serial;

    /// <summary>Ends the faction's turn unless the battle is already over.</summary>
    public void EndTurn()
    {
        if (GameControlTB.battleEnded) return;
        GameControlTB.OnEndTurn();
    }

    /// <summary>Waits for the action flag and the lead-in; the turn counts as begun afterwards.</summary>
    private IEnumerator LeadIn(int serial)
    {
        startingTurn = serial;
        while (GameControlTB.IsActionInProgress()) yield return null;
        yield return new WaitSeconds(TurnLeadIn);
        if (startingTurn == serial) startingTurn = -1;
    }

    // ---- routines ----

    /// <summary>
    /// The unit's turn is still playing out. A unit that fell (or was hidden) during it may never finish
    /// its own sequences, so for it only the battle's action flag is waited for.
    /// </summary>
    private bool UnitBusy(UnitTB unit)
    {
        if (GameControlTB.IsActionInProgress()) return true;
        bool inPlay = unit.IsAlive() && unit.HP > 0 && unit.GameObject.ActiveInHierarchy;
        if (inPlay) return unit.InAction() || unitInAction;
        unitInAction = false;
        return false;
    }

    /// <summary>
    /// Whether this routine's turn has been ended elsewhere (End Turn pressed during the computer's
    /// turn): the routine then stops and leaves the turn that follows alone.
    /// </summary>
    private static bool TurnTakenAway(int serial) => GameControlTB.IsTurnOver(serial);

    /// <summary>The speed the player chose with the speed button (1 without one).</summary>
    private static float ChosenSpeed()
    {
        var speed = SceneServices.Optional<SpeedUpTimeFrame>();
        return speed != null && speed.currentSpeed >= 1f ? speed.currentSpeed : 1f;
    }

    /// <summary>Plays the computer's turn at its pace, then gives the chosen speed back (unless the game is paused).</summary>
    public IEnumerator _AIRoutine(int factionID)
    {
        if (turnPace > 1f && Time.TimeScale > 0f)
        {
            Time.TimeScale = ChosenSpeed() * turnPace;
            _paced = true;
        }
        var turn = FactionTurn(factionID);
        try
        {
            while (turn.MoveNext()) yield return turn.Current;
        }
        finally
        {
            GridManager.MarkActingUnit(null);
            EndPace();
        }
    }

    private IEnumerator FactionTurn(int factionID)
    {
        int serial = GameControlTB.turnSerial;
        yield return LeadIn(serial);
        if (TurnTakenAway(serial)) yield break;

        var faction = UnitControl.GetFactionInTurn(factionID);
        if (faction == null)
        {
            Log.Write("Error - no faction at turn position " + factionID + "; the computer turn is ended");
            EndTurn();
            yield break;
        }

        if (GameControlTB.GetMoveOrder() == _MoveOrder.Free)
        {
            // The units present now, each drawn at random once. They are held by reference, so a unit
            // that dies or leaves the faction during another's action never costs a living unit its turn.
            var yetToMove = new List<UnitTB>(faction.allUnitList);
            int passes = yetToMove.Count;
            for (int k = 0; k < passes && yetToMove.Count > 0; k++)
            {
                int i = Rand.Range(0, yetToMove.Count);
                var unit = yetToMove[i];
                yetToMove.RemoveAt(i);

                if (CanAct(unit, faction))
                {
                    unitInAction = true;
                    if (unit.IsVisibleToPlayer()) SceneServices.Optional<IBattleCamera>()?.LerpToUnit(unit);
                    GridManager.MarkActingUnit(unit);
                    SceneServices.Optional<IBattleCamera>()?.LerpToActingUnit(unit);
                    StartRoutine(_MoveUnit(unit));
                    yield return null;
                    yield return null;
                    while (UnitBusy(unit)) yield return null;
                    GridManager.MarkActingUnit(null);
                    yield return new WaitSeconds(delayBetweenUnit);
                }

                if (GameControlTB.IsBattleDecided() || TurnTakenAway(serial)) yield break;
            }
        }
        else
        {
            var acted = new HashSet<UnitTB>(ReferenceEqualityComparer.Instance);
            int pos = 0;
            while (pos < faction.allUnitList.Count)
            {
                var unit = faction.allUnitList[pos];
                acted.Add(unit);
                if (CanAct(unit, faction))
                {
                    unitInAction = true;
                    GridManager.MarkActingUnit(unit);
                    SceneServices.Optional<IBattleCamera>()?.LerpToActingUnit(unit);
                    StartRoutine(_MoveUnit(unit));
                    yield return null;
                    yield return null;
                    while (UnitBusy(unit)) yield return null;
                    GridManager.MarkActingUnit(null);
                    yield return new WaitSeconds(delayBetweenUnit);
                }
                if (GameControlTB.IsBattleDecided() || TurnTakenAway(serial)) yield break;

                // A unit that died has left the list and the next one already stands here; skip
                // forward over anyone who has had a go (the list may have shifted under us).
                while (pos < faction.allUnitList.Count && acted.Contains(faction.allUnitList[pos])) pos++;
            }
        }

        faction.allUnitMoved = true;
        yield return new WaitSeconds(TurnLeadOut);
        if (TurnTakenAway(serial)) yield break;
        EndTurn();
    }

    /// <summary>A living unit of the faction standing on the board.</summary>
    private static bool CanAct(UnitTB unit, Faction faction) =>
        unit.IsAlive() && unit.HP > 0 && unit.occupiedTile != null && faction.allUnitList.Contains(unit);

    public IEnumerator _AIRoutineSingleUnit(UnitTB unit)
    {
        int serial = GameControlTB.turnSerial;
        yield return LeadIn(serial);
        if (TurnTakenAway(serial)) yield break;

        if (unit.IsAlive() && unit.HP > 0 && unit.occupiedTile != null)
        {
            unitInAction = true;
            StartRoutine(_MoveUnit(unit));
            yield return null;
            yield return null;
            while (UnitBusy(unit)) yield return null;
        }
        else
        {
            unitInAction = false;
        }

        // The unit's depletion, or the End Turn button, may already have ended this turn.
        if (TurnTakenAway(serial)) yield break;
        GameControlTB.OnEndTurn();
    }
}
