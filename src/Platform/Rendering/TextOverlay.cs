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
