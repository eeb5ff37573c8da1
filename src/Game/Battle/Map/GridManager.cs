using System.Drawing;
using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle.Map;

/// <summary>
/// The battle map: the registry of all tiles, grid generation, neighbour links, the selection,
/// cursor and hostile markers, the cover shields, and the static interface the rest of the battle
/// asks about the map. Wakes before the roster, which reads the registered tiles.
/// </summary>
[ExecutionOrder(-10)]
public partial class GridManager : Component
{
    public const string HexTilePath = "ScenePrefab/HexTile";
    public const string SquareTilePath = "ScenePrefab/SquareTile";
    public const string ShieldHalfPath = "ScenePrefab/OverlayShieldHalf";
    public const string ShieldFullPath = "ScenePrefab/OverlayShieldFull";
    public const string HexSelectPath = "ScenePrefab/HexIndicators/HexIndicatorSelect";
    public const string HexCursorPath = "ScenePrefab/HexIndicators/HexIndicatorCursor";
    public const string HexHostilePath = "ScenePrefab/HexIndicators/HexIndicatorHostile";
    public const string SquareSelectPath = "ScenePrefab/SquareIndicators/SqIndicatorSelect";
    public const string SquareCursorPath = "ScenePrefab/SquareIndicators/SqIndicatorCursor";
    public const string SquareHostilePath = "ScenePrefab/SquareIndicators/SqIndicatorHostile";

    /// <summary>Height where unused markers wait.</summary>
    public const float ParkHeight = 9999f;
    /// <summary>Height where unused cover shields wait.</summary>
    public const float ShieldParkHeight = 50000f;

    // Spacing of hex columns per tile size, and the scale that fits the tile templates to gridSize.
    public const float HexColumnSpacing = 0.86627907f;
    public const float HexTileScale = 1.1628f;
    private const float NeighbourReach = 0.6f;

    public delegate void HoverTileEnterHandler(Tile tile);
    public delegate void HoverTileExitHandler();

    public static event HoverTileEnterHandler? onHoverTileEnterE;
    public static event HoverTileExitHandler? onHoverTileExitE;

    public _TileType type = _TileType.Hex;
    public bool randomizeGridUponStart;
    public bool randomizeUnitUponStart;
    public float gridSize = 2.5f;
    /// <summary>Columns along x, compared as a real (7.5 gives 8).</summary>
    public float width = 7f;
    /// <summary>Square: rows per column. Hex: the column height in half rows.</summary>
    public float length = 11f;
    public float baseHeight;
    public float gridToTileSizeRatio = 1f;
    public float unwalkableRate;
    public bool useObstacle;
    public bool enableInvUnwalkable;
    public bool enableVUnwalkable = true;
    public List<Obstacle> obstaclePrefabList = new();
    public bool addColletible;
    public int minCollectibleCount = 1;
    public int maxCollectibleCount = 3;
    public List<CollectibleTB> collectiblePrefabList = new();
    public Transform? indicatorSelect;
    public Transform? indicatorCursor;
    public Transform? indicatorHostile;
    [NotCopied] public Transform[]? indicatorH;
    public static List<Tile> walkableList = new();
    public static List<Tile> hostileList = new();
    public GameObject? hexTilePrefab;
    public GameObject? squareTilePrefab;
    public List<Faction> factionList = new();
    [NotCopied] public List<Tile> allTiles = new();
    [NotCopied] public List<Tile> allPlaceableTiles = new();
    [NotCopied] public List<Transform> coverOverlayFull = new();
    [NotCopied] public List<Transform> coverOverlayHalf = new();
    /// <summary>Deployment areas in the x-z plane; a rectangle's y is the world z.</summary>
    public List<RectangleF> playerPlacementAreas = new();
    public static GridManager? instance;

    /// <summary>This grid's path search and its buffers.</summary>
    public PathSearch Paths => _paths;
    private readonly PathSearch _paths = new();
    [NotCopied] public UnitTB? selectedEnemyUnit;
    [NotCopied] public Tile? highlightedTile;
    [NotCopied] public Tile? selectedTile;
    public static List<Tile> currentAOETileGroup = new();
    public static List<Tile> tempHostileTileList = new();
    public static UnitAbility? currentUAB;
    public static Tile? uABScrTile;
    public static bool targetTileSelectMode;
    public static List<Tile> tilesInAbilityRange = new();
    public bool showGizmo = true;

    // An engine reset (tests) starts the statics afresh, as a new process would.
    static GridManager() => World.Resetting += ResetStatics;

