using System.Numerics;

namespace Hexmarch.Platform.Widgets;

/// <summary>
/// What a component on a widget object hears of the pointer. Every member has an empty default, so a
/// handler implements only what it needs. Notifications go to the hit object, or to the nearest object
/// above it that has a handler.
/// </summary>
public interface IPointerHandler
{
    void OnHover(bool over) { }
    void OnPress(bool down) { }
    void OnClick() { }
    /// <summary>The pointer moved by <paramref name="delta"/> screen pixels (y down) while pressed here.</summary>
    void OnDrag(Vector2 delta) { }
    void OnDragStart() { }
    void OnDragEnd() { }
    /// <summary>Something dragged from <paramref name="dragged"/> was released over this object.</summary>
    void OnDrop(GameObject dragged) { }
    /// <summary>The pointer rested on the object long enough (true), or left or pressed (false).</summary>
    void OnTooltip(bool show) { }
    /// <summary>
    /// The mouse wheel turned over the object (positive: away from the player, scroll up). It goes to the
    /// nearest object from the hit one upwards that is a scroll view or has scroll listeners.
    /// </summary>
    void OnScroll(float delta) { }
}

/// <summary>
/// Turns the pointer (touch 0, which is the mouse's left button on desktop) into hover, press, click,
/// drag, drop and tooltip notifications for the topmost widget under it. Runs once per frame from the
/// first root's update.
/// </summary>
public static class WidgetInput
{
    /// <summary>Screen pixels the pointer must move while pressed before it counts as a drag.</summary>
    public const float DragThreshold = 6f;
    /// <summary>Real seconds the pointer must rest on an object before its tooltip shows.</summary>
    public static float TooltipDelay { get; set; } = 0.6f;

    /// <summary>When set, a press that turned into a drag does not also click on release.</summary>
    public static bool SuppressClickAfterDrag { get; set; } = true;

    private static int _frame = -1;
    private static GameObject? _hover;
    private static GameObject? _pressed;
    private static GameObject? _tooltip;
    private static bool _dragging;
    private static Vector2 _pressAt;
    private static Vector2 _last;
    private static float _restSince;
    private static readonly List<IPointerHandler> Scratch = new();

    /// <summary>The pointer on the screen (pixels, y down) this frame.</summary>
    public static Vector2 Pointer { get; private set; }

    /// <summary>The object under the pointer this frame (hit area), or none.</summary>
    public static GameObject? Hovered => _hover;

    /// <summary>The object the current press started on, or none.</summary>
    public static GameObject? Pressed => _pressed;

    /// <summary>The object being dragged from, or none.</summary>
    public static GameObject? Dragged => _dragging ? _pressed : null;

    public static bool IsDragging => _dragging;

    internal static void Reset()
    {
        _frame = -1;
        WidgetRoot.ForgetShown();
        _hover = _pressed = _tooltip = null;
        _dragging = false;
        _restSince = 0f;
        Pointer = default;
        SuppressClickAfterDrag = true;
        TooltipDelay = 0.6f;
    }

    /// <summary>Lays out every root and hands out this frame's notifications (once per frame).</summary>
    internal static void Process()
    {
        if (_frame == Time.FrameCount) return;
        _frame = Time.FrameCount;
        var roots = WidgetRoot.Roots;
        // The pointer lands on what the player saw: a tree the last frame showed keeps that layout.
        for (int i = 0; i < roots.Count; i++)
            if (!roots[i].ShowsLastFrame) roots[i].Layout();

        bool down = false, up = false, held = false;
        Vector2 p;
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            p = new Vector2(t.Position.X, Screen.Height - t.Position.Y);
            down = t.Phase == TouchPhase.Began;
            up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            held = !up;
        }
        else
        {
            var m = Input.MousePosition;
            p = new Vector2(m.X, Screen.Height - m.Y);
        }
        Pointer = p;
        var hit = WidgetRoot.HitTestAll(p);

        if (!Same(hit, _hover))
        {
            HideTooltip();
            var old = _hover;
            _hover = hit;
            if (old.IsAlive()) Send(old!, h => h.OnHover(false));
            if (hit != null) Send(hit, h => h.OnHover(true));
            _restSince = Time.RealSeconds;
        }
        else if (p != _last) _restSince = Time.RealSeconds;

        if (down)
        {
            HideTooltip();
            PopupList.PressLanded(hit);
            _pressed = hit;
            _dragging = false;
            _pressAt = p;
            if (hit != null) Send(hit, h => h.OnPress(true));
        }
        else if (held && _pressed.IsAlive())
        {
            if (!_dragging && Vector2.Distance(p, _pressAt) >= DragThreshold)
            {
                _dragging = true;
                Send(_pressed!, h => h.OnDragStart());
            }
            if (_dragging && p != _last)
            {
                var delta = p - _last;
                Send(_pressed!, h => h.OnDrag(delta));
            }
        }

