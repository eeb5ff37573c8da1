using System.Numerics;
using Hexmarch.Game.Tests.Map;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Tests.Paths;

/// <summary>Grids, blockers and obstacles for the path, range, sight and cover tests.</summary>
internal static class PathScene
{
    /// <summary>The tile whose centre is nearest to (x, z).</summary>
    public static Tile At(float x, float z) =>
        GridManager.GetAllTiles().OrderBy(t => Vector2.Distance(new Vector2(t.pos.X, t.pos.Z), new Vector2(x, z))).First();

    /// <summary>Square grid tile by column and row (the generator lays columns along x, rows along z).</summary>
    public static Tile Sq(GridManager gm, int col, int row) => GridManager.GetAllTiles()[col * (int)gm.length + row];

    /// <summary>The neighbour of <paramref name="t"/> lying nearest to the given direction in degrees.</summary>
    public static Tile NeighbourAt(Tile t, float angle) =>
        t.neighbours.OrderBy(n => AngleGap(Utility.VectorToAngle(n.pos - t.pos), angle)).First();

    private static float AngleGap(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }

    /// <summary>A unit that never wakes: it only marks the tile as occupied.</summary>
    public static UnitTB Occupy(Tile t)
    {
        var u = MapScene.Inert<UnitTB>("blocker");
        t.unit = u;
        return u;
    }

    /// <summary>A bare box collider on the obstacle layer (or <paramref name="layer"/>), centred on <paramref name="at"/>.</summary>
    public static GameObject Box(Vector3 at, float width = 1.5f, float depth = 1.5f, int? layer = null)
    {
        var go = new GameObject("rock");
        go.Layer = layer ?? LayerManager.GetLayerObstacle();
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(width, 2f, depth);
        return go;
    }

    /// <summary>An obstacle object: a box collider on the obstacle layer carrying the cover it gives.</summary>
    public static Obstacle Obstacle(Vector3 at, _CoverType cover, float width = 1.5f, float depth = 1.5f, int? layer = null)
    {
        var obs = Box(at, width, depth, layer).AddComponent<Obstacle>();
        obs.coverType = cover;
        return obs;
    }

    /// <summary>An obstacle standing on a tile: the tile becomes unwalkable.</summary>
    public static Obstacle ObstacleOn(Tile t, _CoverType cover)
    {
        var obs = Obstacle(t.pos, cover);
        obs.occupiedTile = t;
        t.obstacle = obs;
        t.walkable = false;
        return obs;
    }

    /// <summary>Switches the battle's cover rule on through a controller that never wakes.</summary>
    public static void CoverRuleOn()
    {
        var gc = MapScene.Inert<GameControlTB>("GameControl");
        gc.enableCover = true;
        GameControlTB.instance = gc;
    }

    /// <summary>Every tile unwalkable with the given chance, from a fixed seed.</summary>
    public static void Scatter(int seed, float rate)
    {
        Rand.Seed(seed);
        foreach (var t in GridManager.GetAllTiles())
            if (Rand.Value < rate) t.walkable = false;
    }

    /// <summary>Breadth-first step count from a to b; tiles other than b must pass <paramref name="enter"/>. -1 when unreachable.</summary>
    public static int Steps(Tile a, Tile b, Func<Tile, bool>? enter = null)
    {
        var dist = new Dictionary<Tile, int> { [a] = 0 };
        var queue = new Queue<Tile>();
        queue.Enqueue(a);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t == b) return dist[t];
            foreach (var n in t.neighbours)
            {
                if (dist.ContainsKey(n)) continue;
                if (n != b && enter != null && !enter(n)) continue;
                dist[n] = dist[t] + 1;
                queue.Enqueue(n);
            }
        }
        return -1;
    }

    public static bool Free(Tile t) => t.walkable && t.unit == null;
}
