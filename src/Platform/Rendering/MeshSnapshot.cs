using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// The triangles of an object tree frozen in world space, each corner with its normal and colour (the
/// mesh's vertex colour times its material's), so they can be drawn later on any thread without touching
/// the world: <see cref="SoftRaster"/> draws them on the CPU (icons, portraits), headless too.
/// </summary>
public sealed class MeshSnapshot
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector4> _colors = new();
    private readonly List<bool> _lit = new();

    /// <summary>Three corners per triangle, in world space.</summary>
    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;
    /// <summary>Straight (not premultiplied) colour of each corner.</summary>
    public IReadOnlyList<Vector4> Colors => _colors;
    /// <summary>Per triangle: shaded by the light (false for unlit materials, which glow).</summary>
    public IReadOnlyList<bool> Lit => _lit;

    public int TriangleCount => _lit.Count;

    internal Vector3[] PositionArray { get; private set; } = [];
    internal Vector3[] NormalArray { get; private set; } = [];
    internal Vector4[] ColorArray { get; private set; } = [];
    internal bool[] LitArray { get; private set; } = [];

    /// <summary>World bounds of every corner (empty at the origin when there is nothing).</summary>
    public Aabb Bounds { get; private set; }

    /// <summary>
    /// Every enabled mesh renderer of the tree with a mesh (active or not: templates are inactive), in
    /// the pose its transforms hold now.
    /// </summary>
    public static MeshSnapshot Capture(Transform root)
    {
        var s = new MeshSnapshot();
        s.AddTree(root);
        s.FinishBounds();
        return s;
    }

    private void AddTree(Transform t)
    {
        foreach (var c in t.GameObject.Components)
        {
            if (c is MeshRenderer { Enabled: true, mesh: { } mesh } mr && !mr.Destroyed) AddMesh(mr, mesh);
        }
        foreach (var child in t.Children) AddTree(child);
    }

    private void AddMesh(MeshRenderer mr, Mesh mesh)
    {
        if (!mesh.Validate(out _)) return;
        Matrix4x4 world = Matrix4x4.Identity;
        for (Transform? cur = mr.Transform; cur != null; cur = cur.Parent)
            world *= Matrix4x4.CreateScale(cur.LocalScale) * Matrix4x4.CreateFromQuaternion(cur.LocalRotation) * Matrix4x4.CreateTranslation(cur.LocalPosition);
        // Normals go through the inverse transpose, so squashed parts still shade the right way.
        Matrix4x4 normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
        var mat = mr.sharedMaterial;
        Color tint = mat?.DrawColor ?? Color.White;
        bool lit = mat?.shader.Lit ?? true;
        var verts = mesh.vertices;
        var normals = mesh.normals;
        var colors = mesh.colors;
        var tris = mesh.triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int v = tris[i + k];
                _positions.Add(Vector3.Transform(verts[v], world));
                Vector3 n = normals.Length == verts.Length ? Vector3.TransformNormal(normals[v], normalMatrix) : Vector3.Zero;
                _normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Zero);
                Color c = (colors != null ? colors[v] : Color.White) * tint;
                _colors.Add(new Vector4(c.R, c.G, c.B, c.A));
            }
            _lit.Add(lit);
        }
    }

    private void FinishBounds()
    {
        PositionArray = _positions.ToArray();
        NormalArray = _normals.ToArray();
        ColorArray = _colors.ToArray();
        LitArray = _lit.ToArray();
        if (_positions.Count == 0)
        {
            Bounds = new Aabb(Vector3.Zero, Vector3.Zero);
            return;
        }
        Vector3 min = _positions[0], max = _positions[0];
        foreach (var p in _positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Bounds = Aabb.FromMinMax(min, max);
    }
}

/// <summary>A camera for <see cref="SoftRaster"/>: where it stands, what it looks at, how wide it sees.</summary>
public readonly record struct RasterView(Vector3 Eye, Vector3 Target, float FieldOfView = 30f)
{
    /// <summary>Direction the light travels (from the upper left, in front of the figure, by default).</summary>
    public Vector3 LightDirection { get; init; } = Vector3.Normalize(new Vector3(0.45f, -0.7f, -0.55f));
    public float Ambient { get; init; } = 0.42f;
    public float Diffuse { get; init; } = 0.7f;
}

/// <summary>
/// A small rasteriser on the CPU: draws a <see cref="MeshSnapshot"/> from a <see cref="RasterView"/> into a
/// square of premultiplied colours with a depth buffer, the corners' colours lit by one directional light
/// and blended across each triangle. Triangles facing away are skipped; nothing is clipped but what lies
/// behind the camera. Pure: safe on any thread.
/// </summary>
public static class SoftRaster
{
    private const float Near = 0.01f;

