using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>Generates the built-in meshes. Flat faces get their own vertices so edges stay sharp.</summary>
internal static class MeshShapes
{
    /// <summary>Pieces round a curved shape at full detail.</summary>
    public const int FullSegments = 24;
    public const float TileThickness = 0.1f;

    /// <summary>Whether the shape is round, so that it can be built with fewer pieces round.</summary>
    public static bool IsCurved(BuiltinMesh kind) => kind is BuiltinMesh.Cylinder or BuiltinMesh.Sphere or BuiltinMesh.Capsule or BuiltinMesh.Cone;

    public static Mesh Build(BuiltinMesh kind) => Build(kind, FullSegments);

    /// <summary>A built-in shape with <paramref name="segments"/> pieces round (curved shapes only; the rest ignore it).</summary>
    public static Mesh Build(BuiltinMesh kind, int segments)
    {
        segments = Math.Clamp(segments, 6, FullSegments);
        // Rings from pole to pole: two thirds of the pieces round, even so the halves of a capsule match.
        int rings = Math.Max(4, (segments * 2 / 3 + 1) & ~1);
        var b = new Builder();
        switch (kind)
        {
            case BuiltinMesh.HexTile: Prism(b, HexCorners(), 0f, -TileThickness); break;
            case BuiltinMesh.SquareTile:
                Prism(b, [new(1, 0, 1), new(1, 0, -1), new(-1, 0, -1), new(-1, 0, 1)], 0f, -TileThickness);
                break;
            case BuiltinMesh.Box: Box(b); break;
            case BuiltinMesh.Cylinder: Cylinder(b, segments); break;
            case BuiltinMesh.Sphere: Capsule(b, 0.5f, 0f, segments, rings); break;
            case BuiltinMesh.Capsule: Capsule(b, 0.5f, 0.5f, segments, rings); break;
            case BuiltinMesh.Quad: Quad(b); break;
            case BuiltinMesh.Cone: Cone(b, segments); break;
        }
        var m = b.ToMesh();
        m.kind = kind;
        m.Name = kind.ToString();
        return m;
    }

