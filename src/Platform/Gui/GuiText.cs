namespace Hexmarch.Platform;

/// <summary>One laid-out line of a control's text: its top-left corner on the screen and its width.</summary>
public readonly record struct GuiTextLine(string Text, float X, float Y, float Width);

/// <summary>
/// Text layout shared by the hit test and the window backend, so both agree on where text is. Widths
/// come from <see cref="TextMetrics.Current"/>; bold text is drawn one pixel wider.
/// </summary>
public static class GuiText
{
    // Laid-out text is kept: an interface redraws the same words every frame, and breaking them into
    // lines each time would make new strings every frame. Emptied when the font measuring changes,
    // and when full (a screen of ever-new texts).
    private const int CacheLimit = 4096;

    private readonly record struct BreakKey(string Text, float Width, int FontSize, bool Bold, bool Wrap);

    private readonly record struct LayoutKey(string Text, GuiRect Rect, int FontSize, bool Bold, TextAnchor Alignment, bool Wrap, GuiPadding Padding);

    private static readonly Dictionary<BreakKey, string[]> Breaks = new();
    private static readonly Dictionary<LayoutKey, GuiTextLine[]> Layouts = new();
    private static readonly Dictionary<(string Text, int FontSize, bool Bold), float> Widest = new();
    private static ITextMeasurer? _cachedFor;

    private static void CheckCache()
    {
        if (ReferenceEquals(_cachedFor, TextMetrics.Current) && Breaks.Count < CacheLimit && Layouts.Count < CacheLimit && Widest.Count < CacheLimit) return;
        Breaks.Clear();
        Layouts.Clear();
        Widest.Clear();
        _cachedFor = TextMetrics.Current;
    }

    /// <summary>Distance between the tops of two lines.</summary>
    public static float LineHeight(int fontSize) => fontSize * 1.2f;

    public static float MeasureLine(string line, int fontSize, bool bold) =>
        string.IsNullOrEmpty(line) ? 0f : TextMetrics.MeasureWidth(line, fontSize) + (bold ? 1f : 0f);

    /// <summary>The widest of the text's lines (line breaks only, no wrapping).</summary>
    public static float WidestLine(string text, int fontSize, bool bold)
    {
        text ??= "";
        CheckCache();
        if (Widest.TryGetValue((text, fontSize, bold), out float known)) return known;
        float w = 0f;
        foreach (var line in text.Replace("\r", "").Split('\n')) w = MathF.Max(w, MeasureLine(line, fontSize, bold));
        Widest[(text, fontSize, bold)] = w;
        return w;
    }

    /// <summary>The text cut into lines at its line breaks and, when wrapping, between words to fit the width.</summary>
    public static IReadOnlyList<string> BreakLines(string text, float width, int fontSize, bool bold, bool wrap)
    {
        text ??= "";
        CheckCache();
        var key = new BreakKey(text, width, fontSize, bold, wrap);
        if (!Breaks.TryGetValue(key, out var known))
        {
            known = Break(text, width, fontSize, bold, wrap).ToArray();
            Breaks[key] = known;
        }
        return known;
    }

    private static List<string> Break(string text, float width, int fontSize, bool bold, bool wrap)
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
    public static IReadOnlyList<GuiTextLine> Layout(string text, GuiRect rect, int fontSize, bool bold, TextAnchor alignment, bool wrap, GuiPadding padding)
    {
        if (string.IsNullOrEmpty(text)) return [];
        CheckCache();
        var key = new LayoutKey(text, rect, fontSize, bold, alignment, wrap, padding);
        if (!Layouts.TryGetValue(key, out var known))
        {
            known = Place(text, rect, fontSize, bold, alignment, wrap, padding).ToArray();
            Layouts[key] = known;
        }
        return known;
    }

    private static List<GuiTextLine> Place(string text, GuiRect rect, int fontSize, bool bold, TextAnchor alignment, bool wrap, GuiPadding padding)
    {
        var result = new List<GuiTextLine>();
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
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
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
