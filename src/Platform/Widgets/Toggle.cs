namespace Hexmarch.Platform.Widgets;

/// <summary>
/// A check box, or one tab of a group: a click turns it over (a toggle of a group only turns on, and
/// turns the group's others off). The check mark shows while on; the pages of a tab are active while it
/// is on. Setting <see cref="value"/> fires <see cref="onChange"/>; <see cref="Set"/> can skip it.
/// </summary>
public class Toggle : Component, IPointerHandler
{
    /// <summary>0: a lone check box; other numbers: toggles of one group turn each other off.</summary>
    public int group;
    /// <summary>In a group, whether clicking the one that is on may turn it off.</summary>
    public bool optionCanBeNone;
    public Widget? checkmark;
    /// <summary>Objects shown while on (a tab's page).</summary>
    public List<GameObject> pages = new();
    public bool startsActive;

    [NotCopied] public readonly WidgetEvent<bool> onChange = new();

    [Copied] private bool _value;
    [NotCopied] private bool _initialised;

    private static readonly List<Toggle> Live = new();

    static Toggle() => World.Resetting += Live.Clear;

    public bool value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    protected override void Awake()
    {
        if (GetComponent<WidgetCollider>() == null) GameObject.AddComponent<WidgetCollider>();
        if (!_initialised)
        {
            _initialised = true;
            _value = startsActive || _value;
        }
        Show();
    }

    protected override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    protected override void OnDestroy() => Live.Remove(this);

    /// <summary>The toggle of a group that is on, or none.</summary>
    public static Toggle? GetActiveToggle(int group)
    {
        foreach (var t in Live)
            if (t.group == group && t._value && t.IsAlive()) return t;
        return null;
    }

    /// <summary>Sets the state; calls the change listeners (of this one and of any it turned off) only when asked.</summary>
    public void Set(bool on, bool notify)
    {
        if (on == _value) return;
        _value = on;
        if (on && group != 0)
        {
            foreach (var other in Live.ToArray())
                if (other != this && other.group == group && other._value && other.IsAlive()) other.Set(false, notify);
        }
        Show();
        if (notify) onChange.Invoke(on);
    }

    private void Show()
    {
        if (checkmark != null) checkmark.alpha = _value ? 1f : 0f;
        foreach (var p in pages)
            if (p.IsAlive() && p.ActiveSelf != _value) p.SetActive(_value);
    }

    void IPointerHandler.OnClick()
    {
        if (group != 0 && _value && !optionCanBeNone) return;
        value = !_value;
    }
}
