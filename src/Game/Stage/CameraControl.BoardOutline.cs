using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Map;

namespace Hexmarch.Game.Stage;

/// <summary>
/// The board as the framing sums see it. A view's screen box of a set of points is set by the corners
/// of their convex hull, so the board's four sides a tile (80,000 points on a 141 x 141 field, swept
/// dozens of times by one turn's framing) stand in as the hull's corners, level by level; the ground
/// plane stays the mean height of every side, summed as the whole list would be.
/// </summary>
public partial class CameraControl
{
    /// <summary>Points for the framing whose ground height is given, not averaged from the points.</summary>
    private sealed class PointsOnGround : List<Vector3>
    {
        public float GroundY;
    }

    // The outline of the board last asked for, and what it was worked out from (held weakly: a board
    // left behind is not kept alive for it).
    private static readonly WeakReference<List<Tile>?> _outlineOf = new(null);
    private static int _outlineTiles = -1;
    private static float _outlineSize;
    private static Vector3 _outlineFirst, _outlineLast;
    private static Vector3[] _outline = [];
    private static float[] _sideHeights = [];

    /// <summary>
    /// <paramref name="lead"/> (if any) followed by the corners of the board's outline, with the ground
    /// height <see cref="BoardPoints"/> after the same lead would give.
    /// </summary>
    internal static List<Vector3> BoardOutline(List<Vector3>? lead = null)
    {
        var points = new PointsOnGround();
        float y = 0f;
        int count = 0;
        if (lead != null)
        {
            points.AddRange(lead);
            foreach (var p in lead) y += p.Y;
            count = lead.Count;
        }
        RefreshOutline();
        points.AddRange(_outline);
        foreach (float h in _sideHeights)
        {
            // Four sides a tile, each at the tile's height, added one by one as the full list is.
            y += h;
            y += h;
            y += h;
            y += h;
        }
        count += _sideHeights.Length * 4;
        points.GroundY = count > 0 ? y / count : 0f;
        return points;
    }

    private static void RefreshOutline()
    {
        var tiles = GridManager.GetAllTiles();
        float size = GridManager.GetTileSize();
        var first = tiles.Count > 0 ? tiles[0].Transform.Position : Vector3.Zero;
        var last = tiles.Count > 0 ? tiles[^1].Transform.Position : Vector3.Zero;
        if (_outlineOf.TryGetTarget(out var of) && ReferenceEquals(tiles, of) && tiles.Count == _outlineTiles && size == _outlineSize && first == _outlineFirst && last == _outlineLast)
            return;
        float half = size * 0.5f;
        var heights = new List<float>(tiles.Count);
        var sides = new List<Vector3>(tiles.Count * 4);
        foreach (var t in tiles)
        {
            if (!t.IsAlive()) continue;
            // The same four sides as the full list.
            var p = t.Transform.Position;
            heights.Add(p.Y + 0f);
            sides.Add(p + new Vector3(half, 0f, 0f));
            sides.Add(p + new Vector3(-half, 0f, 0f));
            sides.Add(p + new Vector3(0f, 0f, half));
            sides.Add(p + new Vector3(0f, 0f, -half));
        }
        _outline = Outline(sides);
        _sideHeights = heights.ToArray();
        _outlineOf.SetTarget(tiles);
        (_outlineTiles, _outlineSize, _outlineFirst, _outlineLast) = (tiles.Count, size, first, last);
    }

    /// <summary>
    /// The corners of the convex hull of each height's points, seen from above: together they span the
    /// same solid as all the points, so every view's screen box of them is the same.
    /// </summary>
    internal static Vector3[] Outline(IReadOnlyList<Vector3> points)
    {
        // Of the points at one height and one X only the nearest and farthest in Z can be corners: the
        // rest lie between them. A board's rows of sides shrink to two points a column before the sort.
        // (Keyed by the bits of the height and the X; plain loops, so the first turn's framing does not
        // wait for the compiler.)
        var slotOf = new Dictionary<long, int>();
        var lo = new List<Vector3>();
        var hi = new List<Vector3>();
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) continue;
            long key = ((long)BitConverter.SingleToInt32Bits(p.Y + 0f) << 32) | (uint)BitConverter.SingleToInt32Bits(p.X + 0f);
            if (slotOf.TryGetValue(key, out int s))
            {
                if (p.Z < lo[s].Z) lo[s] = p;
                if (p.Z > hi[s].Z) hi[s] = p;
            }
            else
            {
                slotOf[key] = lo.Count;
                lo.Add(p);
                hi.Add(p);
            }
        }
        var ps = new Vector3[lo.Count * 2];
        int n = 0;
        for (int i = 0; i < lo.Count; i++)
        {
            ps[n++] = lo[i];
            if (hi[i].Z != lo[i].Z) ps[n++] = hi[i];
        }
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            int c = ps[a].Y.CompareTo(ps[b].Y);
            if (c == 0) c = ps[a].X.CompareTo(ps[b].X);
            return c != 0 ? c : ps[a].Z.CompareTo(ps[b].Z);
        });

        var corners = new List<Vector3>();
        var hull = new Vector3[n * 2 + 2];
        for (int from = 0; from < n;)
        {
            // One height's run of the sorted points.
            int to = from + 1;
            while (to < n && ps[order[to]].Y == ps[order[from]].Y) to++;
            int count = to - from;
            if (count < 3)
            {
                for (int i = from; i < to; i++) corners.Add(ps[order[i]]);
                from = to;
                continue;
            }
            // Andrew's monotone chain: the lower then the upper run, straight-through points left out.
            int k = 0;
            for (int i = from; i < to; i++)
            {
                var q = ps[order[i]];
                while (k >= 2 && Cross(hull[k - 2], hull[k - 1], q) <= 0f) k--;
                hull[k++] = q;
            }
            for (int i = to - 2, lower = k + 1; i >= from; i--)
            {
                var q = ps[order[i]];
                while (k >= lower && Cross(hull[k - 2], hull[k - 1], q) <= 0f) k--;
                hull[k++] = q;
            }
            for (int i = 0; i < k - 1; i++) corners.Add(hull[i]);
            from = to;
        }
        return corners.ToArray();
    }

    private static float Cross(Vector3 o, Vector3 a, Vector3 b) => (a.X - o.X) * (b.Z - o.Z) - (a.Z - o.Z) * (b.X - o.X);
}
