using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// The triangles of an object tree frozen in world space, each corner with its normal and colour (the
/// mesh's vertex colour times its material's), so they can be drawn later on any thread without touching
/// the world: <see cref="SoftRaster"/> draws them on the CPU (icons, portraits), headless too.
/// </summary>
public sealed class MeshSnapshot
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector4[] _colors = [];
    private bool[] _lit = [];
    private int _corners;

    /// <summary>Three corners per triangle, in world space.</summary>
    public IReadOnlyList<Vector3> Positions => new ArraySegment<Vector3>(_positions, 0, _corners);
    public IReadOnlyList<Vector3> Normals => new ArraySegment<Vector3>(_normals, 0, _corners);
    /// <summary>Straight (not premultiplied) colour of each corner.</summary>
    public IReadOnlyList<Vector4> Colors => new ArraySegment<Vector4>(_colors, 0, _corners);
    /// <summary>Per triangle: shaded by the light (false for unlit materials, which glow).</summary>
    public IReadOnlyList<bool> Lit => new ArraySegment<bool>(_lit, 0, TriangleCount);

    public int TriangleCount => _corners / 3;

    internal Vector3[] PositionArray => _positions;
    internal Vector3[] NormalArray => _normals;
    internal Vector4[] ColorArray => _colors;
    internal bool[] LitArray => _lit;

    /// <summary>World bounds of every corner (empty at the origin when there is nothing).</summary>
    public Aabb Bounds { get; private set; }

    /// <summary>
    /// Every enabled mesh renderer of the tree with a mesh (active or not: templates are inactive), in
    /// the pose its transforms hold now.
    /// </summary>
    public static MeshSnapshot Capture(Transform root)
    {
        var parts = new List<(MeshRenderer Renderer, Mesh Mesh)>();
        Collect(root, parts);
        int corners = 0;
        foreach (var (_, mesh) in parts) corners += mesh.triangles.Length / 3 * 3;
        var s = new MeshSnapshot
        {
            _positions = new Vector3[corners],
            _normals = new Vector3[corners],
            _colors = new Vector4[corners],
            _lit = new bool[corners / 3],
        };
        foreach (var (mr, mesh) in parts) s.AddMesh(mr, mesh);
        s.FinishBounds();
        return s;
    }

    private static void Collect(Transform t, List<(MeshRenderer, Mesh)> into)
    {
        foreach (var c in t.GameObject.Components)
        {
            if (c is MeshRenderer { Enabled: true, mesh: { } mesh } mr && !mr.Destroyed) into.Add((mr, mesh));
        }
        foreach (var child in t.Children) Collect(child, into);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void AddMesh(MeshRenderer mr, Mesh mesh)
    {
        var verts = mesh.vertices;
        var normals = mesh.normals.Length == verts.Length ? mesh.normals : null;
        var colors = mesh.colors != null && mesh.colors.Length == verts.Length ? mesh.colors : null;
        var tris = mesh.triangles;
        Matrix4x4 world = Matrix4x4.Identity;
        for (Transform? cur = mr.Transform; cur != null; cur = cur.Parent)
            world *= Matrix4x4.CreateScale(cur.LocalScale) * Matrix4x4.CreateFromQuaternion(cur.LocalRotation) * Matrix4x4.CreateTranslation(cur.LocalPosition);
        // Normals go through the inverse transpose, so squashed parts still shade the right way.
        Matrix4x4 normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
        var mat = mr.sharedMaterial;
        Color tint = mat?.DrawColor ?? Color.White;
        bool lit = mat?.shader.Lit ?? true;

        // Each vertex once, then the corners that use it.
        var wp = new Vector3[verts.Length];
        var wn = new Vector3[verts.Length];
        var wc = new Vector4[verts.Length];
        for (int v = 0; v < verts.Length; v++)
        {
            wp[v] = Vector3.Transform(verts[v], world);
            Vector3 n = normals != null ? Vector3.TransformNormal(normals[v], normalMatrix) : Vector3.Zero;
            wn[v] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Zero;
            Color c = (colors != null ? colors[v] : Color.White) * tint;
            wc[v] = new Vector4(c.R, c.G, c.B, c.A);
        }
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            int at = _corners;
            _positions[at] = wp[a];
            _positions[at + 1] = wp[b];
            _positions[at + 2] = wp[c];
            _normals[at] = wn[a];
            _normals[at + 1] = wn[b];
            _normals[at + 2] = wn[c];
            _colors[at] = wc[a];
            _colors[at + 1] = wc[b];
            _colors[at + 2] = wc[c];
            _lit[at / 3] = lit;
            _corners += 3;
        }
    }

    private void FinishBounds()
    {
        if (_corners == 0)
        {
            Bounds = new Aabb(Vector3.Zero, Vector3.Zero);
            return;
        }
        Vector3 min = _positions[0], max = _positions[0];
        for (int i = 1; i < _corners; i++)
        {
            min = Vector3.Min(min, _positions[i]);
            max = Vector3.Max(max, _positions[i]);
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

    // Depth buffers kept between drawings: a pool of its own, so that a painter done for good can let
    // them go (a shared pool keeps them for the process's life).
    private static System.Buffers.ArrayPool<float> _depths = System.Buffers.ArrayPool<float>.Create();

    /// <summary>Lets go of the depth buffers kept for later drawings (a drawing under way keeps its own).</summary>
    public static void ReleaseBuffers() => _depths = System.Buffers.ArrayPool<float>.Create();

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

        // 1 / distance: larger is nearer, 0 is empty. Rented: every portrait of the atlas paints one.
        var pool = _depths;
        var rented = pool.Rent(size * size);
        try
        {
            Array.Clear(rented, 0, size * size);
            Raster(snapshot, view, pixels, size, rented, f, r, u, focal, half, toLight);
        }
        finally
        {
            pool.Return(rented);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Raster(MeshSnapshot snapshot, in RasterView view, Span<Vector4> pixels, int size, float[] depth,
        Vector3 f, Vector3 r, Vector3 u, float focal, float half, Vector3 toLight)
    {
        var pos = snapshot.PositionArray;
        var nor = snapshot.NormalArray;
        var col = snapshot.ColorArray;
        var lit = snapshot.LitArray;
        Span<Vector3> screen = stackalloc Vector3[3];
        Span<Vector4> shade = stackalloc Vector4[3];
        for (int t = 0, count = snapshot.TriangleCount; t < count; t++)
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

    public MeshSnapshot Snapshot { get; private set; }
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

    /// <summary>Drops the figure: painted again, the layer shows its gradient alone.</summary>
    public override void Release() => Snapshot = new MeshSnapshot();
}
