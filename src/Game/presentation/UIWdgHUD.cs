using Hexmarch.Platform;

namespace Hexmarch.Game;

/// <summary>The battle heads-up display's buttons.</summary>
public partial class UIWdgHUD : Component
{
    /// <summary>End Turn: refused while an action plays out; in free move order the selected unit counts as having acted.</summary>
    public void OnEndTurnButton() => EndTurn();

    public static void EndTurn()
    {
        if (GameControlTB.IsActionInProgress()) return;
        var sel = UnitControl.selectedUnit;
        if (GameControlTB.GetTurnMode() != _TurnMode.SingleUnitPerTurn && GameControlTB.GetMoveOrder() == _MoveOrder.Free && sel.IsAlive())
        {
            sel!.moved = true;
            sel.attacked = true;
            UnitControl.MoveUnit(sel);
        }
        if (UIWdg.instance.IsAlive()) UIWdg.instance!.HideUndoMoveButton();
        GameControlTB.OnEndTurn();
    }
}
