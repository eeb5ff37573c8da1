using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Map;

// Ability target-tile mode: while an ability waits for its target tile, the map marks the tiles in its
// range, previews the tiles it would affect (an area, a line or a cone) and checks the tile the player
// picks before handing it to the unit.
public partial class GridManager
{
    public static bool IsInTargetTileSelectMode() => targetTileSelectMode;

    // The tile whose area the last preview in range showed: a second tap on it casts.
    private static Tile? _previewedTarget;

    // On its own line: run on after the ability's name, the prompt broke inside the name ("Fire / Storm").
    public const string CancelHint = "\nEsc or right click cancels";

    /// <summary>
    /// What the next tap on the map does while an ability waits for its target ("Choose a tile for ...",
    /// then "Click the tile again to use ..."); null outside the mode. Both battle interfaces show it.
    /// </summary>
    public static string? TargetPrompt()
    {
        var uAB = currentUAB;
        if (!targetTileSelectMode || uAB == null) return null;
        var touched = GameControlTB.GetLastTileTouched();
        int kind = touched != null && touched == _previewedTarget ? 1
            : touched != null && uABScrTile != null && Distance(touched, uABScrTile) > uAB.range ? 2 : 0;
        // Both interfaces ask every frame: the line is built again only when what it says changes.
        if (_prompt != null && kind == _promptKind && ReferenceEquals(uAB.name, _promptName) && uAB.range == _promptRange)
            return _prompt;
        _prompt = kind switch
        {
            1 => "Click the tile again to use " + uAB.name + CancelHint,
            2 => "Out of range: choose a tile within " + uAB.range + " for " + uAB.name + CancelHint,
            _ => "Choose a tile for " + uAB.name + CancelHint,
        };
        (_promptKind, _promptName, _promptRange) = (kind, uAB.name, uAB.range);
        return _prompt;
    }

    // The prompt last built and what it was built from.
    private static string? _prompt;
    private static string? _promptName;
    private static int _promptKind, _promptRange;

    /// <summary>Enters the mode for the unit standing on <paramref name="tile"/> and its ability.</summary>
    public static void SetTargetTileSelectMode(Tile? tile, UnitAbility? uAB)
    {
        if (tile == null || uAB == null)
        {
            Log.Write("Error - target-tile mode needs the user's tile and an ability");
            return;
        }
        SceneServices.Require<IBattleInterface>().ShowAbilityCancelButton();

        // A chained ability can enter while the previous one still waits: its marks go first, so the
        // range list never holds tiles of two abilities.
        if (targetTileSelectMode) ClearTargetMarks();

        targetTileSelectMode = true;
        currentUAB = uAB;
        uABScrTile = tile;
        _previewedTarget = null;
        // The first tap in the mode previews, whatever tile was previewed before it: the prompt says so.
        GameControlTB.ForgetTouchedTile();

        foreach (var t in walkableList)
            if (t.IsAlive()) t.SetState(_TileState.Default);
        foreach (var t in hostileList)
            if (t.IsAlive()) t.SetState(_TileState.Default);

        if (uAB.targetArea == _TargetArea.Line || uAB.targetArea == _TargetArea.Cone)
        {
            // Aim the first preview at a random tile next to the user, as if the pointer had passed over it.
            var candidates = GetWalkableTilesWithinRange(tile, 1);
            if (candidates.Count == 0) candidates = GetAllNeighbouringTile(tile);
            if (candidates.Count == 0) return;
            var pick = candidates[Rand.Range(0, candidates.Count)];
            pick.OnTouchMouseEnter();
            pick.OnTouchMouseExit();
            return;
        }

        foreach (var t in GetTilesWithinRange(tile, uAB.range))
        {
            if (!t.IsAlive() || !t.walkable) continue;
            if (uAB.targetType == _AbilityTargetType.AllTile && t.unit.IsAlive()) continue;
            tilesInAbilityRange.Add(t);
            t.SetState(_TileState.AbilityRange);
        }
    }

    /// <summary>
    /// Leaves the mode (also the ability bar's cancel). The ability still waiting on the mode's unit is
    /// dropped with it, so a unit never keeps a pending ability that no map mode serves.
    /// </summary>
    public static void ExitTargetTileSelectMode()
    {
        SceneServices.Require<IBattleInterface>().HideAbilityCancelButton();

        var owner = PendingOwner();
        if (owner != null) owner.activeAbilityPendingTarget = null;

        targetTileSelectMode = false;
        currentUAB = null;
        _previewedTarget = null;
        ClearTargetMarks();

        if (UnitControl.selectedUnit.IsAlive())
        {
            foreach (var t in walkableList)
                if (t.IsAlive()) t.SetState(_TileState.Walkable);
            foreach (var t in hostileList)
                if (t.IsAlive()) t.SetState(_TileState.Hostile);
        }
    }

