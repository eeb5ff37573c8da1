using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Battle.Turns;

/// <summary>
/// The player's End Turn, for both battle interfaces: refused while an action plays out; in free move
/// order the selected unit counts as having moved and attacked; the undo-move button slides out; then
/// the turn ends.
/// </summary>
public static class PlayerEndTurn
{
    /// <summary>Whether End Turn goes through now (nothing is playing out).</summary>
    public static bool CanEnd() => !GameControlTB.IsActionInProgress();

    /// <summary>
    /// Ends the player's turn; false when it was refused because an action is playing out. In the turn's
    /// opening (the banner, before the turn is handed out) the press is refused with a word: the button
    /// shows it is not ready, and a press there never ends a turn the player has not seen begin.
    /// </summary>
    public static bool End()
    {
        if (GameControlTB.IsPlayerTurnOpening())
        {
            GameControlTB.DisplayMessage(GameControlTB.TurnStartingMessage);
            return false;
        }
        if (!CanEnd()) return false;
        var sel = UnitControl.selectedUnit;
        if (GameControlTB.GetTurnMode() != _TurnMode.SingleUnitPerTurn && GameControlTB.GetMoveOrder() == _MoveOrder.Free && sel.IsAlive())
        {
            sel!.moved = true;
            sel.attacked = true;
            UnitControl.MoveUnit(sel);
        }
        SceneServices.Require<IBattleInterface>().HideUndoMoveButton();
        GameControlTB.OnEndTurn();
        return true;
    }
}