    /// <summary>
    /// Draws over <paramref name="pixels"/> (premultiplied RGBA, <paramref name="size"/> squared, row 0 at
    /// the top), covering what is there where the snapshot has opaque triangles.
    /// </summary>
    // Runs for every portrait while the atlas is painted at start-up: optimised from the first call.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Draw(MeshSnapshot snapshot, in RasterView view, Span<Vector4> pixels, int size)
    {
        if (size <= 0 || pixels.Length < size * size) return;
        Vector3 f = view.Target - view.Eye;
        if (f.LengthSquared() < 1e-12f) return;
        f = Vector3.Normalize(f);
        Vector3 worldUp = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 r = Vector3.Normalize(Vector3.Cross(worldUp, f));
        Vector3 u = Vector3.Cross(f, r);
        float focal = 0.5f * size / MathF.Tan(Math.Clamp(view.FieldOfView, 1f, 170f) * 0.5f * MathX.Deg2Rad);
        float half = size * 0.5f;
        Vector3 toLight = -Vector3.Normalize(view.LightDirection);

        var depth = new float[size * size]; // 1 / distance: larger is nearer, 0 is empty
        var pos = snapshot.PositionArray;
        var nor = snapshot.NormalArray;
        var col = snapshot.ColorArray;
        var lit = snapshot.LitArray;
        Span<Vector3> screen = stackalloc Vector3[3];
        Span<Vector4> shade = stackalloc Vector4[3];
        for (int t = 0; t < snapshot.TriangleCount; t++)
        {
            int i0 = 3 * t;
            Vector3 a = pos[i0], b = pos[i0 + 1], c = pos[i0 + 2];
            Vector3 face = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(face, view.Eye - a) <= 0f) continue;
            bool behind = false;
            for (int k = 0; k < 3; k++)
            {
                Vector3 v = pos[i0 + k] - view.Eye;
                float z = Vector3.Dot(v, f);
                if (z < Near)
                {
                    behind = true;
                    break;
                }
                float iz = 1f / z;
                screen[k] = new Vector3(half + Vector3.Dot(v, r) * focal * iz, half - Vector3.Dot(v, u) * focal * iz, iz);
                Vector4 cc = col[i0 + k];
                float light = 1f;
                if (lit[t])
                {
                    Vector3 n = nor[i0 + k];
                    if (n == Vector3.Zero) n = Vector3.Normalize(face);
                    float d = MathF.Max(0f, Vector3.Dot(n, toLight));
                    // A faint light from behind the figure's shoulder keeps its dark side apart from the background.
                    float facing = Vector3.Dot(n, -f);
                    float rim = facing < 0.35f ? (0.35f - MathF.Max(0f, facing)) * 0.5f : 0f;
                    light = view.Ambient + view.Diffuse * d + rim;
                }
                float alpha = Math.Clamp(cc.W, 0f, 1f);
                shade[k] = new Vector4(Math.Clamp(cc.X * light, 0f, 1f) * alpha, Math.Clamp(cc.Y * light, 0f, 1f) * alpha, Math.Clamp(cc.Z * light, 0f, 1f) * alpha, alpha);
            }
            if (behind) continue;
            Fill(screen, shade, pixels, depth, size);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Fill(ReadOnlySpan<Vector3> s, ReadOnlySpan<Vector4> c, Span<Vector4> pixels, float[] depth, int size)
    {
        Vector3 p0 = s[0], p1 = s[1], p2 = s[2];
        float area = Edge(p0, p1, p2.X, p2.Y);
        if (MathF.Abs(area) < 1e-8f) return;
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
        int maxX = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
        int maxY = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
        if (minX > maxX || minY > maxY) return;
        float inv = 1f / area;
        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f;
                float w0 = Edge(p1, p2, px, py) * inv;
                float w1 = Edge(p2, p0, px, py) * inv;
                float w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                float iz = w0 * p0.Z + w1 * p1.Z + w2 * p2.Z;
                int at = y * size + x;
                if (iz <= depth[at]) continue;
                // Colours blend in perspective, weighted by each corner's 1 / distance.
                float k0 = w0 * p0.Z, k1 = w1 * p1.Z, k2 = w2 * p2.Z, norm = 1f / (k0 + k1 + k2);
                Vector4 src = (c[0] * k0 + c[1] * k1 + c[2] * k2) * norm;
                if (src.W >= 0.999f)
                {
                    pixels[at] = src;
                    depth[at] = iz;
                }
                else if (src.W > 0f) pixels[at] = src + pixels[at] * (1f - src.W);
            }
        }
    }

    private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
}

/// <summary>An icon layer that draws a <see cref="MeshSnapshot"/> from a camera over a vertical gradient.</summary>
public sealed class MeshIconLayer : IconLayer
{
    public MeshIconLayer(MeshSnapshot snapshot, RasterView view, Color top, Color bottom)
    {
        Snapshot = snapshot;
        View = view;
        Top = top;
        Bottom = bottom;
    }

    public MeshSnapshot Snapshot { get; }
    public RasterView View { get; }
    public Color Top { get; }
    public Color Bottom { get; }

    public override void Paint(Span<Vector4> pixels, int size)
    {
        for (int y = 0; y < size; y++)
        {
            Color c = Color.Lerp(Top, Bottom, size > 1 ? y / (size - 1f) : 0f);
            var v = new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
            pixels.Slice(y * size, size).Fill(v);
        }
        SoftRaster.Draw(Snapshot, View, pixels, size);
    }
}
