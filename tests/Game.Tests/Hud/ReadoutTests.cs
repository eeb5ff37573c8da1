/*
 * Loads a campaign quest with the widget interface and checks that the hero panel and the unit
 * window follow the selected hero. Each test calls Load, which returns in a quiet moment of the
 * player's first turn, then selects a hero by a simulated click and steps the host so that the
 * widgets catch up. The tests change the game state directly and read the result from the labels,
 * the window's isOn flag or the log.
 */
using System.Text.Json.Nodes;
using Hexmarch.Game.Tests.Campaign;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.Hud;

/// <summary>The hero panel reads what the hero has, the frame it changes, whatever changed it.</summary>
public sealed class ReadoutTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public ReadoutTests() => ContentBootstrap.LoadAll(ContentBootstrap.DefaultRoot);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_portraits_ShowUnitInfo_script_opens_the_selected_heros_window()
    {
        Load();
        var ui = UIWdg.instance!;
        var script = Component.FindObjectOfType<ShowUnitInfo>();
        Assert.NotNull(script);
        var hero = UnitControl.GetAllUnitsOfFaction(0)[1];
        hero.SimulateClickOnCharacter();
        _host.Step(3);
        // The window is asked for after the inventory has loaded; until then the test keeps
        // stepping, up to a limit.
        Assert.True(_host.RunUntil(Tile.InventoryLoaded, 20 * 10));

        script!.DisplayUnitInfo();
        _host.Step();
        Assert.True(ui.uiUnitInfo!.isOn);

        // The window is closed first, so finding it still closed after the second call shows that
        // the script refused to open it without a selection.
        ui.uiUnitInfo.Hide();
        UnitControl.selectedUnit = null;
        script.DisplayUnitInfo();
        _host.Step();
        Assert.False(ui.uiUnitInfo.isOn);
        Assert.Contains(ShowUnitInfo.NoSelectedUnit, _host.Log.Lines);
    }

    [Fact]
    public void The_hero_panel_follows_HP_AP_and_attacks_the_frame_they_change()
    {
        Load();
        var ui = UIWdg.instance!;
        var hero = UnitControl.GetAllUnitsOfFaction(0)[0];
        hero.SimulateClickOnCharacter();
        _host.Step(3);
        Assert.Same(hero, ui.selectedPlayerUnit);

        // A favour's heal, an ability's AP, a spent attack: nothing tells the panel, it sees them itself.
        hero.HP = hero.GetFullHP() - 3;
        hero.AP = 2;
        hero.attackRemain = 0;
        // A single step is the point of the test: the labels must be right in the very next frame.
        _host.Step();
        Assert.Equal(hero.HP.ToString(), ui.unitLifeLabel!.text);
        Assert.Equal("2", ui.unitAPLabel!.text);
        Assert.Equal("0", ui.unitAttackRemLbl!.text);

        hero.ApplyHeal(3);
        _host.Step();
        Assert.Equal(hero.GetFullHP().ToString(), ui.unitLifeLabel.text);
    }

    /// <summary>
    /// The order matters: the party is filled and the level registered under its name before the
    /// scene is loaded by that name, and the seed is set before the load so that runs repeat.
    /// </summary>
    private void Load()
    {
        QuestBattle.FillParty(QuestBattle.Party);
        var level = (JsonObject)JsonNode.Parse(File.ReadAllText(QuestBattle.LevelPath("C1Q1R1")))!;
        QuestBattle.NoDeployment(level);
        Assert.True(BattleSceneBuilder.Register("C1Q1R1", level.ToJsonString()));
        GameStart.Battles(new GameStartOptions()); // dressed as the window dresses it: the widget interface
        StartBattle.ImmediateInterface = false;
        Rand.Seed(3);
        Assert.True(_host.LoadScene("C1Q1R1").IsDone);
        // Being the player's turn is not enough; the turn must be under way with no action in
        // progress, or a click could come too early.
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter == 1 && GameControlTB.IsPlayerTurn()
                                         && GameControlTB.IsTurnUnderWay() && !GameControlTB.IsActionInProgress(), 20 * 60));
    }
}
