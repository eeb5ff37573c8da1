/*
 * Plays battles to their end and checks both the outcome and what the player is shown. A win sets
 * allHostilesDestroyed and offers the leave button without raising onBattleEndE, while a loss
 * raises that event with 1. LoadWith starts the level and gathers the events in _ends, so an empty
 * list means the battle is won or still open. Tests either set health, position or round by hand
 * and end the turn, or use ApplyDamage, which gets the objectives checked within the turn. The
 * outcomes come after delays, so the game seconds run between steps are part of each test.
 */
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Objectives.ObjectiveScene;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Items;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Objectives;

/// <summary>The objectives as the end of turn uses them: a met objective wins, a held loss condition loses.</summary>
public sealed class ObjectiveBattleEndTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Holds the value of each onBattleEndE since LoadWith, in order. Comparing it with a list of
    /// one entry also catches a battle that ends twice.
    /// </summary>
    private readonly List<int> _ends = new();

    public void Dispose() => _host.Dispose();

    private UIWdg LoadWith(string objectives)
    {
        var ui = Load(_host, Level("\"objectives\": { " + objectives + " }"));
        GameControlTB.onBattleEndE += v => _ends.Add(v);
        return ui;
    }

    /// <summary>
    /// The flag is set by a met objective too, while enemies are still standing, so it does not
    /// mean that nobody hostile is left.
    /// </summary>
    private static bool Won() => GameControlTB.instance!.allHostilesDestroyed;

    [Fact]
    public void Survival_is_won_at_the_first_end_of_turn_of_the_last_round()
    {
        var ui = LoadWith("\"winObj\": \"survival\", \"roundsToSurvive\": 5");
        // EndTurn returns once the next turn is under way, so the loop stops with the first turn
        // of round 5 handed out and nothing won. Reaching the last round is not enough; a turn
        // must end in it.
        while (GameControlTB.roundCounter < 5)
        {
            EndTurn(_host);
            Assert.False(Won(), "won in round " + GameControlTB.roundCounter);
        }

        // Called directly instead of through EndTurn, so that the test controls the clock: no win
        // after 0.5 s, a win after 1.5 s.
        GameControlTB.OnEndTurn();
        _host.RunGameSeconds(0.5f);
        Assert.False(Won()); // the leave-level button follows a second later
        _host.RunGameSeconds(1f);

        Assert.True(Won());
        Assert.True(ui.leaveButton!.ActiveSelf);
        Assert.True(ui.objWinToggle!.value);
        Assert.True(ui.objectiveScreen!.ActiveSelf);
        Assert.True(ui.objectivePosTween!.playedForward);
        Assert.True(ui.objectiveAlphaTween!.playedForward);
        Assert.Empty(_ends); // the player leaves with the button
    }

    [Fact]
    public void A_time_limit_is_lost_at_the_first_end_of_turn_of_its_round_with_the_failed_text()
    {
        var ui = LoadWith("\"lossObj\": \"winWithinTimeLimit\", \"timeLimit\": 8");
        RunToRound(_host, 8);
        Assert.Empty(_ends);
        Assert.Equal("Finish within 8 turns.", ui.objLossLbl!.text);

        GameControlTB.OnEndTurn();
        _host.RunGameSeconds(1f);
        Assert.True(ui.objectiveScreen!.ActiveSelf); // shown at once, the defeat 2.5 s later
        Assert.Empty(_ends);
        // Makes 3 s in all since the end of turn, which is past the 2.5 s delay.
        _host.RunGameSeconds(2f);

        Assert.Equal(new[] { 1 }, _ends);
        Assert.Equal("FAILED - Finish within 8 turns.", ui.objLossLbl.text);
        Assert.False(Won());
    }

    [Fact]
    public void The_equipment_roads_objectives_stay_shut_over_a_battle_lost_before_they_open()
    {
        var ui = LoadWith("\"lossObj\": \"winWithinTimeLimit\", \"timeLimit\": 8");
        // Closed first, so that only the equipment routine could open it again.
        Utility.SetActive(ui.objectiveScreen, false);
        var road = EquipmentManager.Find()!;
        road.StartRoutine(road.EquipItemsToPlayerUnits()); // its objectives come half a second on
        GameControlTB.BattleEnded(1);
        // One second outlasts the routine's half-second wait, so it does reach the point where it
        // would show the objectives over the defeat.
        _host.RunGameSeconds(1f);

        Assert.Equal(new[] { 1 }, _ends);
        Assert.False(ui.objectiveScreen!.ActiveSelf);
    }

    [Fact]
    public void A_fallen_key_unit_loses_the_battle_even_when_the_target_fell_too()
    {
        var ui = LoadWith("\"winObj\": \"killSpecificEnemy\", \"enemyToKill\": 6, \"lossObj\": \"keyUnitKilled\", \"keyUnit\": 0");
        // Both units are down before the end of turn runs its checks, so the win and the loss hold
        // together and the loss has to take precedence.
        Unit("Grak").HP = 0;
        Unit("Knight").HP = 0;

        EndTurn(_host);
        _host.RunGameSeconds(1f);

        Assert.Equal(new[] { 1 }, _ends);
        Assert.False(Won());
        Assert.Equal("FAILED - Sir Aldric must survive.", ui.objLossLbl!.text);
    }

    [Theory]
    [InlineData("\"winObj\": \"killSpecificEnemy\", \"enemyToKill\": 6")]
    [InlineData("\"winObj\": \"escortToTile\", \"escort\": 1, \"exitTile\": 5")]
    [InlineData("\"winObj\": \"getToTile\", \"exitTile\": 5")]
    [InlineData("\"winObj\": \"pickUpItem\", \"itemToPickup\": { \"tile\": 5, \"collectibleName\": \"Lost Banner\" }")]
    public void A_met_objective_offers_the_way_out_with_enemies_still_standing(string objectives)
    {
        var ui = LoadWith(objectives);
        // Bram on tile 5 meets the other three objectives alike: he is the escort, a player unit
        // on the exit, or the one who reaches the item.
        if (objectives.Contains("killSpecificEnemy")) Unit("Grak").HP = 0;
        else Place(Unit("Bram"), 5);

        EndTurn(_host);

        Assert.True(Won());
        Assert.True(ui.leaveButton!.ActiveSelf);
        Assert.True(Unit("Skulk").HP > 0);
        Assert.Empty(_ends);
    }

    [Fact]
    public void Destroying_every_hostile_wins_with_the_default_objective()
    {
        // With "none" the manager's own win test stays unmet even when both enemies are down, so
        // this win has to come from the end of turn finding no hostile left.
        var ui = LoadWith("\"winObj\": \"none\"");
        Assert.Equal("Kill all enemies.", ui.objWinLbl!.text);
        EndTurn(_host);
        Assert.False(Won());

        Unit("Grak").HP = 0;
        Unit("Skulk").HP = 0;
        EndTurn(_host);

        Assert.True(Won());
        Assert.True(ui.objectiveScreen!.ActiveSelf);
    }

    [Fact]
    public void Killing_the_enemy_to_kill_wins_at_once_and_nobody_acts_afterwards()
    {
        var ui = LoadWith("\"winObj\": \"killSpecificEnemy\", \"enemyToKill\": 6");
        Assert.True(GameControlTB.IsPlayerTurn());
        // Taken before the kill; an equal value at the end proves that no further turn was handed
        // out.
        int serial = GameControlTB.turnSerial;

        Assert.True(Unit("Grak").ApplyDamage(9999));
        _host.RunGameSeconds(0.2f);

        Assert.True(Won());
        Assert.True(ui.leaveButton!.ActiveSelf);
        Assert.True(ui.objWinToggle!.value);
        Assert.False(Unit("Knight").IsControllable());

        // End Turn after the victory hands no turn to the computer.
        GameControlTB.OnEndTurn();
        _host.RunGameSeconds(5f);
        Assert.Equal(serial, GameControlTB.turnSerial);
        Assert.Equal(1, GameControlTB.roundCounter);
        Assert.Empty(_ends);
    }

    [Fact]
    public void A_key_unit_killed_in_the_turn_loses_without_waiting_for_the_end_of_turn()
    {
        var ui = LoadWith("\"lossObj\": \"keyUnitKilled\", \"keyUnit\": 0");
        Assert.True(Unit("Knight").ApplyDamage(9999));
        // Control is taken away almost at once, while the defeat itself needs the longer wait
        // below.
        _host.RunGameSeconds(0.2f);
        Assert.False(Unit("Bram").IsControllable());
        _host.RunGameSeconds(3f);

        Assert.Equal(new[] { 1 }, _ends);
        Assert.Equal("FAILED - Sir Aldric must survive.", ui.objLossLbl!.text);
    }
}
