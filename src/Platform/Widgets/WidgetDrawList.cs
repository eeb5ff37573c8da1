using System.Numerics;

namespace Hexmarch.Platform.Widgets;

public enum WidgetDrawKind { Sprite, Text }

/// <summary>How a sprite's picture is drawn.</summary>
public enum SpriteLook
{
    /// <summary>A flat fill of the tint.</summary>
    Solid,
    /// <summary>A rounded panel with a faint edge; the corner radius is the sprite's border.</summary>
    Panel,
    /// <summary>A picture of the icon registry, stretched over the rectangle.</summary>
    Icon,
    /// <summary>A picture painted in code for exactly this rectangle (<see cref="WidgetDrawItem.Image"/> over <see cref="WidgetDrawItem.Area"/>).</summary>
    Painted,
}

/// <summary>
/// One picture of a frame, in the order drawn (later on top). <see cref="Origin"/> is the screen point
/// (pixels, y down) of the rectangle's top-left corner before rotation; the rectangle turns clockwise by
/// <see cref="Rotation"/> degrees about that point.
/// </summary>
public struct WidgetDrawItem
{
    public WidgetDrawKind Kind;
    public Vector2 Origin;
    public Vector2 Size;
    public float Rotation;
    public Color Color;
    /// <summary>The screen area it may show in; empty for the whole screen.</summary>
    public GuiRect Clip;

    // sprites
    public SpriteLook Look;
    public IconTexture? Icon;
    /// <summary>Part of the picture shown (0..1, y down), for filled sprites.</summary>
    public GuiRect Uv;
    public float Corner;
    /// <summary>A painted picture, and the part of its widget the rectangle shows.</summary>
    public PaintedImage? Image;
    public PaintArea Area;
    /// <summary>The edge line of a panel look, or a text's outline; clear for none.</summary>
    public Color Edge;
    /// <summary>A text outline's width in screen pixels.</summary>
    public float EdgeWidth;
    /// <summary>A panel whose fill lies under an opaque sprite of its shape drawn later: only its edge shows.</summary>
    public bool Covered;
    /// <summary>A panel drawn as its edge alone: its inside shows what lies under it.</summary>
    public bool Hollow;
    /// <summary>A text drawn with heavier strokes.</summary>
    public bool Bold;
    /// <summary>The face a text is drawn in.</summary>
    public TypeFace Face;

    // text: one coloured run of one line
    public string Text;
    public float FontSize;

    /// <summary>The widget that drew it.</summary>
    public Widget Source;

    public readonly GuiRect Bounds => new(Origin.X, Origin.Y, Size.X, Size.Y);

    public override readonly string ToString() =>
        Kind == WidgetDrawKind.Text ? "Text \"" + Text + "\" at " + Origin : "Sprite " + (Icon?.Name ?? Image?.Name ?? Look.ToString()) + " " + Bounds;
}

/// <summary>Everything the interface shows in one frame, in drawing order; reused from frame to frame.</summary>
public sealed class WidgetDrawList
{
    private WidgetDrawItem[] _items = new WidgetDrawItem[256];

    public int Count { get; private set; }

    /// <summary>Interface pixels to screen pixels of the root being drawn.</summary>
    public float Scale { get; internal set; } = 1f;

    public ref WidgetDrawItem this[int index] => ref _items[index];

    public ReadOnlySpan<WidgetDrawItem> Items => _items.AsSpan(0, Count);

    internal GuiRect CurrentClip;

    internal void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    internal ref WidgetDrawItem Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var item = ref _items[Count++];
        item = default; // no look left over from the last frame's item in this place
        item.Clip = CurrentClip;
        return ref item;
    }

    /// <summary>The text runs, joined (tests read what a frame shows).</summary>
    public IEnumerable<string> Texts()
    {
        for (int i = 0; i < Count; i++)
            if (_items[i].Kind == WidgetDrawKind.Text) yield return _items[i].Text;
    }
}

/// <summary>Draws a frame's widgets; the window backend implements it, headless nothing draws.</summary>
public interface IWidgetRenderer
{
    void Render(WidgetDrawList list);
}
