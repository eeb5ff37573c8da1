using System.Numerics;

namespace Hexmarch.Platform.Widgets;

/// <summary>
/// Places a run of sibling items in a table: left to right, <see cref="Columns"/> to a line, lines top to
/// bottom, with gaps between them (a row is one line, a column one item to a line). Each column is as
/// wide as its widest item and each line as tall as its tallest (unless the cell size is fixed); an item
/// sits at the <see cref="Align"/> point of its cell. The whole table is placed so that its
/// <see cref="Origin"/> point lands on <see cref="At"/>, or, for a table inside its parent, on the same
/// point of the parent's rectangle less the padding. It adds no object: the items stay the children of
/// their level, with their names and depths.
/// </summary>
public sealed class WidgetFlow
{
    private readonly List<(GameObject Item, float Lead)> _items = [];
    private float _lead;

    /// <summary>The level whose new items join the table.</summary>
    public GameObject Level { get; }
    public int Columns { get; }
    public Vector2 At { get; }
    public Vector2 Gap { get; }
    public Pivot Origin { get; }
    public Pivot Align { get; }
    /// <summary>Fixed cell size per axis (0: the items' own).</summary>
    public Vector2 Cell { get; init; }
    /// <summary>Fixed widths of the first columns, in order (0: that column's own); the rest as usual.</summary>
    public float[] Widths { get; set; } = [];
    /// <summary>When set, the table is placed in the level's own rectangle, inset by this many pixels.</summary>
    public float? Padding { get; init; }

    public WidgetFlow(GameObject level, int columns, Vector2 at, Vector2 gap, Pivot origin, Pivot align)
    {
        Level = level;
        Columns = Math.Max(1, columns);
        At = at;
        Gap = gap;
        Origin = origin;
        Align = align;
    }

    public void Add(GameObject item)
    {
        _items.Add((item, _lead));
        _lead = 0f;
    }

    /// <summary>Leaves an item out of the table (it was placed by hand).</summary>
    public void Remove(GameObject item) => _items.RemoveAll(i => i.Item == item);

    /// <summary>Extra room before the next item: above it when it starts a line, else before its column.</summary>
    public void Space(float pixels) => _lead += pixels;

    private static Vector2 SizeOf(GameObject obj)
    {
        var w = obj.GetComponent<Widget>();
        if (w == null) return Vector2.Zero;
        var s = obj.Transform.LocalScale;
        return new Vector2(w.width * MathF.Abs(s.X), w.height * MathF.Abs(s.Y));
    }

    /// <summary>Sets every item's position.</summary>
    public void Place()
    {
        int n = _items.Count;
        if (n == 0) return;
        int cols = Math.Min(Columns, n);
        int rows = (n + cols - 1) / cols;
        var colW = new float[cols];
        var rowH = new float[rows];
        var colLead = new float[cols];
        var rowLead = new float[rows];
        for (int i = 0; i < n; i++)
        {
            int c = i % cols, r = i / cols;
            var size = SizeOf(_items[i].Item);
            float fixedW = c < Widths.Length && Widths[c] > 0f ? Widths[c] : Cell.X;
            colW[c] = MathF.Max(colW[c], fixedW > 0f ? fixedW : size.X);
            rowH[r] = MathF.Max(rowH[r], Cell.Y > 0f ? Cell.Y : size.Y);
            float lead = _items[i].Lead;
            if (lead == 0f) continue;
            if (c == 0 && (cols == 1 || r > 0)) rowLead[r] += lead;
            else colLead[c] = MathF.Max(colLead[c], lead);
        }
        var colX = new float[cols];
        float width = 0f;
        for (int c = 0; c < cols; c++)
        {
            if (c > 0) width += Gap.X + colLead[c];
            colX[c] = width;
            width += colW[c];
        }
        var rowY = new float[rows];
        float height = 0f;
        for (int r = 0; r < rows; r++)
        {
            if (r > 0) height += Gap.Y;
            height += rowLead[r];
            rowY[r] = height;
            height += rowH[r];
        }

        var o = Widget.PivotOffset(Origin);
        var anchor = At;
        if (Padding is float pad && Level.GetComponent<Widget>() is { } box)
        {
            var (bx, by, bw, bh) = box.LocalRect;
            anchor = new Vector2(bx + pad + o.X * (bw - 2f * pad), by + pad + o.Y * (bh - 2f * pad));
        }
        float left = anchor.X - o.X * width;
        float top = anchor.Y + (1f - o.Y) * height;

        var a = Widget.PivotOffset(Align);
        for (int i = 0; i < n; i++)
        {
            var obj = _items[i].Item;
            int c = i % cols, r = i / cols;
            var cellPoint = new Vector2(left + colX[c] + a.X * colW[c], top - rowY[r] - rowH[r] + a.Y * rowH[r]);
            var own = Vector2.Zero;
            if (obj.GetComponent<Widget>() is { } w)
            {
                var s = obj.Transform.LocalScale;
                var (x0, y0, ww, wh) = w.LocalRect;
                own = new Vector2((x0 + a.X * ww) * s.X, (y0 + a.Y * wh) * s.Y);
            }
            var p = obj.Transform.LocalPosition;
            obj.Transform.LocalPosition = new Vector3(cellPoint.X - own.X, cellPoint.Y - own.Y, p.Z);
        }
    }
}
