using System.Numerics;

namespace Hexmarch.Platform;

/// <summary>
/// A rectangle of the immediate-mode interface in screen pixels: x to the right and y DOWN from the
/// top-left corner of the screen (the engine's input and camera screen points have y up; see
/// <see cref="Gui.ToGuiPoint"/>).
/// </summary>
public readonly record struct GuiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Position => new(X, Y);

    public bool IsEmpty => Width <= 0f || Height <= 0f;

    /// <summary>Inside, with the left and top edges included and the right and bottom ones not.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public GuiRect Offset(float dx, float dy) => this with { X = X + dx, Y = Y + dy };

    public GuiRect Offset(Vector2 d) => Offset(d.X, d.Y);

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public GuiRect Intersect(GuiRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return x1 <= x0 || y1 <= y0 ? new GuiRect(x0, y0, 0f, 0f) : new GuiRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Shrunk by the padding on each side (never below zero size).</summary>
    public GuiRect Inset(GuiPadding p) =>
        new(X + p.Left, Y + p.Top, MathF.Max(0f, Width - p.Left - p.Right), MathF.Max(0f, Height - p.Top - p.Bottom));

    public override string ToString() => "(" + X + ", " + Y + ", " + Width + ", " + Height + ")";
}

/// <summary>Inner margins of a style, in pixels.</summary>
public readonly record struct GuiPadding(float Left, float Right, float Top, float Bottom)
{
    public static readonly GuiPadding None = new(0f, 0f, 0f, 0f);

    public GuiPadding(float all) : this(all, all, all, all) { }

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
