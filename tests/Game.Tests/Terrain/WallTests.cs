/*
 * Covers walls between neighbouring tiles: the Wall record and its angle, and AddWall and
 * RemoveWall on a tile. Adding a wall picks the neighbour in the asked direction, moves it from
 * neighbours to disconnectedNeighbour on both tiles and gives each tile a record. Removing it
 * reverses all of this. Both calls return the tile on the other side, or null when nothing was
 * done, and the tests use that result together with the tiles' lists to check success and refusal.
 */
using System.Numerics;
using Hexmarch.Game.Tests.Map;
using Hexmarch.Game.Tests.Paths;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Terrain.TerrainScene;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Content;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Terrain;

public sealed class WallTests : IDisposable
{
    private const float GridSize = 2.5f;
    private readonly HeadlessHost _host = new() { Log = { IncludesDebug = true } }; // reads development lines

    /// <summary>
    /// The control instance is static, so it is cleared here to keep one test's battle from showing
    /// up in the next.
    /// </summary>
    public void Dispose()
    {
        GameControlTB.instance = null;
        _host.Dispose();
    }

    /// <summary>
    /// An angle above 360 loses 360 and one below 0 gains 360, a single time. Hence 725 ends at
    /// 365, and 360 itself stays because it is not above the limit.
    /// </summary>
    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(-30f, 330f)]
    [InlineData(360f, 360f)]
    [InlineData(0f, 0f)]
    [InlineData(725f, 365f)] // one correction only
    public void A_wall_record_brings_its_angle_into_one_turn_once(float given, float stored)
    {
        Assert.Equal(stored, new Wall(null, null, null, given).angle);
    }

    /// <summary>
    /// The asked angle need not be exact. On hexes the sides lie at 30, 90, 150 and so on, so 35
    /// finds 30 and 200 finds 210. On squares 130 is 40 away from 90 and 50 away from 180, so it
    /// finds 90.
    /// </summary>
    [Theory]
    // shape, the angle asked for, the direction of the neighbour it should find
    [InlineData(_TileType.Hex, 90f, 90f)]
    [InlineData(_TileType.Hex, 35f, 30f)]
    [InlineData(_TileType.Hex, 200f, 210f)]
    [InlineData(_TileType.Square, 0f, 0f)]
    [InlineData(_TileType.Square, 130f, 90f)]
    [InlineData(_TileType.Square, 300f, 270f)]
    public void A_wall_cuts_the_link_both_ways_covers_both_sides_and_its_removal_restores_everything(_TileType shape, float asked, float dir)
    {
        if (shape == _TileType.Hex) HexWithCover();
        else SquareWithCover();
        _host.Step(2); // cover computed
        var centre = PathScene.At(0, 0);
        var far = PathScene.NeighbourAt(centre, dir);
        int sides = shape == _TileType.Hex ? 6 : 4;
        int children = centre.Transform.ChildCount;

        Assert.Same(far, centre.AddWall(asked, ObstacleTemplates.WallFor(shape)));

        // Cut both ways, each remembering the other as a cut-off neighbour.
        Assert.DoesNotContain(far, centre.neighbours);
        Assert.DoesNotContain(centre, far.neighbours);
        Assert.Contains(far, centre.disconnectedNeighbour);
        Assert.Contains(centre, far.disconnectedNeighbour);
        // Two adjacent hexes share a neighbour, so the detour takes 2 steps. Squares share none,
        // and the path goes round the other three sides of a block.
        Assert.Equal(shape == _TileType.Hex ? 2 : 3, PathScene.Steps(centre, far)); // around the wall

        // Recorded on both tiles, facing opposite ways, sharing the object and the two tiles.
        var mine = Assert.Single(centre.walls);
        var theirs = Assert.Single(far.walls);
        // The record keeps the true direction between the tile centres, not the angle that was
        // asked for: asking for 35 stores about 30.
        float exact = Utility.VectorToAngle(far.pos - centre.pos);
        Assert.Equal(exact, mine.angle, 3);
        // Both sides are reduced modulo 360 because a record may hold exactly 360, which means the
        // same direction as 0.
        Assert.Equal((exact + 180f) % 360f, theirs.angle % 360f, 3);
        Assert.Same(far, mine.tile1);
        Assert.Same(centre, mine.tile2);
        Assert.Same(mine.wallObj, theirs.wallObj);
        // The tiles are not swapped in the second record: tile1 is the far tile in both, and only
        // the angle tells the two apart.
        Assert.Same(mine.tile1, theirs.tile1);

        // The wall piece stands on the border, lies along it, hangs under the tile and blocks both sides.
        var wall = mine.wallObj!;
        Assert.Same(centre.Transform, wall.Parent);
        var border = centre.pos + Vector3.Normalize(far.pos - centre.pos) * GridSize * 0.5f;
        Assert.True(Vector3.Distance(border, wall.Position) < 1e-3f);
        // The piece is 3 long on hexes (2.5 times 1.2) and 2.5 on squares.
        float k = shape == _TileType.Hex ? 1.2f : 1f;
        Assert.Equal(GridSize * k, wall.LossyScale.X, 3);
        // A dot product of 0 means that the piece's long axis is at right angles to the line
        // between the centres.
        Assert.Equal(0f, Vector3.Dot(wall.TransformDirection(Vector3.UnitX), Vector3.Normalize(far.pos - centre.pos)), 3);
        Assert.Equal(LayerManager.GetLayerObstacle(), wall.GameObject.Layer);
        Assert.Equal(Only(sides, SideTowards(centre, far), F), centre.cover);
        Assert.Equal(Only(sides, SideTowards(far, centre), F), far.cover);

        // Removal accepts the same rough angle as adding did, and resolves it to the same
        // neighbour.
        Assert.Same(far, centre.RemoveWall(asked));

        Assert.Contains(far, centre.neighbours);
        Assert.Contains(centre, far.neighbours);
        Assert.DoesNotContain(far, centre.disconnectedNeighbour);
        Assert.DoesNotContain(centre, far.disconnectedNeighbour);
        Assert.Empty(centre.walls);
        Assert.Empty(far.walls);
        Assert.False(wall.IsAlive());
        Assert.Equal(children, centre.Transform.ChildCount);
        Assert.Equal(Only(sides, 0, N), centre.cover);
        Assert.Equal(Only(sides, 0, N), far.cover);
    }

    [Fact]
    public void The_far_tile_can_take_the_wall_away_from_its_own_side()
    {
        MapScene.Hex();
        var centre = PathScene.At(0, 0);
        var far = centre.AddWall(90f)!;

        // Seen from the far tile the wall lies in the opposite direction, 90 + 180 = 270, and the
        // tile returned is the centre.
        Assert.Same(centre, far.RemoveWall(270f));
        Assert.Contains(far, centre.neighbours);
        Assert.Empty(centre.walls);
        Assert.Empty(far.walls);
    }

    [Fact]
    public void A_wall_without_a_template_records_the_wall_and_cuts_the_link_without_a_scene_object()
    {
        MapScene.Square(5, 5);
        var centre = PathScene.At(0, 0);
        int children = centre.Transform.ChildCount;
        int objects = World.ObjectCount;
        var north = PathScene.NeighbourAt(centre, 90f);

        var far = centre.AddWall(90f);

        Assert.Same(north, far);
        Assert.Null(Assert.Single(centre.walls).wallObj);
        Assert.DoesNotContain(far!, centre.neighbours);
        Assert.Equal(children, centre.Transform.ChildCount);
        Assert.Equal(objects, World.ObjectCount);
    }

    [Theory]
    [InlineData(60f, false)]   // between the neighbours at 30 and 90
    [InlineData(240f, false)]  // between 210 and 270
    [InlineData(270f, true)]   // off the bottom of the map
    public void Asking_for_a_wall_between_two_hex_sides_or_off_the_map_finds_no_neighbour_and_changes_nothing(float angle, bool edge)
    {
        MapScene.Hex();
        // Angle 270 points towards lower Z, so the tile with the smallest Z has nothing on that
        // side.
        var tile = edge ? GridManager.GetAllTiles().OrderBy(t => t.pos.Z).First() : PathScene.At(0, 0);
        int links = tile.neighbours.Count;

        Assert.Null(tile.AddWall(angle));
        Assert.True(_host.Log.Contains("no neighbour    " + tile));
        Assert.Equal(links, tile.neighbours.Count);
        Assert.Empty(tile.walls);
        Assert.Empty(tile.disconnectedNeighbour);
    }

    [Fact]
    public void A_second_wall_on_the_same_side_is_refused_and_a_missing_wall_cannot_be_removed()
    {
        MapScene.Hex();
        var centre = PathScene.At(0, 0);
        var far = centre.AddWall(150f)!;

        Assert.Null(centre.AddWall(150f));
        Assert.True(_host.Log.Contains("wall existed   " + far + "    " + centre));
        Assert.Single(centre.walls);
        Assert.Single(far.walls);

        // The wall is at 150 on this tile. The angle 330 would be right only from the far tile, so
        // nothing is found here and the existing wall must stay.
        Assert.Null(centre.RemoveWall(330f));
        Assert.Single(centre.walls);
        Assert.DoesNotContain(far, centre.neighbours);
    }
}
