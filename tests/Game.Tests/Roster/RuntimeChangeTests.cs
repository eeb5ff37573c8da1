/*
 * Runs units being added to a battle and units changing sides against a headless host. The
 * constructor loads a fresh battle for each test case and steps it three times, so a test starts
 * with factions 0 and 1 in place. Tests then call UnitControl.InsertUnit or ChangeUnitFaction,
 * directly or through FactionSwitcher, and read the outcome from the shared static state of
 * UnitControl, GridManager and GameControlTB. Refusals are checked twice: by the logged line and
 * by state that has not moved.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Roster;

/// <summary>Units joining during the battle and units changing sides.</summary>
public sealed class RuntimeChangeTests : IDisposable
{
    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines

    public RuntimeChangeTests()
    {
        // Tile 0 is taken by A and tile 5 stays empty, which the insertion tests rely on. The
        // scout is non-essential so that faction 1 counts as beaten once the raider alone has left
        // it.
        RosterScene.Load(_host, RosterScene.Level(16, 1, "",
            new UnitAt(0, 0, "A"), new UnitAt(1, 0, "B"), new UnitAt(14, 1, "Raider"), new UnitAt(15, 1, "Scout", Extra: "\"isNonEssential\": true")));
        _host.Step(3);
    }

    public void Dispose() => _host.Dispose();

    private static Tile T(int i) => GridManager.GetAllTiles()[i];

    /// <summary>A summon template with a ring (a child particle effect) and its own spawn duration.</summary>
    private static UnitTB Summon(string name = "Imp")
    {
        var t = RosterScene.Template(name, 50);
        t.spawnedLastDuration = 4;
        // HP 3 of 12 and no attacks left describe a spent unit; the insertion test expects 12 and
        // 2 afterwards, so a plain copy of these values would fail.
        t.fullHP = 12;
        t.HP = 3;
        t.attackPerTurn = 2;
        t.attackRemain = 0;
        t.partyMemberIndex = 2; // a copy of a hero's template must not take the hero's slot
        t.isPartyMember = true;
        new GameObject("Ring", t.Transform).AddComponent<ParticleSystem>();
        return t;
    }

    [Theory]
    [InlineData(0, 4)]  // no duration: the template's stays
    [InlineData(3, 3)]
    public void An_inserted_unit_joins_the_roster_and_its_faction_as_created_in_battle(int duration, int lasts)
    {
        // Comparing the whole list later checks both that the event carries the new unit and that
        // it is raised just once.
        var joined = new List<UnitTB>();
        UnitControl.onNewUnitInRuntimeE += joined.Add;
        var pickup = new GameObject("Potion").AddComponent<CollectibleTB>();
        // The pick-up lies on the tile before the unit arrives, so being placed there has to
        // collect it just as walking there would.
        T(5).collectible = pickup;

        var imp = UnitControl.InsertUnit(Summon(), T(5), 0, duration)!;

        Assert.Equal(new[] { imp }, joined);
        Assert.Same(imp, UnitControl.GetAllUnit()[^1]);
        Assert.Same(imp, UnitControl.GetFaction(0)!.allUnitList[^1]);
        // unitYetToMove holds indexes into allUnitList, not units, so they are looked up before
        // comparing. The newcomer must not be waiting for a move in the current round.
        Assert.DoesNotContain(imp, UnitControl.GetFaction(0)!.unitYetToMove.Select(i => UnitControl.GetFaction(0)!.allUnitList[i]));
        Assert.Same(T(5), imp.occupiedTile);
        Assert.Same(imp, T(5).unit);
        Assert.Equal(T(5).Transform.Position, imp.Transform.Position);
        Assert.Equal(0, imp.factionID);
        Assert.True(imp.GetSpawnInGameFlag());
        Assert.Equal(lasts, imp.spawnedLastDuration);
        Assert.Equal(UnitControl.NoPartyIndex, imp.partyMemberIndex);
        Assert.False(imp.isPartyMember);
        Assert.Equal((12, 2), (imp.HP, imp.attackRemain));
        Assert.Equal(UnitTB.FriendlyRingColor, imp.unitIndicator!.color);
        Assert.True(pickup.beenCollected);
    }

    [Fact]
    public void Insertion_is_refused_without_a_unit_or_on_an_occupied_tile()
    {
        int before = UnitControl.GetAllUnitCount();
        Assert.Null(UnitControl.InsertUnit(null, T(5), 0, 0));
        // Tile 0 already holds A; the refusal has to come before anything is registered, so the
        // roster count and the tile's unit stay as they were.
        Assert.Null(UnitControl.InsertUnit(Summon(), T(0), 0, 0));

        Assert.Equal(1, _host.Log.Count("no unit is specified"));
        Assert.Equal(1, _host.Log.Count("tile is occupied"));
        Assert.Equal(before, UnitControl.GetAllUnitCount());
        Assert.Equal("A", T(0).unit!.unitName);
    }

    [Fact]
    public void A_unit_inserted_for_a_faction_not_in_the_battle_is_in_the_roster_but_in_no_faction()
    {
        // No unit on this map belongs to faction 6, so there is no faction record to join, yet a
        // unit is still returned and its ring takes the hostile colour.
        var imp = UnitControl.InsertUnit(Summon(), T(5), 6, 0)!;
        Assert.Contains(imp, UnitControl.GetAllUnit());
        Assert.Null(UnitControl.GetFaction(6));
        Assert.Equal(UnitTB.HostileRingColor, imp.unitIndicator!.color);
    }

    [Fact]
    public void A_unit_won_over_turns_green_joins_the_side_and_may_leave_the_player_alone()
    {
        var changed = new List<UnitTB>();
        UnitControl.onUnitFactionChangedE += changed.Add;
        var raider = RosterScene.Unit("Raider");
        // The raider's ring is added after the battle has loaded, so unitIndicator is pointed at
        // it by hand before the change recolours it.
        new GameObject("Ring", raider.Transform).AddComponent<ParticleSystem>();
        raider.unitIndicator = raider.GetComponentInChildren<ParticleSystem>(true);
        // An ability carries its own faction ID, which must follow its owner from 1 to 0.
        raider.unitAbilityList.Add(new UnitAbility { factionID = 1 });
        var figure = raider.AddComponent<UnitFigure>();

        UnitControl.ChangeUnitFaction(raider, 0);

        Assert.Equal(new[] { raider }, changed);
        Assert.Equal(0, figure.shownFactionID); // the coat at once, not at the figure's next look
        Assert.Equal(0, raider.factionID);
        Assert.Contains(raider, UnitControl.GetFaction(0)!.allUnitList);
        Assert.DoesNotContain(raider, UnitControl.GetFaction(1)!.allUnitList);
        Assert.Equal(UnitTB.FriendlyRingColor, raider.unitIndicator!.color);
        Assert.All(raider.unitAbilityList, a => Assert.Equal(0, a.factionID));
        Assert.True(raider.GetSpawnInGameFlag());
        // only the non-essential scout is left on the other side
        Assert.True(GameControlTB.instance!.allHostilesDestroyed);
    }

    [Fact]
    public void A_side_change_to_a_faction_that_is_not_there_is_refused()
    {
        var raider = RosterScene.Unit("Raider");
        UnitControl.ChangeUnitFaction(raider, 5);

        Assert.Equal(1, _host.Log.Count("faction doesn't exist"));
        Assert.Equal(1, raider.factionID);
        Assert.False(raider.GetSpawnInGameFlag());
    }

    [Fact]
    public void The_faction_switcher_hands_its_listed_units_over_and_marks_them()
    {
        var raider = RosterScene.Unit("Raider");
        var gone = RosterScene.Unit("Scout");
        var switcher = new GameObject("Switcher").AddComponent<FactionSwitcher>();
        switcher.sideSwitchers = new List<UnitTB> { raider, gone };
        // Destroyed after being listed, so the switcher meets a dead entry in its list and must
        // still hand over the raider.
        Component.DestroyImmediate(gone.GameObject);

        switcher.SwitchFactionToUnit(0);

        Assert.True(raider.factionSwitched);
        Assert.Equal(0, raider.factionID);
        Assert.Contains(raider, UnitControl.GetFaction(0)!.allUnitList);
        Assert.Equal(0, _host.Log.Count("faction doesn't exist"));
    }
}
