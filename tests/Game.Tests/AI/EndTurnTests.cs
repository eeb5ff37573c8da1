using Hexmarch.Platform;
using static Hexmarch.Game.Tests.AI.AIScene;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Immediate;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.AI;

/// <summary>Each turn ends once: a second end, from any source, never ends the turn after it.</summary>
public sealed class EndTurnTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static UIWdgHUD Hud() => Component.FindObjectOfType<UIWdgHUD>() ?? new GameObject("HUD").AddComponent<UIWdgHUD>();

    // The second press comes in the same frame, while the end is being checked, after the advance but
    // before the hand-over, or (a real double click) once the computer has been handed its turn.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(12)]
    [InlineData(40)]
    public void End_Turn_pressed_twice_still_gives_the_computer_its_turn(int framesBetween)
    {
        Load(_host, "x.....B", ai: "\"aIStance\":\"Active\"");
        var hud = Hud();

        hud.OnEndTurnButton();
        _host.Step(framesBetween);
        hud.OnEndTurnButton();
        _host.RunGameSeconds(3f);

        Assert.Equal(1, GameControlTB.turnID);
        Assert.Equal(1, GameControlTB.roundCounter);
        Assert.Contains(_host.Log.Lines, l => l.StartsWith("Warning: ") && l.Contains("end of turn") && l.Contains("ignored"));
        Assert.Equal(3, GridManager.GetAllTiles().IndexOf(U('B').occupiedTile!)); // and it has played it
    }

    // The round's opening (lead-in and banner) holds the action flag after the computer's turn: End Turn
    // pressed there is refused with a word, and works once the turn has been handed out.
    [Fact]
    public void End_Turn_in_the_turns_opening_says_the_turn_is_starting_and_works_once_it_has()
    {
        Load(_host, "x.....B", ai: "\"aIStance\":\"Active\",\"delayBetweenUnit\":1");
        var hud = Hud();
        using var messages = new Hexmarch.Game.Tests.Abilities.MessageLog();
        hud.OnEndTurnButton();
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter == 2 && GameControlTB.IsActionInProgress(), 2000));
        Assert.True(GameControlTB.IsPlayerTurnOpening());

        hud.OnEndTurnButton();
        U('x').SimulateClickOnCharacter(); // the game's own selection in the opening stays quiet
        Assert.Equal(new[] { GameControlTB.TurnStartingMessage }, messages.Lines);

        Assert.True(_host.RunUntil(() => GameControlTB.IsTurnUnderWay(), 600));
        Assert.False(GameControlTB.IsPlayerTurnOpening());
        Assert.Equal((2, 0), (GameControlTB.roundCounter, GameControlTB.turnID)); // the early press ended nothing
        hud.OnEndTurnButton();
        _host.Step(3);
        Assert.Equal(1, GameControlTB.turnID);
    }

    // Both heads-up displays share one End Turn: refused while an action plays out, then the selected
    // unit of a free move order counts as done and the computer gets the turn.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void End_Turn_waits_for_the_action_and_counts_the_selected_unit_as_done_in_both_interfaces(bool immediate)
    {
        Load(_host, "x.....B", ai: "\"aIStance\":\"Passive\"");
        Action press = immediate ? new GameObject("Old HUD").AddComponent<UIHUD>().OnEndTurnButton : Hud().OnEndTurnButton;
        UnitControl.selectedUnit = U('x');

        Assert.True(GameControlTB.ActionCommenced());
        press();
        _host.Step(5);
        Assert.Equal(0, GameControlTB.turnID);
        Assert.False(U('x').moved);

        GameControlTB.OnActionCompleted(U('x'));
        press();
        Assert.True(U('x').moved && U('x').attacked);
        Assert.True(_host.RunUntil(() => GameControlTB.turnID == 1, 100));
    }

    [Fact]
    public void The_computer_does_not_end_the_players_turn_after_its_own_was_ended_by_hand()
    {
        // Its pause after the unit outlasts the new round, so it wakes in the player's next turn.
        Load(_host, "x.....B", ai: "\"aIStance\":\"Passive\",\"delayBetweenUnit\":3");
        GameControlTB.OnEndTurn();
        Assert.True(_host.RunUntil(() => GameControlTB.turnID == 1, 100));
        _host.RunGameSeconds(1.2f); // its unit has had its go; it waits before the next

        Hud().OnEndTurnButton(); // the player may still cut the computer's turn short
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter == 2, 1000));
        _host.RunGameSeconds(10f);

        Assert.Equal(0, GameControlTB.turnID);
        Assert.Equal(2, GameControlTB.roundCounter);
        Assert.True(GameControlTB.IsPlayerTurn());
    }

    [Fact]
    public void In_single_unit_turns_every_unit_gets_its_turn_in_priority_order()
    {
        Load(_host, "x.....B.C", "\"turnMode\":\"SingleUnitPerTurn\"", "\"aIStance\":\"Passive\"",
            new() { ['x'] = "\"turnPriority\":9", ['B'] = "\"turnPriority\":5", ['C'] = "\"turnPriority\":3" });
        var handed = new List<string> { UnitControl.selectedUnit!.unitName };
        // A next-turn step that only opens a new round hands nobody a new turn: the selection stays.
        GameControlTB.NextTurnHandler record = () =>
        {
            if (UnitControl.selectedUnit is UnitTB u && handed[^1] != u.unitName) handed.Add(u.unitName);
        };
        GameControlTB.onNextTurnE += record;
        try
        {
            var hud = Hud();
            for (int i = 0; i < 2000 && handed.Count < 7; i++)
            {
                if (GameControlTB.IsPlayerTurn() && !GameControlTB.IsActionInProgress()) hud.OnEndTurnButton();
                _host.RunGameSeconds(0.25f);
            }
        }
        finally
        {
            GameControlTB.onNextTurnE -= record;
        }

        Assert.Equal(new[] { "x", "B", "C", "x", "B", "C", "x" }, handed.Take(7));
    }
}
