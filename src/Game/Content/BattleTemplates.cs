using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Content;

/// <summary>
/// The battle map's code-built templates: hex and square tiles, the selection, cursor and hostile
/// markers of both shapes, and the two cover shields, registered under their "ScenePrefab/" paths.
/// </summary>
/// <remarks>
/// Tiles follow the grid generator's pose: rotation Euler(-90, 0, 0) and a uniform scale of
/// gridSize × 1.1628 (hex) or gridSize (square). Their meshes are pre-turned so they lie flat in
/// that pose, and their box colliders are sized so that a sphere of 0.6 tile sizes around a tile
/// centre meets exactly the 6 (hex) or 4 (square) adjacent tiles, for spacing ratios of about
/// 0.85 to 1.2.
/// </remarks>
public static class BattleTemplates
{
    public const string HexTilePath = GridManager.HexTilePath;
    public const string SquareTilePath = GridManager.SquareTilePath;

    // Generator scale per gridSize for each shape.
    private const float HexPoseScale = GridManager.HexTileScale;
    private const float SquarePoseScale = 1f;

    // World sizes per gridSize (tile size at ratio 1).
    private const float HexCircumradius = 0.96f / 1.7320508f; // a small gap between neighbours
    private const float SquareHalf = 0.48f;
    private const float TileThickness = 0.04f;
    private const float TileLift = 0.02f; // the top sits just above the grid's base height
    // Collider half extents: a hex tile is a brick of the column spacing by the row spacing.
    private const float HexBoxHalfX = 0.42f;
    private const float HexBoxHalfZ = 0.48f;
    private const float SquareBoxHalf = 0.48f;

    private static Mesh? _hexMesh;
    private static Mesh? _squareMesh;

    /// <summary>Registers every template not already registered (content may supply its own).</summary>
    public static void RegisterAll()
    {
        RegisterIfMissing(HexTilePath, () => BuildTile("HexTile", _TileType.Hex));
        RegisterIfMissing(SquareTilePath, () => BuildTile("SquareTile", _TileType.Square));

        RegisterIfMissing(GridManager.HexSelectPath, () => BuildMarker("HexIndicatorSelect", ParticleEffectKind.Ring, new Color(0.75f, 1f, 0.7f, 1f), 0.45f));
        RegisterIfMissing(GridManager.HexCursorPath, () => BuildMarker("HexIndicatorCursor", ParticleEffectKind.Ring, new Color(1f, 1f, 1f, 0.9f), 0.45f));
        RegisterIfMissing(GridManager.HexHostilePath, () => BuildMarker("HexIndicatorHostile", ParticleEffectKind.Glow, new Color(0.95f, 0.1f, 0.1f, 0.8f), 0.45f));
        RegisterIfMissing(GridManager.SquareSelectPath, () => BuildMarker("SqIndicatorSelect", ParticleEffectKind.Ring, new Color(0.75f, 1f, 0.7f, 1f), 0.55f));
        RegisterIfMissing(GridManager.SquareCursorPath, () => BuildMarker("SqIndicatorCursor", ParticleEffectKind.Ring, new Color(1f, 1f, 1f, 0.9f), 0.55f));
        RegisterIfMissing(GridManager.SquareHostilePath, () => BuildMarker("SqIndicatorHostile", ParticleEffectKind.Glow, new Color(0.95f, 0.1f, 0.1f, 0.8f), 0.55f));

        RegisterIfMissing(GridManager.ShieldHalfPath, () => BuildShield("OverlayShieldHalf", new Color(1f, 0.75f, 0.1f, 0.65f), half: true));
        RegisterIfMissing(GridManager.ShieldFullPath, () => BuildShield("OverlayShieldFull", new Color(0.2f, 0.55f, 1f, 0.65f), half: false));
    }

    private static void RegisterIfMissing(string path, Func<GameObject> build)
    {
        if (Resources.Load<GameObject>(path) != null) return;
        Resources.Register(path, build());
    }

    // ---------------------------------------------------------------- tiles

