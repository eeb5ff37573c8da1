using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle.Map;

// Placing one pick-up on a tile (a killed enemy's loot uses it).
public partial class GridManager
{
    /// <summary>
    /// Puts a new copy of the pick-up template on the tile, turned to a random side. A pick-up already
    /// lying there is not removed; the tile simply forgets it.
    /// </summary>
    public static void InsertCollectible(CollectibleTB collectible, Tile tile)
    {
        if (collectible == null || tile == null)
        {
            Log.Write("Error - no " + (collectible == null ? "pick-up" : "tile") + " to insert a pick-up with");
            return;
        }
        var obj = Component.Instantiate(collectible.GameObject, tile.Transform.Position, System.Numerics.Quaternion.Identity, tile.Transform);
        var c = obj?.GetComponent<CollectibleTB>();
        if (c == null) return;
        obj!.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        obj.Transform.Rotation = MathX.Euler(0f, 60f * Rand.Range(0, 6), 0f);
        tile.collectible = c;
        c.occupiedTile = tile;
    }
}