    private static void ResetStatics()
    {
        instance = null;
        walkableList = new List<Tile>();
        hostileList = new List<Tile>();
        currentAOETileGroup = new List<Tile>();
        tempHostileTileList = new List<Tile>();
        tilesInAbilityRange = new List<Tile>();
        currentUAB = null;
        uABScrTile = null;
        targetTileSelectMode = false;
    }

    // ---------------------------------------------------------------- life cycle

    protected override void Awake()
    {
        instance = this;
        SceneServices.Register(this);
        walkableList = new List<Tile>();
        hostileList = new List<Tile>();
        DropStaleReferences();

        GetAllTile();
        if (randomizeGridUponStart)
        {
            GenerateGrid(true);
        }
        else
        {
            if (randomizeUnitUponStart) GenerateUnit();
            InitPlacementTile(false);
        }
        // Part of the load, not of the first computer turn on a large field.
        _paths.Prepare(allTiles);
    }

    /// <summary>
    /// The statics outlive a scene. Plain values (the target-tile mode flag) are kept, but references
    /// into a scene that is gone are dropped so that nothing reaches a destroyed tile or its ability.
    /// </summary>
    private static void DropStaleReferences()
    {
        currentAOETileGroup.RemoveAll(t => !t.IsAlive());
        tempHostileTileList.RemoveAll(t => !t.IsAlive());
        tilesInAbilityRange.RemoveAll(t => !t.IsAlive());
        if (!uABScrTile.IsAlive())
        {
            uABScrTile = null;
            currentUAB = null;
        }
    }

    protected override void OnEnable()
    {
        Subscribe(() => GameControlTB.onBattleStartE += OnBattleStart, () => GameControlTB.onBattleStartE -= OnBattleStart);
        Subscribe(() => GameControlTB.onNextTurnE += OnNextTurn, () => GameControlTB.onNextTurnE -= OnNextTurn);
        Subscribe(() => UnitControl.onNewPlacementE += OnNewPlacement, () => UnitControl.onNewPlacementE -= OnNewPlacement);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        // The path search's slots would keep the old field's tiles alive while anything holds the manager.
        _paths.ForgetTiles();
        BoardHoldings.Forget();
    }

    protected override void Start()
    {
        InitIndicator();

        allPlaceableTiles = new List<Tile>();
        foreach (var t in allTiles)
        {
            if (t.IsAlive() && t.openForPlacement && !t.unit.IsAlive()) allPlaceableTiles.Add(t);
        }

        if (GameControlTB.EnableCover()) InitCoverOverlay();
    }

    /// <summary>One full and one half shield per tile side, parked far above the map.</summary>
    private void InitCoverOverlay()
    {
        var half = Resources.Load<GameObject>(ShieldHalfPath);
        var full = Resources.Load<GameObject>(ShieldFullPath);
        if (half == null || full == null)
        {
            Log.Write("Error - cover shield templates \"" + ShieldHalfPath + "\" / \"" + ShieldFullPath + "\" are missing");
            return;
        }
        int n = type == _TileType.Hex ? 6 : 4;
        float step = type == _TileType.Hex ? 60f : 90f;
        var scale = new Vector3(gridSize * 0.06f, 1f, gridSize * 0.06f);
        for (int i = 0; i < n; i++)
        {
            var rot = MathX.Euler(90f, step - step * i, 0f);
            var parked = new Vector3(0f, ShieldParkHeight, 0f);
            var f = Instantiate(full, parked, rot);
            var h = Instantiate(half, parked, rot);
            if (f == null || h == null) return;
            f.Transform.LocalScale = scale;
            h.Transform.LocalScale = scale;
            coverOverlayFull.Add(f.Transform);
            coverOverlayHalf.Add(h.Transform);
        }
    }

    // ---------------------------------------------------------------- registry

    /// <summary>Every active tile of the scene, in the engine's creation order.</summary>
    public void GetAllTile()
    {
        allTiles = new List<Tile>(FindObjectsOfType<Tile>());
    }

    /// <summary>The live registry (not a copy); empty without a grid.</summary>
    public static List<Tile> GetAllTiles() => instance != null ? instance.allTiles : new List<Tile>();

    public static float GetTileSize() => instance != null ? instance.gridSize * instance.gridToTileSizeRatio : 2.5f;

    /// <summary>The registered tile whose centre is nearest to the point taken at the grid's base height; the first wins a tie.</summary>
    public static Tile? GetNearestTile(Vector3 pos)
    {
        if (instance == null) return null;
        var p = new Vector3(pos.X, instance.baseHeight, pos.Z);
        Tile? best = null;
        float bestDist = float.PositiveInfinity;
        foreach (var t in instance.allTiles)
        {
            if (!t.IsAlive()) continue;
            float d = Vector3.Distance(t.pos, p);
            if (d < bestDist)
            {
                bestDist = d;
                best = t;
            }
        }
        return best;
    }

