using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle.Turns;

// Deployment: the current group's parked units put on the open tiles before the battle starts.
public partial class UnitControl
{
    /// <summary>The group being placed; null when every group is done.</summary>
    public static PlayerUnits? GetPlayerUnitsBeingPlaced()
    {
        var uc = instance;
        if (uc == null || uc.facPlacementID < 0 || uc.facPlacementID >= uc.playerUnits.Count) return null;
        return uc.playerUnits[uc.facPlacementID];
    }

    /// <summary>The current group's units still to place (the live list).</summary>
    public static List<UnitTB?> GetUnplacedUnit() => GetPlayerUnitsBeingPlaced()?.starting ?? new List<UnitTB?>();

    /// <summary>
    /// The faction's units wherever they stand before and during the battle: the roster's (placed)
    /// ones in roster order, then those of its deployment groups still waiting to be placed.
    /// </summary>
    public static List<UnitTB> GetAllUnitsOfFactionWithWaiting(int factionID)
    {
        var list = GetAllUnitsOfFaction(factionID);
        if (instance == null) return list;
        foreach (var group in instance.playerUnits)
        {
            if (group == null) continue;
            foreach (var u in group.starting)
                if (u.IsAlive() && u!.factionID == factionID && !list.Contains(u)) list.Add(u);
        }
        return list;
    }

    public static int GetUnitPlacementID() => instance != null ? instance.unitPlacementID : 0;

    public static bool IsFactionAllUnitPlaced() => GetUnplacedUnit().Count == 0;

    public static int GetPlayerUnitsRemainng() => instance != null ? instance.playerUnits.Count : 0;

    /// <summary>Places the unit under the cursor on the tile; the caller has checked the tile.</summary>
    public static void PlaceUnitAt(Tile tile)
    {
        var uc = instance;
        var group = GetPlayerUnitsBeingPlaced();
        if (uc == null || group == null || group.starting.Count == 0 || tile == null) return;
        if (uc.unitPlacementID < 0 || uc.unitPlacementID >= group.starting.Count) uc.unitPlacementID = 0;

        var u = group.starting[uc.unitPlacementID];
        if (!u.IsAlive())
        {
            // A unit that has ceased to exist leaves the group without being placed.
            group.starting.RemoveAt(uc.unitPlacementID);
            if (uc.unitPlacementID >= group.starting.Count) uc.unitPlacementID--;
            return;
        }

        u!.Transform.Position = tile.Transform.Position;
        u.occupiedTile = tile;
        tile.unit = u;

        group.starting.Remove(u);
        uc.allUnits.Add(u);
        GridManager.PlaceUnitAt(tile);

        // The cursor stays on the last unit; -1 once none is left.
        if (uc.unitPlacementID >= group.starting.Count) uc.unitPlacementID--;
        RaisePlacementUpdate();
    }

    /// <summary>Takes a placed unit back: first in the current group, parked, its tile free again.</summary>
    public static void RemoveUnit(UnitTB unit)
    {
        var uc = instance;
        if (uc == null || unit == null) return;
        var tile = unit.occupiedTile;
        if (tile != null)
        {
            GridManager.RemoveUnitAt(tile);
            tile.unit = null;
            unit.occupiedTile = null;
        }
        GetPlayerUnitsBeingPlaced()?.starting.Insert(0, unit);
        unit.Transform.Position = ParkingPosition;
        uc.allUnits.Remove(unit);
        if (uc.unitPlacementID < 0) uc.unitPlacementID = 0;
        RaisePlacementUpdate();
    }

    /// <summary>Places the current group's remaining units on random free tiles of the grid's list.</summary>
    public static void AutoPlaceUnit()
    {
        var group = GetPlayerUnitsBeingPlaced();
        if (group == null) return;
        var tiles = GridManager.GetAllPlaceableTiles();
        tiles.RemoveAll(t => !t.IsAlive() || t.unit.IsAlive());
        while (group.starting.Count > 0 && tiles.Count > 0)
        {
            PlaceUnitAt(tiles[Rand.Range(0, tiles.Count)]);
        }
    }

    public static void NextUnitPlacementID()
    {
        var uc = instance;
        if (uc == null) return;
        uc.unitPlacementID += 1;
        if (uc.unitPlacementID >= GetUnplacedUnit().Count) uc.unitPlacementID = 0;
    }

    public static void PrevUnitPlacementID()
    {
        var uc = instance;
        if (uc == null) return;
        uc.unitPlacementID -= 1;
        if (uc.unitPlacementID < 0) uc.unitPlacementID = GetUnplacedUnit().Count - 1;
    }

    public static void ResetUnitPlacementID()
    {
        if (instance != null) instance.unitPlacementID = 0;
    }

    /// <summary>The current group is done (hot seat): the next group deploys.</summary>
    public static void NextFactionPlacementID()
    {
        var uc = instance;
        if (uc == null) return;
        ResetUnitPlacementID();
        if (uc.playerUnits.Count > 0 && uc.playerUnits[0].starting.Count == 0) uc.playerUnits.RemoveAt(0);
        if (uc.playerUnits.Count > 0) RaiseNewPlacement(uc.playerUnits[0]);
        RaisePlacementUpdate();
    }
}
