namespace Hexmarch.Platform;

/// <summary>One laid-out line of a control's text: its top-left corner on the screen and its width.</summary>
public readonly record struct GuiTextLine(string Text, float X, float Y, float Width);

/// <summary>
/// Text layout shared by the hit test and the window backend, so both agree on where text is. Widths
/// come from <see cref="TextMetrics.Current"/>; bold text is drawn one pixel wider.
/// </summary>
public static class GuiText
{
    /// <summary>Distance between the tops of two lines.</summary>
    public static float LineHeight(int fontSize) => fontSize * 1.2f;

    public static float MeasureLine(string line, int fontSize, bool bold) =>
        string.IsNullOrEmpty(line) ? 0f : TextMetrics.MeasureWidth(line, fontSize) + (bold ? 1f : 0f);

    /// <summary>The widest of the text's lines (line breaks only, no wrapping).</summary>
    public static float WidestLine(string text, int fontSize, bool bold)
    {
        float w = 0f;
        foreach (var line in (text ?? "").Replace("\r", "").Split('\n')) w = MathF.Max(w, MeasureLine(line, fontSize, bold));
        return w;
    }

    /// <summary>The text cut into lines at its line breaks and, when wrapping, between words to fit the width.</summary>
    public static List<string> BreakLines(string text, float width, int fontSize, bool bold, bool wrap)
    {
        var lines = new List<string>();
        foreach (var para in (text ?? "").Replace("\r", "").Split('\n'))
        {
            if (!wrap || width <= 0f || MeasureLine(para, fontSize, bold) <= width)
            {
                lines.Add(para);
                continue;
            }
            string current = "";
            foreach (var word in para.Split(' '))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && MeasureLine(candidate, fontSize, bold) > width)
                {
                    lines.Add(current);
                    current = word; // a word longer than the width keeps a line of its own
                }
                else current = candidate;
            }
            lines.Add(current);
        }
        return lines;
    }

    /// <summary>Places the text in the rectangle by the style's margins, alignment and wrapping.</summary>
    public static List<GuiTextLine> Layout(string text, GuiRect rect, int fontSize, bool bold, TextAnchor alignment, bool wrap, GuiPadding padding)
    {
        var result = new List<GuiTextLine>();
        if (string.IsNullOrEmpty(text)) return result;
        var inner = rect.Inset(padding);
        var lines = BreakLines(text, inner.Width, fontSize, bold, wrap);
        float lineH = LineHeight(fontSize);
        float total = lines.Count * lineH;
        float y = alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => inner.Y + (inner.Height - total) * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => inner.YMax - total,
            _ => inner.Y,
        };
        foreach (var line in lines)
        {
            float w = MeasureLine(line, fontSize, bold);
            float x = alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => inner.X + (inner.Width - w) * 0.5f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => inner.XMax - w,
                _ => inner.X,
            };
            result.Add(new GuiTextLine(line, x, y, w));
            y += lineH;
        }
        return result;
    }

    /// <summary>The rectangle the laid-out lines cover; empty for no text.</summary>
    public static GuiRect Bounds(IReadOnlyList<GuiTextLine> lines, int fontSize)
    {
        if (lines.Count == 0) return default;
        float x0 = float.MaxValue, x1 = float.MinValue;
        bool any = false;
        foreach (var l in lines)
        {
            if (l.Width <= 0f) continue;
            any = true;
            x0 = MathF.Min(x0, l.X);
            x1 = MathF.Max(x1, l.X + l.Width);
        }
        if (!any) return default;
        float y0 = lines[0].Y;
        return new GuiRect(x0, y0, x1 - x0, lines.Count * LineHeight(fontSize));
    }
}
