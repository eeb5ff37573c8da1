/*
 * Checks which tiles a line or a cone covers when it is aimed from one tile at another. Lines on a
 * square map are tested on a small hand-linked field, hex shapes on a generated map starting from
 * its middle tile. AimAt makes a loose tile at a given angle, where 0 degrees points along +x and
 * 90 along +z, and the tests compare the tiles found with cells, angles or neighbours. Lines walk
 * from neighbour to neighbour, so the links decide where they end.
 */
using System.Numerics;
using Hexmarch.Game.Tests.Map;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Abilities;

public sealed class TargetShapeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A 5 x 5 square field of hand-made tiles one unit apart, linked to their four neighbours.</summary>
    private static Tile[,] SquareField()
    {
        var field = new Tile[5, 5];
        for (int c = 0; c < 5; c++)
            for (int r = 0; r < 5; r++)
            {
                var t = MapScene.Tile();
                t.type = _TileType.Square;
                t.pos = new Vector3(c, 0f, r);
                field[c, r] = t;
            }
        // A second pass, because both tiles of a pair must exist before they are linked. One call
        // per pair is enough: the line aimed at 181 degrees walks toward -x over links that were
        // added from the other side.
        for (int c = 0; c < 5; c++)
            for (int r = 0; r < 5; r++)
            {
                if (c < 4) field[c, r].AddNeighbour(field[c + 1, r]);
                if (r < 4) field[c, r].AddNeighbour(field[c, r + 1]);
            }
        return field;
    }

    /// <summary>An unlinked tile that only marks a point to aim at.</summary>
    private static Tile AimAt(Tile from, float degrees, float distance = 2f, _TileType type = _TileType.Square)
    {
        var t = MapScene.Tile();
        t.type = type;
        float rad = degrees * MathF.PI / 180f;
        // The distance gives no length to a line: with 2 as the distance, the range still decides
        // how many tiles are taken.
        t.pos = from.pos + new Vector3(MathF.Cos(rad), 0f, MathF.Sin(rad)) * distance;
        return t;
    }

    /// <summary>
    /// Lists the cells as column,row in the order of the line, so a wrong order fails as well. A
    /// tile from outside the field shows as a question mark.
    /// </summary>
    private static string Cells(Tile[,] field, List<Tile> line) =>
        string.Join(" ", line.Select(t =>
        {
            for (int c = 0; c < 5; c++)
                for (int r = 0; r < 5; r++)
                    if (field[c, r] == t) return c + "," + r;
            return "?";
        }));

    /// <summary>
    /// From 2,2 there are two tiles to the edge in each direction, so a range of 5 gives no more
    /// than a range of 2. The origin isn't part of the line, which leaves nothing for range 0.
    /// </summary>
    [Theory]
    [InlineData(44f, 2, "3,2 4,2")] // just under 45: snaps to +x
    [InlineData(46f, 2, "2,3 2,4")] // just over: +z
    [InlineData(181f, 2, "1,2 0,2")]
    [InlineData(44f, 5, "3,2 4,2")] // the line ends at the map edge
    [InlineData(44f, 0, "")]
    public void A_square_line_snaps_to_the_nearest_of_four_directions(float aim, int range, string expected)
    {
        var field = SquareField();
        var origin = field[2, 2];
        Assert.Equal(expected, Cells(field, GridManager.GetTileInLine(origin, AimAt(origin, aim), range)));
    }

    /// <summary>
    /// Both positions are equal, so the direction has no length and its angle counts as 0, that is
    /// +x.
    /// </summary>
    [Fact]
    public void A_line_aimed_at_the_users_own_tile_runs_at_angle_zero()
    {
        var field = SquareField();
        Assert.Equal("3,2 4,2", Cells(field, GridManager.GetTileInLine(field[2, 2], field[2, 2], 3)));
    }

    /// <summary>
    /// The map lies flat in x and z, so z takes the place of the second coordinate. Angles run from
    /// 0 up to 360, as the checks near 270 and above 327 expect.
    /// </summary>
    private static float Angle(Tile from, Tile to) =>
        Utility.VectorToAngle(new Vector2(to.pos.X - from.pos.X, to.pos.Z - from.pos.Z));

    /// <summary>
    /// Builds the hex map and returns the tile nearest to the mean position, which has room on
    /// every side for the short shapes tested.
    /// </summary>
    private static Tile Centre()
    {
        MapScene.Hex(7, 14);
        var tiles = GridManager.GetAllTiles();
        var mid = tiles.Aggregate(Vector3.Zero, (s, t) => s + t.pos) / tiles.Count;
        return tiles.OrderBy(t => Vector3.Distance(t.pos, mid)).First();
    }

    [Fact]
    public void A_hex_line_follows_the_aimed_sector_and_stops_where_a_link_is_missing()
    {
        var origin = Centre();
        var line = GridManager.GetTileInLine(origin, AimAt(origin, 100f, type: _TileType.Hex), 3);

        // the 60..120 sector is the neighbour straight along +z, step after step
        Assert.Equal(3, line.Count);
        var prev = origin;
        foreach (var t in line)
        {
            Assert.Contains(t, prev.GetNeighbours());
            Assert.Equal(90f, Angle(prev, t), 1);
            prev = t;
        }

        // a wall between the first and second tile ends the line after the first
        line[0].RemoveNeighbour(line[1]);
        Assert.Equal(new[] { line[0] }, GridManager.GetTileInLine(origin, AimAt(origin, 100f, type: _TileType.Hex), 3));

        // toward the map edge the line ends with the last tile there
        var edge = GridManager.GetTileInLine(origin, AimAt(origin, 270f, type: _TileType.Hex), 50);
        Assert.InRange(edge.Count, 1, 49);
        Assert.DoesNotContain(edge[^1].GetNeighbours(), n => Math.Abs(Angle(edge[^1], n) - 270f) < 1f);
    }

    [Fact]
    public void A_hex_cone_aimed_at_45_degrees_holds_the_tiles_in_range_between_27_and_93_degrees()
    {
        var origin = Centre();
        // The aim of 45 snaps to the direction at 60 degrees, and the cone reaches 33 to either
        // side: 27 to 93. That takes in neighbours near 30 and 90 and, in the second ring, tiles
        // near 30, 60 and 90.
        var cone = GridManager.GetTileInCone60(origin, AimAt(origin, 45f, type: _TileType.Hex), 2);

        var expected = GridManager.GetAOETile(origin, 2).Where(t =>
        {
            float b = Angle(origin, t);
            return b > 27f && b < 93f;
        }).ToList();
        // Compares the order too: the cone keeps the order in which GetAOETile returns the tiles.
        Assert.Equal(expected, cone);
        Assert.Equal(5, cone.Count); // two neighbours and three tiles of the second ring
    }

    [Fact]
    public void The_cone_centred_on_zero_wraps_around_the_x_axis()
    {
        var origin = Centre();
        // The aim of 5 snaps to 0, so the cone runs from 327 through 0 to 33. A plain test for
        // lying between two bounds would miss one of the neighbours near 30 and 330.
        var cone = GridManager.GetTileInCone60(origin, AimAt(origin, 5f, type: _TileType.Hex), 1);
        var angles = cone.Select(t => Angle(origin, t)).OrderBy(a => a).ToList();
        Assert.Equal(2, angles.Count);
        Assert.True(angles[0] < 30f);
        Assert.True(angles[1] > 327f);
    }
}