        if (up && _pressed != null)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed.IsAlive())
            {
                Send(pressed, h => h.OnPress(false));
                if (_dragging)
                {
                    Send(pressed, h => h.OnDragEnd());
                    if (hit != null && !Same(hit, pressed)) Send(hit, h => h.OnDrop(pressed));
                }
                if (Same(hit, pressed) && !(_dragging && SuppressClickAfterDrag)) Send(pressed, h => h.OnClick());
            }
            _dragging = false;
        }

        float wheel = Input.MouseWheel;
        if (wheel != 0f && hit != null) SendScroll(hit, wheel);

        if (hit != null && _pressed == null && _tooltip == null && Time.RealSeconds - _restSince >= TooltipDelay)
        {
            _tooltip = hit;
            Send(hit, h => h.OnTooltip(true));
        }
        _last = p;
    }

    // The wheel goes past buttons to the nearest object that scrolls (a list's view).
    private static void SendScroll(GameObject hit, float wheel)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                bool scrolls = c is ScrollView || (c is WidgetListener l && l.onScroll.Count > 0);
                if (!scrolls || !c.Enabled) continue;
                ((IPointerHandler)c).OnScroll(wheel);
                return;
            }
        }
    }

    private static void HideTooltip()
    {
        var t = _tooltip;
        _tooltip = null;
        if (t.IsAlive()) Send(t!, h => h.OnTooltip(false));
    }

    private static bool Same(GameObject? a, GameObject? b) => ReferenceEquals(a, b);

    /// <summary>
    /// Hands a notification to the handlers of <paramref name="obj"/>, or of its nearest ancestor that has
    /// any. Answers whether a handler heard it.
    /// </summary>
    public static bool Send(GameObject obj, Action<IPointerHandler> call)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            Scratch.Clear();
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerHandler h && comps[i].Enabled) Scratch.Add(h);
            if (Scratch.Count == 0) continue;
            var handlers = Scratch.ToArray();
            foreach (var h in handlers)
            {
                try { call(h); }
                catch (Exception e) when (!World.RethrowExceptions)
                {
                    Log.Write("Error - a widget handler failed: " + e.GetType().Name + ": " + e.Message);
                }
            }
            return true;
        }
        return false;
    }
}

/// <summary>
/// Per-object listeners for the pointer notifications, for objects that are not buttons:
/// <c>WidgetListener.Get(obj).onClick.Add(...)</c>. Listeners are not copied by Instantiate.
/// </summary>
public sealed class WidgetListener : Component, IPointerHandler
{
    [NotCopied] public readonly WidgetEvent onClick = new();
    [NotCopied] public readonly WidgetEvent<bool> onPress = new();
    [NotCopied] public readonly WidgetEvent<bool> onHover = new();
    [NotCopied] public readonly WidgetEvent<Vector2> onDrag = new();
    [NotCopied] public readonly WidgetEvent onDragStart = new();
    [NotCopied] public readonly WidgetEvent onDragEnd = new();
    [NotCopied] public readonly WidgetEvent<GameObject> onDrop = new();
    [NotCopied] public readonly WidgetEvent<bool> onTooltip = new();
    [NotCopied] public readonly WidgetEvent<float> onScroll = new();

    /// <summary>The object's listener, added (with a hit area when it has none) on first use.</summary>
    public static WidgetListener Get(GameObject obj)
    {
        var l = obj.GetComponent<WidgetListener>() ?? obj.AddComponent<WidgetListener>();
        if (obj.GetComponent<WidgetCollider>() == null) obj.AddComponent<WidgetCollider>();
        return l;
    }

    void IPointerHandler.OnClick() => onClick.Invoke();
    void IPointerHandler.OnPress(bool down) => onPress.Invoke(down);
    void IPointerHandler.OnHover(bool over) => onHover.Invoke(over);
    void IPointerHandler.OnDrag(Vector2 delta) => onDrag.Invoke(delta);
    void IPointerHandler.OnDragStart() => onDragStart.Invoke();
    void IPointerHandler.OnDragEnd() => onDragEnd.Invoke();
    void IPointerHandler.OnDrop(GameObject dragged) => onDrop.Invoke(dragged);
    void IPointerHandler.OnTooltip(bool show) => onTooltip.Invoke(show);
    void IPointerHandler.OnScroll(float delta) => onScroll.Invoke(delta);
}
