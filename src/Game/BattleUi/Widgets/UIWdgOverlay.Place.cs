using System.Numerics;

namespace Hexmarch.Game.BattleUi.Widgets;

// Where crowded overlays go. A unit's bars stand under its feet, where the head of the unit one rank
// nearer the camera often is: the number always stands at the bars' end (one place, whatever the
// neighbours do, so it never jumps), and an overlay on a nearer head rises just clear of it. Overlays
// that would then lie on one another are stacked.
public partial class UIWdgOverlay
{
    /// <summary>How far an overlay rises at most, in interface pixels at scale 1, to clear the head under it: past that it would hide its own figure.</summary>
    public const float MostHeadLift = 40f;

    /// <summary>The free space kept between a head and the bars risen over it.</summary>
    public const float HeadGap = 2f;

    /// <summary>The free space kept between stacked overlays, so two units' bars never read as one block.</summary>
    public const float StackGap = 2f;

    /// <summary>
    /// Puts each placed overlay's number at the bars' end and lifts the overlay clear of the heads under
    /// it where that takes no more than <see cref="MostHeadLift"/>; where it would take more (a nearer
    /// unit stands so close that its head reaches up to this one's middle) the overlay stands over its
    /// own unit's head instead, where only the ranks behind are.
    /// </summary>
    private void ClearHeads()
    {
        for (int i = 0; i < _placed.Count; i++)
        {
            var (o, at, k) = _placed[i];
            o.Arrange(true, o.Ghosted);
            float? lift = HeadLift(o, at, k, 0f, MostHeadLift * k, nearerOnly: false);
            // Risen that far its bars would lie on its own body: over its own head instead.
            if (lift is float risen && OverOwnHead(o, at + new Vector3(0f, risen, 0f), k) != null) lift = null;
            if (lift == null && OwnFigure(o.unit) is var (feet, head))
            {
                float over = head + HeadGap * k - Box(o, at, k, true).Bottom;
                lift = HeadLift(o, at, k, over, float.MaxValue, nearerOnly: true, ownFeet: feet);
            }
            if (lift is float up and > 0f) _placed[i] = (o, at + new Vector3(0f, up, 0f), k);
        }
    }

    /// <summary>
    /// Where the overlay's point goes when its bars, at <paramref name="at"/>, would lie on its own unit's
    /// body (above the feet they stand under): with their foot just over the unit's head. Null when they
    /// lie clear of it, or the figure is not known.
    /// </summary>
    private float? OverOwnHead(UnitOverlay o, Vector3 at, float k)
    {
        if (OwnFigureAt(o.unit) is not var (x, feet, head)) return null;
        // The bars and the number only: a state word stands beside the figure, not over it.
        bool end = o.NumberAtEnd;
        float left = at.X - UnitOverlay.LeftReach * k, right = at.X + o.RightReach(end) * k;
        float bottom = at.Y - UnitOverlay.BelowReach(end) * k, top = at.Y + UnitOverlay.TopReach * k;
        float height = head - feet, half = height * FigureWidth * 0.5f, low = feet + height * FigureFloor;
        if (!(right > x - half && left < x + half && top > low && bottom < head)) return null;
        return at.Y + head + HeadGap * k - bottom;
    }

    private (float X, float Feet, float Head)? OwnFigureAt(Battle.Units.UnitTB? unit)
    {
        foreach (var (u, x, feet, head) in _figures)
            if (ReferenceEquals(u, unit)) return (x, feet, head);
        return null;
    }

    /// <summary>Where the unit's own figure stands on the screen this frame: its feet and head height.</summary>
    private (float Feet, float Head)? OwnFigure(Battle.Units.UnitTB? unit)
    {
        foreach (var (u, _, feet, head) in _figures)
            if (ReferenceEquals(u, unit)) return (feet, head);
        return null;
    }

