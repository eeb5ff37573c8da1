/*
 * Builds the order in which units act each round and moves the battle from one turn to the next.
 * The new-round listener resets or sorts that order, and the next-turn listener then starts a
 * computer faction's whole turn or goes to SwitchToNextUnitInTurn, which picks a unit according to
 * the turn mode. The pick lands in the static selectedUnit, and HandOver passes it to the computer
 * player unless a player controls its faction. The order has to be prepared before the first pick,
 * because the picks rely on the positions, waited times and moved flags set there.
 * GameControlTB.turnID is read in two ways: as a faction ID in the single-unit modes and as a
 * position in allFactionList otherwise.
 */
using System.Collections;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.AI;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle.Turns;

// Turn order of each round and the hand-over of each turn.
public partial class UnitControl
{
    private static bool IsRealTime(_TurnMode m) => m == _TurnMode.SingleUnitRealTime || m == _TurnMode.SingleUnitRealTimeNoRound;

    /// <summary>The modes whose turn ID is a faction ID rather than a turn position.</summary>
    private static bool IsSingleUnit(_TurnMode m) => m >= _TurnMode.SingleUnitPerTurn;

    /// <summary>Prepares the round's order (listener of the new-round event).</summary>
    private void OnNewRound(int roundCounter)
    {
        foreach (var f in allFactionList)
        {
            // A faction without units keeps its flag, so one that SelectNexUnit has marked as
            // finished does not hold up AllUnitInAllFactionMoved again.
            if (f.allUnitList.Count > 0) f.allUnitMoved = false;
        }

        var mode = GameControlTB.GetTurnMode();
        if (IsRealTime(mode))
        {
            // Restarts each unit's countdown. The move order set in GameControlTB plays no part in
            // the real-time modes, hence the early return.
            foreach (var u in allUnits) u.waitedTime = u.waitingTime;
            return;
        }
        if (mode == _TurnMode.SingleUnitPerTurn)
        {
            // SwitchToNextUnitInTurn adds 1 before it reads the list, so -1 makes the unit at
            // index 0 the first to act.
            currentUnitTurnID = -1;
            allUnits = SortByPriority(allUnits, float.NegativeInfinity);
            return;
        }

        switch (GameControlTB.GetMoveOrder())
        {
            case _MoveOrder.Free:
                foreach (var f in allFactionList)
                {
                    // Holds positions in allUnitList, not units. MoveUnit finds the entry to
                    // remove through IndexOf, so a change to the order of allUnitList during the
                    // round must keep these positions in step.
                    f.unitYetToMove = new List<int>();
                    for (int i = 0; i < f.allUnitList.Count; i++) f.unitYetToMove.Add(i);
                }
                break;
            case _MoveOrder.FixedRandom:
                // The shuffle is done in round 1 only; later rounds keep the order it left in
                // allUnitList.
                if (roundCounter != 1) break;
                foreach (var f in allFactionList)
                {
                    var left = new List<int>();
                    for (int i = 0; i < f.allUnitList.Count; i++) left.Add(i);
                    var shuffled = new List<UnitTB>();
                    while (left.Count > 0)
                    {
                        int r = Rand.Range(0, left.Count);
                        shuffled.Add(f.allUnitList[left[r]]);
                        left.RemoveAt(r);
                    }
                    f.allUnitList = shuffled;
                }
                break;
            case _MoveOrder.FixedStatsBased:
                // Sorted again each round, so a changed priority counts from the next round on.
                // With the floor at -1, units whose priority is -1 or less come last, in their
                // existing order.
                foreach (var f in allFactionList) f.allUnitList = SortByPriority(f.allUnitList, -1f);
                break;
        }
    }

