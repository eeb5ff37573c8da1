namespace Hexmarch.Platform.Widgets;

/// <summary>
/// Types its label's text out a few characters at a time (colour codes appear whole, never half
/// typed; the label keeps the whole text's layout while it is typed). <see cref="Play"/> starts a text, <see cref="Finish"/> shows all of it at once.
/// </summary>
public sealed class Typewriter : Component
{
    public float charsPerSecond = 40f;
    /// <summary>Real time (menus while paused) or game time.</summary>
    public bool ignoreTimeScale = true;

    [NotCopied] public readonly WidgetEvent onFinished = new();

    [NotCopied] private string _full = "";
    [NotCopied] private int _shown;
    [NotCopied] private float _carry;
    [NotCopied] private bool _active;

    public bool IsActive => _active;

    /// <summary>The whole text being typed.</summary>
    public string FullText => _full;

    /// <summary>Starts typing <paramref name="text"/> into the label from nothing.</summary>
    public void Play(string text)
    {
        _full = text ?? "";
        _shown = 0;
        _carry = 0f;
        _active = _full.Length > 0;
        Show();
        if (!_active) onFinished.Invoke();
    }

    /// <summary>Shows the whole text now.</summary>
    public void Finish()
    {
        if (!_active) return;
        _shown = _full.Length;
        Show();
        _active = false;
        onFinished.Invoke();
    }

    protected override void Update()
    {
        if (!_active) return;
        _carry += (ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime) * charsPerSecond;
        while (_carry >= 1f && _shown < _full.Length)
        {
            _carry -= 1f;
            _shown = NextStop(_full, _shown);
        }
        Show();
        if (_shown >= _full.Length) Finish();
    }

    // One character further, taking any colour codes that start there along.
    private static int NextStop(string s, int at)
    {
        while (at < s.Length && s[at] == '[')
        {
            int close = s.IndexOf(']', at);
            bool code = close == at + 2 && s[at + 1] == '-' || close == at + 7 && Color.TryParseHex(s.Substring(at + 1, 6), out _);
            if (!code) break;
            at = close + 1;
        }
        return Math.Min(s.Length, at + 1);
    }

    // The label is laid out for the whole text from the first character, so the words keep their places.
    private void Show()
    {
        var label = GetComponent<Label>();
        if (label == null) return;
        bool done = _shown >= _full.Length;
        label.revealOf = done ? null : _full;
        label.text = done ? _full : _full.Substring(0, _shown);
    }
}
