/*
 * Checks how BattleSceneBuilder turns level JSON into a scene that can be loaded. Register reads
 * and validates the text: it either makes the scene name known to SceneManager and returns true,
 * or returns false and leaves one error line in the host's log. The scene is then opened with
 * LoadScene, after which the tests read the results from GridManager, UnitControl and
 * GameControlTB. Checks that need a running round or the faction colours also call
 * BattleFixture.Settle first.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Progression;

namespace Hexmarch.Game.Tests.Battle;

public sealed class LevelLoaderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_shipped_test_level_builds_a_battle_that_reaches_round_1()
    {
        // RegisterFolder returns how many levels it registered; asking for at least one lets more
        // levels be added to the folder without breaking the test.
        Assert.True(BattleSceneBuilder.RegisterFolder(BattleSceneBuilder.DefaultLevelFolder) >= 1);
        Assert.True(SceneManager.IsRegistered("TestBattle"));

        _host.LoadScene("TestBattle");
        BattleFixture.Settle(_host);

        var tiles = GridManager.GetAllTiles();
        Assert.Equal(18, tiles.Count); // a 6 × 6 hex field: three tiles per column
        Assert.All(tiles, t => Assert.Equal(_TileType.Hex, t.type));
        // The tile numbers, names and values from here on repeat the contents of the shipped
        // level, so a change to that level must be carried over to them.
        Assert.False(tiles[7].walkable);
        Assert.False(tiles[10].walkable);
        Assert.Equal("Knight", tiles[0].unit?.unitName);
        Assert.Equal(14, tiles[0].unit!.fullHP);
        Assert.Equal(_AttackMode.Range, tiles[3].unit!.attackMode);
        // Follows the link both ways: from the tile to its unit and from the unit back to the same
        // tile.
        Assert.Same(tiles[17], tiles[17].unit!.occupiedTile);
        Assert.Equal(6, UnitControl.GetAllUnitCount());
        Assert.Equal(3, UnitControl.GetAllUnitsOfFaction(1).Count);
        Assert.True(GameControlTB.EnableCover());
        Assert.Equal("CampSite", GameControlTB.instance!.nextScene);
        Assert.NotNull(GameControlTB.instance.patrolManager);
        Assert.NotNull(GameControlTB.instance.leverManager);
        Assert.NotNull(GameControlTB.instance.equipMgr);
        Assert.NotNull(XPManager.Find());
        Assert.Equal(1, GameControlTB.roundCounter);
        Assert.True(GameControlTB.IsPlayerTurn());
        // Checked last, so an error logged while building, starting or playing into round 1 fails
        // the test even when the battle itself looks right.
        Assert.DoesNotContain(_host.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void Explicit_tiles_are_laid_out_and_linked_to_their_neighbours()
    {
        string level = """
            { "grid": { "type": "Hex", "gridSize": 2, "tiles": [ {"col":0,"row":0}, {"col":0,"row":1}, {"col":1,"row":0}, {"col":3,"row":3} ] },
              "units": [ { "tile": 0, "factionID": 0 }, { "tile": 3, "factionID": 1 } ] }
            """;
        Assert.True(BattleSceneBuilder.Register("Hexes", level));
        _host.LoadScene("Hexes");

        var tiles = GridManager.GetAllTiles();
        Assert.Equal(4, tiles.Count);
        // Tile 0 at column 0, row 0 touches tile 1 at (0, 1) and tile 2 at (1, 0). Tile 3 at (3,
        // 3) lies too far from the others to be linked, so its list is empty rather than null.
        Assert.Equal(2, tiles[0].GetNeighbours().Count);
        Assert.Contains(tiles[1], tiles[2].GetNeighbours()); // across the column: one spacing apart
        Assert.Empty(tiles[3].GetNeighbours());
        // With explicit tiles the grid must not randomize itself on start, so that the layout
        // stays as the level lists it.
        Assert.False(GridManager.instance!.randomizeGridUponStart);
    }

    /// <summary>
    /// Each row pairs a faulty level with a piece of text that the error must contain, often the
    /// path to the bad value. Indices in paths count from 0, so grid.unwalkable[1] is the second
    /// entry, "x". The 2 by 2 field holds 2 tiles, numbered 0 and 1, which makes tile 2 the first
    /// one outside.
    /// </summary>
    [Theory]
    [InlineData("{ \"grid\": { \"width\": 3 ", "invalid JSON")]
    [InlineData("{ \"grid\": {}, \"rules\": { \"turnMod\": 1 } }", "rules.turnMod: unknown field of GameControlTB")]
    [InlineData("{ \"grid\": {}, \"rules\": { \"turnMode\": \"Sometimes\" } }", "unknown _TurnMode \"Sometimes\"")]
    [InlineData("{ \"grid\": {}, \"rules\": { \"enableCover\": 1 } }", "expected true or false")]
    [InlineData("{ \"grid\": { \"type\": \"Triangle\" } }", "grid.type")]
    [InlineData("{ \"grid\": { \"width\": 2, \"length\": 2 }, \"units\": [ { \"tile\": 2, \"factionID\": 0 } ] }", "units[0].tile: tile 2 is outside the grid's 2 tiles")]
    [InlineData("{ \"grid\": {}, \"units\": [ { \"factionID\": 0 } ] }", "units[0]: missing \"tile\"")]
    [InlineData("{ \"grid\": {}, \"units\": [ { \"tile\": 0, \"HP\": \"lots\" } ] }", "UnitTB.HP")]
    [InlineData("{ \"rules\": {} }", "missing \"grid\"")]
    [InlineData("[]", "expected an object")]
    [InlineData("{ \"grid\": {}, \"roster\": { \"factionColors\": [ \"blue\" ] } }", "expected a colour as \"RRGGBB\"")]
    [InlineData("{ \"grid\": { \"placementAreas\": [ { \"x\": 0, \"z\": 0, \"width\": 2 } ] } }", "grid.placementAreas[0]: an area needs")]
    [InlineData("{ \"grid\": { \"width\": 0 } }", "grid.width: value 0 is out of range 1 to 200")]
    [InlineData("{ \"grid\": { \"unwalkable\": [ 1, \"x\" ] } }", "grid.unwalkable[1]: expected an integer, got \"x\"")]
    [InlineData("{ \"grid\": { \"tiles\": [ { \"col\": 0, \"row\": 0, \"height\": 1 } ] } }", "grid.tiles[0].height: unknown field")]
    [InlineData("{ \"grid\": {}, \"units\": [ { \"tile\": 0, \"template\": null } ] }", "units[0].template: expected a string, got null")]
    [InlineData("{ \"grid\": {}, \"units\": [ { \"tile\": 0, \"unitAbilityList\": [ { \"bogus\": 1 } ] } ] }", "unitAbilityList)[0].bogus: unknown field")]
    public void A_bad_level_is_one_log_line_and_no_scene(string json, string reason)
    {
        Assert.False(BattleSceneBuilder.Register("Bad", json));

        var errors = _host.Log.Lines.Where(l => l.StartsWith("Error - level Bad: ", StringComparison.Ordinal)).ToList();
        // One fault must give one line: an error that set off further errors, or was reported at
        // two levels of the reader, would fail here.
        Assert.Single(errors);
        Assert.Contains(reason, errors[0]);
        // A rejected level must not leave its name behind, or a later LoadScene could open a scene
        // with no valid level.
        Assert.False(SceneManager.IsRegistered("Bad"));
    }

    [Fact]
    public void Placement_areas_reach_the_grid()
    {
        Assert.True(BattleSceneBuilder.Register("Areas",
            "{ \"grid\": { \"type\": \"Square\", \"width\": 4, \"length\": 2, \"placementAreas\": [ { \"x\": -5, \"z\": -3, \"width\": 3, \"height\": 6 } ] } }"));
        _host.LoadScene("Areas");
        var area = Assert.Single(GridManager.instance!.playerPlacementAreas);
        // The area is a rectangle on the ground, so the JSON's z arrives as Y: x -5, z -3, width 3
        // and height 6 become (-5, -3, 3, 6).
        Assert.Equal((-5f, -3f, 3f, 6f), (area.X, area.Y, area.Width, area.Height));
    }

    [Fact]
    public void Roster_colours_go_to_the_factions_in_order_of_appearance()
    {
        // One colour is given for two factions. Faction 0 appears first in the unit list and takes
        // it, which leaves faction 1 without one.
        Assert.True(BattleSceneBuilder.Register("Colours",
            "{ \"grid\": { \"type\": \"Square\", \"width\": 3, \"length\": 1 }, \"rules\": { \"enableUnitPlacement\": false },"
            + " \"roster\": { \"factionColors\": [ \"3A6FD8\" ] },"
            + " \"units\": [ { \"tile\": 0, \"factionID\": 0 }, { \"tile\": 2, \"factionID\": 1 } ] }"), string.Join("\n", _host.Log.Lines));
        _host.LoadScene("Colours");
        BattleFixture.Settle(_host);
        Assert.True(Color.TryParseHex("3A6FD8", out var blue));
        Assert.Equal(blue, UnitControl.GetFactionColor(0));
        Assert.Equal(1f, UnitControl.GetFactionColor(1).A); // no colour given: a random opaque one
    }

    [Fact]
    public void A_missing_level_file_is_one_log_line()
    {
        // The new Guid names a folder that does not exist, so no leftover file can make the load
        // succeed.
        string path = Path.Combine(Path.GetTempPath(), "hexmarch-" + Guid.NewGuid().ToString("N"), "none.json");
        Assert.False(BattleSceneBuilder.RegisterFile("None", path));
        // For a file that cannot be read the line names the path, whereas errors in the text
        // itself name the level.
        Assert.Single(_host.Log.Lines, l => l.StartsWith("Error - level " + path, StringComparison.Ordinal));
    }
}
