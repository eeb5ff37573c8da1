using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;
using Hexmarch.Game.Battle.Units;

namespace Hexmarch.Game.BattleUi.Widgets;

// A unit's bars stand under its feet, where the head of the unit one rank nearer the camera often is.
// Bars that would lie on another unit's figure are drawn ghosted (see UnitOverlay.Ghost), so the
// figure shows through them.
public partial class UIWdgOverlay
{
    /// <summary>The lowest share of a figure's height a neighbour's bars may lie on (its feet, under its own bars, do not count).</summary>
    public const float FigureFloor = 0.2f;

    /// <summary>How wide a figure is on the screen, as a share of its height.</summary>
    public const float FigureWidth = 0.5f;

    /// <summary>Where each placed unit's figure is on the screen this frame (pixels from the bottom).</summary>
    private readonly List<(UnitTB Unit, float X, float Bottom, float Top)> _figures = new();

    /// <summary>How high a unit's figure reaches over its feet, in world units; found once per unit.</summary>
    private readonly Dictionary<UnitTB, float> _rise = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The figure's height over its feet: the top of its head (a staff or a blade held up is thin and
    /// lets the bars over it read), else of its meshes (its ring left out), else most of a tile.
    /// </summary>
    private float FigureRise(UnitTB unit)
    {
        if (_rise.TryGetValue(unit, out float rise)) return rise;
        float feet = unit.Transform.Position.Y, top = float.MinValue;
        var head = unit.Transform.FindDeep(Stage.UnitFigures.HeadName);
        foreach (var r in (head ?? unit.Transform).GameObject.GetComponentsInChildren<MeshRenderer>(false))
        {
            if (r.mesh == null || InRing(r.Transform, unit.Transform)) continue;
            var b = r.WorldBounds;
            top = MathF.Max(top, b.Center.Y + b.Extents.Y);
        }
        // A unit with no figure yet is looked at again next time.
        if (!(top > feet)) return 0.7f * GridManager.GetTileSize();
        _rise[unit] = top - feet;
        return top - feet;
    }

    private static bool InRing(Transform t, Transform unit)
    {
        for (var p = t; p != null && p != unit; p = p.Parent)
            if (p.GameObject.Name == Stage.UnitFigures.RingName) return true;
        return false;
    }

    /// <summary>Notes where the unit's figure stands on the screen, for <see cref="OnFigure"/>.</summary>
    private void NoteFigure(UnitTB unit, Vector3 feet, ScreenProjection projection)
    {
        var head = projection.WorldToScreenPoint(unit.Transform.Position + new Vector3(0f, FigureRise(unit), 0f));
        if (!(head.Z > 0f) || !(head.Y > feet.Y)) return;
        _figures.Add((unit, feet.X, feet.Y, head.Y));
    }

    /// <summary>
    /// Whether the overlay at this point (pixels from the bottom, at scale <paramref name="k"/>), its number
    /// where it stands now or where <paramref name="numberAtEnd"/> says, lies on another unit's figure
    /// above that figure's feet.
    /// </summary>
    private bool OnFigure(UnitOverlay o, Vector3 at, float k, bool? numberAtEnd = null)
    {
        var (left, right, bottom, top) = Box(o, at, k, numberAtEnd ?? o.NumberAtEnd);
        foreach (var (unit, x, feet, head) in _figures)
        {
            if (ReferenceEquals(unit, o.unit)) continue;
            float height = head - feet, half = height * FigureWidth * 0.5f;
            float low = feet + height * FigureFloor;
            if (right > x - half && left < x + half && top > low && bottom < head) return true;
        }
        return false;
    }

    /// <summary>
    /// The overlay's box on the screen (pixels from the bottom) at this point and scale: from its faction
    /// mark to the bars' or the number's end, from the number's plate or the bars' foot up to the bars'
    /// top, or to the state word's over them.
    /// </summary>
    public static (float Left, float Right, float Bottom, float Top) Box(UnitOverlay o, Vector3 at, float k, bool numberAtEnd) =>
        (at.X - UnitOverlay.LeftReach * k, at.X + o.RightReach(numberAtEnd) * k,
         at.Y - UnitOverlay.BelowReach(numberAtEnd) * k, at.Y + (UnitOverlay.TopReach + ExtraAbove(o)) * k);

