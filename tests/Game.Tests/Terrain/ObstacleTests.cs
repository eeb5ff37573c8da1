/*
 * Checks how obstacles behave on a hex grid: the bridges that form between neighbouring ones, the
 * cover and sight they affect, and what removing or opening one undoes. A test builds the grid
 * first, then places obstacles, then calls StartBattle, because bridges and cover come out of the
 * frames that call steps through. Results are read afterwards from the tiles, the obstacles and
 * the scene. The cover rule hangs on the static GameControlTB.instance, which outlives a test, so
 * setup and Dispose both reset it.
 */
using System.Numerics;
using Hexmarch.Game.Tests.Map;
using Hexmarch.Game.Tests.Paths;
using Hexmarch.Platform;
using static Hexmarch.Game.Tests.Terrain.TerrainScene;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Composition;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.Terrain;

public sealed class ObstacleTests : IDisposable
{
    /// <summary>
    /// Used only to work out the expected bridge height, so it has to match the tile size of the
    /// grid that HexWithCover builds.
    /// </summary>
    private const float TileSize = 2.5f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so every case
    /// gets its own host.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // Cleared so that the cover rule does not leak into the next test through the static
        // field.
        GameControlTB.instance = null;
        _host.Dispose();
    }

    /// <summary>Obstacles start on the first frame, tile cover is computed on the next.</summary>
    private void StartBattle() => _host.Step(2);

    /// <summary>
    /// Bridges carry an Obstacle component like the obstacles they join, so the name is what tells
    /// them apart.
    /// </summary>
    private static List<GameObject> Bridges() =>
        Component.FindObjectsOfType<Obstacle>().Where(o => o.Name == Obstacle.BridgeName).Select(o => o.GameObject).ToList();

    /// <summary>
    /// The bridge is full if either neighbour is full and half otherwise: F with H gives F, and
    /// even N with N gives H.
    /// </summary>
    [Theory]
    [InlineData(F, H, F)]
    [InlineData(H, F, F)]
    [InlineData(H, H, H)]
    [InlineData(N, N, H)]
    [InlineData(F, F, F)]
    public void Two_neighbouring_obstacles_get_one_bridge_halfway_with_the_stronger_cover(_CoverType first, _CoverType second, _CoverType bridgeCover)
    {
        HexWithCover();
        var centre = PathScene.At(0, 0);
        // The second argument is an angle in degrees, and hex sides are 60-degree sectors: 30
        // falls on side 0 and 90 on side 1, so a and b are also neighbours of each other.
        var a = PathScene.NeighbourAt(centre, 30);
        var b = PathScene.NeighbourAt(centre, 90);
        var oa = PathScene.ObstacleOn(a, first);
        var ob = PathScene.ObstacleOn(b, second);
        StartBattle();

        var bridge = Assert.Single(Bridges());
        Assert.Equal(LayerManager.GetLayerObstacle(), bridge.Layer);
        Assert.Equal(bridgeCover, bridge.GetComponent<Obstacle>()!.coverType);
        Assert.Null(bridge.GetComponent<Obstacle>()!.occupiedTile);
        // The first obstacle to start hangs the bridge under the other one's tile.
        Assert.Same(b.Transform, bridge.Transform.Parent);
        Assert.True(Vector3.Distance((a.pos + b.pos) / 2f, bridge.Transform.Position) < 1e-4f);
        Assert.Equal(new[] { ob }, oa.adjacentObs);
        Assert.Equal(new[] { oa }, ob.adjacentObs);

        // A quarter of a tile in world units, whatever the tile's own scale: a ray from above meets it there.
        var mid = (a.pos + b.pos) / 2f;
        Assert.True(Physics.Raycast(new Ray(mid + new Vector3(0, 10, 0), -Vector3.UnitY), out var hit, 20f, 1 << LayerManager.GetLayerObstacle()));
        Assert.Same(bridge, hit.GameObject);
        // The ray starts 10 above the midpoint and the bridge's top is at 2.5 * 0.25 = 0.625, so
        // the hit is expected at 9.375.
        Assert.Equal(10f - TileSize * 0.25f, hit.Distance, 3);
    }

    [Fact]
    public void Three_obstacles_around_a_corner_are_bridged_pairwise_once()
    {
        HexWithCover();
        var centre = PathScene.At(0, 0);
        var a = PathScene.NeighbourAt(centre, 30);
        var b = PathScene.NeighbourAt(centre, 90);
        // The common neighbour of a and b on the far side from the centre, so the three tiles all
        // touch one another and make three pairs.
        var c = CommonNeighbour(a, b, centre);
        var obs = new[] { PathScene.ObstacleOn(a, H), PathScene.ObstacleOn(b, H), PathScene.ObstacleOn(c, H) };
        StartBattle();

        Assert.Equal(3, Bridges().Count);
        // Each obstacle touches the other two; Distinct makes this count different neighbours, not
        // list entries.
        foreach (var o in obs) Assert.Equal(2, o.adjacentObs.Distinct().Count());
        foreach (var o in obs) Assert.Equal(2, o.GetBridges().Count);
    }

    [Fact]
    public void A_bridge_between_two_full_obstacles_closes_the_gap_that_sight_would_slip_through()
    {
        HexWithCover();
        var centre = PathScene.At(0, 0);
        var a = PathScene.NeighbourAt(centre, 30);
        var b = PathScene.NeighbourAt(centre, 90);
        // The centre, a, b and this tile form a rhombus, so the straight line from the centre to
        // here crosses the midpoint of a and b, where the bridge stands.
        var beyond = CommonNeighbour(a, b, centre);
        PathScene.ObstacleOn(a, F);
        PathScene.ObstacleOn(b, F);
        StartBattle();

        Assert.False(GridManager.IsInLOS(centre.pos, beyond.pos));

        // Destroyed at once, so the next sight check already runs without the bridge and no frame
        // has to be stepped.
        World.DestroyImmediate(Assert.Single(Bridges()));
        Assert.True(GridManager.IsInLOS(centre.pos, beyond.pos)); // the middle ray passes between the two
    }

    [Fact]
    public void An_obstacle_without_a_tile_only_switches_its_collider_on_and_takes_the_obstacle_layer()
    {
        HexWithCover();
        var go = new GameObject("loose rock") { Layer = 0 };
        var box = go.AddComponent<BoxCollider>();
        box.Enabled = false;
        var obs = go.AddComponent<Obstacle>();
        StartBattle();

        Assert.True(box.Enabled);
        Assert.Equal(LayerManager.GetLayerObstacle(), go.Layer);
        Assert.Empty(obs.adjacentObs);
        Assert.Empty(Bridges());
    }

    [Theory]
    [InlineData(ObstacleTemplates.HalfCoverPath, H)]
    [InlineData(ObstacleTemplates.FullCoverPath, F)]
    public void Code_built_obstacles_stand_on_their_tile_and_cover_its_neighbours(string path, _CoverType cover)
    {
        HexWithCover();
        var centre = PathScene.At(0, 0);
        var n = PathScene.NeighbourAt(centre, 150);
        var obs = ObstacleTemplates.PlaceOn(n, path);
        StartBattle();

        Assert.NotNull(obs);
        Assert.Same(obs, n.obstacle);
        Assert.Same(n, obs!.occupiedTile);
        Assert.False(n.walkable);
        Assert.Same(n.Transform, obs.Transform.Parent);
        Assert.Equal(LayerManager.GetLayerObstacle(), obs.GameObject.Layer);
        // 150 degrees lies in sector 2 (150 / 60 = 2.5, cut to 2), so only that side of the centre
        // is covered.
        Assert.Equal(Only(6, 2, cover), centre.cover);

        // The centre is free, so it is the unknown path that makes this fail; it returns null and
        // logs an error.
        Assert.Null(ObstacleTemplates.PlaceOn(centre, "Obstacles/Nope"));
        Assert.True(_host.Log.Contains("Error - obstacle template \"Obstacles/Nope\" is missing"));
        Assert.Null(ObstacleTemplates.PlaceOn(n, path)); // one obstacle per tile
    }

    [Fact]
    public void Removing_an_obstacle_takes_its_bridges_and_its_cover_away_and_works_out_the_tile_afresh()
    {
        HexWithCover();
        var centre = PathScene.At(0, 0);
        var a = PathScene.NeighbourAt(centre, 30);
        var b = PathScene.NeighbourAt(centre, 90);
        // Touches b but neither a nor the centre, so it adds one bridge, b to e, and leaves the
        // centre's cover alone.
        var e = b.neighbours.First(t => t != centre && !centre.neighbours.Contains(t) && !a.neighbours.Contains(t));
        var oa = PathScene.ObstacleOn(a, H);
        var ob = PathScene.ObstacleOn(b, F);
        var oe = PathScene.ObstacleOn(e, H);
        StartBattle();
        Assert.Equal(new[] { H, F, N, N, N, N }, centre.cover);
        Assert.Empty(a.cover); // unwalkable at start: never computed
        Assert.Equal(2, Bridges().Count);
        // Shields must be on show before the removal, or the later check could not tell that the
        // one on side 0 was taken away.
        ShowShields(centre);

        Assert.True(a.RemoveObstacle());

        Assert.False(oa.IsAlive());
        Assert.Null(a.obstacle);
        Assert.True(a.walkable);
        // The bridge to b went with it; b keeps its bridge to e.
        var left = Assert.Single(Bridges());
        Assert.Equal(new[] { left }, ob.GetBridges());
        Assert.Equal(new[] { oe }, ob.adjacentObs);
        // The side facing the old obstacle is open now; the rest stands, also on the shields on show.
        Assert.Equal(new[] { N, F, N, N, N, N }, centre.cover);
        Assert.Equal(new[] { N, F, N, N, N, N }, ShieldsShown(centre));
        // The freed tile has cover of its own: from b, and from nothing towards the centre.
        Assert.Equal(6, a.cover.Count);
        Assert.Equal(F, a.cover[SideTowards(a, b)]);
        Assert.Equal(N, a.cover[SideTowards(a, centre)]);
        // The point lies beyond b on the line from a, so the lookup by position must pick the same
        // side as the index above.
        Assert.Equal(F, a.GetCoverType(a.pos + (b.pos - a.pos) * 3f));

        Assert.False(a.RemoveObstacle()); // nothing left to remove
    }

    [Fact]
    public void Without_the_cover_rule_removing_an_obstacle_frees_the_tile_and_computes_no_cover()
    {
        // Builds the grid without HexWithCover, which would turn the cover rule on; the cover
        // lists then stay empty.
        GameControlTB.instance = null;
        MapScene.Hex();
        var centre = PathScene.At(0, 0);
        var a = PathScene.NeighbourAt(centre, 30);
        PathScene.ObstacleOn(a, F);
        StartBattle();

        Assert.True(a.RemoveObstacle());
        Assert.True(a.walkable);
        Assert.Empty(a.cover);
        Assert.Empty(centre.cover);
    }

    [Fact]
    public void A_gate_that_opens_gives_up_the_cover_it_gave_once_the_cover_around_it_is_refreshed()
    {
        HexWithCover();
        var centre = PathScene.At(0, 0);
        var door = PathScene.NeighbourAt(centre, 270);
        // Door is at 270 degrees, side 4 of the centre. The tile is made unwalkable only after
        // StartBattle.
        var gate = PathScene.Obstacle(door.pos, F);
        StartBattle();
        Assert.Equal(Only(6, 4, F), centre.cover);
        door.SetToUnwalkable(true);

        // The gate swings away and the cell opens.
        gate.GetComponent<BoxCollider>()!.Enabled = false;
        // The collider is already off and the tile open again before the refresh, which is the
        // call that has to update the cover on both sides of the opening.
        door.SetToDefault();
        door.RefreshCoverAround();

        // With N as the chosen cover this is simply six open sides.
        Assert.Equal(Only(6, 4, N), centre.cover);
        Assert.All(door.neighbours, n => Assert.Equal(N, n.cover[SideTowards(n, door)]));
        Assert.DoesNotContain(F, door.cover);
    }
}
