/*
 * Moves units between a group's `starting` list, which holds those still waiting, and the battle
 * roster `allUnits`. PlaceUnitAt and RemoveUnit mirror each other: both update the tile link, the
 * group, the roster and the grid's open tiles together, then raise the placement update. The
 * cursor unitPlacementID indexes `starting` and is shared by the panel moves and by AutoPlaceUnit,
 * which places through PlaceUnitAt.
 */
using Hexmarch.Platform;

namespace Hexmarch.Game;

// Deployment: placing the current group's parked units on the open tiles before the battle starts.
public partial class UnitControl
{
    /// <summary>
    /// Hands out the grid's own list, so what callers remove is gone from the grid too; without a
    /// grid it is an empty throwaway list.
    /// </summary>
    private static List<Tile> PlaceableTiles() =>
        GridManager.instance != null ? GridManager.instance.allPlaceableTiles : new List<Tile>();

    public static PlayerUnits? GetPlayerUnitsBeingPlaced()
    {
        var uc = instance;
        if (uc == null || uc.facPlacementID >= uc.playerUnits.Count) return null;
        return uc.playerUnits[uc.facPlacementID];
    }

    public static List<UnitTB?> GetUnplacedUnit() => GetPlayerUnitsBeingPlaced()?.starting ?? new List<UnitTB?>();

    public static int GetUnitPlacementID() => instance != null ? instance.unitPlacementID : 0;

    /// <summary>
    /// Also true without a roster or a group left, because GetUnplacedUnit then gives an empty
    /// list.
    /// </summary>
    public static bool IsFactionAllUnitPlaced() => GetUnplacedUnit().Count == 0;

    public static int GetPlayerUnitsRemainng() => instance != null ? instance.playerUnits.Count : 0;

    /// <summary>Places the unit under the cursor on the tile (the tile is not tested here).</summary>
    public static void PlaceUnitAt(Tile tile)
    {
        var uc = instance;
        var group = GetPlayerUnitsBeingPlaced();
        if (uc == null || group == null || group.starting.Count == 0 || tile == null) return;
        if (uc.unitPlacementID < 0 || uc.unitPlacementID >= group.starting.Count) uc.unitPlacementID = 0;

        var u = group.starting[uc.unitPlacementID];
        if (!u.IsAlive())
        {
            // A dead slot is dropped without using the tile, so AutoPlaceUnit's loop still loses
            // one entry per pass and ends.
            group.starting.RemoveAt(uc.unitPlacementID);
            if (uc.unitPlacementID >= group.starting.Count) uc.unitPlacementID--;
            return;
        }

        u!.Transform.Position = tile.Transform.Position;
        u.occupiedTile = tile;
        tile.unit = u;

        group.starting.Remove(u);
        uc.allUnits.Add(u);
        PlaceableTiles().Remove(tile);

        // Placing the last entry moves the cursor back: from 2 to 1 with two left, or from 0 to -1
        // with none, which RemoveUnit sets back to 0.
        if (uc.unitPlacementID >= group.starting.Count) uc.unitPlacementID--;
        RaisePlacementUpdate();
    }

    /// <summary>Places the current group's remaining units on random free placeable tiles.</summary>
    public static void AutoPlaceUnit()
    {
        var group = GetPlayerUnitsBeingPlaced();
        if (group == null) return;
        var tiles = PlaceableTiles();
        tiles.RemoveAll(t => !t.IsAlive() || t.unit.IsAlive());
        while (group.starting.Count > 0 && tiles.Count > 0)
        {
            PlaceUnitAt(tiles[Rand.Range(0, tiles.Count)]);
        }
    }
}

// Cursor and group moves of the deployment panel.
public partial class UnitControl
{
    public static void NextUnitPlacementID()
    {
        var uc = instance;
        if (uc == null) return;
        uc.unitPlacementID += 1;
        if (uc.unitPlacementID >= GetUnplacedUnit().Count) uc.unitPlacementID = 0;
        RaisePlacementUpdate();
    }

    public static void PrevUnitPlacementID()
    {
        var uc = instance;
        if (uc == null) return;
        uc.unitPlacementID -= 1;
        // Stepping back from 0 wraps to the last entry; with an empty list the cursor rests at -1.
        if (uc.unitPlacementID < 0) uc.unitPlacementID = GetUnplacedUnit().Count - 1;
        RaisePlacementUpdate();
    }

    public static void ResetUnitPlacementID()
    {
        if (instance != null) instance.unitPlacementID = 0;
    }

    /// <summary>Takes a placed unit back into the current group, parked above the field.</summary>
    public static void RemoveUnit(UnitTB unit)
    {
        var uc = instance;
        var group = GetPlayerUnitsBeingPlaced();
        if (uc == null || group == null || unit == null) return;
        var tile = unit.occupiedTile;
        if (tile != null)
        {
            // The Contains test keeps a tile from being listed twice, which would let
            // AutoPlaceUnit draw it again after filling it.
            if (GridManager.instance != null && !GridManager.instance.allPlaceableTiles.Contains(tile))
                GridManager.instance.allPlaceableTiles.Add(tile);
            tile.unit = null;
            unit.occupiedTile = null;
        }
        group.starting.Insert(0, unit);
        unit.Transform.Position = ParkingPosition;
        uc.allUnits.Remove(unit);
        if (uc.unitPlacementID < 0) uc.unitPlacementID = 0;
        RaisePlacementUpdate();
    }

    /// <summary>The current group is done: the next one deploys.</summary>
    public static void NextFactionPlacementID()
    {
        var uc = instance;
        if (uc == null) return;
        uc.unitPlacementID = 0;
        // Removing the finished group shifts the next one to index 0, so facPlacementID needs no
        // step; a group with units left stays and is announced again.
        if (uc.playerUnits.Count > 0 && uc.playerUnits[0].starting.Count == 0) uc.playerUnits.RemoveAt(0);
        if (uc.playerUnits.Count > 0) RaiseNewPlacement(uc.playerUnits[0]);
        RaisePlacementUpdate();
    }
}
