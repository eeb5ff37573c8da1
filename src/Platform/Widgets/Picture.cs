using System.Numerics;

namespace Hexmarch.Platform.Widgets;

/// <summary>
/// Where a painted picture's pixels lie in its widget's own space (interface pixels, y up, from the
/// widget's pivot): the left edge of pixel column 0, the top edge of pixel row 0, and how many interface
/// pixels one screen pixel spans.
/// </summary>
public readonly record struct PaintArea(float Left, float Top, float UnitsPerPixel)
{
    /// <summary>The widget-space point at the middle of pixel (<paramref name="px"/>, <paramref name="py"/>), row 0 at the top.</summary>
    public Vector2 At(float px, float py) => new(Left + (px + 0.5f) * UnitsPerPixel, Top - (py + 0.5f) * UnitsPerPixel);
}

/// <summary>
/// The pixels a <see cref="PaintedImage"/> paints: straight RGBA bytes, row 0 at the top, and the part
/// of its widget they show. Painted on a worker thread: a painter reads only its own data.
/// </summary>
public sealed class PaintCanvas
{
    public PaintCanvas(int width, int height, PaintArea area)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a canvas needs at least one pixel");
        Width = width;
        Height = height;
        Area = area;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public PaintArea Area { get; }
    public byte[] Pixels { get; }

    /// <summary>Sets one pixel (colour clamped to 0..1, opaque unless the colour says otherwise).</summary>
    public void Set(int x, int y, Color c)
    {
        int at = (y * Width + x) * 4;
        Pixels[at] = ToByte(c.R);
        Pixels[at + 1] = ToByte(c.G);
        Pixels[at + 2] = ToByte(c.B);
        Pixels[at + 3] = ToByte(c.A);
    }

    /// <summary>The colour of one pixel as painted so far.</summary>
    public Color Get(int x, int y)
    {
        int at = (y * Width + x) * 4;
        return new Color(Pixels[at] / 255f, Pixels[at + 1] / 255f, Pixels[at + 2] / 255f, Pixels[at + 3] / 255f);
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}

/// <summary>
/// A picture generated in code at the size it is shown: the window backend paints it once on a worker
/// when it is first shown, and again only when its size on the screen changes (a resized window), keeps
/// the pixels in a texture of its own and draws it as one quad. Headless it is never painted.
/// </summary>
public sealed class PaintedImage
{
    private readonly Action<PaintCanvas> _paint;

    /// <param name="name">For log lines.</param>
    /// <param name="paint">Fills the canvas; runs on a worker thread, so it must not touch the world.</param>
    /// <param name="opaque">Every pixel it paints is opaque: the backend draws it without blending.</param>
    public PaintedImage(string name, Action<PaintCanvas> paint, bool opaque = true)
    {
        Name = name ?? "";
        _paint = paint ?? throw new ArgumentNullException(nameof(paint));
        Opaque = opaque;
    }

    public string Name { get; }

    public bool Opaque { get; }

    /// <summary>Paints a canvas of that size over that area; a painter that fails leaves it clear and logs one line.</summary>
    public PaintCanvas Paint(int width, int height, PaintArea area)
    {
        var canvas = new PaintCanvas(width, height, area);
        try
        {
            _paint(canvas);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or InvalidOperationException or ArithmeticException)
        {
            Log.Write("Error - the picture \"" + Name + "\" could not be painted (" + e.Message + "); it shows blank");
            Array.Clear(canvas.Pixels);
        }
        return canvas;
    }
}

/// <summary>
/// Shows a <see cref="PaintedImage"/> over its rectangle, cut to the screen: the image is painted for
/// the part that shows, pixel for pixel, so a backdrop as wide as any window costs only the pixels of
/// this one. Drawn upright (a turned widget shows nothing).
/// </summary>
public class Picture : Widget
{
    public PaintedImage? image;

    internal override void Draw(WidgetDrawList list)
    {
        float a = DrawnAlpha;
        if (a <= 0f || image == null) return;
        var m = WorldToScreen;
        if (m.M12 != 0f || m.M21 != 0f || m.M11 <= 0f || m.M22 >= 0f) return;
        var (x, y, w, h) = LocalRect;
        var topLeft = Vector2.Transform(new Vector2(x, y + h), m);
        var bottomRight = Vector2.Transform(new Vector2(x + w, y), m);
        // Whole pixels of the screen, so the texture maps one texel to one pixel.
        float left = MathF.Max(0f, MathF.Floor(topLeft.X)), top = MathF.Max(0f, MathF.Floor(topLeft.Y));
        float right = MathF.Min(Screen.Width, MathF.Ceiling(bottomRight.X)), bottom = MathF.Min(Screen.Height, MathF.Ceiling(bottomRight.Y));
        if (right - left < 1f || bottom - top < 1f) return;
        float units = 1f / m.M11;
        ref var item = ref list.Add();
        item.Kind = WidgetDrawKind.Sprite;
        item.Look = SpriteLook.Painted;
        item.Origin = new Vector2(left, top);
        item.Size = new Vector2(right - left, bottom - top);
        item.Color = new Color(color.R, color.G, color.B, a);
        item.Image = image;
        // The widget-space point of the shown rectangle's top-left corner.
        item.Area = new PaintArea((left - m.M31) * units, (top - m.M32) / m.M22, units);
        item.Uv = new GuiRect(0f, 0f, 1f, 1f);
        item.Source = this;
    }
}
