using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.Stage;

/// <summary>The free area of the computer's turn, which has no hero panel, ability bar or turn buttons below the board.</summary>
public partial class CameraControl
{
    /// <summary>
    /// <see cref="ClearView"/> with its foot lowered to where only a unit's bar and number must still fit
    /// under it: the bottom panels are put away while the computer plays, and a view framed above them
    /// left the lower third of the screen empty.
    /// </summary>
    public static readonly (float Left, float Top, float Right, float Bottom) ComputerTurnView = (0.04f, 0.12f, 0.86f, 0.9f);

    /// <summary>The free area for the side whose turn it is: <see cref="ComputerTurnView"/> once the computer has the battle, else <see cref="ClearView"/>.</summary>
    private static (float Left, float Top, float Right, float Bottom) TurnClearView() =>
        ComputersTurn() ? ComputerTurnView : ClearView;

    /// <summary>Whether the battle is on and the computer's side has the turn (the bottom panels are away).</summary>
    public static bool ComputersTurn() =>
        GameControlTB.playerFactionExisted && !GameControlTB.battleEnded && !GameControlTB.IsUnitPlacementState() && !GameControlTB.IsPlayerTurn();
}
