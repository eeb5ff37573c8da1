using Hexmarch.Game.Tests.ImmediateGui;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.ImmediateGui.GuiBattle;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.Hud;

/// <summary>The game-speed button of the older HUD, read from the interface's draw list.</summary>
public sealed class SpeedButtonHudTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GuiBattle _battle;
    private SpeedUpTimeFrame? _speed;

    public SpeedButtonHudTests() => _battle = new GuiBattle(_host);

    public void Dispose()
    {
        _host.Dispose();
        Time.TimeScale = 1f;
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    // A and B of the player on tiles 0 and 1 of a row of three, the enemy E on tile 2.
    private void Load(float multiplier, bool widgetRoot = false) =>
        _battle.Load(Level(3, 1, "{\"tile\":0,\"factionID\":0,\"unitName\":\"A\"}, {\"tile\":1,\"factionID\":0,\"unitName\":\"B\"}, {\"tile\":2,\"factionID\":1,\"unitName\":\"E\"}"), s =>
        {
            if (widgetRoot) new GameObject("UIWdg").AddComponent<UIWdg>();
            if (multiplier < 0f) return; // no speed button at all
            _speed = s.Control.GameObject.AddComponent<SpeedUpTimeFrame>();
            _speed.speedMutiplier = multiplier;
        });

    private static GuiCommand? SpeedButton() => Frame.Buttons.SingleOrDefault(b => b.Text.StartsWith(UIHUD.SpeedCaption + "\n", StringComparison.Ordinal));

    [Theory]
    [InlineData(2f, new[] { "x1", "> x2", ">> x4", "x1", "> x2" }, new[] { 1f, 2f, 4f, 1f, 2f })]
    [InlineData(0.5f, new[] { "x1", "> x0.5", ">> x1", "x1" }, new[] { 1f, 0.5f, 1f, 1f })]
    public void Each_click_steps_the_speed_and_the_label_shows_the_stage_and_the_speed(float multiplier, string[] labels, float[] scales)
    {
        Load(multiplier);
        for (int i = 0; i < labels.Length; i++)
        {
            var button = SpeedButton();
            Assert.True(button != null, string.Join(" | ", Frame.Commands));
            Assert.Equal((UIHUD.SpeedCaption + "\n" + labels[i], scales[i]), (button!.Text, Time.TimeScale));
            Assert.Equal(UIHUD.SpeedButtonRect(W), button.Rect);
            Assert.Equal(scales[i], _speed!.currentSpeed);
            if (i + 1 < labels.Length) _battle.Click(Centre(button.Rect));
        }
        Assert.False(_battle.Root.pause);

        // Also on the computer's turn, when the player's buttons are gone.
        _battle.Root.uiHUD!.OnEndTurnButton();
        _host.Step(5);
        Assert.False(GameControlTB.IsPlayerTurn());
        Assert.Null(Frame.FindButton("Next\nTurn"));
        Assert.NotNull(SpeedButton());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)] // the scene has none
    public void A_switched_off_or_missing_speed_button_is_not_drawn(float multiplier)
    {
        Load(multiplier);
        Assert.NotNull(Frame.FindButton("Next\nTurn"));
        Assert.Null(SpeedButton());
    }

    [Fact]
    public void A_click_on_the_speed_button_never_taps_the_tile_behind_it()
    {
        Load(2f);
        T(0).Select();
        _host.Step(2);
        Assert.Equal("A", UnitControl.selectedUnit!.unitName);

        // B's tile right under the button: the press speeds the game up and selects nobody.
        var rect = UIHUD.SpeedButtonRect(W);
        _battle.PutUnder(T(1).pos, Centre(rect));
        _battle.Click(Centre(rect));
        Assert.Equal(2f, Time.TimeScale);
        Assert.Equal("A", UnitControl.selectedUnit!.unitName);

        // The same tile away from the buttons takes the tap.
        _battle.PutUnder(T(1).pos, new System.Numerics.Vector2(W / 2f, H / 2f));
        _battle.Click(new System.Numerics.Vector2(W / 2f, H / 2f));
        Assert.Equal("B", UnitControl.selectedUnit!.unitName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_chosen_speed_outlives_a_new_round_with_or_without_a_widget_root(bool widgetRoot)
    {
        Load(2f, widgetRoot);
        if (widgetRoot) Assert.Same(_speed, UIWdg.instance!.speedMgr); // the HUD made it the root's
        _battle.ClickButton(UIHUD.SpeedCaption + "\nx1");
        _battle.ClickButton(UIHUD.SpeedCaption + "\n> x2");
        Assert.Equal(4f, Time.TimeScale);

        int rounds = 0;
        GameControlTB.onNewRoundE += _ => rounds++;
        GameControlTB.OnNewRound();
        _host.RunGameSeconds(12f);
        Assert.Equal(1, rounds);
        Assert.Equal(4f, Time.TimeScale);
        Assert.Equal(UIHUD.SpeedCaption + "\n>> x4", SpeedButton()!.Text);

        // And pausing comes back to it.
        GameControlTB.TogglePause();
        GameControlTB.TogglePause();
        Assert.Equal(4f, Time.TimeScale);
    }
}
