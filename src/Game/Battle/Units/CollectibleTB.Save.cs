using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Shared;
using static Hexmarch.Game.Battle.BattleStateKeys;

namespace Hexmarch.Game.Battle.Units;

/// <summary>The pick-ups' part of the battle save: per tile, the name of the pick-up lying there ("" for none).</summary>
public partial class CollectibleTB
{
    internal const string SaveKeyTail = " Collectable Name";
    public static string SaveKey(int t) => Tile(t, SaveKeyTail);

    public const string CataloguePath = "PrefabList/CollectibleListPrefab";

    public static void WriteTile(BattleStateWriter w, int t, Tile? tile)
    {
        var pickUp = tile.IsAlive() ? tile!.collectible : null;
        w.SetTileString(t, SaveKeyTail, pickUp.IsAlive() ? pickUp!.collectibleName : "");
    }

    public static void ReadTile(BattleStateReader r, int t, Tile tile)
    {
        string? name = r.GetString(SaveKey(t));
        if (name == null) return; // never saved: the tile keeps what the scene put there
        if (name != "")
        {
            if (tile.collectible.IsAlive()) return;
            foreach (var template in SavedTemplates())
            {
                if (!template.IsAlive() || template.collectibleName != name) continue;
                GridManager.InsertCollectible(template, tile);
                return;
            }
            return;
        }
        if (tile.collectible.IsAlive()) tile.collectible!.RemoveCollectableAtTile();
        tile.collectible = null;
    }

    /// <summary>A copy of the effect of the battle's first pick-up whose effect has this name, for a restored unit; none when no pick-up has it.</summary>
    public static Effect? SavedEffect(string effectName)
    {
        foreach (var template in SavedTemplates())
            if (template.IsAlive() && template.effect != null && template.effect.name == effectName) return CopyEffect(template.effect);
        return null;
    }

    /// <summary>
    /// The battle's pick-up templates by name, in order: the battle screen's list, the pick-up
    /// catalogue, then the level's loot.
    /// </summary>
    private static IEnumerable<CollectibleTB> SavedTemplates()
    {
        foreach (var c in SceneServices.Require<IBattleScreen>().PickUpTemplates)
            if (c is CollectibleTB p) yield return p;
        var catalogue = Resources.Load<GameObject>(CataloguePath)?.GetComponent<CollectibleListPrefab>();
        if (catalogue != null) foreach (var c in catalogue.collectibleList) yield return c;
        var loot = SceneServices.Optional<ILootDrops>();
        if (Ports.Alive(loot)) foreach (var c in loot!.LootTemplates) yield return c;
    }
}
