/*
 * Traces and times the sequence that GameControlTB.OnNewRound starts: a short wait, the
 * onNewRoundE event, a hold, then onNextTurnE. The constructor subscribes to both events and Mark
 * stores each one with its game time, real time and action flag, so tests can compare order and
 * spacing afterwards. Controller and Interface build only the parts a test asks for, and no level
 * is loaded. Where Start must have run first, a test steps the host once before it calls
 * OnNewRound.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Objectives;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Stage;

using Hexmarch.Game.Tests.Helpers;

namespace Hexmarch.Game.Tests.Battle;

public sealed class NewRoundSequenceTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost() { Log = { IncludesDebug = true } }.WithQuietScreens(); // reads development lines
    /// <summary>
    /// The flag is stored with each event because it changes during the sequence; read afterwards,
    /// it would show only its last state.
    /// </summary>
    private readonly List<(string what, double game, double real, bool flag)> _marks = new();

    public NewRoundSequenceTests()
    {
        GameControlTB.onNewRoundE += r => Mark("round " + r);
        GameControlTB.onNextTurnE += () => Mark("next");
    }

    public void Dispose() => _host.Dispose();

    private void Mark(string what) => _marks.Add((what, Time.GameSeconds, Time.RealSeconds, GameControlTB.actionInProgress));

    /// <summary>
    /// newRoundCD is the unit of both delays: the wait lasts 0.25 times its value and the hold 1.85
    /// times, so the default of 1 gives about 2.1 seconds in all at normal speed.
    /// </summary>
    private static GameControlTB Controller(float newRoundCD = 1f) =>
        BattleFixture.AddWithFields<GameControlTB>(new GameObject("GameControl"), c => c.newRoundCD = newRoundCD);

    /// <summary>
    /// Without a speed there is no speed manager, and without a banner the label and tweens stay
    /// null; the sequence has to run in either case. The start button begins hidden, so seeing it
    /// active proves that the sequence showed it.
    /// </summary>
    private static UIWdg Interface(float? speed = null, bool banner = false)
    {
        var ui = new GameObject("UI").AddComponent<UIWdg>();
        if (speed is float s)
        {
            ui.speedMgr = new GameObject("Speed").AddComponent<SpeedUpTimeFrame>();
            ui.speedMgr.currentSpeed = s;
        }
        if (banner)
        {
            ui.newRoundLbl = new GameObject("RoundLabel").AddComponent<WdgLabel>();
            ui.newRoundTween1 = new GameObject("T1").AddComponent<WdgTween>();
            ui.newRoundTween2 = new GameObject("T2").AddComponent<WdgTween>();
            ui.newRoundTween3 = new GameObject("T3").AddComponent<WdgTween>();
        }
        ui.startButton = new GameObject("Start");
        ui.startButton.SetActive(false);
        return ui;
    }

    /// <summary>
    /// With speed 2 and a delay of 2, the wait is 0.5 game seconds, which is 0.25 real seconds. The
    /// hold is then 3.7 real seconds, which is 7.4 game seconds.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(2f, 2f)]
    public void Waits_a_quarter_delay_in_game_time_then_the_hold_in_real_time(float speed, float newRoundCD)
    {
        Controller(newRoundCD);
        Interface(speed);
        Time.TimeScale = speed; // the speed button's speed, as a running battle has it
        _host.Step();
        double game0 = Time.GameSeconds, real0 = Time.RealSeconds;
        float frame = _host.FrameTime;

        GameControlTB.OnNewRound();
        // Converts 2.5 delays of real time into game time, which covers the 2.1 that the sequence
        // takes. At speed 2 and delay 2 that is 10 game seconds for the 7.9 needed.
        _host.RunGameSeconds(newRoundCD * 2.5f * speed);

        Assert.Equal(new[] { "round 1", "next" }, _marks.Select(m => m.what));
        var (_, roundGame, roundReal, heldAtRound) = _marks[0];
        var (_, nextGame, nextReal, heldAtNext) = _marks[1];

        // one frame, then a quarter of the delay in game time
        Assert.InRange(roundGame - game0, 0.25 * newRoundCD, 0.25 * newRoundCD + 3 * frame * speed);
        Assert.InRange(roundReal - real0, 0.25 * newRoundCD / speed, 0.25 * newRoundCD / speed + 3 * frame);
        // the hold lasts 1.85 × the delay of real time at every speed; the next turn comes one frame later
        Assert.InRange(nextReal - roundReal, 1.85 * newRoundCD, 1.85 * newRoundCD + 3 * frame);
        Assert.InRange(nextGame - roundGame, 1.85 * newRoundCD * speed, (1.85 * newRoundCD + 3 * frame) * speed);
        // The sequence holds the action flag while the round is announced and lets it go before
        // the next turn is handed out.
        Assert.True(heldAtRound);
        Assert.False(heldAtNext);
        Assert.False(GameControlTB.actionInProgress);
    }

    [Fact]
    public void A_time_scale_below_1_is_replaced_by_1_without_a_speed_button_and_0_holds_the_round()
    {
        Controller();
        Time.TimeScale = 0f;
        GameControlTB.OnNewRound();
        // Counts frames and not seconds, since no game time passes at scale 0. The first wait
        // therefore never ends, and the action flag has not been taken yet.
        _host.Step(600);
        Assert.Empty(_marks);
        Assert.False(GameControlTB.actionInProgress);

        Time.TimeScale = 0.5f;
        // OnNewRound is not called again: the held sequence resumes by itself, which is why the
        // counter below is 1.
        _host.RunUntil(() => _marks.Count > 0, 600);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, GameControlTB.roundCounter);
    }

    [Fact]
    public void The_banner_shows_every_round_with_the_patrol_lever_and_start_button_steps()
    {
        var gc = Controller();
        var ui = Interface(banner: true);
        var cam = new GameObject("Rig").AddComponent<CameraControl>();
        var patrol = new GameObject("PatrolManager").AddComponent<PatrolManager>();
        var lever = new GameObject("LeverManager").AddComponent<LeverManager>();
        lever.doorAnimation = lever.GameObject.AddComponent<WdgTween>();
        _host.Step(); // start: the controller finds the managers
        patrol.unitsArrivedThisTurn = true;
        // The first check only clears roundOne and leaves arrivalTurn at 5; the check in round 2
        // lowers it to 4.
        patrol.delayArrival = true; // each check after the first counts the delay down
        patrol.arrivalTurn = 5;

        GameControlTB.OnNewRound();
        _host.RunGameSeconds(2.5f);
        // Round 1 is announced too (whose turn it is), but asks no zoom-back.
        Assert.Equal(1, ui.newRoundTween1!.forwardCount);
        Assert.Equal(GameControlTB.TurnBannerText(1, true), ui.newRoundLbl!.text);
        Assert.Equal(0, cam.zoomBackCount);
        Assert.False(patrol.roundOne); // checked once
        Assert.Equal(5, patrol.arrivalTurn);
        Assert.False(patrol.unitsArrivedThisTurn);
        Assert.Equal(1, lever.checkCount);
        Assert.True(ui.startButton!.ActiveSelf);

        lever.doorOpened = true;
        GameControlTB.OnNewRound();
        // Half a second is past the wait of 0.25 but well inside the hold of 1.85, so the banner
        // is still showing. The 2 seconds run afterwards pass the end of the hold and the banner
        // is hidden again.
        _host.RunGameSeconds(0.5f);
        Assert.Equal("Turn 2 - Your turn", ui.newRoundLbl.text);
        Assert.True(ui.newRoundTween3!.playedForward);
        Assert.Equal(1, cam.zoomBackCount);
        _host.RunGameSeconds(2f);
        Assert.False(ui.newRoundTween1.playedForward);
        Assert.Equal(2, ui.newRoundTween2!.reverseCount); // the hide step runs every round, round 1 too
        Assert.Equal(4, patrol.arrivalTurn); // checked again
        Assert.Equal(1, lever.checkCount); // an open door needs no lever check
        Assert.Equal(new[] { "round 1", "next", "round 2", "next" }, _marks.Select(m => m.what));
        Assert.Equal(0, gc.unitsKilledInTurn);
    }

    [Fact]
    public void A_new_round_after_the_battle_ended_stops_without_event_or_flag()
    {
        Controller();
        // Set after the controller exists, because a waking controller clears battleEnded.
        GameControlTB.battleEnded = true;

        GameControlTB.OnNewRound();
        _host.RunGameSeconds(3f);

        Assert.Empty(_marks);
        Assert.False(GameControlTB.actionInProgress);
        Assert.True(_host.Log.Contains("Game has Ended - ZOV CODE"));
    }

    [Fact]
    public void A_new_round_resets_the_round_tallies_and_opens_on_the_player_faction()
    {
        var gc = Controller();
        gc.unitsKilledInTurn = 4;
        gc.favourGrantedThisTurn = true;
        GameControlTB.unitSwitchingLocked = true;

        // No frame is run before the checks, so these resets must happen inside the call itself
        // and not after the wait.
        GameControlTB.OnNewRound();

        Assert.Equal(1, GameControlTB.roundCounter);
        Assert.Equal(0, GameControlTB.turnID); // no roster: no player faction position, so 0
        Assert.Equal(1, GameControlTB.turnIDLoop);
        Assert.False(GameControlTB.unitSwitchingLocked);
        Assert.Equal(0, gc.unitsKilledInTurn);
        Assert.False(gc.favourGrantedThisTurn);
    }

    /// <summary>
    /// ActionCommenced answers true only to the caller that takes the free flag. The lock is lifted
    /// by hand between the two calls, which shows that a refused call still locks unit switching in
    /// this turn mode.
    /// </summary>
    [Fact]
    public void ActionCommenced_takes_the_free_flag_once_and_locks_switching_in_single_unit_faction_modes()
    {
        BattleFixture.AddWithFields<GameControlTB>(new GameObject("GameControl"), c => c.turnMode = _TurnMode.FactionSingleUnitPerTurnAll);

        Assert.True(GameControlTB.ActionCommenced());
        GameControlTB.unitSwitchingLocked = false;
        Assert.False(GameControlTB.ActionCommenced());
        Assert.True(GameControlTB.unitSwitchingLocked);

        // The completed event is what frees the flag again, so an action that never raised it
        // would keep the next one from starting.
        UnitTB.RaiseActionCompleted(new GameObject("U").AddComponent<UnitTB>());
        Assert.False(GameControlTB.actionInProgress);
    }
}
