using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Saves;

// A lost battle is not offered again: a game closed on its defeat opens the camp.
public sealed partial class BattleSaveTests
{
    [Theory]
    [InlineData(1, 0)] // lost: the slot goes to the camp
    [InlineData(0, 1)] // won: the mark stays until the player leaves the level
    public void A_battle_ended_by_the_computers_victory_is_no_longer_resumed(int victor, int marked)
    {
        FreshBattle();
        Assert.True(Saves.SaveAndMark(Scene));
        _host.Step(2);
        Assert.Equal(1, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));

        GameControlTB.BattleEnded(victor);
        _host.Step(2);
        Assert.Equal(marked, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));
    }
}
