using System.Numerics;

namespace Hexmarch.Platform;

public enum GuiCommandKind { Box, Label, Button, Texture, Slider, BeginScrollView, EndScrollView }

/// <summary>
/// One control drawn in an interface pass, as the window backend draws it and tests read it. Rectangles
/// are screen pixels with y down; the text look is the style's at the moment of the call.
/// </summary>
public sealed class GuiCommand
{
    /// <summary>Back to a fresh command's values, for reuse by the next pass but one.</summary>
    internal void Reset()
    {
        Kind = default;
        Rect = default;
        Clip = null;
        Text = "";
        Texture = null;
        Tooltip = "";
        FontSize = Gui.DefaultFontSize;
        Bold = false;
        Alignment = default;
        WordWrap = false;
        Padding = default;
        TextColor = Color.White;
        Outline = null;
        Color = Color.White;
        Hover = false;
        Pressed = false;
        Value = 0f;
        Min = 0f;
        Max = 0f;
        Source = "";
    }

    public GuiCommandKind Kind { get; set; }
    /// <summary>Where the control is on the screen (scroll offsets applied).</summary>
    public GuiRect Rect { get; set; }
    /// <summary>The part of the screen it may show in (inside scroll views); none for the whole screen.</summary>
    public GuiRect? Clip { get; set; }
    public string Text { get; set; } = "";
    public Asset? Texture { get; set; }
    public string TextureName => Texture?.Name ?? "";
    public string Tooltip { get; set; } = "";

    public int FontSize { get; set; } = Gui.DefaultFontSize;
    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; }
    public bool WordWrap { get; set; }
    public GuiPadding Padding { get; set; }
    /// <summary>The style's text colour, or its hover colour while the pointer is on the control.</summary>
    public Color TextColor { get; set; } = Color.White;
    /// <summary>The style's outline colour around the text, if any.</summary>
    public Color? Outline { get; set; }
    /// <summary>The interface colour in force (<see cref="Gui.Color"/>); it tints everything of the control.</summary>
    public Color Color { get; set; } = Color.White;

    public bool Hover { get; set; }
    /// <summary>A button or slider held down by the pointer.</summary>
    public bool Pressed { get; set; }
    /// <summary>Sliders: the value and its range. Scroll views: the vertical offset, 0 and the largest offset.</summary>
    public float Value { get; set; }
    public float Min { get; set; }
    public float Max { get; set; }

    /// <summary>The component whose pass drew it (its type name).</summary>
    public string Source { get; set; } = "";

    /// <summary>The text's lines as they are placed in the rectangle.</summary>
    public IReadOnlyList<GuiTextLine> LayoutText() => GuiText.Layout(Text, Rect, FontSize, Bold, Alignment, WordWrap, Padding);

    public override string ToString() => Kind + " " + Rect + (Text.Length > 0 ? " \"" + Text.Replace("\n", "\\n") + "\"" : "")
                                         + (TextureName.Length > 0 ? " [" + TextureName + "]" : "");
}

/// <summary>Everything one interface pass drew, in drawing order (later on top), and where it takes the pointer.</summary>
public sealed class GuiDrawList
{
    private readonly List<GuiCommand> _commands = new();
    private readonly List<GuiRect> _hitRects = new();

    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>The screen areas that count as the interface: the pointer over one is not on the map.</summary>
    public IReadOnlyList<GuiRect> HitRects => _hitRects;

    /// <summary>The frame the pass ran in.</summary>
    public int Frame { get; internal set; }

    /// <summary>The pointer during the pass, y down.</summary>
    public Vector2 Pointer { get; internal set; }

    /// <summary>The tooltip of the control under the pointer at the end of the pass.</summary>
    public string Tooltip { get; internal set; } = "";

    // Commands of a pass are kept for the pass that reuses this list, so a pass allocates none. A
    // command read from an older pass than the last is stale: read the last pass's list.
    private readonly List<GuiCommand> _spare = new();

    /// <summary>A blank command, reused from this list's last pass when it has one.</summary>
    internal GuiCommand Rent()
    {
        if (_spare.Count == 0) return new GuiCommand();
        var c = _spare[^1];
        _spare.RemoveAt(_spare.Count - 1);
        c.Reset();
        return c;
    }

    internal void Add(GuiCommand c) => _commands.Add(c);

    internal void AddHit(GuiRect r)
    {
        if (!r.IsEmpty) _hitRects.Add(r);
    }

    internal void Clear()
    {
        _spare.AddRange(_commands);
        _commands.Clear();
        _hitRects.Clear();
        Tooltip = "";
    }

    public bool HitTest(Vector2 guiPoint)
    {
        foreach (var r in _hitRects)
            if (r.Contains(guiPoint)) return true;
        return false;
    }

    public IEnumerable<GuiCommand> OfKind(GuiCommandKind kind) => _commands.Where(c => c.Kind == kind);

    public IEnumerable<GuiCommand> Labels => OfKind(GuiCommandKind.Label);

    public IEnumerable<GuiCommand> Buttons => OfKind(GuiCommandKind.Button);

    public IEnumerable<GuiCommand> Boxes => OfKind(GuiCommandKind.Box);

    public IEnumerable<GuiCommand> Textures => OfKind(GuiCommandKind.Texture);

    /// <summary>Every non-empty text drawn, in order.</summary>
    public IEnumerable<string> Texts => _commands.Where(c => c.Text.Length > 0).Select(c => c.Text);

    /// <summary>The first control showing exactly this text.</summary>
    public GuiCommand? Find(string text) => _commands.FirstOrDefault(c => c.Text == text);

    public GuiCommand? FindButton(string text) => _commands.FirstOrDefault(c => c.Kind == GuiCommandKind.Button && c.Text == text);

    public GuiCommand? FindLabel(string text) => _commands.FirstOrDefault(c => c.Kind == GuiCommandKind.Label && c.Text == text);

    public bool Contains(string text) => _commands.Any(c => c.Text == text);

    public IEnumerable<GuiCommand> From(string source) => _commands.Where(c => c.Source == source);
}
