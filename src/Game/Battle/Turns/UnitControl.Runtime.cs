using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Turns;

// The roster during the battle: units joining, units changing sides and units lost.
public partial class UnitControl
{
    /// <summary>
    /// Creates a copy of the unit on the tile for the faction and registers it in the roster (callers
    /// do not add it themselves); a duration above 0 limits the rounds it lasts. The copy counts as
    /// created during the battle and is no party hero. Returns the new unit, or null when refused.
    /// </summary>
    public static UnitTB? InsertUnit(UnitTB? unit, Tile? tile, int factionID, int duration)
    {
        if (unit == null)
        {
            Log.Write("no unit is specified");
            return null;
        }
        if (tile == null)
        {
            Log.Write("Error - no tile given for the unit to insert");
            return null;
        }
        if (tile.unit.IsAlive())
        {
            Log.Debug("tile is occupied");
            return null;
        }
        var uc = instance;
        if (uc == null)
        {
            Log.Write("Error - no roster in the scene; the unit is not inserted");
            return null;
        }

        var nu = Instantiate(unit.GameObject, tile.Transform.Position, unit.Transform.Rotation)?.GetComponent<UnitTB>();
        if (nu == null) return null;

        nu.SetSpawnInGameFlag(true);
        if (duration > 0) nu.SetSpawnDuration(duration);
        // A copy of a hero (or of a template that carries an index) must not earn a hero's experience.
        nu.isPartyMember = false;
        nu.partyMemberIndex = NoPartyIndex;

        nu.factionID = factionID;
        nu.Transform.Position = tile.Transform.Position;
        nu.occupiedTile = tile;
        tile.unit = nu;

        // Navigation parts are copied with the unit; the agent starts on the tile.
        if (nu.agent.IsAlive() && nu.obs.IsAlive()) nu.agent!.Transform.Position = tile.Transform.Position;

        GetFaction(factionID)?.allUnitList.Add(nu);
        uc.allUnits.Add(nu);

        RaiseNewUnitInRuntime(nu);

        SceneServices.Require<IBattleInterface>().HideUnitOverlaysWhenOff();

        nu.AssignUnitIndicatorColour();

        if (tile.collectible.IsAlive()) tile.collectible!.Trigger(nu);

        nu.HP = nu.fullHP;
        nu.attackRemain = nu.attackPerTurn;
        return nu;
    }

    /// <summary>Moves a unit to another side for the rest of the battle.</summary>
    public static void ChangeUnitFaction(UnitTB scUnit, int targetFactionID)
    {
        if (scUnit == null) return;
        var from = GetFaction(scUnit.factionID);
        var to = GetFaction(targetFactionID);
        if (from == null || to == null)
        {
            Log.Write("faction doesn't exist");
            return;
        }
        from.allUnitList.Remove(scUnit);
        to.allUnitList.Add(scUnit);
        scUnit.factionID = targetFactionID;
        scUnit.GetComponent<IUnitFigure>()?.SideChanged();

        RaiseUnitFactionChanged(scUnit);

        if (scUnit.unitIndicator.IsAlive())
            scUnit.unitIndicator!.color = targetFactionID == 0 ? UnitTB.FriendlyRingColor : UnitTB.HostileRingColor;

        foreach (var ab in scUnit.unitAbilityList)
        {
            if (ab != null) ab.factionID = targetFactionID;
        }
        // It now counts as created during the battle: it is not carried into the party at the end.
        scUnit.SetSpawnInGameFlag(true);

        var remain = GetFactionsWithUnitRemain();
        if (remain.Count == 1 && remain[0].factionID == GameControlTB.GetPlayerFactionID() && !LoadedFromSave())
        {
            if (GameControlTB.instance != null) GameControlTB.instance.allHostilesDestroyed = true;
            SceneServices.Require<IBattleInterface>().ShowLeaveLevelButton();
        }
    }

    private static bool LoadedFromSave() => GameControlTB.instance != null && GameControlTB.instance.battleLoadedFromSave;

    /// <summary>The factions, in turn order, that still have a unit counting for their defeat.</summary>
    public static List<Faction> GetFactionsWithUnitRemain()
    {
        var list = new List<Faction>();
        if (instance == null) return list;
        foreach (var f in instance.allFactionList)
        {
            if (HasEssentialUnit(f)) list.Add(f);
        }
        return list;
    }

    private static bool HasEssentialUnit(Faction faction)
    {
        foreach (var u in faction.allUnitList)
        {
            if (u.IsAlive() && !u.isNonEssential) return true;
        }
        return false;
    }

    /// <summary>Factions already reported defeated in this battle (each is reported once).</summary>
    [NotCopied] public HashSet<int> defeatedFactionIDs = new();

