using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// Cuts a mesh's long inner edges at their middles, a few times over, so that its big triangles become
/// several smaller ones covering the same surface: a shadow that touches a corner of a big stretch of
/// land then costs its lookup on that corner only. An edge is cut by its length alone, so the two
/// triangles on either side cut it at the same point (where their corners are separate vertices too)
/// and no crack opens; an edge on the mesh's outline is never cut, so it still meets the meshes beside
/// it as it did. The new corners take the mean of the corners they lie between.
/// </summary>
public static class EdgeRefine
{
    /// <summary>A mesh being cut: positions, normals, colours (packed bytes) and three indices a triangle.</summary>
    public sealed class Shape
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<uint> Colors = new();
        public List<int> Indices = new();
    }

    /// <summary>
    /// Cuts every inner edge longer than <paramref name="longest"/> in two, up to <paramref name="rounds"/>
    /// times, stopping before the triangles would pass <paramref name="maxTriangles"/>; with
    /// <paramref name="where"/>, only edges whose middle it takes. Answers the rounds made.
    /// </summary>
    public static int Refine(Shape shape, float longest, int rounds, int maxTriangles, Func<Vector3, bool>? where = null)
    {
        if (!(longest > 0f) || !float.IsFinite(longest)) return 0;
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var middles = new Dictionary<(int, int), int>();
        int made = 0;
        for (; made < rounds; made++)
        {
            var t = shape.Indices;
            int n = t.Count - t.Count % 3;
            // How many triangles hold each edge, by where its ends lie (corners may be separate vertices).
            edges.Clear();
            for (int k = 0; k < n; k += 3)
                for (int e = 0; e < 3; e++)
                {
                    var key = Key(shape.Positions[t[k + e]], shape.Positions[t[k + (e + 1) % 3]]);
                    edges[key] = edges.GetValueOrDefault(key) + 1;
                }
            bool Cut(int a, int b)
            {
                Vector3 pa = shape.Positions[a], pb = shape.Positions[b];
                if (!(Vector3.DistanceSquared(pa, pb) > longest * longest) || edges.GetValueOrDefault(Key(pa, pb)) < 2) return false;
                var (lo, hi) = Key(pa, pb);
                return where == null || where((lo + hi) * 0.5f);
            }
            // Each cut edge makes one triangle more; a round that would pass the limit is not made.
            int more = 0;
            for (int k = 0; k < n; k += 3)
                for (int e = 0; e < 3; e++)
                    if (Cut(t[k + e], t[k + (e + 1) % 3])) more++;
            if (more == 0 || n / 3 + more > maxTriangles) break;
            middles.Clear();
            var next = new List<int>(n + more * 3);
            for (int k = 0; k < n; k += 3)
            {
                int a = t[k], b = t[k + 1], c = t[k + 2];
                bool ab = Cut(a, b), bc = Cut(b, c), ca = Cut(c, a);
                int cuts = (ab ? 1 : 0) + (bc ? 1 : 0) + (ca ? 1 : 0);
                if (cuts == 0)
                {
                    next.AddRange([a, b, c]);
                    continue;
                }
                // Turned so that the cut edges come first from a (winding kept).
                if (cuts == 1) { while (!Cut(a, b)) (a, b, c) = (b, c, a); }
                else if (cuts == 2) { while (Cut(c, a)) (a, b, c) = (b, c, a); }
                int mab = Middle(shape, middles, a, b);
                if (cuts == 1)
                {
                    next.AddRange([a, mab, c, mab, b, c]);
                    continue;
                }
                int mbc = Middle(shape, middles, b, c);
                if (cuts == 2)
                {
                    next.AddRange([mab, b, mbc, a, mab, mbc, a, mbc, c]);
                    continue;
                }
                int mca = Middle(shape, middles, c, a);
                next.AddRange([a, mab, mca, mab, b, mbc, mca, mbc, c, mab, mbc, mca]);
            }
            shape.Indices = next;
        }
        return made;
    }

    // An edge by its ends, in a fixed order, so that both triangles on it name it alike.
    private static (Vector3, Vector3) Key(Vector3 a, Vector3 b) =>
        a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z <= b.Z))) ? (a, b) : (b, a);

    private static int Middle(Shape shape, Dictionary<(int, int), int> middles, int a, int b)
    {
        var key = a < b ? (a, b) : (b, a);
        if (middles.TryGetValue(key, out int m)) return m;
        // The sum taken in one order either way, so a twin vertex on the other side lands on the same point.
        Vector3 pa = shape.Positions[key.Item1], pb = shape.Positions[key.Item2];
        var (lo, hi) = Key(pa, pb);
        shape.Positions.Add((lo + hi) * 0.5f);
        var normal = shape.Normals[a] + shape.Normals[b];
        shape.Normals.Add(normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : shape.Normals[a]);
        shape.Colors.Add(Mean(shape.Colors[a], shape.Colors[b]));
        m = shape.Positions.Count - 1;
        middles[key] = m;
        return m;
    }

    private static uint Mean(uint a, uint b)
    {
        uint r = 0;
        for (int s = 0; s < 32; s += 8) r |= (((a >> s) & 255u) + ((b >> s) & 255u) + 1u) / 2u << s;
        return r;
    }
}
