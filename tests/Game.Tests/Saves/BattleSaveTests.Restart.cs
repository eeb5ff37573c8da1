using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Camp.Vendors;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Saves;

// A restart of a resumed battle gives back what a restart of the battle before the save would have.
public sealed partial class BattleSaveTests
{
    public static TheoryData<string> SavesForRestart => new() { "this build's save", "a save from before the give-back keys" };

    [Theory]
    [MemberData(nameof(SavesForRestart))]
    public void A_restart_after_a_resume_gives_back_the_counted_battle_and_the_favours_spent_before_the_save(string save)
    {
        SlotKeys.SetString(SlotKeys.HasMercInEmploy, "true");
        SlotKeys.SetInt(SlotKeys.MercIdInEmploy, 0);
        SlotKeys.SetInt(SlotKeys.MercContractDuration, 1);
        SlotKeys.SetInt(PerkManagerTB.PerkPointTotalKey, 5);
        FreshBattle();
        Assert.True(SceneServices.Get<MercManager>()!.countDue);
        Assert.True(PerkManagerTB.UnlockPerk(0));
        int spent = PerkManagerTB.GetPoint();
        Assert.True(spent < 5);
        // nothing is taken from the slot before the battle is saved, and both with its mark
        Assert.Equal((1, 5), (SlotKeys.GetInt(SlotKeys.MercContractDuration), SlotKeys.GetInt(PerkManagerTB.PerkPointTotalKey)));
        Assert.True(Saves.SaveAndMark(Scene));
        Assert.Equal((0, "false", spent), (SlotKeys.GetInt(SlotKeys.MercContractDuration), SlotKeys.GetString(SlotKeys.HasMercInEmploy),
            SlotKeys.GetInt(PerkManagerTB.PerkPointTotalKey)));
        bool old = save != "this build's save";
        if (old)
        {
            // the store cannot drop a key: an empty text reads as one never written
            Store.SetString(K(PerkManagerTB.PointAtStartKey), "");
            Store.SetString(K(MercManager.BattleCountedKey), "");
            Reseal();
        }

        Resume();
        Assert.True(PerkManagerTB.GetAllPerks()[0].unlocked, "the board was restored");
        Assert.Equal(spent, SlotKeys.GetInt(PerkManagerTB.PerkPointTotalKey)); // the resume pays nothing again
        Assert.Equal(Scene, BattleRestart.Begin());
        // an older save counted nothing and spent nothing as far as it tells: the restart gives back nothing
        Assert.Equal(old ? (0, "false", spent) : (1, "true", 5),
            (SlotKeys.GetInt(SlotKeys.MercContractDuration), SlotKeys.GetString(SlotKeys.HasMercInEmploy), SlotKeys.GetInt(PerkManagerTB.PerkPointTotalKey)));
    }
}
