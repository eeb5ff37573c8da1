using Hexmarch.Game.Progression;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Saves;

// A resume lays out the board of the save: the favour goes back with it.
public sealed partial class BattleSaveTests
{
    [Fact]
    public void A_favour_paid_after_the_save_comes_back_with_the_board_that_has_not_its_perk()
    {
        SlotKeys.SetInt(PerkManagerTB.PerkPointTotalKey, 5);
        FreshBattle();
        Assert.True(PerkManagerTB.UnlockPerk(0));
        Assert.Equal(5, SlotKeys.GetInt(PerkManagerTB.PerkPointTotalKey)); // a game killed now would have paid nothing
        Assert.True(Saves.SaveAndMark(Scene));
        int atSave = SlotKeys.GetInt(PerkManagerTB.PerkPointTotalKey);
        Assert.True(atSave < 5); // paid with the mark
        Assert.True(PerkManagerTB.UnlockPerk(1)); // paid in the player's turn, then the game is killed
        Assert.True(SlotKeys.GetInt(PerkManagerTB.PerkPointTotalKey) < atSave);

        Resume();
        Assert.Equal((true, false), (PerkManagerTB.GetAllPerks()[0].unlocked, PerkManagerTB.GetAllPerks()[1].unlocked));
        Assert.Equal((atSave, atSave), (SlotKeys.GetInt(PerkManagerTB.PerkPointTotalKey), PerkManagerTB.GetPoint()));
    }
}