    private static GameObject BuildTile(string name, _TileType type)
    {
        bool hex = type == _TileType.Hex;
        var root = GameObject.CreateTemplate(name);
        root.Layer = LayerManager.GetLayerTile();

        var r = root.AddComponent<MeshRenderer>();
        r.mesh = hex ? HexMesh() : SquareMesh();

        var tile = root.AddComponent<Tile>();
        tile.type = type;
        tile.matNormal = TileMaterial("TileNormal", new Color(0.85f, 0.85f, 0.8f, 0.35f));
        tile.matWalkable = TileMaterial("TileWalkable", new Color(0.2f, 0.6f, 1f, 0.45f));
        tile.matUnwalkable = TileMaterial("TileUnwalkable", new Color(0.15f, 0.15f, 0.15f, 0.6f));
        tile.matHostile = TileMaterial("TileHostile", new Color(1f, 0.2f, 0.15f, 0.5f));
        tile.matAbilityRange = TileMaterial("TileAbilityRange", new Color(0.75f, 0.3f, 1f, 0.45f));
        r.sharedMaterial = tile.matNormal;

        // Local box axes in the generator's pose: x stays x, y turns to world z, z turns to world y.
        float s = hex ? HexPoseScale : SquarePoseScale;
        float hx = hex ? HexBoxHalfX : SquareBoxHalf;
        float hz = hex ? HexBoxHalfZ : SquareBoxHalf;
        var box = root.AddComponent<BoxCollider>();
        box.size = new Vector3(2f * hx, 2f * hz, TileThickness) / s;
        box.center = Vector3.Zero;
        return root;
    }

    private static Material TileMaterial(string name, Color color) =>
        new(Shader.Find("Transparent/Diffuse"), color) { Name = name };

    private static Mesh HexMesh() => _hexMesh ??= PoseMesh(BuiltinMesh.HexTile, HexCircumradius / HexPoseScale, HexPoseScale, "HexTileFlat");

    private static Mesh SquareMesh() => _squareMesh ??= PoseMesh(BuiltinMesh.SquareTile, SquareHalf / SquarePoseScale, SquarePoseScale, "SquareTileFlat");

    /// <summary>
    /// The built-in tile shape turned by Euler(90, 0, 0), so that the generator's Euler(-90, 0, 0)
    /// lays it flat again, and sized for the generator's scale.
    /// </summary>
    private static Mesh PoseMesh(BuiltinMesh kind, float footprint, float poseScale, string name)
    {
        var src = Mesh.Builtin(kind);
        var turn = MathX.Euler(90f, 0f, 0f);
        // The built-in prism is 0.1 thick below y = 0.
        float thick = TileThickness / 0.1f / poseScale;
        float lift = TileLift / poseScale;
        var v = new Vector3[src.vertices.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var p = src.vertices[i];
            v[i] = Vector3.Transform(new Vector3(p.X * footprint, p.Y * thick + lift, p.Z * footprint), turn);
        }
        var n = new Vector3[src.normals.Length];
        for (int i = 0; i < n.Length; i++) n[i] = Vector3.Normalize(Vector3.Transform(src.normals[i], turn));
        var mesh = new Mesh
        {
            Name = name,
            vertices = v,
            normals = n,
            triangles = (int[])src.triangles.Clone(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    // ---------------------------------------------------------------- markers and shields

    /// <summary>A particle stand-in; the grid scales its radius by the tile size when it makes the marker.</summary>
    private static GameObject BuildMarker(string name, ParticleEffectKind kind, Color color, float radius)
    {
        var root = GameObject.CreateTemplate(name);
        var fx = root.AddComponent<ParticleEffect>();
        fx.kind = kind;
        fx.color = color;
        fx.radius = radius;
        fx.duration = kind == ParticleEffectKind.Ring ? 1.2f : 1.6f;
        fx.looping = true;
        fx.playOnAwake = true;
        return root;
    }

    /// <summary>
    /// A shield panel in the root's x-z plane, 10 × 10 before the grid's scale of gridSize × 0.06
    /// (0.6 tile sizes). The grid stands it up with Euler(90, yaw, 0); the half shield covers only the
    /// lower half (local +z turns to world down).
    /// </summary>
    private static GameObject BuildShield(string name, Color color, bool half)
    {
        var root = GameObject.CreateTemplate(name);
        var panel = new GameObject("Panel", root.Transform);
        var r = panel.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Builtin(BuiltinMesh.Box);
        r.sharedMaterial = new Material(Shader.Find("Transparent/Diffuse"), color) { Name = name };
        panel.Transform.LocalScale = new Vector3(10f, 0.05f, half ? 5f : 10f);
        panel.Transform.LocalPosition = new Vector3(0f, 0f, half ? 2.5f : 0f);
        return root;
    }
}
