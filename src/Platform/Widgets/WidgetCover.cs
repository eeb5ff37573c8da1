namespace Hexmarch.Platform.Widgets;

/// <summary>
/// Where a frame's interface paints over the scene with opaque sprites. The scene is drawn first, so
/// what it would shade there is never seen: the backend can mark those places as already covered.
/// </summary>
public static class WidgetCover
{
    /// <summary>Pieces smaller than this (square pixels) are not worth a mark.</summary>
    public const float MinArea = 1024f;

    /// <summary>
    /// Fills <paramref name="into"/> with the rectangles (screen pixels, y down) that opaque, unrotated
    /// solid and panel sprites of <paramref name="items"/> cover for certain: a rounded panel leaves its
    /// corners out, a clipped one counts only inside its clip, and every edge is pulled in by a pixel.
    /// A rectangle inside another is left out: the marks cover the same.
    /// </summary>
    public static void OpaqueAreas(ReadOnlySpan<WidgetDrawItem> items, List<GuiRect> into)
    {
        into.Clear();
        foreach (ref readonly var it in items)
        {
            if (it.Kind != WidgetDrawKind.Sprite || it.Look is not (SpriteLook.Solid or SpriteLook.Panel)) continue;
            if (it.Hollow || it.Rotation != 0f || !(it.Color.A >= 1f) || !(it.Size.X > 0f) || !(it.Size.Y > 0f)) continue;
            float inset = 1f;
            if (it.Look == SpriteLook.Panel && it.Corner > 0f)
            {
                // The square inside a corner's arc starts 0.3 of the radius in from both edges.
                float radius = MathF.Min(it.Corner, MathF.Min(it.Size.X, it.Size.Y) * 0.5f);
                inset += 0.3f * radius;
            }
            var r = new GuiRect(it.Origin.X + inset, it.Origin.Y + inset, it.Size.X - 2f * inset, it.Size.Y - 2f * inset);
            if (!it.Clip.IsEmpty) r = r.Intersect(it.Clip);
            if (r.IsEmpty || !float.IsFinite(r.X) || !float.IsFinite(r.Y) || r.Width * r.Height < MinArea) continue;
            into.Add(r);
        }
        // A button or a header on a panel is marked already by the panel's own rectangle.
        for (int i = into.Count - 1; i >= 0; i--)
        {
            for (int k = 0; k < into.Count; k++)
            {
                if (k == i || !Inside(into[i], into[k]) || (into[i] == into[k] && k > i)) continue;
                into.RemoveAt(i);
                break;
            }
        }
    }

    private static bool Inside(GuiRect a, GuiRect b) => a.X >= b.X && a.Y >= b.Y && a.XMax <= b.XMax && a.YMax <= b.YMax;

    /// <summary>
    /// Whether an item is a plain shade over the whole screen (black, part see-through, unturned,
    /// unclipped): darkening everything drawn before it by its alpha gives the same picture.
    /// </summary>
    public static bool IsShade(in WidgetDrawItem it, float width, float height) =>
        it.Kind == WidgetDrawKind.Sprite && it.Look == SpriteLook.Solid && it.Rotation == 0f && it.Clip.IsEmpty
        && it.Color.R == 0f && it.Color.G == 0f && it.Color.B == 0f && it.Color.A > 0f && it.Color.A < 1f
        && it.Origin.X <= 0f && it.Origin.Y <= 0f && it.Origin.X + it.Size.X >= width && it.Origin.Y + it.Size.Y >= height;

    /// <summary>
    /// For each item, what the shades drawn after it leave of its colour (1 with none), into
    /// <paramref name="keep"/>; answers what they leave of the scene under the whole interface.
    /// </summary>
    public static float Shades(ReadOnlySpan<WidgetDrawItem> items, float width, float height, List<float> keep)
    {
        keep.Clear();
        for (int i = 0; i < items.Length; i++) keep.Add(1f);
        float k = 1f;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            keep[i] = k;
            if (IsShade(items[i], width, height)) k *= 1f - items[i].Color.A;
        }
        return k;
    }
}
