using System.Drawing;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.Battle.Map;

// Deployment tiles: the tiles inside the placement areas, the free list while units are placed,
// and the rectangle test shared with the spawn areas.
public partial class GridManager
{
    /// <summary>
    /// Marks the walkable, empty tiles of each placement area as open to the player faction of the
    /// same position; a tile inside two areas keeps the later one's ID. Painted when <paramref name="flag"/>.
    /// </summary>
    public void InitPlacementTile(bool flag)
    {
        if (playerPlacementAreas.Count == 0) return;
        var ids = PlacementFactionIDs();
        for (int i = 0; i < playerPlacementAreas.Count; i++)
        {
            if (i >= ids.Count)
            {
                Log.Write("Error - placement area " + i + " has no player faction; the area is ignored");
                continue;
            }
            foreach (var tile in GetTileWithinRect(playerPlacementAreas[i]))
            {
                if (!tile.walkable || tile.unit.IsAlive()) continue;
                tile.openForPlacement = true;
                tile.placementID = ids[i];
                if (flag) tile.SetState(_TileState.Walkable);
            }
        }
    }

    /// <summary>
    /// The player faction IDs the areas belong to. The grid wakes before the battle controller, so
    /// the controller's scene list is read from its component when it has not registered yet.
    /// </summary>
    private static List<int> PlacementFactionIDs()
    {
        var control = GameControlTB.instance.IsAlive() ? GameControlTB.instance : FindObjectOfType<GameControlTB>();
        if (control == null || control.playerFactionID.Count == 0) return new List<int> { 0 };
        return control.playerFactionID;
    }

    /// <summary>
    /// The registered tiles whose centre lies in the rectangle (x along world x, y along world z),
    /// lower edges included, upper edges excluded. A negative size is turned around; a zero size holds nothing.
    /// </summary>
    public List<Tile> GetTileWithinRect(RectangleF rect)
    {
        var list = new List<Tile>();
        float x = rect.X, y = rect.Y, w = rect.Width, h = rect.Height;
        if (w == 0f || h == 0f) return list;
        if (w < 0f)
        {
            w = -w;
            x -= w;
        }
        if (h < 0f)
        {
            h = -h;
            y -= h;
        }

        GetAllTile();
        foreach (var tile in allTiles)
        {
            if (!tile.IsAlive()) continue;
            var p = tile.Transform.Position;
            if (p.X >= x && p.X < x + w && p.Z >= y && p.Z < y + h) list.Add(tile);
        }
        return list;
    }

    /// <summary>A deployment group begins: only its faction's open tiles show and are listed.</summary>
    public void OnNewPlacement(PlayerUnits pUnits)
    {
        allPlaceableTiles = new List<Tile>();
        foreach (var tile in allTiles)
        {
            if (!tile.IsAlive()) continue;
            if (tile.openForPlacement && pUnits != null && tile.placementID == pUnits.factionID)
            {
                tile.SetState(_TileState.Walkable);
                allPlaceableTiles.Add(tile);
            }
            else
            {
                tile.SetState(_TileState.Default);
            }
        }
    }

    /// <summary>Deployment is over for good: every placement mark goes.</summary>
    public void OnBattleStart()
    {
        if (targetTileSelectMode) ExitTargetTileSelectMode();
        foreach (var tile in allTiles)
        {
            if (!tile.IsAlive() || !tile.openForPlacement) continue;
            tile.openForPlacement = false;
            tile.SetState(_TileState.Default);
        }
        allPlaceableTiles = new List<Tile>();
    }

    /// <summary>The tile received a unit: its first occurrence leaves the free list.</summary>
    public static void PlaceUnitAt(Tile tile)
    {
        instance?.allPlaceableTiles.Remove(tile);
    }

    /// <summary>The tile's unit was taken back: the tile joins the end of the free list.</summary>
    public static void RemoveUnitAt(Tile tile)
    {
        if (instance != null && tile != null) instance.allPlaceableTiles.Add(tile);
    }

    public static bool AllPlaceableTileOccupied() => instance == null || instance.allPlaceableTiles.Count == 0;

    /// <summary>The grid's own free list (not a copy); empty without a grid.</summary>
    public static List<Tile> GetAllPlaceableTiles() => instance != null ? instance.allPlaceableTiles : new List<Tile>();
}
