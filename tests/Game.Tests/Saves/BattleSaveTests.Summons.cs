namespace Hexmarch.Game.Tests.Saves;

// A unit summoned for some rounds still goes when they are up after a resume; one made for good stays.
public sealed partial class BattleSaveTests
{
    [Fact]
    public void A_summon_keeps_its_rounds_left_and_a_unit_made_for_good_keeps_none()
    {
        FreshBattle();
        var summon = Tiles[8].unit!;
        summon.SetSpawnInGameFlag(true);
        summon.SetSpawnDuration(2);
        Tiles[9].unit!.SetSpawnInGameFlag(true); // made in the battle with no end, as a mercenary is
        Assert.True(Saves.SaveBattleInProgress());

        Resume();
        Assert.Equal((true, 2), (Tiles[8].unit!.GetSpawnInGameFlag(), Tiles[8].unit!.spawnedLastDuration));
        Assert.Equal((true, -1), (Tiles[9].unit!.GetSpawnInGameFlag(), Tiles[9].unit!.spawnedLastDuration));
    }
}
