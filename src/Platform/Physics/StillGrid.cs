using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// A uniform grid over the ground plane (x and z) of the registered colliders' bounds, built once
/// while nothing moves (<see cref="Physics.HoldStill"/>). It only narrows the candidates: a query
/// still runs the exact shape tests on them, in registry order, so its answer is the linear scan's.
/// </summary>
internal sealed class StillGrid
{
    /// <summary>A collider wider than this many cells stays out of the cells and is always a candidate.</summary>
    private const int WideSpan = 16;

    /// <summary>A query over more cells than this scans instead.</summary>
    private const int MaxQueryCells = 256;

    private readonly Collider[] _colliders;
    private readonly Dictionary<long, (int Start, int Count)> _cells;
    private readonly int[] _items;
    private readonly int[] _wide;
    private readonly float _inv, _margin;
    private readonly int[] _stamp;
    private int _mark;

    private StillGrid(Collider[] colliders, Dictionary<long, (int, int)> cells, int[] items, int[] wide, float cell, float margin)
    {
        _colliders = colliders;
        _cells = cells;
        _items = items;
        _wide = wide;
        _inv = 1f / cell;
        _margin = margin;
        _stamp = new int[colliders.Length];
    }

    public Collider this[int index] => _colliders[index];

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    public static StillGrid Build(List<Collider> registry)
    {
        int n = registry.Count;
        var colliders = registry.ToArray();
        var lo = new Vector2[n];
        var hi = new Vector2[n];
        var finite = new bool[n];
        var sizes = new List<float>(n);
        float far = 0f;
        for (int i = 0; i < n; i++)
        {
            var b = colliders[i].Bounds;
            Vector3 mn = b.Min, mx = b.Max;
            finite[i] = MathF.Abs(mn.X) < 1e7f && MathF.Abs(mn.Z) < 1e7f && MathF.Abs(mx.X) < 1e7f && MathF.Abs(mx.Z) < 1e7f;
            if (!finite[i]) continue;
            lo[i] = new Vector2(mn.X, mn.Z);
            hi[i] = new Vector2(mx.X, mx.Z);
            far = MathF.Max(far, MathF.Max(MathF.Max(MathF.Abs(mn.X), MathF.Abs(mx.X)), MathF.Max(MathF.Abs(mn.Z), MathF.Abs(mx.Z))));
            sizes.Add(MathF.Max(mx.X - mn.X, mx.Z - mn.Z));
        }
        // Cells the size of a typical collider (the median, so a few huge or tiny ones do not set it);
        // only the cells something stands in are kept, so a far stray costs nothing.
        sizes.Sort();
        float cell = sizes.Count > 0 ? sizes[sizes.Count / 2] : 1f;
        cell = MathF.Max(cell, MathF.Max(1e-2f, far * 1e-6f));
        // Rounding slack on every edge: a shape that touches a query within the exact tests' epsilon
        // must share a cell with it.
        float margin = 1e-3f + 1e-5f * far;

        var wide = new List<int>();
        var keys = new List<long>(n);
        var values = new List<int>(n);
        for (int i = 0; i < n; i++)
        {
            if (!finite[i])
            {
                wide.Add(i);
                continue;
            }
            int x0 = Cell(lo[i].X - margin, cell), x1 = Cell(hi[i].X + margin, cell);
            int z0 = Cell(lo[i].Y - margin, cell), z1 = Cell(hi[i].Y + margin, cell);
            if (x1 - x0 >= WideSpan || z1 - z0 >= WideSpan)
            {
                wide.Add(i);
                continue;
            }
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    keys.Add(Key(x, z));
                    values.Add(i);
                }
        }
        var keyArray = keys.ToArray();
        var items = values.ToArray();
        Array.Sort(keyArray, items);
        var cells = new Dictionary<long, (int, int)>();
        for (int k = 0; k < keyArray.Length;)
        {
            int e = k;
            while (e < keyArray.Length && keyArray[e] == keyArray[k]) e++;
            cells[keyArray[k]] = (k, e - k);
            k = e;
        }
        return new StillGrid(colliders, cells, items, wide.ToArray(), cell, margin);
    }

    private static int Cell(float v, float cell) => (int)MathF.Floor(v / cell);

    private int CellOf(float v) => (int)MathF.Floor(v * _inv);

    /// <summary>
    /// Indices into the snapshot (registry order, ascending) of every collider whose bounds may meet
    /// the box from <paramref name="min"/> to <paramref name="max"/>; false when the box covers so
    /// many cells that a plain scan is the better way.
    /// </summary>
    public bool Candidates(Vector3 min, Vector3 max, List<int> found)
    {
        found.Clear();
        if (!(MathF.Abs(min.X) < 1e7f && MathF.Abs(min.Z) < 1e7f && MathF.Abs(max.X) < 1e7f && MathF.Abs(max.Z) < 1e7f)) return false;
        int x0 = CellOf(min.X - _margin), x1 = CellOf(max.X + _margin);
        int z0 = CellOf(min.Z - _margin), z1 = CellOf(max.Z + _margin);
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (cells > MaxQueryCells || cells * 4 > _colliders.Length) return false;

        if (++_mark == int.MaxValue)
        {
            Array.Clear(_stamp);
            _mark = 1;
        }
        foreach (int i in _wide)
        {
            _stamp[i] = _mark;
            found.Add(i);
        }
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var c)) continue;
                for (int k = c.Start; k < c.Start + c.Count; k++)
                {
                    int i = _items[k];
                    if (_stamp[i] == _mark) continue;
                    _stamp[i] = _mark;
                    found.Add(i);
                }
            }
        }
        found.Sort();
        return true;
    }
}
