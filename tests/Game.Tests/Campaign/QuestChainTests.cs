using Hexmarch.Platform;
using static Hexmarch.Game.Tests.AI.AIScene;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Campaign;

/// <summary>The quest chain across level ends and the camp's quest and resume buttons.</summary>
public sealed class QuestChainTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Holds the destination of the latest hand-off; empty means none has arrived. ClickQuest
    /// clears it before pressing, so it cannot return the target of an earlier one.
    /// </summary>
    private string _loaded = "";

    public QuestChainTests()
    {
        Prefs.SetInt("ActiveSlot", 2);
        // The builder only reads the target from the hand-off, so the tests see where the game
        // wants to go without that scene being built.
        SceneManager.Register("Loading Scene", () => _loaded = SceneHandOff.TargetOf(SceneHandOff.LoadingScene));
    }

    public void Dispose() => _host.Dispose();

    private static string Slot(string suffix) => "Slot 2" + suffix;

    /// <summary>
    /// The next scene is written into the level's rules as JSON. With toCamp the level is left by
    /// the exit that returns to camp, otherwise by the one that follows nextScene.
    /// </summary>
    private void EndLevel(string quest, bool final, bool bonus = false, bool toCamp = true, string next = "CampSite")
    {
        Load(_host, "ab...C", "\"nextScene\":\"" + next + "\",\"mainMenu\":\"CampSite\"");
        var p = new GameObject(ProgressManager.ObjectName).AddComponent<ProgressManager>();
        p.questID = quest;
        p.isFinalQuestLevel = final;
        p.isBonusLevel = bonus;
        if (toCamp) GameControlTB.UpdateCompletionAndReturnToCamp();
        else GameControlTB.LoadNextScene();
        // The target is noted while the loading scene is being built, so the wait also covers the
        // end of that load.
        _host.RunUntil(() => _loaded.Length > 0 && !SceneManager.IsLoading, 200); // one hand-off at a time
    }

    private string ClickQuest()
    {
        // The level's own way out finishes first: a press while a hand-off runs is ignored.
        _host.RunUntil(() => !SceneHandOff.InProgress, 100);
        var button = new GameObject("QuestButton").AddComponent<LoadQuestButton>();
        _loaded = "";
        button.OnQuestClicked();
        _host.RunUntil(() => _loaded.Length > 0, 100);
        return _loaded;
    }

    /// <summary>
    /// Story numbers run on across chapters while quest numbers restart: after C1Q5 come StoryQ6
    /// and C2Q1.
    /// </summary>
    [Theory]
    [InlineData("C1Q1", "StoryQ2", "C1Q2")]
    [InlineData("C1Q3", "StoryQ4", "C1Q4")]
    [InlineData("C1Q5", "StoryQ6", "C2Q1")]
    public void A_quests_final_level_queues_its_story_which_the_quest_button_opens_once_and_keeps_as_the_level(string quest, string story, string next)
    {
        // Seeded with a battle level, so the CampSite found afterwards must have been written by
        // the level's end.
        Prefs.SetString(Slot(" LevelInProgress"), quest + "R2");
        EndLevel(quest, final: true);

        Assert.Equal(next, Prefs.GetString(Slot(" ActiveQuestNum")));
        Assert.Equal(story, Prefs.GetString(Slot(" Override nextScene")));
        Assert.Equal("CampSite", Prefs.GetString(Slot(" LevelInProgress")));

        // This click uses up the queued story and copies it to the level in progress. The next
        // click finds no queued scene and opens the same story from there.
        Assert.Equal(story, ClickQuest());
        Assert.Equal(story, Prefs.GetString(Slot(" LevelInProgress")));
        Assert.Equal("", Prefs.GetString(Slot(" Override nextScene")));
        Assert.Equal(story, ClickQuest());
    }

    /// <summary>
    /// Leaving the won level for the experience screen clears the slot's battle mark: its progress is
    /// in the slot from then on, for a game closed there, and the level's own way out later records
    /// it again without moving the quest twice.
    /// </summary>
    [Theory]
    [InlineData("C1Q2", false, "C1Q2R2", "C1Q2", "C1Q2R2")]
    [InlineData("C1Q1", true, "CampSite", "C1Q2", "CampSite")]
    public void A_won_level_keeps_its_progress_from_the_moment_it_is_left_and_its_way_out_records_it_once(
        string quest, bool final, string next, string activeQuest, string levelInProgress)
    {
        Prefs.SetString(Slot(" ActiveQuestNum"), quest);
        Prefs.SetString(Slot("Next ActiveQuestNum"), quest);
        Prefs.SetString(Slot(" LevelInProgress"), quest + "R1");
        Load(_host, "ab...C", "\"nextScene\":\"" + next + "\",\"mainMenu\":\"CampSite\"");
        var p = new GameObject(ProgressManager.ObjectName).AddComponent<ProgressManager>();
        p.questID = quest;
        p.isFinalQuestLevel = final;
        // Sets the mark that Leave has to bring back to 0; without it that part of the check would
        // pass on an untouched slot.
        SlotKeys.MarkBattleInProgress(quest + "R1");

        Assert.True(PlayerLeaveLevel.Leave());
        Assert.Equal((0, activeQuest, levelInProgress),
            (Prefs.GetInt(Slot(" Is Battle in Progress")), Prefs.GetString(Slot(" ActiveQuestNum")), Prefs.GetString(Slot(" LevelInProgress"))));

        // The way out records progress a second time. It must arrive at the same pair: in the
        // final row C1Q1 has already become C1Q2 and must not go on to C1Q3.
        GameControlTB.UpdateCompletionAndReturnToCamp();
        _host.RunUntil(() => _loaded.Length > 0 && !SceneManager.IsLoading, 200);
        Assert.Equal((activeQuest, levelInProgress), (Prefs.GetString(Slot(" ActiveQuestNum")), Prefs.GetString(Slot(" LevelInProgress"))));
    }

    [Fact]
    public void A_level_that_is_not_final_moves_the_level_on_and_leaves_the_quest()
    {
        Prefs.SetString(Slot(" ActiveQuestNum"), "C1Q2");
        // Leaves through LoadNextScene, so the level in progress and LevelToLoad both take the
        // rules' nextScene, while the quest stays C1Q2.
        EndLevel("C1Q2", final: false, toCamp: false, next: "C1Q2R2");

        Assert.Equal("C1Q2", Prefs.GetString(Slot(" ActiveQuestNum")));
        Assert.Equal("C1Q2R2", Prefs.GetString(Slot(" LevelInProgress")));
        Assert.Equal("C1Q2R2", Prefs.GetString("LevelToLoad"));
        // No story is queued, so the button falls through to the level in progress.
        Assert.Equal("C1Q2R2", ClickQuest());
    }

    [Fact]
    public void A_final_bonus_level_queues_the_story_and_advances_the_quest_but_keeps_the_level_in_progress()
    {
        Prefs.SetString(Slot(" LevelInProgress"), "C1Q4R1");
        // An ordinary final level would replace the level in progress with CampSite. The bonus
        // flag holds that one write back, so C1Q4R1 is still there to play.
        EndLevel("C1Q4", final: true, bonus: true);

        Assert.Equal("C1Q5", Prefs.GetString(Slot(" ActiveQuestNum")));
        Assert.Equal("StoryQ5", Prefs.GetString(Slot(" Override nextScene")));
        Assert.Equal("C1Q4R1", Prefs.GetString(Slot(" LevelInProgress")));
    }

    [Fact]
    public void A_quest_outside_the_chain_changes_nothing()
    {
        Prefs.SetString(Slot(" ActiveQuestNum"), "C1Q3");
        var p = new GameObject(ProgressManager.ObjectName).AddComponent<ProgressManager>();
        p.isFinalQuestLevel = true;
        // C9Q9 has no successor in the chain, so neither the active quest nor a queued story may
        // be written.
        p.questID = "C9Q9";
        p.OverrideNextLevel();

        Assert.Equal("C1Q3", Prefs.GetString(Slot(" ActiveQuestNum")));
        Assert.False(Prefs.HasKey(Slot(" Override nextScene")));
    }

    [Fact]
    public void The_quest_button_of_a_new_slot_opens_the_first_story_and_an_empty_slot_falls_back_to_it()
    {
        Prefs.SetString(Slot(" LevelInProgress"), "StoryQ1");
        Assert.Equal("StoryQ1", ClickQuest());

        // With the key gone the button still opens StoryQ1, and the log line tells this fallback
        // from the stored value used just before.
        Prefs.DeleteKey(Slot(" LevelInProgress"));
        Assert.Equal("StoryQ1", ClickQuest());
        Assert.True(_host.Log.Contains("no level in progress"));
    }

    [Fact]
    public void The_quest_button_waits_two_seconds_behind_its_fade_out_screen()
    {
        Prefs.SetString(Slot(" LevelInProgress"), "C1Q1R1");
        var button = new GameObject("QuestButton").AddComponent<LoadQuestButton>();
        button.fadeOutScreen = new GameObject("Fade");
        // Hidden first, so that its being active after the click is the button's doing.
        button.fadeOutScreen.SetActive(false);

        button.OnQuestClicked();
        Assert.True(button.fadeOutScreen.ActiveSelf);
        // 1.9 seconds is just short of the two-second wait, so nothing may have loaded. The next
        // 0.3 makes 2.2, and the final wait covers the hand-off itself.
        _host.RunGameSeconds(1.9f);
        Assert.Equal("", _loaded);
        _host.RunGameSeconds(0.3f);
        _host.RunUntil(() => _loaded.Length > 0, 100);
        Assert.Equal("C1Q1R1", _loaded);
    }

    /// <summary>
    /// A final level names the first battle of the next quest, as C1Q1 gives C1Q2R1. C1Q5 and the
    /// unknown C7Q1 have no next one here and go to TempEnding with C1Q5 as the active quest. The
    /// last row is not final, so it takes nextScene from the rules and keeps the seeded C1Q1.
    /// </summary>
    [Theory]
    [InlineData("C1Q1", true, "C1Q2R1", "C1Q2")]
    [InlineData("C1Q4", true, "C1Q5R1", "C1Q5")]
    [InlineData("C1Q5", true, "TempEnding", "C1Q5")]
    [InlineData("C7Q1", true, "TempEnding", "C1Q5")]
    [InlineData("C1Q2", false, "C1Q2R3", "C1Q1")]
    public void The_other_progress_write_names_the_next_quests_first_battle_and_saves(string quest, bool final, string level, string active)
    {
        Load(_host, "ab...C", "\"nextScene\":\"C1Q2R3\"");
        Prefs.SetString(Slot(" ActiveQuestNum"), "C1Q1");
        var p = new GameObject(ProgressManager.ObjectName).AddComponent<ProgressManager>();
        p.questID = quest;
        p.isFinalQuestLevel = final;

        p.UpdateLevelProgress();

        Assert.Equal(level, Prefs.GetString(Slot(" LevelInProgress")));
        Assert.Equal(active, Prefs.GetString(Slot(" ActiveQuestNum")));
    }

    [Fact]
    public void The_resume_button_refuses_on_every_click()
    {
        var label = new GameObject("Instructions").AddComponent<WdgLabel>();
        label.text = "Pick a quest.";
        var obj = new GameObject("Resume");
        // The object is inactive while the label is wired, which holds back the component's
        // start-up. Activating it afterwards lets it read "Pick a quest." into origInstructions.
        obj.SetActive(false);
        var resume = obj.AddComponent<ResumeLastLevel>();
        resume.instructionLabel = label;
        obj.SetActive(true);

        Assert.Equal("Pick a quest.", resume.origInstructions);
        resume.OnPlayerClick();
        // The second click shows that the refusal does not alternate with the original text.
        resume.OnPlayerClick();
        Assert.Equal(ResumeLastLevel.NothingToResume, label.text);
    }
}
