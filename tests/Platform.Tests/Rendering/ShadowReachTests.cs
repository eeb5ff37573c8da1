using System.Numerics;

namespace Hexmarch.Platform.Tests.Rendering;

public sealed class ShadowReachTests
{
    // A sun straight down onto a caster of radius 1 standing at (0, 1, 0), shadows widened by 0.1.
    private static ShadowReach Drawn(Vector3 sun)
    {
        var reach = new ShadowReach();
        reach.Begin(sun);
        reach.Add(new Vector3(0f, 1f, 0f), 1f);
        reach.Drawn(0.1f);
        return reach;
    }

    [Theory]
    [InlineData(0f, -1f, 1f, 0f, true)]      // right under it
    [InlineData(2.5f, -1f, 1.5f, 0f, true)]  // 2.5 off: its radius, the caster's and the widening reach 2.6
    [InlineData(2.5f, -1f, 1.3f, 0f, false)] // a smaller one there is clear
    [InlineData(0f, 5f, 1f, 0f, false)]      // above it: a shadow falls along the light only
    [InlineData(4f, -1f, 1f, 4f, true)]      // beside it, in a sun slanting down and along x
    [InlineData(-4f, -1f, 1f, 4f, false)]    // on the side the slanting sun comes from
    public void A_receiver_is_reached_only_where_a_swept_caster_passes(float x, float y, float radius, float slant, bool reached)
    {
        var reach = Drawn(new Vector3(slant, -1f, 0f));
        Assert.Equal(reached, reach.Reaches(new Vector3(x, y, 0f), radius));
    }

    [Theory]
    [InlineData("nothing drawn")]
    [InlineData("forgotten")]
    [InlineData("no bounds")]
    [InlineData("broken caster")]
    public void When_unsure_a_receiver_counts_as_reached(string why)
    {
        var reach = why == "nothing drawn" ? new ShadowReach() : Drawn(-Vector3.UnitY);
        if (why == "forgotten") reach.Forget();
        if (why == "broken caster")
        {
            reach.Begin(-Vector3.UnitY);
            reach.Add(new Vector3(float.NaN, 0f, 0f), 1f);
            reach.Drawn(0.1f);
        }
        Assert.True(reach.Reaches(new Vector3(40f, -1f, 0f), why == "no bounds" ? float.PositiveInfinity : 1f));
    }

    [Fact]
    public void The_casters_held_are_those_of_the_map_drawn_last()
    {
        var reach = Drawn(-Vector3.UnitY);
        // A frame gathered but not drawn (the map was kept) leaves the drawn casters in force.
        reach.Begin(-Vector3.UnitY);
        reach.Add(new Vector3(10f, 1f, 0f), 1f);
        Assert.True(reach.Reaches(new Vector3(0f, -1f, 0f), 1f));
        Assert.False(reach.Reaches(new Vector3(10f, -1f, 0f), 1f));
        reach.Drawn(0.1f);
        Assert.False(reach.Reaches(new Vector3(0f, -1f, 0f), 1f));
        Assert.True(reach.Reaches(new Vector3(10f, -1f, 0f), 1f));
    }
}

public sealed class ShadowReachTriangleTests
{
    // A ground of 1 x 1 squares, two triangles each, from -8 to 8 on x and z at height 0.
    private static (Vector3[] Points, int[] Triangles) Ground()
    {
        var points = new List<Vector3>();
        var triangles = new List<int>();
        for (int z = -8; z <= 8; z++)
            for (int x = -8; x <= 8; x++) points.Add(new Vector3(x, 0f, z));
        for (int z = 0; z < 16; z++)
            for (int x = 0; x < 16; x++)
            {
                int a = z * 17 + x;
                triangles.AddRange([a, a + 17, a + 18, a, a + 18, a + 1]);
            }
        return (points.ToArray(), triangles.ToArray());
    }

