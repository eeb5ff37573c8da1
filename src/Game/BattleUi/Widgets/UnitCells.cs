using System.Numerics;
using Hexmarch.Platform;
using Hexmarch.Game.Battle.Units;
using Hexmarch.Game.Shared;

namespace Hexmarch.Game.BattleUi.Widgets;

/// <summary>
/// The units binned by where they stand, so that a panel's search over a crowd takes the points of the
/// units near the screen only: a view that pans over 10,000 units projected every one of them, three
/// times, in each panel, every frame. A cell whose box (its units' feet, up to their heads) projects
/// wholly off the screen's reach is passed over whole. The bins are made again only once a unit has
/// moved or the roster has changed.
/// </summary>
public sealed class UnitCells
{
    /// <summary>A cell's side on the ground, in world units (a few tiles).</summary>
    public const float CellSize = 12f;

    // Pixels of slack round the projected boxes: a corner's rounding must never leave out a point on the edge.
    private const float Slack = 4f;

    private readonly ListEcho<UnitTB> _roster = new();
    private int _moves = int.MinValue;
    private int _columns, _rows;
    private float _x0, _z0;
    // The units of each cell, cell after cell (their places in the roster), where each cell's run starts, and its box.
    private int[] _order = [], _starts = [];
    private Vector3[] _lo = [], _hi = [];
    private int[] _cellOf = [], _next = [];
    private Vector3[] _at = [];

    /// <summary>
    /// The places in <paramref name="units"/> of every living unit whose feet, middle or head may lie within
    /// the reach of <see cref="PanelPlacement.AddPoints(List{Vector2}, in ScreenProjection, float, UnitTB?)"/>,
    /// in roster order: the rest add no point.
    /// </summary>
    public void Near(List<UnitTB> units, in ScreenProjection view, float scale, List<int> into) =>
        Near(units, view, new Vector2(PanelPlacement.BarsHalfWidth + PanelPlacement.Clearance * 2f, PanelPlacement.BarsBelow + PanelPlacement.Clearance * 2f) * scale,
            float.PositiveInfinity, into);

    /// <summary>
    /// The places in <paramref name="units"/>, in roster order, of every living unit whose feet, middle or
    /// head may project in front of the eye, no farther than <paramref name="depth"/>, within
    /// <paramref name="margin"/> pixels of the screen; the rest surely do not.
    /// </summary>
    public void Near(List<UnitTB> units, in ScreenProjection view, Vector2 margin, float depth, List<int> into)
    {
        into.Clear();
        if (!_roster.Same(units) || Transform.WatchedMoved != _moves) Bin(units);
        _moves = Transform.WatchedMoved;
        // The screen with its margin and the slack, in pixels from the bottom left.
        float mx = margin.X + Slack, my = margin.Y + Slack;
        var lo = new Vector2(-mx, -my);
        var hi = new Vector2(Screen.Width + mx, Screen.Height + my);
        float far = depth * 1.0001f + 1e-3f;
        int cells = _columns * _rows;
        for (int c = 0; c < cells; c++)
        {
            int from = _starts[c], to = _starts[c + 1];
            if (from == to || !MayReach(view, _lo[c], _hi[c], lo, hi, far)) continue;
            for (int i = from; i < to; i++) into.Add(_order[i]);
        }
        into.Sort();
    }

    // Whether any point of the box may project within the area: a box wholly in front of the eye projects
    // inside the hull of its corners, one wholly behind it or beyond the depth nowhere; one across the
    // eye's plane anywhere.
    private static bool MayReach(in ScreenProjection view, Vector3 lo, Vector3 hi, Vector2 areaLo, Vector2 areaHi, float far)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue, nearest = float.MaxValue;
        int behind = 0;
        bool across = false;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
            var s = view.WorldToScreenPoint(corner);
            nearest = MathF.Min(nearest, s.Z);
            if (s.Z < -1e-3f)
            {
                behind++;
                continue;
            }
            if (!(s.Z > 1e-3f) || !float.IsFinite(s.X) || !float.IsFinite(s.Y))
            {
                across = true;
                continue;
            }
            minX = MathF.Min(minX, s.X);
            maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y);
            maxY = MathF.Max(maxY, s.Y);
        }
        if (behind == 8 || nearest > far) return false;
        if (across || behind > 0) return true;
        return maxX >= areaLo.X && minX <= areaHi.X && maxY >= areaLo.Y && minY <= areaHi.Y;
    }

    private void Bin(List<UnitTB> units)
    {
        int n = units.Count;
        if (_cellOf.Length < n)
        {
            _cellOf = new int[Math.Max(n, _cellOf.Length * 2)];
            _at = new Vector3[_cellOf.Length];
        }
        // Each living unit's feet, read once; then the field's extent.
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var u = units[i];
            _cellOf[i] = -1;
            if (!u.IsAlive()) continue;
            _ = u.Transform.WatchedStamp; // from now on its moves are counted
            var p = u.Transform.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) continue;
            _at[i] = p;
            _cellOf[i] = 0;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }
        // At most 64 x 64 cells: a field spread wider takes wider cells.
        bool none = minX > maxX;
        float size = none ? CellSize : MathF.Max(CellSize, MathF.Max(maxX - minX, maxZ - minZ) / 64f);
        (_x0, _z0) = none ? (0f, 0f) : (minX, minZ);
        _columns = none ? 1 : Math.Clamp((int)((maxX - minX) / size) + 1, 1, 65);
        _rows = none ? 1 : Math.Clamp((int)((maxZ - minZ) / size) + 1, 1, 65);
        int cells = _columns * _rows;
        if (_starts.Length < cells + 1)
        {
            _starts = new int[cells + 1];
            _next = new int[cells + 1];
            _lo = new Vector3[cells];
            _hi = new Vector3[cells];
        }
        Array.Clear(_starts, 0, cells + 1);
        for (int c = 0; c < cells; c++)
        {
            _lo[c] = new Vector3(float.MaxValue);
            _hi[c] = new Vector3(float.MinValue);
        }
        var top = new Vector3(0f, PanelPlacement.FigureTop, 0f);
        // Each unit's cell and the cells' boxes; then the units in cell order, by counting.
        int placed = 0;
        for (int i = 0; i < n; i++)
        {
            if (_cellOf[i] < 0) continue;
            var p = _at[i];
            int cx = Math.Clamp((int)((p.X - _x0) / size), 0, _columns - 1), cz = Math.Clamp((int)((p.Z - _z0) / size), 0, _rows - 1);
            int c = cz * _columns + cx;
            _cellOf[i] = c;
            _lo[c] = Vector3.Min(_lo[c], p);
            _hi[c] = Vector3.Max(_hi[c], p + top);
            _starts[c + 1]++;
            placed++;
        }
        for (int c = 0; c < cells; c++) _starts[c + 1] += _starts[c];
        if (_order.Length < placed) _order = new int[Math.Max(placed, _order.Length * 2)];
        for (int c = 0; c < cells; c++) _next[c] = _starts[c];
        for (int i = 0; i < n; i++)
            if (_cellOf[i] >= 0) _order[_next[_cellOf[i]]++] = i;
    }
}
