/*
 * Plays showcase battles on a headless host and then searches its log, so that a stray error or
 * null message in ordinary play fails a test. Both tests set up in one order: screen size,
 * content, party, a level edited as JSON and registered under a scene name, GameStart.Battles, and
 * last LoadScene with that name. From there they drive the battle through the static members of
 * GameControlTB, GridManager and UnitControl, stepping the host between actions so that the game
 * can answer.
 */
using Hexmarch.Game.Items;
using System.Text.Json.Nodes;
using Hexmarch.Game.Tests.Showcase;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;

namespace Hexmarch.Game.Tests.WidgetInterface;

/// <summary>The training battle as the window opens it: its ordinary opening and moves write no error line.</summary>
public sealed class BattleLogTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 30f) { Log = { IncludesDebug = true } }; // reads development lines

    public void Dispose()
    {
        _host.Dispose();
        // The time scale is static, so a value a battle left behind would carry over into the next
        // test.
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// &amp;&amp; binds tighter than ||, so the "Content:" exemption covers the word "error" alone:
    /// "Content: 0 errors" passes, while "Content: null entry" is still a fault.
    /// </summary>
    private static bool IsFaultLine(string l) =>
        l.Contains("error", StringComparison.OrdinalIgnoreCase) && !l.StartsWith("Content:", StringComparison.Ordinal)
        || l.Contains("null", StringComparison.OrdinalIgnoreCase)
        || l.Contains("not assigned", StringComparison.OrdinalIgnoreCase);

    [Fact]
    public void Opening_pause_hovers_and_a_few_moves_log_no_fault_and_the_road_still_clicks_the_first_hero()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        Rand.Seed(5);
        ShowcaseScene.LoadContent();
        ShowcaseScene.FillParty();
        var level = ShowcaseScene.LevelJson();
        ((JsonObject)level["rules"]!)["enableUnitPlacement"] = false;
        Assert.True(BattleSceneBuilder.Register("LogCheckBattle", level.ToJsonString()));
        GameStart.Battles(new GameStartOptions());
        Assert.True(_host.LoadScene("LogCheckBattle").IsDone);

        // The round's opening pause: nobody is selected yet; taps on tiles preview nothing and select nobody.
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter >= 1, 600));
        foreach (var t in GridManager.GetAllTiles().Take(20))
        {
            t.OnTouchMouseEnter();
            t.OnTouchMouseExit();
        }
        Assert.Null(UnitControl.selectedUnit);

        for (int turn = 0; turn < 3; turn++)
        {
            Assert.True(_host.RunUntil(() => GameControlTB.IsPlayerTurn() && UnitControl.selectedUnit.IsAlive() && !GameControlTB.IsActionInProgress(), 6000));
            // A tile holding no living unit counts as free. With no such tile in reach the pass
            // makes no move and just ends the turn.
            var dest = GridManager.GetAllTiles().FirstOrDefault(t => t.walkableToSelected && !t.unit.IsAlive());
            if (dest != null)
            {
                dest.OnTouchMouseEnter();
                // One frame between hover and press lets the game take in the hover before the
                // tile is clicked.
                _host.Step();
                dest.OnTouchMouseDown();
            }
            _host.RunUntil(() => !GameControlTB.IsActionInProgress(), 600);
            GameControlTB.OnEndTurn();
            _host.Step(30);
        }

        Assert.True(((EquipmentManager)GameControlTB.instance!.equipMgr!).itemsEquipped);
        Assert.Contains(_host.Log.Lines, l => l.StartsWith("Battle in Progress is:", StringComparison.Ordinal)); // the road ran to its end
        var faults = _host.Log.Lines.Where(IsFaultLine).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_road_started_from_the_inventory_during_deployment_waits_for_the_first_hero_instead_of_logging_none()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        ShowcaseScene.LoadContent();
        ShowcaseScene.FillParty();
        var level = ShowcaseScene.LevelJson();
        ((JsonObject)level["rules"]!)["enableUnitPlacement"] = true;
        Assert.True(BattleSceneBuilder.Register("LogCheckDeploy", level.ToJsonString()));
        GameStart.Battles(new GameStartOptions());
        Assert.True(_host.LoadScene("LogCheckDeploy").IsDone);
        _host.Step(2);
        Assert.True(GameControlTB.IsUnitPlacementState());

        ((EquipmentManager)GameControlTB.instance!.equipMgr!).EquipInventoryItems();
        // The early call must not push the battle out of deployment, so the state is checked again
        // after five frames.
        _host.Step(5);
        Assert.True(GameControlTB.IsUnitPlacementState());
        _host.Input.PressedKeys.Add(Key.F); // the rest of the party at random
        _host.Step(2);
        UIWdg.instance!.uiUnitPlacement!.OnStartButton();
        Assert.True(_host.RunUntil(() => GameControlTB.IsPlayerTurn() && UnitControl.selectedUnit.IsAlive() && !GameControlTB.IsActionInProgress(), 6000));
        _host.Step(3);

        // A missing line proves something only once the battle has got far enough to write it,
        // hence the wait for a living selected hero before this check.
        Assert.DoesNotContain(_host.Log.Lines, l => l.StartsWith("Selected Unit is Null", StringComparison.Ordinal));
    }
}