    /// <summary>
    /// Puts the state word where it lies on no other figure, bars or number: over the bars right of its
    /// figure, else left of it. Where both are taken it goes where it hides least, a neighbour's head or
    /// numbers counting for more than its own figure, over whose middle it stands last. It never hangs
    /// under the bars: there it would lie on the head of the unit in front.
    /// </summary>
    private void PlaceStateWord(UnitOverlay o, Vector3 at, float k)
    {
        if (o.lbState == null || o.lbState.text.Length == 0) return;
        float w = StatePlateWidth(o.lbState.text, o.lbState.fontSize);
        float chosenX = 0f, least = float.MaxValue;
        const float y = StateWordY;
        for (int pass = 0; pass < 3; pass++)
        {
            // the word's left edge on the overlay
            float left = pass switch { 0 => StateWordX, 1 => -StateWordX - w + 2f * StatePlateMargin, _ => -w / 2f + StatePlateMargin };
            float x0 = at.X + (left - StatePlateMargin) * k, x1 = x0 + w * k;
            float y0 = at.Y + (y - StatePlateHeight / 2f) * k, y1 = at.Y + (y + StatePlateHeight / 2f) * k;
            float hidden = x0 < 0f || x1 > Screen.Width || y0 < 0f ? float.MaxValue / 2f
                : NeighbourWeight * Hidden(o.unit, x0, x1, y0, y1, ownFigure: false)
                  + (pass == 2 ? Hidden(o.unit, x0, x1, y0, y1, ownFigure: true) - Hidden(o.unit, x0, x1, y0, y1, ownFigure: false) : 0f);
            if (hidden < least) (least, chosenX) = (hidden, left);
            if (hidden <= 0f) break;
        }
        var word = new Vector3(chosenX, y, 0f);
        if (o.lbState.Transform.LocalPosition != word) o.lbState.Transform.LocalPosition = word;
        var plate = new Vector3(chosenX - StatePlateMargin, y, 0f);
        if (o.spStatePlate != null && o.spStatePlate.Transform.LocalPosition != plate) o.spStatePlate.Transform.LocalPosition = plate;
    }

    /// <summary>How much more a neighbour's figure or marks count against a place for the word than its own figure.</summary>
    private const float NeighbourWeight = 3f;

    /// <summary>Whether the screen box (pixels from the bottom) lies on no other unit's figure and no other overlay's bars or number.</summary>
    private bool Clear(UnitTB? own, float x0, float x1, float y0, float y1) => Hidden(own, x0, x1, y0, y1, ownFigure: false) <= 0f;

    /// <summary>
    /// How much of the figures (<paramref name="own"/>'s too with <paramref name="ownFigure"/>) and of the
    /// other overlays' bars and numbers the screen box (pixels from the bottom) lies on, in square pixels.
    /// </summary>
    private float Hidden(UnitTB? own, float x0, float x1, float y0, float y1, bool ownFigure)
    {
        float sum = 0f;
        static float Area(float ax0, float ax1, float ay0, float ay1, float bx0, float bx1, float by0, float by1) =>
            MathF.Max(0f, MathF.Min(ax1, bx1) - MathF.Max(ax0, bx0)) * MathF.Max(0f, MathF.Min(ay1, by1) - MathF.Max(ay0, by0));
        foreach (var (unit, fx, feet, head) in _figures)
        {
            if (!ownFigure && ReferenceEquals(unit, own)) continue;
            float half = (head - feet) * FigureWidth * 0.5f;
            sum += Area(x0, x1, y0, y1, fx - half, fx + half, feet, head);
        }
        foreach (var (other, oat, ok) in _placed)
        {
            if (ReferenceEquals(other.unit, own)) continue;
            var (l, r, b, t) = Box(other, oat, ok, other.NumberAtEnd);
            sum += Area(x0, x1, y0, y1, l, r, b, t);
        }
        return sum;
    }
}
