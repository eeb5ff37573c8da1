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
    // Cells with something in them: a dense block over the occupied range when it is compact (a
    // field), else by key (far strays would make the block huge). Each cell's items, in ascending order.
    private readonly Dictionary<long, (int Start, int Count)>? _cells;
    private readonly int[]? _starts;
    private readonly int _x0, _z0, _cols, _rows;
    private readonly int[] _items;
    private readonly int[] _wide;
    private readonly float _inv, _margin;
    private readonly int[] _stamp;
    private readonly int _scanned;
    private int _mark;

    private StillGrid(Collider[] colliders, int scanned, Dictionary<long, (int, int)>? cells, int[]? starts, (int X0, int Z0, int Cols, int Rows) block,
        int[] items, int[] wide, float cell, float margin)
    {
        _colliders = colliders;
        _scanned = scanned;
        _cells = cells;
        _starts = starts;
        (_x0, _z0, _cols, _rows) = block;
        _items = items;
        _wide = wide;
        _inv = 1f / cell;
        _margin = margin;
        _stamp = new int[colliders.Length];
    }

    public Collider this[int index] => _colliders[index];

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    /// <summary>The grid of the registered colliders on the layers of <paramref name="layerMask"/> (their layers do not change while held).</summary>
    public static StillGrid Build(List<Collider> registry, int layerMask)
    {
        var colliders = layerMask == Physics.AllLayers ? registry.ToArray() : registry.Where(c => (layerMask & (1 << c.GameObject.Layer)) != 0).ToArray();
        int n = colliders.Length;
        var lo = new Vector2[n];
        var hi = new Vector2[n];
        var finite = new bool[n];
        var sizes = new List<float>(n);
        float far = 0f;
        for (int i = 0; i < n; i++)
        {
            // A large field's first query builds the grid over tens of thousands of tiles, while it loads.
            if ((i & 1023) == 1023) SceneManager.ReportBuild(1f);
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
        var span = new (int X0, int X1, int Z0, int Z1)[n];
        var inCells = new List<int>(n);
        int gx0 = int.MaxValue, gx1 = int.MinValue, gz0 = int.MaxValue, gz1 = int.MinValue;
        long entries = 0;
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
            span[i] = (x0, x1, z0, z1);
            inCells.Add(i);
            entries += (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            gx0 = Math.Min(gx0, x0);
            gx1 = Math.Max(gx1, x1);
            gz0 = Math.Min(gz0, z0);
            gz1 = Math.Max(gz1, z1);
        }
        var items = new int[entries];
        long area = inCells.Count == 0 ? 0 : (long)(gx1 - gx0 + 1) * (gz1 - gz0 + 1);
        if (area <= 4L * entries + 4096)
        {
            // A compact field: each cell's items counted, then laid out in collider order (no sort).
            int cols = inCells.Count == 0 ? 0 : gx1 - gx0 + 1, rows = inCells.Count == 0 ? 0 : gz1 - gz0 + 1;
            var starts = new int[area + 1];
            foreach (int i in inCells)
            {
                var (x0, x1, z0, z1) = span[i];
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++) starts[(z - gz0) * cols + (x - gx0) + 1]++;
            }
            for (int k = 1; k < starts.Length; k++) starts[k] += starts[k - 1];
            var next = (int[])starts.Clone();
            foreach (int i in inCells)
            {
                var (x0, x1, z0, z1) = span[i];
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++) items[next[(z - gz0) * cols + (x - gx0)]++] = i;
            }
            return new StillGrid(colliders, registry.Count, null, starts, (gx0, gz0, cols, rows), items, wide.ToArray(), cell, margin);
        }

        var keys = new long[entries];
        int e = 0;
        foreach (int i in inCells)
        {
            var (x0, x1, z0, z1) = span[i];
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    keys[e] = Key(x, z);
                    items[e++] = i;
                }
        }
        Array.Sort(keys, items);
        var cells = new Dictionary<long, (int, int)>();
        for (int k = 0; k < keys.Length;)
        {
            int end = k;
            while (end < keys.Length && keys[end] == keys[k]) end++;
            cells[keys[k]] = (k, end - k);
            k = end;
        }
        return new StillGrid(colliders, registry.Count, cells, null, default, items, wide.ToArray(), cell, margin);
    }

    private static int Cell(float v, float cell) => (int)MathF.Floor(v / cell);

    private int CellOf(float v) => (int)MathF.Floor(v * _inv);

    /// <summary>
    /// Indices into the snapshot (registry order, ascending) of every collider whose bounds may meet
    /// the box from <paramref name="min"/> to <paramref name="max"/>; false when the box covers so
    /// many cells that a plain scan (of every registered collider) is the better way.
    /// </summary>
    public bool Candidates(Vector3 min, Vector3 max, List<int> found)
    {
        found.Clear();
        if (!(MathF.Abs(min.X) < 1e7f && MathF.Abs(min.Z) < 1e7f && MathF.Abs(max.X) < 1e7f && MathF.Abs(max.Z) < 1e7f)) return false;
        int x0 = CellOf(min.X - _margin), x1 = CellOf(max.X + _margin);
        int z0 = CellOf(min.Z - _margin), z1 = CellOf(max.Z + _margin);
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (cells > MaxQueryCells || cells * 4 > _scanned) return false;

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
                int from, to;
                if (_starts != null)
                {
                    int cx = x - _x0, cz = z - _z0;
                    if ((uint)cx >= (uint)_cols || (uint)cz >= (uint)_rows) continue;
                    from = _starts[cz * _cols + cx];
                    to = _starts[cz * _cols + cx + 1];
                }
                else
                {
                    if (!_cells!.TryGetValue(Key(x, z), out var c)) continue;
                    (from, to) = (c.Start, c.Start + c.Count);
                }
                for (int k = from; k < to; k++)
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
