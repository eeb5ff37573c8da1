using System.Numerics;
using Hexmarch.Game.Tests.Map;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;

using Hexmarch.Game.Tests.Helpers;

namespace Hexmarch.Game.Tests.Paths;

public class AStarTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost().WithQuietScreens();

    public void Dispose() => _host.Dispose();

    /// <summary>A path is a chain of linked tiles from a to b whose inner tiles are free to enter.</summary>
    private static void AssertValidPath(List<Tile> path, Tile a, Tile b)
    {
        Assert.Same(a, path[0]);
        Assert.Same(b, path[^1]);
        for (int i = 1; i < path.Count; i++) Assert.Contains(path[i], path[i - 1].neighbours);
        for (int i = 1; i < path.Count - 1; i++) Assert.True(PathScene.Free(path[i]), "path enters a blocked tile");
    }

    private static void AssertSearchReset()
    {
        Assert.All(GridManager.GetAllTiles(), t =>
        {
            Assert.Null(t.parent);
            Assert.Equal(_ListState.Unassigned, t.listState);
        });
    }

    [Fact]
    public void Default_hex_grid_distances_are_the_fewest_steps_for_every_pair()
    {
        MapScene.Hex();
        var tiles = GridManager.GetAllTiles();
        foreach (var a in tiles)
            foreach (var b in tiles)
                Assert.Equal(PathScene.Steps(a, b), AStar.Distance(a, b));

        // Far corners: six diagonal steps climb three rows, two more reach the top row.
        Assert.Equal(8, GridManager.Distance(PathScene.At(-6.5f, -6.25f), PathScene.At(6.5f, 6.25f)));
        Assert.Equal(5, GridManager.Distance(PathScene.At(-6.5f, -6.25f), PathScene.At(-6.5f, 6.25f)));
        AssertSearchReset();
    }

    [Fact]
    public void Square_grid_distance_is_the_column_plus_row_difference()
    {
        var gm = MapScene.Square(5, 4);
        for (int c1 = 0; c1 < 5; c1++)
            for (int r1 = 0; r1 < 4; r1++)
                for (int c2 = 0; c2 < 5; c2++)
                    for (int r2 = 0; r2 < 4; r2++)
                        Assert.Equal(Math.Abs(c1 - c2) + Math.Abs(r1 - r2), AStar.Distance(PathScene.Sq(gm, c1, r1), PathScene.Sq(gm, c2, r2)));
    }

    // Blocked fields where heading straight for the goal leads into dead ends: the path must still
    // be the shortest walk, and a failed search must mean there is no walk at all.
    [Theory]
    [InlineData(_TileType.Hex, 1, 0.3f)]
    [InlineData(_TileType.Hex, 2, 0.35f)]
    [InlineData(_TileType.Square, 3, 0.3f)]
    [InlineData(_TileType.Square, 4, 0.25f)]
    public void Walkable_paths_have_the_fewest_steps_on_scattered_fields(_TileType type, int seed, float rate)
    {
        if (type == _TileType.Hex) MapScene.Hex(14, 28);
        else MapScene.Square(14, 14);
        PathScene.Scatter(seed, rate);
        var tiles = GridManager.GetAllTiles();
        // A few units stand about as well.
        for (int i = 5; i < tiles.Count; i += 23) if (tiles[i].walkable) PathScene.Occupy(tiles[i]);

        var origins = tiles.Where(PathScene.Free).Where((_, i) => i % 9 == 0).ToList();
        int reached = 0;
        foreach (var a in origins)
        {
            foreach (var b in tiles.Where((_, i) => i % 7 == 0))
            {
                int expected = PathScene.Steps(a, b, PathScene.Free);
                var path = AStar.SearchWalkableTile(a, b);
                if (expected < 0)
                {
                    Assert.Empty(path);
                    continue;
                }
                reached++;
                AssertValidPath(path, a, b);
                Assert.Equal(expected, path.Count - 1);
                Assert.Equal(PathScene.Steps(a, b), AStar.Distance(a, b));
            }
        }
        Assert.True(reached > 50, "the field should leave most pairs joined");
        AssertSearchReset();
    }

    [Fact]
    public void A_wall_of_blocked_tiles_is_walked_around_through_its_gap()
    {
        // 7 x 5 square field; column 3 is closed in rows 0 to 3 (an obstacle row, then units).
        var gm = MapScene.Square(7, 5);
        for (int r = 0; r < 2; r++) PathScene.ObstacleOn(PathScene.Sq(gm, 3, r), _CoverType.BlockHalf);
        for (int r = 2; r < 4; r++) PathScene.Occupy(PathScene.Sq(gm, 3, r));
        Tile a = PathScene.Sq(gm, 1, 0), b = PathScene.Sq(gm, 5, 0), gap = PathScene.Sq(gm, 3, 4);

        var path = AStar.SearchWalkableTile(a, b);
        AssertValidPath(path, a, b);
        Assert.Equal(4 + 4 + 4, path.Count - 1); // up four rows, across four columns, down four rows
        Assert.Contains(gap, path);

        // Step distance ignores what the tiles hold.
        Assert.Equal(4, AStar.Distance(a, b));

        PathScene.Occupy(gap);
        Assert.Empty(AStar.SearchWalkableTile(a, b));
        Assert.Empty(AStar.SearchWalkablePos(a, b));
        AssertSearchReset();
    }

    [Fact]
    public void Heading_straight_for_the_goal_does_not_beat_the_shorter_way_round()
    {
        // row 3   . . . . . . .
        // row 2   A . # . . . .     # rocks, U a unit
        // row 1   . U . # . . .
        // row 0   . . . . . B .
        var gm = MapScene.Square(7, 6);
        PathScene.ObstacleOn(PathScene.Sq(gm, 2, 2), _CoverType.BlockHalf);
        PathScene.ObstacleOn(PathScene.Sq(gm, 3, 1), _CoverType.BlockHalf);
        PathScene.Occupy(PathScene.Sq(gm, 1, 1));
        Tile a = PathScene.Sq(gm, 0, 2), b = PathScene.Sq(gm, 5, 0);

        var expected = new[] { (0, 2), (0, 1), (0, 0), (1, 0), (2, 0), (3, 0), (4, 0), (5, 0) }
            .Select(p => PathScene.Sq(gm, p.Item1, p.Item2)).ToList();
        Assert.Equal(expected, AStar.SearchWalkableTile(a, b));
        Assert.Equal(expected.Skip(1).Select(t => t.pos), AStar.SearchWalkablePos(a, b));
        Assert.Equal(7, AStar.Distance(a, b));
    }

    [Fact]
    public void The_destination_is_reached_even_when_occupied_or_unwalkable_but_no_other_blocked_tile_is_entered()
    {
        var gm = MapScene.Square(5, 1);
        Tile a = PathScene.Sq(gm, 0, 0), mid = PathScene.Sq(gm, 2, 0), b = PathScene.Sq(gm, 4, 0);
        PathScene.Occupy(b);
        Assert.Equal(5, AStar.SearchToOccupiedTile(a, b).Count);

        b.unit = null;
        b.walkable = false;
        Assert.Equal(new[] { a, PathScene.Sq(gm, 1, 0), mid, PathScene.Sq(gm, 3, 0), b }, AStar.SearchWalkableTile(a, b));

        PathScene.Occupy(mid);
        Assert.Empty(AStar.SearchWalkableTile(a, b));
        Assert.Equal(3, AStar.SearchToOccupiedTile(a, mid).Count);
    }

    [Fact]
    public void A_cut_link_is_walked_around_and_a_tile_closed_off_by_walls_is_unreachable()
    {
        MapScene.Hex();
        var centre = PathScene.At(0, 0);
        var north = PathScene.NeighbourAt(centre, 90);
        centre.RemoveNeighbour(north);

        Assert.Equal(2, AStar.Distance(centre, north));
        Assert.Equal(3, AStar.SearchWalkableTile(centre, north).Count);

        foreach (var n in north.neighbours.ToList()) north.RemoveNeighbour(n);
        Assert.Equal(-1, AStar.Distance(centre, north));
        Assert.Equal(-1, GridManager.Distance(north, centre));
        Assert.Empty(AStar.SearchWalkableTile(centre, north));
        AssertSearchReset();
    }

    [Fact]
    public void Same_tile_gives_the_origin_alone_no_positions_and_distance_0()
    {
        MapScene.Hex();
        var t = PathScene.At(0, 0);
        Assert.Equal(new[] { t }, AStar.SearchWalkableTile(t, t));
        Assert.Empty(AStar.SearchWalkablePos(t, t));
        Assert.Equal(0, AStar.Distance(t, t));
        Assert.Empty(_host.Log.Lines);
    }

    [Fact]
    public void Position_path_is_the_tile_path_s_centres_without_the_origin()
    {
        MapScene.Hex();
        Tile a = PathScene.At(-6.5f, -6.25f), b = PathScene.At(6.5f, 6.25f);
        var tiles = AStar.SearchWalkableTile(a, b);
        var points = AStar.SearchWalkablePos(a, b);
        Assert.Equal(tiles.Skip(1).Select(t => t.pos), points);
        Assert.Equal(8, points.Count);
    }

    [Fact]
    public void Missing_tiles_give_empty_paths_and_distance_0_with_a_log_line()
    {
        MapScene.Hex();
        var t = PathScene.At(0, 0);
        Assert.Empty(AStar.SearchWalkableTile(null, t));
        Assert.Empty(AStar.SearchToOccupiedTile(t, null));
        Assert.Empty(AStar.SearchWalkablePos(t, null));
        Assert.Equal(0, AStar.Distance(t, null));
        Assert.Equal(0, GridManager.Distance(null, t));
        Assert.Equal(
            new[]
            {
                "Error - origin or destination tile are null!",
                "Error - origin or destination tile are null!",
                "Error - origin or destination tile are null!",
                "Error - source or target tile are null!",
                "Error - incorrect usage of Distance function",
            },
            _host.Log.Lines);
        AssertSearchReset();
    }

    [Fact]
    public void Searches_leave_no_marks_so_a_repeated_search_gives_the_same_path()
    {
        MapScene.Hex();
        PathScene.Scatter(7, 0.25f);
        Tile a = PathScene.At(-6.5f, -6.25f), b = PathScene.At(6.5f, 6.25f);
        a.walkable = true;
        var first = AStar.SearchWalkableTile(a, b);
        AssertSearchReset();

        // Stale scores from earlier searches, a failed one included, change nothing.
        var saved = GridManager.GetAllTiles().Select(t => t.walkable).ToArray();
        AStar.Distance(b, a);
        var boxedIn = PathScene.At(0, 0);
        foreach (var n in boxedIn.neighbours) n.walkable = false;
        Assert.Empty(AStar.SearchWalkableTile(a, boxedIn));
        for (int i = 0; i < saved.Length; i++) GridManager.GetAllTiles()[i].walkable = saved[i];

        Assert.Equal(first, AStar.SearchWalkableTile(a, b));
        AssertSearchReset();
    }

    // One sweep answers for many targets what a search per target answers: the step distance over
    // every link, and whether a walk over free tiles reaches the target (held by a unit or not).
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 8)]
    public void Sweep_to_many_targets_agrees_with_a_search_per_target(bool hex, int seed)
    {
        if (hex) MapScene.Hex(9, 14);
        else MapScene.Square(9, 7);
        PathScene.Scatter(seed, 0.3f);
        var tiles = GridManager.GetAllTiles();
        // Holes cut off entirely, and units scattered as blockers and as targets.
        for (int i = 0; i < tiles.Count; i += 11)
        {
            foreach (var n in tiles[i].neighbours) n.neighbours.Remove(tiles[i]);
            tiles[i].neighbours.Clear();
        }
        for (int i = 5; i < tiles.Count; i += 7) PathScene.Occupy(tiles[i]);

        var targets = tiles.Where((_, i) => i % 3 == 0).Cast<Tile?>().Append(null).ToList();
        var steps = new int[targets.Count];
        var walk = new int[targets.Count];
        foreach (var origin in tiles.Where((_, i) => i % 4 == 1))
        {
            AStar.StepsToEach(origin, targets, freeOnly: false, steps);
            AStar.StepsToEach(origin, targets, freeOnly: true, walk);
            for (int i = 0; i < targets.Count; i++)
            {
                var t = targets[i];
                if (t == null)
                {
                    Assert.Equal(-1, steps[i]);
                    continue;
                }
                Assert.Equal(AStar.Distance(origin, t), steps[i]);
                Assert.Equal(AStar.SearchWalkableTile(origin, t).Count > 1, walk[i] > 0);
            }
        }
        AssertSearchReset();
    }

    // The search keeps its own copy of what a tile holds; every way the game changes a tile after a
    // search must reach the next search. Two rows of five: the way along the first row passes tile 4;
    // with 4 blocked it bends through the second row (two steps more).
    [Theory]
    [InlineData("unit placed", 5, 7)]
    [InlineData("unit moved off the way", 7, 5)]
    [InlineData("unit moved onto the way", 5, 7)]
    [InlineData("unit killed", 7, 5)]
    [InlineData("unit destroyed, still named by the tile", 7, 5)]
    [InlineData("tile closed", 5, 7)]
    [InlineData("door opened", 7, 5)]
    [InlineData("walkable flag set", 7, 5)]
    public void A_tile_changed_after_a_search_is_seen_by_the_next_search(string change, int before, int after)
    {
        MapScene.Square(5, 2);
        var tiles = GridManager.GetAllTiles();
        Tile from = tiles[0], to = tiles[8], way = tiles[4], aside = tiles[5];
        var unit = MapScene.Inert<UnitTB>("walker");
        switch (change)
        {
            case "unit moved off the way" or "unit killed" or "unit destroyed, still named by the tile": way.SetUnit(unit); break;
            case "unit moved onto the way": aside.SetUnit(unit); break;
            case "door opened" or "walkable flag set": way.SetToUnwalkable(true); break;
        }
        Assert.Equal(before, AStar.SearchWalkableTile(from, to).Count);
        Assert.Equal(before - 1, AStar.SearchWalkablePos(from, to).Count);

        switch (change)
        {
            case "unit placed": way.SetUnit(unit); break;
            case "unit moved off the way":
                way.ClearUnit();
                aside.SetUnit(unit);
                break;
            case "unit moved onto the way":
                aside.ClearUnit();
                way.SetUnit(unit);
                break;
            case "unit killed":
                unit.HP = 1;
                unit.occupiedTile = way;
                unit._ApplyDamage(5);
                break;
            case "unit destroyed, still named by the tile":
                World.Destroy(unit);
                _host.Step(1);
                Assert.Same(unit, way.unit);
                break;
            case "tile closed": way.SetToUnwalkable(true); break;
            case "door opened": way.SetToDefault(); break;
            case "walkable flag set": way.walkable = true; break;
        }
        Assert.Equal(after, AStar.SearchWalkableTile(from, to).Count);
        Assert.Equal(after - 1, AStar.SearchWalkablePos(from, to).Count);
        // The walk around a held tile is longer, but the step distance crosses it.
        Assert.Equal(4, AStar.Distance(from, to));
    }

    // The search sizes its open list and heap by the field it was given; a tile with more links than
    // the field has tiles, and tiles joined to the field after it was prepared (slots given in the
    // middle of a search), must still be searched through, by each of the searches.
    [Fact]
    public void A_tile_with_thousands_of_links_and_tiles_joined_after_the_field_was_prepared_are_searched_through()
    {
        MapScene.Square(3, 1);
        var tiles = GridManager.GetAllTiles();
        Tile first = tiles[0], middle = tiles[1], last = tiles[2];
        for (int i = 0; i < 3000; i++) first.neighbours.Add(middle);
        var joined = new List<Tile>();
        var end = last;
        for (int i = 0; i < 1100; i++)
        {
            var t = MapScene.Tile(withRenderer: false);
            t.pos = end.pos + new Vector3(GridManager.GetTileSize(), 0f, 0f);
            end.AddNeighbour(t);
            joined.Add(t);
            end = t;
        }

        var path = AStar.SearchWalkableTile(first, end);
        Assert.Equal(new[] { first, middle, last }.Concat(joined), path);
        Assert.Equal(1102, AStar.Distance(first, end));
        Assert.Equal(1102, AStar.SearchWalkablePos(first, end).Count);
        var steps = new int[1];
        AStar.StepsToEach(first, new[] { end }, freeOnly: true, steps);
        Assert.Equal(1102, steps[0]);
        Assert.Equal(path, new PathSearch(guest: true).SearchWalkableTile(first, end));
    }

    // The paths the search picks among equally short ones, pinned on blocked fixtures: a faster
    // search must pick the very same tiles (units follow these paths, and replays depend on them).
    [Theory]
    [InlineData(true, 4, "039A27646143D97B")]
    [InlineData(false, 9, "28CD29F4DB58C20E")]
    public void The_picked_paths_are_unchanged(bool hex, int seed, string digest)
    {
        if (hex) MapScene.Hex(12, 20);
        else MapScene.Square(11, 9);
        PathScene.Scatter(seed, 0.25f);
        var tiles = GridManager.GetAllTiles();
        for (int i = 3; i < tiles.Count; i += 9) PathScene.Occupy(tiles[i]);
        var index = new Dictionary<Tile, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < tiles.Count; i++) index[tiles[i]] = i;

        var sb = new System.Text.StringBuilder();
        for (int a = 0; a < tiles.Count; a += 5)
            for (int b = 1; b < tiles.Count; b += 7)
            {
                sb.Append(a).Append('>').Append(b).Append(':');
                sb.AppendJoin(',', AStar.SearchWalkableTile(tiles[a], tiles[b]).Select(t => index[t]));
                sb.Append(" d").Append(AStar.Distance(tiles[a], tiles[b]));
                sb.Append(" p").Append(AStar.SearchWalkablePos(tiles[a], tiles[b]).Count).Append('\n');
            }
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(sb.ToString()));
        Assert.Equal(digest, Convert.ToHexString(hash, 0, 8));
        AssertSearchReset();
    }

    // Many blocked fields, with links cut, holes, units and walls changing between searches: every
    // path, position list and step count is the one the reference search (the search as it was
    // before it kept its marks in flat arrays) gives. With a guest search (the one that answers without
    // a grid manager) asked in turn over the same tiles, neither may answer from a copy made stale.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Every_search_matches_the_reference_search_on_random_blocked_fields(bool hex, bool twoSearches)
    {
        var rng = new Random(hex ? 17 : 29);
        int compared = 0, joined = 0;
        for (int field = 0; field < 12; field++)
        {
            World.Reset();
            int w = rng.Next(3, 15), l = rng.Next(3, 15);
            if (hex) MapScene.Hex(w, 2 * l);
            else MapScene.Square(w, l);
            var tiles = GridManager.GetAllTiles();
            PathScene.Scatter(rng.Next(), (float)rng.NextDouble() * 0.4f);
            for (int i = 0; i < tiles.Count; i++)
            {
                double roll = rng.NextDouble();
                if (roll < 0.06 && tiles[i].walkable) PathScene.Occupy(tiles[i]);
                else if (roll < 0.09 && tiles[i].neighbours.Count > 0) tiles[i].RemoveNeighbour(tiles[i].neighbours[rng.Next(tiles[i].neighbours.Count)]);
                else if (roll < 0.1)
                {
                    // A hole: its links taken off the lists directly.
                    foreach (var n in tiles[i].neighbours) n.neighbours.Remove(tiles[i]);
                    tiles[i].neighbours.Clear();
                }
            }

            for (int q = 0; q < 60; q++)
            {
                Tile a = tiles[rng.Next(tiles.Count)], b = tiles[rng.Next(tiles.Count)];
                var expected = ReferenceSearch.Run(a, b, walkable: true);
                Assert.Equal(expected, AStar.SearchWalkableTile(a, b));
                Assert.Equal(expected.Skip(1).Select(t => t.pos), AStar.SearchWalkablePos(a, b));
                Assert.Equal(ReferenceSearch.Run(a, b, walkable: false).Count - 1, AStar.Distance(a, b));
                if (twoSearches)
                {
                    var other = new PathSearch(guest: true);
                    Assert.Equal(expected, other.SearchWalkableTile(a, b));
                    Assert.Equal(ReferenceSearch.Run(a, b, walkable: false).Count - 1, other.Distance(a, b));
                }
                compared++;
                if (expected.Count > 2) joined++;

                // The field changes between searches: units come and go, tiles open and close, links are cut and made again.
                var t = tiles[rng.Next(tiles.Count)];
                switch (rng.Next(5))
                {
                    case 0: t.unit = t.unit == null ? PathScene.Occupy(t) : null; break;
                    case 1: t.walkable = !t.walkable; break;
                    case 2: if (t.neighbours.Count > 0) t.RemoveNeighbour(t.neighbours[0]); break;
                    case 3: if (t.disconnectedNeighbour.Count > 0) t.AddNeighbour(t.disconnectedNeighbour[0]); break;
                }
            }
        }
        Assert.True(joined > compared / 4, "most pairs should be joined by a path of a few steps");
        AssertSearchReset();
    }
    // Searches towards one goal from many origins share what they work out of the goal; every way the
    // field can change between them (a centre moved, the goal's own centre moved, the tile size, units
    // and walls, a hole) must still give the reference search's answer, and so must the next goal.
    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 6)]
    public void Searches_towards_one_goal_match_the_reference_search_as_the_field_changes(bool hex, int seed)
    {
        var rng = new Random(seed);
        int joined = 0;
        for (int round = 0; round < 8; round++)
        {
            World.Reset();
            var gm = hex ? MapScene.Hex(10, 20) : MapScene.Square(10, 10);
            PathScene.Scatter(rng.Next(), 0.15f);
            var tiles = GridManager.GetAllTiles();
            float size = GridManager.GetTileSize();
            var goal = tiles[rng.Next(tiles.Count)];
            for (int q = 0; q < 40; q++)
            {
                if (q == 20) goal = tiles[rng.Next(tiles.Count)];
                var from = tiles[rng.Next(tiles.Count)];
                var expected = ReferenceSearch.Run(from, goal, walkable: true);
                Assert.Equal(expected, AStar.SearchWalkableTile(from, goal));
                Assert.Equal(ReferenceSearch.Run(from, goal, walkable: false).Count - 1, AStar.Distance(from, goal));
                if (expected.Count > 2) joined++;

                // Nudges of a centre are small enough to keep the estimate below the steps left, and
                // large enough to turn ties between equally short paths.
                var t = tiles[rng.Next(tiles.Count)];
                switch (rng.Next(10))
                {
                    case 0 or 1: t.pos += new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f) * (0.2f * size); break;
                    case 2: goal.pos += new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f) * (0.2f * size); break;
                    case 3: gm.gridSize *= rng.Next(2) == 0 ? 1.05f : 1f / 1.05f; break;
                    case 4 or 5: t.unit = t.unit == null ? PathScene.Occupy(t) : null; break;
                    case 6 or 7: t.walkable = !t.walkable; break;
                    case 8:
                        foreach (var n in t.neighbours) n.neighbours.Remove(t);
                        t.neighbours.Clear();
                        break;
                }
            }
        }
        Assert.True(joined > 8 * 40 / 3, "most searches should find a way of a few steps");
        AssertSearchReset();
    }
}