    // A cube of half size h, as a mesh in its own space (twelve triangles).
    private static (Vector3[] Points, int[] Triangles) Cube(float h)
    {
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++) p[i] = new Vector3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -h : h);
        int[] t = [0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3];
        return (p, t);
    }

    private static bool[] Marked(ShadowReach reach, out int count)
    {
        var (points, triangles) = Ground();
        var marks = new bool[triangles.Length / 3];
        count = reach.Mark(points, triangles, marks);
        return marks;
    }

    // The ground square (x, z) lies between x and x + 1, z and z + 1: its two triangles are marked alike here.
    private static bool Square(bool[] marks, int x, int z) => marks[((z + 8) * 16 + x + 8) * 2] || marks[((z + 8) * 16 + x + 8) * 2 + 1];

    [Fact]
    public void Only_the_ground_a_swept_caster_passes_over_is_marked()
    {
        // A unit cube floating at height 2 over (0.5, 0.5), in a sun slanting down and along +x at 45 degrees.
        var reach = new ShadowReach();
        reach.Begin(new Vector3(1f, -1f, 0f));
        var (cube, cubeTriangles) = Cube(0.5f);
        var world = Matrix4x4.CreateTranslation(0.5f, 2f, 0.5f);
        var bounds = new Aabb(Vector3.Zero, new Vector3(0.5f));
        reach.Add(new Vector3(0.5f, 2f, 0.5f), MathF.Sqrt(0.75f), bounds, world, cube, cubeTriangles);
        reach.Drawn(0.05f);
        var marks = Marked(reach, out int count);
        // Its shadow falls 1.5 to 2.5 along x, on z 0 to 1: the squares there are marked, and few others.
        Assert.True(Square(marks, 1, 0) || Square(marks, 2, 0));
        Assert.True(Square(marks, 2, 0));
        Assert.False(Square(marks, 0, 0));   // right under it: the slanting sun throws its shadow on
        Assert.False(Square(marks, -2, 0));  // on the sun's side
        Assert.False(Square(marks, 6, 0));   // far past where its shadow meets the ground
        Assert.False(Square(marks, 2, 4));   // beside its shadow
        Assert.InRange(count, 2, 24);
    }

    [Fact]
    public void A_caster_by_its_own_triangles_leaves_the_gaps_in_its_box_clear()
    {
        // Two small cubes 8 apart merged into one mesh (trees of a cluster), under a sun straight down.
        var (cube, t) = Cube(0.5f);
        var points = cube.Select(p => p + new Vector3(-4f, 1f, 0.5f)).Concat(cube.Select(p => p + new Vector3(4f, 1f, 0.5f))).ToArray();
        var triangles = t.Concat(t.Select(i => i + 8)).ToArray();
        var bounds = Aabb.FromMinMax(new Vector3(-4.5f, 0.5f, 0f), new Vector3(4.5f, 1.5f, 1f));
        foreach (bool own in new[] { false, true })
        {
            var reach = new ShadowReach();
            reach.Begin(-Vector3.UnitY);
            reach.Add(bounds.Center, bounds.Extents.Length(), bounds, Matrix4x4.Identity, own ? points : null, own ? triangles : null);
            reach.Drawn(0.05f);
            var marks = Marked(reach, out _);
            Assert.True(Square(marks, -5, 0) || Square(marks, -4, 0));
            Assert.True(Square(marks, 4, 0));
            // Between them: in the box's reach, under neither cube.
            Assert.Equal(!own, Square(marks, 0, 0));
            // Off the box's side: clear either way, where the sphere alone would reach it.
            Assert.False(Square(marks, 0, 3));
        }
    }

    [Fact]
    public void Every_triangle_a_shadow_falls_on_is_marked()
    {
        // Cubes of many sizes at random places in a slanting sun, over the ground and among loose triangles
        // at all heights; each receiving triangle is sampled and each sample traced back towards the sun:
        // one that meets a cube must lie on a marked triangle.
        var random = new Random(7);
        var sun = Vector3.Normalize(new Vector3(-0.6f, -0.7f, 0.35f));
        var reach = new ShadowReach();
        reach.Begin(sun);
        var boxes = new List<(Vector3 Centre, float Half)>();
        var (cube, t) = Cube(1f);
        for (int i = 0; i < 12; i++)
        {
            var centre = new Vector3(random.NextSingle() * 12f - 6f, 0.3f + random.NextSingle() * 3f, random.NextSingle() * 12f - 6f);
            float half = 0.1f + random.NextSingle() * 0.6f;
            boxes.Add((centre, half));
            var world = Matrix4x4.CreateScale(half) * Matrix4x4.CreateTranslation(centre);
            reach.Add(centre, half * MathF.Sqrt(3f), new Aabb(Vector3.Zero, Vector3.One), world, i % 2 == 0 ? cube : null, i % 2 == 0 ? t : null);
        }
        reach.Drawn(0f);
        var (ground, groundTriangles) = Ground();
        var points = ground.ToList();
        var triangles = groundTriangles.ToList();
        for (int i = 0; i < 300; i++)
        {
            var at = new Vector3(random.NextSingle() * 12f - 6f, random.NextSingle() * 4f, random.NextSingle() * 12f - 6f);
            for (int k = 0; k < 3; k++)
            {
                triangles.Add(points.Count);
                points.Add(at + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            }
        }
        var marks = new bool[triangles.Count / 3];
        int count = reach.Mark(points.ToArray(), triangles.ToArray(), marks);
        Assert.InRange(count, 1, marks.Length - 1);
        for (int k = 0; k < marks.Length; k++)
        {
            if (marks[k]) continue;
            Vector3 a = points[triangles[k * 3]], b = points[triangles[k * 3 + 1]], c = points[triangles[k * 3 + 2]];
            for (int s = 0; s < 40; s++)
            {
                float u = random.NextSingle(), v = random.NextSingle();
                if (u + v > 1f) (u, v) = (1f - u, 1f - v);
                var p = a + (b - a) * u + (c - a) * v;
                foreach (var (centre, half) in boxes)
                    Assert.False(RayHitsBox(p, -sun, centre, half), $"triangle {k} is shadowed at {p} but not marked");
            }
        }
    }

    private static bool RayHitsBox(Vector3 from, Vector3 dir, Vector3 centre, float half)
    {
        float near = 0f, far = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = from[axis] - centre[axis], d = dir[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (MathF.Abs(o) > half) return false;
                continue;
            }
            float t0 = (-half - o) / d, t1 = (half - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
        }
        return near <= far;
    }

    [Theory]
    [InlineData("nothing drawn")]
    [InlineData("forgotten")]
    [InlineData("broken caster")]
    [InlineData("broken caster triangle")]
    public void When_unsure_every_triangle_is_marked(string why)
    {
        var reach = new ShadowReach();
        reach.Begin(-Vector3.UnitY);
        var (cube, t) = Cube(0.5f);
        if (why == "broken caster") reach.Add(new Vector3(float.NaN, 1f, 0f), 1f);
        else if (why == "broken caster triangle")
            reach.Add(new Vector3(0f, 1f, 0f), 20f, new Aabb(Vector3.Zero, new Vector3(20f)), Matrix4x4.CreateTranslation(0f, 1f, 0f),
                [.. cube, new Vector3(float.NaN, 0f, 0f)], [.. t, 0, 1, 8]);
        else reach.Add(new Vector3(0f, 1f, 0f), 0.9f, new Aabb(Vector3.Zero, new Vector3(0.5f)), Matrix4x4.CreateTranslation(0f, 1f, 0f), cube, t);
        if (why != "nothing drawn") reach.Drawn(0.05f);
        if (why == "forgotten") reach.Forget();
        Marked(reach, out int count);
        Assert.Equal(16 * 16 * 2, count);
    }

    [Fact]
    public void A_map_drawn_again_marks_by_its_own_casters_and_a_stray_index_counts_as_reached()
    {
        var reach = new ShadowReach();
        foreach (float x in new[] { -5.5f, 5.5f })
        {
            int version = reach.Version;
            reach.Begin(-Vector3.UnitY);
            reach.Add(new Vector3(x, 1f, 0.5f), 0.3f);
            reach.Drawn(0f);
            Assert.NotEqual(version, reach.Version);
            var marks = Marked(reach, out _);
            Assert.True(Square(marks, (int)MathF.Floor(x), 0));
            Assert.False(Square(marks, (int)MathF.Floor(-x), 0));
        }
        var tri = new bool[2];
        Assert.Equal(1, reach.Mark([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 2, 0, 1, 7], tri));
        Assert.Equal([false, true], tri);
    }
}
