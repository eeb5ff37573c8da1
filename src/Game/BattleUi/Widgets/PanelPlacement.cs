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
        // The spots' counts come column by column from the points sorted once, not from every point at
        // every spot: a crowd's thousands of points over a screenful of spots took tens of milliseconds.
        var scratch = _scratch ??= new SearchScratch();
        scratch.Prepare(ny + 1);
        var halves = new Vector2(size.X / 2f + Clearance, size.Y / 2f + Clearance);
        for (int j = 0; j <= ny; j++) scratch.Ys[j] = j == ny ? hi.Y : lo.Y + j * Step;
        scratch.Must.Load(must, scratch.Ys, ny + 1, halves.Y);
        scratch.Rather.Load(rather, scratch.Ys, ny + 1, halves.Y);
        scratch.Least.Load(least, scratch.Ys, ny + 1, halves.Y);
        for (int i = 0; i <= nx; i++)
        {
            // The far edge is tried as well: a panel pushed into a corner is often the one free place.
            float x = i == nx ? hi.X : lo.X + i * Step;
            scratch.Must.Column(x, halves.X, ny + 1, scratch.MustCounts);
            scratch.Rather.Column(x, halves.X, ny + 1, scratch.RatherCounts);
            scratch.Least.Column(x, halves.X, ny + 1, scratch.LeastCounts);
            for (int j = 0; j <= ny; j++)
            {
                var c = new Vector2(x, scratch.Ys[j]);
                var score = (scratch.MustCounts[j], scratch.RatherCounts[j], Overlaps(c, size, keepOut) ? 1 : 0, scratch.LeastCounts[j], Vector2.DistanceSquared(c, preferred));
                if (score.CompareTo(bestScore) < 0)
                {
                    best = c;
                    bestScore = score;
                }
            }
        }
        return best;
    }

    // Each thread's own (tests search on several at once), kept so a search allocates nothing.
    [ThreadStatic] private static SearchScratch? _scratch;

    private sealed class SearchScratch
    {
        public readonly SortedPoints Must = new(), Rather = new(), Least = new();
        public float[] Ys = [];
        public int[] MustCounts = [], RatherCounts = [], LeastCounts = [];

        public void Prepare(int rows)
        {
            if (Ys.Length >= rows) return;
            Ys = new float[rows];
            MustCounts = new int[rows];
            RatherCounts = new int[rows];
            LeastCounts = new int[rows];
        }
    }

    /// <summary>
    /// Points sorted by x, to count those within a panel's reach of each spot of a column exactly as
    /// <see cref="Covers"/> finds one: for a fixed spot the rounded difference grows with the point's coordinate,
    /// so the points within reach on one axis are one run of the points sorted on it, found by halving.
    /// The run on x slides along as the columns go right; the points in it are counted by their rank in y
    /// (a Fenwick tree), between the ranks each row's reach in y takes.
    /// </summary>
    internal sealed class SortedPoints
    {
        private float[] _xs = [], _ys = [], _sortedYs = [];
        private int[] _rankOf = [], _byY = [], _tree = [];
        private int[] _below = [], _atMost = [];
        private int _count, _from, _to;
        private float _lastX;

        /// <summary>Takes the points and, for each of the first <paramref name="rows"/> rows, the run of y ranks within <paramref name="halfY"/>.</summary>
        public void Load(IReadOnlyList<Vector2> points, float[] rows, int rowCount, float halfY)
        {
            if (_tree.Length < points.Count + 1)
            {
                int size = Math.Max(points.Count, _xs.Length * 2);
                _xs = new float[size];
                _ys = new float[size];
                _sortedYs = new float[size];
                _rankOf = new int[size];
                _byY = new int[size];
                _tree = new int[size + 1];
            }
            if (_below.Length < rowCount)
            {
                _below = new int[rowCount];
                _atMost = new int[rowCount];
            }
            _count = 0;
            for (int i = 0; i < points.Count; i++)
            {
                var p = points[i];
                // A point off every axis (not a number, or endless) is within no panel's reach.
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
                _xs[_count] = p.X;
                _ys[_count++] = p.Y;
            }
            // Sorted by x (their y along), then each one's rank among the ys.
            Array.Sort(_xs, _ys, 0, _count);
            for (int i = 0; i < _count; i++) _byY[i] = i;
            var sortedYs = _sortedYs;
            Array.Copy(_ys, sortedYs, _count);
            Array.Sort(sortedYs, _byY, 0, _count);
            for (int r = 0; r < _count; r++) _rankOf[_byY[r]] = r;
            for (int j = 0; j < rowCount; j++)
            {
                _below[j] = Prefix(sortedYs, _count, rows[j], halfY, below: true);
                _atMost[j] = Math.Max(_below[j], Prefix(sortedYs, _count, rows[j], halfY, below: false));
            }
            Array.Clear(_tree, 0, _count + 1);
            (_from, _to, _lastX) = (0, 0, float.NegativeInfinity);
        }

        /// <summary>For each of the first <paramref name="rows"/> spots of the column at <paramref name="x"/>: how many points lie within reach of it on both axes.</summary>
        public void Column(float x, float halfX, int rows, int[] counts)
        {
            int from = Prefix(_xs, _count, x, halfX, below: true);
            int to = Math.Max(from, Prefix(_xs, _count, x, halfX, below: false));
            if (!(x >= _lastX) || from < _from || to < _to)
            {
                // Not further right (or not a number): the run is counted afresh.
                Array.Clear(_tree, 0, _count + 1);
                (_from, _to) = (from, from);
            }
            _lastX = x;
            for (int i = _from; i < Math.Min(from, _to); i++) Add(_rankOf[i], -1);
            for (int i = Math.Max(from, _to); i < to; i++) Add(_rankOf[i], 1);
            (_from, _to) = (from, to);
            for (int j = 0; j < rows; j++)
                counts[j] = to == from ? 0 : Sum(_atMost[j]) - Sum(_below[j]);
        }

        private void Add(int rank, int by)
        {
            for (int i = rank + 1; i <= _count; i += i & -i) _tree[i] += by;
        }

        // The points of the run among the first n ranks.
        private int Sum(int n)
        {
            int sum = 0;
            for (int i = n; i > 0; i -= i & -i) sum += _tree[i];
            return sum;
        }

        // How many of the sorted values lie short of the reach (their difference under -half), or short
        // of its far edge or on it (difference at most half).
        private static int Prefix(float[] sorted, int n, float at, float half, bool below)
        {
            int lo = 0, hi = n;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                float d = sorted[mid] - at;
                if (below ? d < -half : d <= half) lo = mid + 1;
                else hi = mid;
            }
            return lo;
        }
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
        var reach = Reach(scale);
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

    /// <summary>How far from the screen's centre a unit's point is kept, in interface units.</summary>
    public static Vector2 Reach(float scale) =>
        new Vector2(Screen.Width, Screen.Height) * (0.5f / scale) + new Vector2(BarsHalfWidth + Clearance * 2f, BarsBelow + Clearance * 2f);

    private static bool Near(Vector2 p, Vector2 reach) => MathF.Abs(p.X) <= reach.X && MathF.Abs(p.Y) <= reach.Y;
}
