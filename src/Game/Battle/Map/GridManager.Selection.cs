using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Map;

// Selection, hover and the markers: the selected tile, the tiles the selected unit can walk to, the
// enemies it can attack (one hostile marker each), and while the pointer rests on a tile the cover
// shields and the enemies the unit could attack from there.
public partial class GridManager
{
    /// <summary>Height where the selection marker waits after a deselection.</summary>
    public const float DeselectParkHeight = 99999f;

    private static readonly Vector3 MarkerPark = new(0f, ParkHeight, 0f);
    private static readonly Vector3 SelectPark = new(0f, DeselectParkHeight, 0f);
    private static readonly Vector3 ShieldPark = new(ShieldParkHeight, ShieldParkHeight, ShieldParkHeight);

    // ---------------------------------------------------------------- selection

    /// <summary>Selects the player's unit on the tile; in ability target-tile mode the tile answers the ability instead.</summary>
    public static void Select(Tile ht)
    {
        // Once the battle is won or lost nobody acts: the field can be looked at, not played.
        if (GameControlTB.IsBattleDecided())
        {
            Deselect();
            return;
        }

        if (targetTileSelectMode)
        {
            SelectTargetTile(ht);
            return;
        }

        if (ht == null || !ht.unit.IsAlive() || !GameControlTB.IsPlayerFaction(ht.unit!.factionID)) return;
        var unit = ht.unit;

        var sel = UnitControl.selectedUnit;
        if (!sel.IsAlive())
        {
            Log.Write("Null Reference Thrown - Unit was null.");
        }
        else if (unit.factionID != sel!.factionID)
        {
            // With several player factions only the faction in hand can be picked.
            return;
        }

        var gm = instance;
        if (gm == null) return;

        if (gm.selectedTile != null) Deselect();

        gm.selectedTile = ht;
        ht.SetState(_TileState.Selected);
        unit.Select();
        if (gm.indicatorSelect.IsAlive()) gm.indicatorSelect!.Position = ht.Transform.Position;

        // A stunned unit shows neither where it could walk nor whom it could attack.
        if (unit.GetStun() > 0) return;

        ResetHostileList(ht);
        ResetWalkableList(ht);
        ResetCoverOverlay();
    }

    /// <summary>Forgets the selection: lists, the unit's selection, the marker and the target-tile mode.</summary>
    public static void Deselect()
    {
        var gm = instance;
        if (gm == null || gm.selectedTile == null) return;

        ClearWalkableList();
        ClearHostileList();

        var tile = gm.selectedTile;
        if (tile.IsAlive())
        {
            if (tile.unit.IsAlive()) tile.unit!.Deselect();
            tile.SetState(_TileState.Default);
        }
        gm.selectedTile = null;
        if (gm.indicatorSelect.IsAlive()) gm.indicatorSelect!.Position = SelectPark;
        // The shields preview the selected unit's move: with nobody selected they speak of nothing.
        ResetCoverOverlay();

        OnHoverTargetTileExit();
        ExitTargetTileSelectMode();
    }

    /// <summary>The computer's unit whose turn is playing out; the selection marker follows it.</summary>
    [NotCopied] public UnitTB? actingUnit;

    /// <summary>Marks the unit that acts in the computer's turn (none: the marker goes back to the selection).</summary>
    public static void MarkActingUnit(UnitTB? unit)
    {
        var gm = instance;
        if (gm == null) return;
        gm.actingUnit = unit;
        if (unit == null && gm.indicatorSelect.IsAlive())
            gm.indicatorSelect!.Position = gm.selectedTile != null ? gm.selectedTile.Transform.Position : SelectPark;
    }

