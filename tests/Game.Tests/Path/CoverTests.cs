/*
 * Checks which sides of a tile get cover, where the shield markers sit, and what cover a tile
 * gives against a point in the world. A test lays a map with MapScene, places obstacles through
 * PathScene, steps the headless host so tiles start and then compute cover, and compares the
 * tile's lists with expected ones. Side order ties it together: index k in cover and in overlayPos
 * is the same direction. The cover rule lives in the static GameControlTB.instance, so setup has
 * to put it in place before any frame runs.
 */
using System.Numerics;
using Hexmarch.Game.Tests.Map;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Composition;

namespace Hexmarch.Game.Tests.Paths;

public class CoverTests : IDisposable
{
    private const _CoverType N = _CoverType.None, H = _CoverType.BlockHalf, F = _CoverType.BlockFull;
    /// <summary>
    /// Where a shield marker is expected when its side has no neighbour, so overlayPos keeps one
    /// entry per side and its indexes stay aligned with cover.
    /// </summary>
    private static readonly Vector3 Parked = new(50000, 50000, 50000);

    /// <summary>
    /// Not readonly, because Fresh swaps in a second host within one test. As a field initialiser
    /// it runs before the constructor body, so a host exists when the controller is made there.
    /// </summary>
    private HeadlessHost _host = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one. The
    /// controller is static and would otherwise carry over from the previous case.
    /// </summary>
    public CoverTests()
    {
        GameControlTB.instance = null;
        PathScene.CoverRuleOn();
    }

    public void Dispose()
    {
        GameControlTB.instance = null;
        _host.Dispose();
    }

    /// <summary>Tiles start on the first frame; their cover is computed on the next.</summary>
    private void StartBattle() => _host.Step(2);

    /// <summary>
    /// Goes from the tile centre towards the neighbour by 0.475 of the 2.5 tile size, then up by
    /// 0.3 of it. For a neighbour straight along x that is an offset of (1.1875, 0.75, 0).
    /// </summary>
    private static Vector3 ShieldPoint(Tile t, Tile towards) =>
        t.pos + Vector3.Normalize(towards.pos - t.pos) * (2.5f * 0.475f) + new Vector3(0, 2.5f * 0.3f, 0);

    /// <summary>
    /// Builds the expected list with cover on one side and none elsewhere: Only(4, 1, F) is N, F,
    /// N, N.
    /// </summary>
    private static _CoverType[] Only(int sides, int side, _CoverType c) =>
        Enumerable.Range(0, sides).Select(i => i == side ? c : N).ToArray();

    [Theory]
    [InlineData(0, H)]
    [InlineData(1, F)]
    [InlineData(2, H)]
    [InlineData(3, F)]
    [InlineData(4, H)]
    [InlineData(5, F)]
    public void Hex_side_k_takes_the_cover_of_the_obstacle_on_the_neighbour_at_30_plus_60k(int side, _CoverType type)
    {
        // The map must exist before NeighbourAt can search it, and the obstacle must stand before
        // the frames run, since cover is read from the scene at that moment. Side 0 looks towards
        // 30 degrees, side 5 towards 330.
        MapScene.Hex();
        var centre = PathScene.At(0, 0);
        var n = PathScene.NeighbourAt(centre, 30 + 60 * side);
        PathScene.ObstacleOn(n, type);
        StartBattle();

        Assert.Equal(Only(6, side, type), centre.cover);
        Assert.Equal(6, centre.overlayPos.Count);
        Assert.Equal(ShieldPoint(centre, n), centre.overlayPos[side]);
        // All six markers are placed in side order, including the sides that have no cover.
        for (int k = 0; k < 6; k++)
            Assert.Equal(ShieldPoint(centre, PathScene.NeighbourAt(centre, 30 + 60 * k)), centre.overlayPos[k]);

        // The attacker beyond the obstacle meets it; one from the opposite side does not.
        var behind = centre.pos + (n.pos - centre.pos) * 3f;
        // Mirrors the other point through the centre, so it falls 180 degrees away, on the side
        // three indexes further round, which has nothing on it.
        var opposite = centre.pos - (n.pos - centre.pos) * 3f;
        Assert.Equal(type, centre.GetCoverType(behind));
        Assert.Equal(type == F ? 0.5f : 0.25f, centre.GetCoverDefendBonus(behind));
        Assert.Equal(N, centre.GetCoverType(opposite));
        Assert.True(centre.GotCover());
    }

    /// <summary>
    /// Square sides are 90 degrees apart starting at the x axis, so side k looks towards 90k,
    /// without the 30 degree offset of hex tiles.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 90f)]
    [InlineData(2, 180f)]
    [InlineData(3, 270f)]
    public void Square_sides_are_the_quarters_centred_on_the_axes(int side, float angle)
    {
        MapScene.Square(5, 5);
        var centre = PathScene.At(0, 0);
        var n = PathScene.NeighbourAt(centre, angle);
        PathScene.ObstacleOn(n, F);
        StartBattle();

        Assert.Equal(Only(4, side, F), centre.cover);
        Assert.Equal(ShieldPoint(centre, n), centre.overlayPos[side]);
    }

