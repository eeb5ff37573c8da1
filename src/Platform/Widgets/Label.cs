using System.Numerics;

namespace Hexmarch.Platform.Widgets;

public enum TextAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>How a label's rectangle and its text fit each other.</summary>
public enum LabelOverflow
{
    /// <summary>The rectangle takes the text's size; lines break only at line breaks.</summary>
    ResizeFreely,
    /// <summary>The text wraps at the width; the height grows to fit.</summary>
    ResizeHeight,
    /// <summary>The text wraps at the width; lines that do not fit the height are left out.</summary>
    ClampContent,
}

/// <summary>
/// A text. Inline colour codes "[RRGGBB]...[-]" colour parts of it (when <see cref="supportEncoding"/>),
/// "\n" breaks lines, and the overflow mode decides wrapping. Text is measured with the text-measuring
/// interface, so widths agree with what the window draws.
/// </summary>
public class Label : Widget
{
    public string text = "";
    public int fontSize = 20;

    /// <summary>The smallest size a label is set in, in interface pixels: smaller text does not read at 1280 x 720.</summary>
    public const int MinimumFontSize = 13;

    /// <summary>The size the label is laid out and drawn at.</summary>
    public int TypeSize => Math.Max(fontSize, MinimumFontSize);
    public TextAlign alignment = TextAlign.Left;
    public VerticalAlign verticalAlignment = VerticalAlign.Middle;
    public LabelOverflow overflow = LabelOverflow.ResizeFreely;
    /// <summary>0 for no limit.</summary>
    public int maxLineCount;
    /// <summary>Extra pixels between lines.</summary>
    public float spacingY;
    public bool supportEncoding = true;
    /// <summary>A dark edge round the glyphs so the text reads over any ground; clear for none.</summary>
    public Color outlineColor;
    /// <summary>The edge's width in interface pixels (it grows with the label's scale).</summary>
    public float outlineWidth = 2f;
    /// <summary>Heavier strokes (titles and banners).</summary>
    public bool bold;
    /// <summary>The face the text is set in: the display face for titles, banners and section heads.</summary>
    public TypeFace face;
    /// <summary>
    /// Wrapped lines are made as even as the width allows: the text wraps at the narrowest width that
    /// still takes no more lines, so a last line never holds a lone word when the others could share it.
    /// </summary>
    public bool balanceLines;

    /// <summary>
    /// The whole text that <see cref="text"/> is the start of, while it is being revealed: the label is
    /// laid out (wrapped and sized) for the whole text and draws only as far as <see cref="text"/> goes,
    /// so words do not jump to the next line as they are typed. Null for a plain label.
    /// </summary>
    [NotCopied] public string? revealOf;

    [NotCopied] private readonly List<TextLine> _lines = new();
    [NotCopied] private string? _countedText;
    [NotCopied] private int _revealed = -1;
    private string? _laidText;
    private int _laidSize = -1;
    private float _laidWidth = -1f, _laidHeight = -1f;
    private LabelOverflow _laidOverflow;
    private int _laidMax = -1;
    private bool _laidEncoding;
    private float _laidSpacing;
    private bool _laidBalance;
    private TypeFace _laidFace;
    private float _printedWidth;

