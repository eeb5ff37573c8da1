using System.Numerics;

namespace Hexmarch.Platform.Widgets;

/// <summary>
/// A window onto a taller content: its children draw and take the pointer only inside its rectangle.
/// The content is the child <see cref="content"/> (made as "Content" when missing); the wheel over the
/// view, or a drag on the view's own background, scrolls it. Content is laid out from the view's top
/// edge downwards (y negative), and <see cref="contentHeight"/> (0: measured from the content's
/// children) bounds the scrolling.
/// </summary>
public class ScrollView : Widget, IClipsChildren, IPointerHandler
{
    public Transform? content;
    /// <summary>How far the content is scrolled up, interface pixels (0 at the top).</summary>
    public float scroll;
    public float contentHeight;
    public float wheelStep = 40f;

    public bool ClipsChildren => true;

    /// <summary>The largest scroll the content allows.</summary>
    public float MaxScroll => MathF.Max(0f, ContentHeight - height);

    public float ContentHeight => contentHeight > 0f ? contentHeight : MeasureContent();

    protected override void Awake()
    {
        if (GetComponent<WidgetCollider>() == null) GameObject.AddComponent<WidgetCollider>();
        if (content == null)
        {
            var found = Transform.Find("Content");
            content = found ?? new GameObject("Content", Transform) { Layer = GameObject.Layer }.Transform;
        }
    }

    /// <summary>Scrolls so that the content's point <paramref name="y"/> pixels below its top is at the view's top.</summary>
    public void ScrollTo(float y) => scroll = Math.Clamp(y, 0f, MaxScroll);

    private float MeasureContent()
    {
        if (content == null) return 0f;
        float lowest = 0f;
        foreach (var c in content.Children)
        {
            if (!c.GameObject.ActiveSelf) continue;
            var w = c.GameObject.GetComponent<Widget>();
            float y = c.LocalPosition.Y;
            if (w != null) y += w.LocalRect.Y;
            lowest = MathF.Min(lowest, y);
        }
        return -lowest;
    }

    internal override void PrepareLayout()
    {
        if (content == null) return;
        scroll = Math.Clamp(scroll, 0f, MaxScroll);
        var (x, y, w, h) = LocalRect;
        var p = content.LocalPosition;
        content.LocalPosition = new Vector3(x, y + h + scroll, p.Z);
    }

    void IPointerHandler.OnScroll(float delta) => ScrollTo(scroll - delta * wheelStep);

    void IPointerHandler.OnDrag(Vector2 delta)
    {
        float k = GetComponentInParent<WidgetRoot>()?.Scale ?? 1f;
        ScrollTo(scroll + delta.Y / k);
    }
}
