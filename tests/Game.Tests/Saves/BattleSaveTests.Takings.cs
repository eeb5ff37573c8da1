/*
 * Puts gold, points, experience and the objective item into a running battle, saves it, reloads
 * the level through Resume and compares the totals.
 */
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Progression;
using Hexmarch.Platform;

namespace Hexmarch.Game.Tests.Saves;

// What the battle pays at its end, earned before the save, is still owed after a resume.
public sealed partial class BattleSaveTests
{
    [Fact]
    public void A_resumed_battle_still_owes_the_gold_points_experience_and_objective_item_taken_before_its_save()
    {
        FreshBattle();
        var gc = GameControlTB.instance!;
        var xp = SceneServices.Get<XPManager>()!;
        gc.goldCollectedInPlay = 133;
        gc.objectiveItemPickedUp = true;
        GameControlTB.GainPoint(7);
        xp.AwardXPForMiss(Tiles[0].unit!);
        xp.AwardXPForMiss(Tiles[2].unit!);
        xp.AwardXPForMiss(Tiles[2].unit!);
        int[] earned = [.. xp.actionXP];
        // With nothing earned, the comparison after the resume could pass on zeros alone.
        Assert.True(earned.Sum() > 0);
        Assert.True(Saves.SaveBattleInProgress());

        Resume();
        // Resume loads the scene again, so both objects are looked up anew rather than read
        // through references from before the load.
        gc = GameControlTB.instance!;
        xp = SceneServices.Get<XPManager>()!;
        Assert.Equal((133, 7, true), (gc.goldCollectedInPlay, gc.pointGain, gc.objectiveItemPickedUp));
        Assert.Equal(earned, xp.actionXP);
    }
}
