using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.Stage;

/// <summary>
/// Keeps the board's tiles clear of the top widgets and inside the screen's sides where it can: a
/// framing close on the units otherwise slid the back rows under the objectives strip and the speed
/// button, or the far column off the side, and the player had to pan by hand to see them.
/// </summary>
public partial class CameraControl
{
    /// <summary>How much a step of the board's widening zooms out.</summary>
    private const float BoardWidenStep = 1.03f;

    /// <summary>
    /// The part of the screen the board's tiles may use: all of it below the top widgets, and with
    /// <paramref name="besideHelp"/> right of the help box's column too (where the attack preview and the
    /// ability box open), unless the framing has given that column up.
    /// </summary>
    private (float Left, float Top, float Right, float Bottom) BoardArea(bool besideHelp = false)
    {
        float h = mainCam.IsAlive() ? mainCam!.PixelHeight : Screen.Height;
        float w = mainCam.IsAlive() ? mainCam!.PixelWidth : Screen.Width;
        var screen = SceneServices.Optional<IBattleScreen>();
        float foot = screen?.TopHudFoot ?? 0f;
        // A few pixels below them: the strip is laid out again as the turn starts.
        float top = h > 0f && float.IsFinite(foot) && foot > 0f ? MathF.Min((foot + 0.5f * TopWidgetsGap * Gui.Scale) / h, 0.5f) : 0f;
        float left = 0f;
        if (besideHelp && !helpColumnWaived && screen != null && w > 0f)
        {
            float edge = screen.LeftWidgetsEdge;
            // The bars' reach the column keeps for units is not needed by bare tiles.
            if (float.IsFinite(edge) && edge > 0f) left = MathF.Min(MathF.Max(0f, edge - BarsReach * Gui.Scale) / w, 0.4f);
        }
        return (left, top, 1f, 1f);
    }

    /// <summary>Interface pixels the help box's column adds for a unit's bars; bare tiles may come that near.</summary>
    private const float BarsReach = 28f;

    /// <summary>
    /// After the units are framed in <paramref name="view"/>: shifts the view, and zooms out no farther
    /// than the whole board's own framing, the least needed for the board to lie in <see cref="BoardArea"/>
    /// with the units still in <paramref name="view"/>. Where that cannot be, the units' framing stays.
    /// </summary>
    private void WidenToBoard(IReadOnlyList<Vector3> units, (float Left, float Top, float Right, float Bottom) view)
    {
        var board = BoardOutline();
        if (board.Count == 0 || units.Count == 0 || camT == null) return;
        var framed = (Transform.Position, touchZoomSliderVal, camT.LocalPosition);
        // The whole board's own framing sets how far out the widening may go.
        FramePoints(BoardOutline(new List<Vector3>(units)), FreeView());
        float cap = -camT.LocalPosition.Z;
        var boardPivot = Transform.Position;
        (Transform.Position, touchZoomSliderVal, camT.LocalPosition) = framed;
        SetFraction(framed.touchZoomSliderVal);
        var pivot = framed.Position;
        float radius = -framed.LocalPosition.Z;
        cap = MathF.Max(cap, radius);
        // Right of the help box's column first, so that the board does not sit under the box or the panels
        // that open there; then anywhere below the top widgets. At the whole board's zoom the units may need
        // the free area's margin too.
        bool kept = false;
        foreach (bool besideHelp in new[] { true, false })
        {
            var area = BoardArea(besideHelp);
            kept = KeepBoard(board, units, view, area, ref pivot, ref radius, cap) || KeepBoard(board, units, FreeView(), area, ref pivot, ref radius, cap);
            if (kept) break;
        }
        if (!kept)
        {
            // Held by the position box, or the units pressed by the side columns: the whole board's own
            // view, brought clear of the top widgets; the units stand on the board, so on the screen too.
            pivot = boardPivot;
            radius = cap;
            if (!KeepBoard(board, units, (0f, 0f, 1f, 1f), BoardArea(), ref pivot, ref radius, cap)) return;
        }
        Transform.Position = pivot;
        if (maxRadius > 0f) SetFraction(radius / maxRadius);
        SetDepth(-radius);
    }

    /// <summary>
    /// Moves <paramref name="pivot"/> (and raises <paramref name="radius"/> up to <paramref name="cap"/>)
    /// until the board lies in <paramref name="area"/> and the units in <paramref name="view"/>; false, with
    /// both left as they came, where no such view exists within the cap and the position box.
    /// </summary>
    private bool KeepBoard(IReadOnlyList<Vector3> board, IReadOnlyList<Vector3> units, (float Left, float Top, float Right, float Bottom) view,
        (float Left, float Top, float Right, float Bottom) area, ref Vector3 pivot, ref float radius, float cap)
    {
        if (!TryLens(out float aspect, out float tan, out var rot, out var camRot, out var local)) return false;
        float groundY = MeanHeight(board);
        var p = pivot;
        float r = radius;
        const float slack = 0.002f;
        for (int pass = 0; pass < 80; pass++)
        {
            var eye = p + Vector3.Transform(new Vector3(local.X, local.Y, -r), rot);
            if (!Bounds(board, eye, camRot, tan, aspect, out var blo, out var bhi)
                || !Bounds(units, eye, camRot, tan, aspect, out var ulo, out var uhi)) return false;
            // The shifts (on the screen) that keep the board in its area and the units in theirs.
            float x0 = MathF.Max(area.Left - blo.X, view.Left - ulo.X), x1 = MathF.Min(area.Right - bhi.X, view.Right - uhi.X);
            float y0 = MathF.Max(area.Top - blo.Y, view.Top - ulo.Y), y1 = MathF.Min(area.Bottom - bhi.Y, view.Bottom - uhi.Y);
            if (x0 > x1 + slack || y0 > y1 + slack)
            {
                if (r >= cap) return false;
                r = MathF.Min(cap, r * BoardWidenStep);
                continue;
            }
            var shift = new Vector2(Nearest(0f, x0, x1), Nearest(0f, y0, y1));
            if (MathF.Abs(shift.X) <= slack && MathF.Abs(shift.Y) <= slack)
            {
                pivot = p;
                radius = r;
                return true;
            }
            var centre = (blo + bhi) * 0.5f;
            if (GroundPoint(eye, camRot, tan, aspect, centre, groundY) is not Vector3 a
                || GroundPoint(eye, camRot, tan, aspect, centre + shift, groundY) is not Vector3 b) return false;
            var moved = p + new Vector3(a.X - b.X, 0f, a.Z - b.Z);
            var held = new Vector3(Clamp(moved.X, minPosX, maxPosX), p.Y, Clamp(moved.Z, minPosZ, maxPosZ));
            // Held by the position box: only a wider view can still help.
            if (Vector3.DistanceSquared(held, p) < 1e-8f)
            {
                if (r >= cap) return false;
                r = MathF.Min(cap, r * BoardWidenStep);
                continue;
            }
            p = held;
        }
        return false;
    }

    /// <summary>The value in [lo, hi] nearest to <paramref name="v"/>; the middle where the range is empty.</summary>
    private static float Nearest(float v, float lo, float hi) => lo > hi ? (lo + hi) * 0.5f : v < lo ? lo : v > hi ? hi : v;
}
