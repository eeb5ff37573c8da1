using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Saves;

// A save reads only the tiles that may hold something; what comes onto a tile, or a tile put in another
// place of the list, between two saves is written all the same.
public sealed partial class BattleSaveTests
{
    [Fact]
    public void A_save_writes_what_came_onto_or_left_a_tile_since_the_last_and_follows_tiles_that_changed_places()
    {
        const int BurningGround = 6;
        FreshBattle();
        Assert.True(Saves.SaveBattleInProgress());
        Assert.Equal(0, Store.GetInt(K(" Tile 6 Occupied Status")));

        // the archer walks from tile 1 to the bare tile 6; a pick-up lands on 7, burning ground on 11
        var archer = Tiles[1].unit!;
        Tiles[1].ClearUnit();
        archer.occupiedTile = Tiles[6];
        Tiles[6].unit = archer;
        var potion = Resources.Load<GameObject>("Collectibles/LifePotion")!.GetComponent<CollectibleTB>()!;
        GridManager.InsertCollectible(potion, Tiles[7]);
        Tiles[11].ApplyAbility(AbilityManagerTB.GetUnitAbility(BurningGround)!);
        Assert.True(Saves.SaveBattleInProgress());
        Assert.Equal((0, 1, "Archer"), (Store.GetInt(K(" Tile 1 Occupied Status")), Store.GetInt(K(" Tile 6 Occupied Status")),
            Store.GetString(K(" Tile 6 Unit Name"))));
        Assert.Equal("Life Potion", Store.GetString(K(" Tile 7 Collectable Name")));
        Assert.Equal((1, 11), (Store.GetInt(K(" Ground Effect Count")), Store.GetInt(K(" Ground Effect 0 Tile"))));

        // the pick-up is taken, and tiles 7 and 10 trade places in the list: the save follows the list
        Tiles[7].collectible!.RemoveCollectableAtTile();
        Tiles[7].collectible = null;
        GridManager.InsertCollectible(potion, Tiles[10]);
        Assert.True(Saves.SaveBattleInProgress());
        (Tiles[7], Tiles[10]) = (Tiles[10], Tiles[7]);
        Assert.True(Saves.SaveBattleInProgress());
        Assert.Equal(("Life Potion", ""), (Store.GetString(K(" Tile 7 Collectable Name")), Store.GetString(K(" Tile 10 Collectable Name"))));
    }
}
