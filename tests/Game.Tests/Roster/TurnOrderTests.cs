using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.Tests.Roster;

/// <summary>
/// Who gets each turn, in every turn mode and move order, with two and three factions. Every faction
/// is player-controlled here so that each turn waits for the End Turn button; the computer's side of
/// the hand-over is covered by the party battle.
/// </summary>
public sealed class TurnOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Faction 0: A (priority 3) and B (7). Faction 1: C (5) on the last tile. With three factions,
    // faction 2's D (4) stands between them, so the turn order is 0, 2, 1 (order of first occurrence).
    private static UnitAt[] Units(int factions) => factions == 2
        ? new[] { new UnitAt(0, 0, "A", 3), new UnitAt(1, 0, "B", 7), new UnitAt(15, 1, "C", 5) }
        : new[] { new UnitAt(0, 0, "A", 3), new UnitAt(1, 0, "B", 7), new UnitAt(8, 2, "D", 4), new UnitAt(15, 1, "C", 5) };

    // "round:turnID:unit". x and y are faction 0's units in its move order (placeholders for the fixed
    // orders, both "P" in move order Free, whose draw is random).
    private static readonly Dictionary<(_TurnMode, bool free, int factions), string> Expected = new()
    {
        [(_TurnMode.FactionAllUnitPerTurn, true, 2)] = "1:0:P 1:1:C 2:0:P 2:1:C",
        [(_TurnMode.FactionAllUnitPerTurn, true, 3)] = "1:0:P 1:1:D 1:2:C 2:0:P 2:1:D 2:2:C",
        [(_TurnMode.FactionAllUnitPerTurn, false, 2)] = "1:0:x 1:0:y 1:1:C 2:0:x 2:0:y 2:1:C",
        [(_TurnMode.FactionAllUnitPerTurn, false, 3)] = "1:0:x 1:0:y 1:1:D 1:2:C 2:0:x 2:0:y 2:1:D 2:2:C",
        // one unit per faction turn; a fixed order carries on with the next unit in the next round
        [(_TurnMode.FactionSingleUnitPerTurnSingle, false, 2)] = "1:0:x 1:1:C 2:0:y 2:1:C 3:0:x",
        [(_TurnMode.FactionSingleUnitPerTurnSingle, false, 3)] = "1:0:x 1:1:D 1:2:C 2:0:y 2:1:D 2:2:C 3:0:x",
        // factions alternate one unit at a time until every unit has moved
        [(_TurnMode.FactionSingleUnitPerTurnAll, false, 2)] = "1:0:x 1:1:C 1:0:y 2:0:x 2:1:C 2:0:y",
        [(_TurnMode.FactionSingleUnitPerTurnAll, false, 3)] = "1:0:x 1:1:D 1:2:C 1:0:y 2:0:x 2:1:D 2:2:C 2:0:y",
        // by turn priority across factions, turnID = the unit's faction ID
        [(_TurnMode.SingleUnitPerTurn, false, 2)] = "1:0:B 1:1:C 1:0:A 2:0:B 2:1:C 2:0:A",
        [(_TurnMode.SingleUnitPerTurn, false, 3)] = "1:0:B 1:1:C 1:2:D 1:0:A 2:0:B 2:1:C 2:2:D 2:0:A",
        // waiting times 7 / priority: A 2.33, B 1, C 1.4, D 1.75
        [(_TurnMode.SingleUnitRealTime, false, 2)] = "1:0:B 1:1:C 1:0:B 1:0:A 2:0:B 2:1:C 2:0:B 2:0:A",
        [(_TurnMode.SingleUnitRealTime, false, 3)] = "1:0:B 1:1:C 1:2:D 1:0:B 1:0:A 2:0:B 2:1:C 2:2:D 2:0:B 2:0:A",
        [(_TurnMode.SingleUnitRealTimeNoRound, false, 2)] = "1:0:B 1:1:C 1:0:B 1:0:A 1:1:C 1:0:B",
        [(_TurnMode.SingleUnitRealTimeNoRound, false, 3)] = "1:0:B 1:1:C 1:2:D 1:0:B 1:0:A 1:1:C 1:2:D",
    };

    private static string ExpectedFor(_TurnMode mode, _MoveOrder order, int factions)
    {
        bool free = order == _MoveOrder.Free;
        if (mode >= _TurnMode.SingleUnitPerTurn) return Expected[(mode, false, factions)];
        if (Expected.TryGetValue((mode, free, factions), out var s)) return s;
        return Expected[(mode, false, factions)].Replace(":x", ":P").Replace(":y", ":P");
    }

    public static TheoryData<_TurnMode, _MoveOrder, int> Cases()
    {
        var data = new TheoryData<_TurnMode, _MoveOrder, int>();
        foreach (var mode in Enum.GetValues<_TurnMode>())
            foreach (var order in Enum.GetValues<_MoveOrder>())
                foreach (int factions in new[] { 2, 3 })
                    data.Add(mode, order, factions);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Turns_follow_the_turn_mode_and_move_order(_TurnMode mode, _MoveOrder order, int factions)
    {
        Rand.Seed(7);
        string players = factions == 2 ? "[0, 1]" : "[0, 1, 2]";
        RosterScene.Load(_host, RosterScene.Level(16, 1,
            $"\"turnMode\": \"{mode}\", \"moveOrder\": \"{order}\", \"playerFactionID\": {players}", Units(factions)));

        string expected = ExpectedFor(mode, order, factions);
        var got = TurnDriver.Record(_host, expected.Split(' ').Length);

        // the factions in order of first occurrence; each player faction's turn ID by the mode's meaning
        var ids = UnitControl.GetAllFaction().Select(f => f.factionID).ToArray();
        Assert.Equal(factions == 2 ? new[] { 0, 1 } : new[] { 0, 2, 1 }, ids);
        bool byPosition = mode < _TurnMode.SingleUnitPerTurn;
        var turnIDs = factions == 2 ? new[] { 0, 1 } : byPosition ? new[] { 0, 2, 1 } : new[] { 0, 1, 2 };
        Assert.Equal(turnIDs, GameControlTB.playerFactionTurnID);

        var first = UnitControl.GetFaction(0)!.allUnitList.Select(u => u.unitName).ToArray();
        if (byPosition && order == _MoveOrder.FixedStatsBased) Assert.Equal(new[] { "B", "A" }, first);
        var mapped = got.Select(r =>
        {
            string unit = r[(r.LastIndexOf(':') + 1)..];
            if (byPosition && (unit == "A" || unit == "B"))
                unit = order == _MoveOrder.Free ? "P" : unit == first[0] ? "x" : "y";
            return r[..(r.LastIndexOf(':') + 1)] + unit;
        });
        Assert.Equal(expected, string.Join(" ", mapped));
        Assert.DoesNotContain(_host.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void Free_order_draws_each_unit_of_the_faction_once_per_round()
    {
        Rand.Seed(3);
        RosterScene.Load(_host, RosterScene.Level(16, 1,
            "\"turnMode\": \"FactionSingleUnitPerTurnAll\", \"moveOrder\": \"Free\", \"playerFactionID\": [0, 1]",
            new UnitAt(0, 0, "A"), new UnitAt(1, 0, "B"), new UnitAt(2, 0, "E"), new UnitAt(15, 1, "C")));

        var got = TurnDriver.Record(_host, 12);
        foreach (var round in got.GroupBy(r => r[0]))
        {
            var party = round.Select(r => r[4..]).Where(n => n != "C").OrderBy(n => n, StringComparer.Ordinal);
            Assert.Equal(new[] { "A", "B", "E" }, party);
        }
    }

    [Fact]
    public void SingleUnitPerTurn_takes_the_highest_priority_first_and_the_earlier_unit_among_equals()
    {
        RosterScene.Load(_host, RosterScene.Level(16, 1, "\"turnMode\": \"SingleUnitPerTurn\", \"playerFactionID\": [0, 1]",
            new UnitAt(0, 0, "A", 5), new UnitAt(1, 0, "B", 7), new UnitAt(14, 1, "C", 7), new UnitAt(15, 1, "D", 3)));

        var got = TurnDriver.Record(_host, 4);
        Assert.Equal(new[] { "1:0:B", "1:1:C", "1:0:A", "1:1:D" }, got);
    }

    [Fact]
    public void Real_time_ties_hold_the_countdown_so_the_second_of_a_tie_comes_next()
    {
        // priorities 1, 2, 2 give waiting times 2, 1, 1
        RosterScene.Load(_host, RosterScene.Level(16, 1, "\"turnMode\": \"SingleUnitRealTimeNoRound\", \"playerFactionID\": [0, 1]",
            new UnitAt(0, 0, "A", 1), new UnitAt(1, 0, "B", 2), new UnitAt(15, 1, "C", 2)));

        var got = TurnDriver.Record(_host, 3);
        Assert.Equal(new[] { "1:0:B", "1:1:C", "1:0:A" }, got);
        Assert.Equal(new[] { 2f, 1f, 1f }, UnitControl.GetAllUnit().Select(u => u.waitingTime));
    }

    [Fact]
    public void FixedRandom_shuffles_in_round_1_and_keeps_that_order()
    {
        var orders = new HashSet<string>();
        for (int seed = 0; seed < 12 && orders.Count < 2; seed++)
        {
            using var host = new HeadlessHost();
            Rand.Seed(seed);
            RosterScene.Load(host, RosterScene.Level(16, 1,
                "\"turnMode\": \"FactionAllUnitPerTurn\", \"moveOrder\": \"FixedRandom\", \"playerFactionID\": [0, 1]",
                new UnitAt(0, 0, "A"), new UnitAt(1, 0, "B"), new UnitAt(2, 0, "E"), new UnitAt(15, 1, "C")));
            var got = TurnDriver.Record(host, 8);
            var round1 = got.Take(3).Select(r => r[4..]).ToArray();
            var round2 = got.Skip(4).Take(3).Select(r => r[4..]).ToArray();
            Assert.Equal(round1, round2);
            orders.Add(string.Join("", round1));
        }
        Assert.True(orders.Count >= 2, "the shuffle never changed the order");
    }
}
