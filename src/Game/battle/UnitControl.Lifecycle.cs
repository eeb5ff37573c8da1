/*
 * Carries the roster from scene load to battle end. Awake collects the units already standing on
 * tiles, and Start turns each group's templates into parked copies; then either manual placement
 * begins, or AutoPlaceUnit runs and UnitPlacementCompleted signals GameControlTB. From there
 * events drive the work: OnBattleStart builds the factions through InitFaction and opens the first
 * round, OnUnitDestroyed keeps roster, factions and turn indices in step, and OnBattleEnd gathers
 * the player's surviving units. InitFaction sets the activeFactionCount that OnUnitDestroyed
 * counts down, so it has to run before deaths are scored.
 */
using System.Collections;
using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game;

// Wake, events, party start-up, battle start (the faction set-up) and battle end of the roster.
public partial class UnitControl
{
    /// <summary>Where party units wait until they are placed.</summary>
    public static readonly Vector3 ParkingPosition = new(0f, 9999f, 0f);

    protected override void Awake()
    {
        instance = this;

        // Reading the tiles relies on the grid having woken first, which the class's
        // ExecutionOrder arranges. Party units are not in the list yet; they join through
        // PlaceUnitAt.
        allUnits.Clear();
        foreach (var tile in GridManager.GetAllTiles())
        {
            if (tile != null && tile.unit.IsAlive()) allUnits.Add(tile.unit!);
        }

        currentUnitTurnID = -1;

        if (Prefs.GetString(OptionKeys.PersistantCorpses) == "") Prefs.SetString(OptionKeys.PersistantCorpses, "true");

        // Killed units stay on the field as corpses unless the unit itself hides its corpse.
        hideUnitWhenKilled = false;
        destroyUnitObject = false;
    }

    protected override void OnEnable()
    {
        GameControlTB.onBattleStartE += OnBattleStart;
        GameControlTB.onNewRoundE += OnNewRound;
        GameControlTB.onNextTurnE += OnNextTurn;
        GameControlTB.onBattleEndE += OnBattleEnd;
        UnitTB.onUnitSelectedE += OnUnitSelected;
        UnitTB.onUnitDeselectedE += OnUnitDeselected;
        UnitTB.onUnitDestroyedE += OnUnitDestroyed;
    }

    protected override void OnDisable() => LeaveEvents();

    /// <summary>
    /// Must mirror OnEnable: the events are static, so a handler left attached would still be
    /// called after this object is gone. Removing a handler that is not attached does nothing, so a
    /// repeated call has no effect.
    /// </summary>
    private void LeaveEvents()
    {
        GameControlTB.onBattleStartE -= OnBattleStart;
        GameControlTB.onNewRoundE -= OnNewRound;
        GameControlTB.onNextTurnE -= OnNextTurn;
        GameControlTB.onBattleEndE -= OnBattleEnd;
        UnitTB.onUnitSelectedE -= OnUnitSelected;
        UnitTB.onUnitDeselectedE -= OnUnitDeselected;
        UnitTB.onUnitDestroyedE -= OnUnitDestroyed;
    }

    protected override void OnDestroy()
    {
        // A newer roster may already have taken the slot in its Awake; the old one must not clear
        // it.
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        // Guarantees at least one group, since the code below writes to playerUnits[0]; it gets
        // the first player faction ID, or 0 when there is none.
        if (playerUnits == null || playerUnits.Count == 0)
        {
            var ids = GameControlTB.GetPlayerFactionIDS();
            playerUnits = new List<PlayerUnits> { new PlayerUnits(ids.Count > 0 ? ids[0] : 0) };
        }

        // The stats lists are copied because the loop below overwrites entries with spawned units,
        // which must not end up in the source lists. Modes without a case keep the groups as they
        // were set up.
        switch (GameControlTB.LoadMode())
        {
            case _LoadMode.UsePersistantData:
                if (!GlobalStatsTB.loaded) GlobalStatsTB.Init();
                playerUnits[0].starting = new List<UnitTB?>(GlobalStatsTB.GetPlayerUnitList());
                break;
            case _LoadMode.UseTemporaryData:
                for (int i = 0; i < GlobalStatsTB.GetPlayerFactionCount() && i < playerUnits.Count; i++)
                    playerUnits[i].starting = new List<UnitTB?>(GlobalStatsTB.GetTempPlayerUnitList());
                break;
        }

        foreach (var group in playerUnits)
        {
            for (int i = 0; i < group.starting.Count; i++)
            {
                var template = group.starting[i];
                if (template == null) continue;
                // The template keeps its own faction; the copy gets the group's and takes over the
                // slot. A copy without a UnitTB leaves null there, which RemoveAll clears along
                // with the empty slots.
                var copy = Instantiate(template.GameObject, ParkingPosition, Quaternion.Identity);
                var unit = copy?.GetComponent<UnitTB>();
                if (unit != null) unit.factionID = group.factionID;
                group.starting[i] = unit;
            }
            group.starting.RemoveAll(u => u == null);
        }

        if (playerUnits.Count > 0 && playerUnits[0].starting.Count > 0)
        {
            // With manual placement Start ends here without signalling completion; the coroutine
            // below serves automatic placement and an empty first group.
            if (GameControlTB.EnableUnitPlacement())
            {
                RaiseNewPlacement(playerUnits[facPlacementID]);
                RaisePlacementUpdate();
                return;
            }
            AutoPlaceUnit();
        }

        StartRoutine(UnitPlacementCompleted());
    }

