using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.Battle.Map;

/// <summary>
/// One cell of the battle grid: shape, walkability, occupant, obstacle and pick-up, the highlight
/// state with the five materials that show it, the cached centre, neighbour links, path-search
/// bookkeeping, cover per side, stat modifiers, tile effects and deployment data.
/// Holes (unwalkable without an obstacle) switch themselves off when created and never start.
/// </summary>
[ExecutionOrder(-20)] // wakes before the grid registers the tiles, so holes are already off
public partial class Tile : Component
{
    public delegate void OnShowUnitInfoHandler(Tile tile);

    /// <summary>Raised by the unit information request for a tile whose unit the player may inspect.</summary>
    public static event OnShowUnitInfoHandler? onShowUnitInfoE;

    public bool isExitTile;
    public bool isShowingExitParticle;
    private MeshRenderer? _rend;
    public _TileType type = _TileType.Hex;
    private bool _walkable = true;
    private UnitTB? _unit;
    private Vector3 _pos;

    /// <summary>Whether units may stand here; the path search keeps a copy, renewed on each change.</summary>
    public bool walkable
    {
        get => _walkable;
        set
        {
            _walkable = value;
            AStar.TileChanged(this);
        }
    }

    /// <summary>The unit standing here; the path search keeps a copy, renewed on each change.</summary>
    public UnitTB? unit
    {
        get => _unit;
        set
        {
            _unit = value;
            AStar.TileChanged(this);
            if (value is not null) holdings?.Mark(this);
        }
    }

    /// <summary>The pick-up lying here.</summary>
    public CollectibleTB? collectible
    {
        get => _collectible;
        set
        {
            _collectible = value;
            if (value is not null) holdings?.Mark(this);
        }
    }

    private CollectibleTB? _collectible;

    /// <summary>The marks of what the board's tiles hold, and this tile's place in them (<see cref="BoardHoldings"/>).</summary>
    internal BoardHoldings? holdings;
    internal int boardIndex = -1;

    public _TileState state = _TileState.Default;
    public Obstacle? obstacle;
    public Material? matNormal;
    public Material? matWalkable;
    public Material? matUnwalkable;
    public Material? matHostile;
    public Material? matAbilityRange;
    [NotCopied] public Transform? thisT;
    /// <summary>World centre of the cell, cached at start; the battle map measures from it (and the path search keeps a copy).</summary>
    public Vector3 pos
    {
        get => _pos;
        set
        {
            _pos = value;
            AStar.TileChanged(this);
        }
    }
    /// <summary>Linked tiles; a new list is given through <see cref="SetNeighbours"/>, so the path search sees it.</summary>
    public List<Tile> neighbours = new();
    /// <summary>Adjacent tiles whose link was cut (by a wall); cover still looks towards them.</summary>
    public List<Tile> disconnectedNeighbour = new();

    // Path-search bookkeeping.
    [NotCopied] public Tile? parent;
    [NotCopied] public _ListState listState = _ListState.Unassigned;
    [NotCopied] public float scoreG;
    [NotCopied] public float scoreH;
    [NotCopied] public float scoreF;
    [NotCopied] public float tempScoreG;

    public bool attackableToSelected;
    public bool walkableToSelected;
    public bool openForPlacement;
    public int placementID = -1;

    // Stat modifiers for the unit standing here.
    public int HPGainModifier;
    public int APGainModifier;
    public int damageModifier;
    public int attRangeModifier;
    public float attackModifier;
    public float defendModifier;
    public float criticalModifier;
    public float critDefModifier;
    public int sightModifier;

    public List<UnitAbility> activeUnitAbilityEffectList = new();
    /// <summary>Cover per side: 6 entries on a hex cell, 4 on a square one once computed.</summary>
    public List<_CoverType> cover = new();
    /// <summary>Where the cover shield of each side is shown.</summary>
    public List<Vector3> overlayPos = new();
    public List<GameObject> wall = new();
    public List<UnitTB> AIHostileList = new();

    /// <summary>Tiles given a hostile list since the last <see cref="ClearAIHostileLists"/>, so clearing them needs no walk of the whole grid.</summary>
    private static readonly List<Tile> AIListed = new();

    /// <summary>Gives the tile the hostiles the computer player found from it.</summary>
    public void SetAIHostileList(List<UnitTB> hostiles)
    {
        AIHostileList = hostiles;
        if (hostiles.Count > 0) AIListed.Add(this);
    }

    /// <summary>Every tile given a non-empty hostile list gets a fresh empty one.</summary>
    public static void ClearAIHostileLists()
    {
        foreach (var t in AIListed)
            if (t.AIHostileList.Count > 0) t.AIHostileList = new List<UnitTB>();
        AIListed.Clear();
    }
    public List<Wall> walls = new();
    public int countTillNextTurn;

    /// <summary>The tile's own mesh renderer, fetched on first use.</summary>
    public MeshRenderer? rend
    {
        get
        {
            _rend ??= GetComponent<MeshRenderer>();
            return _rend;
        }
    }

    protected override void Awake()
    {
        thisT = Transform;
        _rend = GetComponent<MeshRenderer>();
        // A hole in the grid: off at once, never started, never registered.
        if (!walkable && !obstacle.IsAlive()) GameObject.SetActive(false);
    }