    /// <summary>Highest turn priority first; among equals the earlier unit. With no priority above the floor the first remaining unit is taken.</summary>
    private static List<UnitTB> SortByPriority(List<UnitTB> units, float floor)
    {
        var left = new List<UnitTB>(units);
        var sorted = new List<UnitTB>(units.Count);
        while (left.Count > 0)
        {
            int best = 0;
            float bestVal = floor;
            for (int i = 0; i < left.Count; i++)
            {
                int p = left[i].GetTurnPriority();
                // The strict comparison keeps equal units in list order: priorities 3, 5, 5 give
                // the first 5, the second 5, then the 3.
                if (p > bestVal)
                {
                    bestVal = p;
                    best = i;
                }
            }
            sorted.Add(left[best]);
            left.RemoveAt(best);
        }
        return sorted;
    }

    /// <summary>Hands the turn over (listener of the next-turn event).</summary>
    public void OnNextTurn()
    {
        if (GameControlTB.battleEnded) return;
        var mode = GameControlTB.GetTurnMode();
        if (mode == _TurnMode.FactionAllUnitPerTurn)
        {
            if (!GameControlTB.IsPlayerTurn()) AIManager.AIRoutine(GameControlTB.turnID);
            else SwitchToNextUnitInTurn();
            return;
        }
        // A tie in the last pick holds the countdown for one step, so the other tied unit acts
        // before anyone else's wait gets shorter.
        if (IsRealTime(mode) && !holdWaitedTime)
        {
            foreach (var u in allUnits) u.waitedTime -= 1;
        }
        SwitchToNextUnitInTurn();
    }

    /// <summary>The faction in turn still has units to move: hand it its next one.</summary>
    public static void OnNextUnit() => instance?.OnNextTurn();

    // Guards the real-time pick: with no unit able to come due it would repeat for ever.
    private int _realTimeRetries;

    public static void SwitchToNextUnitInTurn()
    {
        var uc = instance;
        if (uc == null) return;
        GridManager.Deselect();

        var mode = GameControlTB.GetTurnMode();
        switch (mode)
        {
            case _TurnMode.SingleUnitRealTime:
                // The round ends once each unit has had at least one turn. A unit is listed only
                // once however often it acts, so a fast one can act several times within a round.
                if (uc.allUnitsMoved.Count >= uc.allUnits.Count)
                {
                    GameControlTB.OnNewRound();
                    uc.allUnitsMoved = new List<UnitTB>();
                    return;
                }
                uc.RealTimePick();
                return;
            case _TurnMode.SingleUnitRealTimeNoRound:
                uc.RealTimePick();
                return;
            case _TurnMode.SingleUnitPerTurn:
                currentUnitTurnID += 1;
                if (currentUnitTurnID >= uc.allUnits.Count)
                {
                    // With three units the calls give 0, 1, 2 and then 3, which is past the end:
                    // the position goes back to -1 and a new round starts without a unit being
                    // picked.
                    currentUnitTurnID = -1;
                    GameControlTB.OnNewRound();
                    return;
                }
                selectedUnit = uc.allUnits[currentUnitTurnID];
                SelectTileOf(selectedUnit);
                // From here turnID is a faction ID, whereas the cases below pass it to FactionAt
                // as a turn position.
                GameControlTB.turnID = selectedUnit.factionID;
                HandOver();
                return;
            case _TurnMode.FactionAllUnitPerTurn:
                // A computer faction is driven by the AIRoutine call in OnNextTurn, so nothing is
                // selected for it here.
                if (!GameControlTB.IsPlayerTurn()) return;
                if (FactionAt(GameControlTB.turnID) is Faction fa) uc.SelectNexUnit(fa);
                return;
            default:
                if (FactionAt(GameControlTB.turnID) is not Faction f) return;
                // After a failed selection, selectedUnit may still be the previous unit, and
                // handing over would give that one another turn.
                if (!uc.SelectNexUnit(f)) return;
                HandOver();
                return;
        }
    }

    private static Faction? FactionAt(int turnPos)
    {
        var list = instance?.allFactionList;
        if (list == null || turnPos < 0 || turnPos >= list.Count)
        {
            Log.Write("Faction doesnt exist");
            return null;
        }
        return list[turnPos];
    }

