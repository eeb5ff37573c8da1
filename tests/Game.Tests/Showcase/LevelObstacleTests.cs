/*
 * Covers a level's obstacles from parsing to the built map. Bad entries are fed to
 * LevelLoader.Parse, which must return null and log one line giving the path and the reason. Good
 * ones are checked on the tiles of a loaded battle, after a few steps because cover is not ready
 * at once. A template path that cannot be found is a third case: the level still parses, and the
 * problem is logged while the battle carries on.
 */
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.Showcase;

/// <summary>The levels' "obstacles" key: what it accepts, and the obstacles it stands on the map.</summary>
public sealed class LevelObstacleTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The grid has 4 x 3 = 12 tiles, numbered 0 to 11, with units on the first and last. The cases
    /// rely on this: tile 5 is free, 11 is occupied and 12 is the first one outside. Single braces
    /// are literal JSON; only the doubled ones insert the argument.
    /// </summary>
    private static string Level(string obstacles) => $$"""
        { "grid": { "type": "Square", "width": 4, "length": 3, "gridSize": 2 },
          "rules": { "enableCover": true },
          "units": [ { "tile": 0, "factionID": 0 }, { "tile": 11, "factionID": 1 } ],
          "obstacles": {{obstacles}} }
        """;

    [Theory]
    [InlineData("""[ { "tile": 5, "cover": "Quarter" } ]""", "obstacles[0].cover", "expected \"Half\" or \"Full\"")]
    [InlineData("""[ { "tile": 5 } ]""", "obstacles[0]", "missing \"cover\" or \"template\"")]
    [InlineData("""[ { "cover": "Half" } ]""", "obstacles[0]", "missing \"tile\"")]
    [InlineData("""[ { "tile": 5, "cover": "Half", "template": "Obstacles/FullCover" } ]""", "obstacles[0].template", "not both")]
    [InlineData("""[ { "tile": 12, "cover": "Half" } ]""", "obstacles[0].tile", "outside the grid's 12 tiles")]
    [InlineData("""[ { "tile": 5, "cover": "Half" }, { "tile": 5, "cover": "Full" } ]""", "obstacles[1].tile", "already has an obstacle")]
    [InlineData("""[ { "tile": 11, "cover": "Full" } ]""", "obstacles[0].tile", "holds a unit")]
    [InlineData("""[ { "tile": 5, "cover": "Half", "height": 2 } ]""", "obstacles[0].height", "unknown key")]
    [InlineData("""{ "tile": 5 }""", "obstacles", "expected an array")]
    public void A_bad_obstacle_makes_the_level_invalid_with_one_line(string obstacles, string path, string reason)
    {
        Assert.Null(LevelLoader.Parse(Level(obstacles), "obs"));
        // Exactly one line, so a bad entry must not set off follow-up errors.
        var line = Assert.Single(_host.Log.Lines);
        Assert.StartsWith("Error - level obs: " + path + ": ", line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void The_tutorial_battle_stands_half_and_full_cover_that_blocks_the_way_and_shelters_its_neighbours()
    {
        ShowcaseScene.Load(_host, deployByHand: true);
        _host.Step(3); // cover is worked out one frame after the tiles start

        var level = LevelLoader.LoadFile(ShowcaseScene.LevelPath)!;
        var tiles = GridManager.GetAllTiles();
        Assert.Contains(level.obstacles, o => o.template == LevelLoader.HalfCoverTemplate);
        Assert.Contains(level.obstacles, o => o.template == LevelLoader.FullCoverTemplate);
        foreach (var o in level.obstacles)
        {
            var tile = tiles[o.tile];
            // Any template other than full cover is expected to give half cover, so a level using
            // a third kind would need a case here.
            var want = o.template == LevelLoader.FullCoverTemplate ? _CoverType.BlockFull : _CoverType.BlockHalf;
            Assert.True(tile.obstacle.IsAlive() && tile.obstacle!.coverType == want, "tile " + o.tile + " has no " + want + " obstacle");
            Assert.False(tile.walkable);
            Assert.False(tile.openForPlacement);
            // One walkable neighbour with matching cover is enough, as others may be blocked
            // themselves.
            Assert.Contains(tile.GetNeighbours(), n => n.walkable && n.cover.Contains(want));
        }
    }

    [Fact]
    public void Without_the_obstacle_template_the_tile_stays_open_and_the_battle_goes_on()
    {
        var level = LevelLoader.Parse(Level("""[ { "tile": 5, "template": "Obstacles/NoSuchThing" } ]"""), "obs")!;
        // The level is built when the scene loads, so the missing template shows up there and not
        // in Parse.
        SceneManager.Register("Obs", () => BattleSceneBuilder.Build(level));
        _host.LoadScene("Obs");
        _host.Step(3);

        Assert.True(GridManager.GetAllTiles()[5].walkable);
        Assert.Single(_host.Log.Lines, l => l.Contains("Obstacles/NoSuchThing"));
        // Reaching round 1 shows that the failed obstacle did not stall the start of the battle.
        Assert.True(_host.RunUntil(() => GameControlTB.roundCounter >= 1, 200));
    }
}
