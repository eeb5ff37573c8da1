using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// Merges simple shapes, each placed, sized and coloured, into one mesh with vertex colours, so that a
/// figure's part draws at once with a shared white material. The shapes are the built-in ones with fewer
/// facets (same sizes: unit box; cylinder, cone and tapered cylinder of diameter 1 and height 1; sphere of
/// diameter 1; capsule of height 2): small things on screen, and many of them.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>Facets around a round shape.</summary>
    public const int Sides = 10;

    /// <summary>Facets around a round shape of a builder made for drawing small (see <see cref="MeshBuilder(int)"/>).</summary>
    public const int FewSides = 8;

    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();

    private readonly int _sides;

    public MeshBuilder() : this(Sides) { }

    /// <summary>A builder whose round shapes have <paramref name="sides"/> facets around (from 3 to <see cref="Sides"/>), and fewer rings along under <see cref="Sides"/>.</summary>
    public MeshBuilder(int sides) => _sides = Math.Clamp(sides, 3, Sides);

    private readonly float _allowed;

    /// <summary>
    /// A builder for a part drawn small: its round pieces have at most <paramref name="sides"/> facets
    /// around, and a piece small enough that fewer keep its facets within <paramref name="stray"/> of its
    /// outline (in the mesh's units) gets fewer.
    /// </summary>
    public MeshBuilder(int sides, float stray) : this(sides) => _allowed = float.IsFinite(stray) ? MathF.Max(0f, stray) : 0f;

    // The fewer counts round on offer to small pieces, fewest first.
    private static readonly int[] FewerSides = [4, 6];

    /// <summary>Facets around for a piece of that radius: the fewest that stray within what this builder allows.</summary>
    private int SidesFor(float radius, bool ball)
    {
        if (_allowed <= 0f) return _sides;
        foreach (int n in FewerSides)
            if (n < _sides && radius * StrayOf(n, ball ? RingsFor(n) : 0) <= _allowed) return n;
        return _sides;
    }

    private static float StrayOf(int sides, int rings) =>
        MathF.Max(1f - MathF.Cos(MathF.PI / sides), rings > 0 ? 1f - MathF.Cos(MathF.PI / (2 * rings)) : 0f);

    public int VertexCount => _v.Count;

    /// <summary>
    /// How far, at most, the flat facets of the round shapes added so far stray from their true round
    /// outline, in the mesh's units (0 if none): a side spanning an angle a of a circle of radius r
    /// strays r (1 - cos(a / 2)) at its middle.
    /// </summary>
    public float Stray { get; private set; }

    /// <summary>Adds a shape sized by <paramref name="scale"/>, turned by <paramref name="euler"/> degrees and centred on <paramref name="pos"/>.</summary>
    public MeshBuilder Add(BuiltinMesh shape, Color color, Vector3 pos, Vector3 scale, Vector3? euler = null)
    {
        var pose = Pose(pos, scale, euler);
        if (Tiny(pose)) return this;
        int sides = _sides;
        if (shape is BuiltinMesh.Sphere or BuiltinMesh.Capsule)
        {
            sides = SidesFor(Radius(pose), ball: true);
            Round(Radius(pose), sides, RingsFor(sides));
        }
        else if (shape is BuiltinMesh.Cylinder or BuiltinMesh.Cone)
        {
            sides = SidesFor(Across(pose), ball: false);
            Round(Across(pose), sides, 0);
        }
        return Add(Coarse(shape, sides), color, pose);
    }

    /// <summary>A round shape whose top has <paramref name="topRatio"/> of its bottom's radius (0 is a cone, 1 a cylinder).</summary>
    /// <summary>
    /// As <see cref="Tapered(float, Color, Vector3, Vector3, Vector3?)"/>; <paramref name="endsCovered"/>
    /// when its ends sit inside other pieces (left off on a <see cref="DropCoveredEnds"/> builder),
    /// <paramref name="endsHidden"/> when no pose ever shows them (left off on any builder).
    /// </summary>
    public MeshBuilder Tapered(float topRatio, Color color, Vector3 pos, Vector3 scale, Vector3? euler = null, bool endsCovered = false, bool endsHidden = false)
    {
        var pose = Pose(pos, scale, euler);
        if (Tiny(pose)) return this;
        int sides = SidesFor(Across(pose), ball: false);
        Round(Across(pose), sides, 0);
        return Add(TaperedShape(topRatio, sides, capped: !(endsHidden || endsCovered && DropCoveredEnds)), color, pose);
    }

    // The shapes are of diameter 1 across, so half the longest axis of the pose bounds the radius
    // (of a ball); a straight shape is round across its x and z only.
    private static float Radius(in Matrix4x4 pose) =>
        MathF.Max(Across(pose), 0.5f * new Vector3(pose.M21, pose.M22, pose.M23).Length());

    private static float Across(in Matrix4x4 pose) =>
        0.5f * MathF.Max(new Vector3(pose.M11, pose.M12, pose.M13).Length(), new Vector3(pose.M31, pose.M32, pose.M33).Length());

    /// <summary>Counts a round piece of that radius, <paramref name="sides"/> facets around and <paramref name="rings"/> from pole to pole (0: straight along).</summary>
    private void Round(float radius, int sides, int rings) => Stray = MathF.Max(Stray, radius * StrayOf(sides, rings));

    /// <summary>
    /// Leaves off the flat ends of limbs whose ends are covered (by a joint, a hand, a boot): set on a
    /// builder for a part drawn small, where the gap a bent joint could open is under a pixel.
    /// </summary>
    public bool DropCoveredEnds { get; init; }

    /// <summary>
    /// Leaves off every shape whose largest size is under this (in the mesh's units): set on a builder
    /// for a part drawn so small that such a piece covers less than a pixel.
    /// </summary>
    public float DropUnder { get; init; }

    private bool Tiny(in Matrix4x4 pose) => DropUnder > 0f
        && MathF.Max(new Vector3(pose.M11, pose.M12, pose.M13).Length(),
            MathF.Max(new Vector3(pose.M21, pose.M22, pose.M23).Length(), new Vector3(pose.M31, pose.M32, pose.M33).Length())) < DropUnder;

    /// <summary>
    /// A limb from <paramref name="from"/> to <paramref name="to"/>, <paramref name="startWidth"/> thick at
    /// its start and <paramref name="endWidth"/> at its end; <paramref name="endsCovered"/> when both its
    /// ends sit inside other pieces (see <see cref="DropCoveredEnds"/>), <paramref name="endsHidden"/>
    /// when they do whatever the pose (a leg in its hip and its boot): left off on any builder.
    /// </summary>
    public MeshBuilder Limb(Color color, Vector3 from, Vector3 to, float startWidth, float endWidth, bool endsCovered = false, bool endsHidden = false)
    {
        var axis = to - from;
        float length = axis.Length();
        if (length < 1e-5f) return this;
        var dir = axis / length;
        // The shape's +y (its top, the narrow end) goes along the limb, to its end.
        var rot = FromTo(Vector3.UnitY, dir);
        float ratio = startWidth > 1e-5f ? endWidth / startWidth : 1f;
        var pose = Matrix4x4.CreateScale(startWidth, length, startWidth) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((from + to) * 0.5f);
        if (Tiny(pose)) return this;
        // Round across its width only: a limb's length is straight.
        float radius = 0.5f * MathF.Max(startWidth, endWidth);
        int sides = SidesFor(radius, ball: false);
        Round(radius, sides, 0);
        return Add(TaperedShape(ratio, sides, capped: !(endsHidden || endsCovered && DropCoveredEnds)), color, pose);
    }

    /// <summary>Adds a mesh under a pose, keeping its own vertex colours (white where it has none).</summary>
    public MeshBuilder Add(Mesh src, Matrix4x4 pose)
    {
        int at = _c.Count;
        Add(src, Color.White, pose);
        if (src.colors != null && src.colors.Length == src.vertices.Length)
            for (int i = 0; i < src.colors.Length; i++) _c[at + i] = src.colors[i];
        return this;
    }

    public MeshBuilder Add(Mesh src, Color color, Matrix4x4 pose)
    {
        Matrix4x4.Invert(pose, out var inv);
        var normalPose = Matrix4x4.Transpose(inv);
        int at = _v.Count;
        for (int i = 0; i < src.vertices.Length; i++)
        {
            _v.Add(Vector3.Transform(src.vertices[i], pose));
            var nn = i < src.normals.Length ? Vector3.TransformNormal(src.normals[i], normalPose) : MathX.Up;
            _n.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : MathX.Up);
            _c.Add(color);
        }
        // A mirrored pose turns the triangles inside out: wind them back.
        bool mirrored = pose.GetDeterminant() < 0f;
        for (int i = 0; i + 2 < src.triangles.Length; i += 3)
        {
            _t.Add(at + src.triangles[i]);
            _t.Add(at + (mirrored ? src.triangles[i + 2] : src.triangles[i + 1]));
            _t.Add(at + (mirrored ? src.triangles[i + 1] : src.triangles[i + 2]));
        }
        return this;
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh { Name = name, vertices = _v.ToArray(), normals = _n.ToArray(), colors = _c.ToArray(), triangles = _t.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Matrix4x4 Pose(Vector3 pos, Vector3 scale, Vector3? euler)
    {
        var rot = euler is Vector3 e ? MathX.Euler(e.X, e.Y, e.Z) : Quaternion.Identity;
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(a, b);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    // ---------------------------------------------------------------- shapes

    /// <summary>A small ball (diameter 1) with few facets, for hands, paws and knobs.</summary>
    public MeshBuilder Pebble(Color color, Vector3 pos, Vector3 scale)
    {
        var pose = Pose(pos, scale, null);
        if (Tiny(pose)) return this;
        bool few = _sides < Sides;
        float radius = Radius(pose);
        if (few && _allowed > 0f && radius * StrayOf(4, 2) <= _allowed)
        {
            Round(radius, 4, 2);
            return Add(TinyPebbles.Value, color, pose);
        }
        Round(radius, 6, few ? 3 : 4);
        return Add(few ? SmallPebbles.Value : Pebbles.Value, color, pose);
    }

    private static readonly Lazy<Mesh> Pebbles = new(() => BallShape("Pebble", 4, 6));
    private static readonly Lazy<Mesh> SmallPebbles = new(() => BallShape("Small pebble", 3, 6));
    private static readonly Lazy<Mesh> TinyPebbles = new(() => BallShape("Tiny pebble", 2, 4));

    private static Mesh BallShape(string name, int rings, int sides)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        Ball(v, n, t, rings, 0f, sides);
        var m = new Mesh { Name = name, vertices = v.ToArray(), normals = n.ToArray(), triangles = t.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    public static Mesh PebbleShape => Pebbles.Value;

    private static readonly Dictionary<(BuiltinMesh, int), Mesh> CoarseShapes = new();
    private static readonly Dictionary<(int, int), Mesh> TaperedShapes = new();
    private static readonly object Gate = new();

    /// <summary>The built-in shape with fewer facets (boxes, tiles and quads as they are).</summary>
    public static Mesh Coarse(BuiltinMesh kind) => Coarse(kind, Sides);

    /// <summary>The built-in shape with <paramref name="sides"/> facets around.</summary>
    public static Mesh Coarse(BuiltinMesh kind, int sides)
    {
        sides = Math.Clamp(sides, 3, Sides);
        int rings = RingsFor(sides);
        lock (Gate)
        {
            if (CoarseShapes.TryGetValue((kind, sides), out var m)) return m;
            var v = new List<Vector3>();
            var n = new List<Vector3>();
            var t = new List<int>();
            switch (kind)
            {
                case BuiltinMesh.Cylinder:
                    Disc(v, n, t, 0.5f, 1f, 0.5f, sides);
                    Disc(v, n, t, -0.5f, -1f, 0.5f, sides);
                    Side(v, n, t, 0.5f, -0.5f, 0.5f, 0.5f, sides);
                    break;
                case BuiltinMesh.Cone:
                    Disc(v, n, t, -0.5f, -1f, 0.5f, sides);
                    Side(v, n, t, 0.5f, -0.5f, 0f, 0.5f, sides);
                    break;
                case BuiltinMesh.Sphere:
                    Ball(v, n, t, rings, 0f, sides);
                    break;
                case BuiltinMesh.Capsule:
                    Ball(v, n, t, rings, 0.5f, sides);
                    break;
                default:
                    m = Mesh.Builtin(kind);
                    CoarseShapes[(kind, sides)] = m;
                    return m;
            }
            m = new Mesh { Name = "Coarse " + kind + " " + sides, vertices = v.ToArray(), normals = n.ToArray(), triangles = t.ToArray() };
            m.RecalculateBounds();
            CoarseShapes[(kind, sides)] = m;
            return m;
        }
    }

    /// <summary>A closed round shape of height 1 whose bottom has diameter 1 and whose top <paramref name="topRatio"/> of that.</summary>
    public static Mesh TaperedShape(float topRatio) => TaperedShape(topRatio, Sides);

    /// <summary>The tapered shape with <paramref name="sides"/> facets around.</summary>
    public static Mesh TaperedShape(float topRatio, int sides) => TaperedShape(topRatio, sides, capped: true);

    /// <summary>The tapered shape, without its two flat ends when not <paramref name="capped"/> (a tube whose ends something else covers).</summary>
    public static Mesh TaperedShape(float topRatio, int sides, bool capped)
    {
        sides = Math.Clamp(sides, 3, Sides);
        topRatio = float.IsFinite(topRatio) ? Math.Clamp(topRatio, 0f, 4f) : 1f;
        int key = (int)MathF.Round(topRatio * 100f);
        // Open tubes under their own keys, past any ratio a closed shape can have.
        int cacheKey = capped ? key : -1 - key;
        lock (Gate)
        {
            if (TaperedShapes.TryGetValue((cacheKey, sides), out var m)) return m;
            float top = key / 100f * 0.5f;
            var v = new List<Vector3>();
            var n = new List<Vector3>();
            var t = new List<int>();
            if (capped && top > 0f) Disc(v, n, t, 0.5f, 1f, top, sides);
            if (capped) Disc(v, n, t, -0.5f, -1f, 0.5f, sides);
            Side(v, n, t, 0.5f, -0.5f, top, 0.5f, sides);
            m = new Mesh { Name = (capped ? "Tapered " : "Open tapered ") + key + " " + sides, vertices = v.ToArray(), normals = n.ToArray(), triangles = t.ToArray() };
            m.RecalculateBounds();
            TaperedShapes[(cacheKey, sides)] = m;
            return m;
        }
    }

    /// <summary>Rings from pole to pole of a ball with that many facets around: fewer along where fewer around.</summary>
    private static int RingsFor(int sides) => sides >= Sides ? 6 : sides >= 6 ? 4 : 2;

    private static Vector3 Around(int i, float radius, float y, int sides)
    {
        float a = i * MathF.Tau / sides;
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }

    /// <summary>Adds a triangle facing the way <paramref name="facing"/> points.</summary>
    private static void Tri(List<Vector3> v, List<int> t, int a, int b, int c, Vector3 facing)
    {
        if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), facing) < 0f) (b, c) = (c, b);
        t.Add(a);
        t.Add(b);
        t.Add(c);
    }

    /// <summary>A flat round cap: a fan from one rim point, two triangles fewer than one from the centre.</summary>
    private static void Disc(List<Vector3> v, List<Vector3> n, List<int> t, float y, float up, float radius, int sides)
    {
        var normal = new Vector3(0f, up, 0f);
        int first = v.Count;
        for (int i = 0; i < sides; i++)
        {
            v.Add(Around(i, radius, y, sides));
            n.Add(normal);
        }
        for (int i = 1; i + 1 < sides; i++) Tri(v, t, first, first + i, first + i + 1, normal);
    }

    /// <summary>The slanted or straight side between a lower and an upper rim.</summary>
    private static void Side(List<Vector3> v, List<Vector3> n, List<int> t, float top, float bottom, float topRadius, float bottomRadius, int sides)
    {
        int start = v.Count;
        float slope = (bottomRadius - topRadius) / (top - bottom);
        for (int i = 0; i <= sides; i++)
        {
            var outward = Around(i, 1f, 0f, sides);
            var normal = Vector3.Normalize(outward + new Vector3(0f, slope, 0f));
            v.Add(Around(i, topRadius, top, sides));
            n.Add(normal);
            v.Add(Around(i, bottomRadius, bottom, sides));
            n.Add(normal);
        }
        for (int i = 0; i < sides; i++)
        {
            int t0 = start + i * 2, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            var facing = Around(i, 1f, 0f, sides) + Around(i + 1, 1f, 0f, sides);
            if (topRadius > 0f) Tri(v, t, t0, t1, b1, facing);
            Tri(v, t, t0, b1, b0, facing);
        }
    }

    /// <summary>A ball of radius 0.5 whose halves sit <paramref name="halfGap"/> above and below the middle.</summary>
    private static void Ball(List<Vector3> v, List<Vector3> n, List<int> t, int rings, float halfGap, int sides = Sides)
    {
        int start = v.Count;
        var rows = new List<(float Phi, float Shift)>();
        int half = rings / 2;
        for (int i = 0; i <= half; i++) rows.Add((i * MathF.PI / rings, halfGap));
        for (int i = halfGap > 0f ? half : half + 1; i <= rings; i++) rows.Add((i * MathF.PI / rings, -halfGap));
        foreach (var (phi, shift) in rows)
        {
            for (int s = 0; s <= sides; s++)
            {
                float theta = s * MathF.Tau / sides;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(dir * 0.5f + new Vector3(0f, shift, 0f));
                n.Add(dir);
            }
        }
        int stride = sides + 1;
        for (int row = 0; row + 1 < rows.Count; row++)
        {
            for (int s = 0; s < sides; s++)
            {
                int a = start + row * stride + s, c = a + stride;
                var facing = n[a] + n[c + 1];
                if (row > 0) Tri(v, t, a, a + 1, c + 1, facing);
                if (row + 2 < rows.Count) Tri(v, t, a, c + 1, c, facing);
            }
        }
    }
}
