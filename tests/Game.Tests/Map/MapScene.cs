using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Content;

namespace Hexmarch.Game.Tests.Map;

/// <summary>Builds battle-map scenes in code for the map tests.</summary>
internal static class MapScene
{
    /// <summary>A grid manager that generates its grid when it wakes, with the code-built templates registered.</summary>
    public static GridManager Grid(Action<GridManager>? setup = null)
    {
        BattleTemplates.RegisterAll();
        World.BeginBatch();
        var go = new GameObject("GridManager");
        var gm = go.AddComponent<GridManager>();
        gm.randomizeGridUponStart = true;
        setup?.Invoke(gm);
        World.EndBatch();
        return gm;
    }

    public static GridManager Hex(float width = 7, float length = 11, float ratio = 1f) =>
        Grid(g =>
        {
            g.type = _TileType.Hex;
            g.width = width;
            g.length = length;
            g.gridToTileSizeRatio = ratio;
        });

    public static GridManager Square(float width, float length, float ratio = 1f) =>
        Grid(g =>
        {
            g.type = _TileType.Square;
            g.width = width;
            g.length = length;
            g.gridToTileSizeRatio = ratio;
        });

    /// <summary>
    /// A hand-made tile with a renderer and the five materials, woken (not started) unless
    /// <paramref name="withRenderer"/> is false.
    /// </summary>
    public static Tile Tile(bool withRenderer = true, bool walkable = true, bool withMaterials = true, Obstacle? obstacle = null)
    {
        World.BeginBatch();
        var go = new GameObject("Tile");
        if (withRenderer) go.AddComponent<MeshRenderer>().mesh = Mesh.Builtin(BuiltinMesh.HexTile);
        var t = go.AddComponent<Tile>();
        t.walkable = walkable;
        t.obstacle = obstacle;
        if (withMaterials)
        {
            t.matNormal = new Material { Name = "normal" };
            t.matWalkable = new Material { Name = "walkable" };
            t.matUnwalkable = new Material { Name = "unwalkable" };
            t.matHostile = new Material { Name = "hostile" };
            t.matAbilityRange = new Material { Name = "ability" };
        }
        World.EndBatch();
        return t;
    }

    /// <summary>A component on an inert template object: it exists but never wakes (keeps other teams' start-up out of map tests).</summary>
    public static T Inert<T>(string name = "inert") where T : Component, new() =>
        GameObject.CreateTemplate(name).AddComponent<T>();

    public static float Dist(Tile a, Tile b) => Vector3.Distance(a.pos, b.pos);
}
