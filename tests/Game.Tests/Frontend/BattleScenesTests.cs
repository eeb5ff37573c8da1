/*
 * Starts the game's content without the battle interface and checks the bonus and training battles
 * by name, by where a win leads and by their scenery. Each test stores its preferences before it
 * loads a scene, then reads back the scene's objects or the stored keys. FrontendHost supplies a
 * fresh store, so no keys carry over between tests.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Frontend;

/// <summary>The bonus and training battles built from the table of layouts.</summary>
public sealed class BattleScenesTests : IDisposable
{
    private readonly FrontendHost _f = new();

    public BattleScenesTests()
    {
        // Runs after the field above has been built, so the game starts on that host's counting
        // store.
        GameStart.Run(new GameStartOptions { BattleInterface = false });
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Every_name_the_buttons_and_draws_can_store_is_a_battle_scene()
    {
        // Builds 123 names: 55 and 51 numbered ones, 8 lettered bonus battles, and 4 and 5
        // training battles.
        var names = new List<string>();
        for (int n = 1; n <= 55; n++) names.Add("Bonus" + n);
        for (int n = 1; n <= 51; n++) names.Add("Alt-Bonus" + n);
        foreach (char t in "ABCD") names.AddRange(["Bonus" + t, "Alt-Bonus" + t]);
        foreach (char t in "BCDE") names.Add("LearnerBattle" + t);
        foreach (char t in "ABCDE") names.Add("Alt-LearnerBattle" + t);
        Assert.All(names, n => Assert.True(SceneManager.IsRegistered(n), n));
    }

    [Fact]
    public void A_won_bonus_battle_goes_back_to_the_menu_and_leaves_the_quest_alone()
    {
        Prefs.SetInt(SlotKeys.ActiveSlot, 1);
        // Quest progress is written before the battle so that any overwriting by the win shows up
        // below.
        Prefs.SetString("Slot 1 ActiveQuestNum", "C1Q2");
        Prefs.SetString("Slot 1 LevelInProgress", "C1Q2R1");
        _f.Host.LoadScene("Bonus9");
        var gc = GameControlTB.instance!;
        Assert.Equal("Main Menu", gc.nextScene);
        Assert.Equal("Main Menu", gc.mainMenu);
        Assert.True(ProgressManager.Find()!.isBonusLevel);
        Assert.NotEmpty(UnitControl.GetAllUnitsOfFaction(1));

        // Only stores the name for the loading scene to read; the test does not follow the load
        // itself.
        GameControlTB.LoadNextScene();
        Assert.Equal("Main Menu", Prefs.GetString(SceneHandOff.LevelToLoadKey));
        Assert.Equal("C1Q2", Prefs.GetString("Slot 1 ActiveQuestNum"));
        Assert.Equal("C1Q2R1", Prefs.GetString("Slot 1 LevelInProgress"));
        Assert.Equal("", Prefs.GetString("Slot 1 Override nextScene"));
    }

    /// <summary>
    /// Each switch rules one object, and the trees run opposite to the low memory mode: the last
    /// row turns all three switches off and is left with trees alone.
    /// </summary>
    [Theory]
    [InlineData("true", "true", "false", true, true, true)]
    [InlineData("", "", "true", false, true, false)]
    [InlineData("false", "false", "false", false, false, true)]
    public void The_fields_scenery_follows_the_graphics_switches(string detail, string fog, string lowRam, bool rocks, bool mist, bool trees)
    {
        Prefs.SetString(OptionKeys.EnableExtraDetail, detail);
        Prefs.SetString(OptionKeys.EnableFog, fog);
        Prefs.SetString(OptionKeys.LowRAMMode, lowRam);
        _f.Host.LoadScene("Bonus5");
        _f.Host.Step();
        // An object that is absent counts as switched off, so the scenery may either leave it out
        // or deactivate it.
        Assert.Equal(rocks, GameObject.Find("ExtraDetail")?.ActiveSelf ?? false);
        Assert.Equal(mist, GameObject.Find("FogPatches")?.ActiveSelf ?? false);
        Assert.Equal(trees, GameObject.Find("Trees")?.ActiveSelf ?? false);
    }
}
