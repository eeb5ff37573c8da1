using System.Collections;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Turns;

// Wake, events, the party's arrival, the battle start (faction set-up) and the battle end of the roster.
public partial class UnitControl
{
    /// <summary>Where party units wait, far above the field, until they are placed.</summary>
    public static readonly Vector3 ParkingPosition = new(0f, 9999f, 0f);

    /// <summary>Party index of a unit that is not one of the party's heroes.</summary>
    public const int NoPartyIndex = 100;

    protected override void Awake()
    {
        instance = this;
        SceneServices.Register(this);

        // The grid has registered its tiles and the scene's units stand on them by now.
        allUnits.Clear();
        foreach (var tile in GridManager.GetAllTiles())
        {
            if (tile.IsAlive() && tile.unit.IsAlive()) allUnits.Add(tile.unit!);
        }

        currentUnitTurnID = -1;

        if (Prefs.GetString(OptionKeys.PersistantCorpses) == "") Prefs.SetString(OptionKeys.PersistantCorpses, "true");

        // Killed units stay on the field as corpses unless the unit itself hides its corpse.
        hideUnitWhenKilled = false;
        destroyUnitObject = false;
    }

    protected override void OnEnable()
    {
        Subscribe(() => GameControlTB.onBattleStartE += OnBattleStart, () => GameControlTB.onBattleStartE -= OnBattleStart);
        Subscribe(() => GameControlTB.onNewRoundE += OnNewRound, () => GameControlTB.onNewRoundE -= OnNewRound);
        Subscribe(() => GameControlTB.onNextTurnE += OnNextTurn, () => GameControlTB.onNextTurnE -= OnNextTurn);
        Subscribe(() => GameControlTB.onBattleEndE += OnBattleEnd, () => GameControlTB.onBattleEndE -= OnBattleEnd);
        Subscribe(() => UnitTB.onUnitSelectedE += OnUnitSelected, () => UnitTB.onUnitSelectedE -= OnUnitSelected);
        Subscribe(() => UnitTB.onUnitDeselectedE += OnUnitDeselected, () => UnitTB.onUnitDeselectedE -= OnUnitDeselected);
        Subscribe(() => UnitTB.onUnitDestroyedE += OnUnitDestroyed, () => UnitTB.onUnitDestroyedE -= OnUnitDestroyed);
    }


    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Brings the party in: one parked copy per template, then deployment or random placement.</summary>
    protected override void Start()
    {
        if (playerUnits == null || playerUnits.Count == 0)
        {
            var ids = GameControlTB.GetPlayerFactionIDS();
            playerUnits = new List<PlayerUnits> { new PlayerUnits(ids.Count > 0 ? ids[0] : 0) };
        }

        // Groups filled from the cross-scene party lists; their units are the party's heroes.
        int partyGroups = 0;
        switch (GameControlTB.LoadMode())
        {
            case _LoadMode.UsePersistantData:
                if (!GlobalStatsTB.loaded) GlobalStatsTB.Init();
                playerUnits[0].starting = new List<UnitTB?>(GlobalStatsTB.GetPlayerUnitList());
                partyGroups = 1;
                break;
            case _LoadMode.UseTemporaryData:
                int n = GlobalStatsTB.GetPlayerFactionCount();
                if (n > playerUnits.Count)
                {
                    Log.Write("Error - " + n + " player factions take the temporary party but the scene has " + playerUnits.Count + " deployment groups");
                    n = playerUnits.Count;
                }
                for (int i = 0; i < n; i++) playerUnits[i].starting = new List<UnitTB?>(GlobalStatsTB.GetTempPlayerUnitList());
                partyGroups = Math.Max(0, n);
                break;
        }

        for (int g = 0; g < playerUnits.Count; g++)
        {
            var group = playerUnits[g];
            for (int i = 0; i < group.starting.Count; i++)
            {
                var template = group.starting[i];
                if (template == null) continue;
                var unit = Instantiate(template.GameObject, ParkingPosition, Quaternion.Identity)?.GetComponent<UnitTB>();
                SceneManager.ReportBuild(1f); // a hero's figure may be its kind's first
                group.starting[i] = unit;
                if (unit == null) continue;
                unit.factionID = group.factionID;
                if (g < partyGroups)
                {
                    // Known by its place in the party list, whatever else joins its faction.
                    unit.partyMemberIndex = i;
                    unit.isPartyMember = true;
                    unit.SetSpawnInGameFlag(false);
                }
            }
            group.starting.RemoveAll(u => u == null);
        }

        if (playerUnits.Count > 0 && playerUnits[0].starting.Count > 0)
        {
            if (GameControlTB.EnableUnitPlacement())
            {
                RaiseNewPlacement(playerUnits[facPlacementID]);
                RaisePlacementUpdate();
                return; // the deployment panel's start button ends deployment
            }
            SceneManager.ReportBuild(1f);
            AutoPlaceUnit();
        }

        StartRoutine(UnitPlacementCompleted());
    }

