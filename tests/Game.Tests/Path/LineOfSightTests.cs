/*
 * Checks whether GridManager.IsInLOS lets one point see another past obstacles. Tests put box
 * colliders on or near the line from From to To and ask for the answer straight away, without
 * stepping the host. Sight holds as long as one of three parallel rays gets through, so most cases
 * turn on whether a box's extent along z reaches the side rays.
 */
using System.Numerics;
using Hexmarch.Game.Tests.Map;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Tests.Paths;

// The three rays run along x at z = 0 and z = ±(tile size × 0.4) on a hex grid (±1 with the default
// size 2.5), ±(tile size × 0.6) on a square grid (±1.5).
public class LineOfSightTests : IDisposable
{
    private static readonly Vector3 From = new(0, 0, 0), To = new(10, 0, 0), Middle = new(5, 0, 0);

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives IsInLOS a grid whose type widens the side rays. It has to run before the query; the
    /// cases that skip it expect the hex spacing.
    /// </summary>
    private static void UseSquareGrid()
    {
        var gm = MapScene.Inert<GridManager>("GridManager");
        gm.type = _TileType.Square;
        GridManager.instance = gm;
    }

    /// <summary>
    /// The box covers z from 5.25 to 6.75, well outside the side ray at z = 1.
    /// </summary>
    [Fact]
    public void Nothing_in_between_is_clear()
    {
        PathScene.Obstacle(new Vector3(5, 0, 6), _CoverType.BlockFull); // off to the side
        Assert.True(GridManager.IsInLOS(From, To));
    }

    /// <summary>
    /// The width becomes the box's depth along z, half on each side of the line. At 2.5 it reaches
    /// 1.25, which stops the hex rays at 1 but not the square ones at 1.5; at 3.5 it reaches 1.75
    /// and stops those too.
    /// </summary>
    [Theory]
    [InlineData(false, 1.5f, _CoverType.BlockFull, true)]   // narrower than 0.8 tile sizes: both side rays pass
    [InlineData(false, 2.5f, _CoverType.BlockFull, false)]  // wider than all three rays
    [InlineData(true, 2.5f, _CoverType.BlockFull, true)]    // square grid: side rays 1.5 out pass beside it
    [InlineData(true, 3.5f, _CoverType.BlockFull, false)]
    [InlineData(false, 8f, _CoverType.BlockHalf, true)]     // half cover never blocks sight
    [InlineData(false, 8f, _CoverType.None, true)]
    public void One_obstacle_across_the_line(bool square, float width, _CoverType cover, bool expected)
    {
        if (square) UseSquareGrid();
        PathScene.Obstacle(Middle, cover, width: 1f, depth: width);
        Assert.Equal(expected, GridManager.IsInLOS(From, To));
    }

    [Fact]
    public void A_row_of_full_cover_obstacles_blocks_but_a_gap_for_one_ray_lets_sight_through()
    {
        var row = new List<Obstacle>();
        // Five pieces 1.2 deep, centred 1.2 apart, form an unbroken wall from z = -3 to 3, so each
        // ray hits a piece.
        for (int i = -2; i <= 2; i++) row.Add(PathScene.Obstacle(new Vector3(5, 0, i * 1.2f), _CoverType.BlockFull, width: 1f, depth: 1.2f));
        Assert.False(GridManager.IsInLOS(From, To));
        Assert.False(GridManager.IsInLOS(To, From));

        // Mixed row: the side ray behind the half-cover piece sees through.
        row[3].coverType = _CoverType.BlockHalf;
        // row[3] is centred at z = 1.2 and covers 0.6 to 1.8, so it alone stands in the ray at z =
        // 1. One open ray is enough.
        Assert.True(GridManager.IsInLOS(From, To));
    }

