using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>
/// The battle roster: every unit taking part, the factions in turn order, the selected unit,
/// and the hand-over of each turn to a player unit or to the computer player.
/// </summary>
[ExecutionOrder(10)] // after the grid, whose tiles it reads when it wakes
public partial class UnitControl : Component
{
    public delegate void NewFactionPlacementHandler(PlayerUnits pUnits);
    public delegate void PlacementUpdateHandler();
    public delegate void NewUnitInRuntimeHandler(UnitTB unit);
    public delegate void FactionDefeatedHandler(int ID);
    public delegate void UnitFactionChangedHandler(UnitTB unit);

    public static event NewFactionPlacementHandler? onNewPlacementE;
    public static event PlacementUpdateHandler? onPlacementUpdateE;
    public static event NewUnitInRuntimeHandler? onNewUnitInRuntimeE;
    public static event FactionDefeatedHandler? onFactionDefeatedE;
    public static event UnitFactionChangedHandler? onUnitFactionChangedE;

    public List<PlayerUnits> playerUnits = new();
    public List<UnitTB> startingUnit = new();
    [NotCopied] public List<UnitTB> undeployedUnit = new();
    public List<Color> factionColors = new();
    [NotCopied] public List<UnitTB> allUnits = new();
    [NotCopied] public List<UnitTB> allUnitsMoved = new();
    [NotCopied] public List<Faction> allFactionList = new();

    public static int activeFactionCount;
    public static UnitTB? selectedUnit;
    public static UnitTB? hoveredUnit;
    public static UnitControl? instance;
    public static int currentUnitTurnID = -1;

    static UnitControl() => World.Resetting += ResetStatics;

    private static void ResetStatics()
    {
        instance?.LeaveEvents(); // an engine reset runs no OnDisable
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

    [NotCopied] public int highestUnitPriority;
    [NotCopied] public bool holdWaitedTime;
    public bool hideUnitWhenKilled = true;
    public bool destroyUnitObject = true;
    [NotCopied] public int facPlacementID;
    [NotCopied] public int unitPlacementID;

    public static bool HideUnitWhenKilled() => instance != null && instance.hideUnitWhenKilled;
    public static bool DestroyUnitObject() => instance != null && instance.destroyUnitObject;

    // ---- roster queries ----

    /// <summary>The live list of every unit taking part (not a copy); empty without a roster.</summary>
    public static List<UnitTB> GetAllUnit() => instance != null ? instance.allUnits : new List<UnitTB>();

    public static int GetAllUnitCount() => instance != null ? instance.allUnits.Count : 0;

    /// <summary>The units of the faction with this faction ID, in roster order (a new list).</summary>
    public static List<UnitTB> GetAllUnitsOfFaction(int factionID)
    {
        var list = new List<UnitTB>();
        if (instance == null) return list;
        foreach (var u in instance.allUnits)
        {
            if (u.IsAlive() && u.factionID == factionID) list.Add(u);
        }
        return list;
    }

    public static List<Faction> GetAllFaction() => instance != null ? instance.allFactionList : new List<Faction>();

    public static UnitTB? GetSelectedUnit() => selectedUnit;

    // ---- raisers for this class's events (events can only be raised here) ----

    internal static void RaiseNewPlacement(PlayerUnits group) => onNewPlacementE?.Invoke(group);
    internal static void RaisePlacementUpdate() => onPlacementUpdateE?.Invoke();
    internal static void RaiseNewUnitInRuntime(UnitTB unit) => onNewUnitInRuntimeE?.Invoke(unit);
    internal static void RaiseFactionDefeated(int ID) => onFactionDefeatedE?.Invoke(ID);
    internal static void RaiseUnitFactionChanged(UnitTB unit) => onUnitFactionChangedE?.Invoke(unit);
}
