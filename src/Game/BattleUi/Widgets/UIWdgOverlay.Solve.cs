using System.Numerics;
using Hexmarch.Platform;

namespace Hexmarch.Game.BattleUi.Widgets;

// Laying the overlays out against each other and the figures (lifts, stacking, the state word's side,
// ghosting) is done once and kept: while the same overlays stand where they stood against one another
// (a still view, a pan, idling units) each follows its unit with the offset found then. So a place once
// chosen holds until a unit moves, the view turns or zooms, or a number or a state changes.
public partial class UIWdgOverlay
{
    /// <summary>How far, in screen pixels, the overlays may drift against one another before they are laid out again.</summary>
    public const float FollowSlack = 1.5f;

    /// <summary>How much an overlay's scale may change, as a share of it, before the overlays are laid out again.</summary>
    public const float ScaleSlack = 0.01f;

    /// <summary>How far the eye moves, in world units, before the figures hidden behind obstacles are looked for again.</summary>
    public const float SeeThroughStep = 0.25f;

    // What the last layout was made from, in the order the overlays were walked.
    private readonly List<(UnitOverlay O, Vector3 At, float K, float Plate, string State)> _solvedFrom = new();
    private Vector3 _seeThroughEye = new(float.NaN);
    // Made once: a new delegate at every layout would be garbage in a moving view.
    private Func<UnitOverlay, Vector3, float, float?>? _overOwnHead;

    /// <summary>How many times the overlays were laid out (for tests and the bench: a still view costs none).</summary>
    public int Solves { get; private set; }

    /// <summary>
    /// When the overlays placed this frame are those of the last layout, at the same scale, number and
    /// state, and all moved together (within <see cref="FollowSlack"/>), puts each where the layout put it
    /// against its unit and answers true; otherwise leaves them and answers false.
    /// </summary>
    private bool FollowSolved()
    {
        int n = _placed.Count;
        if (n == 0 || n != _solvedFrom.Count) return false;
        Vector2 first = default;
        for (int i = 0; i < n; i++)
        {
            var (o, at, k) = _placed[i];
            var was = _solvedFrom[i];
            if (!ReferenceEquals(o, was.O) || MathF.Abs(k - was.K) > was.K * ScaleSlack) return false;
            if (PlateOf(o) != was.Plate || !string.Equals(StateOf(o), was.State, StringComparison.Ordinal)) return false;
            var d = new Vector2(at.X - was.At.X, at.Y - was.At.Y);
            if (i == 0) first = d;
            else if (MathF.Abs(d.X - first.X) > FollowSlack || MathF.Abs(d.Y - first.Y) > FollowSlack) return false;
        }
        for (int i = 0; i < n; i++)
        {
            var (o, at, k) = _placed[i];
            _placed[i] = (o, at + o.SolvedShift, k);
        }
        return true;
    }

    /// <summary>Lays the placed overlays out against the figures and one another, and keeps what it found.</summary>
    private void Solve(ScreenProjection? eye)
    {
        Solves++;
        _solvedFrom.Clear();
        _figures.Clear();
        for (int i = 0; i < _placed.Count; i++)
        {
            var (o, at, k) = _placed[i];
            _solvedFrom.Add((o, at, k, PlateOf(o), StateOf(o)));
            o.SolvedShift = -at;
            // The figures the bars may lie on: those of the overlays shown (a crowd's thinned ranks left out).
            if (eye is { } view && o.unit.IsAlive()) NoteFigure(o.unit!, view.WorldToScreenPoint(o.unit!.Transform.Position), view);
        }
        ClearHeads();
        Stack(_placed, _overOwnHead ??= OverOwnHead);
        foreach (var (o, at, k) in _placed)
        {
            o.SolvedShift += at;
            PlaceStateWord(o, at, k);
            o.SolvedGhost = OnFigure(o, at, k);
        }
    }

    private static float PlateOf(UnitOverlay o) => o.spHpPlate != null ? o.spHpPlate.width : 0f;

    private static string StateOf(UnitOverlay o) => o.lbState != null ? o.lbState.text : "";

    /// <summary>Whether the eye has moved far enough since the hidden figures were last looked for.</summary>
    private bool SeeThroughDue(Camera? cam) =>
        cam != null && !(Vector3.DistanceSquared(cam.Transform.Position, _seeThroughEye) <= SeeThroughStep * SeeThroughStep);
}
