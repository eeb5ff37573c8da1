using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The ground under a battle field, named "Environment": a soil slab and a grass hex under every tile,
/// since tiles in their default state are not drawn. The grass has a surface: its corners shade by a
/// smooth noise over the field (patches of worn, dry ground among the green), cells under obstacles
/// are trodden stone, the cells' sides and the slab's cut edge darken downwards. Shades come from
/// fixed hashes of positions, never from the game's random numbers.
/// </summary>
public static class BattleGround
{
    public const string ObjectName = "Environment";

    /// <summary>Width of a square of grass on a field too large for one merged mesh, in world units.</summary>
    private const float GrassSquare = 40f;

    private static readonly Color Soil = new(0.24f, 0.2f, 0.14f);
    private static readonly Color Grass = new(0.36f, 0.5f, 0.25f);
    private static readonly Color Ambient = new(0.38f, 0.4f, 0.46f);
    private static readonly Color DryGround = new(0.47f, 0.42f, 0.26f);
    private static readonly Color Stone = new(0.45f, 0.44f, 0.41f);

    public static GameObject? Build()
    {
        var grid = GridManager.instance;
        if (grid == null || GameObject.Find(ObjectName) != null) return null;
        var tiles = GridManager.GetAllTiles();
        if (tiles.Count == 0) return null;

        RenderSettings.ambientLight = Ambient;
        RenderSettings.fog = false;

        var root = new GameObject(ObjectName);
        root.Layer = LayerManager.terrain;
        var (min, max) = FieldBounds(tiles);
        float size = GridManager.GetTileSize();
        bool hex = grid.type == _TileType.Hex;
        float baseY = min.Y;

        // One grass mesh for the whole field (a draw call, not one per tile), drawn before the slab
        // under it so the slab's hidden part fails the depth test early.
        float footprint = hex ? size / MathF.Sqrt(3f) * 0.96f : size * 0.48f;
        var cell = Mesh.Builtin(hex ? BuiltinMesh.HexTile : BuiltinMesh.SquareTile);
        // A large field is cut into squares of its own grass mesh, each standing at its square, so the
        // view can leave out the squares it does not see; a field that fits one merged mesh keeps one.
        bool cut = (long)tiles.Count * cell.vertices.Length > ushort.MaxValue;
        var squares = new Dictionary<(int, int), List<int>>();
        var order = new List<(int, int)>();
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            if (!t.IsAlive() || (!t.walkable && !t.obstacle.IsAlive())) continue; // holes stay soil
            var key = cut ? ((int)MathF.Floor(t.pos.X / GrassSquare), (int)MathF.Floor(t.pos.Z / GrassSquare)) : (0, 0);
            if (!squares.TryGetValue(key, out var list))
            {
                squares[key] = list = new List<int>();
                order.Add(key);
            }
            list.Add(i);
        }
        var material = new Material(Shader.Default, Color.White) { Name = "Grass" };
        foreach (var key in order)
        {
            var members = squares[key];
            var origin = cut ? new Vector3((key.Item1 + 0.5f) * GrassSquare, 0f, (key.Item2 + 0.5f) * GrassSquare) : Vector3.Zero;
            var v = new List<Vector3>();
            var n = new List<Vector3>();
            var c = new List<Color>();
            var tris = new List<int>();
            foreach (int i in members)
            {
                var t = tiles[i];
                float k = 0.9f + 0.05f * (Hash((uint)i) % 5u);
                bool underObstacle = !t.walkable;
                var centre = new Vector3(t.pos.X, baseY - 0.03f, t.pos.Z);
                int at = v.Count;
                for (int j = 0; j < cell.vertices.Length; j++)
                {
                    var p = cell.vertices[j];
                    var w = centre + new Vector3(p.X * footprint, p.Y, p.Z * footprint);
                    v.Add(w - origin);
                    n.Add(cell.normals[j]);
                    c.Add(SurfaceAt(w, size, k, underObstacle, side: p.Y < -0.001f));
                }
                foreach (int j in cell.triangles) tris.Add(at + j);
            }
            var grass = new GameObject("Grass", root.Transform) { Layer = root.Layer };
            grass.Transform.Position = origin;
            var mesh = new Mesh { Name = "Field grass", vertices = v.ToArray(), normals = n.ToArray(), colors = c.ToArray(), triangles = tris.ToArray() };
            mesh.RecalculateBounds();
            var r = grass.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = material;
        }

