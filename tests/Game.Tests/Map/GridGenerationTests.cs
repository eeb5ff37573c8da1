/*
 * Pins how GridManager lays out hex and square tiles, links neighbours, registers tiles and
 * answers static lookups. Most tests build a grid through the MapScene helpers, whose callback
 * sets the manager's fields, and then read the tiles from GridManager's static list. The list is
 * column-major, and many checks rely on that order to find a tile by index. Expected positions and
 * links are worked out here from the spacing of 2.5, independently of the generator.
 */
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Tests.Map;

public class GridGenerationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Four even columns of 6 and three odd ones of 5 make 24 + 15 = 39.
    /// </summary>
    [Fact]
    public void Default_hex_grid_has_39_tiles_in_columns_of_6_and_5_centred_on_the_manager()
    {
        var gm = MapScene.Hex();
        var tiles = GridManager.GetAllTiles();
        Assert.Equal(39, tiles.Count);

        // Column-major: column by column along x, rows along z.
        int i = 0;
        for (int c = 0; c < 7; c++)
        {
            int rows = c % 2 == 0 ? 6 : 5;
            for (int r = 0; r < rows; r++, i++)
            {
                var local = tiles[i].Transform.LocalPosition;
                Assert.Equal(c * 2.165698f - 6.497093f, local.X, 4);
                // The seven columns span six steps, so half of that, 3 * 2.165698, is taken off to
                // centre them. Odd columns are shifted by half a row, 1.25, and so run from -5 to
                // 5 inside the -6.25 to 6.25 of the even ones.
                Assert.Equal((c % 2) * 1.25f + r * 2.5f - 6.25f, local.Z, 4);
                Assert.Equal(0f, local.Y, 5);
                // The cached pos has to agree with the transform, since lookups and the other
                // tests read pos.
                Assert.Equal(tiles[i].Transform.Position, tiles[i].pos);
            }
        }
        Assert.Equal(-6.497093f, tiles.Min(t => t.pos.X), 4);
        Assert.Equal(6.497093f, tiles.Max(t => t.pos.X), 4);
        Assert.Equal(-6.25f, tiles.Min(t => t.pos.Z), 4);
        Assert.Equal(6.25f, tiles.Max(t => t.pos.Z), 4);
        Assert.All(tiles, t => Assert.Same(gm.Transform, t.Transform.Parent));
    }

    [Fact]
    public void Grid_follows_a_moved_manager_and_its_base_height()
    {
        var gm = MapScene.Grid(g =>
        {
            g.Transform.Position = new Vector3(10, 0, -4);
            g.baseHeight = 1.5f;
        });
        var tiles = GridManager.GetAllTiles();
        // The midpoint of the outermost tiles is the grid's centre, whatever its size.
        Assert.Equal(10f, (tiles.Min(t => t.pos.X) + tiles.Max(t => t.pos.X)) / 2f, 4);
        Assert.Equal(-4f, (tiles.Min(t => t.pos.Z) + tiles.Max(t => t.pos.Z)) / 2f, 4);
        Assert.All(tiles, t => Assert.Equal(1.5f, t.pos.Y, 5));
        Assert.NotNull(gm);
    }

    /// <summary>
    /// Hex length counts half rows. Length 10 puts even columns on half rows 0 to 8 and odd ones on
    /// 1 to 9, five tiles each, where 11 gives six and five.
    /// </summary>
    [Fact]
    public void Hex_length_10_gives_five_tiles_in_every_column()
    {
        MapScene.Hex(width: 4, length: 10);
        var tiles = GridManager.GetAllTiles();
        Assert.Equal(20, tiles.Count);
        // Rounded before grouping, so float error cannot split one column into two.
        var columns = tiles.GroupBy(t => MathF.Round(t.pos.X, 3)).Select(g => g.Count());
        Assert.All(columns, n => Assert.Equal(5, n));
    }

    /// <summary>
    /// Uncentred, the tiles span 0 to 5 along x and 0 to 2.5 along z. Taking off 2.5 and 1.25 puts
    /// the first tile at (-2.5, -1.25).
    /// </summary>
    [Fact]
    public void Square_3_by_2_is_re_centred_by_half_its_span()
    {
        MapScene.Square(3, 2);
        var got = GridManager.GetAllTiles().Select(t => (t.pos.X, t.pos.Z)).ToArray();
        (float, float)[] expected = [(0, 0), (0, 2.5f), (2.5f, 0), (2.5f, 2.5f), (5, 0), (5, 2.5f)];
        Assert.Equal(expected.Length, got.Length);
        for (int i = 0; i < got.Length; i++)
        {
            Assert.Equal(expected[i].Item1 - 2.5f, got[i].X, 4);
            Assert.Equal(expected[i].Item2 - 1.25f, got[i].Z, 4);
        }
    }

    /// <summary>
    /// A column or row exists while its index is below the real-valued limit, so width 2.5 admits
    /// indices 0, 1 and 2. Zero or a negative value admits none.
    /// </summary>
    [Theory]
    [InlineData(_TileType.Hex, 0f, 11f, 0)]
    [InlineData(_TileType.Hex, -1f, 11f, 0)]
    [InlineData(_TileType.Square, 0f, 3f, 0)]
    [InlineData(_TileType.Square, 3f, 0f, 0)]
    [InlineData(_TileType.Hex, 2.5f, 11f, 17)]  // 3 columns: 6 + 5 + 6
    [InlineData(_TileType.Square, 2.5f, 2f, 6)] // 3 columns of 2
    [InlineData(_TileType.Square, 2f, 1.5f, 4)] // rows compared as reals too
    public void Width_and_length_are_compared_as_reals(_TileType type, float width, float length, int count)
    {
        MapScene.Grid(g =>
        {
            g.type = type;
            g.width = width;
            g.length = length;
        });
        Assert.Equal(count, GridManager.GetAllTiles().Count);
    }

    [Fact]
    public void Tiles_take_the_generator_pose_and_lie_flat()
    {
        MapScene.Hex(width: 1, length: 2);
        var tile = GridManager.GetAllTiles()[0];
        // Compared by the angle between the rotations, which tolerates float error and a
        // quaternion with its sign flipped.
        Assert.True(MathX.Angle(MathX.Euler(-90, 0, 0), tile.Transform.LocalRotation) < 0.01f);
        // The single-argument constructor fills all three axes, so the scale is uniform at about
        // 2.907.
        Assert.Equal(new Vector3(2.5f * 1.1628f), tile.Transform.LocalScale);
        Assert.Equal(8, tile.GameObject.Layer);

        // The mesh shows as a thin flat cell just around the base height, about a tile across.
        var b = tile.rend!.WorldBounds;
        Assert.True(b.Size.Y < 0.2f, "tile mesh is standing up: " + b);
        Assert.InRange(b.Center.Y, -0.05f, 0.05f);
        Assert.InRange(b.Size.X, 2.5f, 2.9f); // corner to corner of a flat-top hex
        Assert.InRange(b.Size.Z, 2.2f, 2.5f); // flat side to flat side
    }

    /// <summary>
    /// Guards the winding as well as the stored normals. The world-space top height is found first,
    /// then each triangle lying wholly at that height is tested, while sides and bottom are
    /// skipped.
    /// </summary>
    [Theory]
    [InlineData(_TileType.Hex)]
    [InlineData(_TileType.Square)]
    public void The_top_face_of_a_laid_tile_faces_up(_TileType type)
    {
        MapScene.Grid(g =>
        {
            g.type = type;
            g.width = 1;
            g.length = 1;
        });
        var tile = GridManager.GetAllTiles()[0];
        var mesh = tile.rend!.mesh!;
        var t = tile.Transform;
        float topY = mesh.vertices.Max(v => t.TransformPoint(v).Y);
        int up = 0;
        for (int i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = t.TransformPoint(mesh.vertices[mesh.triangles[i]]);
            var b = t.TransformPoint(mesh.vertices[mesh.triangles[i + 1]]);
            var c = t.TransformPoint(mesh.vertices[mesh.triangles[i + 2]]);
            if (MathF.Abs(a.Y - topY) > 1e-4f || MathF.Abs(b.Y - topY) > 1e-4f || MathF.Abs(c.Y - topY) > 1e-4f) continue;
            // The cross product of two edges depends on vertex order, so a reversed triangle gives
            // a negative Y even if its stored normal is right.
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, "top triangle faces down");
            // Uses the rotation alone, leaving out the scale, so that the 0.99 limit applies to an
            // unscaled normal.
            Assert.True(Vector3.TransformNormal(mesh.normals[mesh.triangles[i]], Matrix4x4.CreateFromQuaternion(t.Rotation)).Y > 0.99f);
            up++;
        }
        // Without this the test would pass if no triangle had been recognised as part of the top.
        Assert.True(up >= 2);
    }

    [Fact]
    public void A_ray_down_the_tile_layer_picks_the_tile_under_it()
    {
        MapScene.Hex();
        _host.Step();
        // The mask is a bit set, so the layer number is shifted into its bit; just the tile layer
        // can be hit.
        int mask = 1 << LayerManager.GetLayerTile();
        foreach (var tile in GridManager.GetAllTiles())
        {
            // The centre and three points off it, which must stay within the cell: half the
            // flat-to-flat spacing is 1.25, so -1.1 along z is still inside.
            foreach (var off in new[] { Vector3.Zero, new Vector3(0.9f, 0, 0), new Vector3(0, 0, -1.1f), new Vector3(-0.6f, 0, 0.6f) })
            {
                Assert.True(Physics.Raycast(new Ray(tile.pos + off + new Vector3(0, 10, 0), -MathX.Up), out var hit, 100f, mask));
                Assert.Same(tile, hit.Collider.GetComponent<Tile>());
            }
        }
    }

    /// <summary>
    /// The upper limit equals the spacing of 2.5, so laid tiles do not overlap, and the lower one
    /// allows just a narrow gap.
    /// </summary>
    [Fact]
    public void Square_tiles_fill_their_cell_when_laid_flat()
    {
        MapScene.Square(1, 1);
        var b = GridManager.GetAllTiles()[0].rend!.WorldBounds;
        Assert.True(b.Size.Y < 0.2f);
        Assert.InRange(b.Size.X, 2.3f, 2.5f);
        Assert.InRange(b.Size.Z, 2.3f, 2.5f);
    }

    // ------------------------------------------------------------------ neighbours

    [Theory]
    [InlineData(_TileType.Hex, 1f)]
    [InlineData(_TileType.Hex, 0.9f)]
    [InlineData(_TileType.Hex, 1.2f)]
    [InlineData(_TileType.Square, 1f)]
    [InlineData(_TileType.Square, 0.9f)]
    [InlineData(_TileType.Square, 1.2f)]
    public void Neighbours_are_exactly_the_adjacent_tiles_and_links_are_symmetric(_TileType type, float ratio)
    {
        MapScene.Grid(g =>
        {
            g.type = type;
            g.width = 7;
            g.length = type == _TileType.Hex ? 11 : 5;
            g.gridToTileSizeRatio = ratio;
        });
        var tiles = GridManager.GetAllTiles();
        // The ratio stretches the spacing, so links must follow the scaled distance instead of a
        // fixed 2.5.
        float step = 2.5f * ratio;
        foreach (var t in tiles)
        {
            // Hex neighbours in the next column are 2.165698 away in x and 1.25 in z, about 2.5006
            // at ratio 1, which is why the tolerance is 1e-3. Square diagonals, at about 3.54,
            // stay out.
            var adjacent = tiles.Where(o => o != t && MathF.Abs(MapScene.Dist(t, o) - step) < 1e-3f).ToHashSet();
            // The set comparison below ignores duplicates, so the count is what catches a tile
            // linked twice.
            Assert.Equal(adjacent.Count, t.neighbours.Count);
            Assert.True(adjacent.SetEquals(t.neighbours), "wrong neighbours at " + t.pos);
            Assert.All(t.neighbours, n => Assert.Contains(t, n.neighbours));
        }
    }

    [Fact]
    public void Hex_tiles_have_six_neighbours_in_the_middle_and_fewer_on_the_edges()
    {
        MapScene.Hex();
        // Column 0 holds 6 tiles and column 1 holds 5, so column 1 starts at index 6 and column 2
        // at index 11.
        var tiles = GridManager.GetAllTiles();
        // Column 0 starts the list: its bottom tile is a corner, its middle tiles an edge.
        Assert.Equal(2, tiles[0].neighbours.Count);
        Assert.Equal(4, tiles[2].neighbours.Count);
        // Column 1 follows: its tiles sit between full columns.
        Assert.Equal(6, tiles[6 + 2].neighbours.Count);
        // Column 2, row 2: deep inside.
        Assert.Equal(6, tiles[11 + 2].neighbours.Count);
        Assert.Equal(39 * 6 - tiles.Sum(t => 6 - t.neighbours.Count), tiles.Sum(t => t.neighbours.Count));
    }

    [Fact]
    public void Square_tiles_have_four_neighbours_in_the_middle_three_on_an_edge_two_in_a_corner()
    {
        MapScene.Square(3, 3);
        // The index is column * 3 + row, so the centre (1,1) is tile 4. Diagonal tiles do not
        // count as neighbours.
        var tiles = GridManager.GetAllTiles();
        Assert.Equal(2, tiles[0].neighbours.Count); // (0,0)
        Assert.Equal(3, tiles[1].neighbours.Count); // (0,1)
        Assert.Equal(4, tiles[4].neighbours.Count); // (1,1)
    }

    [Fact]
    public void A_grid_without_tiles_links_nothing_and_logs_nothing()
    {
        MapScene.Hex(width: 0);
        Assert.Empty(GridManager.GetAllTiles());
        Assert.Empty(_host.Log.Lines);
    }

    // ------------------------------------------------------------------ registry

    [Fact]
    public void Registry_refresh_keeps_the_generation_order()
    {
        var gm = MapScene.Hex();
        // A snapshot of the order, so the comparison holds even if the refresh refills the same
        // list.
        var generated = GridManager.GetAllTiles().ToList();
        gm.GetAllTile();
        Assert.Equal(generated, GridManager.GetAllTiles());
    }

    [Fact]
    public void New_generation_destroys_the_old_tiles_and_one_thing_standing_on_each()
    {
        var gm = MapScene.Square(2, 2);
        // Keeps references to the old tiles, which the second generation removes from the
        // registry.
        var old = GridManager.GetAllTiles().ToList();
        var unit = MapScene.Inert<UnitTB>("unit");
        var rockUnderUnit = new GameObject("rock under unit").AddComponent<Obstacle>();
        var rock = new GameObject("rock").AddComponent<Obstacle>();
        var gold = new GameObject("gold").AddComponent<CollectibleTB>();
        // Tile 0 carries a unit and an obstacle to show which goes first; tiles 1 and 2 carry one
        // thing each.
        old[0].unit = unit;
        old[0].obstacle = rockUnderUnit;
        old[1].obstacle = rock;
        old[2].collectible = gold;

        gm.type = _TileType.Hex;
        gm.width = 2;
        // Length 2 gives a hex column a single tile, so two columns make the two tiles expected
        // below.
        gm.length = 2;
        gm.GenerateGrid(true);

        Assert.All(old, t => Assert.False(t.IsAlive()));
        Assert.False(unit.IsAlive());
        Assert.True(rockUnderUnit.IsAlive()); // the unit went first; only one per tile
        Assert.False(rock.IsAlive());
        Assert.False(gold.IsAlive());
        Assert.Equal(2, GridManager.GetAllTiles().Count);
        Assert.All(GridManager.GetAllTiles(), t => Assert.Equal(_TileType.Hex, t.type));
    }

    [Fact]
    public void Existing_scene_tiles_are_registered_when_no_grid_is_generated()
    {
        // The tiles exist before the manager starts without generating. The walkable ones are
        // registered in creation order, while the unwalkable one is left out and deactivated.
        var a = MapScene.Tile();
        var hole = MapScene.Tile(walkable: false);
        var b = MapScene.Tile();
        var gm = MapScene.Grid(g => g.randomizeGridUponStart = false);
        Assert.Equal(new[] { a, b }, GridManager.GetAllTiles());
        Assert.False(hole.GameObject.ActiveSelf);
        Assert.NotNull(gm);
    }

    [Fact]
    public void Nearest_tile_uses_the_cached_centres_at_base_height_and_the_first_wins_a_tie()
    {
        MapScene.Square(2, 1); // centres at x = -1.25 and +1.25
        var tiles = GridManager.GetAllTiles();
        _host.Step();
        // The height of 50 has to be ignored; x = 1 is 0.25 from tile 1 and 2.25 from tile 0.
        Assert.Same(tiles[1], GridManager.GetNearestTile(new Vector3(1f, 50f, 0.3f)));
        // Both centres are 1.25 away, so the earlier tile in the list is returned.
        Assert.Same(tiles[0], GridManager.GetNearestTile(new Vector3(0f, 0f, 0f)));
        Assert.Equal(2.5f, GridManager.GetTileSize());
    }

    /// <summary>
    /// With no manager created, the list is empty rather than null, the nearest tile is null and
    /// the size is still 2.5.
    /// </summary>
    [Fact]
    public void Static_queries_answer_safely_without_a_grid()
    {
        Assert.Empty(GridManager.GetAllTiles());
        Assert.Null(GridManager.GetNearestTile(Vector3.Zero));
        Assert.Equal(2.5f, GridManager.GetTileSize());
    }

    [Fact]
    public void Missing_tile_template_logs_once_and_leaves_an_empty_grid()
    {
        // The manager is built by hand, without a tile template. Batching lets the generate flag
        // be set before the batch ends.
        World.BeginBatch();
        var gm = new GameObject("GridManager").AddComponent<GridManager>();
        gm.randomizeGridUponStart = true;
        World.EndBatch();
        _host.Step();
        Assert.Empty(GridManager.GetAllTiles());
        Assert.Equal(1, _host.Log.Count("ScenePrefab/HexTile"));
    }

    /// <summary>
    /// Starts from two different states to show that clearing does not depend on the earlier one; a
    /// default tile also has its renderer switched off.
    /// </summary>
    [Fact]
    public void SetClear_puts_every_tile_back_to_default()
    {
        var gm = MapScene.Square(2, 1);
        _host.Step();
        var tiles = GridManager.GetAllTiles();
        tiles[0].SetState(_TileState.Walkable);
        tiles[1].SetState(_TileState.Hostile);
        gm.SetClear();
        Assert.All(tiles, t =>
        {
            Assert.Equal(_TileState.Default, t.state);
            Assert.False(t.rend!.Enabled);
        });
    }
}
