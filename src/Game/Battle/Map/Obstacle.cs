using Hexmarch.Platform;

namespace Hexmarch.Game.Battle.Map;

public enum _ObsType
{
    Obstacle = 0,
    Wall = 1,
}

public enum _ObsTileType
{
    Hex = 0,
    Square = 1,
    Universal = 2,
}

/// <summary>
/// Something standing on a tile: the tile is unwalkable and its neighbours get cover from it.
/// Walls are obstacle objects on the border between two tiles.
/// </summary>
/// <remarks>
/// At start an obstacle switches its collider on (the generator places them switched off) and takes
/// the obstacle layer, which line of sight and cover cast against. An obstacle on a tile then fills
/// the gap towards each neighbouring tile's obstacle with an invisible sphere, so that no ray slips
/// between two obstacles standing side by side. The first of the pair to start makes the bridge.
/// </remarks>
public class Obstacle : Component
{
    /// <summary>Name of the bridge objects between neighbouring obstacles.</summary>
    public const string BridgeName = "collider";
    /// <summary>World radius of a bridge, per tile size.</summary>
    public const float BridgeRadius = 0.25f;

    public string obsName = "obstacle";
    public int prefabID = -1;
    public _CoverType coverType = _CoverType.BlockHalf;
    public _ObsType obsType = _ObsType.Obstacle;
    public _ObsTileType tileType = _ObsTileType.Universal;
    public Tile? occupiedTile;
    public List<Obstacle> adjacentObs = new();

    // Bridges this obstacle shares, with the obstacle on the other end; both ends record each bridge,
    // so that taking either obstacle away takes the bridge with it.
    private readonly List<(Obstacle other, GameObject bridge)> _bridges = new();

    protected override void Start()
    {
        EnableOnObstacleLayer();
        if (occupiedTile == null) return;

        foreach (var n in occupiedTile.neighbours)
        {
            if (n == null) continue;
            var other = n.obstacle;
            if (!other.IsAlive() || other == this || adjacentObs.Contains(other!)) continue;
            MakeBridge(n, other!);
        }
    }

    /// <summary>The collider on, the object on the obstacle layer: from now on rays see it.</summary>
    public void EnableOnObstacleLayer()
    {
        foreach (var c in GameObject.GetComponents<Collider>()) c.Enabled = true;
        GameObject.Layer = LayerManager.GetLayerObstacle();
    }

    /// <summary>
    /// A sphere on the obstacle layer halfway between this obstacle's tile and the neighbour <paramref name="n"/>,
    /// under the neighbour's transform. It carries the stronger cover of the two: full when either is full.
    /// </summary>
    private void MakeBridge(Tile n, Obstacle other)
    {
        var go = new GameObject(BridgeName);
        go.Layer = LayerManager.GetLayerObstacle();
        go.Transform.SetParent(n.Transform, false);
        go.Transform.Position = (occupiedTile!.pos + n.pos) * 0.5f;

        // The tile's scale would blow the sphere up: size it in world terms.
        var s = go.Transform.LossyScale;
        float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = GridManager.GetTileSize() * BridgeRadius / (k > 0f ? k : 1f);

        adjacentObs.Add(other);
        other.adjacentObs.Add(this);
        _bridges.Add((other, go));
        other._bridges.Add((this, go));

        var obs = go.AddComponent<Obstacle>();
        obs.coverType = coverType == _CoverType.BlockFull || other.coverType == _CoverType.BlockFull
            ? _CoverType.BlockFull
            : _CoverType.BlockHalf;
    }

    /// <summary>The bridge objects this obstacle shares with its neighbours (live ones only).</summary>
    public List<GameObject> GetBridges()
    {
        var list = new List<GameObject>();
        foreach (var (_, bridge) in _bridges)
            if (bridge.IsAlive()) list.Add(bridge);
        return list;
    }

    /// <summary>
    /// Takes down every bridge this obstacle shares, at once, and unties it from the obstacles on the
    /// other ends (which keep their other bridges).
    /// </summary>
    public void RemoveBridges()
    {
        foreach (var (other, bridge) in _bridges)
        {
            if (bridge.IsAlive()) DestroyImmediate(bridge);
            if (other != null)
            {
                other._bridges.RemoveAll(b => b.bridge == bridge);
                other.adjacentObs.Remove(this);
            }
            adjacentObs.Remove(other!);
        }
        _bridges.Clear();
    }
}

/// <summary>A list of obstacle templates kept on a scene object; the battle code does not read it.</summary>
public class ObstacleListPrefab : Component
{
    public List<Obstacle> obstacleList = new();
}

/// <summary>A marker for the grid painting tool; no fields and no behaviour.</summary>
public class GridPainter : Component
{
}
