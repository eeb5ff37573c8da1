using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;

namespace Hexmarch.Game.Content;

/// <summary>
/// The ground under a battle field, named "Environment": a soil slab and a grass hex under every tile,
/// since tiles in their default state are not drawn. Shades vary per tile by a fixed hash, never by the
/// game's random numbers.
/// </summary>
public static class BattleGround
{
    public const string ObjectName = "Environment";

    private static readonly Color Soil = new(0.24f, 0.2f, 0.14f);
    private static readonly Color Grass = new(0.36f, 0.5f, 0.25f);
    private static readonly Color Ambient = new(0.38f, 0.4f, 0.46f);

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
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color>();
        var tris = new List<int>();
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            if (!t.IsAlive() || (!t.walkable && !t.obstacle.IsAlive())) continue; // holes stay soil
            float k = 0.9f + 0.05f * (Hash((uint)i) % 5u);
            var shade = new Color(Grass.R * k, Grass.G * k, Grass.B * k);
            var centre = new Vector3(t.pos.X, baseY - 0.03f, t.pos.Z);
            int at = v.Count;
            for (int j = 0; j < cell.vertices.Length; j++)
            {
                var p = cell.vertices[j];
                v.Add(centre + new Vector3(p.X * footprint, p.Y, p.Z * footprint));
                n.Add(cell.normals[j]);
                c.Add(shade);
            }
            foreach (int j in cell.triangles) tris.Add(at + j);
        }
        var grass = new GameObject("Grass", root.Transform) { Layer = root.Layer };
        var mesh = new Mesh { Name = "Field grass", vertices = v.ToArray(), normals = n.ToArray(), colors = c.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateBounds();
        var r = grass.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = new Material(Shader.Default, Color.White) { Name = "Grass" };

        // The slab reaches a tile and a half beyond the outer tiles.
        var slab = Primitives.Create(BuiltinMesh.Box, Soil, "Ground", root.Transform);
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

    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }
}
