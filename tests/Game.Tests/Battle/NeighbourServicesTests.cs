/*
 * Checks the services around a battle: the activity log and buttons of UIWdg, experience, favour,
 * quest progress, the change of scene, and sound. Only the experience test loads a battle; the
 * others create just the objects they call. Favour and quest progress are read back from Prefs
 * under keys that contain the save slot's number, so those tests set ActiveSlot before calling
 * anything.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Progression;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

using Hexmarch.Game.Tests.Helpers;

namespace Hexmarch.Game.Tests.Battle;

public sealed class NeighbourServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().WithQuietScreens();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_activity_log_keeps_the_seven_newest_lines_with_bullets_only_on_text()
    {
        var ui = new GameObject("UI").AddComponent<UIWdg>();
        ui.AddLogMessage("first");
        Assert.Equal(new[] { true, false, false, false, false, false, false }, ui.logBulletShown);

        for (int i = 2; i <= 9; i++) ui.AddLogMessage("line " + i);

        Assert.Equal(new[] { "line 9", "line 8", "line 7", "line 6", "line 5", "line 4", "line 3" }, ui.logLines);
        Assert.All(ui.logBulletShown, Assert.True);
    }

    [Fact]
    public void Interface_buttons_without_their_parts_log_and_do_nothing()
    {
        var ui = new GameObject("UI").AddComponent<UIWdg>();
        ui.ShowUndoMoveButton();
        ui.HideEnemyStatButton();
        ui.ShowTileEffectsWindow();

        // A missing part costs one log line and no exception. Once the tween is assigned, the same
        // call plays it and this count stays at 1.
        Assert.Equal(1, _host.Log.Count("UNdo Move Tween not assigned"));
        Assert.True(_host.Log.Contains("Error - Enemy Stat Button is Null"));
        Assert.True(_host.Log.Contains("Error 999 - Highlighted Tile is null"));

        ui.undoMoveTween = new GameObject("Undo").AddComponent<WdgTween>();
        ui.ShowUndoMoveButton();
        Assert.True(ui.undoMoveTween.playedForward);
        Assert.Equal(1, _host.Log.Count("UNdo Move Tween not assigned"));
    }

    [Fact]
    public void Action_experience_goes_to_the_units_party_slot()
    {
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn"));
        var xp = XPManager.Find()!;
        var party = UnitControl.GetAllUnitsOfFaction(0);
        // without a party list, the level's own faction-0 units are the heroes, numbered in roster order
        Assert.Equal(new[] { 0, 1 }, party.Select(u => u.unitNum));
        var enemy = UnitControl.GetAllUnitsOfFaction(1)[0];
        // 37 leaves a remainder in both divisions, so the expected 3 and 18 also prove that
        // fractions are dropped and not rounded.
        enemy.pointReward = 37;
        var ability = new UnitAbility { cost = 5 };

        xp.AwardXPForMiss(party[1]);                // 25
        xp.AwardXPForHit(party[1], enemy);          // 37 / 10 = 3
        xp.XPGainForKill(party[1], enemy);          // 37 / 2 = 18
        xp.AwardXPForAbilitySuccess(party[0], ability); // 5
        xp.AwardXPForAbilityFail(party[0], ability);    // 5 / 2 = 2
        xp.AwardXPForMiss(enemy);                   // not in the party: nobody's

        // The index is the unit's unitNum: slot 0 gets 5 + 2 = 7 and slot 1 gets 25 + 3 + 18 = 46.
        // The enemy's miss adds nothing to any slot.
        Assert.Equal(new[] { 7, 46, 0, 0, 0, 0 }, xp.actionXP);
    }

    [Fact]
    public void Favour_is_granted_at_most_once_per_round_and_only_after_enough_kills()
    {
        Prefs.SetInt("ActiveSlot", 2);
        var gc = new GameObject("GameControl").AddComponent<GameControlTB>();
        new GameObject("Perks").AddComponent<PerkManagerTB>();
        var messages = new List<string>();
        GameControlTB.onGameMessageE += messages.Add;

        gc.unitsKilledInTurn = 5; // below the lowest roll
        // The number of kills needed is a random roll, so the check is repeated to give a wrong
        // grant many chances to show.
        for (int i = 0; i < 50; i++) PerkManagerTB.CheckForFavour();
        Assert.Equal(0, Prefs.GetInt("Slot 2 Perk Point Total"));

        gc.unitsKilledInTurn = 17; // meets every roll
        PerkManagerTB.CheckForFavour();
        // The kill count still qualifies, so only favourGrantedThisTurn holds back a second point.
        // The next round clears that flag.
        PerkManagerTB.CheckForFavour();
        Assert.Equal(1, PerkManagerTB.GetPoint());
        BattleKeep.ToSlot(); // the slot takes it once the battle is kept
        Assert.Equal(1, Prefs.GetInt("Slot 2 Perk Point Total"));
        Assert.True(gc.favourGrantedThisTurn);
        // The handler was attached before the 50 refused checks, so a single message also shows
        // that none of them announced a favour.
        Assert.Equal(new[] { "Favour Granted" }, messages);
    }

    /// <summary>
    /// After C1Q5 the next quest is C2Q1, yet the story scene simply counts on to StoryQ6, so the
    /// two names cannot be derived from each other.
    /// </summary>
    [Theory]
    [InlineData(true, "C1Q3", "StoryQ4", "C1Q4")]
    [InlineData(true, "C1Q5", "StoryQ6", "C2Q1")]
    [InlineData(false, "C1Q3", "", "")]
    public void The_final_level_of_a_quest_records_the_story_scene_and_the_next_quest(bool final, string quest, string story, string next)
    {
        Prefs.SetInt("ActiveSlot", 1);
        var pm = new GameObject("ProgressManager").AddComponent<ProgressManager>();
        pm.questID = quest;
        pm.isFinalQuestLevel = final;

        pm.OverrideNextLevel();

        Assert.Equal(story, Prefs.GetString("Slot 1 Override nextScene"));
        // Keys are matched by their exact text, and this one has no space between the slot number
        // and Next.
        Assert.Equal(next, Prefs.GetString("Slot 1Next ActiveQuestNum"));
        Assert.Equal(next, Prefs.GetString("Slot 1 ActiveQuestNum"));
    }

    [Fact]
    public void The_scene_hand_off_stores_the_target_and_the_loader_opens_it()
    {
        // Leave does not open the target itself. It stores the name under LevelToLoad and goes to
        // the loading scene, whose loader then opens that name, so both scenes must be registered.
        SceneManager.Register("Loading Scene", () => new GameObject("Loader").AddComponent<Hexmarch.Game.Frontend.LevelLoaderAsynch>());
        SceneManager.Register("CampSite", () => new GameObject("Camp"));

        SceneHandOff.Leave(null, "CampSite");
        // The limit makes a loader that never opens the target fail the test instead of running
        // forever.
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == "CampSite", 100));
        Assert.Equal("CampSite", Prefs.GetString("LevelToLoad"));
    }

    [Fact]
    public void The_sound_service_creates_itself_and_hands_out_free_slots()
    {
        var clip = new AudioClip { Name = "hit", length = 1f };
        // No AudioManager exists yet; this first call has to create one.
        int a = AudioManager.PlaySound(clip);
        int b = AudioManager.PlayFootStepLoop(clip);
        Assert.Equal(0, a);
        Assert.Equal(1, b);
        Assert.NotNull(GameObject.Find("AudioManager"));

        // Just over the clip's length of 1 second, so the plain sound in slot 0 is over while the
        // loop still holds slot 1.
        _host.RunGameSeconds(1.1f);
        // From here on slots are reused, so the returned values go through SlotOf and are not
        // compared with slot numbers directly.
        Assert.Equal(0, AudioManager.SlotOf(AudioManager.PlaySound(clip))); // slot 0 freed itself after the clip's length
        Assert.Equal(2, AudioManager.SlotOf(AudioManager.PlaySound(clip))); // the loop keeps slot 1 until stopped
        AudioManager.StopSound(b);
        Assert.Equal(1, AudioManager.SlotOf(AudioManager.PlaySound(clip)));
    }

}