    /// <summary>
    /// The unit whose pending ability the mode serves: the selected unit or the unit on the mode's tile,
    /// whichever holds it; null when neither does.
    /// </summary>
    private static UnitTB? PendingOwner()
    {
        var waiting = currentUAB;
        if (waiting == null) return null;
        var selected = UnitControl.selectedUnit;
        if (selected.IsAlive() && selected!.activeAbilityPendingTarget == waiting) return selected;
        var onTile = uABScrTile.IsAlive() ? uABScrTile!.unit : null;
        if (onTile.IsAlive() && onTile!.activeAbilityPendingTarget == waiting) return onTile;
        return null;
    }

    /// <summary>Takes the preview and the range marks off the map; the preview group itself is kept.</summary>
    private static void ClearTargetMarks()
    {
        OnHoverTargetTileExit();
        foreach (var t in tilesInAbilityRange)
            if (t.IsAlive()) t.SetState(_TileState.Default);
        tilesInAbilityRange = new List<Tile>();
    }

    /// <summary>Previews the tiles the ability would affect when aimed at <paramref name="rootTile"/>.</summary>
    public static void OnHoverTargetTileSelect(Tile? rootTile)
    {
        var uAB = currentUAB;
        if (rootTile == null || uAB == null || uABScrTile == null) return;
        // Out of range: the previous preview stays.
        if (Distance(rootTile, uABScrTile) > uAB.range) return;

        List<Tile> group;
        switch (uAB.targetArea)
        {
            case _TargetArea.Line:
                group = GetTileInLine(uABScrTile, rootTile, uAB.range);
                break;
            case _TargetArea.Cone:
                group = IsSquareGrid(uABScrTile)
                    ? GetTileInLine(uABScrTile, rootTile, uAB.range)
                    : GetTileInCone60(uABScrTile, rootTile, uAB.range);
                break;
            default:
                group = uAB.aoeRange > 0 ? GetAOETile(rootTile, uAB.aoeRange) : new List<Tile>();
                group.Add(rootTile);
                break;
        }
        currentAOETileGroup = group;
        _previewedTarget = rootTile;

        bool positive = uAB.effectType == _EffectType.DirectPositive || uAB.effectType == _EffectType.Buff;
        foreach (var t in group)
            if (t.IsAlive()) t.SetState(positive ? _TileState.Walkable : _TileState.Hostile);
    }

    /// <summary>Removes the preview: its tiles go back to the range mark or to the default state.</summary>
    public static void OnHoverTargetTileExit()
    {
        foreach (var t in currentAOETileGroup)
        {
            if (!t.IsAlive()) continue;
            t.SetState(tilesInAbilityRange.Contains(t) ? _TileState.AbilityRange : _TileState.Default);
        }
    }

    // ---------------------------------------------------------------- shapes

    private static bool IsSquareGrid(Tile origin) =>
        (instance != null ? instance.type : origin.type) == _TileType.Square;

    /// <summary>Direction from one tile's centre to another's in degrees, counter-clockwise from +x toward +z.</summary>
    private static float AngleBetween(Tile from, Tile to) =>
        Utility.VectorToAngle(new Vector2(to.pos.X - from.pos.X, to.pos.Z - from.pos.Z));

    private static float Bucket(float angle, float step) => step * MathF.Truncate(angle / step);

    /// <summary>
    /// Up to <paramref name="range"/> tiles stepping from the origin along the neighbour that lies in the
    /// aimed direction's sector: 60-degree sectors on hex grids, the nearest of four directions on square
    /// grids. The line stops where no neighbour lies in the sector.
    /// </summary>
    public static List<Tile> GetTileInLine(Tile? tileOrigin, Tile? targetTile, int range)
    {
        var line = new List<Tile>();
        if (tileOrigin == null || targetTile == null) return line;

        bool square = IsSquareGrid(tileOrigin);
        float step = square ? 90f : 60f;
        float a = AngleBetween(tileOrigin, targetTile);
        if (square)
        {
            a += 45f;
            if (a > 360f) a -= 360f;
        }
        float target = Bucket(a, step);
        if (range <= 0) return line;

        var current = tileOrigin;
        for (int i = 0; i < range; i++)
        {
            Tile? next = null;
            foreach (var n in current.GetNeighbours())
            {
                if (!n.IsAlive()) continue;
                // A hair of tolerance so that a neighbour lying exactly on a sector edge (a square
                // neighbour straight along +x, +z...) is not pushed into the sector below by rounding.
                float b = AngleBetween(current, n) + 0.001f;
                if (b >= 360f) b -= 360f;
                if (Bucket(b, step) == target)
                {
                    next = n;
                    break;
                }
            }
            if (next == null) break;
            line.Add(next);
            current = next;
        }
        return line;
    }

