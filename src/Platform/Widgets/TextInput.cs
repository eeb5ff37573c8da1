namespace Hexmarch.Platform.Widgets;

public enum InputValidation { None, Integer, Alphanumeric }

/// <summary>
/// A text field: a click gives it the keyboard; typed characters go in (up to
/// <see cref="characterLimit"/>, filtered by <see cref="validation"/>), Backspace takes the last one
/// out, Ctrl+A selects the whole text (the next character or Backspace replaces it), Enter submits and
/// lets go, a click elsewhere lets go. Every character the frame brought goes in, in order. Its label
/// (the "Label" child, or its own) shows the text with a caret while focused, the placeholder in grey
/// while it is empty and unfocused. Colour codes typed by the player are shown as typed.
/// </summary>
public sealed class TextInput : Component, IPointerHandler
{
    public int characterLimit = 24;
    public InputValidation validation = InputValidation.None;
    /// <summary>Shown in grey while the text is empty and unfocused.</summary>
    public string placeholder = "";

    [NotCopied] public readonly WidgetEvent<string> onChange = new();
    [NotCopied] public readonly WidgetEvent<string> onSubmit = new();

    [Copied] private string _value = "";

    /// <summary>Ctrl+A selected the whole text: the next typed character or Backspace replaces it.</summary>
    [NotCopied] public bool allSelected;

    private static TextInput? _focused;

    static TextInput() => World.Resetting += () => _focused = null;

    /// <summary>The field that has the keyboard, or none; screens skip their key shortcuts while one has it.</summary>
    public static TextInput? Focused => _focused.IsAlive() ? _focused : null;

    public bool IsFocused => Focused == this;

    public string value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void Set(string v, bool notify)
    {
        v ??= "";
        if (v.Length > characterLimit && characterLimit > 0) v = v.Substring(0, characterLimit);
        bool changed = v != _value;
        _value = v;
        allSelected = false;
        Show();
        if (changed && notify) onChange.Invoke(v);
    }

    protected override void Awake()
    {
        if (GetComponent<WidgetCollider>() == null) GameObject.AddComponent<WidgetCollider>();
        Show();
    }

    protected override void OnDisable()
    {
        if (_focused == this) _focused = null;
        Show();
    }

    public void Focus()
    {
        _focused = this;
        Show();
    }

    public void Unfocus()
    {
        if (_focused == this) _focused = null;
        allSelected = false;
        Show();
    }

    void IPointerHandler.OnClick() => Focus();

    protected override void Update()
    {
        if (_focused != this)
        {
            // A placeholder set after the field was made shows without waiting for a focus.
            if (_value.Length == 0 && placeholder.Length > 0) Show();
            return;
        }
        if (Input.GetMouseButtonDown(0) && WidgetInput.Hovered != GameObject)
        {
            Unfocus();
            return;
        }
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (ctrl && Input.GetKeyDown(Key.A) && _value.Length > 0)
        {
            allSelected = true;
            Show();
            return;
        }
        string typed = ctrl ? "" : Input.InputText;
        string v = _value;
        bool replace = allSelected;
        foreach (char c in typed)
        {
            if (char.IsControl(c) || !Allowed(c, replace ? 0 : v.Length)) continue;
            if (replace)
            {
                v = "";
                replace = false;
            }
            if (characterLimit > 0 && v.Length >= characterLimit) break;
            v += c;
        }
        if (replace && (Input.GetKeyDown(Key.Backspace) || Input.GetKeyDown(Key.Delete))) v = "";
        else if (Input.GetKeyDown(Key.Backspace) && v.Length > 0) v = v.Substring(0, v.Length - 1);
        if (v != _value) Set(v, notify: true);
        if (Input.GetKeyDown(Key.Enter))
        {
            Unfocus();
            onSubmit.Invoke(_value);
        }
        Show();
    }

    private bool Allowed(char c, int at) => validation switch
    {
        InputValidation.Integer => char.IsDigit(c) || (c == '-' && at == 0),
        InputValidation.Alphanumeric => char.IsLetterOrDigit(c),
        _ => true,
    };

    private void Show()
    {
        var label = Transform.Find("Label")?.GameObject.GetComponent<Label>() ?? GetComponent<Label>();
        if (label == null) return;
        label.supportEncoding = false;
        bool focused = _focused == this;
        bool caret = focused && ((int)(Time.RealSeconds * 2f) & 1) == 0;
        if (_value.Length == 0 && !focused && placeholder.Length > 0)
        {
            label.text = placeholder;
            label.color = new Color(0.6f, 0.6f, 0.6f, label.color.A);
            return;
        }
        if (focused && allSelected)
        {
            // The whole text selected: shown in the selection's colour, without the caret.
            label.color = new Color(0.55f, 0.75f, 1f, label.color.A);
            label.text = _value;
            return;
        }
        label.color = new Color(1f, 1f, 1f, label.color.A);
        label.text = caret ? _value + "|" : _value;
    }
}