    protected override void LateUpdate()
    {
        // The blow that decides the battle finishes first; then the hero it left selected lets go.
        if (selectedTile != null && GameControlTB.IsBattleDecided() && !GameControlTB.IsActionInProgress()) Deselect();
        var u = actingUnit;
        if (u == null || !indicatorSelect.IsAlive()) return;
        if (!u.IsAlive() || u.HP <= 0 || !u.IsVisibleToPlayer())
        {
            indicatorSelect!.Position = selectedTile != null ? selectedTile.Transform.Position : SelectPark;
            return;
        }
        indicatorSelect!.Position = u.Transform.Position;
    }

    /// <summary>Next turn: the selection of the turn that ended goes.</summary>
    public void OnNextTurn()
    {
        if (selectedTile != null) Deselect();
    }

    // ---------------------------------------------------------------- hostile and walkable lists

    /// <summary>Marks the enemies the tile's unit can attack and puts a hostile marker on each.</summary>
    public static void ResetHostileList(Tile ht)
    {
        var unit = ht != null ? ht.unit : null;
        if (!unit.IsAlive() || (GameControlTB.AttackAPCostRule() == _AttackAPCostRule.PerAttack && unit!.AP <= 0))
        {
            ClearHostileList();
            return;
        }
        if (unit!.attacked || unit.GetAttackDisabled() > 0) return;

        foreach (var t in AttackTargetTiles(ht!, unit.GetAttackRangeMin(), unit.GetAttackRangeMax(), unit))
        {
            t.SetState(_TileState.Hostile);
            t.attackableToSelected = true;
            hostileList.Add(t);
        }
        PlaceIndicatorH();
    }

    /// <summary>Marks the tiles the tile's unit can walk to this turn.</summary>
    public static void ResetWalkableList(Tile ht)
    {
        var unit = ht != null ? ht.unit : null;
        if (!unit.IsAlive())
        {
            ClearWalkableList();
            return;
        }
        if (unit!.attacked && !GameControlTB.AllowMovementAfterAttack()) return;
        if (unit.moved || unit.GetStun() > 0 || unit.GetMovementDisabled() > 0) return;

        int range = unit.GetUnitMoveRange();
        switch (GameControlTB.MovementAPCostRule())
        {
            case _MovementAPCostRule.PerTile:
                // Each tile costs the unit's own move cost: the range is what its points pay for.
                range = Math.Min(range, unit.MovableTilesForAP());
                break;
            case _MovementAPCostRule.PerMove:
                // A move needs a point, and no less than what the unit's move costs.
                if (unit.AP < 1 || !unit.CanPayMoveAP(1))
                {
                    ClearWalkableList();
                    return;
                }
                break;
        }
        if (range <= 0)
        {
            ClearWalkableList();
            return;
        }

        walkableList = GetWalkableTilesWithinRange(ht!, range);
        foreach (var t in walkableList)
        {
            if (t.unit.IsAlive()) continue;
            t.walkableToSelected = true;
            t.SetState(_TileState.Walkable);
        }
    }

    public static void ClearHostileList()
    {
        ClearAllIndicatorH();
        foreach (var t in hostileList)
        {
            if (!t.IsAlive()) continue;
            t.SetState(_TileState.Default);
            t.attackableToSelected = false;
        }
        hostileList = new List<Tile>();
    }

    public static void ClearWalkableList()
    {
        foreach (var t in walkableList)
        {
            if (!t.IsAlive()) continue;
            t.SetState(_TileState.Default);
            t.walkableToSelected = false;
        }
        walkableList = new List<Tile>();
    }

    /// <summary>
    /// The tiles from which the unit, standing on <paramref name="origin"/>, could attack within the bounds:
    /// a unit of another faction stands there, and under fog of war it is within the unit's own sight, in
    /// line of sight and visible to the player.
    /// </summary>
    public static List<Tile> AttackTargetTiles(Tile origin, int min, int max, UnitTB unit)
    {
        var list = new List<Tile>();
        bool fog = GameControlTB.EnableFogOfWar();
        foreach (var c in GetTilesWithinRange(origin, min, max))
        {
            var u = c.unit;
            if (!u.IsAlive() || u!.factionID == unit.factionID) continue;
            if (fog && (Distance(c, origin) > unit.GetUnitSight() || !IsInLOS(origin, c) || !u.IsVisibleToPlayer())) continue;
            list.Add(c);
        }
        return list;
    }

