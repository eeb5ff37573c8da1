using System.Text.Json;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Content;

// A level's optional "obstacles": things standing on tiles that block the way and give cover.
//
//   "obstacles": [
//     { "tile": 24, "cover": "Full" },                 // "Half" or "Full": the standard cover templates
//     { "tile": 45, "template": "Obstacles/HalfCover" } // or any obstacle template by resource path
//   ]
//
// An obstacle's tile must be on the grid, walkable in the level and free of the level's units, and
// no two obstacles share a tile. A template that is not registered when the battle is built leaves
// its tile open (one log line), so a level still plays without the obstacle art.

/// <summary>One obstacle of a level: its tile and the obstacle template set on it.</summary>
public sealed class LevelObstacle
{
    public int tile;
    public string template = "";
}

public sealed partial class LevelData
{
    public List<LevelObstacle> obstacles = new();
}

public static partial class LevelLoader
{
    public const string HalfCoverTemplate = "Obstacles/HalfCover";
    public const string FullCoverTemplate = "Obstacles/FullCover";

    private static List<LevelObstacle> ReadObstacles(JsonElement arr)
    {
        Expect(arr, JsonValueKind.Array, "obstacles");
        var list = new List<LevelObstacle>();
        int i = 0;
        foreach (var e in arr.EnumerateArray())
        {
            string path = "obstacles[" + i++ + "]";
            Expect(e, JsonValueKind.Object, path);
            var obs = new LevelObstacle();
            bool hasTile = false;
            foreach (var q in e.EnumerateObject())
            {
                string qp = path + "." + q.Name;
                switch (q.Name)
                {
                    case "tile":
                        obs.tile = ReadInt(q.Value, qp, 0, int.MaxValue);
                        hasTile = true;
                        break;
                    case "cover":
                        Expect(q.Value, JsonValueKind.String, qp);
                        string c = q.Value.GetString()!;
                        if (obs.template.Length > 0) throw new LevelError(qp, "give \"cover\" or \"template\", not both");
                        obs.template = c switch
                        {
                            "Half" => HalfCoverTemplate,
                            "Full" => FullCoverTemplate,
                            _ => throw new LevelError(qp, "expected \"Half\" or \"Full\", got \"" + c + "\""),
                        };
                        break;
                    case "template":
                        Expect(q.Value, JsonValueKind.String, qp);
                        if (obs.template.Length > 0) throw new LevelError(qp, "give \"cover\" or \"template\", not both");
                        obs.template = q.Value.GetString()!;
                        if (obs.template.Length == 0) throw new LevelError(qp, "the template path is empty");
                        break;
                    default: throw new LevelError(qp, "unknown key (an obstacle holds tile and cover or template)");
                }
            }
            if (!hasTile) throw new LevelError(path, "missing \"tile\"");
            if (obs.template.Length == 0) throw new LevelError(path, "missing \"cover\" or \"template\"");
            list.Add(obs);
        }
        return list;
    }

    private static void CheckObstacles(LevelData level)
    {
        int count = level.TileCount;
        var taken = new HashSet<int>();
        for (int i = 0; i < level.obstacles.Count; i++)
        {
            int t = level.obstacles[i].tile;
            string path = "obstacles[" + i + "].tile";
            if (t >= count) throw new LevelError(path, "tile " + t + " is outside the grid's " + count + " tiles");
            if (!taken.Add(t)) throw new LevelError(path, "tile " + t + " already has an obstacle");
            if (level.unwalkable.Contains(t)) throw new LevelError(path, "tile " + t + " is unwalkable");
            if (level.units.Any(u => u.tile == t)) throw new LevelError(path, "tile " + t + " holds a unit");
        }
    }
}

/// <summary>Puts a level's obstacles into its battle scene.</summary>
public static class LevelObstacles
{
    public static void AddToScene(LevelData level)
    {
        if (level.obstacles.Count == 0) return;
        new GameObject("LevelObstacles").AddComponent<LevelObstacleSetup>().level = level;
    }
}

/// <summary>
/// Stands the level's obstacles on their tiles once the grid has its tiles and before the tiles start
/// (cover is worked out then) and before the grid lists its deployment tiles.
/// </summary>
[ExecutionOrder(2)]
public class LevelObstacleSetup : Component
{
    public LevelData? level;

    protected override void Awake()
    {
        if (level == null) return;
        var tiles = GridManager.GetAllTiles();
        foreach (var o in level.obstacles)
        {
            if (o.tile >= tiles.Count || !tiles[o.tile].IsAlive()) continue;
            var tile = tiles[o.tile];
            ObstacleTemplates.PlaceOn(tile, o.template); // a missing template is logged and the tile stays open
        }
    }
}
