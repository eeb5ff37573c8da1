using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;
using Hexmarch.Game.Battle.Units;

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

    /// <summary>
    /// In the computer's turn, the points a glide must show with every visible unit added where they all
    /// fit in the free area at the view's zoom: the glide to one acting unit then keeps the others in
    /// sight instead of pushing the far side out of the turn's tight framing. Else the points alone.
    /// </summary>
    private IReadOnlyList<Vector3> WithEveryoneWhereTheyFit(List<Vector3> points)
    {
        if (!ComputersTurn()) return points;
        var all = VisibleUnitPoints();
        all.AddRange(points);
        return AtFramedView(() => FitsAtPresentZoom(all)) ? all : points;
    }

    /// <summary>Whether the points' box is no wider and no taller than the free area at the present zoom, tilt and turn.</summary>
    private bool FitsAtPresentZoom(IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0 || !TryLens(out float aspect, out float tan, out var rot, out var camRot, out var local)) return false;
        var eye = Transform.Position + Vector3.Transform(local, rot);
        var v = FreeView();
        return Bounds(points, eye, camRot, tan, aspect, out var lo, out var hi)
            && hi.X - lo.X <= v.Right - v.Left && hi.Y - lo.Y <= v.Bottom - v.Top;
    }

    /// <summary>The computer's acting unit's glide offset: to the nearest view showing it, and the others too where they fit.</summary>
    private Vector3 ActingOffset(UnitTB unit)
    {
        var points = new List<Vector3>(2);
        AddFigurePoints(points, unit);
        return AtFramedView(() => FramingOffset(unit.Transform, WithEveryoneWhereTheyFit(points)));
    }

    /// <summary>Where a held glide ends, fixed when it starts; null while a glide follows its target.</summary>
    [NotCopied] private Vector3? _heldGoal;

    /// <summary>
    /// An eased glide to the view framed for where the target stands now, which does not follow it on:
    /// the acting unit walks off as soon as its glide starts, and a view that tracked it carried the
    /// framing a whole row along and pushed the units at the other side off the screen.
    /// </summary>
    private void StartHeldGlide(Transform target, Vector3 offset)
    {
        StartEasedGlide(target, offset);
        _heldGoal = target.Position + offset;
    }
}
