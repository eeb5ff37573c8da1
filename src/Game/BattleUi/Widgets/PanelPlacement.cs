using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Turns;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// Finds where a panel over the field stands: the free spot nearest to where it would like to be. It
/// never covers the units it must leave in view (the selected hero, the target) and, where it can,
/// covers no other unit either. Interface pixels from the screen's centre, y up.
/// </summary>
public static class PanelPlacement
{
    /// <summary>Room kept round a unit's point, so a panel's edge does not graze the figure.</summary>
    public const float Clearance = 8f;

    /// <summary>The step of the spots tried over the area.</summary>
    public const float Step = 16f;

    /// <summary>The area a panel's centre may take: its edges inside <paramref name="lo"/>..<paramref name="hi"/>.</summary>
    public readonly record struct Area(Vector2 Lo, Vector2 Hi);

    /// <summary>Whether a panel of <paramref name="size"/> centred at <paramref name="centre"/> covers any of the points.</summary>
    public static bool Covers(Vector2 centre, Vector2 size, IReadOnlyList<Vector2> points)
    {
        // By index: a foreach over the interface would box its enumerator, and this runs every frame.
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (MathF.Abs(p.X - centre.X) <= size.X / 2f + Clearance && MathF.Abs(p.Y - centre.Y) <= size.Y / 2f + Clearance) return true;
        }
        return false;
    }

    /// <summary>
    /// The centre for a panel of <paramref name="size"/>: the spot nearest to <paramref name="preferred"/>
    /// that covers none of the points and reaches into none of the <paramref name="keepOut"/> boxes (other
    /// panels). Where none is free, what matters first is covering none of <paramref name="must"/>, then
    /// the fewest of <paramref name="rather"/>, then staying out of the other panels, then the fewest of
    /// <paramref name="least"/>, then the distance.
    /// </summary>
    public static Vector2 Place(Vector2 preferred, Vector2 size, Area area, IReadOnlyList<Vector2> must, IReadOnlyList<Vector2> rather,
        IReadOnlyList<Area>? keepOut = null, IReadOnlyList<Vector2>? least = null)
    {
        least ??= Array.Empty<Vector2>();
        var lo = area.Lo + size / 2f;
        var hi = Vector2.Max(lo, area.Hi - size / 2f);
        var start = Vector2.Clamp(preferred, lo, hi);
        if (!Covers(start, size, must) && !Covers(start, size, rather) && !Overlaps(start, size, keepOut) && !Covers(start, size, least)) return start;

        var best = start;
        (int, int, int, int, float) bestScore = (int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, float.MaxValue);
        int nx = (int)MathF.Min(400f, MathF.Floor((hi.X - lo.X) / Step)) + 1;
        int ny = (int)MathF.Min(400f, MathF.Floor((hi.Y - lo.Y) / Step)) + 1;
        for (int i = 0; i <= nx; i++)
        {
            // The far edge is tried as well: a panel pushed into a corner is often the one free place.
            float x = i == nx ? hi.X : lo.X + i * Step;
            for (int j = 0; j <= ny; j++)
            {
                float y = j == ny ? hi.Y : lo.Y + j * Step;
                var c = new Vector2(x, y);
                var score = (Count(c, size, must), Count(c, size, rather), Overlaps(c, size, keepOut) ? 1 : 0, Count(c, size, least), Vector2.DistanceSquared(c, preferred));
                if (score.CompareTo(bestScore) < 0)
                {
                    best = c;
                    bestScore = score;
                }
            }
        }
        return best;
    }

    private static bool Overlaps(Vector2 centre, Vector2 size, IReadOnlyList<Area>? boxes)
    {
        if (boxes == null) return false;
        var lo = centre - size / 2f;
        var hi = centre + size / 2f;
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            if (lo.X < b.Hi.X && hi.X > b.Lo.X && lo.Y < b.Hi.Y && hi.Y > b.Lo.Y) return true;
        }
        return false;
    }

    private static int Count(Vector2 centre, Vector2 size, IReadOnlyList<Vector2> points)
    {
        int n = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (MathF.Abs(p.X - centre.X) <= size.X / 2f + Clearance && MathF.Abs(p.Y - centre.Y) <= size.Y / 2f + Clearance) n++;
        }
        return n;
    }

    /// <summary>The battle's help box where it stands, in interface pixels from the centre: another panel keeps out of it.</summary>
    public static List<Area> HelpBox()
    {
        var boxes = new List<Area>(1);
        var help = Component.FindObjectOfType<BattleHelp>();
        if (!help.IsAlive() || help!.shownRect is not GuiRect r) return boxes;
        var half = new Vector2(Gui.Width, Gui.Height) * 0.5f;
        boxes.Add(new Area(new Vector2(r.X - half.X, half.Y - r.YMax), new Vector2(r.XMax - half.X, half.Y - r.Y)));
        return boxes;
    }

    /// <summary>A world point on screen in interface pixels from the centre (y up); none behind the camera.</summary>
    public static Vector2? ToInterface(Camera cam, Vector3 world, float scale) => ToInterface(cam.Projection(), world, scale);

    public static Vector2? ToInterface(in ScreenProjection view, Vector3 world, float scale)
    {
        var s = view.WorldToScreenPoint(world);
        if (s.Z <= 0f) return null;
        return new Vector2((s.X - Screen.Width * 0.5f) / scale, (s.Y - Screen.Height * 0.5f) / scale);
    }

    /// <summary>How high above its feet a unit's head and bars stand, for the points a panel keeps clear.</summary>
    public const float FigureTop = 2.2f;

    /// <summary>The points of every living unit the player can see, the given ones left out: the party's, and the others'.</summary>
    public static (List<Vector2> Party, List<Vector2> Others) UnitPoints(Camera cam, float scale, params Battle.Units.UnitTB?[] leaveOut)
    {
        var party = new List<Vector2>();
        var others = new List<Vector2>();
        var view = cam.Projection();
        foreach (var u in UnitControl.GetAllUnit())
        {
            if (!u.IsAlive() || u.HP <= 0 || !u.IsVisibleToPlayer() || Array.IndexOf(leaveOut, u) >= 0) continue;
            AddPoints(GameControlTB.IsPlayerFaction(u.factionID) ? party : others, view, scale, u);
        }
        return (party, others);
    }

    /// <summary>How far below a unit's feet its bars and number reach on screen, in interface pixels.</summary>
    public const float BarsBelow = 26f, BarsHalfWidth = 28f;

    /// <summary>Adds the feet (with the bars under them), middle and head of a unit on screen.</summary>
    public static void AddPoints(List<Vector2> points, Camera cam, float scale, Battle.Units.UnitTB? unit) =>
        AddPoints(points, cam.Projection(), scale, unit);

    /// <summary>
    /// <see cref="AddPoints(List{Vector2}, Camera, float, Battle.Units.UnitTB?)"/> with the camera taken once for many
    /// units. Points well off the screen are left out: a panel stands on the screen, so none can cover them,
    /// and a crowd's far ranks then cost the search nothing.
    /// </summary>
    /// <returns>Whether any point was added.</returns>
    public static bool AddPoints(List<Vector2> points, in ScreenProjection view, float scale, Battle.Units.UnitTB? unit)
    {
        if (!unit.IsAlive()) return false;
        int before = points.Count;
        var feet = unit!.Transform.Position;
        var reach = new Vector2(Screen.Width, Screen.Height) * (0.5f / scale) + new Vector2(BarsHalfWidth + Clearance * 2f, BarsBelow + Clearance * 2f);
        if (ToInterface(view, feet, scale) is Vector2 p && Near(p, reach))
        {
            points.Add(p);
            // The bars and number under the feet reach out to both sides.
            points.Add(p + new Vector2(-BarsHalfWidth, -BarsBelow));
            points.Add(p + new Vector2(0f, -BarsBelow));
            points.Add(p + new Vector2(BarsHalfWidth, -BarsBelow));
        }
        if (ToInterface(view, feet + new Vector3(0f, FigureTop * 0.5f, 0f), scale) is Vector2 middle && Near(middle, reach)) points.Add(middle);
        if (ToInterface(view, feet + new Vector3(0f, FigureTop, 0f), scale) is Vector2 head && Near(head, reach)) points.Add(head);
        return points.Count > before;
    }

    private static bool Near(Vector2 p, Vector2 reach) => MathF.Abs(p.X) <= reach.X && MathF.Abs(p.Y) <= reach.Y;
}