    /// <summary>
    /// The tiles within <paramref name="range"/> of the origin whose direction lies within 33 degrees of the
    /// hex direction nearest the aim (a 66-degree cone).
    /// </summary>
    public static List<Tile> GetTileInCone60(Tile? tileOrigin, Tile? targetTile, int range)
    {
        var cone = new List<Tile>();
        if (tileOrigin == null || targetTile == null) return cone;

        float a = AngleBetween(tileOrigin, targetTile);
        float c = a >= 30f && a < 90f ? 60f
            : a >= 90f && a < 150f ? 120f
            : a >= 150f && a < 210f ? 180f
            : a >= 210f && a < 270f ? 240f
            : a >= 270f && a < 330f ? 300f
            : 360f;

        foreach (var t in GetAOETile(tileOrigin, range))
        {
            if (!t.IsAlive()) continue;
            float b = AngleBetween(tileOrigin, t);
            if (c == 360f && b < 30f) b += 360f;
            if (MathF.Abs(b - c) < 33f) cone.Add(t);
        }
        return cone;
    }

    // ---------------------------------------------------------------- picking the target

    /// <summary>
    /// The selection while the mode is on: checks range and target kind of the tile and hands it (or the
    /// previewed group of an area ability) to the selected unit, then leaves the mode. A refused tile shows
    /// its message and the mode stays on.
    /// </summary>
    public static void SelectTargetTile(Tile? ht)
    {
        var uAB = currentUAB;
        if (uAB == null)
        {
            Log.Write("Error - no ability is waiting for a target tile");
            ExitTargetTileSelectMode();
            return;
        }

        var selectedTile = instance != null ? instance.selectedTile : null;
        if (ht == null || selectedTile == null)
        {
            GameControlTB.DisplayMessage("Input Error - Reselect character and try again");
            if (UnitControl.selectedUnit.IsAlive()) ht = UnitControl.selectedUnit!.occupiedTile;
            else GameControlTB.DisplayMessage("Error - selected Unit is Null");
            if (selectedTile == null) GameControlTB.DisplayMessage("Error - selected Tile is Null");
        }

        // The target goes to the unit whose ability waits; without one found, to the selected unit.
        var user = PendingOwner() ?? (UnitControl.selectedUnit.IsAlive() ? UnitControl.selectedUnit : null);
        if (ht == null || user == null)
        {
            // Nobody can take the target: leave the mode rather than keep the map waiting.
            ExitTargetTileSelectMode();
            return;
        }

        if (selectedTile != null && Distance(ht, selectedTile) > uAB.range)
        {
            GameControlTB.DisplayMessage("Out Of Range");
            return;
        }

        if (uAB.targetArea != _TargetArea.Default || uAB.aoeRange != 0)
        {
            user.SetAbilityTargetTile(ht);
            user.UnitAbilityTargetSelected(new List<Tile>(currentAOETileGroup));
        }
        else
        {
            string? refusal = TargetRefusal(uAB, ht, user);
            if (refusal != null)
            {
                GameControlTB.DisplayMessage(refusal);
                return;
            }
            user.UnitAbilityTargetSelected(ht);
        }

        ExitTargetTileSelectMode();
    }

    /// <summary>Why the tile cannot be the single target of the ability, or null when it can.</summary>
    private static string? TargetRefusal(UnitAbility uAB, Tile ht, UnitTB user)
    {
        var target = ht.unit.IsAlive() ? ht.unit : null;
        switch (uAB.targetType)
        {
            case _AbilityTargetType.AllUnits:
                return target == null ? "No target!" : null;
            case _AbilityTargetType.Friendly:
                if (target == null) return "No target!";
                return target.factionID != user.factionID ? "Target is hostile!" : null;
            case _AbilityTargetType.Hostile:
                if (target == null) return "No target!";
                return target.factionID == user.factionID ? "Target is friendly!" : null;
            case _AbilityTargetType.EmptyTile:
                if (target != null) return "Tile is occupied!";
                if (uAB.effectAttrs.Count > 0 && uAB.effectAttrs[0].type == _EffectAttrType.SpawnCollectible
                    && ht.collectible.IsAlive())
                    return "Tile has an item on it already";
                return null;
            default:
                return null;
        }
    }
}
