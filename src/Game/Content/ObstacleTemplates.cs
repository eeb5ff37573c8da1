using System.Numerics;
using Hexmarch.Platform;
using Color = Hexmarch.Platform.Color;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Stage;

namespace Hexmarch.Game.Content;

/// <summary>
/// Code-built obstacle templates: a half-cover crate stack, a full-cover pillar and a wall piece for
/// each tile shape, registered under "Obstacles/...". Each is an upright object on the obstacle layer
/// with its <see cref="Obstacle"/> and a box collider on the root (rays report the root, and cover reads
/// the obstacle off the object hit); the mesh hangs below it.
/// </summary>
/// <remarks>
/// Sizes are per gridSize: the generator and <see cref="PlaceOn(Tile, string)"/> scale a standing obstacle
/// by gridSize, and <see cref="Tile.AddWall(float, Obstacle)"/> scales a wall by gridSize (× 1.2 on a hex
/// tile). The colliders reach a little below the tile centre, where the cover rays run.
/// </remarks>
public static class ObstacleTemplates
{
    public const string HalfCoverPath = "Obstacles/HalfCover";
    public const string FullCoverPath = "Obstacles/FullCover";
    public const string SquareWallPath = "Obstacles/WallSquare";
    public const string HexWallPath = "Obstacles/WallHex";

    // Below the tile centre, so that rays along the ground meet the collider.
    private const float Footing = 0.1f;

    /// <summary>Registers every template not already registered (content may supply its own).</summary>
    public static void RegisterAll()
    {
        // Half cover is a stack of banded crates or a group of barrels; full cover a ruined pillar or a boulder.
        RegisterIfMissing(HalfCoverPath, () => BuildStanding("HalfCover", "Crates", _CoverType.BlockHalf, width: 0.6f, height: 0.4f,
            [ObstacleProps.CrateStack(0.6f, 0.4f), ObstacleProps.BarrelGroup(0.6f, 0.4f), ObstacleProps.CrateStack(0.6f, 0.4f)]));
        RegisterIfMissing(FullCoverPath, () => BuildStanding("FullCover", "Pillar", _CoverType.BlockFull, width: 0.6f, height: 1.2f,
            [ObstacleProps.RuinedPillar(0.6f, 1.2f, 1u), ObstacleProps.BoulderPile(0.6f, 1.2f, 2u), ObstacleProps.RuinedPillar(0.6f, 1.2f, 3u), ObstacleProps.BoulderPile(0.6f, 1.2f, 4u)]));
        // A square side is a whole gridSize long; a hex side is gridSize / sqrt(3), before the 1.2 boost.
        RegisterIfMissing(SquareWallPath, () => BuildWall("WallSquare", _ObsTileType.Square, length: 1f, height: 0.8f, thickness: 0.08f));
        RegisterIfMissing(HexWallPath, () => BuildWall("WallHex", _ObsTileType.Hex, length: 0.48f, height: 0.67f, thickness: 0.07f));
    }

    /// <summary>The wall template for the tile shape (registered on first use), or null.</summary>
    public static Obstacle? WallFor(_TileType type)
    {
        RegisterAll();
        var template = Resources.Load<GameObject>(type == _TileType.Hex ? HexWallPath : SquareWallPath);
        return template?.GetComponent<Obstacle>();
    }

    /// <summary>
    /// Stands a copy of the obstacle template at <paramref name="path"/> on the tile, as the generator
    /// does: scaled by gridSize, hung under the tile, tied to it, and the tile made unwalkable and hidden.
    /// Null, with one log line, when the template is missing or the tile already has an obstacle.
    /// </summary>
    public static Obstacle? PlaceOn(Tile tile, string path)
    {
        RegisterAll();
        var template = Resources.Load<GameObject>(path);
        if (template == null || template.GetComponent<Obstacle>() == null)
        {
            Log.Write("Error - obstacle template \"" + path + "\" is missing");
            return null;
        }
        return PlaceOn(tile, template.GetComponent<Obstacle>()!);
    }

    /// <inheritdoc cref="PlaceOn(Tile, string)"/>
    public static Obstacle? PlaceOn(Tile tile, Obstacle template)
    {
        if (tile == null || template == null) return null;
        if (tile.obstacle.IsAlive())
        {
            Log.Write("Error - " + tile + " already has an obstacle");
            return null;
        }

        var obj = World.Instantiate(template.GameObject, tile.Transform.Position, template.Transform.Rotation);
        if (obj == null) return null;
        float gridSize = GridManager.instance != null ? GridManager.instance.gridSize : 2.5f;
        obj.Transform.LocalScale *= gridSize;
        obj.Transform.SetParent(tile.Transform, true);

        var obs = obj.GetComponent<Obstacle>()!;
        obs.occupiedTile = tile;
        tile.obstacle = obs;
        tile.SetToUnwalkable(false);
        return obs;
    }

    private static void RegisterIfMissing(string path, Func<GameObject> build)
    {
        if (Resources.Load<GameObject>(path) != null) return;
        Resources.Register(path, build());
    }

    private static GameObject BuildStanding(string name, string obsName, _CoverType cover, float width, float height, Mesh[] looks)
    {
        var root = GameObject.CreateTemplate(name);
        root.Layer = LayerManager.GetLayerObstacle();

        var obs = root.AddComponent<Obstacle>();
        obs.obsName = obsName;
        obs.coverType = cover;
        obs.obsType = _ObsType.Obstacle;
        obs.tileType = _ObsTileType.Universal;

        var box = root.AddComponent<BoxCollider>();
        box.size = new Vector3(width, height + Footing, width);
        box.center = new Vector3(0f, (height - Footing) * 0.5f, 0f);

        var m = new GameObject("Mesh", root.Transform) { Layer = root.Layer };
        var r = m.AddComponent<MeshRenderer>();
        r.mesh = looks[0];
        r.sharedMaterial = MeshKit.White;
        root.AddComponent<PropVariety>().variants = looks;
        return root;
    }

    /// <summary>A wall piece whose length runs along local x; the wall placement turns x along the border.</summary>
    private static GameObject BuildWall(string name, _ObsTileType tileType, float length, float height, float thickness)
    {
        var root = GameObject.CreateTemplate(name);
        root.Layer = LayerManager.GetLayerObstacle();

        var obs = root.AddComponent<Obstacle>();
        obs.obsName = "wall";
        obs.coverType = _CoverType.BlockFull;
        obs.obsType = _ObsType.Wall;
        obs.tileType = tileType;

        var box = root.AddComponent<BoxCollider>();
        box.size = new Vector3(length, height + Footing, thickness);
        box.center = new Vector3(0f, (height - Footing) * 0.5f, 0f);

        AddMesh(root, BuiltinMesh.Box, new Vector3(length, height, thickness), new Vector3(0f, height * 0.5f, 0f), name,
            new Color(0.45f, 0.42f, 0.38f, 1f));
        return root;
    }

    private static void AddMesh(GameObject root, BuiltinMesh kind, Vector3 scale, Vector3 at, string name, Color color)
    {
        var m = new GameObject("Mesh", root.Transform);
        m.Layer = root.Layer;
        m.Transform.LocalPosition = at;
        m.Transform.LocalScale = scale;
        var r = m.AddComponent<MeshRenderer>();
        // Darker at the foot, as if the ground shadowed it: crates, pillars and walls stand on the field.
        r.mesh = BattleGround.ShadedDownwards(Mesh.Builtin(kind), name, 0.6f);
        r.sharedMaterial = new Material(Shader.Find("Diffuse"), color) { Name = name };
    }
}
