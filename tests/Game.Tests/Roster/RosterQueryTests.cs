using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Roster;

/// <summary>What the other subsystems ask the roster: hostiles, sight, range, faction looks.</summary>
public sealed class RosterQueryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // A row of 16 tiles 2 apart: the hero on tile 4, two archers of faction 1 on 6 and 7, a far hero on 15.
    private void Load()
    {
        RosterScene.Load(_host, RosterScene.Level(16, 1, "",
            new UnitAt(4, 0, "Hero"), new UnitAt(6, 1, "Archer1", Extra: "\"attackMode\": \"Range\", \"attackRangeMin\": 2, \"attackRangeMax\": 4"),
            new UnitAt(7, 1, "Archer2"), new UnitAt(15, 0, "Far")));
        _host.Step(3);
    }

    private static UnitTB U(string name) => RosterScene.Unit(name);

    [Fact]
    public void Lists_are_new_except_the_live_list_of_all_units()
    {
        Load();
        Assert.Same(UnitControl.GetAllUnit(), UnitControl.GetAllUnit());
        Assert.NotSame(UnitControl.GetAllUnitsOfFaction(0), UnitControl.GetAllUnitsOfFaction(0));
        Assert.Equal(4, UnitControl.GetAllUnitCount());
        Assert.Equal(new[] { "Hero", "Far" }, UnitControl.GetAllUnitsOfFaction(0).Select(u => u.unitName));
        Assert.Equal(new[] { "Archer1", "Archer2" }, UnitControl.GetAllHostile(0).Select(u => u.unitName));
        Assert.Equal(4, UnitControl.GetAllHostile(9).Count); // a faction nobody has: everyone is hostile
    }

    [Fact]
    public void A_hostile_seen_by_two_units_of_the_faction_is_listed_twice_and_one_out_of_sight_not_at_all()
    {
        Load();
        var seen = UnitControl.GetAllHostileWithinFactionSight(1);
        Assert.Equal(new[] { "Hero", "Hero" }, seen.Select(u => u.unitName)); // "Far" is 8 tiles away, sight 5
    }

    [Fact]
    public void Hostiles_in_range_leave_out_those_inside_the_minimum_range()
    {
        Load();
        var archer = U("Archer1");
        // from its own tile (6) the hero on 4 is two steps away: not beyond the minimum of 2
        Assert.Empty(UnitControl.GetHostileInRangeFromTile(archer.occupiedTile!, archer));
        // from tile 7 the hero is three steps away; the archer's own faction never counts
        var from7 = UnitControl.GetHostileInRangeFromTile(GridManager.GetAllTiles()[7], archer);
        Assert.Equal(new[] { "Hero" }, from7.Select(u => u.unitName));
        Assert.Equal(from7, UnitControl.GetVisibleHostileInRangeFromTile(GridManager.GetAllTiles()[7], archer));

        var melee = U("Archer2"); // a melee unit reaches its neighbours only
        Assert.Empty(UnitControl.GetHostileInRangeFromTile(melee.occupiedTile!, melee));
        Assert.Equal(new[] { "Hero" }, UnitControl.GetHostileInRangeFromTile(GridManager.GetAllTiles()[5], melee).Select(u => u.unitName));
    }

    [Fact]
    public void Faction_looks_default_to_white_and_no_icon()
    {
        Assert.Equal(Color.White, UnitControl.GetFactionColor(0)); // no roster yet
        Assert.Null(UnitControl.GetFactionIcon(0));

        Load();
        Assert.Equal(Color.White, UnitControl.GetFactionColor(3));
        Assert.Null(UnitControl.GetFactionIcon(3));
        Assert.Equal(UnitControl.GetFaction(1)!.color, UnitControl.GetFactionColor(1));
        Assert.Equal(1f, UnitControl.GetFactionColor(1).A);
    }
}
