using System.Numerics;

namespace Hexmarch.Platform.Widgets;

/// <summary>Where a widget's own point (its transform position) sits on its rectangle.</summary>
public enum Pivot { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>The pointer state a button gives its face; the skin draws it (lit on hover, sunk when pressed).</summary>
public enum WidgetState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A rectangle of the interface on a scene object under a <see cref="WidgetRoot"/>. Local space is
/// interface pixels with y UP; the transform's position is the pivot point, its z rotation turns the
/// widget, its scale scales it and everything below. The base class draws nothing: it is the container
/// that panels, rows and hit areas are made of.
/// </summary>
public class Widget : Component
{
    public float width = 100f;
    public float height = 100f;
    public Pivot pivot = Pivot.Center;
    /// <summary>Draw order: higher on top; equal depths draw in tree order.</summary>
    public int depth;
    /// <summary>This widget's own tint; its alpha applies to this widget only.</summary>
    public Color color = Color.White;
    /// <summary>Fades this widget and everything below it.</summary>
    public float alpha = 1f;
    /// <summary>
    /// When zero or more: everything below this widget lies within its rectangle grown by this many of
    /// its own pixels on every side, so the layout passes the whole subtree by while that lies outside
    /// the screen, or while its <see cref="alpha"/> is 0 (a marker over something far out of view costs
    /// nothing). Below zero: not known.
    /// </summary>
    public float childReach = -1f;
    /// <summary>Set by a button on its face: how the skin draws it.</summary>
    [NotCopied] public WidgetState state;

    /// <summary>Under a disabled button (or one itself): texts and icons draw greyed.</summary>
    [NotCopied] internal bool Greyed;

    // Filled by the root's layout pass.
    [NotCopied] internal Matrix3x2 WorldToScreen;
    [NotCopied] internal float FinalAlpha;
    [NotCopied] internal int LayoutFrame = -1;
    [NotCopied] internal GuiRect ScreenBounds;

    public Vector2 Size
    {
        get => new(width, height);
        set
        {
            width = value.X;
            height = value.Y;
        }
    }

    public static Vector2 PivotOffset(Pivot p) => p switch
    {
        Pivot.TopLeft => new(0f, 1f),
        Pivot.Top => new(0.5f, 1f),
        Pivot.TopRight => new(1f, 1f),
        Pivot.Left => new(0f, 0.5f),
        Pivot.Center => new(0.5f, 0.5f),
        Pivot.Right => new(1f, 0.5f),
        Pivot.BottomLeft => new(0f, 0f),
        Pivot.Bottom => new(0.5f, 0f),
        _ => new(1f, 0f),
    };

    /// <summary>The rectangle in local space (y up): x, y of the bottom-left corner, width, height.</summary>
    public (float X, float Y, float W, float H) LocalRect
    {
        get
        {
            var p = PivotOffset(pivot);
            return (-p.X * width, -p.Y * height, width, height);
        }
    }

    /// <summary>The alpha this widget is drawn with: its own colour's, times every alpha above it.</summary>
    public float DrawnAlpha => color.A * FinalAlpha;

    /// <summary>Whether the last layout saw it on an active object under a root.</summary>
    public bool IsLaidOut => LayoutFrame >= 0 && IsActiveAndEnabled;

    /// <summary>The screen rectangle (pixels, y down) of the last layout; rotated widgets give their bounds.</summary>
    public GuiRect ScreenRect => ScreenBounds;

    /// <summary>Where a local point (y up) lands on the screen (pixels, y down) at the last layout.</summary>
    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, WorldToScreen);

    /// <summary>Whether a screen point (pixels, y down) falls inside this widget's rectangle at the last layout.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!Matrix3x2.Invert(WorldToScreen, out var inv)) return false;
        var p = Vector2.Transform(screen, inv);
        var (x, y, w, h) = LocalRect;
        return p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h;
    }

    /// <summary>Adds this widget's pictures to the frame's draw list; the base draws nothing.</summary>
    internal virtual void Draw(WidgetDrawList list) { }

    /// <summary>Called by the layout pass before placement (labels measure, bars resize their fill).</summary>
    internal virtual void PrepareLayout() { }
}
