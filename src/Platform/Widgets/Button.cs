namespace Hexmarch.Platform.Widgets;

/// <summary>
/// A clickable object: click, press and hover listeners, and an enabled state. The target widget (the
/// object's own widget by default) takes the normal, hover, pressed or disabled colour. A disabled button
/// still covers what is behind it but hears nothing. Listeners are not copied by Instantiate.
/// </summary>
public class Button : Component, IPointerHandler
{
    /// <summary>A double click's reach, for buttons that must act once for it (see <see cref="repeatGuard"/>).</summary>
    public const float DoubleClickSeconds = 0.5f;

    public Widget? tweenTarget;
    /// <summary>
    /// Real seconds after a click during which another click is ignored (0: every click counts). Buttons
    /// that spend (gold, favour, a level-up) set it, so a double click spends once.
    /// </summary>
    public float repeatGuard;
    public Color defaultColor = Color.White;
    // The skin lights and sinks the face by its state; these tints come on top of that.
    public Color hoverColor = Color.White;
    public Color pressedColor = new(0.9f, 0.9f, 0.9f, 1f);
    public Color disabledColor = new(0.85f, 0.85f, 0.85f, 1f);

    [NotCopied] public readonly WidgetEvent onClick = new();
    [NotCopied] public readonly WidgetEvent<bool> onPress = new();
    [NotCopied] public readonly WidgetEvent<bool> onHover = new();

    [Copied] private bool _enabled = true;
    [NotCopied] private bool _hovered, _pressed;
    [NotCopied] private float _lastClick = float.NegativeInfinity;

    /// <summary>Whether it answers the pointer; a disabled button shows its disabled colour.</summary>
    public bool isEnabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) _hovered = _pressed = false;
            UpdateColor();
        }
    }

    public bool IsHovered => _hovered;
    public bool IsPressed => _pressed;

    private Widget? Target => tweenTarget ?? GetComponent<Widget>();

    protected override void Awake()
    {
        if (GetComponent<WidgetCollider>() == null) GameObject.AddComponent<WidgetCollider>();
        UpdateColor();
    }

    protected override void OnDisable()
    {
        _hovered = _pressed = false;
        UpdateColor();
    }

    /// <summary>Puts the target in the colour of the current state.</summary>
    public void UpdateColor()
    {
        var t = Target;
        if (t == null) return;
        var c = !_enabled ? disabledColor : _pressed ? pressedColor : _hovered ? hoverColor : defaultColor;
        t.color = new Color(c.R, c.G, c.B, t.color.A);
        t.state = !_enabled ? WidgetState.Disabled : _pressed ? WidgetState.Pressed : _hovered ? WidgetState.Hover : WidgetState.Normal;
    }

    void IPointerHandler.OnHover(bool over)
    {
        if (!_enabled) return;
        _hovered = over;
        UpdateColor();
        onHover.Invoke(over);
    }

    void IPointerHandler.OnPress(bool down)
    {
        if (!_enabled) return;
        _pressed = down;
        UpdateColor();
        onPress.Invoke(down);
    }

    void IPointerHandler.OnClick()
    {
        if (!_enabled) return;
        if (repeatGuard > 0f)
        {
            float now = Time.RealSeconds;
            if (now - _lastClick < repeatGuard) return;
            _lastClick = now;
        }
        onClick.Invoke();
    }
}
