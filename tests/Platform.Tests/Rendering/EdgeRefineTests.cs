using System.Numerics;

namespace Hexmarch.Platform.Tests.Rendering;

public sealed class EdgeRefineTests
{
    // A flat field of n x n squares of the given size on the ground, two triangles each (winding up);
    // with twins, each triangle has corners of its own (as a mesh lit flat per face has).
    private static EdgeRefine.Shape Field(int n, float size, bool twins)
    {
        var s = new EdgeRefine.Shape();
        int Corner(int x, int z)
        {
            s.Positions.Add(new Vector3(x * size, 0f, z * size));
            s.Normals.Add(Vector3.UnitY);
            s.Colors.Add((uint)(x * 40) | (uint)(z * 40) << 8 | 0xff000000u);
            return s.Positions.Count - 1;
        }
        var shared = new Dictionary<(int, int), int>();
        int At(int x, int z) => twins ? Corner(x, z) : shared.TryGetValue((x, z), out int i) ? i : shared[(x, z)] = Corner(x, z);
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                s.Indices.AddRange([At(x, z), At(x, z + 1), At(x + 1, z + 1)]);
                s.Indices.AddRange([At(x, z), At(x + 1, z + 1), At(x + 1, z)]);
            }
        return s;
    }

    private static (Vector3, Vector3) Edge(Vector3 a, Vector3 b) =>
        a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z <= b.Z))) ? (a, b) : (b, a);

    // The edges only one triangle holds, by where their ends lie: the outline, and any crack or T-junction.
    private static HashSet<(Vector3, Vector3)> Outline(EdgeRefine.Shape s)
    {
        var count = new Dictionary<(Vector3, Vector3), int>();
        for (int k = 0; k + 2 < s.Indices.Count; k += 3)
            for (int e = 0; e < 3; e++)
            {
                var key = Edge(s.Positions[s.Indices[k + e]], s.Positions[s.Indices[k + (e + 1) % 3]]);
                count[key] = count.GetValueOrDefault(key) + 1;
            }
        return count.Where(p => p.Value == 1).Select(p => p.Key).ToHashSet();
    }

    private static float Area(EdgeRefine.Shape s, out bool allUp)
    {
        float area = 0f;
        allUp = true;
        for (int k = 0; k + 2 < s.Indices.Count; k += 3)
        {
            Vector3 a = s.Positions[s.Indices[k]], b = s.Positions[s.Indices[k + 1]], c = s.Positions[s.Indices[k + 2]];
            var n = Vector3.Cross(b - a, c - a);
            area += n.Length() * 0.5f;
            if (n.Y <= 0f) allUp = false;
        }
        return area;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]   // only the edges whose middle lies on the near half (x under 6)
    public void Long_inner_edges_are_cut_without_cracks_and_the_outline_stays(bool twins, bool nearHalf)
    {
        var field = Field(3, 4f, twins);
        var outline = Outline(field);
        int before = field.Indices.Count / 3, corners = field.Positions.Count;
        int rounds = EdgeRefine.Refine(field, 1.5f, 3, 100000, nearHalf ? p => p.X < 6f : null);
        Assert.Equal(3, rounds);
        Assert.True(field.Indices.Count / 3 > before * (nearHalf ? 2 : 4));
        if (nearHalf) Assert.All(field.Positions.Skip(corners), p => Assert.True(p.X < 6f));
        // The same surface, facing the same way, and no edge held by one triangle but the outline's own.
        Assert.Equal(144f, Area(field, out bool allUp), 2);
        Assert.True(allUp);
        Assert.Equal(outline, Outline(field));
        // Every inner edge is now shorter than the shortest edge was.
        var inner = new List<float>();
        for (int k = 0; k < field.Indices.Count; k += 3)
            for (int e = 0; e < 3; e++)
            {
                Vector3 a = field.Positions[field.Indices[k + e]], b = field.Positions[field.Indices[k + (e + 1) % 3]];
                if (!outline.Contains(Edge(a, b))) inner.Add(Vector3.Distance(a, b));
            }
        if (!nearHalf) Assert.True(inner.Max() < 4f, $"longest inner edge {inner.Max()}");
    }

    [Fact]
    public void A_new_corner_takes_the_mean_of_the_two_it_lies_between()
    {
        // One square: only its diagonal is inner, so one corner is made, in its middle.
        var s = Field(1, 4f, twins: false);
        s.Normals[0] = Vector3.Normalize(new Vector3(1f, 1f, 0f));
        Assert.Equal(1, EdgeRefine.Refine(s, 1f, 1, 100));
        Assert.Equal(5, s.Positions.Count);
        Assert.Equal(new Vector3(2f, 0f, 2f), s.Positions[4]);
        // Corners 0 (0, 0) and 2 (4, 4): colours ff000000 and ff002828 give ff001414.
        Assert.Equal(0xff001414u, s.Colors[4]);
        Assert.Equal(1f, s.Normals[4].Length(), 4);
        Assert.True(s.Normals[4].X > 0f && s.Normals[4].Y > s.Normals[4].X);
        Assert.Equal(4, s.Indices.Count / 3);
    }

    [Theory]
    [InlineData(float.NaN, 3, 1000)]
    [InlineData(0f, 3, 1000)]
    [InlineData(100f, 3, 1000)]  // nothing that long
    [InlineData(1f, 0, 1000)]    // no rounds
    [InlineData(1f, 3, 20)]      // the first round would already pass the limit
    public void Nothing_is_cut_when_nothing_may_be(float longest, int rounds, int maxTriangles)
    {
        var s = Field(2, 4f, twins: false);
        var indices = s.Indices.ToArray();
        Assert.Equal(0, EdgeRefine.Refine(s, longest, rounds, maxTriangles));
        Assert.Equal(indices, s.Indices);
        Assert.Equal(9, s.Positions.Count);
    }

    [Fact]
    public void The_rounds_stop_before_the_limit_is_passed()
    {
        var s = Field(4, 4f, twins: false);
        int rounds = EdgeRefine.Refine(s, 0.5f, 10, 600);
        Assert.InRange(rounds, 1, 9);
        Assert.InRange(s.Indices.Count / 3, 33, 600);
        Assert.Equal(256f, Area(s, out _), 2);
    }
}