    /// <summary>The laid-out lines (layout runs on demand).</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            Refresh();
            return _lines;
        }
    }

    /// <summary>The widest line's width in interface pixels.</summary>
    public float PrintedWidth
    {
        get
        {
            Refresh();
            return _printedWidth;
        }
    }

    /// <summary>Height of the laid-out lines.</summary>
    public float PrintedHeight
    {
        get
        {
            Refresh();
            return _lines.Count == 0 ? 0f : _lines.Count * LineHeight - spacingY;
        }
    }

    public float LineHeight => LabelText.LineHeight(TypeSize, spacingY);

    /// <summary>The shown text without colour codes, lines joined by "\n".</summary>
    public string ProcessedText
    {
        get
        {
            Refresh();
            return string.Join("\n", _lines.Select(l => l.Text));
        }
    }

    internal override void PrepareLayout() => Refresh();

    [NotCopied] private readonly List<TextLine> _trial = new();

    /// <summary>Lays the text out again at the narrowest wrap width that keeps its number of lines.</summary>
    private void Balance(string source, float wrap, int max)
    {
        int count = _lines.Count;
        // Never so narrow that a word is cut that the plain wrapping kept whole.
        float widest = 0f;
        foreach (var word in (supportEncoding ? LabelText.StripCodes(source) : source).Split([' ', '\n']))
            widest = MathF.Max(widest, TextMetrics.MeasureWidth(word, TypeSize, face));
        float lo = MathF.Max(wrap * 0.5f, MathF.Min(widest, wrap)), hi = wrap;
        for (int i = 0; i < 12 && hi - lo > 1f; i++)
        {
            float mid = 0.5f * (lo + hi);
            LabelText.Layout(source, TypeSize, mid, max, supportEncoding, _trial, face);
            if (_trial.Count <= count) hi = mid;
            else lo = mid;
        }
        if (hi < wrap) LabelText.Layout(source, TypeSize, hi, max, supportEncoding, _lines, face);
    }

    /// <summary>Lays the text out again when the text or a setting that shapes it changed.</summary>
    public void Refresh()
    {
        text ??= "";
        string source = revealOf ?? text;
        if (!ReferenceEquals(_countedText, text))
        {
            _countedText = text;
            _revealed = revealOf == null ? -1 : Visible(supportEncoding ? LabelText.StripCodes(text) : text, int.MaxValue);
        }
        if (revealOf == null) _revealed = -1;
        if (ReferenceEquals(_laidText, source) && _laidSize == TypeSize && _laidOverflow == overflow && _laidMax == maxLineCount
            && _laidEncoding == supportEncoding && _laidSpacing == spacingY && _laidBalance == balanceLines && _laidFace == face
            && (overflow == LabelOverflow.ResizeFreely || _laidWidth == width)
            && (overflow != LabelOverflow.ClampContent || _laidHeight == height)) return;

        float wrap = overflow == LabelOverflow.ResizeFreely ? 0f : width;
        int max = maxLineCount;
        if (overflow == LabelOverflow.ClampContent)
        {
            int fits = Math.Max(1, (int)MathF.Floor((height + spacingY) / LineHeight + 0.001f));
            max = max > 0 ? Math.Min(max, fits) : fits;
        }
        LabelText.Layout(source, TypeSize, wrap, max, supportEncoding, _lines, face);
        if (balanceLines && wrap > 0f && _lines.Count > 1 && (max <= 0 || _lines.Count < max)) Balance(source, wrap, max);
        _printedWidth = 0f;
        foreach (var l in _lines) _printedWidth = MathF.Max(_printedWidth, l.Width);
        float printedHeight = _lines.Count == 0 ? 0f : _lines.Count * LineHeight - spacingY;
        if (overflow == LabelOverflow.ResizeFreely)
        {
            width = MathF.Ceiling(_printedWidth);
            height = MathF.Max(MathF.Ceiling(printedHeight), TypeSize);
        }
        else if (overflow == LabelOverflow.ResizeHeight) height = MathF.Max(MathF.Ceiling(printedHeight), TypeSize);

        _laidText = source;
        _laidSize = TypeSize;
        _laidOverflow = overflow;
        _laidMax = maxLineCount;
        _laidEncoding = supportEncoding;
        _laidSpacing = spacingY;
        _laidBalance = balanceLines;
        _laidFace = face;
        _laidWidth = width;
        _laidHeight = height;
    }

    internal override void Draw(WidgetDrawList list)
    {
        float a = DrawnAlpha;
        if (a <= 0f || _lines.Count == 0) return;
        var (x0, y0, w, h) = LocalRect;
        float total = _lines.Count * LineHeight - spacingY;
        float top = verticalAlignment switch
        {
            VerticalAlign.Top => y0 + h,
            VerticalAlign.Bottom => y0 + total,
            _ => y0 + (h + total) * 0.5f,
        };
        float rot = RotationDegrees(WorldToScreen);
        float sx = new Vector2(WorldToScreen.M11, WorldToScreen.M12).Length();
        // While revealing, the budget of visible characters still to draw (blanks are free: wrapping drops some).
        int budget = _revealed < 0 ? int.MaxValue : _revealed;
        for (int i = 0; i < _lines.Count && budget > 0; i++)
        {
            var line = _lines[i];
            float lx = alignment switch
            {
                TextAlign.Center => x0 + (w - line.Width) * 0.5f,
                TextAlign.Right => x0 + w - line.Width,
                _ => x0,
            };
            float ly = top - i * LineHeight;
            for (int r = 0; r < line.Runs.Count && budget > 0; r++)
            {
                var run = line.Runs[r];
                string runText = run.Text;
                if (budget != int.MaxValue)
                {
                    int cut = Cut(runText, budget);
                    budget -= Visible(runText, cut);
                    if (cut < runText.Length) { runText = runText[..cut]; budget = 0; }
                }
                var c = run.Color ?? color;
                if (Greyed) c = Skin.GreyText(c);
                ref var item = ref list.Add();
                item.Kind = WidgetDrawKind.Text;
                item.Origin = Vector2.Transform(new Vector2(lx + run.X, ly), WorldToScreen);
                item.Size = new Vector2(0f, TypeSize * sx);
                item.FontSize = TypeSize * sx;
                item.Rotation = rot;
                item.Color = new Color(c.R, c.G, c.B, a);
                item.Text = runText;
                item.Source = this;
                if (outlineColor.A > 0f)
                {
                    item.Edge = outlineColor with { A = outlineColor.A * a };
                    item.EdgeWidth = MathF.Max(0f, outlineWidth) * sx;
                }
                item.Bold = bold;
                item.Face = face;
            }
        }
    }

    /// <summary>The characters other than blanks among the first <paramref name="upTo"/> of s.</summary>
    private static int Visible(string s, int upTo)
    {
        int n = 0;
        for (int i = 0; i < s.Length && i < upTo; i++)
            if (!char.IsWhiteSpace(s[i])) n++;
        return n;
    }

    /// <summary>How much of s holds the first <paramref name="visible"/> characters other than blanks.</summary>
    private static int Cut(string s, int visible)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsWhiteSpace(s[i])) continue;
            if (n == visible) return i;
            n++;
        }
        return s.Length;
    }

    /// <summary>Clockwise turn on the screen, degrees, of a local-to-screen matrix.</summary>
    internal static float RotationDegrees(System.Numerics.Matrix3x2 m)
    {
        if (m.M12 == 0f) return 0f;
        return MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
    }
}
