/*
 * Kills units in a small headless battle and checks what each death does to the roster, the turn
 * order and the outcome. Every test calls Start, which puts A and B of faction 0 beside the given
 * computer units and runs until round 1, then removes units through RosterScene.Kill. Two lists
 * filled by static events record defeats and battle ends in the order they happen. The later tests
 * set a turn cursor or waiting list by hand first, so that the index shift after a removal can be
 * predicted.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Roster;

/// <summary>A unit's death: the roster, the faction's turn bookkeeping, defeat reported once and the battle's end.</summary>
public sealed class UnitLossTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Holds faction IDs in the order of their defeat; comparing the whole list also catches a
    /// defeat reported twice.
    /// </summary>
    private readonly List<int> _defeated = new();
    private readonly List<int> _ends = new();

    public UnitLossTests()
    {
        // Hooked up before Start loads the battle, so events from the first round onwards are
        // recorded too.
        UnitControl.onFactionDefeatedE += _defeated.Add;
        GameControlTB.onBattleEndE += _ends.Add;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Faction 0 (the player) on the left, the given computer units on the right; round 1 under way.</summary>
    private void Start(string rules, params UnitAt[] computer)
    {
        var units = new List<UnitAt> { new(0, 0, "A"), new(1, 0, "B") };
        units.AddRange(computer);
        RosterScene.Load(_host, RosterScene.Level(16, 1, rules, units.ToArray()));
        _host.Step(3);
        // The turn bookkeeping tests overwrite state of a running round, so a battle that has not
        // reached round 1 fails here instead of further on.
        Assert.Equal(1, GameControlTB.roundCounter);
    }

    private static UnitTB U(string name) => RosterScene.Unit(name);

    [Fact]
    public void The_computers_last_essential_unit_lost_lets_the_player_leave_and_a_boss_faction_falls_once()
    {
        Start("", new UnitAt(13, 1, "Guard", Extra: "\"isNonEssential\": true"), new UnitAt(14, 1, "Boss"),
                  new UnitAt(15, 1, "Guard2", Extra: "\"isNonEssential\": true"));
        var guard = U("Guard");

        // The boss is still standing, so losing a non-essential guard shrinks the lists but
        // defeats nobody.
        RosterScene.Kill(guard);
        Assert.Empty(_defeated);
        Assert.DoesNotContain(guard, UnitControl.GetAllUnit());
        Assert.DoesNotContain(guard, UnitControl.GetFaction(1)!.allUnitList);

        // Guard2 is alive but non-essential, so faction 1 falls now and the active count goes from
        // 2 to 1.
        RosterScene.Kill(U("Boss"));
        Assert.Equal(new[] { 1 }, _defeated);
        Assert.Equal(1, UnitControl.activeFactionCount);
        Assert.True(GameControlTB.instance!.allHostilesDestroyed);
        Assert.Empty(_ends); // the player ends the battle by leaving

        // This empties a faction already reported as defeated; a second report would also take the
        // active count from 1 to 0.
        RosterScene.Kill(U("Guard2"));
        Assert.Equal(new[] { 1 }, _defeated);
        Assert.Equal(1, UnitControl.activeFactionCount);
        Assert.Empty(UnitControl.GetFaction(1)!.allUnitList); // the faction keeps its place in the turn order
        Assert.Equal(2, UnitControl.GetAllFaction().Count);
    }

    [Fact]
    public void The_players_last_unit_lost_ends_the_battle_once_for_the_computer()
    {
        Start("", new UnitAt(14, 1, "Raider"), new UnitAt(15, 1, "Chief"));

        RosterScene.Kill(U("A"));
        Assert.Empty(_ends);
        // With B gone faction 0 has nobody left, and the end event carries 1, the computer's
        // faction ID.
        RosterScene.Kill(U("B"));
        Assert.Equal(new[] { 1 }, _ends);
        Assert.True(GameControlTB.battleEnded);

        RosterScene.Kill(U("Raider")); // deaths after the end decide nothing more
        Assert.Equal(new[] { 1 }, _ends);
        Assert.Equal(new[] { 0 }, _defeated);
        Assert.False(_host.Log.Contains("already ended"));
        Assert.False(Prefs.HasKey("PlayerUnitCount")); // persistent data: the roster stores no party
    }

    [Fact]
    public void With_three_factions_the_battle_is_decided_when_one_side_is_left()
    {
        Start("", new UnitAt(8, 2, "Wolf"), new UnitAt(15, 1, "Raider"));

        // Each computer faction has one unit, so each death defeats one: the active count drops
        // from 3 to 2, which leaves a hostile side, and then to 1.
        RosterScene.Kill(U("Wolf"));
        Assert.Equal(new[] { 2 }, _defeated);
        Assert.Equal(2, UnitControl.activeFactionCount);
        Assert.False(GameControlTB.instance!.allHostilesDestroyed);

        RosterScene.Kill(U("Raider"));
        Assert.Equal(new[] { 2, 1 }, _defeated);
        Assert.True(GameControlTB.instance.allHostilesDestroyed);
        Assert.Empty(_ends);
    }

    [Fact]
    public void A_battle_restored_from_a_save_is_never_decided_by_a_death()
    {
        Start("", new UnitAt(15, 1, "Raider"));
        // Set after loading and before the deaths. The same two losses end an ordinary battle,
        // while here the defeat is still reported but no end follows.
        GameControlTB.instance!.battleLoadedFromSave = true;

        RosterScene.Kill(U("A"));
        RosterScene.Kill(U("B"));
        Assert.Equal(new[] { 0 }, _defeated);
        Assert.Empty(_ends);
        Assert.False(GameControlTB.battleEnded);
    }

    [Fact]
    public void Free_order_drops_the_dead_units_place_and_shifts_the_later_ones_down()
    {
        Start("", new UnitAt(12, 1, "W"), new UnitAt(13, 1, "X"), new UnitAt(14, 1, "Y"), new UnitAt(15, 1, "Z"));
        var f = UnitControl.GetFaction(1)!;
        // The indexes stand for W, Y and Z. When Y at index 2 dies its entry goes and Z moves from
        // 3 to 2, which leaves 0 and 2; without the shift, 3 would point past the three remaining
        // units.
        f.unitYetToMove = new List<int> { 0, 2, 3 };

        RosterScene.Kill(U("Y"));
        Assert.Equal(new[] { 0, 2 }, f.unitYetToMove);
        Assert.Equal(new[] { "W", "X", "Z" }, f.allUnitList.Select(u => u.unitName));
        Assert.False(f.allUnitMoved);

        // The list is now W, X, Z, so index 1 is X, the only unit still to move. Its death empties
        // the waiting list and so completes the faction's moves.
        f.unitYetToMove = new List<int> { 1 };
        RosterScene.Kill(U("X"));
        Assert.Empty(f.unitYetToMove);
        Assert.True(f.allUnitMoved);
    }

    [Theory]
    [InlineData(_MoveOrder.FixedRandom)]
    [InlineData(_MoveOrder.FixedStatsBased)]
    public void Fixed_order_keeps_the_cursor_on_the_same_next_unit(_MoveOrder order)
    {
        Start($"\"moveOrder\": \"{order}\"", new UnitAt(13, 1, "X"), new UnitAt(14, 1, "Y"), new UnitAt(15, 1, "Z"));
        var f = UnitControl.GetFaction(1)!;
        // Units are taken by index because a fixed order may differ from the order they were
        // placed in. Removing index 0 moves this unit from 2 to 1, and the cursor must follow it.
        var next = f.allUnitList[2];
        f.currentTurnID = 2;

        RosterScene.Kill(f.allUnitList[0]);
        Assert.Equal(1, f.currentTurnID);
        Assert.Same(next, f.allUnitList[f.currentTurnID]);
        Assert.False(f.allUnitMoved); // the others can still act

        foreach (var u in f.allUnitList)
        {
            u.moved = true;
            u.attacked = true;
        }
        // The cursor is at 1, on the unit that dies. One unit remains, so 1 would be past the end
        // and the cursor has to be 0.
        RosterScene.Kill(f.allUnitList[1]);
        Assert.Equal(0, f.currentTurnID);
        Assert.True(f.allUnitMoved); // no unit left with an action
    }

    [Fact]
    public void SingleUnitPerTurn_steps_back_so_the_next_unit_is_not_skipped()
    {
        Start("\"turnMode\": \"SingleUnitPerTurn\"", new UnitAt(15, 1, "Raider"));
        // A copy, so that order[2] still names the same unit after the first death has shortened
        // the roster.
        var order = UnitControl.GetAllUnit().ToList();
        UnitControl.currentUnitTurnID = 1;

        RosterScene.Kill(order[0]);
        Assert.Equal(0, UnitControl.currentUnitTurnID);
        RosterScene.Kill(order[2]); // after the unit in turn: no change
        Assert.Equal(0, UnitControl.currentUnitTurnID);
    }

    [Fact]
    public void A_unit_of_a_faction_without_a_record_is_logged()
    {
        Start("", new UnitAt(15, 1, "Raider"));
        var stray = new GameObject("Stray").AddComponent<UnitTB>();
        stray.factionID = 7;
        // Put straight into the roster without InsertUnit, so no faction lists it; its death must
        // log the missing faction once and still take it off the roster.
        UnitControl.GetAllUnit().Add(stray);

        RosterScene.Kill(stray);
        Assert.Equal(1, _host.Log.Count("Error? cant find supposed faction with ID:7"));
        Assert.DoesNotContain(stray, UnitControl.GetAllUnit());
    }
}
