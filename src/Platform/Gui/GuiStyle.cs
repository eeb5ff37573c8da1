namespace Hexmarch.Platform;

/// <summary>
/// How a control's text looks: size, weight, placement, wrapping, colours and inner margins. Styles
/// are plain mutable objects; copy one (<c>new GuiStyle(Gui.Skin.Label)</c>) before changing it.
/// </summary>
public sealed class GuiStyle
{
    public string Name = "";
    /// <summary>Text height in pixels; 0 or less means <see cref="Gui.DefaultFontSize"/>.</summary>
    public int FontSize;
    public bool Bold;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool WordWrap;
    public Color TextColor = Color.White;
    /// <summary>Text colour while the pointer is over the control; none keeps <see cref="TextColor"/>.</summary>
    public Color? HoverTextColor;
    public GuiPadding Padding;
    /// <summary>A ring of this colour around each glyph, so the text reads on any background; none for plain text.</summary>
    public Color? Outline;

    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        Name = other.Name;
        FontSize = other.FontSize;
        Bold = other.Bold;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        TextColor = other.TextColor;
        HoverTextColor = other.HoverTextColor;
        Padding = other.Padding;
        Outline = other.Outline;
    }

    public int EffectiveFontSize => FontSize > 0 ? FontSize : Gui.DefaultFontSize;

    /// <summary>Width of the widest line of the text plus the horizontal margins (no wrapping).</summary>
    public float CalcWidth(string text) => GuiText.WidestLine(text, EffectiveFontSize, Bold) + Padding.Horizontal;

    /// <summary>Height the text takes when laid out in <paramref name="width"/> pixels, margins included.</summary>
    public float CalcHeight(string text, float width)
    {
        var inner = new GuiRect(0f, 0f, MathF.Max(0f, width - Padding.Horizontal), 0f);
        int lines = GuiText.BreakLines(text, inner.Width, EffectiveFontSize, Bold, WordWrap).Count;
        return lines * GuiText.LineHeight(EffectiveFontSize) + Padding.Vertical;
    }
}

/// <summary>The default styles of the controls. Reset with the engine.</summary>
public sealed class GuiSkin
{
    public GuiStyle Box = new()
    {
        Name = "box",
        Alignment = TextAnchor.UpperCenter,
        WordWrap = true,
        TextColor = new Color(0.9f, 0.9f, 0.9f),
        Padding = new GuiPadding(4f),
    };

    public GuiStyle Label = new()
    {
        Name = "label",
        WordWrap = true,
        TextColor = new Color(0.9f, 0.9f, 0.9f),
        Padding = new GuiPadding(2f, 2f, 1f, 2f),
    };

    public GuiStyle Button = new()
    {
        Name = "button",
        Alignment = TextAnchor.MiddleCenter,
        TextColor = new Color(0.9f, 0.9f, 0.9f),
        HoverTextColor = Color.White,
        Padding = new GuiPadding(6f, 6f, 3f, 3f),
    };

    public GuiStyle HorizontalSlider = new() { Name = "horizontalslider" };

    public GuiStyle ScrollView = new() { Name = "scrollview" };
}

/// <summary>What a control shows: text, an image, and the tooltip it offers while the pointer is on it.</summary>
public sealed record GuiContent(string Text = "", Asset? Texture = null, string Tooltip = "")
{
    public static GuiContent Of(string text) => new(text ?? "");

    public static GuiContent Of(Asset? texture, string tooltip = "") => new("", texture, tooltip ?? "");
}

/// <summary>
/// An image for the interface by name. The window backend draws a <see cref="Solid"/> texture as a
/// plain fill of its tint (bars, frames); any other texture it has no picture for shows as a coloured
/// placeholder with its name.
/// </summary>
public sealed class GuiTexture : Asset
{
    public Color Tint = Color.White;
    public bool Solid;

    public GuiTexture() { }

    public GuiTexture(string name, bool solid = false)
    {
        Name = name ?? "";
        Solid = solid;
    }

    /// <summary>A plain white fill: tinted by the interface colour it gives coloured bars and squares.</summary>
    public static GuiTexture White { get; } = new("White", solid: true);
}
