using System.Drawing;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.BattleUi.Widgets;

namespace Hexmarch.Game.Tests.Roster;

/// <summary>
/// The shipped two-side level with the party carried in through the cross-scene list: deployed by
/// hand (auto-place key and start button) or at random, then played for two rounds in every turn
/// mode and move order against the computer.
/// </summary>
public sealed class PartyBattleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public PartyBattleTests() => GlobalStatsTB.SetPlayerUnitList(new List<UnitTB>
    {
        RosterScene.Template("Knight", 11, 6), RosterScene.Template("Archer", 12, 4), RosterScene.Template("Pyromancer", 13, 5),
    });

    public void Dispose() => _host.Dispose();

    // The generated 8 × 3 field lies from x -7 to 7 and z -2 to 2; the party's area is the three left
    // columns: room for a six-hero party to leave gaps, so no hero starts walled in by its own side.
    private static readonly RectangleF PartyArea = new(-8f, -3f, 6f, 6f);

    [Fact]
    public void Pressing_start_twice_starts_the_battle_once()
    {
        RosterScene.LoadFile(_host, "RosterBattle.json");
        _host.Step(2);
        int starts = 0;
        GameControlTB.BattleStartHandler count = () => starts++;
        GameControlTB.onBattleStartE += count;
        try
        {
            _host.Input.PressedKeys.Add(Key.F);
            _host.Step(1);
            var panel = new GameObject("Deploy").AddComponent<UIWdgUnitPlacement>();
            panel.OnStartButton();
            panel.OnStartButton();
            _host.RunGameSeconds(5f);
        }
        finally
        {
            GameControlTB.onBattleStartE -= count;
        }
        Assert.Equal(1, starts);
        Assert.Equal(1, _host.Log.Count("the battle has already started"));
    }

    public static TheoryData<_TurnMode, _MoveOrder, bool> Cases()
    {
        var data = new TheoryData<_TurnMode, _MoveOrder, bool>();
        foreach (var mode in Enum.GetValues<_TurnMode>())
            foreach (var order in Enum.GetValues<_MoveOrder>())
                foreach (bool deploy in new[] { true, false })
                    data.Add(mode, order, deploy);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_party_joins_and_the_battle_passes_rounds_and_turns(_TurnMode mode, _MoveOrder order, bool deploy)
    {
        RosterScene.LoadFile(_host, "RosterBattle.json", s =>
        {
            s.Control.turnMode = mode;
            s.Control.moveOrder = order;
            s.Control.enableUnitPlacement = deploy;
        });
        Assert.Equal(PartyArea, Assert.Single(GridManager.instance!.playerPlacementAreas)); // from the level file
        _host.Step(2);

        if (deploy)
        {
            // the party waits, parked, until it is placed and the start button pressed
            Assert.Equal(0, GameControlTB.roundCounter);
            Assert.Equal(3, UnitControl.GetUnplacedUnit().Count);
            _host.Input.PressedKeys.Add(Key.F);
            _host.Step(1);
            Assert.True(UnitControl.IsFactionAllUnitPlaced());
            new GameObject("Deploy").AddComponent<UIWdgUnitPlacement>().OnStartButton();
        }

        // two whole rounds; the mode without rounds hands out a dozen turns in round 1
        bool rounds = mode != _TurnMode.SingleUnitRealTimeNoRound;
        var turns = TurnDriver.Record(_host, rounds ? 100 : 12, 40_000, () => rounds && GameControlTB.roundCounter >= 3);
        if (rounds) Assert.True(GameControlTB.roundCounter >= 3, "the battle did not reach round 3: " + string.Join(" ", turns));
        else Assert.True(turns.Count == 12 && GameControlTB.roundCounter == 1, string.Join(" ", turns));
        Assert.False(GameControlTB.battleEnded);

        // each hero keeps its place in the party list, whatever order its turns come in
        var heroes = UnitControl.GetAllUnitsOfFaction(0).OrderBy(u => u.partyMemberIndex).ToList();
        Assert.Equal(new[] { "Knight", "Archer", "Pyromancer" }, heroes.Select(u => u.unitName));
        Assert.Equal(new[] { 0, 1, 2 }, heroes.Select(u => u.partyMemberIndex));
        Assert.All(heroes, h => Assert.True(PartyArea.Contains(h.Transform.Position.X, h.Transform.Position.Z)));
        Assert.All(heroes, h => Assert.Same(h, h.occupiedTile!.unit));

        // the raiders stood on their tiles when the roster woke, the party came after them
        Assert.Equal(new[] { 1, 0 }, UnitControl.GetAllFaction().Select(f => f.factionID));
        Assert.Equal(new[] { mode < _TurnMode.SingleUnitPerTurn ? 1 : 0 }, GameControlTB.playerFactionTurnID);
        Assert.Contains(turns, t => t.EndsWith("Knight") || t.EndsWith("Archer") || t.EndsWith("Pyromancer"));
        Assert.Contains(turns, t => t.EndsWith("AI") || t.EndsWith("Raider") || t.EndsWith("Raider Chief"));
        if (mode < _TurnMode.SingleUnitPerTurn)
        {
            // every round opens on the player's faction, turn position 1
            Assert.All(turns.GroupBy(t => t[0]), round => Assert.StartsWith(round.Key + ":1:", round.First()));
        }

        Assert.DoesNotContain(_host.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Warning: the", StringComparison.Ordinal)
                                                   || l.StartsWith("Warning: only", StringComparison.Ordinal));
    }
}