    /// <summary>What the unit could attack if it stood on the hovered tile; melee reaches one step from there.</summary>
    private static List<Tile> HoverTargetTiles(Tile tile, UnitTB unit)
    {
        int min = Math.Max(unit.GetAttackRangeMin(), 0);
        int max = Math.Max(unit.GetAttackRangeMax(), 0);
        if (unit.attackMode == _AttackMode.Melee) max = Math.Min(max, 1);
        return AttackTargetTiles(tile, min, max, unit);
    }

    // ---------------------------------------------------------------- markers and shields

    /// <summary>Parks every cover shield (cover rule on only).</summary>
    public static void ResetCoverOverlay()
    {
        if (!GameControlTB.EnableCover() || instance == null) return;
        foreach (var s in instance.coverOverlayHalf)
            if (s.IsAlive()) s.Position = ShieldPark;
        foreach (var s in instance.coverOverlayFull)
            if (s.IsAlive()) s.Position = ShieldPark;
    }

    /// <summary>Hostile marker i onto tile i of the hostile list; tiles beyond the pool get none.</summary>
    public static void PlaceIndicatorH()
    {
        var pool = instance?.indicatorH;
        if (pool == null) return;
        for (int i = 0; i < hostileList.Count && i < pool.Length; i++)
        {
            if (pool[i].IsAlive() && hostileList[i].IsAlive()) pool[i].Position = hostileList[i].Transform.Position;
        }
    }

    public static void ClearAllIndicatorH()
    {
        var pool = instance?.indicatorH;
        if (pool == null) return;
        foreach (var m in pool)
            if (m.IsAlive()) m.Position = MarkerPark;
    }

    /// <summary>Parks the markers standing on the tile (a unit left an attackable tile).</summary>
    public static void ClearIndicatorH(Tile tile)
    {
        var pool = instance?.indicatorH;
        if (pool == null || tile == null) return;
        foreach (var m in pool)
        {
            // Engine vector equality: equal within a hair.
            if (m.IsAlive() && Vector3.DistanceSquared(m.Position, tile.pos) < 1e-10f) m.Position = MarkerPark;
        }
    }

    /// <summary>Moves the interface's selection particles to the tile and plays them.</summary>
    public static void ShowPlaySelectParticle(Tile thisTile)
    {
        var ui = SceneServices.Require<IBattleInterface>();
        if (thisTile == null) return;
        ui.PlaySelectionParticles(thisTile.pos);
    }

    // ---------------------------------------------------------------- hover

    /// <summary>The pointer entered a tile: cursor marker, previews, the enemy stat button and the hover event.</summary>
    public static void OnHoverEnter(Tile tile)
    {
        if (tile == null) return;
        var gm = instance;
        if (gm != null && gm.indicatorCursor.IsAlive()) gm.indicatorCursor!.Position = tile.Transform.Position;

        if (targetTileSelectMode)
        {
            OnHoverTargetTileSelect(tile);
            return;
        }

        // The shields speak of the hovered tile only: those of a tile left without an exit go.
        ResetCoverOverlay();
        var sel = UnitControl.selectedUnit;
        if (sel.IsAlive())
        {
            if (!sel!.attacked && tile.walkableToSelected && sel.IsControllable())
            {
                ShowCoverPreview(tile);
                foreach (var t in HoverTargetTiles(tile, sel))
                {
                    if (t.attackableToSelected) continue;
                    tempHostileTileList.Add(t);
                    t.SetState(_TileState.Hostile);
                }
            }
            RefreshEnemyStatButtonFor(tile);
        }
        else if (!GameControlTB.IsUnitPlacementState() && GameControlTB.IsTurnUnderWay() && !GameControlTB.IsActionInProgress() && GameControlTB.IsPlayerTurn())
        {
            // Nobody selected while the player may act is a fault: recover with the first hero. Between
            // turns, at the round's opening pause and in the computer's turn no selection is normal.
            Log.Write("ERROR 999 - UnitControl.SelectedUnit is Null");
            var own = UnitControl.GetAllUnitsOfFaction(0);
            if (own.Count > 0)
            {
                UnitControl.selectedUnit = own[0];
                own[0].SimulateClickOnCharacter();
            }
        }

        RaiseHoverTileEnter(tile);
    }

