using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Stage;

/// <summary>
/// A vertex-coloured mesh put together from simple pieces (quads, boxes, prisms, cones, rocks), so a
/// prop or a stretch of scenery is one mesh and one draw instead of a renderer per shape. Faces are
/// flat-shaded; shapes vary by a seed, never by the game's random numbers.
/// </summary>
public sealed class MeshKit
{
    /// <summary>
    /// The mesh with only the triangles <paramref name="keep"/> answers yes for (by their vertex indices),
    /// and only the vertices they use, in the order first used; null when every triangle is kept.
    /// </summary>
    public static Mesh? Kept(Mesh m, Func<int, int, int, bool> keep)
    {
        var map = new int[m.vertices.Length];
        Array.Fill(map, -1);
        var kept = new List<int>();
        var order = new List<int>();
        for (int i = 0; i + 2 < m.triangles.Length; i += 3)
        {
            int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
            if (!keep(a, b, c)) continue;
            foreach (int v in (ReadOnlySpan<int>)[a, b, c])
            {
                if (map[v] < 0)
                {
                    map[v] = order.Count;
                    order.Add(v);
                }
                kept.Add(map[v]);
            }
        }
        if (kept.Count == m.triangles.Length) return null;
        int count = m.vertices.Length;
        T[] Pick<T>(T[] from) => from.Length == count ? order.Select(v => from[v]).ToArray() : from;
        return new Mesh
        {
            vertices = Pick(m.vertices),
            normals = Pick(m.normals),
            colors = m.colors is { } colours ? Pick(colours) : null,
            triangles = kept.ToArray(),
        };
    }

    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();

    public int VertexCount => _v.Count;

    /// <summary>Where a vertex added before stands.</summary>
    public Vector3 Position(int vertex) => _v[vertex];
    public int TriangleCount => _t.Count / 3;

    public int Vertex(Vector3 p, Vector3 normal, Color colour)
    {
        _v.Add(p);
        _n.Add(normal);
        _c.Add(colour);
        return _v.Count - 1;
    }

    /// <summary>A triangle facing the way its vertices' normals point (the engine's winding).</summary>
    public void Tri(int a, int b, int c)
    {
        var f = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (Vector3.Dot(f, _n[a] + _n[b] + _n[c]) < 0f) (b, c) = (c, b);
        _t.Add(a);
        _t.Add(b);
        _t.Add(c);
    }