    /// <summary>
    /// The full obstacle on the diagonal and the half one to the east differ on purpose: if the
    /// diagonal counted, F would show up in the list or in the answer for 45 degrees. A square side
    /// spans 90 degrees, so a diagonal point lies on the border of two sides and gets the better
    /// cover of both.
    /// </summary>
    [Fact]
    public void A_diagonal_obstacle_gives_no_cover_on_a_square_tile_and_a_diagonal_attacker_meets_the_stronger_side()
    {
        MapScene.Square(5, 5);
        var centre = PathScene.At(0, 0);
        PathScene.ObstacleOn(PathScene.At(2.5f, 2.5f), F);   // north-east: not a neighbour
        PathScene.ObstacleOn(PathScene.At(2.5f, 0f), H);     // east: side 0
        StartBattle();

        Assert.Equal(new[] { H, N, N, N }, centre.cover);
        Assert.Equal(H, centre.GetCoverType(new Vector3(5, 0, 5)));   // 45: sides 0 and 1
        Assert.Equal(H, centre.GetCoverType(new Vector3(5, 0, -5)));  // 315: sides 3 and 0
        Assert.Equal(N, centre.GetCoverType(new Vector3(-5, 0, 5)));  // 135: sides 1 and 2
    }

    /// <summary>
    /// Hex sides span 60 degrees: side 0 runs from 0 to 60 and side 5 from 300 to 360, so angle 0
    /// touches both and full beats half. The point (10, 0, 5) lies at about 27 degrees, inside side
    /// 0 alone, and gets half.
    /// </summary>
    [Fact]
    public void Hex_attacker_straight_along_x_meets_the_stronger_of_sides_0_and_5()
    {
        MapScene.Hex();
        var centre = PathScene.At(0, 0);
        PathScene.ObstacleOn(PathScene.NeighbourAt(centre, 330), F);
        PathScene.ObstacleOn(PathScene.NeighbourAt(centre, 30), H);
        StartBattle();

        Assert.Equal(new[] { H, N, N, N, N, F }, centre.cover);
        Assert.Equal(F, centre.GetCoverType(new Vector3(10, 0, 0)));
        Assert.Equal(F, centre.GetCoverType(centre.pos)); // same spot: angle 0 as well
        Assert.Equal(H, centre.GetCoverType(new Vector3(10, 0, 5)));
    }

    /// <summary>
    /// Obstacle, unlike ObstacleOn, leaves both tiles walkable, so both compute cover. The thin
    /// wall stands midway between them: side 1 of the centre looks to 90 degrees, and side 4 of the
    /// north tile looks back to 270.
    /// </summary>
    [Fact]
    public void A_wall_towards_a_cut_off_neighbour_still_covers_that_side()
    {
        MapScene.Hex();
        var centre = PathScene.At(0, 0);
        var north = PathScene.NeighbourAt(centre, 90);
        centre.RemoveNeighbour(north);
        PathScene.Obstacle((centre.pos + north.pos) / 2f, F, width: 2f, depth: 0.2f);
        StartBattle();

        Assert.Contains(north, centre.disconnectedNeighbour);
        Assert.Equal(Only(6, 1, F), centre.cover);
        Assert.Equal(ShieldPoint(centre, north), centre.overlayPos[1]);
        // The wall covers the far tile too, on its side facing the centre.
        Assert.Equal(Only(6, 4, F), north.cover);
    }

    [Fact]
    public void Sides_with_nothing_in_the_way_keep_cover_the_scene_gave_them()
    {
        MapScene.Hex();
        var centre = PathScene.At(0, 0);
        // Set before the first frame, as a loaded scene would. Side 0 drops from F to H because a
        // found obstacle overwrites even stronger cover, while sides 1 and 2 find nothing and keep
        // F.
        centre.cover = new List<_CoverType> { F, F, F, N, N, N };
        PathScene.ObstacleOn(PathScene.NeighbourAt(centre, 30), H);
        // A collider that is not an obstacle hides the obstacle behind it: the side keeps its value.
        var east = PathScene.NeighbourAt(centre, 330);
        // Stands halfway to the neighbour, so a ray from the centre meets it first. Side 5 then
        // stays N despite the full obstacle behind it.
        PathScene.Box((centre.pos + east.pos) / 2f, width: 0.2f, depth: 2f);
        PathScene.ObstacleOn(east, F);
        StartBattle();

        Assert.Equal(new[] { H, F, F, N, N, N }, centre.cover);
        Assert.Equal(6, centre.overlayPos.Count);
        Assert.DoesNotContain(Parked, centre.overlayPos);
    }

