using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle.Turns;

/// <summary>
/// The battle roster: every unit taking part, the factions in turn order, the selected unit, the
/// deployment groups that bring the party in, and the hand-over of each turn to a player unit or
/// to the computer player. Nearly all of it is static and reads the scene's one instance.
/// </summary>
[ExecutionOrder(10)] // after the grid and the level set-up, whose tiles and units it reads when it wakes
public partial class UnitControl : Component
{
    public delegate void NewFactionPlacementHandler(PlayerUnits pUnits);
    public delegate void PlacementUpdateHandler();
    public delegate void NewUnitInRuntimeHandler(UnitTB unit);
    public delegate void FactionDefeatedHandler(int ID);
    public delegate void UnitFactionChangedHandler(UnitTB unit);

    /// <summary>A deployment group starts being placed.</summary>
    public static event NewFactionPlacementHandler? onNewPlacementE;
    /// <summary>The deployment state changed (a unit placed or taken back, a group begun).</summary>
    public static event PlacementUpdateHandler? onPlacementUpdateE;
    /// <summary>A unit was inserted during the battle.</summary>
    public static event NewUnitInRuntimeHandler? onNewUnitInRuntimeE;
    /// <summary>A faction has no essential unit left (raised once per faction).</summary>
    public static event FactionDefeatedHandler? onFactionDefeatedE;

    /// <summary>Deployment groups, one per player faction that deploys.</summary>
    public List<PlayerUnits> playerUnits = new();
    /// <summary>Units of the scene that sit this battle out.</summary>
    public List<UnitTB> startingUnit = new();
    /// <summary>The units kept out of this battle; carried into the party list at the end.</summary>
    [NotCopied] public List<UnitTB> undeployedUnit = new();
    /// <summary>Colour of the faction at each turn position; the rest get random colours.</summary>
    public List<Color> factionColors = new();
    /// <summary>Every unit taking part: units on tiles at wake, then deployed, then inserted.</summary>
    [NotCopied] public List<UnitTB> allUnits = new();
    /// <summary>Units that have had a turn since the list was last emptied (real-time turn modes).</summary>
    [NotCopied] public List<UnitTB> allUnitsMoved = new();
    /// <summary>The factions in turn order.</summary>
    [NotCopied] public List<Faction> allFactionList = new();

    public static int activeFactionCount;
    public static UnitTB? selectedUnit;
    /// <summary>The unit under the pointer; written by the tiles' hover handlers.</summary>
    public static UnitTB? hoveredUnit;
    public static UnitControl? instance;
    /// <summary>Position in allUnits of the unit in turn (SingleUnitPerTurn).</summary>
    public static int currentUnitTurnID = -1;

    [NotCopied] public int highestUnitPriority;
    /// <summary>The next turn step does not count waited times down (real-time turn modes).</summary>
    [NotCopied] public bool holdWaitedTime;
    public bool hideUnitWhenKilled = true;
    public bool destroyUnitObject = true;
    /// <summary>Index in playerUnits of the group being placed; finished groups leave the front, so it stays 0.</summary>
    [NotCopied] public int facPlacementID;
    /// <summary>Index in the current group of the unit the next tap places.</summary>
    [NotCopied] public int unitPlacementID;

    /// <summary>A unit changed sides.</summary>
    public static event UnitFactionChangedHandler? onUnitFactionChangedE;

    static UnitControl() => World.Resetting += ResetStatics;

    private static void ResetStatics()
    {
        activeFactionCount = 0;
        selectedUnit = null;
        hoveredUnit = null;
        instance = null;
        currentUnitTurnID = -1;
        onNewPlacementE = null;
        onPlacementUpdateE = null;
        onNewUnitInRuntimeE = null;
        onFactionDefeatedE = null;
        onUnitFactionChangedE = null;
    }

    public static bool HideUnitWhenKilled() => instance != null && instance.hideUnitWhenKilled;
    public static bool DestroyUnitObject() => instance != null && instance.destroyUnitObject;

    // Raisers for this class's events (events can only be raised here).
    internal static void RaiseNewPlacement(PlayerUnits group) => onNewPlacementE?.Invoke(group);
    internal static void RaisePlacementUpdate() => onPlacementUpdateE?.Invoke();
    internal static void RaiseNewUnitInRuntime(UnitTB unit) => onNewUnitInRuntimeE?.Invoke(unit);
    internal static void RaiseFactionDefeated(int ID) => onFactionDefeatedE?.Invoke(ID);
    internal static void RaiseUnitFactionChanged(UnitTB unit) => onUnitFactionChangedE?.Invoke(unit);
}
