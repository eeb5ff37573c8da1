using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle.Turns;

/// <summary>One side of the battle: its units in move order and this round's move bookkeeping.</summary>
public class Faction
{
    public int factionID = -1;
    public string factionName = "faction";
    public Asset? icon; // a texture asset; nothing in the battle sets it
    public Color color = new(0f, 0f, 0f, 0f);
    public List<UnitTB> allUnitList = new();
    public bool isPlayerControl;
    public bool allUnitMoved;
    public int currentTurnID;
    public List<int> unitYetToMove = new();
    public List<FactionSpawnInfo> spawnInfo = new();
}

/// <summary>A deployment group: the faction and the units it brings in.</summary>
public class PlayerUnits
{
    public int factionID = -1;
    public List<UnitTB?> starting = new();
    public bool showInInspector;

    public PlayerUnits() { }

    public PlayerUnits(int ID) => factionID = ID;
}

public enum _SpawnQuota
{
    UnitBased = 0,
    BudgetBased = 1,
}

/// <summary>A spawn area for generated units of a faction.</summary>
public class FactionSpawnInfo
{
    public System.Drawing.RectangleF area = new(0, 0, 1, 1);
    public _SpawnQuota spawnQuota = _SpawnQuota.UnitBased;
    public int budget;
    public int unitCount;
    public UnitTB[] unitPrefabs = Array.Empty<UnitTB>();
    public int[] unitPrefabsMax = Array.Empty<int>();
    public List<Tile> spawnTileList = new();
    public bool showUnitPrefabList;
    public int unitRotation;
}

/// <summary>A stored preset of factions kept on a scene object; the battle does not read it.</summary>
public class FactionListPrefab : Component
{
    public List<Faction> factionList = new();
}
