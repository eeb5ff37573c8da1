using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Map;

// The tile's answers to the pointer: hover enter and exit, a tap, and the information request.
// The tile reads no input itself; the battle controller's touch handler calls these.
public partial class Tile
{
    /// <summary>True once the pre-battle equipment road has started; hover and tile information wait for it.</summary>
    internal static bool InventoryLoaded()
    {
        var gc = GameControlTB.instance;
        return gc != null && Ports.Alive(gc.equipMgr) && gc.equipMgr!.InventoryLoaded;
    }

    /// <summary>The pointer entered the tile: hover highlight and previews.</summary>
    public void OnTouchMouseEnter()
    {
        if (!InventoryLoaded()) return;
        if (!walkable && !GridManager.IsInTargetTileSelectMode())
        {
            GridManager.OnHoverBlocked(this);
            return;
        }

        GridManager.OnHoverEnter(this);
        if (unit.IsAlive()) UnitControl.hoveredUnit = unit;
    }

    /// <summary>The pointer left the tile. The grid's hover always ends, also over an unwalkable tile.</summary>
    public void OnTouchMouseExit()
    {
        if (!InventoryLoaded()) return;

        GridManager.OnHoverExit();
        if (walkable || GridManager.IsInTargetTileSelectMode())
        {
            SetState(state);
            if (unit.IsAlive()) UnitControl.hoveredUnit = null;
        }
    }

    /// <summary>A tap that acts: deployment, a move or an attack of the selected unit, or a selection.</summary>
    public void OnTouchMouseDown()
    {
        if (GameControlTB.IsUnitPlacementState())
        {
            PlaceUnit();
            return;
        }

        if (GameControlTB.GetTurnMode() != _TurnMode.SingleUnitPerTurn && !GameControlTB.IsPlayerTurn()) return;

        var ui = SceneServices.Require<IBattleInterface>();
        if (GridManager.instance != null)
        {
            ui.ShowTileStatEffectsButton();
            GridManager.instance.highlightedTile = this;
        }

        bool targetMode = GridManager.IsInTargetTileSelectMode();
        if (GameControlTB.IsActionInProgress()) return;
        var sel = UnitControl.selectedUnit;
        if (!walkable && !targetMode)
        {
            // nothing enters it; the tap says so rather than nothing at all
            if (sel.IsAlive() && sel!.IsControllable() && !unit.IsAlive()) GameControlTB.DisplayMessage(ActionRefusal.Impassable);
            return;
        }

        if (sel.IsAlive() && sel!.IsControllable() && !targetMode)
        {
            if (attackableToSelected && unit.IsAlive())
            {
                sel.Attack(unit!);
                return;
            }
            if (walkableToSelected)
            {
                sel.Move(this, false);
                return;
            }
            if (attackableToSelected)
            {
                Log.Write("error");
                return;
            }
            // A tap that cannot act says why instead of doing nothing.
            string? why = unit.IsAlive() ? ActionRefusal.WhyNoAttack(sel, this) : ActionRefusal.WhyNoMove(sel, this);
            if (why != null)
            {
                GameControlTB.DisplayMessage(why);
                return;
            }
        }

        ManualSelect();
    }

    /// <summary>Deployment: puts the group's next unit here, or takes one of the group's units back.</summary>
    public void PlaceUnit()
    {
        if (!openForPlacement)
        {
            GameControlTB.DisplayMessage("Invalid position");
            return;
        }

        var group = UnitControl.GetPlayerUnitsBeingPlaced();
        if (group == null) return;

        if (!unit.IsAlive())
        {
            if (placementID == group.factionID) UnitControl.PlaceUnitAt(this);
            return;
        }
        if (unit!.factionID == group.factionID) UnitControl.RemoveUnit(unit);
    }

    /// <summary>A tap that selects: the ability's target tile, or one of the player's units when switching is allowed.</summary>
    public void ManualSelect()
    {
        if (GridManager.IsInTargetTileSelectMode())
        {
            Select();
            return;
        }

        if (!GameControlTB.AllowUnitSwitching()) return;
        if (GameControlTB.GetMoveOrder() != _MoveOrder.Free) return;
        var mode = GameControlTB.GetTurnMode();
        if (mode == _TurnMode.SingleUnitPerTurn) return;

        if (mode == _TurnMode.FactionSingleUnitPerTurnAll && unit.IsAlive() && unit!.MovedForTheRound())
        {
            Log.Debug("unit has been moved");
            return;
        }

        Select();
    }

    /// <summary>Information request from the interface's unit and target panels.</summary>
    public void OnRightClick()
    {
        if (GridManager.IsInTargetTileSelectMode()) return;

        bool loaded = InventoryLoaded();
        if (unit.IsAlive() && (unit!.factionID == GameControlTB.GetPlayerFactionID() || unit.IsVisibleToPlayer()))
        {
            if (loaded) RaiseShowUnitInfo(this);
            return;
        }

        // An empty tile, or a hostile the player cannot see: the tile's own modifiers, nothing about the unit.
        var ui = SceneServices.Require<IBattleInterface>();
        if (!loaded || GridManager.instance == null) return;
        ui.ShowTileStatEffectsButton();
        GridManager.instance.highlightedTile = this;
        ui.ShowTileEffectsWindow();
    }

    public void ShowTileStatEffects()
    {
        SceneServices.Require<IBattleInterface>().ShowTileEffectsWindow();
    }

    public void HideTileStatEffects()
    {
        SceneServices.Require<IBattleInterface>().HideTileEffectsWindow();
    }
}