    /// <summary>
    /// A depth of 8 spans all three rays, so only the layer or the missing component can explain a
    /// clear result. The last obstacle stands behind the bare box and still blocks, so that box
    /// does not end the search along a ray.
    /// </summary>
    [Fact]
    public void Only_obstacle_components_on_the_obstacle_layer_block()
    {
        PathScene.Box(Middle, depth: 8f);                                           // no obstacle component
        PathScene.Obstacle(new Vector3(6, 0, 0), _CoverType.BlockFull, depth: 8f, layer: 0); // other layer
        Assert.True(GridManager.IsInLOS(From, To));

        PathScene.Obstacle(new Vector3(7, 0, 0), _CoverType.BlockFull, depth: 8f);
        Assert.False(GridManager.IsInLOS(From, To));
    }

    /// <summary>
    /// The first query has no length and is clear even inside the box. The second starts at x = 1,
    /// past the box edge at 0.75, and ends at 10, short of the far box that begins at 11.25.
    /// </summary>
    [Fact]
    public void Same_position_and_an_obstacle_beyond_the_target_are_clear()
    {
        PathScene.Obstacle(From, _CoverType.BlockFull, depth: 8f);
        Assert.True(GridManager.IsInLOS(From, From));
        PathScene.Obstacle(new Vector3(12, 0, 0), _CoverType.BlockFull, depth: 8f);
        Assert.True(GridManager.IsInLOS(new Vector3(1, 0, 0), To));
    }

    [Fact]
    public void Tile_overloads_test_between_the_tile_centres_and_missing_tiles_see_nothing()
    {
        var a = MapScene.Tile();
        var b = MapScene.Tile();
        a.pos = From;
        b.pos = To;
        Assert.True(GridManager.IsInLOS(a, b));
        PathScene.Obstacle(Middle, _CoverType.BlockFull, depth: 8f);
        Assert.False(GridManager.IsInLOS(a, b));
        Assert.False(GridManager.IsInLOS(b, a, false));

        // The line now runs along z with side rays at x = -1 and 1, while the obstacle begins at x
        // = 4.25.
        b.pos = new Vector3(0, 0, 10);
        Assert.True(GridManager.IsInLOS(a, b));

        // A missing tile at either end gives false instead of an exception, and the whole test
        // leaves one log line.
        Assert.False(GridManager.IsInLOS(null, b));
        Assert.False(GridManager.IsInLOS(a, null));
        Assert.False(GridManager.IsInLOS(null, null, true));
        Assert.Single(_host.Log.Lines);
    }

    /// <summary>
    /// The box reaches 0.75 to each side, so it stops the middle ray alone: sight is clear overall
    /// though one line is red. Lines come in the order middle, +z, -z. The list is static, hence
    /// the Clear before the query.
    /// </summary>
    [Fact]
    public void Debugging_draws_the_three_rays_red_when_blocked_and_white_when_clear()
    {
        PathScene.Obstacle(Middle, _CoverType.BlockFull, width: 1f, depth: 1.5f);
        DebugLines.Clear();
        Assert.True(GridManager.IsInLOS(From, To, true));

        var lines = DebugLines.Current;
        Assert.Equal(3, lines.Count);
        Assert.Equal(new DebugLine(From, To, Color.Red, lines[0].ExpiresAt), lines[0]);
        Assert.Equal(new Vector3(0, 0, 1), lines[1].From, new Vec3Tolerance());
        Assert.Equal(new Vector3(10, 0, 1), lines[1].To, new Vec3Tolerance());
        Assert.Equal(Color.White, lines[1].Color);
        Assert.Equal(new Vector3(0, 0, -1), lines[2].From, new Vec3Tolerance());
        Assert.Equal(Color.White, lines[2].Color);
        // Expiry is checked here with a tolerance of four decimals, which is why the first line
        // above is compared using its own ExpiresAt.
        Assert.All(lines, l => Assert.Equal(Time.RealSeconds + 1.5f, l.ExpiresAt, 4));
    }

    /// <summary>
    /// Ray ends are computed with floats, so they are compared by distance, within 0.0001, instead
    /// of exactly.
    /// </summary>
    private sealed class Vec3Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Points that count as equal must share a hash code, and nearby floats would hash
        /// differently, so a constant is used.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
