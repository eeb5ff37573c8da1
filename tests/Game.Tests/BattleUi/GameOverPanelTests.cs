/*
 * Checks what the game-over panel prints, which buttons it offers and how each of them leaves the
 * battle. A test loads a two-faction battle with the interface on top, sets the fields of
 * GameControlTB that the panel reads, and then calls Show with the victor's faction, where 0 is
 * the player. One test goes through BattleEnded instead and lets the interface root open the panel
 * after its delay. The layout tests measure the widgets' positions, so they hold the spacing
 * constants of UIWdgGameOverMenu to what is really laid out.
 */
using Hexmarch.Game.Tests.Battle;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Shared;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.BattleUi;

/// <summary>The game-over panel: outcome and points for each kind of battle, and its ways out.</summary>
public sealed class GameOverPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The extra rules are spliced into the level's JSON behind the rules already there, so a
    /// non-empty value has to begin with a comma, as the hot-seat test's does.
    /// </summary>
    private UIWdg Battle(string extraRules = "")
    {
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn", extraRules: extraRules));
        var ui = BattleUiScene.AddInterface();
        _host.Step(1);
        return ui;
    }

    private static GameObject Panel(UIWdg ui) => ui.uiGameOverMenu!.GameObject;
    private static string Text(UIWdg ui, string name) => WidgetTree.Find<WdgLabel>(Panel(ui), name)!.text;
    /// <summary>
    /// Asks for the state in the whole hierarchy, so a part inside a hidden group counts as hidden
    /// even when its own flag is on. The search has to find hidden parts too, since a missing one
    /// would throw here instead of reading false.
    /// </summary>
    private static bool Shown(UIWdg ui, string name) => WidgetTree.Find(Panel(ui), name)!.ActiveInHierarchy;

    [Theory]
    [InlineData(0, 35, 20, 135, "Victory", "15\n20\n100", "Gold picked up: 111\nGold for the victory: 20\nSearch the Area to add it to your purse.")]
    [InlineData(1, 12, 20, 100, "Defeat", "12\n0\n100", "Gold picked up: 111\nLost with the battle, as are its points.")] // a loss books nothing: the total is the one before
    public void A_single_player_battle_shows_its_outcome_points_and_gold(int victor, int gain, int reward, int total, string outcome, string stats, string gold)
    {
        // The gain already holds the victory reward. In the won row 35 is split into 15 for the
        // fighting and 20 for the victory, and the 100 before the battle is 135 - 35. In the lost
        // row the 12 is shown, the reward reads 0 and the total stays 100.
        var ui = Battle();
        var gc = GameControlTB.instance!;
        gc.pointGain = gain;
        gc.winPointReward = reward;
        gc.goldCollectedInPlay = 111;
        Prefs.SetFloat(OptionKeys.DifficultyValue, 0.5f);
        // The total is stored before Show, so the panel has to print it as it stands and work back
        // to the earlier one; adding the gain again would show here.
        GlobalStatsTB.SetPlayerPoint(total);

        ui.uiGameOverMenu!.Show(victor);

        Assert.True(Panel(ui).ActiveSelf);
        Assert.Equal(outcome, Text(ui, "Outcome"));
        Assert.True(Shown(ui, "Score"));
        Assert.Equal(stats, Text(ui, "Stats"));
        Assert.Equal(total.ToString(), Text(ui, "ScoreValue"));
        Assert.Equal(UIWdgGameOverMenu.PointCaptions, Text(ui, "StatsCaption")); // what each figure is, in words
        Assert.Equal(gold, Text(ui, "Gold"));
        Assert.Equal(victor == 0, Shown(ui, "WinItems"));
        Assert.Equal(victor != 0, Shown(ui, "LoseItems"));
        Assert.False(CameraControl.instance!.Enabled);
    }

    [Theory]
    [InlineData("CampSite", "Back to Camp")]
    [InlineData("Alt-CampSite", "Back to Camp")]
    [InlineData("Main Menu", "Main Menu")]
    public void The_menu_button_names_the_scene_it_leads_to(string scene, string text)
    {
        var ui = Battle();
        GameControlTB.instance!.mainMenu = scene;
        ui.uiGameOverMenu!.Show(1);
        Assert.Equal(text, WidgetTree.Find<WdgLabel>(ui.uiGameOverMenu.menuButtonObj!, "Label")!.text);
    }

    /// <summary>
    /// After a victory the panel has its own Return to Camp, so a menu button that also leads to
    /// the camp is left out. It stays when it leads to the main menu, and after a defeat it is the
    /// one way to the camp.
    /// </summary>
    [Theory]
    [InlineData("CampSite", 0, "Return to Camp")]
    [InlineData("CampSite", 1, "Back to Camp")]
    [InlineData("Main Menu", 0, "Return to Camp", "Main Menu")]
    public void The_panel_offers_one_way_to_the_camp(string scene, int victor, params string[] ways)
    {
        var ui = Battle();
        GameControlTB.instance!.mainMenu = scene;
        ui.uiGameOverMenu!.Show(victor);
        // The last two "or" words belong to the text pattern, so the visibility and name
        // conditions hold for each of the three captions. The order found is compared as well,
        // with Return to Camp ahead of Main Menu.
        var shown = Panel(ui).GetComponentsInChildren<WdgLabel>()
            .Where(l => l.GameObject.ActiveInHierarchy && l.GameObject.Name == "Label" && l.text is "Return to Camp" or "Back to Camp" or "Main Menu")
            .Select(l => l.text);
        Assert.Equal(ways, shown);
    }

    [Fact]
    public void Each_points_caption_ends_before_its_figure_begins()
    {
        var ui = Battle();
        // Four digits make the total wider than in the other tests, which leaves less room between
        // caption and figure.
        GlobalStatsTB.SetPlayerPoint(1935);
        ui.uiGameOverMenu!.Show(0);
        _host.Step();
        foreach (var (caption, value) in new[] { ("StatsCaption", "Stats"), ("ScoreCaption", "ScoreValue") })
        {
            var c = WidgetTree.Find<WdgLabel>(Panel(ui), caption)!;
            var v = WidgetTree.Find<WdgLabel>(Panel(ui), value)!;
            // A caption runs rightwards from its left edge and a figure ends at its right edge, so
            // the widest line of each decides. Measured widths are in the label's own units and
            // are scaled to the screen: a line of 80 in a label 200 wide but drawn 100 wide covers
            // 40.
            float captionEnd = c.ScreenRect.X + c.text.Split('\n').Max(l => TextMetrics.MeasureWidth(l, c.fontSize)) * c.ScreenRect.Width / c.width;
            float valueStart = v.ScreenRect.XMax - v.text.Split('\n').Max(l => TextMetrics.MeasureWidth(l, v.fontSize)) * v.ScreenRect.Width / v.width;
            Assert.True(captionEnd < valueStart, caption + " runs into " + value);
        }
    }

    [Theory]
    [InlineData(0, "Victory!")]
    [InlineData(1, "Defeated")]
    public void A_hot_seat_battle_shows_the_plain_outcome_and_no_points(int victor, string outcome)
    {
        var ui = Battle(", \"hotseat\": true");
        ui.uiGameOverMenu!.Show(victor);

        Assert.Equal(outcome, Text(ui, "Outcome"));
        Assert.False(Shown(ui, "Score"));
    }

    [Fact]
    public void Without_a_player_faction_the_victor_is_named_and_no_points_are_shown()
    {
        var ui = Battle();
        // Switched off after loading, so the battle itself is the usual one and just the wording
        // changes: the number given to Show appears in the sentence.
        GameControlTB.playerFactionExisted = false;
        ui.uiGameOverMenu!.Show(2);

        Assert.Equal("Faction 2 is Victorious!!", Text(ui, "Outcome"));
        Assert.False(Shown(ui, "Score"));
    }

    [Fact]
    public void The_root_shows_the_panel_two_game_seconds_after_the_battle_ends_and_not_while_paused()
    {
        var ui = Battle();
        ui.objectiveScreen ??= new GameObject("Objectives");
        ui.ShowObjectivePanel(); // left open over the field
        GameControlTB.BattleEnded(1);
        // The host still steps 300 times, but no game time passes at scale 0, so the delay cannot
        // run out.
        Time.TimeScale = 0f;
        _host.Step(300);
        Assert.False(Panel(ui).ActiveSelf);

        Time.TimeScale = 1f;
        // A tenth of a second beyond the delay keeps the check clear of rounding at the exact
        // moment.
        _host.RunGameSeconds(UIWdg.GameOverDelay + 0.1f);
        Assert.True(Panel(ui).ActiveSelf);
        Assert.Equal("Defeat", Text(ui, "Outcome"));
        Assert.False(ui.objectiveScreen!.ActiveSelf); // not left under the outcome
    }

    [Theory]
    [InlineData("Restart")]
    [InlineData("MainMenu", 1)] // after a victory the camp's way is Return to Camp alone
    [InlineData("Next")]
    [InlineData("Camp")]
    public void Every_way_out_clears_the_battle_mark_at_normal_speed_once(string button, int victor = 0)
    {
        var ui = Battle();
        var gc = GameControlTB.instance!;
        gc.nextScene = "NextLevel";
        gc.mainMenu = "CampSite";
        SlotKeys.MarkBattleInProgress("Battle");
        ui.uiGameOverMenu!.Show(victor);
        // Time is stopped first, so the speed of 1 found after the click must come from leaving.
        Time.TimeScale = 0f;

        Assert.True(WidgetTree.Click(Panel(ui), button));

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));
        // The stored level becomes the camp whichever button was used, even for Restart and Next,
        // since no battle is in progress any longer.
        Assert.Equal("CampSite", SlotKeys.GetString(SlotKeys.BattleLevelInProgress));
        Assert.True(ui.uiGameOverMenu.leaving);

        // The next scene is still NextLevel, so a second pass would write that name here. The
        // leaving flag set by the first click has to hold it back.
        Prefs.SetString(SceneHandOff.LevelToLoadKey, "");
        ui.uiGameOverMenu.OnNextButton(); // a second way out does nothing
        Assert.Equal("", Prefs.GetString(SceneHandOff.LevelToLoadKey));
    }

    [Fact]
    public void A_way_out_to_a_scene_the_battle_does_not_name_is_hidden_and_refused()
    {
        var ui = Battle();
        GameControlTB.instance!.nextScene = "";
        SlotKeys.MarkBattleInProgress("Battle");
        ui.uiGameOverMenu!.Show(0);

        Assert.False(Shown(ui, "Next"));
        // A hidden button cannot be clicked, so the handler is called directly to see that it
        // refuses by itself: the battle mark stays 1 and the panel is not leaving.
        ui.uiGameOverMenu.OnNextButton();
        Assert.Equal(1, SlotKeys.GetInt(SlotKeys.IsBattleInProgress));
        Assert.False(ui.uiGameOverMenu.leaving);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_buttons_shown_stand_without_a_gap_and_the_panel_ends_under_the_last(int victor)
    {
        var ui = Battle();
        GameControlTB.instance!.nextScene = ""; // no next level: the buttons below move up
        ui.uiGameOverMenu!.Show(victor);
        var face = Panel(ui).GetComponent<WdgSprite>()!;
        // a part's height in the panel's own frame, whatever group it sits in
        float Y(GameObject o)
        {
            // Adds up the local heights from the part to the panel. A button at -100 in a group at
            // -20 stands at -120, so buttons from different groups can be compared.
            float y = 0f;
            for (var t = o.Transform; t != Panel(ui).Transform; t = t.Parent!) y += t.LocalPosition.Y;
            return y;
        }
        // The names are in the order the buttons stand from top to bottom, which Stacked relies
        // on. The list is read anew at each call because buttons appear and move during the test.
        List<float> Shown() => new[] { "Next", "Camp", "Search", "Restart", "MainMenu" }
            .Select(n => WidgetTree.Find(Panel(ui), n)!).Where(o => o.ActiveInHierarchy).Select(Y).ToList();
        // Turns a height around the panel's middle into a distance from its top edge: in a panel
        // 400 high, a part at 150 lies 50 below the top. This stays the same when the frame
        // changes its height, provided the part keeps its place under the edge.
        float fromTop(string name) => face.height / 2f - Y(WidgetTree.Find(Panel(ui), name)!);
        float outcome = fromTop("Outcome"), gold = fromTop("Gold");

        void Stacked(List<float> ys)
        {
            // Neighbouring buttons must be exactly one step apart, so a hidden button between two
            // shown ones would fail this with a double step.
            for (int i = 1; i < ys.Count; i++) Assert.Equal(ys[i - 1] - UIWdgGameOverMenu.ButtonStep, ys[i], 3);
            // no empty band at the foot: the frame ends a margin under the last button's lower edge
            Assert.Equal(-face.height / 2f, ys[^1] - 18f - UIWdgGameOverMenu.BottomMargin, 3);
            Assert.True(face.height < UIWdgGameOverMenu.FullHeight);
            // the header and the lines keep their place under the top edge
            Assert.Equal(outcome, fromTop("Outcome"), 3);
            Assert.Equal(gold, fromTop("Gold"), 3);
            Assert.True(fromTop("Gold") + 40f < face.height / 2f - ys[0], "the gold lines stay above the first button");
        }
        Stacked(Shown());
        // The rest needs the victory's buttons, with the search among them, so the defeat case
        // ends here.
        if (victor != 0) return;
        // the first button a gap under the gold lines, not where the panel was first built
        var goldLines = WidgetTree.Find(Panel(ui), "Gold")!.GetComponent<WdgLabel>()!;
        // From the lower edge of the printed gold lines to the upper edge of the first button.
        // With the button's middle 200 below the top, the gold label's middle at 140 and 60 of
        // printed height, that is 200 - 18 - (140 + 30) = 12.
        Assert.InRange(face.height / 2f - Shown()[0] - 18f - (fromTop("Gold") + goldLines.PrintedHeight / 2f), UIWdgGameOverMenu.PartGap, UIWdgGameOverMenu.PartGap + 8f);
        ui.uiGameOverMenu.searchButtonObj!.SetActive(true); // the search is on offer
        // Search was switched on by hand, so the new stacking has to be asked for before it is
        // measured.
        ui.uiGameOverMenu.StackButtons();
        Stacked(Shown());
        // Counted with Search on show, so that Reopen must bring it down by exactly one and close
        // the gap it leaves.
        int before = Shown().Count;

        ui.uiGameOverMenu.Reopen(); // back from the search's inventory: no search button
        Assert.Equal(before - 1, Shown().Count);
        Stacked(Shown());
    }
}
