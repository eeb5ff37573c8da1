using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Tests.Map;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Content;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Tests.Terrain;

/// <summary>What the obstacles of a field are drawn as, by its place, and the broken edge of its board.</summary>
public sealed class FieldPropsTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 20f);

    public void Dispose() => _host.Dispose();

    private static readonly string[] PlaceNames = ["Meadow", "Mountain", "Pass", "Mine", "Crypt", "Cavern"];
    public static TheoryData<string> Places => new(PlaceNames);

    private static FieldLook LookNamed(string name) => name switch
    {
        "Meadow" => FieldLook.Meadow,
        "Mountain" => FieldLook.Mountain,
        "Pass" => FieldLook.Pass,
        "Mine" => FieldLook.Mine,
        "Crypt" => FieldLook.Crypt,
        _ => FieldLook.Cavern,
    };

    private static string[] Names(FieldLook look, bool full) => ObstacleProps.KitFor(look, full).Select(m => m.Name).Distinct().OrderBy(n => n).ToArray();

    // The old props (crates, barrels, a broken column) stand only where they fit: a camp and its road, a crypt.
    [Theory]
    [MemberData(nameof(Places))]
    public void Each_place_draws_its_obstacles_from_its_own_kit_and_each_prop_keeps_inside_its_tile(string place)
    {
        var look = LookNamed(place);
        var mine = Names(look, false).Concat(Names(look, true)).ToArray();
        foreach (var other in PlaceNames.Where(p => p != place))
        {
            var theirs = Names(LookNamed(other), false).Concat(Names(LookNamed(other), true));
            Assert.True(mine.Except(theirs).Any(), place + " has nothing of its own that " + other + " has not");
        }
        Assert.Equal(look.Place is FieldPlace.Mountain, mine.Contains("Crates"));
        Assert.Equal(look.Place is FieldPlace.Crypt, mine.Contains("Pillar"));
        Assert.Equal(look.Props == PropKit.Camp, mine.Contains("Barrels"));

        // In obstacle units a tile is one across; a hex's sides stand half a tile from its centre. No prop
        // is taller than the crates (half cover) and the pillar (full cover) it takes the place of.
        foreach (var (full, high) in new[] { (false, 0.4f), (true, 1.2f) })
        {
            foreach (var m in ObstacleProps.KitFor(look, full))
            {
                Assert.NotEmpty(m.triangles);
                float reach = m.vertices.Max(v => new Vector2(v.X, v.Z).Length());
                Assert.True(reach < 0.47f, m.Name + " reaches " + reach + " from its tile's centre");
                float top = m.vertices.Max(v => v.Y);
                Assert.True(top > high * 0.6f && top < high * 1.08f, m.Name + " stands " + top + " high");
                Assert.True(m.vertices.Min(v => v.Y) > -0.05f, m.Name + " sinks under its tile");
            }
        }
    }

    // The edge runs round the tiles' own outline (a hex board's is ragged, and a hole has one too), never
    // over a tile: picking and the grid read the cells, and a stone on a cell would hide its grid.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_boards_edge_follows_the_tiles_outline_and_keeps_off_every_tile(bool hex)
    {
        if (hex) MapScene.Hex(7, 11);
        else MapScene.Square(6, 9);
        var tiles = GridManager.GetAllTiles();
        var hole = tiles[tiles.Count / 2 + 3];
        hole.walkable = false;
        // A second hole touching the first at a corner only: the cells round that corner meet diagonally.
        var size0 = GridManager.GetTileSize();
        var diagonal = tiles.First(t => MathF.Abs(Vector3.Distance(t.pos, hole.pos) - size0 * (hex ? 1.732f : 1.414f)) < 0.1f);
        diagonal.walkable = false;
        var layout = BattleGround.CurrentLayout()!.Value;
        float size = layout.TileSize;
        var kit = new MeshKit();
        BattleGround.Edge(tiles, layout, hex, _ => (kit, null));
        var points = kit.ToMesh("Edge").vertices;
        Assert.NotEmpty(points);

        var cells = tiles.Where(t => t.walkable).Select(t => t.pos).ToList();
        // A cell reaches half a tile from its centre across its sides (a hex's inner circle, a square's edge).
        float Inside(Vector3 p, Vector3 c) => hex
            ? Vector2.Distance(new(p.X, p.Z), new(c.X, c.Z)) / (size * 0.5f)
            : MathF.Max(MathF.Abs(p.X - c.X), MathF.Abs(p.Z - c.Z)) / (size * 0.5f);
        float cellTop = layout.BaseY;
        foreach (var p in points)
        {
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), "a point of the edge is not a number");
            var nearest = cells.MinBy(c => Inside(p, c));
            Assert.True(Inside(p, nearest) > 0.94f, "the edge reaches onto the tile at " + nearest + " at " + p);
            Assert.True(p.Y < cellTop + size * 0.25f, "the edge stands high over the board at " + p);
            // Hugging the outline: nothing of it lies a tile out, as a box round the board would.
            Assert.True(Inside(p, nearest) < 3.2f, "the edge lies far off the tiles at " + p);
        }
        // Each side on the outline, the hole's too, has the bank just outside it; the bank's reach varies along it.
        var outside = new[] { hole.pos, diagonal.pos }.Concat(cells.Where(c => hex ? cells.Count(o => Vector3.Distance(o, c) < size * 1.1f) < 7 : cells.Count(o => Vector3.Distance(o, c) < size * 1.1f) < 5));
        foreach (var c in outside)
            Assert.Contains(points, p => Inside(p, c) > 0.94f && Inside(p, c) < 1.3f);
        var reach = points.Select(p => Inside(p, cells.MinBy(c => Inside(p, c)))).Where(d => d > 1.05f).ToList();
        Assert.True(reach.Max() - reach.Min() > 0.4f, "the edge reaches out evenly all round");
    }

    // A column the level leaves out along the board's side lies with the land round it (in a cavern's
    // near-black soil it read as a trench along the board); a hole inside the board keeps its dark soil.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hole_open_to_the_outside_is_the_lands_floor_and_one_inside_the_board_keeps_its_soil(bool hex)
    {
        if (hex) MapScene.Hex(7, 11);
        else MapScene.Square(9, 6);
        var tiles = GridManager.GetAllTiles();
        float size = GridManager.GetTileSize();
        float left = tiles.Min(t => t.pos.X);
        var column = tiles.Where(t => t.pos.X < left + size * 0.4f).ToList();
        // The next column in, too, on one tile: a hole reached only through another hole is open as well.
        var behind = tiles.Where(t => t.pos.X > left + size * 0.4f).MinBy(t => Vector3.Distance(t.pos, column[column.Count / 2].pos))!;
        var middle = new Vector3(tiles.Average(t => t.pos.X), 0f, tiles.Average(t => t.pos.Z));
        var inner = tiles.MinBy(t => Vector2.Distance(new(t.pos.X, t.pos.Z), new(middle.X, middle.Z)))!;
        foreach (var t in column.Append(behind).Append(inner)) t.walkable = false;
        var layout = BattleGround.CurrentLayout()!.Value;
        var grass = BattleGround.Build(FieldLook.Cavern)!.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.GameObject.Name == "Grass");
        var m = grass.mesh!;
        var v = m.vertices.Select(p => grass.Transform.TransformPoint(p)).ToArray();

        // The colour of the highest ground over a point.
        Color At(Vector3 p)
        {
            float best = float.MinValue;
            Color colour = default;
            for (int i = 0; i < m.triangles.Length; i += 3)
            {
                int ia = m.triangles[i], ib = m.triangles[i + 1], ic = m.triangles[i + 2];
                Vector3 a = v[ia], b = v[ib], c = v[ic];
                float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
                if (MathF.Abs(d) < 1e-9f) continue;
                float wa = ((b.Z - c.Z) * (p.X - c.X) + (c.X - b.X) * (p.Z - c.Z)) / d;
                float wb = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Z - c.Z)) / d;
                float wc = 1f - wa - wb;
                if (wa < -1e-4f || wb < -1e-4f || wc < -1e-4f) continue;
                float y = wa * a.Y + wb * b.Y + wc * c.Y;
                if (y <= best) continue;
                best = y;
                var (ca, cb, cc) = (m.colors![ia], m.colors[ib], m.colors[ic]);
                colour = new Color(wa * ca.R + wb * cb.R + wc * cc.R, wa * ca.G + wb * cb.G + wc * cc.G, wa * ca.B + wb * cb.B + wc * cc.B);
            }
            Assert.True(best > float.MinValue, "no ground at " + p);
            return colour;
        }
        float Light(Color c) => (c.R + c.G + c.B) / 3f;
        float soil = Light(FieldLook.Cavern.Soil);
        foreach (var t in column.Append(behind))
        {
            float land = Light(BattleGround.LandColour(layout, t.pos with { Y = layout.BaseY }));
            Assert.InRange(Light(At(t.pos)), land * 0.8f, land * 1.2f);
        }
        Assert.Equal(soil, Light(At(inner.pos)), 3);
    }

    // The stones on the land are built with fewer faces; from above they must show the same stone, closed all round.
    [Theory]
    [InlineData(5u, 0f, 16)]
    [InlineData(913u, 47f, 16)]
    [InlineData(913u, 47f, 8)]
    [InlineData(61u, 130f, 4)]
    public void A_ground_stone_covers_what_its_rock_covers_with_every_face_turned_up_and_out(uint seed, float yaw, int faces)
    {
        var centre = new Vector3(2f, 1f, -3f);
        var size = new Vector3(0.6f, 0.35f, 0.5f);
        var rock = new MeshKit();
        rock.Rock(centre, size, seed, Color.White, yaw);
        var stone = new MeshKit();
        stone.GroundRock(centre, size, seed, Color.White, yaw, faces);
        var r = rock.ToMesh("Rock");
        var s = stone.ToMesh("Stone");
        Assert.Equal(faces, s.TriangleCount);
        // The same lumps where the rock has them: its outline, its top and its seat (a pebble of fewer faces inside them).
        var (rMin, rMax) = (r.bounds.Center - r.bounds.Extents, r.bounds.Center + r.bounds.Extents);
        var (sMin, sMax) = (s.bounds.Center - s.bounds.Extents, s.bounds.Center + s.bounds.Extents);
        bool same = Vector3.Distance(rMin, sMin) < 1e-3f && Vector3.Distance(rMax, sMax) < 1e-3f;
        bool inside = Vector3.Min(sMin, rMin - new Vector3(1e-3f)) == rMin - new Vector3(1e-3f) && Vector3.Max(sMax, rMax + new Vector3(1e-3f)) == rMax + new Vector3(1e-3f)
                      && MathF.Abs(sMax.Y - rMax.Y) < 1e-3f && MathF.Abs(sMin.Y - rMin.Y) < 1e-3f;
        Assert.True(faces == 16 ? same : inside,
            "the stone stands apart from its rock: " + s.bounds.Center + " " + s.bounds.Extents + " against " + r.bounds.Center + " " + r.bounds.Extents);
        for (int i = 0; i < s.triangles.Length; i += 3)
        {
            Vector3 a = s.vertices[s.triangles[i]], b = s.vertices[s.triangles[i + 1]], c = s.vertices[s.triangles[i + 2]];
            // The engine's winding: a face's front is where its normal points.
            var n = Vector3.Cross(b - a, c - a);
            var mid = (a + b + c) / 3f;
            Assert.True(n.Y > 0f, "a face of the stone looks down at " + mid);
            Assert.True(Vector3.Dot(n, mid - centre with { Y = centre.Y - size.Y * 0.2f }) > 0f, "a face of the stone looks inwards at " + mid);
        }
        // Closed: every edge of the dome is shared by two faces, or lies on its seat.
        var edges = new Dictionary<(long, long), int>();
        long Key(Vector3 p) => (long)MathF.Round(p.X * 1e4f) * 1_000_003L ^ (long)MathF.Round(p.Y * 1e4f) * 7919L ^ (long)MathF.Round(p.Z * 1e4f);
        for (int i = 0; i < s.triangles.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                var (p, q) = (s.vertices[s.triangles[i + k]], s.vertices[s.triangles[i + (k + 1) % 3]]);
                if (MathF.Abs(p.Y - q.Y) < 1e-4f && MathF.Abs(p.Y - (centre.Y - size.Y * 0.2f)) < 1e-4f) continue;
                var key = Key(p) < Key(q) ? (Key(p), Key(q)) : (Key(q), Key(p));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        Assert.All(edges.Values, count => Assert.Equal(2, count));
    }

    // A resumed battle builds its field afresh: each obstacle must come back as the same prop, turned the
    // same way, whatever the battle's random numbers have done meanwhile.
    [Fact]
    public void A_tiles_prop_comes_from_its_place_and_the_fields_look_and_is_the_same_when_the_field_is_built_again()
    {
        (string Name, Quaternion Turn)[] Field(int seed)
        {
            World.Reset();
            Rand.Seed(seed);
            MapScene.Hex(7, 11);
            var tiles = GridManager.GetAllTiles();
            for (int i = 3; i < tiles.Count; i += 5)
                ObstacleTemplates.PlaceOn(tiles[i], i % 2 == 0 ? ObstacleTemplates.HalfCoverPath : ObstacleTemplates.FullCoverPath);
            BattleGround.Build(FieldLook.Mine);
            _host.Step(2);
            return tiles.Where(t => t.obstacle != null).Select(t => t.obstacle!.GetComponentInChildren<MeshRenderer>()!)
                .Select(r => (r.mesh!.Name, r.Transform.LocalRotation)).ToArray();
        }
        var first = Field(1);
        var again = Field(2);
        Assert.Equal(first, again);
        var kit = Names(FieldLook.Mine, false).Concat(Names(FieldLook.Mine, true)).ToHashSet();
        Assert.All(first, p => Assert.Contains(p.Name, kit));
        // Not one prop over and over: the kit's looks are spread over the field.
        Assert.True(first.Select(p => p.Name).Distinct().Count() >= 4, string.Join(", ", first.Select(p => p.Name)));
    }
}
