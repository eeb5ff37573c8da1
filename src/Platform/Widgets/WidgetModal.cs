namespace Hexmarch.Platform.Widgets;

/// <summary>
/// Marks a panel as modal: while it shows, only its own subtree (and overlays such as an open
/// drop-down list) takes the pointer, and the pointer counts as on the interface everywhere, so the
/// scene behind hears no taps either. With several modals open the topmost one (root order, then
/// depth, then tree order) holds the pointer. Screens ask <see cref="AnyOpen"/> or
/// <see cref="Blocks"/> before acting on a keyboard shortcut.
/// </summary>
public sealed class WidgetModal : Component
{
    private static readonly List<WidgetModal> Live = new();

    static WidgetModal() => World.Resetting += Live.Clear;

    /// <summary>
    /// Whether the panel counts as open while its object is active and visible; none: always. Panels that
    /// fade out set it to their own flag, so a closing panel frees the pointer at once.
    /// </summary>
    [NotCopied] public Func<bool>? isOpen;

    /// <summary>Whether the screen behind the panel is shaded while it is the topmost modal.</summary>
    public bool dimBehind = true;

    // Whether the panel hangs its own full-screen backdrop (then it needs no shade); found once.
    [NotCopied] private bool? _ownBackdrop;

    internal bool HasOwnBackdrop(System.Numerics.Vector2 screen)
    {
        if (_ownBackdrop is bool known) return known;
        bool found = false;
        foreach (var sp in GameObject.GetComponentsInChildren<Sprite>(true))
            if (sp.spriteName == SpriteAtlas.White && sp.width >= screen.X && sp.height >= screen.Y) found = true;
        _ownBackdrop = found;
        return found;
    }

    /// <summary>What Escape does to the panel when it is on top (close it, or answer "no"); none: Escape leaves it up.</summary>
    [NotCopied] public Action? onEscape;

    /// <summary>Marks <paramref name="panel"/> modal (once) and answers its mark.</summary>
    public static WidgetModal Mark(GameObject panel, Func<bool>? isOpen = null, Action? onEscape = null)
    {
        var m = panel.GetComponent<WidgetModal>() ?? panel.AddComponent<WidgetModal>();
        m.isOpen = isOpen;
        if (onEscape != null) m.onEscape = onEscape;
        return m;
    }

    /// <summary>
    /// Escape for a screen that stacks modal panels: the topmost open one hears it (and closes, when it
    /// can). Answers whether a modal was open, in which case the screen's own Escape action must wait.
    /// </summary>
    public static bool EscapeTop()
    {
        var top = Top;
        if (top == null || !top.IsOpen)
        {
            top = null;
            for (int i = Live.Count - 1; i >= 0 && top == null; i--)
                if (Live[i].IsAlive() && Live[i].IsOpen) top = Live[i];
        }
        if (top == null) return false;
        try { top.onEscape?.Invoke(); }
        catch (Exception e) when (!World.RethrowExceptions)
        {
            Log.Write("Error - a modal panel's Escape failed: " + e.GetType().Name + ": " + e.Message);
        }
        return true;
    }

    protected override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    protected override void OnDisable() => Live.Remove(this);

    /// <summary>Shown now: active, enabled, not faded out, and open by its own flag.</summary>
    public bool IsOpen
    {
        get
        {
            if (!IsActiveAndEnabled || !GameObject.ActiveInHierarchy) return false;
            if (isOpen != null)
            {
                try { if (!isOpen()) return false; }
                catch (Exception e) when (!World.RethrowExceptions)
                {
                    Log.Write("Error - a modal panel's open test failed: " + e.GetType().Name + ": " + e.Message);
                    return false;
                }
            }
            float alpha = 1f;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var w = t.GameObject.GetComponent<Widget>();
                if (w != null && w.Enabled) alpha *= w.alpha;
            }
            return alpha > 0.001f;
        }
    }

    /// <summary>Whether any modal panel shows now.</summary>
    public static bool AnyOpen
    {
        get
        {
            for (int i = 0; i < Live.Count; i++)
                if (Live[i].IsAlive() && Live[i].IsOpen) return true;
            return false;
        }
    }

    /// <summary>
    /// Whether a modal panel shows that <paramref name="owner"/> is not part of: its shortcuts must then
    /// rest. A screen's own keys inside the topmost modal still work.
    /// </summary>
    public static bool Blocks(GameObject? owner)
    {
        if (!AnyOpen) return false;
        var top = Top;
        if (top != null && top.IsOpen) return owner == null || !Admits(top.GameObject, owner);
        return !InsideOpen(owner); // opened since the last layout
    }

    private static bool InsideOpen(GameObject? owner)
    {
        if (owner == null) return false;
        for (int i = 0; i < Live.Count; i++)
            if (Live[i].IsAlive() && Live[i].IsOpen && owner.Transform.IsChildOf(Live[i].Transform)) return true;
        return false;
    }

    /// <summary>The topmost modal panel open at the last layout and still open, or none.</summary>
    public static WidgetModal? Top
    {
        get
        {
            var roots = WidgetRoot.Roots;
            for (int i = roots.Count - 1; i >= 0; i--)
            {
                var m = roots[i].TopModal;
                if (m != null && m.IsAlive() && m.IsOpen) return m;
            }
            return null;
        }
    }

    /// <summary>Whether a hit on <paramref name="obj"/> reaches it past the modal: inside the modal or on an overlay.</summary>
    internal static bool Admits(GameObject modal, GameObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (ReferenceEquals(t.GameObject, modal)) return true;
            if (t.GameObject.GetComponent<WidgetOverlay>() != null) return true;
        }
        return false;
    }
}

/// <summary>Takes the pointer even over a modal panel (an open drop-down list, a window above everything).</summary>
public sealed class WidgetOverlay : Component
{
}
