using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle.Turns;

// What the other subsystems ask the roster: units, factions, hostiles, faction looks.
public partial class UnitControl
{
    /// <summary>The live list of every unit taking part (not a copy): adding to it changes the roster. Empty without a roster.</summary>
    public static List<UnitTB> GetAllUnit() => instance != null ? instance.allUnits : new List<UnitTB>();

    public static int GetAllUnitCount() => instance != null ? instance.allUnits.Count : 0;

    /// <summary>The factions in turn order (the live list).</summary>
    public static List<Faction> GetAllFaction() => instance != null ? instance.allFactionList : new List<Faction>();

    public static UnitTB? GetSelectedUnit() => selectedUnit;

    /// <summary>The units with this faction ID, in roster order (a new list).</summary>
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

    /// <summary>The party's own heroes of the faction: members, not switched sides, not created during the battle.</summary>
    public static List<UnitTB> GetAllNonFactionSwitchedNonSpawnedPlayerUnitsOfFaction(int factionID)
    {
        var list = new List<UnitTB>();
        if (instance == null) return list;
        foreach (var u in instance.allUnits)
        {
            if (u.IsAlive() && u.factionID == factionID && u.isPartyMember && !u.factionSwitched && !u.GetSpawnInGameFlag())
                list.Add(u);
        }
        return list;
    }

    /// <summary>Every unit of another faction, in roster order (a new list).</summary>
    public static List<UnitTB> GetAllHostile(int factionID)
    {
        var list = new List<UnitTB>();
        if (instance == null) return list;
        foreach (var u in instance.allUnits)
        {
            if (u.IsAlive() && u.factionID != factionID) list.Add(u);
        }
        return list;
    }

    /// <summary>
    /// The hostiles each unit of the faction sees (line of sight, within its sight), grouped by the
    /// seeing unit: a hostile seen by two units is listed twice.
    /// </summary>
    public static List<UnitTB> GetAllHostileWithinFactionSight(int factionID)
    {
        var list = new List<UnitTB>();
        var own = GetAllUnitsOfFaction(factionID);
        var hostiles = GetAllHostile(factionID);
        foreach (var u in own)
        {
            foreach (var h in hostiles)
            {
                if (!GridManager.IsInLOS(u.occupiedTile, h.occupiedTile)) continue;
                // -1: no chain of tiles joins them, which is no distance within sight.
                int d = GridManager.Distance(u.occupiedTile, h.occupiedTile);
                if (d >= 0 && d <= u.GetSight()) list.Add(h);
            }
        }
        return list;
    }

    /// <summary>
    /// Units of other factions on the tiles within the unit's base attack range of the tile (which
    /// need not be the unit's own); with <paramref name="visibleOnly"/> only those in line of sight.
    /// </summary>
    public static List<UnitTB> GetHostileInRangeFromTile(Tile srcTile, UnitTB srcUnit, bool visibleOnly)
    {
        var list = new List<UnitTB>();
        if (srcTile == null || srcUnit == null) return list;
        // The computer asks this for every tile it could walk to: the range's tiles go in one list kept for it.
        var tiles = RangeTiles;
        GridManager.TilesWithinRange(srcTile, srcUnit.GetUnitAttackRangeMin(), srcUnit.GetUnitAttackRangeMax(), tiles);
        foreach (var tile in tiles)
        {
            var u = tile.unit;
            if (!u.IsAlive() || u!.factionID == srcUnit.factionID) continue;
            if (visibleOnly && !GridManager.IsInLOS(srcTile, tile)) continue;
            list.Add(u);
        }
        tiles.Clear(); // holds no board's tiles past the call
        return list;
    }

    private static readonly List<Tile> RangeTiles = new();

    public static List<UnitTB> GetHostileInRangeFromTile(Tile srcTile, UnitTB srcUnit) => GetHostileInRangeFromTile(srcTile, srcUnit, false);

    public static List<UnitTB> GetVisibleHostileInRangeFromTile(Tile srcTile, UnitTB srcUnit) => GetHostileInRangeFromTile(srcTile, srcUnit, true);

    /// <summary>The first faction record with this ID; null when there is none.</summary>
    public static Faction? GetFaction(int factionID)
    {
        if (instance == null) return null;
        foreach (var f in instance.allFactionList)
        {
            if (f.factionID == factionID) return f;
        }
        return null;
    }

    /// <summary>The faction's icon for the unit overlays; null without a roster or a faction with that ID.</summary>
    public static Asset? GetFactionIcon(int ID) => GetFaction(ID)?.icon;

    /// <summary>The faction's colour; white without a roster or a faction with that ID.</summary>
    public static Color GetFactionColor(int ID) => GetFaction(ID)?.color ?? Color.White;
}
