using System.Globalization;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Saves;

// Burning ground and the like outlive a resume: on their tiles, with their amounts and turns.
public sealed partial class BattleSaveTests
{
    /// <summary>A tile's effects and modifiers as the unit standing there feels them.</summary>
    private static string Ground(Tile tile) => string.Join(" ",
        "hp" + tile.HPGainModifier, "ap" + tile.APGainModifier, "dmg" + tile.damageModifier, "range" + tile.attRangeModifier,
        "hit" + tile.attackModifier.ToString("0.###", CultureInfo.InvariantCulture), "dodge" + tile.defendModifier.ToString("0.###", CultureInfo.InvariantCulture),
        "~" + tile.countTillNextTurn,
        "[" + string.Join(",", tile.activeUnitAbilityEffectList.Select(a => a.ID + ":" + string.Join("/", a.effectAttrs.Select(e =>
            e.type + " " + e.duration + "x" + e.value.ToString("0.###", CultureInfo.InvariantCulture))) + "~" + a.countTillNextTurn)) + "]");

    [Fact]
    public void Tile_effects_come_back_on_their_tiles_with_their_amounts_and_turns_without_hurting_anyone_again()
    {
        const int BurningGround = 6;
        FreshBattle();
        var knight = Tiles[0].unit!;
        Tiles[0].ApplyAbility(AbilityManagerTB.GetUnitAbility(BurningGround)!);
        Tiles[10].ApplyAbility(AbilityManagerTB.GetUnitAbility(BurningGround)!);
        Tiles[10].OnNextTurn(); // a step ahead of the other
        Tiles[10].ApplyAbility(AbilityManagerTB.GetUnitAbility(BurningGround)!);
        var saved = Tiles.Select(Ground).ToList();
        int hp = knight.HP;
        Assert.True(Tiles[0].HPGainModifier < 0 && Tiles[10].activeUnitAbilityEffectList.Count == 2);
        Assert.True(Saves.SaveBattleInProgress());

        Resume();
        Assert.Equal(saved, Tiles.Select(Ground).ToList());
        knight = Tiles[0].unit!;
        Assert.Equal(hp, knight.HP);
        // and it burns on: the next round's step hurts the knight standing in it
        for (int i = 0; i < 4 && knight.HP == hp; i++) Tiles[0].OnNextTurn();
        Assert.True(knight.HP < hp);
    }
}
