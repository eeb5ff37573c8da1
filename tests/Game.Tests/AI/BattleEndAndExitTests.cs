/*
 * Plays small battles on a headless host and checks how they end and where the player goes next.
 * Each test loads a level first, usually a text-drawn board through AIScene, then sets up the
 * progress manager, loading scene or preferences it needs, and only then calls the static
 * GameControlTB entry points or the game over buttons. Results are read from the ends collected in
 * a list, the stored preferences, the log and the active scene. An exit writes its target to the
 * preferences at once, while the scene change needs the host to run on.
 */
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.AI.AIScene;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Camp;
using Hexmarch.Game.Frontend;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.AI;

/// <summary>How a battle ends (its points, once) and the three ways out of the level.</summary>
public sealed class BattleEndAndExitTests : IDisposable
{
    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines
    /// <summary>
    /// Holds the argument of each battle end event, in order: 0 when the player's faction won, 1
    /// when the computer's did. Its length shows how often the event fired.
    /// </summary>
    private readonly List<int> _ends = new();

    /// <summary>
    /// Subscribed before a test loads its level, so an end raised at any later moment is caught.
    /// xUnit builds a new instance for each test case, so the list starts empty.
    /// </summary>
    public BattleEndAndExitTests() => GameControlTB.onBattleEndE += _ends.Add;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Fells a unit without an attack: the HP is set to zero and the destroyed event is raised by
    /// hand, so scoring and the roster react with no combat rolls. The name must be a letter on the
    /// loaded map, or the lookup throws.
    /// </summary>
    private static void Kill(char name)
    {
        var u = U(name);
        u.HP = 0;
        UnitTB.RaiseUnitDestroyed(u);
    }

    // C and D are worth 5 points each, E nothing.
    private const string Field = "ab...CDE";
    /// <summary>
    /// Raw JSON that AIScene splices into the unit's object, so each value must be a valid property
    /// without a leading comma.
    /// </summary>
    private static readonly Dictionary<char, string> Worth = new() { ['C'] = "\"pointReward\":5", ['D'] = "\"pointReward\":5" };

