namespace Hexmarch.Platform.Widgets;

/// <summary>
/// Makes its object take the pointer: by default over the rectangle of the widget on the same object,
/// else over its own <see cref="size"/> about the object's position. Disable it to let the pointer
/// through.
/// </summary>
public sealed class WidgetCollider : Component
{
    /// <summary>Used when the object has no widget, or when <see cref="useOwnSize"/> is set.</summary>
    public float width = 40f;
    public float height = 40f;
    public bool useOwnSize;
    /// <summary>Takes hits even while its own widget's colour is see-through (a hidden hit area); the subtree's alpha still counts.</summary>
    public bool hitWhenClear;

    /// <summary>The alpha of the nearest widget above it, for a collider without a widget of its own.</summary>
    internal float Alpha
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var w = t.GameObject.GetComponent<Widget>();
                if (w != null) return w.FinalAlpha;
            }
            return 1f;
        }
    }

    internal (float X, float Y, float W, float H) LocalArea(Widget? w)
    {
        if (w != null && !useOwnSize) return w.LocalRect;
        return (-width * 0.5f, -height * 0.5f, width, height);
    }
}