    /// <summary>Every registered tile back to the default state.</summary>
    public void SetClear()
    {
        foreach (var t in allTiles)
            if (t.IsAlive()) t.SetState(_TileState.Default);
    }

    // ---------------------------------------------------------------- generation

    /// <summary>
    /// Builds a new grid in place of the registered tiles (with their units, obstacles and pick-ups).
    /// Neighbours are linked through the tiles' colliders, so this must not run inside a
    /// <see cref="World.BeginBatch"/> (the new colliders join the physics only when they wake).
    /// </summary>
    public void GenerateGrid(bool generateNew)
    {
        if (!generateNew)
        {
            InitPlacementTile(true);
            return;
        }

        foreach (var t in allTiles)
        {
            if (!t.IsAlive()) continue;
            if (t.unit.IsAlive()) DestroyImmediate(t.unit!.GameObject);
            else if (t.obstacle.IsAlive()) DestroyImmediate(t.obstacle!.GameObject);
            else if (t.collectible.IsAlive()) DestroyImmediate(t.collectible!.GameObject);
            DestroyImmediate(t.GameObject);
        }

        allTiles = new List<Tile>();
        if (type == _TileType.Hex) GenerateHexGrid();
        else if (type == _TileType.Square) GenerateSquareGrid();

        PlaceUnwalkableTiles();

        int layer = LayerManager.GetLayerTile();
        for (int i = 0; i < allTiles.Count; i++)
        {
            if ((i & 255) == 255) SceneManager.ReportBuild((float)i / allTiles.Count);
            allTiles[i].GameObject.Layer = layer;
        }

        LinkNeighbours();
        PlaceCollectibles();
        GenerateUnit();
        InitPlacementTile(true);
    }

    public void GenerateHexGrid()
    {
        hexTilePrefab ??= Resources.Load<GameObject>(HexTilePath);
        if (hexTilePrefab == null)
        {
            Log.Write("Error - tile template \"" + HexTilePath + "\" is missing; no grid generated");
            return;
        }

        float f = gridToTileSizeRatio * gridSize;
        float s = f * HexColumnSpacing;
        var bounds = new Extremes();
        for (int c = 0; c < width; c++)
        {
            // Even columns take the extra half row of an odd length.
            float rowsReal = c % 2 == 0 ? length / 2f + length % 2f : length / 2f;
            int rows = (int)MathF.Truncate(rowsReal);
            for (int r = 0; r < rows; r++)
            {
                var local = new Vector3(c * s, baseHeight, (c % 2) * 0.5f * f + r * f);
                var tile = SpawnTile(hexTilePrefab, local, gridSize * HexTileScale);
                if ((allTiles.Count & 255) == 255) SceneManager.ReportBuild((float)c / width);
                if (tile == null) continue;
                bounds.Add(local);
            }
        }
        Recentre(bounds);
    }

    public void GenerateSquareGrid()
    {
        squareTilePrefab ??= Resources.Load<GameObject>(SquareTilePath);
        if (squareTilePrefab == null)
        {
            Log.Write("Error - tile template \"" + SquareTilePath + "\" is missing; no grid generated");
            return;
        }

        float f = gridToTileSizeRatio * gridSize;
        var bounds = new Extremes();
        for (int c = 0; c < width; c++)
        {
            for (int r = 0; r < length; r++)
            {
                var local = new Vector3(c * f, baseHeight, r * f);
                var tile = SpawnTile(squareTilePrefab, local, gridSize);
                if ((allTiles.Count & 255) == 255) SceneManager.ReportBuild((float)c / width);
                if (tile == null) continue;
                bounds.Add(local);
            }
        }
        Recentre(bounds);
    }

    /// <summary>One tile under the manager: laid flat by the template convention, scaled, registered.</summary>
    private Tile? SpawnTile(GameObject template, Vector3 localPos, float scale)
    {
        var obj = Instantiate(template, Vector3.Zero, Quaternion.Identity, Transform);
        if (obj == null) return null;
        var t = obj.Transform;
        t.LocalPosition = localPos;
        t.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        t.LocalScale *= scale;
        var tile = obj.GetComponent<Tile>();
        if (tile == null)
        {
            Log.Write("Error - tile template \"" + template.Name + "\" has no Tile component");
            DestroyImmediate(obj);
            return null;
        }
        allTiles.Add(tile);
        return tile;
    }

    private struct Extremes
    {
        public bool any;
        public float minX, maxX, minZ, maxZ;

        public void Add(Vector3 p)
        {
            if (!any)
            {
                any = true;
                minX = maxX = p.X;
                minZ = maxZ = p.Z;
                return;
            }
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }
    }

