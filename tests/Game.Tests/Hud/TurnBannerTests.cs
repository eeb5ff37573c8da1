/*
 * Checks how the widget interface shows whose turn it is, using a quest level whose deployment
 * step is switched off. Load builds the battle and returns the UIWdg that the tests work on; they
 * then step the host until a condition holds and inspect labels, tweens, active flags and screen
 * rectangles. Rectangles are read after a Layout pass over the widget roots, so that they match
 * the current state. Content must be loaded before a battle, which the constructor sees to, and
 * Dispose resets the static time scale.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;

using WButton = Hexmarch.Platform.Widgets.Button;

namespace Hexmarch.Game.Tests.Hud;

/// <summary>Whose turn it is, as the window shows it: the banner, the turn buttons, the acting unit, the pace.</summary>
public sealed class TurnBannerTests : IDisposable
{
    /// <summary>
    /// Twenty steps make a second at time scale 1, so limits written as 20 * n stand for n seconds.
    /// </summary>
    private readonly HeadlessHost _host = new(1f / 20f);

    public TurnBannerTests() => ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);

    public void Dispose()
    {
        _host.Dispose();
        Time.TimeScale = 1f;
    }

    private UIWdg Load()
    {
        QuestBattle.FillParty(QuestBattle.Party);
        var level = (JsonObject)JsonNode.Parse(File.ReadAllText(QuestBattle.LevelPath("C1Q1R1")))!;
        // Edits the parsed level in place, so it must run before the JSON is turned back into text
        // for Register.
        QuestBattle.NoDeployment(level);
        Assert.True(BattleSceneBuilder.Register("C1Q1R1", level.ToJsonString()));
        GameStart.Battles(new GameStartOptions());
        // The flag is static and other tests set it to true, so it is set explicitly before the
        // scene loads.
        StartBattle.ImmediateInterface = false;
        // Seeded just before the scene loads, so the battle's random draws start from the same
        // state on each run.
        Rand.Seed(4);
        Assert.True(_host.LoadScene("C1Q1R1").IsDone);
        return UIWdg.instance!;
    }

    /// <summary>
    /// The side alone is not enough: the turn must have begun and no action may still be playing.
    /// </summary>
    private bool PlayerMayAct() => GameControlTB.IsPlayerTurn() && GameControlTB.IsTurnUnderWay() && !GameControlTB.IsActionInProgress();

    [Fact]
    public void Each_change_of_side_is_announced_and_the_players_buttons_leave_with_the_turn()
    {
        var ui = Load();
        // The tween having played forward is taken as the sign that the banner has come in.
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter == 1 && ui.newRoundTween1!.playedForward, 20 * 10), "round 1 had no banner");
        Assert.Equal("Turn 1 - Your turn", ui.newRoundLbl!.text);
        Assert.True(_host.RunUntil(PlayerMayAct, 20 * 30));
        _host.Step(3);
        Assert.True(ui.nextTurnHUD!.ActiveSelf);

        GameControlTB.OnEndTurn();
        // Waits for the side and the label together, since the text may follow the change of side
        // a few steps later.
        Assert.True(_host.RunUntil(() => !GameControlTB.IsPlayerTurn() && ui.newRoundLbl.text.EndsWith("Enemy turn", StringComparison.Ordinal), 20 * 5),
            "the computer's turn was not announced: " + ui.newRoundLbl.text);
        Assert.True(ui.newRoundTween1!.playedForward);
        Assert.False(ui.nextTurnHUD.ActiveSelf);
        Assert.Equal(1.5f, Time.TimeScale, 3); // the computer's turn plays brisker than the normal speed

        // A unit that acts is marked; the marker stands on it.
        var gm = GridManager.instance!;
        // The computer's units can act out of the player's sight, so the wait is for one the
        // player can see.
        Assert.True(_host.RunUntil(() => gm.actingUnit != null && gm.actingUnit.IsVisibleToPlayer(), 20 * 30), "no acting unit was marked");
        _host.Step();
        Assert.Equal(gm.actingUnit!.Transform.Position, gm.indicatorSelect!.Position);

        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter == 2 && PlayerMayAct(), 20 * 120), "round 2 never came");
        _host.Step(3);
        Assert.Equal("Turn 2 - Your turn", ui.newRoundLbl.text);
        Assert.True(ui.nextTurnHUD.ActiveSelf);
        // The computer's pace and the acting-unit mark must both be gone once the player has the
        // turn again.
        Assert.Equal(1f, Time.TimeScale, 3);
        Assert.Null(gm.actingUnit);
    }

    /// <summary>
    /// Victory goes through the Leave Area button; defeat ends the battle directly with faction 1
    /// as the victor. Both then share the checks on the banner and the turn buttons.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Victory_and_defeat_are_announced_and_the_turn_buttons_stay_away_under_the_panels(bool won)
    {
        var ui = Load();
        Assert.True(_host.RunUntil(PlayerMayAct, 20 * 30));
        _host.Step(3);
        if (won)
        {
            // Sets the outcome flag directly, so no fight has to be played out.
            GameControlTB.instance!.allHostilesDestroyed = true; // the last hostile has fallen
            ui.ShowLeaveLevelButton();
            _host.Step();
            Assert.Equal(UIWdg.VictoryBanner, ui.newRoundLbl!.text);
            Assert.True(ui.newRoundTween1!.playedForward);
            // won, not yet left: Leave Area is the one way on, clear of the banner, and no turn is left to end
            _host.Step(20);
            Assert.False(ui.nextTurnHUD!.ActiveSelf);
            Assert.False(ui.endTurnButtonObj!.ActiveSelf);
            // Asks for the button outright: even an explicit request must be ignored once the
            // battle is won.
            ui.ShowEndTurnButton();
            Assert.False(ui.endTurnButtonObj.ActiveSelf);
            foreach (var r in WidgetRoot.Roots) r.Layout();
            var leave = ui.leaveButton!.GetComponent<Widget>()!.ScreenRect;
            var stripe = WidgetTree.Find<Widget>(ui.GameObject, "Stripe")!.ScreenRect;
            // Compares heights only: the stripe must start at or below the button's lower edge, or
            // end at or above its top.
            Assert.True(stripe.Y >= leave.YMax || stripe.YMax <= leave.Y, "the victory banner lies on Leave Area");
            ui.LeaveArea();
        }
        else GameControlTB.BattleEnded(1);
        _host.Step();
        Assert.Equal(won ? UIWdg.VictoryBanner : UIWdg.DefeatBanner, ui.newRoundLbl!.text);
        _host.Step(20 * 3);
        Assert.False(ui.nextTurnHUD!.ActiveSelf);
        // The object may stay active as long as its tween has not brought it in; only both
        // together would put the button on screen.
        Assert.False(ui.endTurnButtonObj!.ActiveInHierarchy && ui.uiHUD!.endTurnPosTween!.playedForward);

        // The search after a victory brings the inventory and favours back, not the turn's buttons.
        ui.uiHUD!.Show();
        Assert.False(ui.nextTurnHUD.ActiveSelf);
        Assert.False(ui.uiHUD.endTurnPosTween!.playedForward);
    }

    [Fact]
    public void The_objectives_wait_for_the_banner_and_never_lie_over_it()
    {
        var ui = Load();
        var panel = ui.objectiveScreen!;
        bool together = false;
        // Runs on each poll of the waits below and remembers an overlap even if it lasts a single
        // step; the result is asserted at the end.
        bool Watch(Func<bool> until)
        {
            together |= ui.BannerShown && panel.ActiveSelf;
            return until();
        }

        // Asked for while "Turn 1" stands: it opens once the banner has gone.
        Assert.True(_host.RunUntil(() => ui.BannerShown, 20 * 10), "round 1 had no banner");
        ui.ShowObjectivePanel();
        Assert.False(panel.ActiveSelf);
        Assert.True(_host.RunUntil(() => Watch(() => panel.ActiveSelf), 20 * 30), "the objectives never opened");
        // This closes the panel and opens it again, so it is open when the outcome is announced,
        // as the next part needs.
        StripStandsClear(ui, panel);

        // Open when the outcome is announced: it makes way for the banner and comes back after it.
        ui.ShowOutcomeBanner(true);
        _host.Step();
        Assert.True(ui.BannerShown);
        // The banner is up when this wait starts, so it can end only after the banner has gone and
        // the panel has returned.
        Assert.True(_host.RunUntil(() => Watch(() => !ui.BannerShown && panel.ActiveSelf), 20 * 30), "the objectives did not come back");
        Assert.False(together, "the objectives lay over the banner");
    }

    // The objectives at the start: a strip in the corner that covers no tile of the board and none of the
    // interface's buttons, with the log standing under it while it shows and back in the corner after.
    private void StripStandsClear(UIWdg ui, GameObject panel)
    {
        ui.AddLogMessage("A line in the log");
        _host.Step(12); // past its grow-in
        foreach (var r in WidgetRoot.Roots) r.Layout();
        var strip = panel.GetComponent<Widget>()!.ScreenRect;
        var cam = Camera.Main!;
        // Each tile is probed at its centre and at four points around it; with a gridSize of 2
        // these lie 0.8 from the centre.
        float reach = GridManager.instance!.gridSize * 0.4f;
        foreach (var tile in GridManager.instance.allTiles)
            foreach (var d in new[] { Vector3.Zero, new(reach, 0f, 0f), new(-reach, 0f, 0f), new(0f, 0f, reach), new(0f, 0f, -reach) })
            {
                var p = cam.WorldToScreenPoint(tile.Transform.Position + d);
                // Camera pixels count up from the bottom and widget rectangles down from the top:
                // on a screen 720 high, a point at 700 lies 20 from the top.
                float y = Screen.Height - p.Y;
                Assert.False(p.X > strip.X && p.X < strip.XMax && y > strip.Y && y < strip.YMax, "the objectives cover a tile at " + p);
            }
        // The panel's own buttons are left out, since they naturally lie inside the strip.
        var buttons = ui.GameObject.GetComponentsInChildren<WButton>()
            .Where(b => b.GameObject.ActiveInHierarchy && !b.Transform.IsChildOf(panel.Transform)).ToList();
        // Without this, the loop below would pass on an empty list and prove nothing.
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
            Assert.False(Meet(strip, b.GetComponent<Widget>()!.ScreenRect), "the objectives lie on " + b.GameObject.Name);
        var log = ui.activityLogLbl1!.Transform.Parent!.GetComponent<Widget>()!;
        Assert.True(log.GameObject.ActiveInHierarchy);
        Assert.True(log.ScreenRect.Y >= strip.YMax, "the log lies under the objectives: " + log.ScreenRect + ", " + strip);

        Assert.True(WidgetTree.Click(panel, "Close"));
        _host.Step(2);
        foreach (var r in WidgetRoot.Roots) r.Layout();
        Assert.False(panel.ActiveSelf);
        // Here strip is still the rectangle measured while the panel was open, whereas the log's
        // is read afresh.
        Assert.True(log.ScreenRect.Y < strip.YMax, "the log did not go back to its corner");
        // Leaves the panel open again for the caller.
        ui.ShowObjectivePanel();
        _host.Step(2);
        Assert.True(panel.ActiveSelf);
    }

    /// <summary>
    /// Strict comparisons mean that touching edges do not meet: spans 0 to 10 and 10 to 20 fail at
    /// 10 &lt; 10.
    /// </summary>
    private static bool Meet(GuiRect a, GuiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void The_speed_button_names_the_speed_in_words()
    {
        var ui = Load();
        _host.Step(2);
        var speed = ui.speedMgr!;
        Assert.Equal("Speed: Normal", speed.captionLbl!.text);
        Assert.True(WidgetTree.Click(ui.GameObject, StartBattle.SpeedButtonName));
        Assert.Equal("Speed: Fast", speed.captionLbl.text);
        Assert.True(WidgetTree.Click(ui.GameObject, StartBattle.SpeedButtonName));
        Assert.Equal("Speed: Faster", speed.captionLbl.text);
        foreach (var r in WidgetRoot.Roots) r.Layout();
        var face = WidgetTree.Find<Widget>(ui.GameObject, StartBattle.SpeedButtonName)!.ScreenRect;
        foreach (var l in new[] { speed.captionLbl, speed.buttonLbl! })
        {
            // Scales the measured text from label units to screen units: text 80 wide in a label
            // of width 100 shown 150 wide becomes 120. Half of that on either side of the label's
            // middle must stay within the button, which takes the text to be centred.
            float w = TextMetrics.MeasureWidth(l.text, l.fontSize) * l.ScreenRect.Width / l.width, mid = l.ScreenRect.X + l.ScreenRect.Width / 2;
            Assert.True(mid - w / 2 >= face.X && mid + w / 2 <= face.XMax, "\"" + l.text + "\" pokes out of the speed button");
        }
        // The third click wraps round from Faster to Normal.
        Assert.True(WidgetTree.Click(ui.GameObject, StartBattle.SpeedButtonName));
        Assert.Equal("Speed: Normal", speed.captionLbl.text);
    }
}
