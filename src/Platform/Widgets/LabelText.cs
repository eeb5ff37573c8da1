namespace Hexmarch.Platform.Widgets;

/// <summary>One coloured piece of one laid-out line: x from the line's left edge, in interface pixels. A run without a colour code has no colour: it takes the label's.</summary>
public readonly record struct TextRun(string Text, float X, Color? Color);

/// <summary>One laid-out line: its runs and its width.</summary>
public sealed class TextLine
{
    public readonly List<TextRun> Runs = new();
    public float Width;

    /// <summary>The line's characters without colour codes.</summary>
    public string Text => string.Concat(Runs.Select(r => r.Text));
}

/// <summary>
/// Text layout of labels: inline colour codes "[RRGGBB]" (until "[-]", which goes back to the colour
/// before), line breaks, and wrapping between words to a width. Widths come from <see cref="TextMetrics"/>.
/// </summary>
public static class LabelText
{
    /// <summary>Distance between the tops of two lines.</summary>
    public static float LineHeight(float fontSize, float spacing) => fontSize * 1.2f + spacing;

    /// <summary>The text without its colour codes.</summary>
    public static string StripCodes(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('[') < 0) return text ?? "";
        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            int skip = CodeLength(text, i, out _);
            if (skip > 0) i += skip - 1;
            else sb.Append(text[i]);
        }
        return sb.ToString();
    }

    /// <summary>Length of a colour code at <paramref name="i"/> (0 when there is none); "[-]" gives a null colour.</summary>
    private static int CodeLength(string s, int i, out Color? colour)
    {
        colour = null;
        if (s[i] != '[') return 0;
        if (i + 2 < s.Length && s[i + 1] == '-' && s[i + 2] == ']') return 3;
        if (i + 7 < s.Length && s[i + 7] == ']' && Color.TryParseHex(s.Substring(i + 1, 6), out var c))
        {
            colour = c;
            return 8;
        }
        return 0;
    }

    /// <summary>
    /// Lays the text out into <paramref name="lines"/> (cleared first). A width of 0 or below does not
    /// wrap; <paramref name="maxLines"/> of 0 keeps every line. Codes are read only when
    /// <paramref name="encoding"/> is set.
    /// </summary>
    public static void Layout(string text, float fontSize, float wrapWidth, int maxLines, bool encoding, List<TextLine> lines, TypeFace face = TypeFace.Body)
    {
        lines.Clear();
        text ??= "";
        // Plain characters with the colour each one is drawn in.
        var chars = new System.Text.StringBuilder(text.Length);
        var colours = new List<Color?>(text.Length);
        var stack = new Stack<Color?>();
        Color? current = null;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\r') continue;
            if (encoding)
            {
                int skip = CodeLength(text, i, out var code);
                if (skip > 0)
                {
                    if (code is Color c)
                    {
                        stack.Push(current);
                        current = c;
                    }
                    else current = stack.Count > 0 ? stack.Pop() : null;
                    i += skip - 1;
                    continue;
                }
            }
            chars.Append(ch);
            colours.Add(current);
        }
        string plain = chars.ToString();

        int start = 0;
        while (start <= plain.Length)
        {
            int nl = plain.IndexOf('\n', start);
            int end = nl < 0 ? plain.Length : nl;
            WrapParagraph(plain, colours, start, end, fontSize, wrapWidth, lines, face);
            if (maxLines > 0 && lines.Count >= maxLines)
            {
                if (lines.Count > maxLines) lines.RemoveRange(maxLines, lines.Count - maxLines);
                return;
            }
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private static void WrapParagraph(string plain, List<Color?> colours, int start, int end, float size, float width, List<TextLine> lines, TypeFace face)
    {
        if (width <= 0f || Measure(plain, start, end, size, face) <= width)
        {
            lines.Add(MakeLine(plain, colours, start, end, size, face));
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            // The longest run of whole words that fits; a single word too long is cut by characters.
            int fit = lineStart;
            int i = lineStart;
            while (i < end)
            {
                int wordEnd = plain.IndexOf(' ', i, end - i);
                if (wordEnd < 0) wordEnd = end;
                if (Measure(plain, lineStart, wordEnd, size, face) > width) break;
                fit = wordEnd;
                i = wordEnd + 1;
            }
            if (fit == lineStart)
            {
                fit = lineStart + 1;
                while (fit < end && Measure(plain, lineStart, fit + 1, size, face) <= width) fit++;
            }
            lines.Add(MakeLine(plain, colours, lineStart, fit, size, face));
            lineStart = fit;
            while (lineStart < end && plain[lineStart] == ' ') lineStart++;
        }
    }

    private static float Measure(string s, int from, int to, float size, TypeFace face) =>
        to <= from ? 0f : TextMetrics.MeasureWidth(s.Substring(from, to - from), size, face);

    private static TextLine MakeLine(string plain, List<Color?> colours, int from, int to, float size, TypeFace face)
    {
        var line = new TextLine();
        int runStart = from;
        for (int i = from + 1; i <= to; i++)
        {
            if (i < to && colours[i] == colours[runStart]) continue;
            if (i > runStart)
                line.Runs.Add(new TextRun(plain.Substring(runStart, i - runStart), Measure(plain, from, runStart, size, face), colours[runStart]));
            runStart = i;
        }
        line.Width = Measure(plain, from, to, size, face);
        return line;
    }
}