        // The slab reaches a tile and a half beyond the outer tiles; its cut edge darkens downwards.
        var slab = Primitives.Create(BuiltinMesh.Box, Soil, "Ground", root.Transform);
        if (slab.GetComponent<MeshRenderer>() is { mesh: { } box } slabRenderer) slabRenderer.mesh = ShadedDownwards(box, "Ground slab", 0.55f);
        slab.Layer = root.Layer;
        slab.Transform.Position = new Vector3((min.X + max.X) / 2f, baseY - 0.2f, (min.Z + max.Z) / 2f);
        slab.Transform.LocalScale = new Vector3(max.X - min.X + size * 3f, 0.3f, max.Z - min.Z + size * 3f);
        return root;
    }

    /// <summary>The corners of the box around the centres of the field's live tiles.</summary>
    public static (Vector3 Min, Vector3 Max) FieldBounds(List<Tile> tiles)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var t in tiles)
        {
            if (!t.IsAlive()) continue;
            min = Vector3.Min(min, t.pos);
            max = Vector3.Max(max, t.pos);
        }
        return (min, max);
    }

    /// <summary>
    /// The grass colour at a point of the field: a smooth noise (a few tiles across) turns green into dry
    /// ground in patches, a small hash keeps neighbouring corners from matching exactly.
    /// </summary>
    private static Color SurfaceAt(Vector3 p, float tileSize, float tileShade, bool stone, bool side)
    {
        float scale = 1f / MathF.Max(0.5f, tileSize * 2.2f);
        float noise = ValueNoise(p.X * scale, p.Z * scale);
        float dry = SmoothStep(0.55f, 0.85f, noise);
        var baseColour = stone ? Stone : Lerp(Grass, DryGround, dry);
        float jitter = 0.94f + 0.12f * (Hash((uint)(int)MathF.Round(p.X * 37f) * 73856093u ^ (uint)(int)MathF.Round(p.Z * 37f) * 19349663u) % 1000u) / 1000f;
        float k = tileShade * jitter * (side ? 0.7f : 1f);
        return new Color(baseColour.R * k, baseColour.G * k, baseColour.B * k);
    }

    private static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Smooth noise in 0..1 from hashed lattice corners, eased between them.</summary>
    private static float ValueNoise(float x, float z)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float fx = x - x0, fz = z - z0;
        float Corner(int cx, int cz) => Hash((uint)cx * 374761393u ^ (uint)cz * 668265263u) % 1024u / 1023f;
        float sx = fx * fx * (3f - 2f * fx), sz = fz * fz * (3f - 2f * fz);
        float top = Corner(x0, z0) + (Corner(x0 + 1, z0) - Corner(x0, z0)) * sx;
        float bottom = Corner(x0, z0 + 1) + (Corner(x0 + 1, z0 + 1) - Corner(x0, z0 + 1)) * sx;
        return top + (bottom - top) * sz;
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    /// <summary>A copy of a shared mesh with vertex colours from full at its top to <paramref name="bottom"/> at its foot.</summary>
    public static Mesh ShadedDownwards(Mesh shared, string name, float bottom)
    {
        var b = shared.bounds;
        float lo = b.Center.Y - b.Extents.Y, span = MathF.Max(1e-4f, b.Extents.Y * 2f);
        var colours = new Color[shared.vertices.Length];
        for (int i = 0; i < colours.Length; i++)
        {
            float k = bottom + (1f - bottom) * Math.Clamp((shared.vertices[i].Y - lo) / span, 0f, 1f);
            colours[i] = new Color(k, k, k);
        }
        var m = new Mesh { Name = name, vertices = shared.vertices, normals = shared.normals, triangles = shared.triangles, colors = colours };
        m.RecalculateBounds();
        return m;
    }
}