    protected override void Start()
    {
        GameObject.Layer = LayerManager.GetLayerTile();
        pos = Transform.Position;

        if (walkable)
        {
            if (GameControlTB.EnableCover()) InitCover();
        }
        else if (rend != null)
        {
            rend.sharedMaterial = matUnwalkable;
        }

        if (unit.IsAlive()) unit!.occupiedTile = this;

        // Default cells start invisible; highlights make them show.
        if (state == _TileState.Default && rend != null) rend.Enabled = false;
    }

    // ---------------------------------------------------------------- highlight state

    /// <summary>Changes the highlight state and its look. An unwalkable tile never changes state.</summary>
    public void SetState(_TileState ts)
    {
        if (!walkable) return;
        state = ts;

        Material? mat = ts switch
        {
            _TileState.Default or _TileState.Selected => matNormal,
            _TileState.Walkable => matWalkable,
            _TileState.Hostile => matHostile,
            _TileState.AbilityRange => matAbilityRange,
            _ => null,
        };
        if (mat == null) return;

        var r = rend;
        if (r == null)
        {
            Log.Write("Null Reference " + ((int)ts + 1) + " caught on Tile.SetState()");
            return;
        }
        // A renderer already destroyed with its object: nothing to show, silently.
        if (!r.IsAlive()) return;

        if (ts == _TileState.Default)
        {
            r.sharedMaterial = mat;
            r.Enabled = false;
        }
        else
        {
            r.Enabled = true;
            r.sharedMaterial = mat;
        }
    }

    /// <summary>Re-applies the current state's look.</summary>
    public void SetToDefaultMat() => SetState(state);

    /// <summary>An opened door: walkable again and left visible with the normal material.</summary>
    public void SetToDefault()
    {
        walkable = true;
        SetState(_TileState.Default);
        var r = rend;
        if (r.IsAlive()) r!.Enabled = true;
        openForPlacement = false;
    }

    public void SetToWalkable()
    {
        walkable = true;
        SetState(_TileState.Walkable);
        var r = rend;
        if (r.IsAlive()) r!.Enabled = true;
        openForPlacement = true;
    }

    /// <summary>A closed door or a blocked cell: shown with the unwalkable material exactly when <paramref name="flag"/>; the state is kept.</summary>
    public void SetToUnwalkable(bool flag)
    {
        walkable = false;
        var r = rend;
        if (r.IsAlive())
        {
            r!.sharedMaterial = matUnwalkable;
            r.Enabled = flag;
        }
        openForPlacement = false;
    }

    // ---------------------------------------------------------------- neighbours

    public void SetNeighbours(List<Tile> list)
    {
        neighbours = list ?? new List<Tile>();
        LinkEdits++;
        linkVersion++;
    }

    /// <summary>The neighbour list itself, not a copy.</summary>
    public List<Tile> GetNeighbours() => neighbours;

    /// <summary>Links both ways; a tile already linked changes nothing.</summary>
    public void AddNeighbour(Tile? t)
    {
        if (t == null) return;
        Link(this, t);
        Link(t, this);
    }

    /// <summary>Cuts both ways; the cut tile moves to <see cref="disconnectedNeighbour"/> on both sides.</summary>
    public void RemoveNeighbour(Tile? t)
    {
        if (t == null) return;
        Unlink(this, t);
        Unlink(t, this);
    }

    /// <summary>Counts link edits made through the tile's own methods, so the path search knows its copy of the links is old.</summary>
    internal static int LinkEdits;

    /// <summary>Counts this tile's own link edits, so a search tells whose copy an edit made old.</summary>
    internal int linkVersion;

    private static void Link(Tile a, Tile b)
    {
        if (a.neighbours.Contains(b)) return;
        LinkEdits++;
        a.linkVersion++;
        a.neighbours.Add(b);
        a.disconnectedNeighbour.Remove(b);
    }

    private static void Unlink(Tile a, Tile b)
    {
        if (!a.neighbours.Contains(b)) return;
        LinkEdits++;
        a.linkVersion++;
        a.neighbours.Remove(b);
        a.disconnectedNeighbour.Add(b);
    }

    // ---------------------------------------------------------------- occupancy

    public void SetWalkableToSelectedFlag() => walkableToSelected = true;

    /// <summary>The arriving unit takes whatever pick-up lies here (its own once-only rule decides).</summary>
    public void SetUnit(UnitTB? newUnit)
    {
        unit = newUnit;
        if (collectible.IsAlive() && newUnit != null) collectible!.Trigger(newUnit);
    }

    public void ClearUnit()
    {
        unit = null;
        SetState(_TileState.Default);
        if (attackableToSelected)
        {
            GridManager.ClearIndicatorH(this);
            attackableToSelected = false;
        }
    }

    /// <summary>Hands a walkable tile to the grid's selection; an unwalkable one ignores it.</summary>
    public void Select()
    {
        if (walkable) GridManager.Select(this);
    }

    public void ActivateExit()
    {
        if (isExitTile) Log.Debug("Tile Exit Activated! - Should highlight the cell as being active");
    }

    /// <summary>Asks the interface to show the unit standing here.</summary>
    internal static void RaiseShowUnitInfo(Tile tile) => onShowUnitInfoE?.Invoke(tile);
}
