using System.Numerics;

namespace Hexmarch.Platform;

// Reach by triangle: the casters are laid on a grid across the light, each cell holding how near the
// light the nearest caster over it lies, so a mesh's thousands of triangles are each told apart by the
// few cells under them rather than by every caster.
public sealed partial class ShadowReach
{
    /// <summary>Cells along each side of the grid at most.</summary>
    private const int GridCells = 128;

    private float[] _cells = [];
    private int _columns, _rows, _gridVersion = -1;
    private float _gridX, _gridY, _cellSize;
    private bool _everywhere;

    /// <summary>
    /// Marks each triangle (three indices a triangle into <paramref name="positions"/>, world space) that a
    /// shadow of the map's casters can fall on; answers how many. All of them when unsure.
    /// </summary>
    public int Mark(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, Span<bool> reached)
    {
        int triangles = Math.Min(indices.Length / 3, reached.Length);
        if (!_valid || !Grid())
        {
            reached[..triangles].Fill(true);
            return triangles;
        }
        int count = 0;
        for (int t = 0; t < triangles; t++)
        {
            int a = indices[t * 3], b = indices[t * 3 + 1], c = indices[t * 3 + 2];
            bool hit = (uint)a >= (uint)positions.Length || (uint)b >= (uint)positions.Length || (uint)c >= (uint)positions.Length
                       || Covers(positions[a], positions[b], positions[c]);
            reached[t] = hit;
            if (hit) count++;
        }
        return count;
    }

    private bool Covers(Vector3 a, Vector3 b, Vector3 c)
    {
        float ax = Vector3.Dot(a, _right), bx = Vector3.Dot(b, _right), cx = Vector3.Dot(c, _right);
        float ay = Vector3.Dot(a, _up), by = Vector3.Dot(b, _up), cy = Vector3.Dot(c, _up);
        float far = MathF.Max(Vector3.Dot(a, _dir), MathF.Max(Vector3.Dot(b, _dir), Vector3.Dot(c, _dir)));
        float x0 = MathF.Min(ax, MathF.Min(bx, cx)), x1 = MathF.Max(ax, MathF.Max(bx, cx));
        float y0 = MathF.Min(ay, MathF.Min(by, cy)), y1 = MathF.Max(ay, MathF.Max(by, cy));
        if (!float.IsFinite(x0 + x1 + y0 + y1 + far)) return true;
        if (_everywhere) return true;
        // Cells on the triangle's box: the grid holds every caster, so what lies off it is clear.
        int i0 = Math.Max(0, Column(x0)), i1 = Math.Min(_columns - 1, Column(x1));
        int j0 = Math.Max(0, Row(y0)), j1 = Math.Min(_rows - 1, Row(y1));
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
                if (_cells[j * _columns + i] < far) return true;
        return false;
    }

    private int Column(float x) => (int)Math.Clamp(MathF.Floor((x - _gridX) / _cellSize), -1f, GridCells + 1f);
    private int Row(float y) => (int)Math.Clamp(MathF.Floor((y - _gridY) / _cellSize), -1f, GridCells + 1f);

    /// <summary>Lays the drawn casters on the grid, once per map drawn; false when it cannot be laid.</summary>
    private bool Grid()
    {
        if (_gridVersion == Version) return true;
        _gridVersion = Version;
        _everywhere = !float.IsFinite(_pad);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var d in _drawn)
        {
            if (!float.IsFinite(d.X0 + d.X1 + d.Y0 + d.Y1 + d.Near)) _everywhere = true;
            x0 = MathF.Min(x0, d.X0);
            y0 = MathF.Min(y0, d.Y0);
            x1 = MathF.Max(x1, d.X1);
            y1 = MathF.Max(y1, d.Y1);
        }
        if (_everywhere) return true;
        if (_drawn.Count == 0)
        {
            // Nothing casts: one cell no caster is over.
            (_columns, _rows, _gridX, _gridY, _cellSize) = (1, 1, 0f, 0f, 1f);
            if (_cells.Length < 1) _cells = new float[1];
            _cells[0] = float.PositiveInfinity;
            return true;
        }
        x0 -= _pad;
        y0 -= _pad;
        x1 += _pad;
        y1 += _pad;
        _cellSize = MathF.Max(MathF.Max(x1 - x0, y1 - y0) / GridCells, 1e-3f);
        _columns = Math.Clamp((int)MathF.Ceiling((x1 - x0) / _cellSize), 1, GridCells);
        _rows = Math.Clamp((int)MathF.Ceiling((y1 - y0) / _cellSize), 1, GridCells);
        (_gridX, _gridY) = (x0, y0);
        int n = _columns * _rows;
        if (_cells.Length < n) _cells = new float[GridCells * GridCells];
        _cells.AsSpan(0, n).Fill(float.PositiveInfinity);
        foreach (var d in _drawn)
        {
            if (d.Vertices == null || d.Triangles == null || !LayTriangles(d))
                Lay(d.X0, d.Y0, d.X1, d.Y1, d.Near);
        }
        return true;
    }

    /// <summary>Lays a rectangle across the light (widened by the pad), as near the light as <paramref name="near"/>.</summary>
    private void Lay(float x0, float y0, float x1, float y1, float near)
    {
        int i0 = Math.Max(0, Column(x0 - _pad)), i1 = Math.Min(_columns - 1, Column(x1 + _pad));
        int j0 = Math.Max(0, Row(y0 - _pad)), j1 = Math.Min(_rows - 1, Row(y1 + _pad));
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                ref float cell = ref _cells[j * _columns + i];
                if (near < cell) cell = near;
            }
    }

    /// <summary>Lays each of a caster's triangles by its own box across the light; false, and nothing laid, when one does not work out.</summary>
    private bool LayTriangles(in Disc d)
    {
        var v = d.Vertices!;
        var t = d.Triangles!;
        int n = t.Length - t.Length % 3;
        for (int k = 0; k < n; k++)
            if ((uint)t[k] >= (uint)v.Length) return false;
        for (int k = 0; k < n; k += 3)
        {
            var a = Vector3.Transform(v[t[k]], d.World);
            var b = Vector3.Transform(v[t[k + 1]], d.World);
            var c = Vector3.Transform(v[t[k + 2]], d.World);
            float ax = Vector3.Dot(a, _right), bx = Vector3.Dot(b, _right), cx = Vector3.Dot(c, _right);
            float ay = Vector3.Dot(a, _up), by = Vector3.Dot(b, _up), cy = Vector3.Dot(c, _up);
            float near = MathF.Min(Vector3.Dot(a, _dir), MathF.Min(Vector3.Dot(b, _dir), Vector3.Dot(c, _dir)));
            float x0 = MathF.Min(ax, MathF.Min(bx, cx)), x1 = MathF.Max(ax, MathF.Max(bx, cx));
            float y0 = MathF.Min(ay, MathF.Min(by, cy)), y1 = MathF.Max(ay, MathF.Max(by, cy));
            if (!float.IsFinite(x0 + x1 + y0 + y1 + near))
            {
                // The whole caster by its bounds after all (what was laid already only adds to it).
                Lay(d.X0, d.Y0, d.X1, d.Y1, d.Near);
                return true;
            }
            Lay(x0, y0, x1, y1, near);
        }
        return true;
    }
}