    /// <summary>Moves the new tiles so the grid sits around the manager; caches each tile's centre.</summary>
    private void Recentre(Extremes e)
    {
        if (!e.any) return;
        var offset = new Vector3(-(MathF.Abs(e.maxX) - MathF.Abs(e.minX)) / 2f, 0f, -(MathF.Abs(e.maxZ) - MathF.Abs(e.minZ)) / 2f);
        for (int i = 0; i < allTiles.Count; i++)
        {
            var tile = allTiles[i];
            if ((i & 255) == 255) SceneManager.ReportBuild((float)i / allTiles.Count);
            tile.Transform.Position += offset;
            tile.pos = tile.Transform.Position;
        }
    }

    /// <summary>Each tile's neighbours: the tiles whose colliders meet a sphere of 0.6 tile sizes around it.</summary>
    private void LinkNeighbours()
    {
        float radius = gridSize * gridToTileSizeRatio * NeighbourReach;
        var hits = new List<Collider>();
        using var still = Physics.HoldStill();
        for (int i = 0; i < allTiles.Count; i++)
        {
            var tile = allTiles[i];
            if ((i & 255) == 255) SceneManager.ReportBuild((float)i / allTiles.Count);
            var list = new List<Tile>();
            Physics.OverlapSphere(tile.Transform.Position, radius, hits);
            foreach (var col in hits)
            {
                var other = col.GameObject.GetComponent<Tile>();
                if (other != null && other != tile) list.Add(other);
            }
            tile.SetNeighbours(list);
        }
    }

    // Unwalkable tiles, pick-ups and generated units live in GridManager.Generation.cs.

    // ---------------------------------------------------------------- markers

    /// <summary>Creates the selection, cursor and hostile markers that are not set in the scene, parked above the map.</summary>
    public void InitIndicator()
    {
        float k = gridToTileSizeRatio;
        if (type == _TileType.Square) k *= 0.85f;
        float sizeFactor = k * gridSize;
        bool hex = type == _TileType.Hex;

        if (indicatorSelect == null)
            indicatorSelect = SpawnMarker(hex ? HexSelectPath : SquareSelectPath, sizeFactor);
        if (indicatorCursor == null)
            indicatorCursor = SpawnMarker(hex ? HexCursorPath : SquareCursorPath, sizeFactor);

        bool loaded = false;
        if (indicatorHostile == null)
        {
            var template = Resources.Load<GameObject>(hex ? HexHostilePath : SquareHostilePath);
            if (template != null)
            {
                indicatorHostile = Instantiate(template)?.Transform;
                loaded = indicatorHostile != null;
            }
        }
        if (indicatorHostile == null) return;

        indicatorHostile.Position = new Vector3(0f, ParkHeight, 0f);
        var pool = new Transform[UnitControl.GetAllUnitCount() + 18];
        pool[0] = indicatorHostile;
        for (int i = 1; i < pool.Length; i++)
        {
            // One a unit: a crowd's pool takes a tenth of a second, with loading frames between.
            if ((i & 255) == 255) SceneManager.ReportBuild(1f);
            var copy = Instantiate(indicatorHostile.GameObject);
            if (copy == null) return;
            copy.Transform.SetParent(indicatorHostile.Parent, false);
            copy.Transform.Position = indicatorHostile.Position;
            pool[i] = copy.Transform;
        }
        // Scaled once each, after copying, so the copies are not scaled twice.
        if (loaded)
        {
            for (int i = 0; i < pool.Length; i++)
            {
                if ((i & 1023) == 1023) SceneManager.ReportBuild(1f);
                ScaleParticles(pool[i], sizeFactor);
            }
        }
        indicatorH = pool;
    }

    private static Transform? SpawnMarker(string path, float sizeFactor)
    {
        var template = Resources.Load<GameObject>(path);
        if (template == null) return null;
        var obj = Instantiate(template);
        if (obj == null) return null;
        obj.Transform.Position = new Vector3(0f, ParkHeight, 0f);
        ScaleParticles(obj.Transform, sizeFactor);
        return obj.Transform;
    }

    private static void ScaleParticles(Transform t, float factor)
    {
        var fx = t.GetComponent<ParticleEffect>();
        if (fx != null) fx.radius *= factor;
    }

    // ---------------------------------------------------------------- battle events

    // The ability target-tile mode lives in GridManager.TargetMode.cs.

    internal static void RaiseHoverTileEnter(Tile tile) => onHoverTileEnterE?.Invoke(tile);

    internal static void RaiseHoverTileExit() => onHoverTileExitE?.Invoke();
}
