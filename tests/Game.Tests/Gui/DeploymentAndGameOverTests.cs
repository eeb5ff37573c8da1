/*
 * Drives the immediate-mode deployment panel and game-over box through GuiBattle, which builds a
 * battle from level JSON and clicks at interface positions. Clicks and steps run frames, and the
 * assertions then read the last drawn frame along with the battle's static state. Deployment tests
 * load without settling, because the battle must not start before the units are placed. Game-over
 * tests load into round 1, end the battle by a direct call and wait for the box to open.
 */
using Hexmarch.Game.Tests.Roster;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.ImmediateGui.GuiBattle;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.ImmediateGui;

/// <summary>The older interface's deployment panel and game-over box.</summary>
public sealed class DeploymentAndGameOverTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GuiBattle _battle;

    public DeploymentAndGameOverTests() => _battle = new GuiBattle(_host);

    public void Dispose()
    {
        _host.Dispose();
        // GuiBattle's constructor sets the static screen size to 1024 × 768; this puts 1280 × 720
        // back for the tests that follow.
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    // Two rows of six tiles; the party deploys on row 0, columns 0 to 3; the computer's Raider on tile 11.
    private void LoadDeployment(params string[] party)
    {
        // The party goes into the static player list before the scene is built, so it is there
        // when the battle sets itself up. The desp text is what the panel shows below the name.
        GlobalStatsTB.SetPlayerUnitList(party.Select((n, i) =>
        {
            var t = RosterScene.Template(n, 20 + i);
            t.desp = n + " of the party";
            return t;
        }).ToList());
        _battle.Load(Level(6, 2, "{\"tile\":11,\"factionID\":1,\"unitName\":\"Raider\"}", "\"enableUnitPlacement\": true"),
            s => s.Grid.playerPlacementAreas.Add(RosterScene.Area(0, 3)), settle: false);
        _host.Step(2);
        Assert.True(_battle.Root.uiUnitPlacement!.Enabled);
    }

    /// <summary>
    /// The unit's name is told apart from the panel's other labels by its font size of 20. First
    /// throws if no such label is drawn, so this also fails when the panel is closed.
    /// </summary>
    private static string Shown() => Frame.Labels.First(l => l.Source == nameof(UIUnitPlacement) && l.FontSize == 20).Text;

    [Fact]
    public void The_panel_shows_the_next_unit_and_the_count_steps_round_the_group_and_its_buttons_never_place_a_unit()
    {
        LoadDeployment("Knight", "Archer", "Rogue");
        int w2 = W / 2;
        // With a 1024 × 768 screen the centre is 512, so the name label starts at 262, 588 and is
        // 500 wide.
        Assert.Equal(new GuiRect(w2 - 250, H - 180, 500, 180), Frame.FindLabel("Knight")!.Rect);
        Assert.Equal((UI.colorN, true), (Frame.FindLabel("Knight of the party")!.TextColor, Frame.FindLabel("Knight of the party")!.WordWrap));
        Assert.Equal(new GuiRect(w2 - 250, H - 30, 500, 180), Frame.FindLabel("Unit remained to be deployed: 3")!.Rect);
        Assert.Equal(3, Frame.Boxes.Count(b => b.Rect == new GuiRect(w2 - 250, H - 185, 500, 180)));
        Assert.Contains(Frame.Textures, t => t.Rect == new GuiRect(w2 - 225, H - 220, 60, 60));
        Assert.Equal(new GuiRect(W - 65, H - 65, 60, 60), Frame.FindButton("Auto\nPlace")!.Rect);
        Assert.Null(Frame.FindButton("Pause\nMenu")); // nothing of the battle before it starts

        // A deployment tile right under "->>": the presses step the panel and place nothing.
        var next = Frame.FindButton("->>")!.Rect;
        // The camera is moved so that tile 1 lies exactly behind the button; a click that passed
        // through the panel would reach a valid deployment tile.
        _battle.PutUnder(T(1).pos, Centre(next));
        _battle.ClickButton("->>");
        Assert.Equal("Archer", Shown());
        _battle.ClickButton("->>");
        Assert.Equal("Rogue", Shown());
        Assert.Null(T(1).unit);
        Assert.Equal(3, UnitControl.GetUnplacedUnit().Count);
        // From the last of three units the step wraps to the first, and the step back wraps again
        // to the last.
        _battle.ClickButton("->>");
        Assert.Equal("Knight", Shown());
        _battle.ClickButton("<<-");
        Assert.Equal("Rogue", Shown());

        // The same tile tapped twice away from the panel takes the shown unit.
        _battle.LookDown(System.Numerics.Vector2.Zero);
        // The point is worked out after the camera has been centred again, as GuiPointOf projects
        // through the current camera; an earlier value would miss the tile.
        _battle.Click(GuiPointOf(T(1).pos));
        _battle.Click(GuiPointOf(T(1).pos));
        Assert.Equal("Rogue", T(1).unit?.unitName);
        Assert.NotNull(Frame.FindLabel("Unit remained to be deployed: 2"));
    }

    [Fact]
    public void Auto_place_fills_the_area_then_start_battle_starts_it_and_the_panel_closes()
    {
        LoadDeployment("Knight", "Archer");
        _battle.ClickButton("Auto\nPlace");
        Assert.Empty(UnitControl.GetUnplacedUnit());
        var done = Frame.FindLabel("All units had been deployed")!;
        Assert.Equal((new GuiRect(W / 2 - 250, H - 30, 500, 180), UI.colorH), (done.Rect, done.TextColor));
        // Placing the whole party does not start the battle: the round counter stays at 0 until
        // the button is pressed.
        Assert.Equal(0, GameControlTB.roundCounter);

        _battle.ClickButton("Start\nBattle");
        Assert.True(_battle.Root.battleStarted);
        Assert.False(_battle.Root.uiUnitPlacement!.Enabled);
        Assert.True(_battle.Root.uiOverlay!.Enabled);
        Assert.Null(Frame.FindButton("Start\nBattle"));
        Assert.NotNull(Frame.FindButton("Pause\nMenu"));
    }

    [Fact]
    public void With_two_player_factions_start_battle_hands_the_deployment_to_the_second_group_first()
    {
        GlobalStatsTB.SetPlayerUnitList(new List<UnitTB> { RosterScene.Template("Knight", 20) });
        var second = RosterScene.Template("Warlock", 40);
        _battle.Load(Level(6, 2, "{\"tile\":11,\"factionID\":1,\"unitName\":\"Raider\"}", "\"enableUnitPlacement\": true"), s =>
        {
            // Factions 0 and 2 are both player-controlled, with columns 0 to 1 for the first and 2
            // to 3 for the second. Knight comes from the stored player list, Warlock from faction
            // 2's own starting units.
            s.Control.playerFactionID = new List<int> { 0, 2 };
            s.Grid.playerPlacementAreas.Add(RosterScene.Area(0, 1));
            s.Grid.playerPlacementAreas.Add(RosterScene.Area(2, 3));
            s.Roster.playerUnits = new List<PlayerUnits> { new(0), new(2) { starting = new List<UnitTB?> { second } } };
        }, settle: false);
        _host.Step(2);

        _battle.ClickButton("Auto\nPlace");
        _battle.ClickButton("Start\nBattle");
        // The first press moves the panel on to the next group; the battle starts on the second
        // press, when no group is left to deploy.
        Assert.False(_battle.Root.battleStarted);
        Assert.Equal("Warlock", Shown());
        _battle.ClickButton("Auto\nPlace");
        _battle.ClickButton("Start\nBattle");
        Assert.True(_battle.Root.battleStarted);
        Assert.False(_battle.Root.uiUnitPlacement!.Enabled);
    }

    /// <summary>
    /// The stats are kill points, win reward and the points held before the battle. A win gives 15
    /// + 20 + 100 = 135, a defeat 12 + 0 + 100 = 112. Hot seat games and battles without a player
    /// faction show the outcome alone, so their stats and total are empty.
    /// </summary>
    public static IEnumerable<object[]> Outcomes() => new[]
    {
        // victor, hot seat, player faction took part, kill points before the end, points after, outcome, stats, total
        new object[] { 0, false, true, 15, 135, "Victory!!", "15\n20\n100", "135" },
        new object[] { 1, false, true, 12, 112, "Defeated", "12\n0\n100", "112" },
        new object[] { 1, true, true, 12, 112, "Defeated...", "", "" },
        new object[] { 1, false, false, 0, 50, "Faction 1 Won!!", "", "" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_box_follows_the_battle_end_with_the_outcome_and_the_points_of_the_battle(
        int victor, bool hotseat, bool player, int killPoints, int pointsAfter, string outcome, string stats, string total)
    {
        _battle.Load(Level(3, 1, "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"}, {\"tile\":2,\"factionID\":1,\"unitName\":\"E\"}"), s =>
        {
            s.Control.nextScene = "Next Level";
            s.Control.mainMenu = "CampSite";
        });
        var gc = GameControlTB.instance!;
        Assert.Equal(_LoadMode.UsePersistantData, gc.loadMode);
        gc.hotseat = hotseat;
        gc.pointGain = killPoints;
        GameControlTB.playerFactionExisted = player;
        // On a win, the battle's end adds the kill points and the reward, so the store starts at
        // 135 - 15 - 20 = 100. Otherwise it is set to the final figure at once.
        GlobalStatsTB.SetPlayerPoint(victor == 0 ? pointsAfter - killPoints - gc.winPointReward : pointsAfter);

        GameControlTB.BattleEnded(victor);
        // The box opens with a delay: still closed 1.5 seconds after the end, open by 2.1.
        _host.RunGameSeconds(1.5f);
        Assert.True(_battle.Root.battleStarted);
        Assert.False(_battle.Root.uiGameOver!.Enabled);
        _host.RunGameSeconds(0.6f);
        _host.Step();

        Assert.False(_battle.Root.battleStarted);
        Assert.False(_battle.Root.uiOverlay!.Enabled);
        Assert.Null(Frame.FindButton("Pause\nMenu"));
        int w2 = W / 2, h2 = H / 2;
        Assert.Equal(3, Frame.Boxes.Count(b => b.Rect == new GuiRect(w2 - 100, h2 - 150, 200, 300)));
        Assert.Equal(new GuiRect(w2 - 90, h2 - 140, 180, 30), Frame.FindLabel(outcome)!.Rect);
        Assert.Equal(stats.Length > 0, Frame.FindLabel(UIGameOver.PointCaptions) != null);
        if (stats.Length > 0)
        {
            var s = Frame.FindLabel(stats)!;
            Assert.Equal((new GuiRect(w2 - 90, h2 - 85, 180, 100), TextAnchor.UpperRight, 14), (s.Rect, s.Alignment, s.FontSize));
            Assert.Equal(new GuiRect(w2 - 90, h2 - 35, 180, 100), Frame.Labels.Single(l => l.Text == total).Rect);
            // The line above the total is a label made up of underscores, recognised by nothing
            // being left after trimming them.
            var rule = Frame.Labels.Single(l => l.Text.Length > 0 && l.Text.Trim('_').Length == 0);
            Assert.Equal(new GuiRect(w2 - 90, h2 - 51, 180, 100), rule.Rect);
            Assert.InRange(GuiText.WidestLine(rule.Text, rule.FontSize, rule.Bold), 150f, 180f); // fills its label, never leaves the box
        }
        // On to the next level only from a battle the player did not lose.
        bool won = victor == 0 || !player;
        // "Next" is also offered when faction 1 wins a battle no player faction took part in,
        // since nobody's party lost it.
        Assert.Equal(won, Frame.FindButton("Next") != null);
        Assert.Equal(new[] { h2 + 70f, h2 + 105f }, new[] { "Restart", "Main Menu" }.Select(t => Frame.FindButton(t)!.Rect.Y));

        // The debugging key that rebuilt the box as a win for faction 0 is gone.
        _battle.PressKey(Key.Z);
        _host.Step();
        Assert.NotNull(Frame.FindLabel(outcome));
    }

    [Theory]
    [InlineData("Next", "Next Level")]
    [InlineData("Main Menu", "CampSite")]
    public void The_boxs_buttons_leave_for_the_scene_they_name_and_clear_the_battle_mark(string button, string scene)
    {
        _battle.Load(Level(3, 1, "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"}, {\"tile\":2,\"factionID\":1,\"unitName\":\"E\"}"), s =>
        {
            s.Control.nextScene = "Next Level";
            s.Control.mainMenu = "CampSite";
        });
        GameControlTB.BattleEnded(0);
        _host.RunGameSeconds(2.5f);
        // The mark and the doubled time scale are set by hand so that the button has something to
        // undo; otherwise the checks below could pass without it doing anything.
        SlotKeys.MarkBattleInProgress(SceneName);
        Time.TimeScale = 2f;

        _battle.ClickButton(button);
        // The target scene is handed over through a stored key, so the test reads the key instead
        // of waiting for the scene to load.
        Assert.Equal(scene, Prefs.GetString(SceneHandOff.LevelToLoadKey));
        Assert.False(SlotKeys.IsBattleMarkedInProgress());
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Restart_from_the_box_loads_the_battle_again_from_its_start()
    {
        _battle.Load(Level(3, 1, "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"}, {\"tile\":2,\"factionID\":1,\"unitName\":\"E\"}"));
        GameControlTB.BattleEnded(1);
        _host.RunGameSeconds(2.5f);
        SlotKeys.MarkBattleInProgress(SceneName);
        var before = _battle.Root;

        _battle.ClickButton("Restart");
        Assert.False(SlotKeys.IsBattleMarkedInProgress());
        // The reloaded scene has the same name as the old one, so the name alone would prove
        // nothing; a new UI instance shows that the battle was really rebuilt.
        Assert.True(_host.RunUntil(() => UI.instance.IsAlive() && UI.instance != before, 20));
        Assert.Equal(SceneName, SceneManager.ActiveSceneName);
    }
}
