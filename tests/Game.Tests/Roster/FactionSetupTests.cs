/*
 * Builds a small battle per test through RosterScene and reads the outcome from the statics of
 * UnitControl, GameControlTB and GlobalStatsTB and from the stored preferences. A party list or
 * preference has to be stored before RosterScene.Load, while scene fields are set in its callback,
 * which runs once the scene is built but before anything wakes. Checks made straight after Load
 * see the roster as it woke; those on factions, deployment or the battle end call Step(3) first.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Roster;

/// <summary>The roster's wake, the faction set-up at battle start and what it carries out at the battle end.</summary>
public sealed class FactionSetupTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The expected number is the player's turn position. Faction 0 comes third in the faction
    /// list, so the two faction modes give it position 2, while the two single-unit modes give 0
    /// wherever the faction stands in the list.
    /// </summary>
    [Theory]
    [InlineData(_TurnMode.FactionAllUnitPerTurn, 2)]
    [InlineData(_TurnMode.FactionSingleUnitPerTurnAll, 2)]
    [InlineData(_TurnMode.SingleUnitPerTurn, 0)]
    [InlineData(_TurnMode.SingleUnitRealTime, 0)]
    public void Enemies_standing_on_tiles_take_the_turns_before_the_deployed_party(_TurnMode mode, int playerTurnID)
    {
        // Has to come before Load, because the battle takes its party from this list when the
        // scene starts.
        GlobalStatsTB.SetPlayerUnitList(new List<UnitTB> { RosterScene.Template("Knight", 1) });
        RosterScene.Load(_host, RosterScene.Level(16, 1, $"\"turnMode\": \"{mode}\", \"playerFactionID\": [0, 4]",
            new UnitAt(14, 2, "Wolf"), new UnitAt(15, 1, "Raider")), s =>
        {
            // Columns 0 and 1 give a rectangle from x -1 to 3, which holds the tile centres at 0
            // and 2 and stays clear of the enemies on tiles 14 and 15.
            s.Grid.playerPlacementAreas.Add(RosterScene.Area(0, 1));
            s.Roster.factionColors = new List<Color> { new(1f, 0f, 0f, 1f), new(0f, 0f, 1f, 1f) };
        });
        _host.Step(3);

        Assert.Equal(new[] { "Wolf", "Raider", "Knight" }, UnitControl.GetAllUnit().Select(u => u.unitName));
        var factions = UnitControl.GetAllFaction();
        // Factions follow the first appearance of their units in the roster: Wolf brings 2, Raider
        // 1 and Knight 0. They are not sorted by ID.
        Assert.Equal(new[] { 2, 1, 0 }, factions.Select(f => f.factionID));
        Assert.Equal(new[] { false, false, true }, factions.Select(f => f.isPlayerControl));
        // faction 4 is listed as a player but takes no part
        Assert.Equal(new[] { playerTurnID, -1 }, GameControlTB.playerFactionTurnID);
        // The static and the instance field are one array, so a change made through either shows
        // in the other.
        Assert.Same(GameControlTB.playerFactionTurnID, GameControlTB.instance!._playerFactionTurnID);
        Assert.Equal(3, GameControlTB.totalFactionInGame);
        Assert.Equal(3, UnitControl.activeFactionCount);
        Assert.True(GameControlTB.playerFactionExisted);

        // two colours for three factions: the third is random and opaque
        Assert.Equal(new Color(1f, 0f, 0f, 1f), factions[0].color);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), factions[1].color);
        Assert.Equal(1f, factions[2].color.A);
        // The lookup goes by faction ID, not by list position: ID 0 finds the record at index 2.
        Assert.Equal(factions[2].color, UnitControl.GetFactionColor(0));
    }

    [Fact]
    public void A_battle_without_a_player_faction_warns_and_plays_with_no_player_turn()
    {
        // No rules are passed, so the default player list applies. It has one entry, and neither
        // unit belongs to that faction, which leaves its turn position at -1.
        RosterScene.Load(_host, RosterScene.Level(16, 1, "", new UnitAt(0, 1, "Wolf"), new UnitAt(15, 2, "Raider")));
        _host.Step(3);

        Assert.Equal(1, _host.Log.Count("Warning: there's no player faction"));
        Assert.Equal(new[] { 1, 2 }, UnitControl.GetAllFaction().Select(f => f.factionID));
        Assert.Equal(new[] { -1 }, GameControlTB.playerFactionTurnID);
        Assert.False(GameControlTB.playerFactionExisted);
    }

    [Fact]
    public void A_battle_of_one_faction_warns_and_builds_no_faction_records()
    {
        // Both units belong to faction 0, so there is nobody to fight.
        RosterScene.Load(_host, RosterScene.Level(4, 1, "", new UnitAt(0, 0, "A"), new UnitAt(3, 0, "B")));
        _host.Step(3);

        Assert.Equal(1, _host.Log.Count("Warning: only 1 faction exist in this battle"));
        Assert.Empty(UnitControl.GetAllFaction());
        Assert.Equal(1, GameControlTB.totalFactionInGame);
        // The warning does not stop the start: round 1 still opens.
        Assert.Equal(1, GameControlTB.roundCounter);
    }

    [Fact]
    public void The_roster_wakes_with_the_units_on_tiles_in_tile_order_and_its_fixed_rules()
    {
        // The units are given in the order 5, 0, 3 so that the result can only come from the tile
        // order.
        RosterScene.Load(_host, RosterScene.Level(6, 1, "", new UnitAt(5, 1, "Raider"), new UnitAt(0, 0, "A"), new UnitAt(3, 0, "B")), s =>
        {
            // Both fields are true before the wake and still read false below, so a scene cannot
            // switch these rules on.
            s.Roster.hideUnitWhenKilled = true;
            s.Roster.destroyUnitObject = true;
        });

        Assert.Equal(new[] { "A", "B", "Raider" }, UnitControl.GetAllUnit().Select(u => u.unitName));
        Assert.Equal(-1, UnitControl.currentUnitTurnID);
        Assert.False(UnitControl.HideUnitWhenKilled());
        Assert.False(UnitControl.DestroyUnitObject());
        // The option is kept as text, so a reader compares strings.
        Assert.Equal("true", Prefs.GetString("PersistantCorpses"));
    }

    [Fact]
    public void A_stored_corpse_option_is_left_as_it_is()
    {
        // Stored before the wake, which writes "true" only when the key is missing.
        Prefs.SetString("PersistantCorpses", "false");
        RosterScene.Load(_host, RosterScene.Level(2, 1, "", new UnitAt(0, 0, "A"), new UnitAt(1, 1, "B")));
        Assert.Equal("false", Prefs.GetString("PersistantCorpses"));
    }

    [Theory]
    [InlineData(_LoadMode.UsePersistantData, false, false)]
    [InlineData(_LoadMode.UseTemporaryData, false, true)]
    [InlineData(_LoadMode.UseTemporaryData, true, false)] // hot seat carries nothing
    [InlineData(_LoadMode.UseCurrentData, false, false)]
    public void The_battle_end_carries_the_benched_and_surviving_own_units_only_with_temporary_data(_LoadMode mode, bool hotseat, bool stored)
    {
        // Declared outside the callback because the unit can only be created once the scene
        // exists, yet the checks below need it.
        var benched = new List<UnitTB>();
        RosterScene.Load(_host, RosterScene.Level(16, 1, $"\"hotseat\": {(hotseat ? "true" : "false")}",
            new UnitAt(0, 0, "A"), new UnitAt(1, 0, "B"), new UnitAt(15, 1, "Raider")), s =>
        {
            var b = new GameObject("Bench").AddComponent<UnitTB>();
            b.unitName = "Bench";
            benched.Add(b);
            // The roster gets a copy, since it empties its own startingUnit; with a shared list
            // the comparison with undeployedUnit would lose its expected value.
            s.Roster.startingUnit = new List<UnitTB>(benched);
        });
        _host.Step(3);
        Assert.False(benched[0].GameObject.ActiveSelf); // sits the battle out, hidden
        Assert.Empty(UnitControl.instance!.startingUnit);
        Assert.Equal(benched, UnitControl.instance.undeployedUnit);

        // Joins faction 0 during the battle and is alive at its end, so its absence from the
        // stored list comes from being inserted, not from its side or its death.
        var merc = UnitControl.InsertUnit(RosterScene.Template("Merc", 99), GridManager.GetAllTiles()[5], 0, 0)!;
        RosterScene.Kill(RosterScene.Unit("A"));
        // Set only now, as the mode matters when the battle ends.
        GameControlTB.instance!.loadMode = mode;
        GameControlTB.BattleEnded(0);

        // Storing a party writes this count key, so its presence tells whether anything was
        // carried out.
        Assert.Equal(stored, Prefs.HasKey("PlayerUnitCount"));
        // The bench comes first, then the survivors. A is dead and Raider is hostile, so neither
        // is carried.
        if (stored) Assert.Equal(new[] { "Bench", "B" }, GlobalStatsTB.playerUnitList.Select(u => u.unitName));
        Assert.DoesNotContain(merc, GlobalStatsTB.playerUnitList);
    }
}