    /// <summary>
    /// Picks the unit with the lowest waited time among those at 0 or below, that is, the one
    /// longest overdue; among equals the earlier in allUnits wins.
    /// </summary>
    private void RealTimePick()
    {
        holdWaitedTime = false;
        float best = 100000f;
        UnitTB? chosen = null;
        foreach (var u in allUnits)
        {
            if (u.waitedTime > 0) continue;
            // Has to come before the update of best below, or each new lowest unit would match
            // itself and count as a tie. Two units both at 0: the first is chosen, the second sets
            // the hold.
            if (u.waitedTime == best) holdWaitedTime = true;
            if (u.waitedTime < best)
            {
                best = u.waitedTime;
                chosen = u;
            }
        }

        if (chosen == null)
        {
            if (allUnits.Count == 0 || ++_realTimeRetries > 1000)
            {
                Log.Write("Error - no unit can take a turn; the battle waits");
                _realTimeRetries = 0;
                return;
            }
            // Goes through OnNextTurn because the countdown is done there. Waits of 3 and 5 become
            // 2 and 4, then 1 and 3, then 0 and 2, at which point the first unit is due.
            OnNextTurn();
            return;
        }
        _realTimeRetries = 0;

        selectedUnit = chosen;
        chosen.waitedTime = chosen.waitingTime;
        // Read before the unit is added to allUnitsMoved below; afterwards a first turn would look
        // like a later one and bring the extra AP.
        bool hadTurn = allUnitsMoved.Contains(chosen);
        chosen.OnNewRound(0);
        // No round ever refreshes AP in the round-less mode: a unit's own later turns bring the
        // round's gain instead, or it would never act again once its AP ran out.
        if (hadTurn && GameControlTB.GetTurnMode() == _TurnMode.SingleUnitRealTimeNoRound) chosen.GainRoundAP();
        SelectTileOf(chosen);
        if (!allUnitsMoved.Contains(chosen)) allUnitsMoved.Add(chosen);
        GameControlTB.turnID = chosen.factionID;
        HandOver();
    }

    private static void SelectTileOf(UnitTB? unit)
    {
        if (unit.IsAlive() && unit!.occupiedTile != null) unit.occupiedTile.Select();
    }

    /// <summary>A computer unit goes to the computer player; a player's unit stays selected.</summary>
    private static void HandOver()
    {
        var unit = selectedUnit;
        if (unit.IsAlive() && !GameControlTB.IsPlayerFaction(unit!.factionID)) AIManager.MoveUnit(unit);
    }

    /// <summary>Selects the faction's next unit; false when none could be selected.</summary>
    public bool SelectNexUnit(Faction faction)
    {
        if (faction.allUnitList.Count == 0)
        {
            Log.Write("Error, UnitControl tried to select unit from empty faction");
            // Marks the empty faction as finished and ends its turn, since no unit of it could
            // ever do so.
            faction.allUnitMoved = true;
            GameControlTB.OnEndTurn();
            return false;
        }
        if (faction.allUnitMoved)
        {
            Log.Write("Error, UnitControl tried to select unit from faction with all unit moved");
            // Only a computer faction's turn is ended here; on a player's turn the method just
            // reports false.
            if (!GameControlTB.IsPlayerTurn()) GameControlTB.OnEndTurn();
            return false;
        }

        bool free = GameControlTB.GetMoveOrder() == _MoveOrder.Free;
        if (free && faction.unitYetToMove.Count > 0)
            faction.currentTurnID = faction.unitYetToMove[Rand.Range(0, faction.unitYetToMove.Count)];
        // The list may have become shorter since the last selection: position 3 in a list of 3
        // starts again at 0.
        if (faction.currentTurnID < 0 || faction.currentTurnID >= faction.allUnitList.Count) faction.currentTurnID = 0;

        selectedUnit = faction.allUnitList[faction.currentTurnID];
        SelectTileOf(selectedUnit);

        if (GameControlTB.IsPlayerTurn()) SceneServices.Optional<IBattleCamera>()?.LerpToUnitAlways(selectedUnit);

        // In free order a selection uses nothing up. The unit stays in unitYetToMove until
        // MoveUnit is called for it, so it can be drawn again before then.
        if (free) return true;

        faction.currentTurnID += 1;
        if (faction.currentTurnID >= faction.allUnitList.Count)
        {
            faction.currentTurnID = 0;
            // Set when the last unit is selected, not when it has acted. With three units, the
            // third selection takes the position from 2 to 3, wraps it to 0 and sets the flag.
            faction.allUnitMoved = true;
        }
        return true;
    }