    /// <summary>A flat triangle in one colour, facing <paramref name="towards"/>.</summary>
    public void FlatTri(Vector3 a, Vector3 b, Vector3 c, Color colour, Vector3 towards)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, towards) < 0f) n = -n;
        Tri(Vertex(a, n, colour), Vertex(b, n, colour), Vertex(c, n, colour));
    }

    /// <summary>A flat quad (p0..p3 round its edge), its corners coloured apart.</summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color c0, Color c1, Color c2, Color c3)
    {
        int a = Vertex(p0, normal, c0), b = Vertex(p1, normal, c1), c = Vertex(p2, normal, c2), d = Vertex(p3, normal, c3);
        Tri(a, b, c);
        Tri(a, c, d);
    }

    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color colour) =>
        Quad(p0, p1, p2, p3, normal, colour, colour, colour, colour);

    /// <summary>
    /// A box at <paramref name="centre"/> turned by <paramref name="rotation"/>; its sides darken towards
    /// the foot by <paramref name="foot"/> (1 = not at all), its underside left out unless asked for.
    /// </summary>
    public void Box(Vector3 centre, Vector3 size, Quaternion rotation, Color colour, float foot = 0.75f, bool bottom = false)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 N(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), rotation);
        var top = colour;
        var low = Scale(colour, foot);
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), N(0, 1, 0), top);
        if (bottom) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), N(0, -1, 0), low);
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), P(-1, -1, -1), N(0, 0, -1), top, top, low, low);
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, -1, 1), P(-1, -1, 1), N(0, 0, 1), top, top, low, low);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), P(-1, -1, -1), N(-1, 0, 0), top, top, low, low);
        Quad(P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), P(1, -1, -1), N(1, 0, 0), top, top, low, low);
    }

    /// <summary>
    /// An upright prism of <paramref name="sides"/> sides from <paramref name="foot"/> up by <paramref name="height"/>,
    /// radius <paramref name="r0"/> at the foot and <paramref name="r1"/> at the top; sides smooth-shaded.
    /// With <paramref name="topJag"/> above zero the top edge is broken unevenly (a ruin) and left open below a cap.
    /// </summary>
    public void Prism(Vector3 foot, float r0, float r1, float height, int sides, Color colour, float shadeFoot = 0.7f,
        bool cap = true, float topJag = 0f, uint seed = 0u, float turn = 0f, Vector3? axis = null)
    {
        var up = axis ?? Vector3.UnitY;
        var (u, w) = Basis(up);
        var tops = new Vector3[sides];
        var low = Scale(colour, shadeFoot);
        for (int i = 0; i < sides; i++)
        {
            float a0 = turn + i * MathF.Tau / sides, a1 = turn + (i + 1) * MathF.Tau / sides;
            float j0 = topJag > 0f ? topJag * Noise(seed, i) : 0f, j1 = topJag > 0f ? topJag * Noise(seed, (i + 1) % sides) : 0f;
            var d0 = u * MathF.Cos(a0) + w * MathF.Sin(a0);
            var d1 = u * MathF.Cos(a1) + w * MathF.Sin(a1);
            var b0 = foot + d0 * r0;
            var b1 = foot + d1 * r0;
            var t0 = foot + d0 * r1 + up * (height - j0);
            var t1 = foot + d1 * r1 + up * (height - j1);
            tops[i] = t0;
            var n0 = Vector3.Normalize(d0 * height + up * (r0 - r1));
            var n1 = Vector3.Normalize(d1 * height + up * (r0 - r1));
            int a = Vertex(b0, n0, low), b = Vertex(b1, n1, low), c = Vertex(t1, n1, colour), d = Vertex(t0, n0, colour);
            Tri(a, b, c);
            Tri(a, c, d);
        }
        if (!cap) return;
        var centre = foot + up * (height - topJag * 0.5f);
        // A broken top faces the sun: a shade under the shaft, or it glares white.
        var capColour = Scale(colour, topJag > 0f ? 0.8f : 1.05f);
        for (int i = 0; i < sides; i++) FlatTri(centre, tops[i], tops[(i + 1) % sides], capColour, up);
    }

    /// <summary>A cone (or, with a top radius, a frustum) for tree crowns and roofs.</summary>
    public void Cone(Vector3 foot, float radius, float height, int sides, Color bottom, Color tip, float turn = 0f, bool underside = true)
    {
        var apex = foot + new Vector3(0f, height, 0f);
        for (int i = 0; i < sides; i++)
        {
            float a0 = turn + i * MathF.Tau / sides, a1 = turn + (i + 1) * MathF.Tau / sides;
            var p0 = foot + new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
            var p1 = foot + new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
            var mid = (p0 + p1) * 0.5f - foot;
            var n = Vector3.Normalize(new Vector3(mid.X * height / radius, radius, mid.Z * height / radius));
            Tri(Vertex(p0, n, bottom), Vertex(p1, n, bottom), Vertex(apex, n, tip));
            if (underside) FlatTri(foot, p1, p0, Scale(bottom, 0.6f), -Vector3.UnitY);
        }
    }

    /// <summary>
    /// A rough stone: an octahedron split once, its corners pushed in and out by the seed, flattened by
    /// <paramref name="size"/>'s height and turned by <paramref name="yaw"/> degrees; flat-shaded so its facets read.
    /// </summary>
    public void Rock(Vector3 centre, Vector3 size, uint seed, Color colour, float yaw = 0f, bool underside = false)
    {
        Vector3[] corners = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        int[][] faces = [[0, 2, 4], [4, 2, 1], [1, 2, 5], [5, 2, 0], [0, 4, 3], [4, 1, 3], [1, 5, 3], [5, 0, 3]];
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
        Vector3 Shape(Vector3 d)
        {
            d = Vector3.Normalize(d);
            var p = d * Lump(seed, d);
            if (p.Y < -0.2f) p.Y = -0.2f; // a flat seat, half sunk in the ground
            return centre + Vector3.Transform(new Vector3(p.X * size.X, p.Y * size.Y, p.Z * size.Z), rot);
        }
        foreach (var f in faces)
        {
            Vector3 a = corners[f[0]], b = corners[f[1]], c = corners[f[2]];
            Vector3 ab = (a + b) * 0.5f, bc = (b + c) * 0.5f, ca = (c + a) * 0.5f;
            foreach (var (x, y, z) in new[] { (a, ab, ca), (ab, b, bc), (ca, bc, c), (ab, bc, ca) })
            {
                var mid = (x + y + z) / 3f;
                if (!underside && mid.Y < -0.3f) continue;
                float shade = 0.82f + 0.18f * Math.Clamp(mid.Y + 0.5f, 0f, 1f) + 0.08f * (Hash(seed + (uint)(mid.X * 31f + mid.Z * 17f + 50f)) % 100u / 100f - 0.5f);
                var px = Shape(x);
                var py = Shape(y);
                var pz = Shape(z);
                FlatTri(px, py, pz, Scale(colour, shade), Vector3.Transform(mid, rot));
            }
        }
    }

    /// <summary>How far a rough stone's surface stands out along the unit direction <paramref name="d"/>, by its seed.</summary>
    private static float Lump(uint seed, Vector3 d)
    {
        uint h = Hash(seed ^ (uint)(int)MathF.Round(d.X * 97f) * 73856093u ^ (uint)(int)MathF.Round(d.Y * 97f) * 19349663u
                      ^ (uint)(int)MathF.Round(d.Z * 97f) * 83492791u);
        return 0.78f + 0.4f * (h % 1000u) / 1000f;
    }

    /// <summary>
    /// A rough stone lying on the ground, for what is only seen from above: <see cref="Rock"/>'s shape
    /// with its widest ring let down to its seat, so the band below the ring folds into the top (16
    /// faces instead of 24) and the stone reads the same from above. A pebble a few pixels across needs
    /// no more than <paramref name="faces"/> 8 (each quarter of the top split once) or 4 (a quarter a face):
    /// its tiny triangles cost the renderer as much apiece as large ones.
    /// </summary>
    public void GroundRock(Vector3 centre, Vector3 size, uint seed, Color colour, float yaw = 0f, int faces = 16)
    {
        Vector3[] corners = [Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ];
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
        Vector3 Shape(Vector3 d)
        {
            d = Vector3.Normalize(d);
            // The same lumps as a rock's, so a stone keeps them where a rock has them.
            var p = d * Lump(seed, d);
            if (d.Y < 1e-4f) p.Y = -0.2f;
            return centre + Vector3.Transform(new Vector3(p.X * size.X, p.Y * size.Y, p.Z * size.Z), rot);
        }
        for (int f = 0; f < 4; f++)
        {
            Vector3 a = corners[f], b = corners[(f + 1) % 4], c = Vector3.UnitY;
            Vector3 ab = (a + b) * 0.5f, bc = (b + c) * 0.5f, ca = (c + a) * 0.5f;
            (Vector3, Vector3, Vector3)[] parts = faces <= 4 ? [(a, b, c)] : faces <= 8 ? [(a, ab, c), (ab, b, c)] : [(a, ab, ca), (ab, b, bc), (ca, bc, c), (ab, bc, ca)];
            foreach (var (x, y, z) in parts)
            {
                var mid = (x + y + z) / 3f;
                float shade = 0.82f + 0.18f * Math.Clamp(mid.Y + 0.5f, 0f, 1f) + 0.08f * (Hash(seed + (uint)(mid.X * 31f + mid.Z * 17f + 50f)) % 100u / 100f - 0.5f);
                FlatTri(Shape(x), Shape(y), Shape(z), Scale(colour, shade), Vector3.Transform(mid, rot));
            }
        }
    }

    /// <summary>A tuft of grass: a few thin blades leaning out from a point, both sides drawn.</summary>
    public void Tuft(Vector3 foot, float height, uint seed, Color root, Color tip)
    {
        for (int i = 0; i < 4; i++)
        {
            float a = (i * 97f + seed % 360u) * MathX.Deg2Rad;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var side = new Vector3(-d.Z, 0f, d.X) * (height * 0.12f);
            float h = height * (0.7f + 0.3f * ((seed >> (i * 3)) & 7u) / 7f);
            var tipAt = foot + d * (h * 0.45f) + new Vector3(0f, h, 0f);
            var n = Vector3.Normalize(Vector3.Cross(side, tipAt - foot));
            if (n.Y < 0f) n = -n;
            n = Vector3.Normalize(n + Vector3.UnitY);
            int p0 = Vertex(foot - side, n, root), p1 = Vertex(foot + side, n, root), p2 = Vertex(tipAt, n, tip);
            _t.Add(p0); _t.Add(p1); _t.Add(p2);
            _t.Add(p0); _t.Add(p2); _t.Add(p1);
        }
    }

    /// <summary>Adds another mesh's triangles, moved by <paramref name="transform"/> and tinted.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        int at = _v.Count;
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            _v.Add(Vector3.Transform(mesh.vertices[i], transform));
            _n.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.normals[i], transform)));
            var c = mesh.colors != null && i < mesh.colors.Length ? mesh.colors[i] : Color.White;
            _c.Add(new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
        }
        foreach (int j in mesh.triangles) _t.Add(at + j);
    }

    /// <summary>
    /// Adds another mesh placed by <paramref name="place"/>, its normals turned by <paramref name="turn"/>
    /// (the inverse transpose of the placing, for a squashed shape), and tinted.
    /// </summary>
    public void AppendPlaced(Mesh mesh, Matrix4x4 place, Matrix4x4 turn, Color tint)
    {
        int at = _v.Count;
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            _v.Add(Vector3.Transform(mesh.vertices[i], place));
            var n = Vector3.TransformNormal(mesh.normals[i], turn);
            _n.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
            var c = mesh.colors != null && i < mesh.colors.Length ? mesh.colors[i] : Color.White;
            _c.Add(new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
        }
        foreach (int j in mesh.triangles) _t.Add(at + j);
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh { Name = name, vertices = _v.ToArray(), normals = _n.ToArray(), colors = _c.ToArray(), triangles = _t.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>An object drawing the kit's mesh with a white lit material (the colours are the mesh's).</summary>
    public GameObject ToObject(string name, Transform? parent, int layer, bool castShadows = true)
    {
        var g = new GameObject(name, parent) { Layer = layer };
        var r = g.AddComponent<MeshRenderer>();
        r.mesh = ToMesh(name);
        r.sharedMaterial = White;
        r.castShadows = castShadows;
        return g;
    }

    /// <summary>The one lit white material every kit mesh shares, so they merge into the same batches.</summary>
    public static readonly Material White = new(Shader.Default, Color.White) { Name = "Vertex colour" };

    public static Color Scale(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);

    public static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static (Vector3 U, Vector3 W) Basis(Vector3 up)
    {
        var u = MathF.Abs(up.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        u = Vector3.Normalize(u - up * Vector3.Dot(u, up));
        return (u, Vector3.Cross(up, u));
    }

    /// <summary>0..1 from a seed and an index.</summary>
    public static float Noise(uint seed, int i) => Hash(seed * 2654435761u + (uint)i * 40503u) % 1000u / 999f;

    public static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }
}