    /// <summary>
    /// After a saved board is laid out: the sides still standing are the board's, not the fresh
    /// scene's, so a side wiped out before the save stays defeated and the rounds count the turns
    /// (and the effects their steps) as the saved battle did.
    /// </summary>
    public static void CountFactionsOfRestoredBoard()
    {
        var roster = instance;
        if (roster == null) return;
        int active = 0;
        foreach (var f in roster.allFactionList)
        {
            if (HasEssentialUnit(f)) active++;
            else roster.defeatedFactionIDs.Add(f.factionID);
        }
        activeFactionCount = active;
    }

    /// <summary>A unit's death: it leaves the roster, its faction and the turn bookkeeping; a lost faction may end the battle.</summary>
    private void OnUnitDestroyed(UnitTB unit)
    {
        if (unit == null) return;
        bool wasSelected = selectedUnit == unit;
        if (wasSelected) GridManager.Deselect();

        if (GameControlTB.GetTurnMode() == _TurnMode.SingleUnitPerTurn)
        {
            // The units after it move up one place: the next step must not skip one.
            int pos = allUnits.IndexOf(unit);
            if (pos >= 0 && pos <= currentUnitTurnID) currentUnitTurnID--;
        }
        allUnits.Remove(unit);

        var faction = GetFaction(unit.factionID);
        if (faction == null)
        {
            Log.Write("Error? cant find supposed faction with ID:" + unit.factionID);
            return;
        }

        int p = faction.allUnitList.IndexOf(unit);
        if (GameControlTB.GetMoveOrder() != _MoveOrder.Free)
        {
            if (p >= 0 && p <= faction.currentTurnID) faction.currentTurnID = Math.Max(0, faction.currentTurnID - 1);
            faction.allUnitList.Remove(unit);
            if (CheckUnmovedUnitInFaction(faction) == 0) faction.allUnitMoved = true;
        }
        else if (p >= 0)
        {
            if (faction.unitYetToMove.Remove(p) && faction.unitYetToMove.Count == 0) faction.allUnitMoved = true;
            for (int i = 0; i < faction.unitYetToMove.Count; i++)
            {
                if (faction.unitYetToMove[i] > p) faction.unitYetToMove[i]--;
            }
            faction.allUnitList.RemoveAt(p);
        }
        else
        {
            Log.Write("Error? cant find unit in supposed faction");
        }

        if (!defeatedFactionIDs.Contains(faction.factionID) && !HasEssentialUnit(faction))
        {
            defeatedFactionIDs.Add(faction.factionID);
            activeFactionCount--;
            RaiseFactionDefeated(faction.factionID);
        }

        // A decided battle is not decided again by the deaths that follow.
        if (!LoadedFromSave() && !GameControlTB.battleEnded && activeFactionCount == 1) CheckLastFactionStanding();
        if (!LoadedFromSave()) GameControlTB.CheckObjectivesAtOnce();
        if (wasSelected) PassSelectionOn(unit);

        foreach (var u in allUnits)
        {
            if (u.IsAlive()) u.ReduceUnitAbilityCountTillNextDown();
        }
    }

    /// <summary>
    /// The selected hero fell in its own side's turn: the selection passes to a living hero of that
    /// side. Left empty, the panel showed nobody and the player's next tap on a hero found no selection.
    /// </summary>
    private static void PassSelectionOn(UnitTB fallen)
    {
        if (selectedUnit.IsAlive() || LoadedFromSave() || GameControlTB.IsBattleDecided()) return;
        if (GameControlTB.GetTurnMode() != _TurnMode.FactionAllUnitPerTurn || GameControlTB.GetMoveOrder() != _MoveOrder.Free) return;
        if (!GameControlTB.IsPlayerTurn() || GameControlTB.GetCurrentPlayerFactionID() != fallen.factionID) return;
        var next = GetAllUnitsOfFaction(fallen.factionID).FirstOrDefault(u => u.IsAlive() && u != fallen && u.HP > 0 && u.occupiedTile != null);
        if (next == null) return;
        selectedUnit = next;
        SelectTileOf(next);
    }

    /// <summary>One faction has essential units left: a player side may leave, a computer side has won.</summary>
    private static void CheckLastFactionStanding()
    {
        var remain = GetFactionsWithUnitRemain();
        if (remain.Count == 0)
        {
            Log.Write("all unit is dead. error?");
            return;
        }
        if (remain.Count > 1) return;
        if (remain[0].isPlayerControl)
        {
            if (GameControlTB.instance != null) GameControlTB.instance.allHostilesDestroyed = true;
            SceneServices.Require<IBattleInterface>().ShowLeaveLevelButton();
        }
        else
        {
            GameControlTB.BattleEnded(remain[0].factionID);
        }
    }

    /// <summary>
    /// A unit that leaves the battle without being destroyed by damage (a summon whose time ran out)
    /// goes through the same bookkeeping as a death, without the destroyed event.
    /// </summary>
    public static void RemoveExpiredUnit(UnitTB unit)
    {
        if (unit == null || instance == null) return;
        instance.OnUnitDestroyed(unit);
    }
}
