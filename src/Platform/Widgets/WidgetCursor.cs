using System.Numerics;

namespace Hexmarch.Platform.Widgets;

/// <summary>
/// A sprite that follows the pointer above every other widget (an item being dragged, say). It never
/// takes the pointer. <c>WidgetCursor.Set("Sword")</c> shows it, <c>WidgetCursor.Clear()</c> hides it.
/// </summary>
[ExecutionOrder(1000)]
public sealed class WidgetCursor : Component
{
    public const int CursorDepth = 100000;
    /// <summary>Where the sprite sits from the pointer, interface pixels (y up).</summary>
    public Vector2 offset;

    private static WidgetCursor? _instance;

    static WidgetCursor() => World.Resetting += () => _instance = null;

    /// <summary>The cursor sprite (created under the top root on first use), or none without a root.</summary>
    public static Sprite? Sprite => Instance()?.GetComponent<Sprite>();

    public static bool IsShown => _instance.IsAlive() && _instance!.GameObject.ActiveSelf;

    /// <summary>Shows a sprite by name at the pointer; <paramref name="size"/> 0 keeps the last size (48).</summary>
    public static void Set(string spriteName, float size = 0f)
    {
        var c = Instance();
        if (c == null) return;
        var s = c.GetComponent<Sprite>()!;
        s.spriteName = spriteName ?? "";
        if (size > 0f) s.width = s.height = size;
        c.Follow();
        c.GameObject.SetActive(!string.IsNullOrEmpty(spriteName));
    }

    public static void Clear()
    {
        if (_instance.IsAlive()) _instance!.GameObject.SetActive(false);
    }

    private static WidgetCursor? Instance()
    {
        if (_instance.IsAlive()) return _instance;
        var root = WidgetRoot.Top;
        if (root == null) return null;
        var obj = new GameObject("Cursor", root.Transform) { Layer = root.GameObject.Layer };
        var s = obj.AddComponent<Sprite>();
        s.width = s.height = 48f;
        s.depth = CursorDepth;
        obj.AddComponent<WidgetOverlay>(); // above everything, a modal's shade included
        _instance = obj.AddComponent<WidgetCursor>();
        obj.SetActive(false);
        return _instance;
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var root = GetComponentInParent<WidgetRoot>();
        if (root == null) return;
        var p = root.ScreenToLocal(WidgetInput.Pointer) + offset;
        Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
    }
}
