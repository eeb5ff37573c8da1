/*
 * Checks the range queries of GridManager on small boards: tiles by step count, the same with
 * blocked tiles left out, and the plain neighbour list. Each test first builds a map through
 * MapScene and then asks GridManager, whose static calls read the map built last. Two tests go
 * through AssertBand, which works out the expected tiles one by one from PathScene's step counts;
 * the others pin exact lists or sizes. xunit makes a new instance for each case, so each has its
 * own HeadlessHost, disposed when the case ends.
 */
using Hexmarch.Game.Tests.Map;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Paths;

public class RangeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Tiles in the band, nearest ring first; each tile once and the root never.</summary>
    private static void AssertBand(List<Tile> got, Tile root, int min, int max, Func<Tile, int> steps)
    {
        // SetEquals below ignores repeats, so a tile listed twice has to be caught here.
        Assert.Equal(got.Count, got.Distinct().Count());
        Assert.DoesNotContain(root, got);
        // Min is exclusive and max inclusive: (1, 2] is ring two alone. The root is shut out by
        // name because a negative min such as -3 would let a tile 0 steps away through.
        var expected = GridManager.GetAllTiles().Where(t => t != root && steps(t) > min && steps(t) <= max).ToHashSet();
        Assert.True(expected.SetEquals(got), $"band ({min}, {max}] from {root.pos}: expected {expected.Count} tiles, got {got.Count}");
        var rings = got.Select(steps).ToList();
        // Compares ring numbers only, so the order of tiles inside one ring is left open.
        Assert.Equal(rings.OrderBy(r => r), rings);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(0, 3)]
    [InlineData(2, 4)]
    [InlineData(-3, 2)]
    public void Rings_on_the_default_hex_grid_hold_the_tiles_more_than_min_and_at_most_max_steps_away(int min, int max)
    {
        MapScene.Hex();
        // Taking each tile as root brings in the edges and corners, where rings are cut short.
        foreach (var root in GridManager.GetAllTiles())
            AssertBand(GridManager.GetTilesWithinRange(root, min, max), root, min, max, t => PathScene.Steps(root, t));
    }

    [Theory]
    [InlineData(_TileType.Hex, 0, 2, 18)]
    [InlineData(_TileType.Hex, 1, 2, 12)]   // only the second ring
    [InlineData(_TileType.Hex, 0, 3, 36)]
    [InlineData(_TileType.Hex, 0, 1, 6)]
    [InlineData(_TileType.Hex, 1, 1, 6)]    // a max of 1 gives all neighbours whatever the min
    [InlineData(_TileType.Hex, 5, 1, 6)]
    [InlineData(_TileType.Hex, 0, 0, 0)]
    [InlineData(_TileType.Hex, 2, 0, 0)]
    [InlineData(_TileType.Hex, 0, -2, 0)]
    [InlineData(_TileType.Hex, 3, 3, 0)]
    [InlineData(_TileType.Square, 0, 2, 12)]
    [InlineData(_TileType.Square, 1, 2, 8)]
    [InlineData(_TileType.Square, 0, 1, 4)]
    [InlineData(_TileType.Square, 3, 1, 4)]
    public void Ring_sizes_around_an_open_tile(_TileType type, int min, int max, int count)
    {
        if (type == _TileType.Hex) MapScene.Hex(11, 22);
        else MapScene.Square(9, 9);
        var root = PathScene.At(0, 0);
        var got = GridManager.GetTilesWithinRange(root, min, max);
        Assert.Equal(count, got.Count);
        // The comparison is by position, so the order of the neighbours counts as well as their
        // number.
        if (max == 1) Assert.Equal(root.neighbours, got);
        // Leaving min out means a min of 0, and the area query gives the same list in the same
        // order.
        Assert.Equal(GridManager.GetTilesWithinRange(root, 0, max), GridManager.GetTilesWithinRange(root, max));
        Assert.Equal(GridManager.GetTilesWithinRange(root, max), GridManager.GetAOETile(root, max));
    }

    [Fact]
    public void A_wall_pushes_the_tile_behind_it_out_of_range_1()
    {
        MapScene.Hex();
        var centre = PathScene.At(0, 0);
        var north = PathScene.NeighbourAt(centre, 90);
        // Cuts the direct link only. North can still be reached in two steps through a neighbour
        // both tiles share, so it leaves range 1 and turns up in the band (1, 2].
        centre.RemoveNeighbour(north);

        Assert.DoesNotContain(north, GridManager.GetTilesWithinRange(centre, 1));
        Assert.Contains(north, GridManager.GetTilesWithinRange(centre, 1, 2));
        Assert.DoesNotContain(north, GridManager.GetWalkableTilesWithinRange(centre, 1));
        Assert.Contains(north, GridManager.GetWalkableTilesWithinRange(centre, 2));
    }

    [Fact]
    public void A_unit_in_a_corridor_blocks_walking_but_not_the_plain_range()
    {
        // One row of six tiles leaves no way round, so whatever blocks a tile also cuts off those
        // behind it.
        var gm = MapScene.Square(6, 1);
        var row = Enumerable.Range(0, 6).Select(c => PathScene.Sq(gm, c, 0)).ToList();
        PathScene.Occupy(row[0]); // the mover itself
        PathScene.Occupy(row[3]);

        // The unit on row[3] ends the walk: rows 4 and 5 are free and within 5 steps but cannot be
        // reached. The unit on the root does not block its own start.
        Assert.Equal(new[] { row[1], row[2] }, GridManager.GetWalkableTilesWithinRange(row[0], 5));
        Assert.Equal(row.Skip(1), GridManager.GetTilesWithinRange(row[0], 5));

        // A pick-up does not block; an obstacle does.
        row[1].collectible = MapScene.Inert<CollectibleTB>("potion");
        PathScene.ObstacleOn(row[2], _CoverType.BlockHalf);
        // The obstacle on row[2] now ends the walk one tile earlier, while row[1] stays in with
        // its potion.
        Assert.Equal(new[] { row[1] }, GridManager.GetWalkableTilesWithinRange(row[0], 5));
    }

    [Theory]
    [InlineData(11, 2)]
    [InlineData(12, 3)]
    [InlineData(13, 5)]
    public void Walkable_range_holds_the_free_tiles_a_short_enough_walk_reaches(int seed, int range)
    {
        MapScene.Hex(12, 24);
        PathScene.Scatter(seed, 0.3f);
        var tiles = GridManager.GetAllTiles();
        // Puts units on some walkable tiles as well, so the search meets both kinds of blocker.
        // The fixed stride and seed keep the layout the same on each run.
        for (int i = 3; i < tiles.Count; i += 17) if (tiles[i].walkable) PathScene.Occupy(tiles[i]);

        // Roots are not filtered, so a search may start on a tile that is itself blocked.
        foreach (var root in tiles.Where((_, i) => i % 5 == 0))
        {
            var got = GridManager.GetWalkableTilesWithinRange(root, range);
            Assert.All(got, t => Assert.True(PathScene.Free(t)));
            // Blocked tiles count as -1 steps, which fails the "more than 0" test and keeps them
            // out of the expected set. For free tiles the steps are counted over free tiles only.
            AssertBand(got, root, 0, range, t => PathScene.Free(t) ? PathScene.Steps(root, t, PathScene.Free) : -1);
        }
    }

    [Fact]
    public void Walkable_range_0_and_below_is_empty_and_range_1_is_the_free_neighbours_in_order()
    {
        MapScene.Hex();
        var centre = PathScene.At(0, 0);
        // Neighbours 1 and 4 are blocked in two different ways, by a unit and by the walkable
        // flag; both must drop out without disturbing the order of the rest.
        PathScene.Occupy(centre.neighbours[1]);
        centre.neighbours[4].walkable = false;

        Assert.Empty(GridManager.GetWalkableTilesWithinRange(centre, 0));
        Assert.Empty(GridManager.GetWalkableTilesWithinRange(centre, -2));
        var expected = centre.neighbours.Where((_, i) => i != 1 && i != 4);
        Assert.Equal(expected, GridManager.GetWalkableTilesWithinRange(centre, 1));
    }

    [Fact]
    public void All_neighbouring_tiles_start_with_the_tile_itself()
    {
        MapScene.Hex();
        var centre = PathScene.At(0, 0);
        Assert.Equal(new[] { centre }.Concat(centre.neighbours), GridManager.GetAllNeighbouringTile(centre));
    }

    [Fact]
    public void Missing_root_tiles_give_empty_lists_with_a_log_line()
    {
        Assert.Empty(GridManager.GetTilesWithinRange(null, 0, 3));
        Assert.Empty(GridManager.GetTilesWithinRange(null, 1));
        Assert.Empty(GridManager.GetWalkableTilesWithinRange(null, 3));
        Assert.Empty(GridManager.GetAllNeighbouringTile(null));
        // One line for each of the four calls above, so a missing root is reported once per query.
        Assert.Equal(4, _host.Log.Lines.Count);
        Assert.All(_host.Log.Lines, l => Assert.StartsWith("Error - ", l));
    }
}