    /// <summary>The F key places the current deployment group at random, all battle long.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F)) AutoPlaceUnit();
    }

    /// <summary>One frame after start-up, deployment is over and the battle starts.</summary>
    private IEnumerator UnitPlacementCompleted()
    {
        yield return null;
        GameControlTB.UnitPlacementCompleted();
    }

    private void OnUnitSelected(UnitTB sUnit) => selectedUnit = sUnit;

    private void OnUnitDeselected() => selectedUnit = null;

    /// <summary>Factions already reported defeated in this battle (each is reported once).</summary>
    [NotCopied] public HashSet<int> defeatedFactionIDs = new();

    /// <summary>A unit's death: it leaves the roster and its faction; a lost faction may end the battle.</summary>
    private void OnUnitDestroyed(UnitTB unit)
    {
        if (unit == null) return;
        if (selectedUnit == unit) GridManager.Deselect();
        if (hoveredUnit == unit) hoveredUnit = null;

        if (GameControlTB.GetTurnMode() == _TurnMode.SingleUnitPerTurn)
        {
            // Looked up before the removal, while the unit still has an index. With units A, B, C
            // and turn index 1, the death of A or B lowers it to 0: after A it still names B,
            // after B one step reaches C. The death of C changes nothing.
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
            // unitYetToMove holds indices into allUnitList, so the dead unit's index goes and
            // higher ones drop by one: [0, 2, 3] with p = 2 becomes [0, 3], then [0, 2].
            if (faction.unitYetToMove.Remove(p) && faction.unitYetToMove.Count == 0) faction.allUnitMoved = true;
            for (int i = 0; i < faction.unitYetToMove.Count; i++)
                if (faction.unitYetToMove[i] > p) faction.unitYetToMove[i]--;
            faction.allUnitList.RemoveAt(p);
        }
        else
        {
            Log.Write("Error? cant find unit in supposed faction");
        }

        // Runs after the unit has left allUnitList, so it no longer counts. A faction left with
        // just non-essential units is defeated too, and defeatedFactionIDs keeps
        // activeFactionCount from dropping twice for it.
        if (!defeatedFactionIDs.Contains(faction.factionID) && !HasEssentialUnit(faction))
        {
            defeatedFactionIDs.Add(faction.factionID);
            activeFactionCount--;
            RaiseFactionDefeated(faction.factionID);
        }

        bool fromSave = GameControlTB.instance != null && GameControlTB.instance.battleLoadedFromSave;
        if (!fromSave && activeFactionCount == 1) CheckLastFactionStanding();

        foreach (var u in allUnits)
        {
            if (u.IsAlive()) u.ReduceUnitAbilityCountTillNextDown();
        }
    }

    private static bool HasEssentialUnit(Faction faction)
    {
        foreach (var u in faction.allUnitList)
        {
            if (u.IsAlive() && !u.isNonEssential) return true;
        }
        return false;
    }

    /// <summary>One faction has essential units left: a player side may leave, a computer side has won.</summary>
    private static void CheckLastFactionStanding()
    {
        // activeFactionCount only triggers this check; the winner comes from a fresh list, and
        // with more than one faction in it the battle goes on.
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
            if (UIWdg.instance.IsAlive()) UIWdg.instance!.ShowLeaveLevelButton();
        }
        else
        {
            GameControlTB.BattleEnded(remain[0].factionID);
        }
    }

    // ---- battle start ----

    private void OnBattleStart()
    {
        // The old list lives on as undeployedUnit for OnBattleEnd, so startingUnit gets a new one
        // below instead of being cleared.
        undeployedUnit = startingUnit;
        foreach (var u in undeployedUnit)
        {
            if (u.IsAlive()) u.GameObject.SetActive(false);
        }
        startingUnit = new List<UnitTB>();

        InitFaction();

        var mode = GameControlTB.GetTurnMode();
        if (mode == _TurnMode.SingleUnitRealTime || mode == _TurnMode.SingleUnitRealTimeNoRound)
        {
            highestUnitPriority = 0;
            float h = -1f;
            foreach (var u in allUnits)
            {
                int p = u.GetTurnPriority();
                if (p > highestUnitPriority) highestUnitPriority = p;
                if (p > h) h = p;
            }
            // h is a float, so the division keeps fractions: priorities 10 and 4 give waits of 1
            // and 2.5, the higher priority waiting less.
            foreach (var u in allUnits)
            {
                int p = u.GetTurnPriority();
                // A priority of 0 or less would never come due; treat it as the lowest valid one.
                u.waitingTime = h / Math.Max(1, p);
            }
        }

        GameControlTB.OnNewRound();
    }

    /// <summary>Builds the factions in the order their IDs first occur and the players' turn IDs.</summary>
    public void InitFaction()
    {
        activeFactionCount = 0;
        var ids = new List<int>();
        foreach (var u in allUnits)
        {
            if (!u.IsAlive() || ids.Contains(u.factionID)) continue;
            ids.Add(u.factionID);
            activeFactionCount++;
        }

        var players = GameControlTB.GetPlayerFactionIDS();
        bool anyPlayer = false;
        foreach (int p in players) anyPlayer |= ids.Contains(p);
        if (!anyPlayer) Log.Write("Warning: there's no player faction");

        GameControlTB.totalFactionInGame = ids.Count;
        allFactionList = new List<Faction>();

        // With a single faction the method stops here, leaving allFactionList empty and
        // playerFactionTurnID as it was.
        if (ids.Count == 1)
        {
            Log.Write("Warning: only 1 faction exist in this battle");
            return;
        }

        var turnIDs = new List<int>();
        foreach (int _ in players) turnIDs.Add(-1);
        GameControlTB.playerFactionTurnID = turnIDs;

        var mode = GameControlTB.GetTurnMode();
        // This compares enum values, so adding or reordering _TurnMode members can change which
        // modes count as faction modes.
        bool factionMode = mode <= _TurnMode.FactionSingleUnitPerTurnAll;
        for (int i = 0; i < ids.Count; i++)
        {
            var f = new Faction { factionID = ids[i] };
            f.color = i < factionColors.Count
                ? factionColors[i]
                : new Color(Rand.Range(0f, 1f), Rand.Range(0f, 1f), Rand.Range(0f, 1f), 1f);
            foreach (var u in allUnits)
            {
                if (u.IsAlive() && u.factionID == f.factionID) f.allUnitList.Add(u);
            }
            for (int k = 0; k < players.Count; k++)
            {
                if (players[k] != f.factionID) continue;
                f.isPlayerControl = true;
                // Faction modes store the position in allFactionList, the others the faction ID.
                // With factions found in the order 3, 0, 7 and players 7 and 3, the slots become 2
                // and 0, or 7 and 3 in the other modes. A player faction without units keeps -1.
                turnIDs[k] = factionMode ? i : f.factionID;
                GameControlTB.playerFactionExisted = true;
            }
            allFactionList.Add(f);
        }

        if (GameControlTB.instance != null) GameControlTB.instance._playerFactionTurnID = GameControlTB.playerFactionTurnID;
    }

    // ---- battle end ----

    private void OnBattleEnd(int vicFactionID)
    {
        if (GameControlTB.IsHotSeatMode() || !GameControlTB.playerFactionExisted) return;
        var mode = GameControlTB.LoadMode();
        if (mode == _LoadMode.UseCurrentData) return;

        // If units stayed undeployed, carry is that very list and the survivors are appended to
        // it.
        var carry = undeployedUnit.Count > 0 ? undeployedUnit : new List<UnitTB>();
        int p0 = GameControlTB.GetPlayerFactionID();
        foreach (var u in allUnits)
        {
            // InsertUnit and ChangeUnitFaction set the spawn flag, so units created in battle or
            // switched to another side are not carried over.
            if (u.IsAlive() && u.factionID == p0 && !u.GetSpawnInGameFlag()) carry.Add(u);
        }
        if (mode == _LoadMode.UseTemporaryData) GlobalStatsTB.SetPlayerUnitList(carry);
    }
}