    /// <summary>Marks the unit as having acted (move order Free only).</summary>
    public static void MoveUnit(UnitTB unit)
    {
        if (GameControlTB.GetMoveOrder() != _MoveOrder.Free || instance == null || unit == null) return;
        var faction = GetFaction(unit.factionID);
        if (faction == null)
        {
            Log.Write("Error: no unit found trying to registered a unit moved ");
            return;
        }
        int p = faction.allUnitList.IndexOf(unit);
        // Removes the value p, not the entry at index p. A unit missing from the faction gives -1,
        // which matches nothing.
        faction.unitYetToMove.Remove(p);
        if (faction.unitYetToMove.Count == 0) faction.allUnitMoved = true;
    }

    /// <summary>Switches to the next unit once no action is in progress.</summary>
    public static void SwitchToNextUnit()
    {
        if (!instance.IsAlive()) return;
        instance!.StartRoutine(instance.DelaySwitchUnit());
    }

    /// <summary>
    /// Checks again each frame until the action is over, then switches directly, so the switch
    /// itself starts without the real-time countdown of OnNextTurn.
    /// </summary>
    private IEnumerator DelaySwitchUnit()
    {
        while (GameControlTB.IsActionInProgress()) yield return null;
        SwitchToNextUnitInTurn();
    }

    // ---- turn bookkeeping queries (turn positions, not faction IDs) ----

    public static bool AllUnitInFactionMoved(int factionTurnID)
    {
        var list = instance?.allFactionList;
        // An unknown position counts as finished, so a caller does not wait for a faction that is
        // not there.
        if (list == null || factionTurnID < 0 || factionTurnID >= list.Count) return true;
        return list[factionTurnID].allUnitMoved;
    }

    public static bool AllUnitInAllFactionMoved()
    {
        if (instance == null) return true;
        foreach (var f in instance.allFactionList)
        {
            if (!f.allUnitMoved) return false;
        }
        return true;
    }

    /// <summary>
    /// Takes a turn position despite the parameter's name, and goes by whether the faction's list
    /// has entries, not by whether those units are alive.
    /// </summary>
    public static bool IsFactionStillActive(int ID)
    {
        var list = instance?.allFactionList;
        if (list == null || ID < 0 || ID >= list.Count)
        {
            Log.Write("Faction doesnt exist");
            return false;
        }
        return list[ID].allUnitList.Count > 0;
    }

    public static Faction? GetFactionInTurn(int turnID) =>
        instance != null && turnID >= 0 && turnID < instance.allFactionList.Count ? instance.allFactionList[turnID] : null;

    /// <summary>Turn position of the first faction that a player controls; -1 when none.</summary>
    public static int GetPlayerFactionTurnID()
    {
        if (instance == null) return -1;
        var players = GameControlTB.GetPlayerFactionIDS();
        for (int i = 0; i < instance.allFactionList.Count; i++)
        {
            if (players.Contains(instance.allFactionList[i].factionID)) return i;
        }
        return -1;
    }

    /// <summary>
    /// Goes by the units' own state rather than allUnitMoved, which in a fixed order is already set
    /// while the last unit is still acting.
    /// </summary>
    public static int CheckUnmovedUnitInFaction(Faction faction)
    {
        int n = 0;
        foreach (var u in faction.allUnitList)
        {
            if (u.IsAlive() && !u.IsAllActionCompleted()) n++;
        }
        return n;
    }
}