    /// <summary>Corners of a flat-top hexagon with circumradius 1, the first on +x, going round through +z.</summary>
    private static Vector3[] HexCorners()
    {
        var c = new Vector3[6];
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            c[i] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }
        return c;
    }

    /// <summary>A convex prism over an outline in the x-z plane, from <paramref name="bottom"/> up to <paramref name="top"/>.</summary>
    private static void Prism(Builder b, Vector3[] outline, float top, float bottom)
    {
        int n = outline.Length;
        b.Fan(outline.Select(p => p with { Y = top }).ToArray(), MathX.Up);
        b.Fan(outline.Select(p => p with { Y = bottom }).ToArray(), -MathX.Up);
        for (int i = 0; i < n; i++)
        {
            Vector3 p0 = outline[i], p1 = outline[(i + 1) % n];
            Vector3 mid = (p0 + p1) * 0.5f;
            Vector3 normal = Vector3.Normalize(mid with { Y = 0 });
            b.FlatQuad(p0 with { Y = top }, p1 with { Y = top }, p1 with { Y = bottom }, p0 with { Y = bottom }, normal);
        }
    }

    private static void Box(Builder b)
    {
        const float h = 0.5f;
        Vector3[] axes = [MathX.Right, -MathX.Right, MathX.Up, -MathX.Up, MathX.Forward, -MathX.Forward];
        foreach (var n in axes)
        {
            // Two axes spanning the face.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? MathX.Right : MathX.Up;
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = n * h;
            b.FlatQuad(c + (u + v) * h, c + (u - v) * h, c + (-u - v) * h, c + (-u + v) * h, n);
        }
    }

    private static void Quad(Builder b) =>
        b.FlatQuad(new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0), -MathX.Forward);

    private static Vector3 Around(float angle, float radius, float y) =>
        new(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);

    private static void Cylinder(Builder b, int segments)
    {
        const float r = 0.5f, h = 0.5f;
        var rim = new Vector3[segments];
        for (int i = 0; i < segments; i++) rim[i] = Around(i * MathF.Tau / segments, r, 0);
        b.Fan(rim.Select(p => p with { Y = h }).ToArray(), MathX.Up);
        b.Fan(rim.Select(p => p with { Y = -h }).ToArray(), -MathX.Up);

        int start = b.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            Vector3 n = Around(a, 1f, 0);
            b.Vertex(Around(a, r, h), n);
            b.Vertex(Around(a, r, -h), n);
        }
        for (int i = 0; i < segments; i++)
        {
            int t0 = start + i * 2, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            b.Tri(t0, t1, b1);
            b.Tri(t0, b1, b0);
        }
    }

    private static void Cone(Builder b, int segments)
    {
        const float r = 0.5f, h = 1f, baseY = -0.5f;
        var rim = new Vector3[segments];
        for (int i = 0; i < segments; i++) rim[i] = Around(i * MathF.Tau / segments, r, baseY);
        b.Fan(rim, -MathX.Up);

        // Side: the slope's normal leans up by r/h; the tip is repeated per segment with the middle normal.
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments, am = (a0 + a1) * 0.5f;
            int v0 = b.Vertex(Around(a0, r, baseY), SlopeNormal(a0, r, h));
            int v1 = b.Vertex(Around(a1, r, baseY), SlopeNormal(a1, r, h));
            int tip = b.Vertex(new Vector3(0, baseY + h, 0), SlopeNormal(am, r, h));
            b.Tri(v0, v1, tip);
        }
    }

    private static Vector3 SlopeNormal(float angle, float r, float h) =>
        Vector3.Normalize(new Vector3(MathF.Cos(angle) * h, r, MathF.Sin(angle) * h));

    /// <summary>
    /// A sphere of radius <paramref name="r"/> whose two halves are pushed apart by ±<paramref name="halfGap"/>
    /// (0 gives a sphere, r gives a capsule twice as tall as wide).
    /// </summary>
    private static void Capsule(Builder b, float r, float halfGap, int segments, int rings)
    {
        int half = rings / 2;
        // Rows from the top pole down; with a gap the equator row is doubled, one copy per half.
        var rows = new List<(float Phi, float Shift)>();
        for (int i = 0; i <= half; i++) rows.Add((i * MathF.PI / rings, halfGap));
        for (int i = halfGap > 0 ? half : half + 1; i <= rings; i++) rows.Add((i * MathF.PI / rings, -halfGap));

        int start = b.Count;
        foreach (var (phi, shift) in rows)
        {
            for (int s = 0; s <= segments; s++)
            {
                float theta = s * MathF.Tau / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * r + new Vector3(0, shift, 0), n);
            }
        }
        int stride = segments + 1;
        for (int row = 0; row + 1 < rows.Count; row++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + row * stride + s, c = a + stride;
                if (row > 0) b.Tri(a, a + 1, c + 1); // no sliver at the top pole
                if (row + 2 < rows.Count) b.Tri(a, c + 1, c); // nor at the bottom pole
            }
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<int> _t = new();

        public int Count => _v.Count;

        public int Vertex(Vector3 p, Vector3 n)
        {
            _v.Add(p);
            _n.Add(Vector3.Normalize(n));
            return _v.Count - 1;
        }

        /// <summary>Adds a triangle wound to face the way its vertex normals point.</summary>
        public void Tri(int a, int b, int c)
        {
            Vector3 f = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (Vector3.Dot(f, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
            _t.Add(a);
            _t.Add(b);
            _t.Add(c);
        }

        public void FlatQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
        {
            int a = Vertex(p0, normal), b = Vertex(p1, normal), c = Vertex(p2, normal), d = Vertex(p3, normal);
            Tri(a, b, c);
            Tri(a, c, d);
        }

        /// <summary>A flat convex polygon: its own centre vertex and a fan round the outline.</summary>
        public void Fan(Vector3[] outline, Vector3 normal)
        {
            Vector3 centre = Vector3.Zero;
            foreach (var p in outline) centre += p;
            int c = Vertex(centre / outline.Length, normal);
            int first = _v.Count;
            foreach (var p in outline) Vertex(p, normal);
            for (int i = 0; i < outline.Length; i++) Tri(c, first + i, first + (i + 1) % outline.Length);
        }

        public Mesh ToMesh()
        {
            var m = new Mesh { vertices = _v.ToArray(), normals = _n.ToArray(), triangles = _t.ToArray() };
            m.RecalculateBounds();
            return m;
        }
    }
}
