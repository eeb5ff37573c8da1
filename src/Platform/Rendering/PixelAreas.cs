namespace Hexmarch.Platform;

/// <summary>
/// Screen areas a pass draws over once each: the rectangles snapped out to whole pixels and cut into
/// pieces that do not overlap and cover exactly what the rectangles cover. A pass adding light over
/// them then touches each pixel once, and none of the box round two areas that lies in neither.
/// </summary>
public static class PixelAreas
{
    /// <summary>
    /// Fills <paramref name="into"/> with whole-pixel pieces, inside a <paramref name="width"/> by
    /// <paramref name="height"/> screen, that cover the union of <paramref name="areas"/> once;
    /// <paramref name="scratch"/> is worked in (both lists are cleared first).
    /// </summary>
    public static void Disjoint(IReadOnlyList<GuiRect> areas, int width, int height, List<GuiRect> into, List<GuiRect> scratch)
    {
        into.Clear();
        // Indexed: a foreach over the interface would box the list's enumerator every frame.
        for (int n = 0; n < areas.Count; n++)
        {
            var a = areas[n];
            if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(a.Width) || !float.IsFinite(a.Height)) continue;
            float x0 = Math.Clamp(MathF.Floor(a.X), 0f, width), y0 = Math.Clamp(MathF.Floor(a.Y), 0f, height);
            float x1 = Math.Clamp(MathF.Ceiling(a.XMax), 0f, width), y1 = Math.Clamp(MathF.Ceiling(a.YMax), 0f, height);
            if (x1 <= x0 || y1 <= y0) continue;
            // What the pieces kept so far already cover is cut away; at most four pieces are left of each cut.
            scratch.Clear();
            scratch.Add(new GuiRect(x0, y0, x1 - x0, y1 - y0));
            int kept = into.Count;
            for (int k = 0; k < kept && scratch.Count > 0; k++)
            {
                var cut = into[k];
                for (int i = scratch.Count - 1; i >= 0; i--)
                {
                    var p = scratch[i];
                    if (!(p.X < cut.XMax && cut.X < p.XMax && p.Y < cut.YMax && cut.Y < p.YMax)) continue;
                    scratch.RemoveAt(i);
                    float top = MathF.Max(p.Y, cut.Y), bottom = MathF.Min(p.YMax, cut.YMax);
                    if (p.Y < cut.Y) scratch.Add(new GuiRect(p.X, p.Y, p.Width, cut.Y - p.Y));
                    if (p.YMax > cut.YMax) scratch.Add(new GuiRect(p.X, cut.YMax, p.Width, p.YMax - cut.YMax));
                    if (p.X < cut.X) scratch.Add(new GuiRect(p.X, top, cut.X - p.X, bottom - top));
                    if (p.XMax > cut.XMax) scratch.Add(new GuiRect(cut.XMax, top, p.XMax - cut.XMax, bottom - top));
                }
            }
            into.AddRange(scratch);
        }
        scratch.Clear();
    }
}