    /// <summary>
    /// How far up the overlay, number at the bars' end, must go from <paramref name="from"/> so it lies on no
    /// other figure's head (with <paramref name="nearerOnly"/>, no figure whose feet stand lower on the screen
    /// than <paramref name="ownFeet"/>); null when that is more than <paramref name="most"/>.
    /// </summary>
    private float? HeadLift(UnitOverlay o, Vector3 at, float k, float from, float most, bool nearerOnly, float ownFeet = 0f)
    {
        float lift = from;
        for (int pass = 0; pass < 4; pass++)
        {
            var (left, right, bottom, top) = Box(o, at + new Vector3(0f, lift, 0f), k, true);
            bool moved = false;
            foreach (var (unit, x, feet, head) in _figures)
            {
                if (ReferenceEquals(unit, o.unit) || (nearerOnly && feet >= ownFeet)) continue;
                float height = head - feet, half = height * FigureWidth * 0.5f;
                float low = feet + height * FigureFloor;
                if (!(right > x - half && left < x + half && top > low && bottom < head)) continue;
                lift += head + HeadGap * k - bottom;
                moved = true;
                break;
            }
            if (!moved) return lift;
            if (lift > most) return null;
        }
        return null;
    }

    /// <summary>
    /// Lifts overlays that would lie on one another, nearest the bottom of the screen first, so the bars
    /// of crowded units stack instead of overwriting each other. Each overlay is its whole box (faction mark,
    /// bars, the number under them or at their end, the state word over them). Only overlays within
    /// reach across are compared (columns as wide as the widest overlay), in the order placed, so a crowd
    /// costs what its neighbourhoods cost.
    /// </summary>
    public static void Stack(List<(UnitOverlay O, Vector3 At, float K)> placed) => Stack(placed, null);

    /// <summary>
    /// As <see cref="Stack(List{ValueTuple{UnitOverlay, Vector3, float}})"/>; an overlay lifted onto its own
    /// unit's body goes on up to where <paramref name="overOwnHead"/> puts it (over the unit's head), and
    /// stacks from there.
    /// </summary>
    private static void Stack(List<(UnitOverlay O, Vector3 At, float K)> placed, Func<UnitOverlay, Vector3, float, float?>? overOwnHead)
    {
        placed.Sort((a, b) => a.At.Y.CompareTo(b.At.Y));
        float widest = 0f;
        foreach (var (o, _, k) in placed) widest = MathF.Max(widest, (UnitOverlay.LeftReach + o.RightReach(o.NumberAtEnd)) * k);
        float column = widest;
        if (placed.Count < 2 || !(column > 0f) || !float.IsFinite(column)) return;
        var columns = StackColumns;
        if (columns.Count > 512) columns.Clear();
        foreach (var list in columns.Values) list.Clear();
        var near = StackNear;
        for (int i = 0; i < placed.Count; i++)
        {
            var (o, at, k) = placed[i];
            long c = ColumnOf(at.X, column);
            // Those earlier in the list that can reach this one across, in their order.
            near.Clear();
            for (long d = c - 1; d <= c + 1; d++)
                if (columns.TryGetValue(d, out var list)) near.AddRange(list);
            near.Sort();
            bool moved = near.Count > 0;
            for (int pass = 0; moved && pass < placed.Count; pass++)
            {
                moved = false;
                int keep = 0;
                for (int n = 0; n < near.Count; n++)
                {
                    int j = near[n];
                    var (below, other, ok) = placed[j];
                    var (bl, br, bb, bt) = Box(below, other, ok, below.NumberAtEnd);
                    var (l, r, b, t) = Box(o, at, k, o.NumberAtEnd);
                    // Lifting only goes up: one whose top lies under this one's foot can never be reached again.
                    if (bt <= b) continue;
                    near[keep++] = j;
                    if (r <= bl || l >= br || t <= bb) continue;
                    at.Y += bt - b + StackGap * k;
                    if (overOwnHead?.Invoke(o, at, k) is float clear && clear > at.Y) at.Y = clear;
                    moved = true;
                }
                near.RemoveRange(keep, near.Count - keep);
            }
            placed[i] = (o, at, k);
            if (!columns.TryGetValue(c, out var own)) columns[c] = own = new List<int>();
            own.Add(i);
        }
    }

    private static long ColumnOf(float x, float width) => float.IsFinite(x) ? (long)MathF.Floor(x / width) : 0L;

    // Kept between frames so stacking allocates nothing once warm.
    private static readonly Dictionary<long, List<int>> StackColumns = new();
    private static readonly List<int> StackNear = new();
}