    /// <summary>
    /// The pointer entered a tile nothing may enter (an obstacle's): only the cursor marker and the hover
    /// event, so the preview can say why; no cover, target or selection work.
    /// </summary>
    public static void OnHoverBlocked(Tile tile)
    {
        if (tile == null) return;
        var gm = instance;
        if (gm != null && gm.indicatorCursor.IsAlive()) gm.indicatorCursor!.Position = tile.Transform.Position;
        RaiseHoverTileEnter(tile);
    }

    /// <summary>
    /// The cursor marker goes back above the map: no tile is previewed any more, so a ring left on the
    /// last tapped tile would read as a mark that the next tap there no longer honours.
    /// </summary>
    public static void ParkCursor()
    {
        var gm = instance;
        if (gm != null && gm.indicatorCursor.IsAlive()) gm.indicatorCursor!.Position = MarkerPark;
    }

    /// <summary>The pointer left the tile: cursor marker and shields parked, the hover's extra hostile marks taken back, the hover event.</summary>
    public static void OnHoverExit()
    {
        if (!Tile.InventoryLoaded()) return;
        ParkCursor();

        if (targetTileSelectMode)
        {
            OnHoverTargetTileExit();
            return;
        }

        ResetCoverOverlay();

        foreach (var t in tempHostileTileList)
        {
            if (!t.IsAlive() || t.attackableToSelected) continue;
            if (t.rend == null)
            {
                Log.Write("Error 999 - Rend is Null on Tile");
                continue;
            }
            t.SetState(_TileState.Default);
        }
        tempHostileTileList = new List<Tile>();
        RaiseHoverTileExit();
    }

    /// <summary>A shield on each covered side of the hovered tile (cover rule on only).</summary>
    private static void ShowCoverPreview(Tile tile)
    {
        var gm = instance;
        if (!GameControlTB.EnableCover() || gm == null) return;
        for (int i = 0; i < tile.cover.Count && i < tile.overlayPos.Count; i++)
        {
            var shields = tile.cover[i] switch
            {
                _CoverType.BlockFull => gm.coverOverlayFull,
                _CoverType.BlockHalf => gm.coverOverlayHalf,
                _ => null,
            };
            if (shields != null && i < shields.Count && shields[i].IsAlive()) shields[i].Position = tile.overlayPos[i];
        }
    }

    /// <summary>The enemy stat button follows the hovered tile's occupant.</summary>
    private static void RefreshEnemyStatButtonFor(Tile tile)
    {
        var gm = instance;
        var ui = SceneServices.Require<IBattleInterface>();
        var u = tile.unit;
        if (u.IsAlive() && u!.factionID == GameControlTB.GetPlayerFactionID())
        {
            ui?.HideEnemyStatButton();
            if (gm != null) gm.selectedEnemyUnit = null;
            return;
        }
        if (u.IsAlive())
        {
            var enemy = u!;
            // A hidden enemy gives nothing away.
            if (!enemy.IsVisibleToPlayer()) return;
            ui?.ShowEnemyStatButton();
            if (gm != null)
            {
                gm.selectedEnemyUnit = enemy;
                gm.highlightedTile = tile;
            }
            ui?.ShowEnemyStats(enemy.iconName, enemy.GetUnitHP(), enemy.GetFullHP());
            return;
        }
        ui?.HideEnemyStatButton();
        if (gm != null)
        {
            gm.selectedEnemyUnit = null;
            gm.highlightedTile = tile;
        }
    }
}
