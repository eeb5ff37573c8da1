namespace Hexmarch.Platform;

public enum ScreenCorner { TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>One line of overlay text.</summary>
public sealed class OverlayLine
{
    public string text = "";
    public Color color = Color.White;

    public OverlayLine() { }

    public OverlayLine(string text, Color color)
    {
        this.text = text ?? "";
        this.color = color;
    }
}

/// <summary>
/// Lines of text drawn in a corner of the screen over everything else (titles, help, diagnostics).
/// Overlays sharing a corner stack in creation order.
/// </summary>
public sealed class TextOverlay : Component
{
    public ScreenCorner corner = ScreenCorner.TopLeft;
    /// <summary>Text height in pixels.</summary>
    public float fontSize = 20f;
    /// <summary>Distance from the screen edges in pixels.</summary>
    public float margin = 12f;
    /// <summary>Extra distance from the top or bottom edge, to clear controls in that corner.</summary>
    public float raise;
    /// <summary>A panel behind the text; fully transparent for none.</summary>
    public Color background = Color.Clear;
    public List<OverlayLine> lines = new();

    public float LineHeight => fontSize * 1.25f;

    public void AddLine(string text, Color color) => lines.Add(new OverlayLine(text, color));

    public void AddLine(string text) => AddLine(text, Color.White);

    /// <summary>Replaces the text; line breaks start new lines, all in one colour.</summary>
    public void SetText(string text, Color color)
    {
        lines.Clear();
        foreach (var l in (text ?? "").Replace("\r", "").Split('\n')) AddLine(l, color);
    }

    public void SetText(string text) => SetText(text, Color.White);

    public void Clear() => lines.Clear();

    /// <summary>Width of the widest line with the current text metrics.</summary>
    public float MeasureWidth()
    {
        float w = 0f;
        foreach (var l in lines) w = MathF.Max(w, TextMetrics.MeasureWidth(l.text, fontSize));
        return w;
    }
}

/// <summary>Where an overlay's text block goes, in interface units: the text's box, and the padding of its background.</summary>
public readonly record struct OverlayPlacement(TextOverlay Overlay, GuiRect Block, float Pad)
{
    /// <summary>The background panel: the block and its padding.</summary>
    public GuiRect Panel => new(Block.X - Pad, Block.Y - Pad, Block.Width + 2 * Pad, Block.Height + 2 * Pad);
}

/// <summary>
/// Places text overlays in their corners, in interface units (the window multiplies by
/// <see cref="Gui.Scale"/>), stacking those that share a corner in order.
/// </summary>
public static class TextOverlayLayout
{
    public static void Place(IReadOnlyList<TextOverlay> overlays, float width, float height, Func<string, float, float> measure, List<OverlayPlacement> into)
    {
        into.Clear();
        Span<float> used = stackalloc float[4];
        for (int i = 0; i < overlays.Count; i++)
        {
            var o = overlays[i];
            if (!o.Enabled || o.lines.Count == 0) continue;
            float size = MathF.Max(1f, o.fontSize);
            float blockH = o.lines.Count * o.LineHeight;
            float blockW = 0f;
            foreach (var l in o.lines) blockW = MathF.Max(blockW, measure(l.text, size));

            int corner = (int)o.corner;
            bool right = o.corner is ScreenCorner.TopRight or ScreenCorner.BottomRight;
            bool bottom = o.corner is ScreenCorner.BottomLeft or ScreenCorner.BottomRight;
            float edge = o.margin + o.raise;
            float top = bottom ? height - edge - used[corner] - blockH : edge + used[corner];
            used[corner] += blockH + size * 0.5f;
            float left = right ? width - o.margin - blockW : o.margin;
            into.Add(new OverlayPlacement(o, new GuiRect(left, top, blockW, blockH), o.background.A > 0f ? size * 0.35f : 0f));
        }
    }
}
