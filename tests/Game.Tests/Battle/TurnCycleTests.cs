/*
 * Checks how the turn passes between factions and units: the order, the wrap into a new round, the
 * mark and save after a computer turn, and the end of a battle that nobody can play. The tests
 * load small levels, end turns by the HUD button or by GameControlTB.OnEndTurn, let the host
 * settle, and read the static state of GameControlTB and UnitControl. EndTurn gathers that state
 * into a Turn record, so a whole cycle can be compared as a list of short texts. The battle mark
 * lives in Prefs under the active slot, which the constructor sets to 3 before a battle is loaded.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.BattleUi.Widgets;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Saves;
using Hexmarch.Game.Tests.Roster;

namespace Hexmarch.Game.Tests.Battle;

public sealed class TurnCycleTests : IDisposable
{
    /// <summary>
    /// These keys spell out slot 3 and so hold only while ActiveSlot is 3; a test that changes the
    /// slot must spell out its own keys.
    /// </summary>
    private const string InProgressKey = "Slot 3 Is Battle in Progress";
    private const string LevelKey = "Slot 3 Battle Level in Progress";

    private readonly HeadlessHost _host = new();

    public TurnCycleTests() => Prefs.SetInt("ActiveSlot", 3);

    public void Dispose() => _host.Dispose();

    private record struct Turn(int turnID, int turnIDLoop, int round, bool saved, string unit);

    /// <summary>
    /// Ends the turn by hand with the End Turn button (also for the computer, once its unit's action is
    /// over: the button does nothing during an action), then lets the cycle hand out the next turn.
    /// </summary>
    private Turn EndTurn()
    {
        // The mark is cleared first, so that a 1 read afterwards was written during this very end
        // of turn and not by an earlier one.
        Prefs.SetInt(InProgressKey, 0);
        // The button needs a HUD component; one is made on first use and found again by later
        // calls.
        var hud = Component.FindObjectOfType<UIWdgHUD>() ?? new GameObject("HUD").AddComponent<UIWdgHUD>();
        Assert.True(_host.RunUntil(() => !GameControlTB.IsActionInProgress(), 3000));
        hud.OnEndTurnButton();
        BattleFixture.Settle(_host);
        return Now(Prefs.GetInt(InProgressKey) == 1);
    }

    /// <summary>
    /// Without a selected unit the name is an empty text, so a record can be taken in any turn
    /// mode.
    /// </summary>
    private static Turn Now(bool saved = false) =>
        new(GameControlTB.turnID, GameControlTB.turnIDLoop, GameControlTB.roundCounter, saved, UnitControl.selectedUnit?.unitName ?? "");

    /// <summary>
    /// In the first row the player's end of turn gives "1 2 1 False": turnID 1, second place in the
    /// loop, still round 1, nothing saved. The computer's end gives "0 1 2 True": back to position
    /// 0, loop 1, round 2, saved. In the NoRound mode the same wrap saves but leaves the round at
    /// 1.
    /// </summary>
    public static TheoryData<_TurnMode, bool, string[]> Modes => new()
    {
        // mode, whether the unit in turn is known (fixed by the mode), then (turnID, loop, round, saved, unit) after each end of turn
        { _TurnMode.FactionAllUnitPerTurn, false, new[] { "1 2 1 False", "0 1 2 True", "1 2 2 False" } },
        { _TurnMode.FactionSingleUnitPerTurnSingle, false, new[] { "1 2 1 False", "0 1 2 True", "1 2 2 False" } },
        { _TurnMode.FactionSingleUnitPerTurnAll, false, new[] { "1 2 1 False", "0 3 1 True", "0 1 2 False" } },
        { _TurnMode.SingleUnitPerTurn, true, new[] { "0 1 1 False B", "1 1 1 False C", "0 1 2 True A" } },
        { _TurnMode.SingleUnitRealTime, true, new[] { "0 1 1 False B", "1 1 1 False C", "0 1 2 True A" } },
        { _TurnMode.SingleUnitRealTimeNoRound, true, new[] { "0 1 1 False B", "1 1 1 False C", "0 1 1 True A" } },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_turn_passes_through_both_factions_in_every_turn_mode(_TurnMode mode, bool unitKnown, string[] expected)
    {
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel(mode.ToString()));

        // round 1 opens on the player's faction: position 0 in faction modes, faction ID 0 in unit modes
        Assert.Equal(0, GameControlTB.turnID);
        Assert.Equal(1, GameControlTB.turnIDLoop);
        Assert.Equal(new[] { 0 }, GameControlTB.playerFactionTurnID);
        Assert.Equal(2, GameControlTB.totalFactionInGame);
        Assert.True(GameControlTB.IsPlayerTurn());
        if (unitKnown) Assert.Equal("A", UnitControl.selectedUnit?.unitName);

        var actual = new List<string>();
        // One turn is ended for each expected text, so the length of a row decides how far the
        // cycle is followed.
        foreach (var _ in expected)
        {
            var t = EndTurn();
            // The unit's name is added only where the mode fixes it; elsewhere the expected texts
            // end with the saved flag.
            actual.Add(t.turnID + " " + t.turnIDLoop + " " + t.round + " " + t.saved + (unitKnown ? " " + t.unit : ""));
        }
        Assert.Equal(expected, actual);
        Assert.False(GameControlTB.battleEnded);
    }

    [Fact]
    public void The_slot_is_marked_after_each_computer_turn_under_the_slot_in_use_and_the_board_saved()
    {
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn"), "Crypt");
        var ui = new GameObject("UI").AddComponent<UIWdg>();
        ui.saveMgr = new GameObject("Save").AddComponent<InGameSaveManager>();

        EndTurn(); // the player's turn: no mark, no save
        Assert.False(Prefs.HasKey(LevelKey));
        Assert.Equal(0, ui.saveMgr.saveCount);

        var computer = EndTurn();
        Assert.True(computer.saved);
        Assert.Equal("Crypt", Prefs.GetString(LevelKey));
        Assert.Equal(1, ui.saveMgr.saveCount);

        // the slot number is read afresh at each use
        Prefs.SetInt("ActiveSlot", 5);
        // Two ends of turn make one full cycle, the player's and then the computer's, so the save
        // count rises by one only, from 1 to 2.
        EndTurn();
        EndTurn();
        Assert.Equal(1, Prefs.GetInt("Slot 5 Is Battle in Progress"));
        Assert.Equal("Crypt", Prefs.GetString("Slot 5 Battle Level in Progress"));
        Assert.Equal(2, ui.saveMgr.saveCount);
    }

    [Fact]
    public void The_computer_player_ends_its_own_turn_after_its_delay()
    {
        // The short delay lets the computer finish by itself. The replacement depends on the exact
        // spelling in the level text: if that changes, the delay stays at 1000 and the wait for
        // round 2 fails.
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn").Replace("\"delayBetweenUnit\": 1000", "\"delayBetweenUnit\": 1"));

        GameControlTB.OnEndTurn();
        Assert.True(_host.RunUntil(() => GameControlTB.turnID == 1, 60));
        // Taken as soon as the computer is in turn, so the difference measures its turn alone; the
        // parts below add up to 2.6 seconds.
        double handedOver = Time.GameSeconds;
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter == 2, 6000));
        // at least the lead-in, the pause after its unit, the lead-out and the 0.1 s before the save
        Assert.True(Time.GameSeconds - handedOver >= 1 + 1 + 0.5 + 0.1, (Time.GameSeconds - handedOver).ToString());
        Assert.Equal(0, GameControlTB.turnID);
    }

    [Fact]
    public void A_faction_without_units_is_skipped_and_the_round_wraps()
    {
        BattleFixture.LoadBattle(_host, BattleFixture.TwoFactionLevel("FactionAllUnitPerTurn"));
        var c = UnitControl.GetAllUnitsOfFaction(1)[0];
        // Only the unit list is emptied and the faction's record stays, so the cycle still meets
        // position 1 and has to step over it.
        UnitControl.instance!.allFactionList[1].allUnitList.Clear(); // the computer side is gone

        // A single end of turn goes from position 0 past the empty position 1 and back to 0, which
        // opens round 2.
        EndTurn();

        Assert.Equal(2, GameControlTB.roundCounter);
        Assert.Equal(0, GameControlTB.turnID);
        Assert.Equal(1, GameControlTB.turnIDLoop);
        Assert.NotNull(c);
    }

    [Fact]
    public void Factions_follow_the_order_their_IDs_first_occur_among_the_units()
    {
        // The units bring the factions in the order 2, 0, 2, 1. The repeated 2 adds no new
        // faction, so the order is 2, 0, 1 and player faction 0 stands at position 1.
        string level = """
            {
              "grid": { "type": "Square", "width": 4, "length": 1 },
              "rules": { "turnMode": "FactionAllUnitPerTurn", "playerFactionID": [0, 7] },
              "units": [ { "tile": 0, "factionID": 2 }, { "tile": 1, "factionID": 0 }, { "tile": 2, "factionID": 2 }, { "tile": 3, "factionID": 1 } ]
            }
            """;
        Assert.True(BattleSceneBuilder.Register("Order", level));
        _host.LoadScene("Order");
        _host.Step(3);

        Assert.Equal(new[] { 2, 0, 1 }, UnitControl.GetAllFaction().Select(f => f.factionID));
        Assert.Equal(3, GameControlTB.totalFactionInGame);
        // The entries are positions in the faction order, not faction IDs; an ID that no unit
        // carries gives -1.
        Assert.Equal(new[] { 1, -1 }, GameControlTB.playerFactionTurnID); // faction 7 takes no part
        Assert.Equal(1, GameControlTB.turnID); // round 1 opens on the player's faction
        Assert.Equal(2, UnitControl.GetAllUnitsOfFaction(2).Count);
        Assert.Equal(4, UnitControl.GetAllUnitCount());
    }

    public static TheoryData<string, bool> IdleCases => new()
    {
        // how the battle stands after round 1, whether turns go round with nobody able to play them
        { "board with no side: no faction records, no player side", true },
        { "a player who only ends turns against a computer that never acts", false },
    };

    [Theory]
    [MemberData(nameof(IdleCases))]
    public void Turns_that_go_round_with_nobody_to_play_them_end_the_battle_once(string how, bool noSide)
    {
        var ends = new List<int>();
        RosterScene.Load(_host, RosterScene.Level(16, 1, "\"playerFactionID\": [0]", new UnitAt(0, 0, "Knight"), new UnitAt(15, 1, "Raider")));
        _host.Step(3);
        // Records the value of every battle end, so the test can tell one end from none or from
        // several.
        GameControlTB.onBattleEndE += v => ends.Add(v);
        if (noSide)
        {
            // A board come back with its units but none of its sides.
            UnitControl.instance!.allFactionList.Clear();
            GameControlTB.playerFactionExisted = false;
        }

        // Stops at round 12, at the first battle end or after 40 tries, so a cycle that stands
        // still fails in the assertions instead of looping for ever.
        for (int tries = 0; GameControlTB.roundCounter < 12 && ends.Count == 0 && tries < 40; tries++)
        {
            // With no side there is no player's turn to wait for, so the wait applies to the other
            // case only.
            if (!noSide) Assert.True(_host.RunUntil(() => GameControlTB.IsPlayerTurn() && !GameControlTB.IsActionInProgress(), 3000), how);
            GameControlTB.OnEndTurn();
            BattleFixture.Settle(_host);
        }
        // Runs on for a while, so that a second or a late battle end would still be recorded.
        _host.RunGameSeconds(30f);

        if (noSide)
        {
            Assert.Equal(new[] { 1 }, ends);
            Assert.Equal(1, _host.Log.Count(GameControlTB.IdleEndLine));
            // Leaves room for two runs of idle rounds after round 2: with a limit of 3, rounds 2
            // to 8 would pass.
            Assert.InRange(GameControlTB.roundCounter, 2, 2 + 2 * GameControlTB.MaxIdleRounds);
        }
        else
        {
            Assert.Empty(ends);
            Assert.False(GameControlTB.battleEnded);
            Assert.True(GameControlTB.roundCounter >= 12, how + " " + GameControlTB.roundCounter);
            Assert.Equal(0, _host.Log.Count(GameControlTB.IdleEndLine));
        }
    }
}