    /// <summary>The F key places the current deployment group at random, all battle long.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F) && !Hexmarch.Platform.Widgets.WidgetModal.AnyOpen && !GameControlTB.IsPaused()) AutoPlaceUnit();
    }

    /// <summary>One frame after start-up, deployment is over and the battle starts.</summary>
    private IEnumerator UnitPlacementCompleted()
    {
        yield return null;
        GameControlTB.UnitPlacementCompleted();
    }

    private void OnUnitSelected(UnitTB sUnit) => selectedUnit = sUnit;

    private void OnUnitDeselected() => selectedUnit = null;

    // ---- battle start ----

    /// <summary>Deployment is over: benched units hide, the factions are built and round 1 opens.</summary>
    private void OnBattleStart()
    {
        undeployedUnit = startingUnit ?? new List<UnitTB>();
        foreach (var u in undeployedUnit)
        {
            if (u.IsAlive()) u.GameObject.SetActive(false);
        }
        startingUnit = new List<UnitTB>();

        InitFaction();

        if (IsRealTime(GameControlTB.GetTurnMode()))
        {
            highestUnitPriority = 0;
            float h = -1f;
            foreach (var u in allUnits)
            {
                int p = u.GetTurnPriority();
                if (p > highestUnitPriority) highestUnitPriority = p;
                if (p > h) h = p;
            }
            // A priority of 0 or less would make the unit never, or always, due: it counts as 1.
            foreach (var u in allUnits) u.waitingTime = h / Math.Max(1, u.GetTurnPriority());
        }

        GameControlTB.OnNewRound();
    }

    /// <summary>Builds the factions in the order their IDs first occur, and the players' turn IDs.</summary>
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

        // One side only: no faction records and no player turn IDs; the battle plays on without turns.
        if (ids.Count == 1)
        {
            Log.Write("Warning: only 1 faction exist in this battle");
            return;
        }

        var turnIDs = new List<int>();
        foreach (int _ in players) turnIDs.Add(-1);
        GameControlTB.playerFactionTurnID = turnIDs;

        bool factionMode = !IsSingleUnit(GameControlTB.GetTurnMode());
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
                turnIDs[k] = factionMode ? i : f.factionID;
                GameControlTB.playerFactionExisted = true;
            }
            allFactionList.Add(f);
        }

        if (GameControlTB.instance != null) GameControlTB.instance._playerFactionTurnID = GameControlTB.playerFactionTurnID;
    }

    // ---- battle end ----

    /// <summary>Carries the first player faction's surviving own units (and the benched ones) into the party list.</summary>
    private void OnBattleEnd(int vicFactionID)
    {
        if (GameControlTB.IsHotSeatMode() || !GameControlTB.playerFactionExisted) return;
        var mode = GameControlTB.LoadMode();
        if (mode == _LoadMode.UseCurrentData) return;

        var carry = undeployedUnit.Count > 0 ? undeployedUnit : new List<UnitTB>();
        int p0 = GameControlTB.GetPlayerFactionID();
        foreach (var u in allUnits)
        {
            if (u.IsAlive() && u.factionID == p0 && !u.GetSpawnInGameFlag()) carry.Add(u);
        }
        if (mode == _LoadMode.UseTemporaryData) GlobalStatsTB.SetPlayerUnitList(carry);
    }
}
