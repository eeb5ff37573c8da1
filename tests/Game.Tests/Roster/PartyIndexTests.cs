using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Progression;

namespace Hexmarch.Game.Tests.Roster;

/// <summary>
/// Party members are known by their own party index: allies, mercenaries and summons among the
/// player's units never shift a hero's experience onto another hero.
/// </summary>
public sealed class PartyIndexTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false)] // an allied unit of faction 0 stands on a tile when the roster wakes
    [InlineData(true)]  // a mercenary inserted with the highest priority comes first after the next sort
    public void Experience_goes_to_each_heroes_own_slot_whoever_comes_first_in_the_faction(bool mercenary)
    {
        GlobalStatsTB.SetPlayerUnitList(new List<UnitTB>
        {
            RosterScene.Template("Knight", 1, 3), RosterScene.Template("Archer", 2, 3), RosterScene.Template("Cleric", 3, 3),
        });
        var units = new List<UnitAt> { new(15, 1, "Raider", 2) };
        if (!mercenary) units.Insert(0, new UnitAt(0, 0, "Ally", 2));
        RosterScene.Load(_host, RosterScene.Level(16, 1, "\"turnMode\": \"SingleUnitPerTurn\", \"playerFactionID\": [0, 1]", units.ToArray()),
            s => s.Grid.playerPlacementAreas.Add(RosterScene.Area(2, 4)));
        _host.Step(3);

        UnitTB stranger;
        if (mercenary)
        {
            stranger = UnitControl.InsertUnit(RosterScene.Template("Freeblade", 9, 9), GridManager.GetAllTiles()[6], 0, 0)!;
            TurnDriver.Record(_host, 10, until: () => GameControlTB.roundCounter == 2);
            _host.RunGameSeconds(1f); // round 2 sorts by priority
        }
        else
        {
            stranger = RosterScene.Unit("Ally");
        }
        var faction0 = UnitControl.GetAllUnitsOfFaction(0);
        Assert.Same(stranger, faction0[0]);

        var heroes = UnitControl.GetAllNonFactionSwitchedNonSpawnedPlayerUnitsOfFaction(0);
        Assert.Equal(new[] { "Knight", "Archer", "Cleric" }, heroes.Select(u => u.unitName));
        Assert.Equal(new[] { 0, 1, 2 }, heroes.Select(u => u.partyMemberIndex));

        var xp = XPManager.Find()!;
        var raider = RosterScene.Unit("Raider");
        raider.pointReward = 40;
        xp.AwardXPForMiss(heroes[2]);          // 25 to the cleric's slot 2
        xp.XPGainForKill(heroes[0], raider);   // 40 / 2 to the knight's slot 0
        xp.AwardXPForHit(heroes[1], raider);   // 40 / 10 to the archer's slot 1
        xp.AwardXPForMiss(stranger);           // not a hero: nobody's
        xp.XPGainForKill(stranger, raider);

        Assert.Equal(new[] { 20, 4, 25, 0, 0, 0 }, xp.actionXP);
    }
}
