using System.Numerics;

namespace Hexmarch.Platform.Widgets;

/// <summary>A point of the screen a widget can be held to.</summary>
public enum ScreenSide { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Keeps its object at a side or corner of the screen (plus an offset in interface pixels, y up) at
/// every layout while enabled, so the interface follows the window's shape. The object should be a
/// direct child of the root (or of objects at the root's origin).
/// </summary>
public sealed class WidgetAnchor : Component
{
    public ScreenSide side = ScreenSide.Center;
    public Vector2 offset;
    /// <summary>Places once, then disables itself.</summary>
    public bool runOnce;
    /// <summary>
    /// Also scales the object so one of its local units is one screen pixel (y up): widgets placed at
    /// camera projections of world points (overlays over units) go under such an object, anchored to
    /// the bottom-left corner.
    /// </summary>
    public bool pixelSpace;

    internal void Apply(WidgetRoot root)
    {
        var half = root.VirtualSize * 0.5f;
        var k = Widget.PivotOffset((Pivot)(int)side) * 2f - Vector2.One;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(k.X * half.X + offset.X, k.Y * half.Y + offset.Y, p.Z);
        if (pixelSpace)
        {
            float inv = 1f / root.Scale;
            Transform.LocalScale = new Vector3(inv, inv, 1f);
        }
        if (runOnce) Enabled = false;
    }
}
