namespace Hexmarch.Platform;

/// <summary>
/// Where an immediate-mode pass paints over the scene for certain: boxes stacked on one rectangle to
/// deepen their shade add up to a fill the scene no longer shows through (see <see cref="WidgetCover"/>
/// for the widget trees' own).
/// </summary>
public static class GuiCover
{
    /// <summary>What is left of the scene under a fill that still counts as opaque: under half a step of an 8-bit colour.</summary>
    public const float SeenThrough = 0.5f / 255f;

    /// <summary>Whether <paramref name="b"/> is the same empty box as <paramref name="a"/>, drawn again over it to deepen its shade.</summary>
    public static bool SameEmptyBox(GuiCommand a, GuiCommand b) =>
        b.Kind == GuiCommandKind.Box && a.Kind == GuiCommandKind.Box && a.Text.Length == 0 && b.Text.Length == 0 && a.Texture == null && b.Texture == null
        && a.Rect == b.Rect && a.Clip == b.Clip && a.Color == b.Color;

    /// <summary>
    /// Adds to <paramref name="into"/> the screen rectangles (pixels, y down; the pass is laid out in units
    /// of <paramref name="scale"/> pixels) that its stacked boxes cover opaquely, a box's fill having the
    /// opacity <paramref name="fillAlpha"/> before the pass's colour: the rounded corners are left out,
    /// a clipped box counts only inside its clip, and every edge is pulled in by a pixel.
    /// </summary>
    public static void OpaqueAreas(IReadOnlyList<GuiCommand> commands, float scale, float fillAlpha, float corner, List<GuiRect> into)
    {
        if (!(scale > 0f) || !float.IsFinite(scale)) return;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind != GuiCommandKind.Box) continue;
            int n = 1;
            while (i + n < commands.Count && SameEmptyBox(c, commands[i + n])) n++;
            i += n - 1;
            float alpha = Math.Clamp(fillAlpha * c.Color.A, 0f, 1f);
            if (!(MathF.Pow(1f - alpha, n) <= SeenThrough)) continue;
            var r = new GuiRect(c.Rect.X * scale, c.Rect.Y * scale, c.Rect.Width * scale, c.Rect.Height * scale);
            if (!(r.Width > 0f) || !(r.Height > 0f)) continue;
            float radius = MathF.Min(corner * scale, MathF.Min(r.Width, r.Height) * 0.5f);
            float inset = 1f + 0.3f * radius;
            r = new GuiRect(r.X + inset, r.Y + inset, r.Width - 2f * inset, r.Height - 2f * inset);
            if (c.Clip is GuiRect clip) r = r.Intersect(new GuiRect(clip.X * scale, clip.Y * scale, clip.Width * scale, clip.Height * scale));
            if (r.IsEmpty || !float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Width) || !float.IsFinite(r.Height)
                || r.Width * r.Height < Widgets.WidgetCover.MinArea) continue;
            into.Add(r);
        }
    }
}
