/*
 * Plays a showcase battle with its full interface and checks that an open modal panel shuts out
 * clicks, keys and the map beneath it. Load registers the level, loads it as a scene and returns
 * the interface root; tests then send keys through the host or click widgets, where a click that
 * returns false was refused. The same action is tried again once the panel is closed, which shows
 * that the panel was what blocked it. One test starts the battle during the pause and follows it
 * into the second round.
 */
using System.Text.Json.Nodes;
using Hexmarch.Game.Tests.Showcase;
using Hexmarch.Platform;
using Hexmarch.Platform.Widgets;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;

namespace Hexmarch.Game.Tests.BattleUi;

/// <summary>Nothing under a battle's modal panel takes input, and a battle started behind one still plays.</summary>
public sealed class ModalPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With deployByHand false the placement phase is switched off in the level's rules, and the
    /// battle comes to the player's turn by itself.
    /// </summary>
    private UIWdg Load(bool deployByHand = true)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        ShowcaseScene.LoadContent();
        ShowcaseScene.FillParty();
        var level = ShowcaseScene.LevelJson();
        ((JsonObject)level["rules"]!)["enableUnitPlacement"] = deployByHand;
        // A level that is turned down fails here with the log's lines as the message, since the
        // reason is not in the return value.
        Assert.True(BattleSceneBuilder.Register("QuestLike", level.ToJsonString()), string.Join("\n", _host.Log.Lines));
        GameStart.Battles(new GameStartOptions());
        Assert.True(_host.LoadScene("QuestLike").IsDone);
        _host.Step(2);
        return UIWdg.instance!;
    }

    /// <summary>
    /// The key is queued and takes effect in the one step that follows. This method hides the Key
    /// type inside the class, which is why callers write the enum with its full namespace.
    /// </summary>
    private void Key(Key key)
    {
        _host.Input.PressedKeys.Add(key);
        _host.Step(1);
    }

    private static bool Shown(UIWdg ui, string name) => WidgetTree.Find(ui.GameObject, name)!.ActiveInHierarchy;

    /// <summary>
    /// Runs until the player can really act: his turn, under way, no action still playing and the
    /// button visible. It returns false if that has not come about within the limit of 3000, so
    /// callers must assert the result.
    /// </summary>
    private bool PlayerTurnWithEndTurn(UIWdg ui) =>
        _host.RunUntil(() => GameControlTB.IsPlayerTurn() && GameControlTB.IsTurnUnderWay() && !GameControlTB.IsActionInProgress() && Shown(ui, "EndTurn"), 3000);

    [Fact]
    public void Under_the_pause_panel_the_deployment_panel_F_and_Enter_do_nothing_and_after_resume_they_work()
    {
        var ui = Load();
        var deploy = ui.uiUnitPlacement!.GameObject;
        int waiting = UnitControl.GetUnplacedUnit().Count;
        Assert.True(waiting > 0);

        Key(Hexmarch.Platform.Key.Escape);
        Assert.True(ui.IsPauseMenuOn);
        Assert.False(WidgetTree.Click(deploy, "AutoPlace"));
        Key(Hexmarch.Platform.Key.F);
        Assert.Equal(waiting, UnitControl.GetUnplacedUnit().Count);

        Assert.True(WidgetTree.Click(ui.uiPauseMenu!.GameObject, "Resume"));
        Assert.True(WidgetTree.Click(deploy, "AutoPlace"));
        Assert.Empty(UnitControl.GetUnplacedUnit());

        Key(Hexmarch.Platform.Key.Escape);
        // The whole party is placed by now, so a start would be accepted if the click or Enter got
        // through the pause.
        Assert.False(WidgetTree.Click(deploy, "StartBattle"));
        Key(Hexmarch.Platform.Key.Enter);
        _host.Step(5);
        Assert.True(GameControlTB.IsUnitPlacementState());
        Assert.Equal(0, GameControlTB.roundCounter);

        Key(Hexmarch.Platform.Key.Escape); // closes the pause
        Assert.False(ui.IsPauseMenuOn);
        Assert.True(WidgetTree.Click(deploy, "StartBattle"));
        Assert.True(PlayerTurnWithEndTurn(ui));
    }

    [Fact]
    public void A_battle_started_while_paused_plays_on_after_the_resume_and_its_turns_end()
    {
        var ui = Load();
        // Placing comes first because a start with units still waiting is refused.
        UnitControl.AutoPlaceUnit();
        UIWdg.OnPause();
        UIWdgUnitPlacement.StartBattle(); // any way in that the pause did not stop
        _host.Step(30);
        Assert.Equal(0f, Time.TimeScale);

        Assert.True(WidgetTree.Click(ui.uiPauseMenu!.GameObject, "Resume"));
        // Resume goes back to the speed manager's speed, so that must not have taken over the
        // pause's 0, or the battle would stand still after it.
        Assert.True(ui.speedMgr!.currentSpeed >= 1f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(PlayerTurnWithEndTurn(ui));
        Assert.NotNull(UnitControl.selectedUnit);

        Assert.True(WidgetTree.Click(ui.GameObject, "EndTurn"));
        // Round 2 needs the other side to finish its turn, so this also catches a battle that
        // hangs there.
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter >= 2, 20000), "the computer's turn never gave the round back");
        Assert.True(PlayerTurnWithEndTurn(ui));
        Assert.DoesNotContain(_host.Log.Lines, l => l.Contains("Unit was null"));
    }

    [Fact]
    public void With_the_stat_window_open_the_turn_buttons_and_the_map_take_no_input()
    {
        var ui = Load(deployByHand: false);
        Assert.True(PlayerTurnWithEndTurn(ui));
        var hero = UnitControl.selectedUnit!;
        ui.OnShowUnitInfo(hero);
        Assert.True(ui.uiUnitInfo!.isOn);

        Assert.False(WidgetTree.Click(ui.GameObject, "EndTurn"));
        Key(Hexmarch.Platform.Key.Enter);
        _host.Step(3);
        Assert.True(GameControlTB.IsPlayerTurn() && GameControlTB.IsTurnUnderWay());
        // The point is the middle of the 1280 by 720 screen. It counts as interface while the
        // window is open, so a click there does not reach the map.
        Assert.True(GameControlTB.IsCursorOnUI(new System.Numerics.Vector3(640, 360, 0)));

        // One press closes the window and must not open the pause panel as well.
        Key(Hexmarch.Platform.Key.Escape);
        Assert.False(ui.uiUnitInfo.isOn);
        Assert.False(ui.IsPauseMenuOn);
        Assert.False(WidgetModal.AnyOpen);
        Assert.True(WidgetTree.Click(ui.GameObject, "EndTurn"));
    }
}