    [Theory]
    [InlineData(0f, false, true, 30)]    // two kills and the victory reward of 20
    [InlineData(0.75f, false, true, 50)] // a hard battle doubles the reward
    [InlineData(0f, true, true, 20)]     // hot seat: kills score nothing
    [InlineData(0f, false, false, 10)]   // a defeat keeps the kills but pays nothing out
    public void The_battle_pays_its_points_once_and_only_for_a_victory(float difficulty, bool hotseat, bool win, int gain)
    {
        // At 0.75 the expected 50 is 5 + 5 for the kills plus 2 × 20 for the victory; the kills
        // are not doubled.
        Prefs.SetFloat("DifficultyValue", difficulty);
        Load(_host, Field, hotseat ? "\"hotseat\":true" : "", fields: Worth);
        // Payment is checked as a difference from this stored total, so the starting amount does
        // not matter.
        int before = GlobalStatsTB.GetPlayerPoint();

        Kill('C');
        Kill('D');
        if (win)
        {
            Kill('E');
            Assert.True(GameControlTB.instance!.allHostilesDestroyed);
            Assert.Empty(_ends); // the player leaves the field by choice
            GameControlTB.BattleEnded(0);
        }
        else
        {
            Kill('a');
            Kill('b'); // the roster ends the lost battle
        }

        Assert.Equal(new[] { win ? 0 : 1 }, _ends);
        Assert.True(GameControlTB.battleEnded);
        // The gain is counted on a defeat too (10 for the two kills); only the stored total tells
        // a paid battle from an unpaid one.
        Assert.Equal(gain, GameControlTB.instance!.pointGain);
        Assert.Equal(before + (win ? gain : 0), GlobalStatsTB.GetPlayerPoint());

        // A second end changes nothing and says so.
        GameControlTB.BattleEnded(0);
        // In the defeat case the second call names the player as winner, so this also shows that a
        // lost battle cannot be turned into a paid victory.
        Assert.Single(_ends);
        Assert.Equal(before + (win ? gain : 0), GlobalStatsTB.GetPlayerPoint());
        Assert.True(_host.Log.Contains("Warning: the battle has already ended"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_battle_resumed_from_a_save_is_still_decided_at_the_end_of_a_turn(bool playerWins)
    {
        Load(_host, Field, fields: Worth);
        GameControlTB.instance!.battleLoadedFromSave = true;
        foreach (char c in playerWins ? "CDE" : "ab") Kill(c);

        GameControlTB.OnEndTurn();
        _host.RunGameSeconds(1f);

        if (playerWins)
        {
            Assert.True(GameControlTB.instance.allHostilesDestroyed); // the player may leave the field
            GameControlTB.BattleEnded(0);
        }
        // After a loss the test makes no BattleEnded call, so the 1 must come from the game
        // itself.
        Assert.Equal(new[] { playerWins ? 0 : 1 }, _ends);
    }

    [Fact]
    public void An_ended_battle_stops_the_computer_mid_turn_without_ending_the_turn()
    {
        // The lower-case x is a player unit, not a plain marker, because any letter places a unit.
        // The delay given here replaces AIScene's default of 1000, which would keep the second
        // computer unit waiting far beyond the test.
        Load(_host, "x....B.C", ai: "\"aIStance\":\"Passive\",\"delayBetweenUnit\":0.5");
        GameControlTB.OnEndTurn();
        Assert.True(_host.RunUntil(() => GameControlTB.turnID == 1, 100));
        _host.RunGameSeconds(1.2f); // the first computer unit has had its go
        GameControlTB.BattleEnded(1);
        int serial = GameControlTB.turnSerial;

        // Ten times the delay between units, ample for the remaining unit to act and the turn to
        // pass on if the computer were still running.
        _host.RunGameSeconds(5f);

        Assert.Equal(1, GameControlTB.turnID);
        Assert.Equal(serial, GameControlTB.turnSerial);
        Assert.Equal(1, GameControlTB.roundCounter);
    }

    // ---- level exits ----

    private string _loaded = "";

    /// <summary>
    /// Stands in for the real loading scene: when it is entered, it notes which target was handed
    /// over.
    /// </summary>
    private void RegisterLoadingScene() =>
        SceneManager.Register("Loading Scene", () => _loaded = SceneHandOff.TargetOf(SceneHandOff.LoadingScene));

    /// <summary>
    /// The callback runs after the component is added, so its values override whatever creation
    /// set.
    /// </summary>
    private ProgressManager Progress(Action<ProgressManager> set)
    {
        var p = new GameObject(ProgressManager.ObjectName).AddComponent<ProgressManager>();
        set(p);
        return p;
    }

    /// <summary>
    /// The suffix is joined as it stands, so a leading space makes a different key: "Slot
    /// 0ActiveQuestNum" and "Slot 0 ActiveQuestNum" are both used below.
    /// </summary>
    private static string Slot(string suffix) => "Slot 0" + suffix;

    [Theory]
    [InlineData("next", "Forest", true)]
    [InlineData("camp", "Camp", true)]
    [InlineData("menu", "Camp", false)]
    public void Each_way_out_resets_the_speed_hands_the_scene_over_and_records_progress_when_it_should(string exit, string target, bool progress)
    {
        Load(_host, Field, "\"nextScene\":\"Forest\",\"mainMenu\":\"Camp\"");
        RegisterLoadingScene();
        Progress(_ => { });
        Prefs.SetString(Slot("Next ActiveQuestNum"), "C1Q3");
        Time.TimeScale = 2f;

        switch (exit)
        {
            case "next": GameControlTB.LoadNextScene(); break;
            case "camp": GameControlTB.UpdateCompletionAndReturnToCamp(); break;
            default: GameControlTB.LoadMainMenu(); break;
        }

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(target, Prefs.GetString("LevelToLoad"));
        // The camp exit also records Forest, the level to play next, although the scene it loads
        // is Camp.
        Assert.Equal(progress ? "Forest" : "", Prefs.GetString(Slot(" LevelInProgress")));
        Assert.Equal(progress ? "C1Q3" : "", Prefs.GetString(Slot("ActiveQuestNum")));
        Assert.Equal(progress, _host.Log.Contains("Not the final level of this quest"));
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == "Loading Scene", 100));
        Assert.Equal(target, _loaded);
    }

    [Theory]
    [InlineData(false, 3, 3, 4)] // the second campaign opens the next level
    [InlineData(false, 3, 5, 5)] // already further on: unchanged
    [InlineData(true, 3, 3, 3)]  // a bonus level writes no quest key
    public void Second_campaign_levels_raise_the_levels_available_and_bonus_levels_write_no_quest_keys(bool bonus, int questNumAlt, int available, int expected)
    {
        Load(_host, Field, "\"nextScene\":\"Forest\",\"mainMenu\":\"Camp\"");
        RegisterLoadingScene();
        Progress(p => { p.isAlt = true; p.isBonusLevel = bonus; p.questNumAlt = questNumAlt; });
        Prefs.SetInt(Slot(" CampaignLevelsAvailable"), available);

        GameControlTB.LoadNextScene();

        // The count rises to questNumAlt + 1 but never drops: 3 gives 4, while an available 5
        // stays 5. For the bonus level it stays 3, though 4 would be higher.
        Assert.Equal(expected, Prefs.GetInt(Slot(" CampaignLevelsAvailable")));
        Assert.Equal(!bonus, Prefs.HasKey(Slot(" LevelInProgress")));
        Assert.Equal("Forest", Prefs.GetString("LevelToLoad"));
    }

    [Fact]
    public void The_final_level_of_a_quest_records_its_story_scene()
    {
        Load(_host, Field, "\"nextScene\":\"Forest\",\"mainMenu\":\"Camp\"");
        RegisterLoadingScene();
        Progress(p => { p.isFinalQuestLevel = true; p.questID = "C1Q1"; });

        GameControlTB.UpdateCompletionAndReturnToCamp();

        Assert.Equal("StoryQ2", Prefs.GetString(Slot(" Override nextScene")));
        Assert.Equal("Camp", Prefs.GetString("LevelToLoad"));
    }

    [Fact]
    public void Without_a_progress_manager_the_error_is_logged_and_the_player_still_leaves()
    {
        Load(_host, Field, "\"nextScene\":\"Forest\",\"mainMenu\":\"Camp\"");
        RegisterLoadingScene();

        GameControlTB.LoadNextScene();

        Assert.True(_host.Log.Contains("Error - Progress Manager is null"));
        Assert.False(Prefs.HasKey(Slot(" LevelInProgress")));
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == "Loading Scene", 100));
    }

    [Theory]
    [InlineData("next")]
    [InlineData("menu")]
    public void With_no_scene_to_go_to_only_the_speed_is_reset(string exit)
    {
        Load(_host, Field);
        RegisterLoadingScene();
        // Starts from a full pause, so the reset is shown to work from zero as well as from double
        // speed.
        Time.TimeScale = 0f;

        if (exit == "next") GameControlTB.LoadNextScene();
        else GameControlTB.LoadMainMenu();
        // Gives a scene change time to happen, so that the unchanged scene below means something.
        _host.Step(5);

        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Prefs.HasKey("LevelToLoad"));
        Assert.Equal("Battle", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void A_level_without_a_next_scene_still_returns_to_the_camp_and_keeps_the_level_in_progress()
    {
        Load(_host, Field, "\"mainMenu\":\"Camp\"");
        RegisterLoadingScene();
        Progress(p => { p.isFinalQuestLevel = true; p.questID = "C1Q2"; });
        // Seeded because the level names no next scene: the exit must leave this value alone while
        // still moving the quest on from C1Q2 to C1Q3.
        Prefs.SetString(Slot(" LevelInProgress"), "C1Q2R2");

        GameControlTB.UpdateCompletionAndReturnToCamp();

        Assert.Equal("Camp", Prefs.GetString("LevelToLoad"));
        Assert.Equal("C1Q2R2", Prefs.GetString(Slot(" LevelInProgress")));
        Assert.Equal("StoryQ3", Prefs.GetString(Slot(" Override nextScene")));
        Assert.Equal("C1Q3", Prefs.GetString(Slot(" ActiveQuestNum")));
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == "Loading Scene", 100));
    }

    [Fact]
    public void The_fade_out_screen_shows_for_two_seconds_before_the_scene_changes()
    {
        Load(_host, Field, "\"nextScene\":\"Forest\",\"mainMenu\":\"Camp\"");
        RegisterLoadingScene();
        var ui = new GameObject("UI").AddComponent<UIWdg>();
        ui.fadeOutScreen = new GameObject("Fade");
        ui.fadeOutScreen.SetActive(false);

        GameControlTB.LoadMainMenu();
        Assert.True(ui.fadeOutScreen.ActiveSelf);
        // Stops just short of the two seconds, so a change that comes too early fails here.
        _host.RunGameSeconds(1.9f);
        Assert.Equal("Battle", SceneManager.ActiveSceneName);

        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == "Loading Scene", 30));
        Assert.Equal("Camp", _loaded);
    }

    [Theory]
    [InlineData("Crypt", false, "CampSite", "Loading to Camp Site")]
    [InlineData("Alt-Crypt", false, "Alt-CampSite", "Loading to Alt Camp Site")]
    [InlineData("Alt-Crypt", true, "Alt-Crypt", null)]
    public void The_game_over_screen_returns_to_the_camp_of_its_scene_set_or_restarts(string scene, bool restart, string target, string? line)
    {
        // Loaded without AIScene because the scene name matters here: its "Alt-" prefix decides
        // which camp is the target.
        Tests.Battle.BattleFixture.LoadBattle(_host, Tests.Battle.BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn"), scene);
        RegisterLoadingScene();
        SlotKeys.MarkBattleInProgress(scene);
        Time.TimeScale = 2f;
        var handler = new GameObject("GameOver").AddComponent<GameOverHandler>();

        if (restart) handler.OnRestartButton();
        else handler.OnMenuButton();

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Prefs.GetInt(Slot(" Is Battle in Progress")));
        // The same value is expected in all three cases, even for the Alt scene and the restart,
        // so this key does not follow the target.
        Assert.Equal("CampSite", Prefs.GetString(Slot(" Battle Level in Progress")));
        Assert.Equal(target, Prefs.GetString("LevelToLoad"));
        if (line != null) Assert.True(_host.Log.Contains(line));
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == "Loading Scene", 100));
    }
}