    /// <summary>
    /// Steps frame by frame instead of calling StartBattle, to catch the state in between: cover is
    /// still empty after the first step and filled after the second. The rock tile stays empty
    /// because ObstacleOn made it unwalkable.
    /// </summary>
    [Fact]
    public void Cover_is_computed_one_frame_after_the_tiles_start_and_only_for_walkable_tiles()
    {
        MapScene.Hex();
        var centre = PathScene.At(0, 0);
        var rock = PathScene.NeighbourAt(centre, 90);
        PathScene.ObstacleOn(rock, H);

        _host.Step();
        Assert.Empty(centre.cover);
        _host.Step();
        Assert.Equal(Only(6, 1, H), centre.cover);
        Assert.Empty(rock.cover);

        // A tile at the edge parks the shields of the sides without a neighbour.
        var corner = PathScene.At(-6.5f, -6.25f);
        Assert.Equal(6, corner.cover.Count);
        Assert.Equal(6 - corner.neighbours.Count, corner.overlayPos.Count(p => p == Parked));
        Assert.Empty(_host.Log.Lines);
    }

    /// <summary>Fields with cover on several sides: obstacles on a hex field, on a square one, and a wall between cut-off tiles.</summary>
    private static void Lay(string field)
    {
        // Builds into the current host, so it needs a new one each time; the same name gives the
        // same layout, which lets two runs be compared.
        if (field == "square")
        {
            MapScene.Square(5, 5);
            PathScene.ObstacleOn(PathScene.At(2.5f, 0f), H);
            PathScene.ObstacleOn(PathScene.At(0f, -2.5f), F);
            return;
        }
        MapScene.Hex();
        var centre = PathScene.At(0, 0);
        if (field == "wall")
        {
            var north = PathScene.NeighbourAt(centre, 90);
            centre.RemoveNeighbour(north);
            PathScene.Obstacle((centre.pos + north.pos) / 2f, F, width: 2f, depth: 0.2f);
            return;
        }
        PathScene.ObstacleOn(PathScene.NeighbourAt(centre, 30), H);
        PathScene.ObstacleOn(PathScene.NeighbourAt(centre, 210), F);
        PathScene.ObstacleOn(PathScene.At(5f, 5f), F);
    }

    /// <summary>Every tile's sides and shield points, in tile order.</summary>
    private static string CoverOfAll() => string.Join(";", GridManager.GetAllTiles().Select(t => string.Join(",", t.cover) + "|" + string.Join(",", t.overlayPos)));

    /// <summary>
    /// Starts over inside a test. The old host goes before the new one is made, and the controller
    /// comes last so that it is created under the new host, as in the constructor.
    /// </summary>
    private void Fresh()
    {
        _host.Dispose();
        _host = new HeadlessHost();
        GameControlTB.instance = null;
        PathScene.CoverRuleOn();
    }

    /// <summary>
    /// The first run gives the reference after two normal frames. The second stops after one frame,
    /// computes ahead and compares, then plays the real second frame to show that it changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("hex")]
    [InlineData("square")]
    [InlineData("wall")]
    public void Cover_worked_out_ahead_of_the_first_frame_is_the_cover_its_own_frame_gives(string field)
    {
        Lay(field);
        StartBattle();
        string onItsFrame = CoverOfAll();

        Fresh();
        Lay(field);
        _host.Step();
        SceneManager.RunAhead();
        string ahead = CoverOfAll();
        _host.Step();

        // Guards against an empty success: two fields without any cover would also compare equal.
        // Both cover names, BlockHalf and BlockFull, contain this text.
        Assert.Contains("Block", onItsFrame);
        Assert.Equal(onItsFrame, ahead);
        Assert.Equal(onItsFrame, CoverOfAll());
    }

    /// <summary>
    /// Cover computed at this point would miss the switched-off collider. The list must therefore
    /// stay empty, not be filled with six N, until the next frame finds the full obstacle on side
    /// 1.
    /// </summary>
    [Fact]
    public void Cover_is_not_worked_out_ahead_while_an_obstacle_waits_for_its_start()
    {
        MapScene.Hex();
        var centre = PathScene.At(0, 0);
        _host.Step();
        // Made after the tiles started: its collider is switched on by its own start, next frame.
        var late = PathScene.ObstacleOn(PathScene.NeighbourAt(centre, 90), F);
        late.GetComponent<BoxCollider>()!.Enabled = false;

        SceneManager.RunAhead();
        Assert.Empty(centre.cover);
        _host.Step();
        Assert.Equal(Only(6, 1, F), centre.cover);
    }

    [Fact]
    public void With_the_cover_rule_off_tiles_keep_their_empty_cover()
    {
        // The constructor has already switched the rule on, so it is turned off here before the
        // tiles start. The result is an empty list rather than a list of N, and GotCover must cope
        // with that.
        GameControlTB.instance!.enableCover = false;
        MapScene.Hex();
        var centre = PathScene.At(0, 0);
        PathScene.ObstacleOn(PathScene.NeighbourAt(centre, 90), F);
        StartBattle();

        Assert.Empty(centre.cover);
        Assert.False(centre.GotCover());
    }
}
