/*
 * Plays a small battle on a headless host and checks how it ends: by a defeat found at the end of
 * a turn, by a lost objective, by the destruction of the last player unit, or by the player
 * leaving after a victory. The constructor loads the level with units A and B against C and
 * records in _ends the faction that onBattleEndE reports, so comparing the whole list proves both
 * the victor and that the end came once. Tests set HP to 0 and then end the turn or raise the
 * destroyed event themselves.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Progression;

namespace Hexmarch.Game.Tests.Battle;

public sealed class BattleEndTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Victor faction ids in the order the event reported them; an empty list means the battle has
    /// not been reported as ended.
    /// </summary>
    private readonly List<int> _ends = new();

    public BattleEndTests()
    {
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn"));
        GameControlTB.onBattleEndE += v => _ends.Add(v);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// First throws when the roster holds no unit of that name, so a misspelt name fails the test
    /// at once.
    /// </summary>
    private static UnitTB Unit(string name) => UnitControl.GetAllUnit().First(u => u.unitName == name);

    private void EndTurn()
    {
        GameControlTB.OnEndTurn();
        BattleFixture.Settle(_host);
    }

    /// <summary>Objectives already decided in round 1: survive one round, or finish within one round.</summary>
    private static void Objectives(UIWdg ui, bool win, bool loss)
    {
        ui.objectMgr = new GameObject("Objectives").AddComponent<ObjectiveManager>();
        ui.objectMgr.hasSpecialObjective = true;
        ui.objectMgr.winObj = win ? _winObjective.survival : _winObjective.none;
        ui.objectMgr.roundsToSurvive = 1;
        ui.objectMgr.lossObj = loss ? _lossCondition.winWithinTimeLimit : _lossCondition.none;
        ui.objectMgr.timeLimit = 1;
        ui.objectiveScreen = new GameObject("ObjectivePanel");
        // Hidden beforehand, so that an active panel later proves the battle code showed it.
        ui.objectiveScreen.SetActive(false);
    }

    private static bool ObjectivesShown() => UIWdg.instance!.objectiveScreen!.ActiveSelf;

    /// <summary>
    /// The defeat outranks both objectives: faction 1 wins and the objective panel stays hidden.
    /// The second turn end and the extra 3 seconds would bring out a repeated or delayed end.
    /// </summary>
    [Fact]
    public void A_defeat_found_at_the_end_of_turn_ends_the_battle_once_even_with_a_lost_objective_and_more_turns()
    {
        var ui = new GameObject("UI").AddComponent<UIWdg>();
        Objectives(ui, win: true, loss: true);
        Unit("A").HP = 0;
        Unit("B").HP = 0;

        EndTurn();
        EndTurn();
        _host.RunGameSeconds(3f);

        Assert.Equal(new[] { 1 }, _ends); // the player's defeat: faction 1 is the victor
        Assert.True(GameControlTB.battleEnded);
        Assert.False(GameControlTB.instance!.allHostilesDestroyed); // never both outcomes
        Assert.False(ObjectivesShown());
    }

    [Fact]
    public void A_lost_objective_ends_the_battle_once_after_its_pause()
    {
        var ui = new GameObject("UI").AddComponent<UIWdg>();
        Objectives(ui, win: false, loss: true);

        // Called directly, because EndTurn also runs 3 game seconds and would skip past the pause
        // being measured.
        GameControlTB.OnEndTurn();
        GameControlTB.OnEndTurn(); // a second end of the same turn is ignored
        // Nothing is reported after 2 seconds and the end is there after 3, so the pause finishes
        // between the two.
        _host.RunGameSeconds(2f);
        Assert.Empty(_ends);
        _host.RunGameSeconds(1f);

        Assert.Equal(new[] { 1 }, _ends);
        Assert.True(ObjectivesShown());
    }

    [Fact]
    public void Victory_stands_once_declared_and_a_later_defeat_is_not_reported()
    {
        var ui = new GameObject("UI").AddComponent<UIWdg>();
        ui.leaveButton = new GameObject("Leave");
        ui.leaveButton.SetActive(false);
        Unit("C").HP = 0;

        EndTurn();
        Assert.True(GameControlTB.instance!.allHostilesDestroyed);
        Assert.True(ui.leaveButton.ActiveSelf);

        // Without the victory already on record, losing A and B would count as a defeat here.
        Unit("A").HP = 0;
        Unit("B").HP = 0;
        EndTurn();
        Assert.Empty(_ends);
        Assert.False(GameControlTB.battleEnded);
    }

    [Fact]
    public void The_roster_ends_a_lost_battle_and_the_end_of_turn_does_not_end_it_again()
    {
        foreach (var name in new[] { "A", "B" })
        {
            var u = Unit(name);
            u.HP = 0;
            UnitTB.RaiseUnitDestroyed(u);
        }
        // Checked before any turn has ended, so the destroyed events alone must have ended the
        // battle.
        Assert.Equal(new[] { 1 }, _ends);

        EndTurn();
        Assert.Equal(new[] { 1 }, _ends);
    }

    [Fact]
    public void Leaving_a_won_battle_pays_the_tally_once_and_a_second_end_is_ignored()
    {
        var ui = new GameObject("UI").AddComponent<UIWdg>();
        ui.xpManager = GameObject.FindWithTag("XPManager")!.GetComponent<XPManager>();
        // The total is read first because the payment is checked as a difference: 5 for the kill
        // plus 20 for the victory.
        int before = GlobalStatsTB.GetPlayerPoint();
        var c = Unit("C");
        c.pointReward = 5;
        c.HP = 0;
        UnitTB.RaiseUnitDestroyed(c); // the last enemy: the player may leave
        Assert.True(GameControlTB.instance!.allHostilesDestroyed);

        ui.LeaveArea();
        GameControlTB.BattleEnded(0);

        Assert.Equal(new[] { 0 }, _ends);
        Assert.Equal(25, GameControlTB.instance.pointGain); // the kill and the victory reward
        Assert.Equal(before + 25, GlobalStatsTB.GetPlayerPoint());
        Assert.Equal(0, Prefs.GetInt("Slot 0 Is Battle in Progress"));
        Assert.Equal("CampSite", Prefs.GetString("Slot 0 Battle Level in Progress"));
        // Experience is paid only after AwardWait; the extra half second lets the payment finish.
        _host.RunGameSeconds(XPManager.AwardWait + 0.5f);
        Assert.Equal(10, ui.xpManager!.currentXP[0]); // 20 × level 1 / 2
        Assert.Equal(10, Prefs.GetInt("Slot 0 Unit 0 CurrentXP"));
    }

    [Fact]
    public void A_battle_restored_from_a_save_still_ends_at_the_end_of_turn()
    {
        GameControlTB.instance!.battleLoadedFromSave = true;
        Unit("A").HP = 0;
        Unit("B").HP = 0;

        EndTurn();

        Assert.Equal(new[] { 1 }, _ends);
        Assert.True(GameControlTB.battleEnded);
    }
}
